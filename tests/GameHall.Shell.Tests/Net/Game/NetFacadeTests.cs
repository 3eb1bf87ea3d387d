/*
 * Checks the connection facade's rules about slots, queues and sending, partly without sockets and
 * partly over a loopback peer. The socketless tests put deciphered packets straight into AddMsg,
 * then call f.Step, whose frame drains the queues into NetMsg events that the fixture records. The
 * socket tests get a connected pair from Open and compare the raw bytes or the recorded events.
 * The fixture is built anew for each test and reads the facade through NetFacade.Inst, so the
 * facade comes into being only when a test first touches it.
 */
using System.Buffers.Binary;
using GameHall.Shell.Net;
using LuaFramework;
using static GameHall.Shell.Tests.Net.Game.GameSocketHarness;

namespace GameHall.Shell.Tests.Net.Game;

public sealed class NetFacadeTests : IDisposable
{
    private readonly NetFixture f = new();

    public void Dispose() => f.Dispose();

    /// <summary>
    /// Lays out a deciphered packet: main command at offset 4, sub command at 6, body from 8. Bytes
    /// 0 to 3, including the size field at 2, stay zero, so the lengths these tests expect can only
    /// come from the array's length.
    /// </summary>
    private static byte[] Packet(ushort main, ushort sub, params byte[] body)
    {
        var data = new byte[8 + body.Length];
        BinaryPrimitives.WriteUInt16LittleEndian(data.AsSpan(4), main);
        BinaryPrimitives.WriteUInt16LittleEndian(data.AsSpan(6), sub);
        body.CopyTo(data, 8);
        return data;
    }

    [Fact]
    public void Inst_LivesOnANodeNamedNetFacade_ThatSurvivesSceneLoads()
    {
        var facade = NetFacade.Inst;
        Assert.Same(facade, NetFacade.Inst);
        Assert.Equal("NetFacade", facade.Node.name);
        Assert.True(facade.Node.SurvivesSceneLoad);
    }

    [Theory]
    [InlineData(0)]
    [InlineData(4)]
    [InlineData(200)]
    public void SlotsOutsideOneToThree_AreRefused(byte slot)
    {
        // Connect and Disconnect only log a refusal, whereas the calls below that need a valid
        // slot throw.
        f.Facade.Connect(slot, "127.0.0.1", 1, null);
        f.Facade.Disconnect(slot);

        Assert.True(f.Logged($"Connect:暂不支持第{slot}链接"));
        Assert.True(f.Logged($"Close:暂不支持第{slot}链接"));
        Assert.Null(f.Facade.ClientAt(slot));
        Assert.Throws<ArgumentOutOfRangeException>(() => f.Facade.IsConnected(slot));
        Assert.Throws<ArgumentOutOfRangeException>(() => f.Facade.SendData(slot, 1, 1, [], 0));
        Assert.Throws<ArgumentOutOfRangeException>(() => f.Facade.AddMsg(Protocal.Msg, slot, Packet(1, 1)));
    }

    [Fact]
    public void ThePump_DeliversSlotsInOrder_WithTheSixArguments()
    {
        // Queued in slot order 3, 1, 2, 1 but expected as 1, 1, 2, 3: slots are drained in
        // ascending order, and messages within one slot keep their arrival order.
        f.Facade.AddMsg(Protocal.Msg, 3, Packet(30, 31, 7, 8));
        f.Facade.AddMsg(Protocal.Msg, 1, Packet(10, 11));
        f.Facade.AddMsg(Protocal.Disconnect, 2, null);
        f.Facade.AddMsg(Protocal.Msg, 1, Packet(12, 13, 9));
        f.Step();

        // The length is the array length minus the 8 header bytes, so 10 bytes give 2. A packet
        // with no body arrives with a null body, not an empty array.
        Assert.Equal(
            [
                (1, 100, 10, 11, 0),
                (1, 100, 12, 13, 1),
                (2, 103, 0, 0, 0),
                (3, 100, 30, 31, 2),
            ],
            f.NetMsgs.Select(m => ((int)m.Slot, m.EvtId, (int)m.MainId, (int)m.SubId, (int)m.Length)));
        Assert.Null(f.NetMsgs[0].Body);
        Assert.Null(f.NetMsgs[2].Body);
        Assert.Equal(new byte[] { 7, 8 }, f.NetMsgs[3].Body);
    }

