/*
 * Checks how an AudioSource starts, moves, loops, pauses and ends, without sound hardware or real
 * waiting. Each test makes sources through Source or on a node of its own, starts them and steps
 * the engine. A step is 1/30 second, so the expected positions follow from the number of steps.
 * Results are read from the source, from the engine's count of playing sources, or from what the
 * null output recorded.
 */
using GameHall.Engine.Audio;
using GameHall.Engine.Logging;
using GameHall.Engine.Scene;
using GameHall.TestSupport;

namespace GameHall.Engine.Tests.Audio;

/// <summary>Playback on the null output: it takes the frame's time in samples, so everything follows game time.</summary>
public sealed class AudioSourceTests : IDisposable
{
    private readonly EngineFixture _fx = new();
    private readonly NullAudioOutput _output = new();

    /// <summary>
    /// The output is exchanged before a test creates any source, so all sound of the test goes to
    /// the one whose frames it counts.
    /// </summary>
    public AudioSourceTests() => _fx.Engine.Audio.Output = _output;

    public void Dispose() => _fx.Dispose();

    /// <summary>
    /// Gives a source on a fresh node that is set up but not started, so a test can still change
    /// the pitch or add one-shots.
    /// </summary>
    private static AudioSource Source(Engine.Graphics.AudioClip clip, AudioGroup group = AudioGroup.None, bool loop = false)
    {
        var source = AudioSource.Add(new Node("speaker"));
        source.group = group;
        source.loop = loop;
        source.clip = clip;
        return source;
    }

    /// <summary>
    /// At pitch 2 one second of game time uses two seconds of sound, so the clip is three seconds
    /// long to keep playing. Its rate of 22050 differs from the output's 44100, so time must count
    /// seconds of the clip, not output samples.
    /// </summary>
    [Theory]
    [InlineData(1f, 1.0)]
    [InlineData(2f, 2.0)]
    [InlineData(0.5f, 0.5)]
    public void Time_AdvancesWithGameTimeAtThePitch(float pitch, double expectedAfterOneSecond)
    {
        var source = Source(ToneFile.Clip(440, 3, rate: 22050));
        source.pitch = pitch;
        source.Play();

        _fx.Step(30);

        Assert.True(source.isPlaying);
        Assert.InRange(source.time, expectedAfterOneSecond - 0.01, expectedAfterOneSecond + 0.01);
        // The output takes one second of samples whatever the pitch; the two frames of slack allow
        // for rounding per step.
        Assert.InRange(_output.FramesWritten, 44100 - 2, 44100);
    }

    [Fact]
    public void Clip_EndsOnceAndLoopsWhenAsked()
    {
        var once = Source(ToneFile.Clip(440, 0.5));
        var looped = Source(ToneFile.Clip(440, 0.5), loop: true);
        once.Play();
        looped.Play();

        // 24 steps are 0.8 seconds. The 0.5-second clip has ended once, while the looped one is
        // 0.8 - 0.5 = 0.3 seconds into its second round.
        _fx.Step(24);

        Assert.False(once.isPlaying);
        Assert.True(looped.isPlaying);
        Assert.InRange(looped.time, 0.29, 0.31);
    }

    [Fact]
    public void StreamedMusic_LoopsPastTheEndOfTheFile()
    {
        var clip = ToneFile.Fixture("tone1k.ogg");
        var length = ClipDecoding.Decode(clip).LengthSeconds;
        var music = Source(clip, AudioGroup.Music, loop: true);
        music.Play();

        _fx.Step(40);

        Assert.True(music.isPlaying);
        // Division and remainder run from left to right: 40 / 30 is 1.333 seconds, and a length of
        // 0.5, for instance, would leave 0.333. The length is decoded from the file because a
        // codec may pad it.
        var expected = 40.0 / 30 % length;
        Assert.InRange(music.time, expected - 0.01, expected + 0.01);
    }

    [Theory]
    [InlineData(AudioGroup.Music)]
    [InlineData(AudioGroup.Effect)]
    public void Time_CanBeSetForwardAndBack(AudioGroup group)
    {
        var source = Source(ToneFile.Fixture("tone1k.ogg"), group);
        source.Play();
        _fx.Step(6);

        source.time = 0.4f;
        // Read back before any step, so the new position must be visible at once and not only
        // after the next mix.
        Assert.InRange(source.time, 0.399, 0.401);
        // Going back to 0.05 and playing three steps, or 0.1 seconds, must end at 0.15.
        source.time = 0.05f;
        _fx.Step(3);

        Assert.True(source.isPlaying);
        Assert.InRange(source.time, 0.149, 0.151);
    }

