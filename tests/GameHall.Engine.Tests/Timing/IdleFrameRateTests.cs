/*
 * Checks when the engine falls from 30 to 10 frames a second, what brings it back and what keeps
 * it from falling. The constructor turns the idle rate on and connects a manual input, and the
 * tests then let quiet time pass or act on that input. The drop comes after ten quiet seconds, so
 * runs of 10.5 and 9.9 seconds land on either side of it. Frame counts show the pace, since RunFor
 * asks the engine for its rate before each frame.
 */
using GameHall.Engine.Audio;
using GameHall.Engine.Input;
using GameHall.Engine.Scene;
using GameHall.Engine.Timing;
using GameHall.TestSupport;

namespace GameHall.Engine.Tests.Timing;

/// <summary>
/// The window's lower rate after a quiet time, on a fake clock: each frame the clock moves by the frame length the
/// engine asks for (as a window's pacing would wait), and the engine measures it, as the real loop does.
/// </summary>
public sealed class IdleFrameRateTests : IDisposable
{
    private readonly EngineFixture _fx = new();
    private readonly ManualInput _input = new();

    public IdleFrameRateTests()
    {
        _fx.Engine.InputSource = _input;
        _fx.Engine.IdleRate.Enabled = true;
        _fx.Engine.IdleRate.Rate = 10;
    }

    public void Dispose() => _fx.Dispose();

    private GameEngine Engine => _fx.Engine;

    /// <summary>Runs paced frames for <paramref name="seconds"/> of clock time; returns how many ran.</summary>
    private int RunFor(double seconds)
    {
        var frames = 0;
        // The rate is read anew on each round, so a drop in mid-run makes the frames after it
        // longer. The 1e-9 absorbs rounding in the summed clock, which could otherwise add a frame
        // at the very end.
        for (var end = Engine.RealtimeSinceStartup.TotalSeconds + seconds - 1e-9; Engine.RealtimeSinceStartup.TotalSeconds < end; frames++)
        {
            _fx.Clock.Advance(TimeSpan.FromSeconds(1.0 / Engine.FrameRate));
            Engine.Step();
        }
        return frames;
    }

    private sealed class Counter : Component
    {
        public int FixedSteps;

        protected override void FixedUpdate() => FixedSteps++;
    }

    [Fact]
    public void Step_QuietForTheQuietTime_DropsToTheIdleRate_AndGameTimeKeepsItsSpeed()
    {
        var counter = new Node("counter").AddComponent<Counter>();

        // Ten seconds at 30 give about 300 frames, the next ten at 10 about 100; one frame either
        // way is left for rounding.
        Assert.InRange(RunFor(10), 299, 301);
        Assert.Equal(10, Engine.FrameRate);
        Assert.True(Engine.IdleRate.IsIdle);
        Assert.Equal(TimeSpan.FromSeconds(0.1), Engine.TimeUntilNextFrame());

        Assert.InRange(RunFor(10), 99, 101);
        Assert.InRange(Engine.Time.DeltaTime, 0.0999f, 0.1001f);
        // Game time follows the clock, fixed steps included, at either rate.
        var clock = Engine.RealtimeSinceStartup.TotalSeconds;
        Assert.InRange(Engine.Time.Time, clock - 0.01, clock + 0.01);
        // Fixed steps are 0.02 s long, so about 1000 are due after 20 seconds, however few frames
        // carried them.
        Assert.InRange(counter.FixedSteps, (int)(clock / 0.02) - 2, (int)(clock / 0.02) + 1);
    }

    /// <summary>
    /// Each action is done once on the input of an idle engine, and each kind alone must be enough
    /// to wake it.
    /// </summary>
    public static TheoryData<string, Action<ManualInput>> Inputs => new()
    {
        { "pointer moved", i => i.MoveTo(300, 200) },
        { "button pressed", i => i.Press() },
        { "key", i => i.Key(Keys.Enter) },
        { "typed", i => i.Type("a") },
        { "wheel", i => i.Scroll(0, 1) },
    };

