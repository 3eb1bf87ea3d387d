namespace GameHall.Engine.Logging;

/// <summary>Writes entries to standard output; warnings and errors go to standard error.</summary>
/// <param name="minimum">Entries below this level are left out (the app keeps plain lines for its log file).</param>
public sealed class ConsoleLogSink(LogKind minimum = LogKind.Log) : ILogSink
{
    public void Write(in LogEntry entry)
    {
        if (entry.Kind < minimum)
            return;
        var writer = entry.Kind == LogKind.Log ? Console.Out : Console.Error;
        writer.WriteLine(entry.Line);
        if (entry.Kind is LogKind.Exception && entry.StackTrace.Length > 0)
            writer.WriteLine(entry.StackTrace);
    }
}
