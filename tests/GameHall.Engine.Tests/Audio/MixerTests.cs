/*
 * Measures the mix itself: tones of known amplitude are played, and the peak and frequency of the
 * recorded output show which volumes were applied. Play starts a tone in a group, and Listen steps
 * the engine and returns the peak of just those frames. The levels set on the source and on the
 * mixer's group multiply, a mute silences its group only, and the sum is limited at 1.
 */
using GameHall.Engine.Audio;
using GameHall.Engine.Scene;
using GameHall.TestSupport;

namespace GameHall.Engine.Tests.Audio;

/// <summary>What the null output hears: source volume, group volume and mute, clipping.</summary>
public sealed class MixerTests : IDisposable
{
    private readonly EngineFixture _fx = new();
    private readonly NullAudioOutput _output = new();

    public MixerTests() => _fx.Engine.Audio.Output = _output;

    public void Dispose() => _fx.Dispose();

    /// <summary>
    /// Five seconds of tone outlast the frames of any test here, so silence is never just the end
    /// of a clip.
    /// </summary>
    private AudioSource Play(AudioGroup group, float volume, double amplitude = 0.5)
    {
        var source = AudioSource.Add(new Node("speaker"));
        source.group = group;
        source.volume = volume;
        source.clip = ToneFile.Clip(440, 5, amplitude);
        source.Play();
        return source;
    }

    /// <summary>Peak of what the output takes over the next frames.</summary>
    private float Listen(int frames = 6)
    {
        // Each call must begin a new recording. If the old one were kept, a tone that became
        // quieter would still show its earlier peak.
        _output.StartRecording();
        _fx.Step(frames);
        return ToneFile.Peak(_output.Recorded);
    }

    public static TheoryData<AudioGroup, float, float, bool, float> Levels => new()
    {
        // group, source volume, group volume, group muted, expected peak (the tone is at 0.5)
        { AudioGroup.None, 1f, 1f, false, 0.5f },
        { AudioGroup.None, 0.5f, 1f, false, 0.25f },
        { AudioGroup.Effect, 1f, 0.5f, false, 0.25f },
        { AudioGroup.Music, 0.5f, 0.5f, false, 0.125f },
        { AudioGroup.Effect, 1f, 1f, true, 0f },
    };

    [Theory]
    [MemberData(nameof(Levels))]
    public void Level_IsSourceVolumeTimesGroupVolume(AudioGroup group, float volume, float groupVolume, bool muted, float expected)
    {
        var mixer = _fx.Engine.Audio.Mixer;
        // Levels are set before the tone starts, so no frame with other levels gets into the
        // recording.
        mixer.SetVolume(group, groupVolume);
        mixer.SetMute(group, muted);
        Play(group, volume);

        Assert.InRange(Listen(), expected - 0.005f, expected + 0.005f);
        // This looks at the second of the two output channels, so the tone must reach both sides.
        // For the muted row the range shrinks to exactly 0, meaning that no tone is found.
        Assert.InRange(ToneFile.Frequency(_output.Recorded, 2, 1, 44100), expected == 0 ? 0 : 436, expected == 0 ? 0 : 444);
    }

    [Fact]
    public void GroupVolume_ChangesWhileTheSourcePlays()
    {
        Play(AudioGroup.Music, 1f);
        Assert.InRange(Listen(), 0.495f, 0.505f);

        _fx.Engine.Audio.Mixer.SetVolume(AudioGroup.Music, 0.2f);
        // One frame is played and its peak ignored, so a frame mixed partly at the old level
        // cannot spoil the measurement. After it the peak must be 0.5 * 0.2 = 0.1.
        Listen(1);

        Assert.InRange(Listen(), 0.095f, 0.105f);
    }

    [Fact]
    public void MutedGroup_LeavesTheOtherGroupAudible()
    {
        _fx.Engine.Audio.Mixer.SetMute(AudioGroup.Effect, true);
        Play(AudioGroup.Effect, 1f);
        var music = AudioSource.Add(new Node("music"));
        music.group = AudioGroup.Music;
        // The music differs from the muted tone in both pitch and level. If the 440 Hz tone leaked
        // through, the peak would rise above 0.305.
        music.clip = ToneFile.Clip(1000, 5, 0.3);
        music.Play();

        var peak = Listen();

        Assert.InRange(peak, 0.295f, 0.305f);
        Assert.InRange(ToneFile.Frequency(_output.Recorded, 2, 0, 44100), 990, 1010);
    }

    [Fact]
    public void Sum_IsClippedToFullScale()
    {
        // Two equal tones started before the same frame run in step and add up to 1.8, so the peak
        // must be cut to exactly 1.
        Play(AudioGroup.None, 1f, 0.9);
        Play(AudioGroup.None, 1f, 0.9);

        Assert.Equal(1f, Listen());
    }
}
