using GameHall.Shell.Platform.Desktop;

namespace GameHall.TestSupport;

/// <summary>Starts nothing: records each program the desktop bridge would start. Linked into every test project that runs the shell.</summary>
internal sealed class RecordingLauncher : IProcessLauncher
{
    public List<(string Program, string[] Arguments)> Started { get; } = [];

    /// <summary>The exit callbacks of the started programs, in order; a test calls one to end that program.</summary>
    public List<Action<int>?> Exits { get; } = [];

    /// <summary>Programs that count as installed.</summary>
    public HashSet<string> Available { get; } = [];

    /// <summary>When set, every start throws it, as a missing or broken handler.</summary>
    public Exception? Failure { get; set; }

    public void Start(string program, IReadOnlyList<string> arguments, Action<int>? exited = null)
    {
        if (Failure is not null)
            throw Failure;
        Started.Add((program, [.. arguments]));
        Exits.Add(exited);
    }

    public bool IsAvailable(string program) => Available.Contains(program);
}
