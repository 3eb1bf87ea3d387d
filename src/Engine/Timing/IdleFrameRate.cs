using GameHall.Engine.Input;

namespace GameHall.Engine.Timing;

/// <summary>
/// A lower frame rate after a while without input: once no pointer, key or window input has come for
/// <see cref="QuietTime"/>, frames are paced at <see cref="Rate"/> instead of the engine's target, and the
/// first input brings the target back on the frame that reads it.
/// </summary>
/// <remarks>
/// Off unless the host turns it on (the desktop window does: an idle lobby redrawn whole in software at full
/// rate costs most of a core). Never lowered: a rate asked for explicitly (<see cref="RateAsked"/>), an
/// unlimited one, one at or below <see cref="Rate"/>, or any rate while sound plays to a device (its two
/// buffers hold 93 ms, which a slower frame would let run dry). Frames keep their real length in game time,
/// so animations keep their speed; the rate stays at <see cref="LowestRate"/> or above so a frame's fixed steps
/// (eight at most of 0.02 s) still catch up with it.
/// </remarks>
public sealed class IdleFrameRate
{
    public const int DefaultRate = 8;

    /// <summary>The lowest idle rate whose frames the fixed steps still catch up with.</summary>
    public const int LowestRate = 7;
    public static readonly TimeSpan DefaultQuietTime = TimeSpan.FromSeconds(10);
    private readonly TimeProvider _clock;
    private long _lastActivity;
    private int _rate = DefaultRate;

    internal IdleFrameRate(TimeProvider clock)
    {
        _clock = clock;
        _lastActivity = clock.GetTimestamp();
    }

    /// <value>Whether quiet times lower the rate at all; off by default.</value>
    public bool Enabled { get; set; }

    /// <value>Frames per second while idle (0: none; below <see cref="LowestRate"/> is raised to it).</value>
    public int Rate
    {
        get => _rate;
        set => _rate = value <= 0 ? 0 : Math.Max(LowestRate, value);
    }

    /// <value>How long without input before the rate drops.</value>
    public TimeSpan QuietTime { get; set; } = DefaultQuietTime;

    /// <value>Set when a script asked for a rate of its own: that rate holds through quiet times.</value>
    public bool RateAsked { get; set; }

    /// <summary>True while frames are paced at <see cref="Rate"/>; decided once per frame, after input is read.</summary>
    public bool IsIdle { get; private set; }

    /// <summary>Input came that the frame's pointer and keys do not show (focus, minimising, a resize).</summary>
    public void NoteActivity() => _lastActivity = _clock.GetTimestamp();

    /// <summary>Decides the frame's pacing; true when it changed.</summary>
    internal bool Update(bool activity, int targetRate, bool needsFullRate)
    {
        if (activity)
            NoteActivity();
        var idle = Enabled && !RateAsked && !needsFullRate && Rate > 0 && targetRate > Rate
            && _clock.GetElapsedTime(_lastActivity) >= QuietTime;
        var changed = idle != IsIdle;
        IsIdle = idle;
        return changed;
    }

    /// <summary>Whether a frame's input shows the player: a button, the wheel, a key, typed text or the pointer moving.</summary>
    internal static bool IsActivity(InputState previous, InputState now) =>
        now.ButtonsDown != 0 || now.ButtonsPressed != 0 || now.ButtonsReleased != 0 || now.Wheel != default
        || now.TypedText.Length > 0 || now.KeysPressed.Count > 0 || now.ControlHeld
        || now.PointerPosition != previous.PointerPosition || now.ScreenPosition != previous.ScreenPosition;
}
