using System.Diagnostics;
using System.Globalization;
using System.Text;
using GameHall.Engine;
using GameHall.Engine.Logging;

namespace GameHall.Desktop.Diagnostics;

/// <summary>
/// The frame trace (--trace-frames FILE): the start and the end of every frame and every log line as it is
/// written, each stamped with the monotonic clock in microseconds, so a start can be read frame by frame
/// against the moment the program was launched (bench/boot-timeline.sh).
/// </summary>
/// <remarks>
/// Lines: "T frame N start DT" (DT: the frame's delta in ms), "T frame N end", "T log THREAD TEXT". The file
/// is flushed at every frame's end, so a run that is killed keeps all but its last frame.
/// </remarks>
public sealed class FrameTrace : ILogSink, IDisposable
{
    private readonly Lock _lock = new();
    private readonly StreamWriter _writer;
    private readonly List<IDisposable> _hooks = [];

    /// <summary>Starts with the log lines; the frames follow once <see cref="Attach"/> names the engine.</summary>
    public FrameTrace(string path)
    {
        Directory.CreateDirectory(Path.GetDirectoryName(Path.GetFullPath(path))!);
        _writer = new StreamWriter(path, append: false, new UTF8Encoding(false));
        Log.AddSink(this);
    }

    /// <summary>The trace, or none (said in the log) when the file cannot be written: a trace never stops a run.</summary>
    public static FrameTrace? TryOpen(string path)
    {
        try
        {
            return new FrameTrace(path);
        }
        catch (Exception ex) when (ex is IOException or UnauthorizedAccessException or NotSupportedException or ArgumentException)
        {
            Log.Error($"gamehall: --trace-frames {path}: {ex.Message}");
            return null;
        }
    }

    public void Attach(GameEngine engine)
    {
        _hooks.Add(engine.AddHook(FramePhase.EarlyUpdate, () =>
            Line($"frame {engine.Time.FrameCount} start {(engine.Time.UnscaledDeltaTime * 1000).ToString("F1", CultureInfo.InvariantCulture)}")));
        _hooks.Add(engine.AddHook(FramePhase.EndOfFrame, () =>
        {
            Line($"frame {engine.Time.FrameCount} end");
            Flush();
        }));
    }

    /// <summary>Microseconds on the monotonic clock (the one a launcher's monotonic time reads on Linux).</summary>
    public static long Now() => (long)(Stopwatch.GetTimestamp() * (1_000_000.0 / Stopwatch.Frequency));

    public void Write(in LogEntry entry)
    {
        var text = entry.Message.ReplaceLineEndings(" ");
        Line($"log {Environment.CurrentManagedThreadId} {text}");
    }

    private void Line(string text)
    {
        var stamp = Now().ToString(CultureInfo.InvariantCulture);
        lock (_lock)
        {
            _writer.Write(stamp);
            _writer.Write(' ');
            _writer.WriteLine(text);
        }
    }

    private void Flush()
    {
        lock (_lock)
            _writer.Flush();
    }

    public void Dispose()
    {
        Log.RemoveSink(this);
        foreach (var hook in _hooks)
            hook.Dispose();
        lock (_lock)
            _writer.Dispose();
    }
}
