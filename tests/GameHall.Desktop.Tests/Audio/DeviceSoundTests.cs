using System.Diagnostics;
using GameHall.Desktop.Audio;
using GameHall.Engine;
using GameHall.Engine.Audio;
using GameHall.Engine.Graphics;
using GameHall.Engine.Scene;
using GameHall.TestSupport;

namespace GameHall.Desktop.Tests.Audio;

/// <summary>
/// Real sound, heard by a machine: the player's audio device plays into a PulseAudio null sink, parec records the
/// sink's monitor and sox measures the recording.
/// </summary>
/// <remarks>
/// The device consumes sound in real time, so these frames run on the real clock, paced by the device's buffers.
/// </remarks>
[Needs(Outside.SoundServer)]
public sealed class DeviceSoundTests
{
    private const double Amplitude = 0.8;

    private static AudioClip Tone() => new("a440", ToneFile.Wav(440, 1.0, Amplitude), "wav");

    [Fact]
    public void Tone_IsHeardAtItsPitchAndAtTheSourceVolume()
    {
        using var pulse = PulseSink.Start();
        pulse.RouteThisProcess();
        try
        {
            using var engine = new GameEngine();
            var speakers = RaylibAudioOutput.TryOpen();
            Assert.NotNull(speakers);
            engine.Audio.Output = speakers;

            var half = PlayAndRecord(engine, pulse, "half", AudioGroup.Effect, 0.5f);
            var full = PlayAndRecord(engine, pulse, "full", AudioGroup.Effect, 1f);
            engine.Audio.Mixer.SetMute(AudioGroup.Effect, true);
            var muted = PlayAndRecord(engine, pulse, "muted", AudioGroup.Effect, 1f, trim: false);

            // The spectrum's lines are 10.8 Hz apart.
            Assert.InRange(full.DominantFrequency, 429, 451);
            Assert.InRange(half.DominantFrequency, 429, 451);
            Assert.InRange(full.MaxAmplitude, Amplitude - 0.03, Amplitude + 0.03);
            Assert.InRange(half.MaxAmplitude / full.MaxAmplitude, 0.45, 0.55);
            Assert.InRange(full.TrimmedSeconds, 0.9, 1.1);
            Assert.True(muted.RecordedBytes > 44100, $"the muted run recorded only {muted.RecordedBytes} bytes");
            Assert.True(muted.MaxAmplitude < 0.002, $"a muted group was heard: {muted.Report}");
        }
        finally
        {
            PulseSink.Unroute();
        }
    }

    private static SoundStats PlayAndRecord(GameEngine engine, PulseSink pulse, string name, AudioGroup group, float volume, bool trim = true)
    {
        var recording = pulse.Record(name);
        var node = new Node(name);
        var source = AudioSource.Add(node);
        source.group = group;
        source.volume = volume;
        source.clip = Tone();
        RunFor(engine, 0.3);
        source.Play();
        var clock = Stopwatch.StartNew();
        while (source.isPlaying && clock.Elapsed < TimeSpan.FromSeconds(5))
            RunFor(engine, 0.05);
        // What is mixed runs ahead of what is heard by the device's buffers: let them play out.
        RunFor(engine, 0.4);
        EngineObject.Destroy(node);
        engine.Step(0.01);
        return recording.Stop(trim);
    }

    /// <summary>Frames on the real clock for <paramref name="seconds"/>, each refilling the device as it empties.</summary>
    private static void RunFor(GameEngine engine, double seconds)
    {
        var clock = Stopwatch.StartNew();
        var last = TimeSpan.Zero;
        while (clock.Elapsed.TotalSeconds < seconds)
        {
            var now = clock.Elapsed;
            engine.Step((now - last).TotalSeconds);
            last = now;
            GameHall.Engine.Timing.FramePacer.Idle(TimeSpan.FromMilliseconds(5));
        }
    }
}
