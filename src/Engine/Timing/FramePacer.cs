namespace GameHall.Engine.Timing;

/// <summary>
/// Measures real frame lengths on a <see cref="TimeProvider"/> and tells how long to idle to hold a target rate.
/// </summary>
/// <remarks>
/// The pacer never sleeps itself: the host loop decides whether to sleep (headless) or let the window's
/// swap wait (desktop), and when it sleeps it does so through <see cref="Idle"/>. Tests drive it with a fake
/// time provider.
/// </remarks>
public sealed class FramePacer(TimeProvider clock)
{
    /// <summary>
    /// Gives the thread up for <paramref name="wait"/> (nothing when it is not positive): the one sleep a loop on
    /// the real clock may take between frames. Every other sleep is banned (BannedSymbols.txt): a hidden wait
    /// stalls the frame loop, and a test should wait for what it needs, not for a guess of how long it takes.
    /// </summary>
    public static void Idle(TimeSpan wait)
    {
        if (wait <= TimeSpan.Zero)
            return;
#pragma warning disable RS0030 // the sleep the ban leaves
        Thread.Sleep(wait);
#pragma warning restore RS0030
    }

    private long _lastStamp = clock.GetTimestamp();

    /// <summary>Seconds since the previous call (or since construction), and starts a new frame.</summary>
    public double NextFrameDelta()
    {
        var now = clock.GetTimestamp();
        var delta = clock.GetElapsedTime(_lastStamp, now).TotalSeconds;
        _lastStamp = now;
        return delta;
    }

    /// <summary>Time left in the current frame for a rate of <paramref name="framesPerSecond"/>.</summary>
    public TimeSpan RemainingInFrame(int framesPerSecond)
    {
        if (framesPerSecond <= 0)
            return TimeSpan.Zero;
        var budget = TimeSpan.FromSeconds(1.0 / framesPerSecond);
        var spent = clock.GetElapsedTime(_lastStamp);
        return spent >= budget ? TimeSpan.Zero : budget - spent;
    }
}
