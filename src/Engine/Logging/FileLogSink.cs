using System.Globalization;
using System.Text;

namespace GameHall.Engine.Logging;

/// <summary>
/// Appends entries to a log file (UTF-8, flushed per entry so a crash keeps the last lines). With rotation
/// on, each run starts a fresh file, the earlier runs' files are kept as "name.1.log" (the last run) up to
/// "name.{keep}.log", and a run whose file grows past the size cap rotates again, so the log folder never
/// holds more than (keep + 1) × cap bytes.
/// </summary>
public sealed class FileLogSink : ILogSink, IDisposable
{
    private readonly Lock _lock = new();
    private readonly string _path;
    private readonly int _keep;
    private readonly long _maxBytes;
    private StreamWriter _writer;

    /// <param name="path">The log file.</param>
    /// <param name="keep">Earlier files kept beside it; 0 appends to one file without rotating.</param>
    /// <param name="maxBytes">Size at which a run's file is rotated; only with <paramref name="keep"/> above 0.</param>
    public FileLogSink(string path, int keep = 0, long maxBytes = long.MaxValue)
    {
        _path = Path.GetFullPath(path);
        _keep = keep;
        _maxBytes = maxBytes;
        Directory.CreateDirectory(Path.GetDirectoryName(_path)!);
        if (_keep > 0)
            Rotate();
        _writer = Open();
    }

    /// <summary>The file of rotation <paramref name="index"/> (1 = the most recent earlier one).</summary>
    public static string RotatedPath(string path, int index) =>
        Path.Combine(Path.GetDirectoryName(path)!, Path.GetFileNameWithoutExtension(path) + "."
            + index.ToString(CultureInfo.InvariantCulture) + Path.GetExtension(path));

    public void Write(in LogEntry entry)
    {
        lock (_lock)
        {
            _writer.WriteLine(entry.Line);
            if (entry.Kind is LogKind.Error or LogKind.Exception && entry.StackTrace.Length > 0)
                _writer.WriteLine(entry.StackTrace.TrimEnd());
            if (_keep > 0 && _writer.BaseStream.Length > _maxBytes)
            {
                _writer.Dispose();
                Rotate();
                _writer = Open();
            }
        }
    }

    private StreamWriter Open()
    {
        var stream = new FileStream(_path, FileMode.Append, FileAccess.Write, FileShare.ReadWrite);
        return new StreamWriter(stream, new UTF8Encoding(false)) { AutoFlush = true };
    }

    /// <summary>Moves the current file to ".1", ".1" to ".2" and so on; the oldest beyond <see cref="_keep"/> is dropped.</summary>
    private void Rotate()
    {
        try
        {
            File.Delete(RotatedPath(_path, _keep));
            for (var i = _keep - 1; i >= 1; i--)
            {
                var from = RotatedPath(_path, i);
                if (File.Exists(from))
                    File.Move(from, RotatedPath(_path, i + 1), overwrite: true);
            }
            if (File.Exists(_path))
                File.Move(_path, RotatedPath(_path, 1), overwrite: true);
        }
        catch (Exception ex) when (ex is IOException or UnauthorizedAccessException)
        {
            // Another run holding the files open: this run appends to the current file instead.
        }
    }

    public void Dispose()
    {
        lock (_lock)
            _writer.Dispose();
    }
}