    [Theory]
    [MemberData(nameof(Inputs))]
    public void Step_InputWhileIdle_BringsTheTargetBackOnThatFrame_AndTheQuietTimeStartsAgain(string what, Action<ManualInput> act)
    {
        RunFor(10.5);
        Assert.True(Engine.IdleRate.IsIdle, what);

        act(_input);
        // Moves the clock by one idle frame; the full rate must be back after this very step, not
        // one later.
        _fx.Clock.Advance(TimeSpan.FromSeconds(0.1));
        Engine.Step();

        Assert.Equal(30, Engine.FrameRate);
        _input.Release();
        // 9.9 seconds are about 297 frames and end just short of the quiet time, counted from the
        // input; the 0.2 after them go past it.
        Assert.InRange(RunFor(9.9), 296, 298);
        Assert.Equal(30, Engine.FrameRate);
        RunFor(0.2);
        Assert.Equal(10, Engine.FrameRate);
    }

    [Fact]
    public void Step_FocusOrPauseChangingWhileIdle_CountsAsInput()
    {
        RunFor(10.5);
        Engine.SetFocus(false);
        // The clock is not moved, so the change of focus alone has to bring the rate back.
        Engine.Step();
        Assert.Equal(30, Engine.FrameRate);

        // The engine has to go idle again first, and it does so although the focus is still away.
        RunFor(10.5);
        Engine.SetPaused(true);
        Engine.Step();
        Assert.Equal(30, Engine.FrameRate);
    }

    /// <summary>
    /// Takes samples at the pace of the elapsed time and throws them away, so the engine has an
    /// output other than the null one without needing sound hardware.
    /// </summary>
    private sealed class DeviceOutput : IAudioOutput
    {
        public int SampleRate => NullAudioOutput.DefaultSampleRate;

        public string Name => "test device";

        public int FramesWanted(double elapsedSeconds) => (int)(elapsedSeconds * SampleRate);

        public void Write(ReadOnlySpan<float> stereo, int frames)
        {
        }

        public void Dispose()
        {
        }
    }

    /// <summary>
    /// Each action sets up one reason to stay at the full rate. The first sets the rate to 30 and
    /// marks it as asked for; with a target of 10 there is nothing lower to fall to; the looping
    /// source is still playing when the quiet time is over.
    /// </summary>
    public static TheoryData<string, Action<GameEngine>> KeptAtFullRate => new()
    {
        { "a rate asked for", e => { e.TargetFrameRate = 30; e.IdleRate.RateAsked = true; } },
        { "as fast as it can", e => e.TargetFrameRate = -1 },
        { "a target at the idle rate", e => e.TargetFrameRate = 10 },
        { "turned off (headless)", e => e.IdleRate.Enabled = false },
        { "no idle rate", e => e.IdleRate.Rate = 0 },
        {
            "sound playing to a device", e =>
            {
                e.Audio.Output = new DeviceOutput();
                var source = AudioSource.Add(new Node("speaker"));
                source.loop = true;
                source.clip = ToneFile.Clip(440, 1);
                source.Play();
            }
        },
    };

    [Theory]
    [MemberData(nameof(KeptAtFullRate))]
    public void Step_QuietButKeptAtFullRate_NeverDrops(string why, Action<GameEngine> arrange)
    {
        arrange(Engine);
        // Read after the arrangement, because some of the rows change the target.
        var target = Engine.TargetFrameRate;

        // 450 frames are 15 seconds at 30 fps, well past the quiet time. RunFor would not do here:
        // with a rate of -1 it would move the clock by a negative time.
        _fx.Step(450);

        Assert.False(Engine.IdleRate.IsIdle, why);
        Assert.Equal(target, Engine.FrameRate);
    }

    [Fact]
    public void Rate_BelowTheLowest_IsRaisedToIt()
    {
        // The setter corrects a value that is too low and does not throw.
        Engine.IdleRate.Rate = 3;
        Assert.Equal(IdleFrameRate.LowestRate, Engine.IdleRate.Rate);
    }
}
