namespace GameHall.Engine.Logging;

/// <summary>Level of an entry in the engine's log stream.</summary>
public enum LogKind
{
    Log = 0,
    Warning = 1,
    Error = 2,
    Assert = 3,
    Exception = 4,
}

/// <summary>One entry of the log stream as listeners receive it.</summary>
public readonly record struct LogEntry(string Message, string StackTrace, LogKind Kind)
{
    /// <summary>The entry as the console and the log file write it: plain lines bare, the others after their level ("[Warning] ...").</summary>
    public string Line => Kind == LogKind.Log ? Message : $"[{Kind}] {Message}";
}
