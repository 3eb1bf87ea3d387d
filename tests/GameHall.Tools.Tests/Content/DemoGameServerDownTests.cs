using System.Globalization;
using System.Net;
using System.Net.Sockets;
using System.Text.Json.Nodes;
using GameHall.Engine.Scene;
using GameHall.GameServer;
using GameHall.Shell.Net;
using GameHall.Shell.Script;
using LuaFramework;

namespace GameHall.Tools.Tests.Content;

/// <summary>The dice game started while its game server is down: it says so, and its retry button connects once the server is up.</summary>
public sealed class DemoGameServerDownTests : IAsyncLifetime
{
    private readonly DemoShellHost _host = new();
    private readonly int _port = FreePort();
    private GameServerHost? _server;

    public Task InitializeAsync()
    {
        MiscCTool.InitPackResInfo(new JsonObject
        {
            ["gameHost"] = "127.0.0.1",
            ["gamePort"] = _port.ToString(CultureInfo.InvariantCulture),
        });
        return Task.CompletedTask;
    }

    public async Task DisposeAsync()
    {
        AppFacade.Clear(FaceType.eGame);
        _host.Step(2);
        NetFacade.Inst.Disconnect(1);
        _host.Dispose();
        if (_server is not null)
            await _server.DisposeAsync();
    }

    private Node? Table => _host.UiRoot.FindChild("DiceTable");

    private string Text(string path) => DemoShellHost.TextAt(Table!, path);

    [Fact]
    public void A_game_server_that_is_down_is_reported_and_the_retry_button_connects_once_it_is_up()
    {
        _host.StartHall();
        _host.StepUntil(() => _host.UiRoot.FindChild("Lobby") is not null);
        _host.Step(2);
        _host.Install("dice21", Util.GetDataPathByGameName("dice21"));
        EventManager.Inst.Send(26, ["dice21", 5, "dice21"]);
        EventManager.Inst.Send(26, ["dice21", 6, 1]);
        Click(_host.UiRoot.FindChild("Lobby/Tiles/Tile1/Play")!);

        _host.StepUntil(() => Table is not null && Text("Status").StartsWith("无法连接游戏服务器", StringComparison.Ordinal));
        Assert.Equal($"无法连接游戏服务器 127.0.0.1:{_port}", Text("Status"));
        Assert.Equal("重新连接", Text("BtnRoll/Text"));
        Assert.False(Table!.FindChild("BtnRoll/Off")!.activeSelf);
        // The line is written on the socket's thread, so it may reach the log a frame after the message.
        _host.StepUntil(() => _host.Lines.Any(l => l.Message.Contains($"connect to 127.0.0.1:{_port} failed on slot 1", StringComparison.Ordinal)));

        _server = new GameServerHost(new GameServerOptions { Port = _port, EchoPort = -1 });
        _server.Start();
        Click(Table.FindChild("BtnRoll")!);
        _host.StepUntil(() => Text("Status").StartsWith("1 号桌 · 1 位玩家", StringComparison.Ordinal));
        Assert.Equal("掷骰子", Text("BtnRoll/Text"));
    }

    private static int FreePort()
    {
        using var probe = new TcpListener(IPAddress.Loopback, 0);
        probe.Start();
        return ((IPEndPoint)probe.LocalEndpoint).Port;
    }

    private void Click(Node node)
    {
        var f = LuaUIEventListener.GetOnClick(node);
        Assert.NotNull(f);
        f!.Call(node);
        _host.Step();
    }
}
