using GameHall.Desktop.Platform;

namespace GameHall.TestSupport;

/// <summary>Starts nothing: records each program the desktop bridge would start.that runs the shell.</summary>
public sealed class RecordingLauncher : IProcessLauncher
{
    public List<(string Program, string[] Arguments)> Started { get; } = [];

    /// <summary>The exit callbacks of the started programs, in order; a test calls one to end that program.</summary>
    public List<Action<int>?> Exits { get; } = [];

    /// <summary>Programs that count as installed.</summary>
    public HashSet<string> Available { get; } = [];

    /// <summary>When set, every start throws it, as a missing or broken handler.</summary>
    public Exception? Failure { get; set; }

    /// <summary>
    /// Programs that are recorded and also really started, for a test of a harmless local tool (the clipboard's
    /// under a virtual screen); they count as installed when the search path has them.
    /// </summary>
    public HashSet<string> PassedThrough { get; } = [];

    public void Start(string program, IReadOnlyList<string> arguments, Action<int>? exited = null)
    {
        if (Failure is not null)
            throw Failure;
        Started.Add((program, [.. arguments]));
        Exits.Add(exited);
        if (PassedThrough.Contains(program))
            new SystemProcessLauncher().Start(program, arguments, exited);
    }

    public bool IsAvailable(string program) =>
        Available.Contains(program) || (PassedThrough.Contains(program) && new SystemProcessLauncher().IsAvailable(program));
}
