using GameHall.Engine;
using Microsoft.Extensions.Time.Testing;

namespace GameHall.TestSupport;

/// <summary>Frames on a fake clock, as every engine fixture steps them.</summary>
public static class FakeClockFrames
{
    /// <summary>
    /// Runs <paramref name="frames"/> frames of <paramref name="frame"/> seconds each: the clock moves first, so
    /// what a frame's steps read from it already includes that frame.
    /// </summary>
    public static void StepFrames(this GameEngine engine, FakeTimeProvider clock, double frame, int frames)
    {
        for (var i = 0; i < frames; i++)
        {
            clock.Advance(TimeSpan.FromSeconds(frame));
            engine.Step(frame);
        }
    }
}
