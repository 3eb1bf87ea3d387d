using System.Numerics;
using GameHall.Engine.Animation;
using GameHall.Engine.Animation.Rig;
using GameHall.Engine.UI;
using GameHall.Shell.Script.Anim;

namespace GameHall.Tools.Tests.Content;

/// <summary>
/// The demo's animations in the running shell: the lobby mascot answering clicks, the dice game's rolling die
/// (AimManager from Lua) and the star that flies along a spline on a win, against the real game server.
/// </summary>
public sealed class DemoAnimationTests : DiceTableTests
{
    [Fact]
    public void The_lobby_mascot_idles_and_answers_clicks_through_its_clips_commands()
    {
        Host.StartHall();
        Host.StepUntil(() => Host.UiRoot.FindChild("Mascot") is not null);
        var mascot = Host.UiRoot.FindChild("Mascot")!;
        var rig = mascot.GetComponent<RigGraphic>()!;
        Host.Step(2);
        Assert.Equal("idle", rig.GetCurrentAnimation(0));
        var bubble = mascot.FindChild("Bubble")!;
        Assert.False(bubble.activeSelf);

        Host.Click(mascot);
        Assert.True(bubble.activeSelf);
        Assert.Equal("你好！", DemoShellHost.TextAt(mascot, "Bubble/Text"));
        Assert.Equal("wave", rig.GetCurrentAnimation(0));
        Assert.Equal(1, rig.Player!.Tracks.QueuedCount(0));
        Host.Step(3); // the clip's pulse: wider, then back
        Assert.InRange(mascot.Transform.localScale.X, 1.05f, 1.12f);
        Host.Step(42); // 1.5 s: the wave is over and idle came back from the queue
        Assert.Equal(1, mascot.Transform.localScale.X, 3);
        Assert.Equal("idle", rig.GetCurrentAnimation(0));
        Host.Step(5);
        Assert.False(bubble.activeSelf);

        Host.Click(mascot);
        Host.Click(mascot);
        Assert.Equal("cheer", rig.GetCurrentAnimation(0));
        Assert.Equal(1.4f, rig.timeScale);
        Host.Step(40);
        Assert.Equal(1f, rig.timeScale);
        Assert.Equal("祝你好运！", DemoShellHost.TextAt(mascot, "Bubble/Text"));
        Assert.Empty(Host.Problems);
    }

    [Fact]
    public void The_die_rolls_through_its_frame_animation_and_a_win_flies_the_star_along_its_path()
    {
        WalkToTable();
        var roll = Table!.FindChild("Die/DiceRoll")!;
        var aim = roll.GetComponent<AimManager>()!;
        Assert.Equal(10, aim.GetFrameNum(0));

        Host.Click(Table.FindChild("BtnRoll")!);
        Host.StepUntil(() => aim.IsPlaying(0));
        Assert.True(roll.activeSelf);
        var seen = new HashSet<string>();
        var faceImage = roll.FindChild("Face")!.GetComponent<Image>()!;
        while (aim.IsPlaying(0))
        {
            seen.Add(faceImage.sprite!.name);
            Host.Step();
        }
        Assert.True(seen.Count >= 4, $"the roll showed only {string.Join(",", seen)}");
        Assert.False(roll.activeSelf);
        var score = DemoShellHost.TextAt(Table, "Seat0/Score");
        Assert.True(Table.FindChild("Die/Face" + score)!.activeSelf);

        // Alone at the table, holding ends the round with the player as its winner.
        Host.Click(Table.FindChild("BtnHold")!);
        Host.StepUntil(() => Table.FindChild("Banner")!.activeSelf);
        Host.StepUntil(() => Table.FindChild("WinStar") is { activeSelf: true });
        var star = Table.FindChild("WinStar")!.RectTransform!;
        var path = new List<Vector2>();
        while (star.Node.activeSelf)
        {
            path.Add(star.anchoredPosition);
            Host.Step();
        }
        Assert.True(path.Count > 40, $"the star flew only {path.Count} frames");
        Assert.True(path.Distinct().Count() > 40);
        Assert.Equal(new Vector2(510, 394), path[0]);
        Assert.Empty(Host.Problems);
    }
}
