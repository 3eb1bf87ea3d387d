using System.Diagnostics;
using System.Globalization;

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
    private const int Trips = 1 << 14;

    // Read before the stamps' array is made, which only tracing needs.
    public static readonly bool Enabled = Environment.GetEnvironmentVariable("GAMEHALL_POMELO_TRACE") == "1";

    private static readonly long[] Stamps = Enabled ? new long[Trips * StageCount] : [];
    private static int _trip = -1;

    /// <summary>Stamps <paramref name="stage"/> of the current trip; a request starts the next trip.</summary>
    public static void Mark(PomeloTraceStage stage)
    {
        if (!Enabled)
            return;
        var trip = stage == PomeloTraceStage.Requested ? Interlocked.Increment(ref _trip) : Volatile.Read(ref _trip);
        if (trip >= 0)
            Stamps[((trip & (Trips - 1)) * StageCount) + (int)stage] = Stopwatch.GetTimestamp();
    }

    /// <summary>Forgets the trips stamped so far.</summary>
    public static void Reset()
    {
        Volatile.Write(ref _trip, -1);
        Array.Clear(Stamps);
    }

    /// <summary>Each whole trip longer than <paramref name="limit"/>, with the time of each of its stages, in words.</summary>
    public static IEnumerable<string> SlowTrips(TimeSpan limit)
    {
        var last = Volatile.Read(ref _trip);
        for (var t = Math.Max(0, last - Trips + 1); t < last; t++)
        {
            var at = (t & (Trips - 1)) * StageCount;
            var next = Stamps[((t + 1) & (Trips - 1)) * StageCount];
            if (Stamps[at] == 0 || Stopwatch.GetElapsedTime(Stamps[at], next) <= limit)
                continue;
            var parts = new List<string>();
            for (var s = 1; s < StageCount; s++)
                parts.Add(string.Create(CultureInfo.InvariantCulture, $"{(PomeloTraceStage)s} {Stopwatch.GetElapsedTime(Stamps[at + s - 1], Stamps[at + s]).TotalMicroseconds:0}"));
            parts.Add(string.Create(CultureInfo.InvariantCulture, $"next request {Stopwatch.GetElapsedTime(Stamps[at + StageCount - 1], next).TotalMicroseconds:0}"));
            yield return string.Create(CultureInfo.InvariantCulture, $"trip {t}: ") + string.Join(", ", parts) + " µs";
        }
    }

    /// <summary>Each whole trip's time from its request to the next trip's request, oldest first (up to the ring's size).</summary>
    public static TimeSpan[] TripTimes()
    {
        var last = Volatile.Read(ref _trip);
        var first = Math.Max(0, last - Trips + 1);
        if (!Enabled || last - first < 1)
            return [];
        var result = new List<TimeSpan>();
        for (var t = first; t < last; t++)
        {
            var from = Stamps[(t & (Trips - 1)) * StageCount];
            var to = Stamps[((t + 1) & (Trips - 1)) * StageCount];
            if (from != 0 && to >= from)
                result.Add(Stopwatch.GetElapsedTime(from, to));
        }
        return [.. result];
    }

    /// <summary>
    /// For each stage, the median time it took to reach it from the stage before, over the last whole trips
    /// (up to the ring's size); for <see cref="PomeloTraceStage.Requested"/>, from the previous trip's
    /// <see cref="PomeloTraceStage.Posted"/> (the event bus and the script's handler).
    /// Empty when tracing is off or fewer than two trips were stamped.
    /// </summary>
    public static TimeSpan[] MedianStageTimes()
    {
        var last = Volatile.Read(ref _trip);
        var first = Math.Max(0, last - Trips + 1);
        if (!Enabled || last - first < 1)
            return [];
        var result = new TimeSpan[StageCount];
        var gaps = new List<long>();
        for (var s = 0; s < StageCount; s++)
        {
            gaps.Clear();
            // Trip "last" may still be under way: only trips followed by a request count.
            for (var t = first; t < last; t++)
            {
                var at = (t & (Trips - 1)) * StageCount;
                var from = s == 0 ? Stamps[at + StageCount - 1] : Stamps[at + s - 1];
                var to = s == 0 ? Stamps[((t + 1) & (Trips - 1)) * StageCount] : Stamps[at + s];
                if (from != 0 && to >= from)
                    gaps.Add(to - from);
            }
            gaps.Sort();
            result[s] = gaps.Count == 0 ? TimeSpan.Zero : Stopwatch.GetElapsedTime(0, gaps[gaps.Count / 2]);
        }
        return result;
    }
}
