using System.Diagnostics;

namespace GameHall.Shell.Net.Pomelo;

/// <summary>The stages of one request's round trip, in order, that <see cref="PomeloTrace"/> stamps.</summary>
public enum PomeloTraceStage
{
    /// <summary>The facade's Request was called (by a script).</summary>
    Requested,
    /// <summary>The package's bytes are in the send buffer.</summary>
    Encoded,
    /// <summary>The send system call carrying them returned.</summary>
    Sent,
    /// <summary>A read brought the reply's bytes from the socket.</summary>
    Received,
    /// <summary>The reply's body text was made.</summary>
    Decoded,
    /// <summary>The reply is on the facade's queue.</summary>
    Queued,
    /// <summary>A frame's step took the queue.</summary>
    PickedUp,
    /// <summary>The reply goes to the event bus.</summary>
    Posted,
}

/// <summary>
/// Stopwatch stamps of each stage of one round trip after another, for finding where the time of a request
/// goes. Off unless GAMEHALL_POMELO_TRACE=1 is set when the process starts; off, each stamp is one read of a
/// read-only field. Stamps are kept per trip in a ring, numbered by <see cref="PomeloTraceStage.Requested"/>,
/// so they mean something only with one request in flight.
/// </summary>
public static class PomeloTrace
{
    public const int StageCount = (int)PomeloTraceStage.Posted + 1;
    /// <summary>How many trips the ring keeps.</summary>
    public const int RingSize = 1 << 14;

    // Read before the stamps' array is made, which only tracing needs.
    public static readonly bool Enabled = Environment.GetEnvironmentVariable("GAMEHALL_POMELO_TRACE") == "1";

    private static readonly long[] Stamps = Enabled ? new long[RingSize * StageCount] : [];
    private static int _trip = -1;

    /// <summary>Stamps <paramref name="stage"/> of the current trip; a request starts the next trip.</summary>
    public static void Mark(PomeloTraceStage stage)
    {
        if (!Enabled)
            return;
        var trip = stage == PomeloTraceStage.Requested ? Interlocked.Increment(ref _trip) : Volatile.Read(ref _trip);
        if (trip >= 0)
            Stamps[((trip & (RingSize - 1)) * StageCount) + (int)stage] = Stopwatch.GetTimestamp();
    }

    /// <summary>Forgets the trips stamped so far.</summary>
    public static void Reset()
    {
        Volatile.Write(ref _trip, -1);
        Array.Clear(Stamps);
    }

    /// <summary>The number of the last trip started (-1 before the first); older trips stay in the ring.</summary>
    public static int LastTrip => Volatile.Read(ref _trip);

    /// <summary>The stamp of <paramref name="stage"/> (an index of <see cref="PomeloTraceStage"/>) of <paramref name="trip"/>, 0 when not stamped.</summary>
    public static long Stamp(int trip, int stage) => Stamps[((trip & (RingSize - 1)) * StageCount) + stage];
}
