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

/// <summary>
/// Tests at the demo's dice table: the demo shell with the dice game's server on 127.0.0.1 and the hall's pack
/// values pointing at it, and the road from the lobby to the table. Without <c>serverUp</c> only the server's port
/// is chosen, and <see cref="StartServer"/> brings the server up later. The end leaves the game, drops its
/// socket, then stops the shell and the server.
/// </summary>
public abstract class DiceTableTests : IAsyncLifetime
{
    private GameServerHost? _server;

    protected DiceTableTests(bool serverUp = true)
    {
        if (serverUp)
            _server = new GameServerHost(new GameServerOptions { Port = 0, EchoPort = -1 });
        else
            Port = FreePort();
    }

    protected DemoShellHost Host { get; } = new();

    protected GameServerHost Server => _server ?? throw new InvalidOperationException("the game server is not up");

    /// <value>The game server's port on 127.0.0.1, as the hall's pack values give it.</value>
    protected int Port { get; private set; }

    protected Node? Table => Host.UiRoot.FindChild("DiceTable");

    protected string Text(string path) => DemoShellHost.TextAt(Table!, path);

    public Task InitializeAsync()
    {
        if (_server is not null)
            Port = _server.Start().Port;
        MiscCTool.InitPackResInfo(new JsonObject
        {
            ["gameHost"] = "127.0.0.1",
            ["gamePort"] = Port.ToString(CultureInfo.InvariantCulture),
        });
        return Task.CompletedTask;
    }

    /// <summary>Brings the game server up on <see cref="Port"/>.</summary>
    protected void StartServer()
    {
        _server = new GameServerHost(new GameServerOptions { Port = Port, EchoPort = -1 });
        _server.Start();
    }

    /// <summary>The lobby open, with the dice game installed where its update would put it and its update stages done.</summary>
    protected void OpenLobbyWithTheGame()
    {
        Host.OpenLobby(); // the lobby's start step asks for the game's update, which the stages below answer
        Host.Install("dice21", Util.GetDataPathByGameName("dice21"));
        EventManager.Inst.Send(26, ["dice21", 5, "dice21"]);
        EventManager.Inst.Send(26, ["dice21", 6, 1]);
    }

    /// <summary>Clicks the dice game's play button on its lobby tile.</summary>
    protected void PressPlay() => Host.Click(Host.UiRoot.FindChild("Lobby/Tiles/Tile1/Play")!);

    /// <summary>From the lobby to the dice table, until its status counts the player there.</summary>
    protected void SitAtTable()
    {
        PressPlay();
        Host.StepUntil(() => Table is not null && Text("Status").Contains("1 位玩家", StringComparison.Ordinal));
    }

    /// <summary>From the hall's start to the dice table: <see cref="OpenLobbyWithTheGame"/>, then <see cref="SitAtTable"/>.</summary>
    protected void WalkToTable()
    {
        OpenLobbyWithTheGame();
        SitAtTable();
    }

    private static int FreePort()
    {
        using var probe = new TcpListener(IPAddress.Loopback, 0);
        probe.Start();
        return ((IPEndPoint)probe.LocalEndpoint).Port;
    }

    public async Task DisposeAsync()
    {
        AppFacade.Clear(FaceType.eGame);
        Host.Step(2);
        NetFacade.Inst.Disconnect(1);
        Host.Dispose();
        if (_server is not null)
            await _server.DisposeAsync();
    }
}
