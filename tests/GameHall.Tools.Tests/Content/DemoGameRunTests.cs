using System.Globalization;
using System.Text.Json.Nodes;
using GameHall.Engine.Scene;
using GameHall.GameServer;
using GameHall.Shell.Net;
using GameHall.Shell.Script;
using LuaFramework;

namespace GameHall.Tools.Tests.Content;

/// <summary>
/// The dice game started from the demo hall, against the real demo game server on 127.0.0.1, with a second
/// player at the table on a socket of its own: log in, join, a roll broadcast to both, chat, back to the hall.
/// </summary>
public sealed class DemoGameRunTests : IAsyncLifetime
{
    private static readonly TimeSpan Wait = TimeSpan.FromSeconds(10);
    private readonly DemoShellHost _host = new();
    private readonly GameServerHost _server = new(new GameServerOptions { Port = 0, EchoPort = -1 });

    public Task InitializeAsync()
    {
        var endPoint = _server.Start();
        MiscCTool.InitPackResInfo(new JsonObject
        {
            ["gameHost"] = "127.0.0.1",
            ["gamePort"] = endPoint.Port.ToString(CultureInfo.InvariantCulture),
        });
        return Task.CompletedTask;
    }

    public async Task DisposeAsync()
    {
        AppFacade.Clear(FaceType.eGame);
        _host.Step(2);
        NetFacade.Inst.Disconnect(1);
        _host.Dispose();
        await _server.DisposeAsync();
    }

    private Node? Table => _host.UiRoot.FindChild("DiceTable");

    private string Text(string path) => DemoShellHost.TextAt(Table!, path);

    [Fact]
    public async Task Two_players_share_a_table_see_the_same_roll_and_chat_then_the_player_goes_back_to_the_hall()
    {
        _host.StartHall();
        _host.StepUntil(() => _host.UiRoot.FindChild("Lobby") is not null);
        _host.Step(2); // the lobby's start step asks for the game's update, which the stages below answer
        _host.Install("dice21", Util.GetDataPathByGameName("dice21"));
        EventManager.Inst.Send(26, ["dice21", 5, "dice21"]);
        EventManager.Inst.Send(26, ["dice21", 6, 1]);
        // Event 1 is shared by the game sockets and the lobby chat's channel; the hall's own listeners stay.
        var hallListeners = EventManager.Inst.CountHandlers(1);

        Click(_host.UiRoot.FindChild("Lobby/Tiles/Tile1/Play")!);
        _host.StepUntil(() => Table is not null && Text("Status").Contains("1 位玩家", StringComparison.Ordinal));
        Assert.Equal("骰子二十一点", Text("Title"));
        Assert.Equal("等待其他玩家加入，也可以先自己玩", Text("Hint"));

        using var bob = await TablePeer.ConnectAsync(_server.EndPoint!);
        await bob.JoinAsync("Bob", 1);
        _host.StepUntil(() => Text("Seat1/Name") == "Bob");
        Assert.StartsWith("1 号桌 · 2 位玩家", Text("Status"), StringComparison.Ordinal);
        Assert.Equal("轮到你了：掷骰或停牌", Text("Hint"));
        Assert.False(Table!.FindChild("BtnRoll/Off")!.activeSelf);

        Click(Table.FindChild("BtnRoll")!);
        var move = await bob.ReceiveAsync(GameCommands.MDM_GAME, GameCommands.SUB_MOVE, Wait);
        var seat = move[4];
        var face = BitConverter.ToInt32(move, 5);
        Assert.Equal(0, seat);
        Assert.InRange(face, 1, 6);
        _host.StepUntil(() => Text("Seat0/Score") == face.ToString(CultureInfo.InvariantCulture));

        await bob.SendAsync(GameCommands.MDM_GAME, GameCommands.SUB_CHAT_REQ, new BodyWriter().Str("好运！").ToArray());
        _host.StepUntil(() => Text("Chat/Lines").Contains("Bob：好运！", StringComparison.Ordinal));

        Click(Table.FindChild("BtnBack")!);
        await bob.ReceiveAsync(GameCommands.MDM_TABLE, GameCommands.SUB_PLAYER_LEFT, Wait);
        _host.StepUntil(() => Table is null && AppFacade.Peek(FaceType.eGame) is null);
        _host.Step(2);
        Assert.NotNull(_host.UiRoot.FindChild("Lobby"));
        Assert.Equal(hallListeners, EventManager.Inst.CountHandlers(1));

        // A second visit starts a fresh game facade and finds Bob still at the table.
        Click(_host.UiRoot.FindChild("Lobby/Tiles/Tile1/Play")!);
        _host.StepUntil(() => Table is not null && Text("Status").StartsWith("1 号桌 · 2 位玩家", StringComparison.Ordinal));
        await bob.ReceiveAsync(GameCommands.MDM_TABLE, GameCommands.SUB_PLAYER_JOINED, Wait);
        Assert.Equal("Bob", Text("Seat1/Name"));
        Assert.Equal(hallListeners + 1, EventManager.Inst.CountHandlers(1));
        Assert.Empty(_host.Problems);
    }

    private void Click(Node node)
    {
        var f = LuaUIEventListener.GetOnClick(node);
        Assert.NotNull(f);
        f!.Call(node);
        _host.Step();
    }
}
