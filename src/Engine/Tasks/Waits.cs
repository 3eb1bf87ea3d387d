namespace GameHall.Engine.Tasks;

/// <summary>Anything a task can wait for by yielding it: a request, another task, an asynchronous load.</summary>
public interface IWaitable
{
    bool IsDone { get; }
}

/// <summary>Yielded from a task: resume after this many seconds of scaled game time.</summary>
public sealed class WaitForSeconds(float seconds)
{
    public float Seconds { get; } = seconds;
}

/// <summary>Yielded from a task: resume after this many seconds of unscaled time.</summary>
public sealed class WaitForSecondsRealtime(float seconds)
{
    public float Seconds { get; } = seconds;
}

/// <summary>Yielded from a task: resume once the frame has been drawn, before the next one starts.</summary>
public sealed class WaitForEndOfFrame
{
    public static readonly WaitForEndOfFrame Instance = new();
}

/// <summary>Yielded from a task: resume on the first frame the condition holds.</summary>
public sealed class WaitUntil(Func<bool> condition) : IWaitable
{
    public bool IsDone => condition();
}

/// <summary>
/// Yielded from a task: resume in the first task pass in which the condition holds. That may be a frame's
/// pass, or an early pass the host loop runs between frames when something the task waits for has ended
/// and woken the engine (<see cref="GameEngine.Wake"/>): a reply is then taken as soon as it is there,
/// not at the next frame. Only waits of this kind resume early; every other wait keeps its frame.
/// </summary>
public sealed class WaitForWake(Func<bool> condition) : IWaitable
{
    public bool IsDone => condition();
}

/// <summary>
/// Yielded from a task: resume at the end of the frame, as <see cref="WaitForEndOfFrame"/> does, or earlier,
/// in an early pass between frames, once <paramref name="early"/> holds (a task that looks at its work every
/// frame but must not wait for a frame to see it end).
/// </summary>
public sealed class WaitForEndOfFrameOrWake(Func<bool> early)
{
    public bool Early => early();
}
