/*
 * Dispatches the developer commands: Main offers the arguments to AuthorCommands.TryRun and
 * returns its code if it gives one; otherwise a lone --help or -h prints the usage to standard
 * output with code 0, and anything else prints it to standard error with code 2.
 */
namespace GameHall.Authoring;

internal static class Program
{
    private const string Usage = """
        Usage: gamehall-dev test [CONTENT] [options]   run a content folder's Lua tests (gamehall-dev test --help)
               gamehall-dev new hall|game NAME [DIR]   write a minimal working hall or game (gamehall-dev new --help)
               gamehall-dev install-shell PACKAGE ...  install a signed shell package into a per-user installation

        The developer's executable: the player's app (gamehall) carries none of the tools these commands use.
        """;

    private static int Main(string[] args)
    {
        if (AuthorCommands.TryRun(args) is { } code)
            return code;
        if (args is ["--help"] or ["-h"])
        {
            Console.Out.Write(Usage);
            return 0;
        }
        Console.Error.Write(Usage);
        return 2;
    }
}
