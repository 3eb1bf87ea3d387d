using System.Diagnostics;
using System.Globalization;
using GameHall.Shell.Net.Pomelo;

namespace GameHall.Benchmarks.Paired;

/// <summary>Reads the shell's round-trip stamps (<see cref="PomeloTrace"/>) into stage times and slow trips.</summary>
internal static class PomeloTraceReport
{
    private const int Last = PomeloTrace.StageCount - 1;

    /// <summary>Each whole trip longer than <paramref name="limit"/>, with the time of each of its stages, in words.</summary>
    public static IEnumerable<string> SlowTrips(TimeSpan limit)
    {
        var (first, last) = WholeTrips();
        for (var t = first; t < last; t++)
        {
            var next = PomeloTrace.Stamp(t + 1, 0);
            if (PomeloTrace.Stamp(t, 0) == 0 || Stopwatch.GetElapsedTime(PomeloTrace.Stamp(t, 0), next) <= limit)
                continue;
            var parts = new List<string>();
            for (var s = 1; s < PomeloTrace.StageCount; s++)
                parts.Add(string.Create(CultureInfo.InvariantCulture, $"{(PomeloTraceStage)s} {Stopwatch.GetElapsedTime(PomeloTrace.Stamp(t, s - 1), PomeloTrace.Stamp(t, s)).TotalMicroseconds:0}"));
            parts.Add(string.Create(CultureInfo.InvariantCulture, $"next request {Stopwatch.GetElapsedTime(PomeloTrace.Stamp(t, Last), next).TotalMicroseconds:0}"));
            yield return string.Create(CultureInfo.InvariantCulture, $"trip {t}: ") + string.Join(", ", parts) + " µs";
        }
    }

    /// <summary>Each whole trip's time from its request to the next trip's request, oldest first (up to the ring's size).</summary>
    public static TimeSpan[] TripTimes()
    {
        var (first, last) = WholeTrips();
        if (!PomeloTrace.Enabled || last - first < 1)
            return [];
        var result = new List<TimeSpan>();
        for (var t = first; t < last; t++)
        {
            var from = PomeloTrace.Stamp(t, 0);
            var to = PomeloTrace.Stamp(t + 1, 0);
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
        var (first, last) = WholeTrips();
        if (!PomeloTrace.Enabled || last - first < 1)
            return [];
        var result = new TimeSpan[PomeloTrace.StageCount];
        var gaps = new List<long>();
        for (var s = 0; s < PomeloTrace.StageCount; s++)
        {
            gaps.Clear();
            for (var t = first; t < last; t++)
            {
                var from = s == 0 ? PomeloTrace.Stamp(t, Last) : PomeloTrace.Stamp(t, s - 1);
                var to = s == 0 ? PomeloTrace.Stamp(t + 1, 0) : PomeloTrace.Stamp(t, s);
                if (from != 0 && to >= from)
                    gaps.Add(to - from);
            }
            gaps.Sort();
            result[s] = gaps.Count == 0 ? TimeSpan.Zero : Stopwatch.GetElapsedTime(0, gaps[gaps.Count / 2]);
        }
        return result;
    }

    // Trip "last" may still be under way: only trips followed by a request count.
    private static (int First, int Last) WholeTrips()
    {
        var last = PomeloTrace.LastTrip;
        return (Math.Max(0, last - PomeloTrace.RingSize + 1), last);
    }
}
