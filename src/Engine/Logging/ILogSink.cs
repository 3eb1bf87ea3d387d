namespace GameHall.Engine.Logging;

/// <summary>Where log entries are written (console, file). Called from any thread under the log's lock.</summary>
public interface ILogSink
{
    void Write(in LogEntry entry);
}
