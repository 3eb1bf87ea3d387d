using System.Globalization;
using GameHall.GameServer;
using GameHall.Shell.Net;
using LuaFramework;

namespace GameHall.Tools.Tests.Content;

/// <summary>
/// The dice game started from the demo hall, against the real demo game server on 127.0.0.1, with a second
/// player at the table on a socket of its own: log in, join, a roll broadcast to both, chat, back to the hall.
/// </summary>
public sealed class DemoGameRunTests : DiceTableTests
{
    private static readonly TimeSpan Wait = TimeSpan.FromSeconds(10);

    [Fact]
    public async Task Two_players_share_a_table_see_the_same_roll_and_chat_then_the_player_goes_back_to_the_hall()
    {
        OpenLobbyWithTheGame();
        // Event 1 is shared by the game sockets and the lobby chat's channel; the hall's own listeners stay.
        var hallListeners = EventManager.Inst.CountHandlers(1);

        SitAtTable();
        Assert.Equal("骰子二十一点", Text("Title"));
        Assert.Equal("等待其他玩家加入，也可以先自己玩", Text("Hint"));

        using var bob = await TablePeer.ConnectAsync(Server.EndPoint!);
        await bob.JoinAsync("Bob", 1);
        Host.StepUntil(() => Text("Seat1/Name") == "Bob");
        Assert.StartsWith("1 号桌 · 2 位玩家", Text("Status"), StringComparison.Ordinal);
        Assert.Equal("轮到你了：掷骰或停牌", Text("Hint"));
        Assert.False(Table!.FindChild("BtnRoll/Off")!.activeSelf);

        Host.Click(Table.FindChild("BtnRoll")!);
        var move = await bob.ReceiveAsync(GameCommands.MDM_GAME, GameCommands.SUB_MOVE, Wait);
        var seat = move[4];
        var face = BitConverter.ToInt32(move, 5);
        Assert.Equal(0, seat);
        Assert.InRange(face, 1, 6);
        Host.StepUntil(() => Text("Seat0/Score") == face.ToString(CultureInfo.InvariantCulture));

        await bob.SendAsync(GameCommands.MDM_GAME, GameCommands.SUB_CHAT_REQ, new BodyWriter().Str("好运！").ToArray());
        Host.StepUntil(() => Text("Chat/Lines").Contains("Bob：好运！", StringComparison.Ordinal));

        Host.Click(Table.FindChild("BtnBack")!);
        await bob.ReceiveAsync(GameCommands.MDM_TABLE, GameCommands.SUB_PLAYER_LEFT, Wait);
        Host.StepUntil(() => Table is null && AppFacade.Peek(FaceType.eGame) is null);
        Host.Step(2);
        Assert.NotNull(Host.UiRoot.FindChild("Lobby"));
        Assert.Equal(hallListeners, EventManager.Inst.CountHandlers(1));

        // A second visit starts a fresh game facade and finds Bob still at the table.
        PressPlay();
        Host.StepUntil(() => Table is not null && Text("Status").StartsWith("1 号桌 · 2 位玩家", StringComparison.Ordinal));
        await bob.ReceiveAsync(GameCommands.MDM_TABLE, GameCommands.SUB_PLAYER_JOINED, Wait);
        Assert.Equal("Bob", Text("Seat1/Name"));
        Assert.Equal(hallListeners + 1, EventManager.Inst.CountHandlers(1));
        Assert.Empty(Host.Problems);
    }
}
