using System.Diagnostics;
using System.Runtime.CompilerServices;

namespace GameHall.Engine.Diagnostics;

/// <summary>Receives every lane change while a profile is recorded (main thread only).</summary>
public interface ILaneRecorder
{
    void LaneEntered(FrameLane lane, long timestamp);

    void LaneLeft(FrameLane lane, long timestamp);

    /// <summary>A frame ended (the next one starts now).</summary>
    void FrameEnded(long timestamp);
}

/// <summary>
/// Splits the main thread's frame time into lanes, each moment charged to the innermost lane entered
/// (Lua called from a network pump is Lua time, not network time). Off unless the overlay or a profile asks:
/// then <see cref="Enter"/> costs one flag read.
/// </summary>
public static class FrameLanes
{
    public const int Count = (int)FrameLane.Idle + 1;

    private static readonly long[] s_ticks = new long[Count];
    private static readonly FrameLane[] s_stack = new FrameLane[64];
    private static int s_depth;
    private static long s_last;
    private static int s_thread;
    private static bool s_enabled;

    /// <summary>True while lanes are measured.</summary>
    public static bool Enabled => s_enabled;

    /// <summary>Gets every lane change, for a profile; null when none is recorded.</summary>
    public static ILaneRecorder? Recorder { get; set; }

    /// <summary>Switches measuring on or off; the calling thread is the one measured.</summary>
    public static void SetEnabled(bool enabled)
    {
        s_enabled = enabled;
        s_thread = Environment.CurrentManagedThreadId;
        s_depth = 0;
        s_last = Stopwatch.GetTimestamp();
    }

    /// <summary>Charges time to <paramref name="lane"/> until the scope ends.</summary>
    [MethodImpl(MethodImplOptions.AggressiveInlining)]
    public static LaneScope Enter(FrameLane lane)
    {
        if (!s_enabled)
            return default;
        return EnterSlow(lane);
    }

    private static LaneScope EnterSlow(FrameLane lane)
    {
        // Other threads (socket hooks entering Lua) are not part of the frame.
        if (Environment.CurrentManagedThreadId != s_thread || s_depth == s_stack.Length)
            return default;
        var now = Stopwatch.GetTimestamp();
        s_ticks[(int)Current] += now - s_last;
        s_last = now;
        s_stack[s_depth++] = lane;
        Recorder?.LaneEntered(lane, now);
        return new LaneScope(true);
    }

    internal static void Exit()
    {
        if (s_depth == 0)
            return;
        var now = Stopwatch.GetTimestamp();
        var lane = s_stack[--s_depth];
        s_ticks[(int)lane] += now - s_last;
        s_last = now;
        Recorder?.LaneLeft(lane, now);
    }

    private static FrameLane Current => s_depth == 0 ? FrameLane.Shell : s_stack[s_depth - 1];

    /// <summary>Hands over the ticks charged since the last call (for the frame that ends now) and starts afresh.</summary>
    public static void TakeTicks(Span<long> into)
    {
        var now = Stopwatch.GetTimestamp();
        s_ticks[(int)Current] += now - s_last;
        s_last = now;
        s_ticks.CopyTo(into);
        Array.Clear(s_ticks);
    }
}

/// <summary>Ends a lane entered by <see cref="FrameLanes.Enter"/>.</summary>
public readonly ref struct LaneScope(bool active)
{
    public void Dispose()
    {
        if (active)
            FrameLanes.Exit();
    }
}
