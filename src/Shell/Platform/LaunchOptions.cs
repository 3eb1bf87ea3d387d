namespace GameHall.Shell.Platform;

/// <summary>
/// How this process was launched: its command-line arguments, and on the desktop the launch link and
/// intent extras that a device would hand over, read from the command line unless the host sets its own.
/// </summary>
public sealed class LaunchOptions
{
    private static LaunchOptions? _current;

    /// <value>The options in force; by default read from the process's own command line.</value>
    public static LaunchOptions Current
    {
        get => _current ??= FromCommandLine(Environment.GetCommandLineArgs());
        set => _current = value;
    }

    /// <value>The command-line arguments, the program first.</value>
    public IReadOnlyList<string> CommandLine { get; init; } = Environment.GetCommandLineArgs();

    /// <value>The link the application was launched by ("scheme://host/path?a=1&amp;b=2"), or none.</value>
    public string? LaunchLink { get; init; }

    /// <value>Extra text values of the launch, by name.</value>
    public IReadOnlyDictionary<string, string> Extras { get; init; } = new Dictionary<string, string>(StringComparer.Ordinal);

    /// <summary>
    /// Reads the desktop's launch options from a command line (the program first): "--launch-link LINK" and
    /// "--extra NAME=VALUE" (repeatable; the first value of a name wins), each also written with "=" after the
    /// option name. Every argument stays in <see cref="CommandLine"/> for the start parameters.
    /// </summary>
    public static LaunchOptions FromCommandLine(IReadOnlyList<string> commandLine)
    {
        string? link = null;
        var extras = new Dictionary<string, string>(StringComparer.Ordinal);
        for (var i = 1; i < commandLine.Count; i++)
        {
            if (TakeOption(commandLine, ref i, "--launch-link", out var value))
            {
                link ??= value;
            }
            else if (TakeOption(commandLine, ref i, "--extra", out value))
            {
                var eq = value.IndexOf('=', StringComparison.Ordinal);
                if (eq > 0)
                    extras.TryAdd(value[..eq], value[(eq + 1)..]);
            }
        }
        return new LaunchOptions { CommandLine = [.. commandLine], LaunchLink = link, Extras = extras };
    }

    private static bool TakeOption(IReadOnlyList<string> args, ref int i, string option, out string value)
    {
        value = "";
        var arg = args[i];
        if (arg.StartsWith(option + "=", StringComparison.Ordinal))
        {
            value = arg[(option.Length + 1)..];
            return true;
        }
        if (arg != option || i + 1 >= args.Count)
            return false;
        value = args[++i];
        return true;
    }

    /// <summary>Back to the process's own command line (tests).</summary>
    public static void Reset() => _current = null;
}
