/*
 * Registers itself with the static Log when constructed and queues each entry it is handed, for
 * tests to query, until disposal removes it.
 */
using System.Collections.Concurrent;
using GameHall.Engine.Logging;

namespace GameHall.TestSupport;

/// <summary>Collects the log entries written while it lives.</summary>
public sealed class LogCapture : ILogSink, IDisposable
{
    /// <summary>
    /// Concurrent, so threads may log while a test reads.
    /// </summary>
    private readonly ConcurrentQueue<LogEntry> _entries = new();

    public LogCapture() => Log.AddSink(this);

    /// <summary>
    /// A fresh copy per read: a list already taken does not grow.
    /// </summary>
    public IReadOnlyList<LogEntry> Entries => [.. _entries];

    /// <summary>
    /// Lazy, so each enumeration also sees entries queued since the property was read.
    /// </summary>
    public IEnumerable<string> Messages => _entries.Select(e => e.Message);

    public bool Has(string message) => _entries.Any(e => e.Message == message);

    public bool Has(LogKind kind, string message) => _entries.Any(e => e.Kind == kind && e.Message == message);

    public int Count(string message) => _entries.Count(e => e.Message == message);

    public void Write(in LogEntry entry) => _entries.Enqueue(entry);

    public void Dispose() => Log.RemoveSink(this);
}
