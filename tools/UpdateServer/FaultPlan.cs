using System.Collections.Concurrent;

namespace GameHall.UpdateServer;

/// <summary>What a fault does to the request it hits.</summary>
public enum FaultKind
{
    /// <summary>Answer 500 without a body.</summary>
    Status500,
    /// <summary>Drop the connection before any response.</summary>
    Reset,
    /// <summary>Announce the whole length, send only part of the body, then drop the connection.</summary>
    Truncate,
    /// <summary>Answer a range request with 200 and the whole file.</summary>
    IgnoreRange,
    /// <summary>Answer a range request with 206 and a Content-Range one byte later than asked.</summary>
    WrongContentRange,
    /// <summary>Never answer; the request hangs until the client gives up.</summary>
    Stall,
    /// <summary>Answer as asked, but with the first byte of the body inverted.</summary>
    Corrupt,
    /// <summary>Answer 503 without a body and with a Retry-After of <see cref="FaultRule.RetryAfter"/> (a busy server).</summary>
    Busy,
    /// <summary>Answer 429 without a body and with a Retry-After of <see cref="FaultRule.RetryAfter"/> (a rate limit).</summary>
    TooMany,
}

/// <summary>A fault that hits matching requests: the Nth request of all, or the first <see cref="Times"/> requests of a path.</summary>
public sealed class FaultRule
{
    /// <summary>Only requests whose path contains this text; none matches every path.</summary>
    public string? PathContains { get; init; }

    /// <summary>Only requests whose Range header is this text (e.g. "bytes=0-9"); none matches any request.</summary>
    public string? Range { get; init; }

    /// <summary>Only the Nth request the server receives (1-based); 0 for any.</summary>
    public int Nth { get; init; }

    /// <summary>How many matching requests it hits; -1 for all of them.</summary>
    public int Times { get; init; } = -1;

    public FaultKind Kind { get; init; }

    /// <summary>Bytes of the body sent before a <see cref="FaultKind.Truncate"/> drops the connection.</summary>
    public long TruncateAfter { get; init; }

    /// <summary>The Retry-After value a <see cref="FaultKind.Busy"/> or <see cref="FaultKind.TooMany"/> reply carries (seconds or a date).</summary>
    public string RetryAfter { get; init; } = "1";

    internal int Hits;
}

/// <summary>
/// The faults in force, changeable while the server runs: a delay before every answer, a bandwidth
/// limit per response, and rules for particular requests.
/// </summary>
public sealed class FaultPlan
{
    private readonly ConcurrentQueue<FaultRule> _rules = new();

    /// <value>Milliseconds to wait before answering each request; 0 for none.</value>
    public int DelayMs { get; set; }

    /// <value>Bytes per second each response is held to; 0 for no limit.</value>
    public long ThrottleBytesPerSecond { get; set; }

    public void Add(FaultRule rule) => _rules.Enqueue(rule);

    public void Clear()
    {
        _rules.Clear();
        DelayMs = 0;
        ThrottleBytesPerSecond = 0;
    }

    /// <summary>The rule that hits request number <paramref name="sequence"/> for <paramref name="path"/> (with <paramref name="range"/>, its Range header), if any.</summary>
    internal FaultRule? Match(long sequence, string path, string? range = null)
    {
        foreach (var rule in _rules)
        {
            if (rule.Nth > 0 && rule.Nth != sequence)
                continue;
            if (rule.Range is not null && rule.Range != range)
                continue;
            if (rule.PathContains is not null && !path.Contains(rule.PathContains, StringComparison.Ordinal))
                continue;
            if (rule.Times >= 0)
            {
                var hits = Interlocked.Increment(ref rule.Hits);
                if (hits > rule.Times)
                    continue;
            }
            return rule;
        }
        return null;
    }
}
