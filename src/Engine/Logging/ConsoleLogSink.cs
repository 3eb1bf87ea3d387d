namespace GameHall.Engine.Logging;

/// <summary>Writes entries to standard output; warnings and errors go to standard error.</summary>
public sealed class ConsoleLogSink : ILogSink
{
    public void Write(in LogEntry entry)
    {
        var writer = entry.Kind == LogKind.Log ? Console.Out : Console.Error;
        writer.WriteLine(entry.Kind == LogKind.Log ? entry.Message : $"[{entry.Kind}] {entry.Message}");
        if (entry.Kind is LogKind.Exception && entry.StackTrace.Length > 0)
            writer.WriteLine(entry.StackTrace);
    }
}
