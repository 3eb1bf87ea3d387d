using System.Collections.Concurrent;
using System.Diagnostics;

namespace GameHall.Engine.Logging;

/// <summary>
/// The engine's log stream. Anything may write from any thread; listeners are always called on the main thread.
/// </summary>
/// <remarks>
/// A write on the main thread reaches the sinks and listeners at once, inside the call, so a listener
/// that turns errors into events sees them in order with the code that logged them. Writes from other
/// threads are queued and delivered at the start of the next frame (<see cref="DeliverQueued"/>).
/// Sinks (console, file) are written at once from any thread.
/// </remarks>
public static class Log
{
    private static readonly ConcurrentQueue<LogEntry> Pending = new();
    private static readonly Lock SinkLock = new();
    private static readonly List<ILogSink> Sinks = [];
    private static int _mainThreadId = Environment.CurrentManagedThreadId;

    /// <summary>Raised on the main thread for every entry.</summary>
    public static event Action<LogEntry>? MessageReceived;

    /// <summary>The thread on which listeners run; the engine claims the thread that creates it.</summary>
    public static void ClaimMainThread() => _mainThreadId = Environment.CurrentManagedThreadId;

    public static bool IsMainThread => Environment.CurrentManagedThreadId == _mainThreadId;

    public static void AddSink(ILogSink sink)
    {
        lock (SinkLock)
            Sinks.Add(sink);
    }

    public static void RemoveSink(ILogSink sink)
    {
        lock (SinkLock)
            Sinks.Remove(sink);
    }

    public static void Info(object? message) => Write(LogKind.Log, message?.ToString() ?? "Null", null);

    public static void Warning(object? message) => Write(LogKind.Warning, message?.ToString() ?? "Null", null);

    public static void Error(object? message) => Write(LogKind.Error, message?.ToString() ?? "Null", null);

    public static void Exception(Exception exception) =>
        Write(LogKind.Exception, $"{exception.GetType().Name}: {exception.Message}", exception.StackTrace ?? "");

    /// <summary>Writes one entry; <paramref name="stackTrace"/> defaults to the caller's stack for errors.</summary>
    public static void Write(LogKind kind, string message, string? stackTrace)
    {
        stackTrace ??= kind is LogKind.Error or LogKind.Assert ? new StackTrace(2, false).ToString() : "";
        var entry = new LogEntry(message, stackTrace, kind);
        lock (SinkLock)
        {
            foreach (var sink in Sinks)
            {
                try
                {
                    sink.Write(entry);
                }
                catch (IOException)
                {
                    // A full disk or a closed console must never take the game down with it.
                }
            }
        }

        // Without a running engine there is no frame to deliver on later, so the writer's thread delivers.
        if (IsMainThread || GameEngine.TryGetCurrent() is null)
            Deliver(entry);
        else
            Pending.Enqueue(entry);
    }

    /// <summary>Hands entries written on other threads to the listeners; the frame loop calls it.</summary>
    public static void DeliverQueued()
    {
        while (Pending.TryDequeue(out var entry))
            Deliver(entry);
    }

    private static void Deliver(LogEntry entry)
    {
        var handlers = MessageReceived;
        if (handlers is null)
            return;
        foreach (var handler in handlers.GetInvocationList())
        {
            try
            {
                ((Action<LogEntry>)handler)(entry);
            }
            catch (Exception ex) when (ex is not OutOfMemoryException)
            {
                // A failing listener must not silence the others, nor recurse into itself.
                Console.Error.WriteLine($"log listener failed: {ex.Message}");
            }
        }
    }
}
