/*
 * Looks up the current engine on each access and narrows its timing values to the float and int
 * that scripts see.
 */
namespace GameHall.Engine.Timing;

/// <summary>Script-facing view of the running engine's frame timing.</summary>
[ScriptVisible("Time")]
public static class Time
{
    private static GameTime Current => GameEngine.Current.Time;

    [ScriptVisible] public static float deltaTime => Current.DeltaTime;
    [ScriptVisible] public static float unscaledDeltaTime => Current.UnscaledDeltaTime;
    /// <summary>
    /// Precision falls as the value grows: past 262144 seconds neighbouring floats are 0.03125
    /// apart, more than a frame at 60 per second.
    /// </summary>
    [ScriptVisible] public static float time => (float)Current.Time;
    [ScriptVisible] public static float unscaledTime => (float)Current.UnscaledTime;
    [ScriptVisible] public static float realtimeSinceStartup => (float)GameEngine.Current.RealtimeSinceStartup.TotalSeconds;
    [ScriptVisible] public static int frameCount => (int)Current.FrameCount;
    [ScriptVisible] public static float fixedDeltaTime { get => Current.FixedDeltaTime; set => Current.FixedDeltaTime = value; }
    /// <summary>
    /// A negative scale becomes 0, so scripts can stop game time but not run it backwards.
    /// </summary>
    [ScriptVisible] public static float timeScale { get => Current.TimeScale; set => Current.TimeScale = Math.Max(0, value); }
}
