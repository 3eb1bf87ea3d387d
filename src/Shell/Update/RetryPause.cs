using System.Globalization;
using GameHall.Engine.Net;

namespace GameHall.Shell.Update;

/// <summary>
/// How long the transfers of one run wait before asking again. A thousand clients that lost the same server
/// at the same moment and retried at fixed moments would come back together, in step, and knock it over
/// again; so the pause is drawn at random between zero and a ceiling that doubles with every failure in a
/// row of the whole run (not just of one file), up to <see cref="Cap"/>. A success lets the ceiling fall back.
/// A server that says when to come back (503 or 429 with Retry-After) is not asked before then, by any
/// transfer of the run (<see cref="HoldUntil"/>).
/// </summary>
/// <remarks>Thread-safe: every transfer of the run shares one instance.</remarks>
public sealed class RetryPause(TimeSpan first, TimeSpan cap, Func<double>? random = null)
{
    /// <summary>The ceiling of the pause after the first failure.</summary>
    public static readonly TimeSpan DefaultFirst = TimeSpan.FromSeconds(1);

    /// <summary>The highest ceiling.</summary>
    public static readonly TimeSpan DefaultCap = TimeSpan.FromSeconds(30);

    /// <summary>A Retry-After beyond this is taken as this: a wrong or hostile header must not park a client for a day.</summary>
    public static readonly TimeSpan LongestRetryAfter = TimeSpan.FromMinutes(5);

    private readonly Func<double> _random = random ?? Random.Shared.NextDouble;
    private int _streak;
    private long _heldUntil;

    public RetryPause()
        : this(DefaultFirst, DefaultCap)
    {
    }

    /// <summary>
    /// The road's rule before pauses were drawn: one second after every failure, Retry-After not read. Kept as
    /// the herd simulation's anchor, to show what it replaced.
    /// </summary>
    public static RetryPause FixedSecond() => new(TimeSpan.FromSeconds(1), TimeSpan.FromSeconds(1), static () => 1) { ReadsRetryAfter = false };

    /// <summary>False for a pause that treats a busy reply like any failure (the anchor's).</summary>
    public bool ReadsRetryAfter { get; init; } = true;

    public TimeSpan First { get; } = first;

    public TimeSpan Cap { get; } = cap;

    /// <summary>Failures in a row across the run so far.</summary>
    public int Streak => Volatile.Read(ref _streak);

    /// <summary>The ceiling after <paramref name="failures"/> failures in a row: First, doubled each time, at most Cap.</summary>
    public TimeSpan Ceiling(int failures)
    {
        if (failures <= 0)
            return TimeSpan.Zero;
        var doublings = Math.Min(failures - 1, 30);
        var ceiling = First.TotalSeconds * Math.Pow(2, doublings);
        return TimeSpan.FromSeconds(Math.Min(ceiling, Cap.TotalSeconds));
    }

    /// <summary>Counts one more failure of the run and draws its pause: anywhere between zero and the ceiling.</summary>
    public TimeSpan Failed() => TimeSpan.FromSeconds(_random() * Ceiling(Interlocked.Increment(ref _streak)).TotalSeconds);

    /// <summary>
    /// The pause a server asked for: never shorter than its Retry-After, spread over the half after it so that
    /// clients told the same number do not return in the same second. Does not count as a failure.
    /// </summary>
    public TimeSpan Asked(TimeSpan retryAfter)
    {
        var wait = retryAfter > LongestRetryAfter ? LongestRetryAfter : retryAfter;
        return wait + TimeSpan.FromSeconds(_random() * wait.TotalSeconds / 2);
    }

    /// <summary>
    /// Holds every transfer of the run until <paramref name="until"/>: a server that asked one of them to wait
    /// is as busy for the others, which would only collect a refusal each.
    /// </summary>
    public void HoldUntil(DateTimeOffset until)
    {
        var ticks = until.UtcTicks;
        long seen;
        do
            seen = Interlocked.Read(ref _heldUntil);
        while (ticks > seen && Interlocked.CompareExchange(ref _heldUntil, ticks, seen) != seen);
    }

    /// <summary>How long the run is still held at <paramref name="now"/>; zero when it is not.</summary>
    public TimeSpan HeldFor(DateTimeOffset now)
    {
        var left = Interlocked.Read(ref _heldUntil) - now.UtcTicks;
        return left > 0 ? TimeSpan.FromTicks(left) : TimeSpan.Zero;
    }

    /// <summary>A request went through: the ceiling falls back by half its doublings, so one lucky answer in a storm does not bring the whole herd back at once.</summary>
    public void Succeeded()
    {
        int seen;
        do
            seen = Volatile.Read(ref _streak);
        while (seen > 0 && Interlocked.CompareExchange(ref _streak, seen / 2, seen) != seen);
    }

    /// <summary>
    /// The wait a 503 or 429 reply asks for in its Retry-After (seconds, or a date), measured on
    /// <paramref name="clock"/>; none for any other reply, or a header that is missing or unreadable.
    /// </summary>
    public static TimeSpan? RetryAfterOf(WebRequest request, TimeProvider clock)
    {
        ArgumentNullException.ThrowIfNull(request);
        ArgumentNullException.ThrowIfNull(clock);
        if (request.ResponseCode is not (503 or 429) || !request.ResponseHeaders.TryGetValue("retry-after", out var value))
            return null;
        return Parse(value, clock.GetUtcNow());
    }

    /// <summary>A Retry-After value read at <paramref name="now"/>: whole seconds, or an HTTP date (a past one is zero).</summary>
    public static TimeSpan? Parse(string value, DateTimeOffset now)
    {
        ArgumentNullException.ThrowIfNull(value);
        var text = value.Trim();
        if (long.TryParse(text, NumberStyles.None, CultureInfo.InvariantCulture, out var seconds))
            return TimeSpan.FromSeconds(Math.Min(seconds, (long)LongestRetryAfter.TotalSeconds));
        if (DateTimeOffset.TryParseExact(text, "r", CultureInfo.InvariantCulture, DateTimeStyles.AssumeUniversal, out var at))
            return at <= now ? TimeSpan.Zero : at - now;
        return null;
    }
}
