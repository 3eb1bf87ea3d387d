namespace GameHall.Engine.Timing;

/// <summary>Frame timing of one engine: advanced once per frame by <see cref="GameEngine.Step(double)"/>.</summary>
public sealed class GameTime
{
    /// <summary>Seconds of scaled game time since the previous frame.</summary>
    public float DeltaTime { get; private set; }

    /// <summary>Seconds since the previous frame, ignoring <see cref="TimeScale"/>.</summary>
    public float UnscaledDeltaTime { get; private set; }

    /// <summary>Scaled game time since the engine started, in seconds.</summary>
    public double Time { get; private set; }

    /// <summary>Unscaled time since the engine started, in seconds.</summary>
    public double UnscaledTime { get; private set; }

    /// <summary>Frames completed so far; the frame being run has this number.</summary>
    public long FrameCount { get; private set; }

    /// <value>Multiplier of game time; 1 by default, 0 pauses game-time waits.</value>
    public float TimeScale { get; set; } = 1f;

    /// <value>Seconds per fixed step; 0.02 by default.</value>
    public float FixedDeltaTime { get; set; } = 0.02f;

    /// <summary>Longest frame the engine accepts; a longer one (a debugger pause, a stall) is clipped.</summary>
    public float MaximumDeltaTime { get; set; } = 1f / 3f;

    internal void Advance(double unscaledSeconds)
    {
        var dt = (float)Math.Clamp(unscaledSeconds, 0, MaximumDeltaTime);
        UnscaledDeltaTime = dt;
        DeltaTime = dt * TimeScale;
        UnscaledTime += dt;
        Time += DeltaTime;
        FrameCount++;
    }
}
