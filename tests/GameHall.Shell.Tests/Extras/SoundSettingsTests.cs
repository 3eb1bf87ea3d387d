/*
 * Checks that SoundSettings.Follow carries the stored sound settings over to the mixer's music and
 * effect groups, with changes showing after the next engine frame.
 */
using GameHall.Engine.Audio;
using GameHall.Shell.Extras;

namespace GameHall.Shell.Tests.Extras;

public sealed class SoundSettingsTests : IDisposable
{
    private readonly ShellFixture _fx = new();

    public void Dispose() => _fx.Dispose();

    [Fact]
    public void Groups_FollowTheSettingsFromTheNextFrame()
    {
        var mixer = _fx.Engine.Audio.Mixer;
        SoundSettings.Follow(_fx.Engine);
        // A second call for the same engine must leave the results below unchanged.
        SoundSettings.Follow(_fx.Engine);
        Assert.Equal(1f, mixer.GetVolume(AudioGroup.Music));
        Assert.Equal(1f, mixer.GetVolume(AudioGroup.Effect));

        _fx.Engine.Preferences.SetString("Plat_Music", "0.30");
        _fx.Engine.Preferences.SetString("Plat_Effect", "0.60");
        _fx.Step();
        Assert.Equal(0.3f, mixer.GetVolume(AudioGroup.Music), 0.0001f);
        Assert.Equal(0.6f, mixer.GetVolume(AudioGroup.Effect), 0.0001f);

        // Plat_Effect2 now overrides the 0.60 still stored under Plat_Effect, and the 7 is limited
        // to full volume, 1.
        _fx.Engine.Preferences.SetString("Plat_Effect2", "0");
        _fx.Engine.Preferences.SetString("Plat_Music", "7");
        _fx.Step();
        Assert.Equal(1f, mixer.GetVolume(AudioGroup.Music));
        Assert.Equal(0f, mixer.GetVolume(AudioGroup.Effect));
    }
}
