using GameHall.Engine.Audio;

namespace GameHall.Tools.Tests.Content;

/// <summary>The dice game's table rattles its dice, through the effect group, when a roll comes back from the server.</summary>
public sealed class DemoTableSoundTests : DiceTableTests
{
    [Fact]
    public void Roll_PlaysTheDiceThroughTheEffectGroup()
    {
        WalkToTable();
        var source = Table!.FindChild("TableSound")!.GetComponent<AudioSource>()!;
        Assert.Equal(AudioGroup.Effect, source.group);
        var playing = Host.Engine.Audio.PlayingSources;

        Host.Click(Table.FindChild("BtnRoll")!);
        Host.StepUntil(() => DemoShellHost.TextAt(Table, "Seat0/Score") != "0");

        Assert.Equal(playing + 1, Host.Engine.Audio.PlayingSources);
        Host.Step(30);
        Assert.Equal(playing, Host.Engine.Audio.PlayingSources);
        Assert.Empty(Host.Problems);
    }
}