    [Fact]
    public void AMessageQueuedWhileDelivering_ArrivesInTheNextFrame()
    {
        // The handler queues a follow-up only for main command 1, so the follow-up, which carries
        // 2, does not trigger another. Delivering it in the same frame would let a handler that
        // keeps answering itself hold up that frame.
        EventManager.Inst.Register((int)EEvent.NetMsg, args =>
        {
            if ((ushort)args![2]! == 1)
                f.Facade.AddMsg(Protocal.Msg, 1, Packet(2, 0));
        });
        f.Facade.AddMsg(Protocal.Msg, 1, Packet(1, 0));
        f.Step();
        Assert.Equal([1], f.NetMsgs.Select(m => (int)m.MainId));
        f.Step();
        Assert.Equal([1, 2], f.NetMsgs.Select(m => (int)m.MainId));
        f.Step();
        Assert.Equal(2, f.NetMsgs.Count);
    }

    [Fact]
    public void AFailingHandler_IsLogged_AndTheOtherMessagesStillArrive()
    {
        EventManager.Inst.Register((int)EEvent.NetMsg, args =>
        {
            if ((ushort)args![2]! == 1)
                throw new InvalidOperationException("handler failed");
        });
        f.Facade.AddMsg(Protocal.Msg, 1, Packet(1, 0));
        f.Facade.AddMsg(Protocal.Msg, 1, Packet(2, 0));
        f.Step();
        f.Step();

        // The recorder runs before the failing handler; the second message must still be delivered.
        Assert.Equal([1, 2], f.NetMsgs.Select(m => (int)m.MainId));
        Assert.True(f.Logged("handler failed"));
    }

    [Fact]
    public void AddMsg_RefusesDataShorterThanAHeader() =>
        Assert.Throws<ArgumentException>(() => f.Facade.AddMsg(Protocal.Msg, 1, new byte[7]));

    [Fact]
    public void OnClose_WithoutAFacade_DropsTheMessage()
    {
        // Current only looks, while Inst creates. OnClose must therefore run before f.Facade is
        // touched; the facade created afterwards and stepped once would deliver the message if it
        // had been kept.
        Assert.Null(NetFacade.Current);
        NetFacade.OnClose(Protocal.Disconnect, 1, null);
        Assert.NotNull(f.Facade);
        f.Step();
        Assert.Empty(f.NetMsgs);
    }

    [Fact]
    public async Task Reconnecting_ClosesTheOldClientFirst_WithoutAMessageForIt()
    {
        using var peer = new RawPeer();
        var (_, first) = await Open(f, peer);
        var (_, second) = await Open(f, peer);
        f.Step(3);

        Assert.False(first.IsConnected());
        Assert.True(second.IsConnected());
        Assert.Same(second, f.Facade.ClientAt(1));
        Assert.Equal(1, f.CountLogged("---前端主动关闭1服连接"));
        Assert.Equal(1, f.CountLogged("结算1服"));
        // Closing the first client adds no Disconnect between the two Connects, so scripts see
        // only the new connection.
        Assert.Equal([Protocal.Connect, Protocal.Connect], f.NetMsgs.Select(m => m.EvtId));
    }

    [Fact]
    public async Task SendData_AddsTheHeaderLength_AndAnEmptySlotIgnoresIt()
    {
        // Nothing is connected in slot 2 yet. If this call were buffered, its bytes would come
        // first in the read below.
        f.Facade.SendData(2, 1, 1, [1], 1);
        using var peer = new RawPeer();
        var (server, _) = await Open(f, peer, slot: 2);
        f.Facade.SendData(2, 0x0201, 0x0403, [5, 6, 7, 8, 9], 5);
        var packet = await RawPeer.ReadExactly(server, 13);
        new EncryptData().CrevasseBuffer(packet, 13);

        // The caller passes the body length 5 and the packet announces 13. Numbers are
        // little-endian: 13 is 13, 0, main 0x0201 is 1, 2 and sub 0x0403 is 3, 4.
        Assert.Equal(new byte[] { 1, 1, 13, 0, 1, 2, 3, 4, 5, 6, 7, 8, 9 }, packet);
        // 65528 plus the 8 header bytes is 65536, one more than the 16-bit size field can hold.
        Assert.Throws<ArgumentOutOfRangeException>(() => f.Facade.SendData(2, 1, 1, new byte[65535], 65535 - 7));
    }

    [Fact]
    public async Task DestroyingTheFacade_ClosesEverySlot()
    {
        using var peer = new RawPeer();
        var (server, client) = await Open(f, peer, slot: 3);
        GameHall.Engine.Scene.EngineObject.Destroy(f.Facade.Node);
        f.Step();

        Assert.False(client.IsConnected());
        Assert.Empty(await RawPeer.ReadToEnd(server));
        Assert.Null(NetFacade.Current);
    }
}
