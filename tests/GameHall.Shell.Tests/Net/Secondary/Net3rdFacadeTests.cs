/*
 * Exercises the secondary connection and its framing over loopback TCP. A frame is a two-byte
 * big-endian length that counts itself, then a type byte, then the payload. Open connects the
 * facade and pumps until the fixture has recorded the connect event; tests then send through the
 * facade or write raw frames to the server's socket. Events are told apart by kind: 0 for
 * connected, 1 for ended and 2 for a message. The facade is reached through a static instance,
 * while the fixture and the peer are new for each test.
 */
using System.Net.Sockets;
using GameHall.Shell.Net;
using LuaFramework;

namespace GameHall.Shell.Tests.Net.Secondary;

public sealed class Net3rdFacadeTests : IDisposable
{
    private readonly NetFixture f = new();
    private readonly RawPeer peer = new();

    public void Dispose()
    {
        peer.Dispose();
        f.Dispose();
    }

    private Net3rdFacade Facade => Net3rdFacade.Inst;

    private async Task<Socket> Open(int mode = 0)
    {
        // The mode is asked for through the hook under the tag 3rd, so the hook has to be in place
        // before Connect.
        if (mode != 0)
            MiscCTool.SetSckLuaCb(null, null, tag => tag == "3rd" ? mode : 0);
        // A reconnecting test already has a connect event on record; waiting for a higher count
        // makes sure that the new one has come.
        var connects = f.Net3rd.Count(e => e.Kind == 0);
        Assert.Equal(0, Facade.Connect("127.0.0.1", peer.Port));
        var server = await peer.AcceptAsync();
        await f.PumpUntil(() => f.Net3rd.Count(e => e.Kind == 0) > connects);
        return server;
    }

    [Fact]
    public async Task RequestAndSend_FrameTheirPayloads()
    {
        var server = await Open();
        Facade.Request("ab");
        // Only 3 of the 4 bytes are to be sent, so 0xD3 must not appear. The length 6 is 2 for
        // itself, 1 for the type and 3 for the payload.
        Facade.Send(7, [0xD0, 0xD1, 0xD2, 0xD3], 3);
        Facade.Send([9, 8], 2);

        Assert.Equal(new byte[] { 0x00, 0x05, 0x01, 0x61, 0x62 }, await RawPeer.ReadExactly(server, 5));
        Assert.Equal(new byte[] { 0x00, 0x06, 0x07, 0xD0, 0xD1, 0xD2 }, await RawPeer.ReadExactly(server, 6));
        // Without a type argument the frame carries type 0; Request above uses type 1.
        Assert.Equal(new byte[] { 0x00, 0x05, 0x00, 9, 8 }, await RawPeer.ReadExactly(server, 5));
        Assert.True(Facade.IsConnected());
        // The maximum counts payload bytes only: the payloads were 2, 3 and 2 long.
        Assert.Equal(3, Facade.mSendMaxSize);
    }

    [Theory]
    [InlineData(0)]
    [InlineData(1)]
    public async Task ReceivedFrames_ArePostedWithTheirType_FromTheSharedBuffer(int mode)
    {
        var server = await Open(mode);
        // A frame of 2 (no type byte) posts nothing; one of 3 posts an empty message.
        server.Send([0, 6, 42, 1, 2, 3, 0, 2, 0, 3, 200]);
        await f.PumpUntil(() => f.Net3rd.Count(e => e.Kind == 2) == 2);
        // Extra frames would reveal a message wrongly posted for the frame without a type byte.
        f.Step(2);

        var messages = f.Net3rd.Where(e => e.Kind == 2).ToList();
        Assert.Equal(2, messages.Count);
        Assert.Equal((42, 3), (messages[0].Type, messages[0].Size));
        Assert.Equal(new byte[] { 1, 2, 3 }, messages[0].Data);
        Assert.Equal((200, 0), (messages[1].Type, messages[1].Size));
        Assert.Equal(3, Facade.mRevMaxSize);
    }

