using System.Collections.Concurrent;

namespace GameHall.LoadTool;

/// <summary>What the simulated players report, from their connections' threads.</summary>
public sealed class LoadStats
{
    private long _connected;
    private long _answered;
    private long _pushes;
    private long _reconnects;
    private long _lost;

    /// <summary>Round trips of the current second; the reporter moves them into <see cref="Run"/> each second.</summary>
    public LatencyRecorder Second { get; } = new();

    public LatencyRecorder Run { get; } = new();

    public ConcurrentDictionary<string, long> Errors { get; } = new(StringComparer.Ordinal);

    public long Connected => Interlocked.Read(ref _connected);

    public long Answered => Interlocked.Read(ref _answered);

    public long Pushes => Interlocked.Read(ref _pushes);

    public long Reconnects => Interlocked.Read(ref _reconnects);

    /// <summary>Connections that ended after their player had entered the lobby (a connector that died, a kick).</summary>
    public long Lost => Interlocked.Read(ref _lost);

    public void Entered(bool again)
    {
        Interlocked.Increment(ref _connected);
        if (again)
            Interlocked.Increment(ref _reconnects);
    }

    public void Left()
    {
        Interlocked.Decrement(ref _connected);
        Interlocked.Increment(ref _lost);
    }

    public void Answer(TimeSpan roundTrip)
    {
        Interlocked.Increment(ref _answered);
        Second.Record(roundTrip);
    }

    public void Push() => Interlocked.Increment(ref _pushes);

    public void Error(string kind) => Errors.AddOrUpdate(kind, 1, static (_, n) => n + 1);

    public string ErrorText() =>
        Errors.IsEmpty ? "none" : string.Join(", ", Errors.OrderBy(e => e.Key, StringComparer.Ordinal).Select(e => e.Key + " " + e.Value));
}
