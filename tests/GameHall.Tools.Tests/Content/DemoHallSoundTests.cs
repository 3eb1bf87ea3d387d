/*
 * Starts the demo hall on the headless engine and checks its sound through what the engine
 * reports: the music source's state, the mixer's group volumes, the count of playing sources and
 * the scale of the spectrum bars. OpenLobby runs first in both tests; it hooks up SoundSettings
 * before the hall starts and steps until the sound strip exists. Playback moves on with the frames
 * the tests step.
 */
using GameHall.Engine.Audio;
using GameHall.Engine.Scene;
using GameHall.Engine.UI;
using GameHall.Shell.Extras;
using GameHall.Shell.Script;

namespace GameHall.Tools.Tests.Content;

/// <summary>The demo lobby's sound on the null output: music in the music group, button clicks, the spectrum strip.</summary>
public sealed class DemoHallSoundTests : IDisposable
{
    private readonly DemoShellHost _host = new();

    public void Dispose() => _host.Dispose();

    private Node OpenLobby()
    {
        // The boot does this; the demo host starts the hall without the boot.
        SoundSettings.Follow(_host.Engine);
        _host.StartHall();
        _host.StepUntil(() => _host.UiRoot.FindChild("Lobby/TitleBar/LobbySound") is not null);
        _host.Step(10);
        return _host.UiRoot.FindChild("Lobby")!;
    }

    [Fact]
    public void Lobby_PlaysItsMusicAndTheStripFollowsIt()
    {
        var lobby = OpenLobby();
        var panel = lobby.FindChild("TitleBar/LobbySound")!;
        var music = panel.FindChild("Music")!.GetComponent<AudioSource>()!;

        Assert.True(music.isPlaying);
        Assert.Equal(AudioGroup.Music, music.group);
        Assert.True(music.loop);
        var bars = Enumerable.Range(0, 16).Select(i => panel.FindChild("Spectrum/Bar" + i)!.GetComponent<Image>()!).ToArray();
        var heights = bars.Select(b => b.transform.localScale.Y).ToArray();
        Assert.Same(music, panel.FindChild("Spectrum")!.GetComponent<BarVisulization>()!.mAudio);
        Assert.Contains(heights, h => h > 0.2f);
        _host.Step(15);
        // Fifteen frames are half a second on the fake clock; bars that stood still would give an
        // equal array, as xUnit compares arrays by element.
        Assert.NotEqual(heights, bars.Select(b => b.transform.localScale.Y).ToArray());
        Assert.Empty(_host.Problems);
    }

    [Fact]
    public void Buttons_ClickAndTheSettingsVolumesApplyAtOnce()
    {
        var lobby = OpenLobby();
        var mixer = _host.Engine.Audio.Mixer;
        _host.Step();
        // Never set, the volumes play at what the settings panel shows for them.
        Assert.Equal(0.8f, mixer.GetVolume(AudioGroup.Music), 0.001f);
        Assert.Equal(0.8f, mixer.GetVolume(AudioGroup.Effect), 0.001f);
        // The music already plays, so the click shows as one source more than this count.
        var playing = _host.Engine.Audio.PlayingSources;

        var open = LuaUIEventListener.GetOnClick(lobby.FindChild("TitleBar/BtnSettings")!)!;
        // Called directly, because Click also steps a frame; this way the count is read before any
        // time passes.
        open.Call(lobby.FindChild("TitleBar/BtnSettings"));
        Assert.Equal(playing + 1, _host.Engine.Audio.PlayingSources);

        _host.StepUntil(() => _host.UiRoot.FindChild("Settings") is not null);
        var settings = _host.UiRoot.FindChild("Settings")!;
        settings.FindChild("Panel/MusicSlider")!.GetComponent<Slider>()!.value = 0.3f;
        settings.FindChild("Panel/EffectSlider")!.GetComponent<Slider>()!.value = 0.6f;
        // The mixer is read one frame after the sliders move, so the new volumes have that long to
        // reach it.
        _host.Step();

        Assert.Equal(0.3f, mixer.GetVolume(AudioGroup.Music), 0.001f);
        Assert.Equal(0.6f, mixer.GetVolume(AudioGroup.Effect), 0.001f);
        Assert.Empty(_host.Problems);
    }
}
