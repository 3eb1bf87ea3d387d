using System.CommandLine;

namespace GameHall.Shell.Core;

/// <summary>
/// How every program of the hall reads its command line: System.CommandLine parses it and writes the help
/// (<c>--help</c>, <c>-h</c>) from the options' own descriptions; a bad command line is named on stderr with a
/// pointer to the help. Exit codes: 0 done (and the help), 1 the job failed, 2 bad usage or options.
/// </summary>
public static class CommandLineRun
{
    public const int Done = 0;
    public const int Failed = 1;
    public const int BadUsage = 2;

    /// <summary>Parses <paramref name="args"/> and runs the chosen command's action; its result is the exit code.</summary>
    public static int Run(string program, RootCommand root, IReadOnlyList<string> args) =>
        Parse(program, root, args) is { } result ? result.Invoke(Configuration()) : BadUsage;

    /// <summary>As <see cref="Run"/>, for commands whose actions are asynchronous.</summary>
    public static async Task<int> RunAsync(string program, RootCommand root, IReadOnlyList<string> args, CancellationToken cancel = default) =>
        Parse(program, root, args) is { } result ? await result.InvokeAsync(Configuration(), cancel).ConfigureAwait(false) : BadUsage;

    /// <summary>The parse of a good command line; null, with the errors written to stderr, for a bad one.</summary>
    public static ParseResult? Parse(string program, RootCommand root, IReadOnlyList<string> args)
    {
        var result = root.Parse(args, Plain);
        if (result.Errors.Count == 0)
            return result;
        foreach (var error in result.Errors)
            Console.Error.WriteLine($"{program}: {error.Message}");
        Console.Error.WriteLine(TryHelp(program));
        return null;
    }

    /// <summary>Writes a usage error of the program's own checks (beyond the parser's) the same way; returns 2.</summary>
    public static int Usage(string program, string message)
    {
        Console.Error.WriteLine($"{program}: {message}");
        Console.Error.WriteLine(TryHelp(program));
        return BadUsage;
    }

    /// <summary>The line under every usage error.</summary>
    public static string TryHelp(string program) => $"Try '{program} --help'.";

    /// <summary>
    /// Arguments are taken as they are: one that starts with "@" is a value (a path, a start parameter), never a
    /// file of further arguments.
    /// </summary>
    public static ParserConfiguration Plain { get; } = new() { ResponseFileTokenReplacer = null };

    /// <summary>Help and output go to the console as it is now, so a caller that redirected it reads them.</summary>
    private static InvocationConfiguration Configuration() => new() { Output = Console.Out, Error = Console.Error };
}
