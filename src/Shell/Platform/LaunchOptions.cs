namespace GameHall.Shell.Platform;

/// <summary>
/// How this process was launched: its command-line arguments, and on the desktop the launch link and
/// intent extras that a device would hand over. The desktop app fills it from its command line before boot.
/// </summary>
public sealed class LaunchOptions
{
    private static LaunchOptions? _current;

    /// <value>The options in force; by default the process's own command line, without a link or extras.</value>
    public static LaunchOptions Current
    {
        get => _current ??= new LaunchOptions();
        set => _current = value;
    }

    /// <value>The command-line arguments, the program first.</value>
    public IReadOnlyList<string> CommandLine { get; init; } = Environment.GetCommandLineArgs();

    /// <value>The link the application was launched by ("scheme://host/path?a=1&amp;b=2"), or none.</value>
    public string? LaunchLink { get; init; }

    /// <value>Extra text values of the launch, by name.</value>
    public IReadOnlyDictionary<string, string> Extras { get; init; } = new Dictionary<string, string>(StringComparer.Ordinal);

    /// <summary>Back to the process's own command line (tests).</summary>
    public static void Reset() => _current = null;
}