    [Theory]
    [InlineData(new byte[] { 0x80, 0x01 }, "pack size long, 32769", 0)]
    [InlineData(new byte[] { 0x80, 0x01 }, "pack size long, 32769", 1)]
    [InlineData(new byte[] { 0x00, 0x01 }, "pack size short, 1", 0)]
    public async Task ABadFrameLength_EndsTheConnectionWithAWarning(byte[] announced, string text, int mode)
    {
        var server = await Open(mode);
        // A valid frame comes first and must still be posted. 0x8001 is 32769, one above the limit
        // of 32768, and a length of 1 cannot even cover the length field.
        server.Send([0, 4, 1, 65, .. announced, 0, 0, 0]);
        await f.PumpUntil(() => f.Net3rd.Any(e => e.Kind == 1));

        Assert.Equal([0, 2, 1], f.Net3rd.Select(e => e.Kind));
        Assert.True(f.Logged($"Socket: step 2 msg: {text}"));
        Assert.False(Facade.IsConnected());
        Assert.Empty(await RawPeer.ReadToEnd(server));
    }

    [Theory]
    [InlineData(0)]
    [InlineData(1)]
    public async Task ThePeerClosing_Posts1(int mode)
    {
        var server = await Open(mode);
        server.Close();
        await f.PumpUntil(() => f.Net3rd.Any(e => e.Kind == 1));

        Assert.Equal([0, 1], f.Net3rd.Select(e => e.Kind));
        Assert.False(Facade.IsConnected());
    }

    [Theory]
    [InlineData(0)]
    [InlineData(1)]
    public async Task ClosingFromThisSide_LogsTheLargestSizes_AndPostsNothing_EvenAfterAReconnect(int mode)
    {
        var server = await Open(mode);
        Facade.Send([1, 2, 3, 4], 4);
        server.Send([0, 4, 5, 6]);
        await f.PumpUntil(() => f.Net3rd.Any(e => e.Kind == 2));
        Facade.Close();

        // The received frame of 4 bytes holds 1 payload byte, and the sent one holds 4. The line
        // is logged before both maxima go back to 0.
        Assert.True(f.Logged("接收最大包长:1,发送最大包长:4"));
        Assert.Equal((0, 0), (Facade.mRevMaxSize, Facade.mSendMaxSize));
        Assert.False(Facade.IsConnected());
        // The frame sent just before Close still arrives whole, followed by the end of the stream.
        Assert.Equal([0, 7, 0, 1, 2, 3, 4], await RawPeer.ReadToEnd(server));

        await Open(mode);
        f.Step(5);
        // No kind 1 between the two connects: closing from this side stays silent, even if the old
        // reader finishes late.
        Assert.Equal([0, 2, 0], f.Net3rd.Select(e => e.Kind));
    }

    [Fact]
    public async Task AFailedConnect_PostsNothing()
    {
        // The count is shared by the whole process, so it is compared with its earlier value and
        // not with zero.
        var before = SimpleScoket.SocketClient.LiveCount;
        Facade.Connect("127.0.0.1", RawPeer.ClosedPort());
        var transport = (Net3rdFacade.InterSock_3rd)Facade.c!;
        // A failed connect posts no event, so the wait watches the inner client's disposal
        // instead.
        await NetFixture.WaitFor(() => transport.c!.IsDisposed);
        f.Step(3);

        Assert.Empty(f.Net3rd);
        Assert.False(Facade.IsConnected());
        Assert.True(SimpleScoket.SocketClient.LiveCount <= before);
    }

    [Fact]
    public void WithoutATransport_RequestsAndSendsDoNothing()
    {
        Assert.Equal(0, Facade.Request("x"));
        Facade.Send([1], 1);
        Facade.Close();
        Assert.False(Facade.IsConnected());
        // An unknown way is ignored and tcp stays selected.
        Facade.SwitchWay(5);
        Assert.Equal(Net3rdFacade.wayType.tcp, Facade.mWay);
    }

    [Fact]
    public void SendData_WithNothingToSend_Returns0()
    {
        var client = new SimpleScoket.SocketClient(4096);
        // 32768 is the lower bound for the packet limit: 4096 is raised to it, while 40000 below
        // is kept.
        Assert.Equal(32768, client.MaxPacketSize);
        // Null data or a size of 0 returns before any framing takes place.
        Assert.Equal(0, client.SendData(null, 3));
        Assert.Equal(0, client.SendData([1], 0));
        Assert.Equal(3, client.SendData([1], 1)); // framed, but not connected: nothing goes out
        Assert.Equal(40000, new SimpleScoket.SocketClient(40000).MaxPacketSize);
        client.Dispose();
    }
}
