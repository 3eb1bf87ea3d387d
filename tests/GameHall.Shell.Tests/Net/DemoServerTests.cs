/*
 * Runs the shell's two network channels against a real GameServerHost on local ports. The host
 * starts before each test, and NetFixture pumps incoming messages and records them in NetMsgs and
 * Net3rd, which the tests wait on and then inspect.
 */
using GameHall.GameServer;
using GameHall.Shell.Net;
using LuaFramework;
using static GameHall.GameServer.GameCommands;

namespace GameHall.Shell.Tests.Net;

/// <summary>The shell's channels against the demo game server hosted in the test.</summary>
public sealed class DemoServerTests : IAsyncLifetime
{
    private readonly NetFixture f = new();
    private readonly GameServerHost host = new();

    public Task InitializeAsync()
    {
        host.Start();
        return Task.CompletedTask;
    }

    public async Task DisposeAsync()
    {
        // The client side closes first, while the server it talks to is still running.
        f.Dispose();
        await host.DisposeAsync();
    }

    [Theory]
    [InlineData(null, 0)]
    [InlineData("jp1", 1)]
    public async Task LogonAndMove_ThroughTheFacade(string? codec, int mode)
    {
        // The third callback supplies the connection's mode, so it is set before Connect; mode 1
        // is paired here with the codec name "jp1".
        MiscCTool.SetSckLuaCb(null, null, _ => mode);
        f.Facade.Connect(2, "127.0.0.1", host.EndPoint!.Port, codec);
        await f.PumpUntil(() => f.Facade.IsConnected(2));
        var name = new BodyWriter().Str("玩家").ToArray();
        f.Facade.SendData(2, MDM_LOGON, SUB_LOGON_REQ, name, (ushort)name.Length);
        f.Facade.SendData(2, MDM_TABLE, SUB_JOIN_REQ, [9, 0], 2);
        f.Facade.SendData(2, MDM_GAME, SUB_MOVE_REQ, [5, 0, 0, 0], 4);
        // The three requests go out without waiting in between, so the check below also covers the
        // order of the replies.
        await f.PumpUntil(() => f.NetMsgs.Count(m => m.EvtId == Protocal.Msg) == 3);

        var replies = f.NetMsgs.Where(m => m.EvtId == Protocal.Msg).ToList();
        Assert.Equal([(MDM_LOGON, SUB_LOGON_OK), (MDM_TABLE, SUB_JOIN_OK), (MDM_GAME, SUB_MOVE)], replies.Select(m => (m.MainId, m.SubId)));
        var logon = new BodyReader(replies[0].Body);
        Assert.True(logon.U32() > 0);
        Assert.Equal("玩家", logon.Str());
        var move = new BodyReader(replies[2].Body);
        // The four bytes 5, 0, 0, 0 sent above come back as the integer 5, so numbers travel with
        // the low byte first.
        Assert.Equal((1u, 0, 5), (move.U32(), move.U8(), move.I32()));
        Assert.All(replies, m => Assert.Equal(2, m.Slot));
    }

    [Fact]
    public async Task TheSecondaryChannel_EchoesRequests()
    {
        var facade = Net3rdFacade.Inst;
        facade.Connect("127.0.0.1", host.EchoEndPoint!.Port);
        await f.PumpUntil(facade.IsConnected);
        facade.Request("{\"op\":\"ping\"}");
        facade.Send(7, [1, 2, 3], 3);
        await f.PumpUntil(() => f.Net3rd.Count(e => e.Kind == 2) == 2);

        var got = f.Net3rd.Where(e => e.Kind == 2).ToList();
        // Request arrives as type 1 with its text as UTF-8, while Send keeps the type it was
        // given.
        Assert.Equal((1, "{\"op\":\"ping\"}"), (got[0].Type, System.Text.Encoding.UTF8.GetString(got[0].Data!)));
        Assert.Equal(7, got[1].Type);
        Assert.Equal(new byte[] { 1, 2, 3 }, got[1].Data);
    }
}