    [Fact]
    public void PauseStopAndPlayerPause_HoldThePlace()
    {
        var source = Source(ToneFile.Clip(440, 5));
        source.Play();
        _fx.Step(15);
        source.Pause();
        _fx.Step(15);
        Assert.False(source.isPlaying);
        Assert.InRange(source.time, 0.49, 0.51);

        source.UnPause();
        // The source itself is playing again here, so only the engine's pause can hold it at 0.5
        // seconds. Once that is lifted, 15 more steps bring it to 1.0.
        _fx.Engine.SetPaused(true);
        _fx.Step(15);
        Assert.InRange(source.time, 0.49, 0.51);

        _fx.Engine.SetPaused(false);
        _fx.Step(15);
        Assert.InRange(source.time, 0.99, 1.01);

        // Unlike a pause, Stop gives up the place and returns to zero.
        source.Stop();
        Assert.False(source.isPlaying);
        Assert.Equal(0f, source.time);
    }

    [Fact]
    public void DisablingTheSource_StopsItsSound()
    {
        var source = Source(ToneFile.Clip(440, 5));
        source.Play();
        source.PlayOneShot(ToneFile.Clip(660, 5));
        _fx.Step(2);

        // Recording starts after the source is disabled, so the earlier sound is left out. The
        // peak must be exactly zero, which covers the one-shot as well as the main clip.
        source.enabled = false;
        _output.StartRecording();
        _fx.Step(3);

        Assert.False(source.isPlaying);
        Assert.Equal(0, _fx.Engine.Audio.PlayingSources);
        Assert.Equal(0f, ToneFile.Peak(_output.Recorded));
    }

    [Fact]
    public void PlayOnAwake_StartsACopiedSource()
    {
        var template = new Node("template");
        // The template is inactive before it gets its source, so that source never starts. The
        // copy starts by being activated; the test makes no call to Play.
        template.SetActive(false);
        var source = template.AddComponent<AudioSource>();
        source.clip = ToneFile.Clip(440, 1);

        var copy = Node.Instantiate(template);
        copy.SetActive(true);
        _fx.Step();

        Assert.True(copy.GetComponent<AudioSource>()!.isPlaying);
        Assert.False(source.isPlaying);
    }

    [Fact]
    public void OneShots_OverlapAndEndOnTheirOwn()
    {
        var source = Source(ToneFile.Clip(440, 1));
        // After three steps, 0.1 seconds, all 32 shots of 0.2 seconds still sound, yet they count
        // as one playing source. After eight steps, 0.27 seconds, they are over. The source's own
        // clip was never started, so isPlaying is false.
        for (var i = 0; i < 32; i++)
            source.PlayOneShot(ToneFile.Clip(300 + 10 * i, 0.2), 0.5f);
        _fx.Step(3);
        Assert.Equal(1, _fx.Engine.Audio.PlayingSources);

        _fx.Step(5);

        Assert.Equal(0, _fx.Engine.Audio.PlayingSources);
        Assert.False(source.isPlaying);
    }

    [Theory]
    [InlineData("tone1k.ogg")]
    [InlineData("tone1k.mp3")]
    public void ClipCutOffHalfway_EndsItsSourceAndTheMixGoesOn(string file)
    {
        var whole = ToneFile.Fixture(file);
        // The cut goes by bytes and heeds no frame or page border of the codec. One second of
        // steps outlasts the short tone, while the five-second clip must play on undisturbed.
        var cut = new Engine.Graphics.AudioClip("cut", whole.FileData[..(whole.FileData.Length / 2)], whole.Format);
        var streamed = Source(cut, AudioGroup.Music);
        var other = Source(ToneFile.Clip(440, 5));
        streamed.Play();
        other.Play();

        _fx.Step(30);

        Assert.False(streamed.isPlaying);
        Assert.True(other.isPlaying);
        Assert.Equal(1, _fx.Engine.Audio.PlayingSources);
    }

    [Fact]
    public void DamagedClip_IsLoggedAndStaysSilent()
    {
        var lines = new List<string>();
        void Listen(LogEntry e) => lines.Add(e.Message);
        // The log event is static, so the handler is removed in the finally block; otherwise it
        // would go on collecting lines from later tests.
        Log.MessageReceived += Listen;
        try
        {
            var source = Source(new Engine.Graphics.AudioClip("broken", [1, 2, 3, 4], "ogg"));
            source.Play();
            _fx.Step();

            Assert.False(source.isPlaying);
            Assert.Contains(lines, l => l.StartsWith("audio: cannot play broken", StringComparison.Ordinal));
        }
        finally
        {
            Log.MessageReceived -= Listen;
        }
    }
}
