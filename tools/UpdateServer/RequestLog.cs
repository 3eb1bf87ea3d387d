using System.Collections.Concurrent;

namespace GameHall.UpdateServer;

/// <summary>One request as it arrived and how it was answered.</summary>
public sealed record RequestRecord(long Sequence, string Path, string Query, string? Range, int Status, long BodyBytes, string? Fault);

/// <summary>Every request the server saw, in arrival order; tests read it to see what the client asked for.</summary>
public sealed class RequestLog
{
    private readonly ConcurrentQueue<RequestRecord> _records = new();

    internal void Add(RequestRecord record) => _records.Enqueue(record);

    public IReadOnlyList<RequestRecord> Snapshot() => [.. _records.OrderBy(static r => r.Sequence)];

    /// <summary>Requests for <paramref name="path"/> (without the leading "/" and the query).</summary>
    public IReadOnlyList<RequestRecord> For(string path) => [.. Snapshot().Where(r => r.Path == path)];

    public int Count => _records.Count;

    public void Clear() => _records.Clear();
}
