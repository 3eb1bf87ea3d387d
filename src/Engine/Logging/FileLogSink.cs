/*
 * Keeps one append stream open from construction to disposal and writes each entry as a line,
 * taking no lock itself and relying on its caller's.
 */
using System.Text;

namespace GameHall.Engine.Logging;

/// <summary>Appends entries to a log file (UTF-8, flushed per entry so a crash keeps the last lines).</summary>
public sealed class FileLogSink : ILogSink, IDisposable
{
    private readonly StreamWriter _writer;

    public FileLogSink(string path)
    {
        // GetFullPath comes first because a bare file name has no directory part to create.
        Directory.CreateDirectory(Path.GetDirectoryName(Path.GetFullPath(path))!);
        var stream = new FileStream(path, FileMode.Append, FileAccess.Write, FileShare.ReadWrite);
        _writer = new StreamWriter(stream, new UTF8Encoding(false)) { AutoFlush = true };
    }

    public void Write(in LogEntry entry)
    {
        _writer.WriteLine(entry.Kind == LogKind.Log ? entry.Message : $"[{entry.Kind}] {entry.Message}");
        // TrimEnd drops the trace's final line break, which would leave a blank line.
        if (entry.Kind is LogKind.Error or LogKind.Exception && entry.StackTrace.Length > 0)
            _writer.WriteLine(entry.StackTrace.TrimEnd());
    }

    public void Dispose() => _writer.Dispose();
}
