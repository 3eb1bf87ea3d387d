namespace GameHall.Authoring;

/// <summary>The app's sub-commands for hall and game authors: <c>gamehall-dev test</c> and <c>gamehall-dev new</c>.</summary>
public static class AuthorCommands
{
    /// <summary>Runs a sub-command named by the first argument; null when the arguments are the app's own.</summary>
    public static int? TryRun(IReadOnlyList<string> args) => args.Count == 0 ? null : args[0] switch
    {
        "test" => LuaTestRunner.Run([.. args.Skip(1)], Console.Out, Console.Error),
        "new" => TemplateWriter.Run([.. args.Skip(1)], Console.Out, Console.Error),
        "install-shell" => ShellInstallCommand.Run([.. args.Skip(1)], Console.Out, Console.Error),
        _ => null,
    };

    internal static int Usage(TextWriter errors, string message, string command)
    {
        errors.WriteLine($"gamehall-dev {command}: {message}");
        errors.WriteLine($"Try 'gamehall-dev {command} --help'.");
        return 2;
    }
}
