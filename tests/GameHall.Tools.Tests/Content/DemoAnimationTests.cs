using System.Globalization;
using System.Numerics;
using System.Text.Json.Nodes;
using GameHall.Engine.Animation;
using GameHall.Engine.Animation.Rig;
using GameHall.Engine.Scene;
using GameHall.Engine.UI;
using GameHall.GameServer;
using GameHall.Shell.Net;
using GameHall.Shell.Script;
using GameHall.Shell.Script.Anim;
using LuaFramework;

namespace GameHall.Tools.Tests.Content;

/// <summary>
/// The demo's animations in the running shell: the lobby mascot answering clicks, the dice game's rolling die
/// (AimManager from Lua) and the star that flies along a spline on a win, against the real game server.
/// </summary>
public sealed class DemoAnimationTests : IAsyncLifetime
{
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

    private void Click(Node node)
    {
        var f = LuaUIEventListener.GetOnClick(node);
        Assert.NotNull(f);
        f!.Call(node);
        _host.Step();
    }

    [Fact]
    public void The_lobby_mascot_idles_and_answers_clicks_through_its_clips_commands()
    {
        _host.StartHall();
        _host.StepUntil(() => _host.UiRoot.FindChild("Mascot") is not null);
        var mascot = _host.UiRoot.FindChild("Mascot")!;
        var rig = mascot.GetComponent<RigGraphic>()!;
        _host.Step(2);
        Assert.Equal("idle", rig.GetCurrentAnimation(0));
        var bubble = mascot.FindChild("Bubble")!;
        Assert.False(bubble.activeSelf);

        Click(mascot);
        Assert.True(bubble.activeSelf);
        Assert.Equal("你好！", DemoShellHost.TextAt(mascot, "Bubble/Text"));
        Assert.Equal("wave", rig.GetCurrentAnimation(0));
        Assert.Equal(1, rig.Player!.Tracks.QueuedCount(0));
        _host.Step(3); // the clip's pulse: wider, then back
        Assert.InRange(mascot.Transform.localScale.X, 1.05f, 1.12f);
        _host.Step(42); // 1.5 s: the wave is over and idle came back from the queue
        Assert.Equal(1, mascot.Transform.localScale.X, 3);
        Assert.Equal("idle", rig.GetCurrentAnimation(0));
        _host.Step(5);
        Assert.False(bubble.activeSelf);

        Click(mascot);
        Click(mascot);
        Assert.Equal("cheer", rig.GetCurrentAnimation(0));
        Assert.Equal(1.4f, rig.timeScale);
        _host.Step(40);
        Assert.Equal(1f, rig.timeScale);
        Assert.Equal("祝你好运！", DemoShellHost.TextAt(mascot, "Bubble/Text"));
        Assert.Empty(_host.Problems);
    }

    [Fact]
    public void The_die_rolls_through_its_frame_animation_and_a_win_flies_the_star_along_its_path()
    {
        _host.StartHall();
        _host.StepUntil(() => _host.UiRoot.FindChild("Lobby") is not null);
        _host.Step(2);
        _host.Install("dice21", Util.GetDataPathByGameName("dice21"));
        EventManager.Inst.Send(26, ["dice21", 5, "dice21"]);
        EventManager.Inst.Send(26, ["dice21", 6, 1]);
        Click(_host.UiRoot.FindChild("Lobby/Tiles/Tile1/Play")!);
        _host.StepUntil(() => Table is not null && DemoShellHost.TextAt(Table, "Status").Contains("1 位玩家", StringComparison.Ordinal));
        var roll = Table!.FindChild("Die/DiceRoll")!;
        var aim = roll.GetComponent<AimManager>()!;
        Assert.Equal(10, aim.GetFrameNum(0));

        Click(Table.FindChild("BtnRoll")!);
        _host.StepUntil(() => aim.IsPlaying(0));
        Assert.True(roll.activeSelf);
        var seen = new HashSet<string>();
        var faceImage = roll.FindChild("Face")!.GetComponent<Image>()!;
        while (aim.IsPlaying(0))
        {
            seen.Add(faceImage.sprite!.name);
            _host.Step();
        }
        Assert.True(seen.Count >= 4, $"the roll showed only {string.Join(",", seen)}");
        Assert.False(roll.activeSelf);
        var score = DemoShellHost.TextAt(Table, "Seat0/Score");
        Assert.True(Table.FindChild("Die/Face" + score)!.activeSelf);

        // Alone at the table, holding ends the round with the player as its winner.
        Click(Table.FindChild("BtnHold")!);
        _host.StepUntil(() => Table.FindChild("Banner")!.activeSelf);
        _host.StepUntil(() => Table.FindChild("WinStar") is { activeSelf: true });
        var star = Table.FindChild("WinStar")!.RectTransform!;
        var path = new List<Vector2>();
        while (star.Node.activeSelf)
        {
            path.Add(star.anchoredPosition);
            _host.Step();
        }
        Assert.True(path.Count > 40, $"the star flew only {path.Count} frames");
        Assert.True(path.Distinct().Count() > 40);
        Assert.Equal(new Vector2(510, 394), path[0]);
        Assert.Empty(_host.Problems);
    }
}
