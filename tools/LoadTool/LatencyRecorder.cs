namespace GameHall.LoadTool;

/// <summary>
/// Round-trip times from many threads into fixed buckets: 10 µs wide up to 100 ms, 1 ms wide up to 10 s. A
/// record is one interlocked increment, so thousands of connections can report without a lock and the
/// memory stays fixed however long the run; quantiles are exact to the bucket's width.
/// </summary>
public sealed class LatencyRecorder
{
    private const int FineBuckets = 10_000;      // 0 .. 100 ms by 10 µs
    private const int CoarseBuckets = 9_900;     // 100 ms .. 10 s by 1 ms
    private readonly long[] _counts = new long[FineBuckets + CoarseBuckets + 1];
    private long _maxMicros;

    public void Record(TimeSpan elapsed)
    {
        var micros = (long)elapsed.TotalMicroseconds;
        var bucket = micros < 100_000 ? (int)(micros / 10) : Math.Min(FineBuckets + (int)((micros - 100_000) / 1000), _counts.Length - 1);
        Interlocked.Increment(ref _counts[bucket]);
        long seen;
        while (micros > (seen = Volatile.Read(ref _maxMicros)) && Interlocked.CompareExchange(ref _maxMicros, micros, seen) != seen)
        {
        }
    }

    public long Count
    {
        get
        {
            long total = 0;
            for (var i = 0; i < _counts.Length; i++)
                total += Volatile.Read(ref _counts[i]);
            return total;
        }
    }

    public TimeSpan Max => TimeSpan.FromMicroseconds(Volatile.Read(ref _maxMicros));

    /// <summary>The upper edge of the bucket holding quantile <paramref name="q"/> (0 to 1); zero when nothing was recorded.</summary>
    public TimeSpan Quantile(double q)
    {
        var snapshot = new long[_counts.Length];
        long total = 0;
        for (var i = 0; i < snapshot.Length; i++)
            total += snapshot[i] = Volatile.Read(ref _counts[i]);
        if (total == 0)
            return TimeSpan.Zero;
        var rank = Math.Max(1, (long)Math.Ceiling(q * total));
        long seen = 0;
        for (var i = 0; i < snapshot.Length; i++)
        {
            seen += snapshot[i];
            if (seen >= rank)
                return TimeSpan.FromMicroseconds(i < FineBuckets ? (i + 1) * 10 : 100_000 + ((i - FineBuckets + 1) * 1000));
        }
        return Max;
    }

    public void Clear()
    {
        for (var i = 0; i < _counts.Length; i++)
            Interlocked.Exchange(ref _counts[i], 0);
        Interlocked.Exchange(ref _maxMicros, 0);
    }

    /// <summary>Takes the counts of <paramref name="other"/> into this one (a second's counts into the run's).</summary>
    public void Add(LatencyRecorder other)
    {
        for (var i = 0; i < _counts.Length; i++)
            Interlocked.Add(ref _counts[i], Interlocked.Exchange(ref other._counts[i], 0));
        var otherMax = Interlocked.Exchange(ref other._maxMicros, 0);
        long seen;
        while (otherMax > (seen = Volatile.Read(ref _maxMicros)) && Interlocked.CompareExchange(ref _maxMicros, otherMax, seen) != seen)
        {
        }
    }
}
