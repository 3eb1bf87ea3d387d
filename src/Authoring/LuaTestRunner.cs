/*
 * Turns the arguments of the test command into a run over a content folder and an exit code. Run
 * reads the options, rejects bad usage before anything is built, collects the files through
 * FindTests and hands them to RunFiles. That builds one installation in a scratch folder, gives
 * each test file its own session against it, and tears both down whatever happens. Results are
 * printed through Print as the sessions report them and gathered in one list, from which the
 * report, the totals and the exit code are drawn.
 */
using GameHall.Desktop;
using System.Diagnostics;
using GameHall.PackTool;

namespace GameHall.Authoring;

/// <summary>
/// <c>gamehall-dev test</c>: builds a content folder, serves it on 127.0.0.1 and runs every facade's Lua tests
/// ("&lt;facade&gt;/tests/*_test.lua") against the app on the deterministic headless host. Prints one line per
/// test (a failure with its message and Lua traceback), closes with "N passed, N failed", and writes JUnit
/// XML when asked. Exit code 0 when every test passed, 1 when one failed or the content did not build, 2 on
/// bad usage.
/// </summary>
public static class LuaTestRunner
{
    /// <summary>
    /// Looked for directly inside a facade folder; FindTests does not descend further, so a test
    /// file in a subfolder of this one is not found.
    /// </summary>
    public const string TestsDir = "tests";
    public const string TestPattern = "*_test.lua";

    public const string HelpText = """
        Usage: gamehall-dev test [CONTENT] [options]

        Runs the Lua tests of a content folder (default: ./content): every CONTENT/<facade>/tests/*_test.lua,
        against the app built from CONTENT, on a headless host with a fake clock, served on 127.0.0.1.

        Options:
          --junit FILE            also write the results as JUnit XML to FILE
          --files                 read the scripts as plain files from CONTENT instead of the built packs
          --filter TEXT           run only the tests whose "suite > name" contains TEXT
          --window                run the app in a window (needed by screenshot_matches; use xvfb-run -a)
          --update-screenshots    write the reference pictures instead of comparing with them
          --help                  print this text

        Exit code: 0 all passed, 1 a test failed (or the content did not build), 2 bad usage.
        """;

    /// <summary>
    /// Arguments are read left to right and the first decisive one wins: "--help --bogus" prints
    /// the help and gives 0, while "--bogus --help" gives 2. In the switch, "continue" moves on to
    /// the next argument, so only text that matches no option reaches the checks below it.
    /// </summary>
    public static int Run(IReadOnlyList<string> args, TextWriter output, TextWriter errors)
    {
        string? content = null, junit = null, filter = null;
        bool files = false, window = false, update = false;
        for (var i = 0; i < args.Count; i++)
        {
            var arg = args[i];
            switch (arg)
            {
                case "--help":
                    output.Write(HelpText);
                    return 0;
                case "--files":
                    files = true;
                    continue;
                case "--window":
                    window = true;
                    continue;
                case "--update-screenshots":
                    update = true;
                    continue;
                case "--junit" or "--filter":
                    // The value is taken as it stands, even when it begins with "--"; only a
                    // missing or empty one is refused. For "--filter login", args[++i] also steps
                    // over "login", which would otherwise be read as the content folder.
                    if (i + 1 >= args.Count || args[i + 1].Length == 0)
                        return AuthorCommands.Usage(errors, $"{arg} needs a value", "test");
                    if (arg == "--junit")
                        junit = args[++i];
                    else
                        filter = args[++i];
                    continue;
            }
            if (arg.StartsWith("--", StringComparison.Ordinal))
                return AuthorCommands.Usage(errors, $"unknown option '{arg}'", "test");
            if (content is not null)
                return AuthorCommands.Usage(errors, $"unexpected argument '{arg}' (one content folder)", "test");
            content = arg;
        }
        content ??= "content";
        if (!Directory.Exists(content))
            return AuthorCommands.Usage(errors, $"no content folder '{content}'", "test");
        // FindTests builds its paths on this one, so the test files it returns are absolute too.
        var contentDir = Path.GetFullPath(content);
        var testFiles = FindTests(contentDir);
        // Finding nothing to run gives 1 rather than 0, so a mistyped folder layout cannot pass
        // for a successful run.
        if (testFiles.Count == 0)
        {
            errors.WriteLine($"gamehall-dev test: no test files ({TestsDir}/{TestPattern}) in the facade folders of {content}");
            return 1;
        }
        if (window && GameHall.Desktop.Program.CheckDisplay(new DesktopOptions()) is not null)
            return AuthorCommands.Usage(errors, "--window needs a display: run under xvfb-run -a", "test");
        var options = new LuaTestOptions { FileMode = files, Filter = filter, Window = window, UpdateScreenshots = update };
        return RunFiles(contentDir, testFiles, options, junit, output, errors);
    }

    /// <summary>Every facade's test files, in name order.</summary>
    public static List<string> FindTests(string contentDir) =>
        [.. Directory.GetDirectories(contentDir).Order(StringComparer.Ordinal)
            .Where(d => File.Exists(Path.Combine(d, ContentReader.FacadeFile)) && Directory.Exists(Path.Combine(d, TestsDir)))
            .SelectMany(d => Directory.GetFiles(Path.Combine(d, TestsDir), TestPattern).Order(StringComparer.Ordinal))];

    private static int RunFiles(string contentDir, List<string> testFiles, LuaTestOptions options, string? junit, TextWriter output, TextWriter errors)
    {
        var total = Stopwatch.StartNew();
        var work = Directory.CreateTempSubdirectory("gamehall-test").FullName;
        var results = new List<TestResult>();
        try
        {
            TestInstallation installation;
            try
            {
                // Only these three kinds of exception count as a failed build, which ends with 1
                // and neither totals nor a JUnit file. Others reach the caller, after the outer
                // finally has run.
                installation = TestInstallation.CreateAsync(contentDir, work).GetAwaiter().GetResult();
            }
            catch (Exception ex) when (ex is PackBuildException or IOException or System.Text.Json.JsonException)
            {
                errors.WriteLine("gamehall-dev test: the content did not build: " + ex.Message);
                return 1;
            }
            try
            {
                // The using disposes each session before the next file's begins, while the
                // installation is shared by them all.
                foreach (var file in testFiles)
                {
                    using var session = new LuaTestSession(installation, options, file, output);
                    results.AddRange(session.Run(() => output.WriteLine(session.DisplayName), r => Print(r, output)));
                }
            }
            finally
            {
                // Disposed before the outer finally deletes the work folder it was created in.
                installation.DisposeAsync().AsTask().GetAwaiter().GetResult();
            }
        }
        finally
        {
            TestApp.ResetShell();
            try
            {
                Directory.Delete(work, true);
            }
            catch (IOException)
            {
                // A file still held open is left to the temporary folder's own clean-up.
            }
        }
        // Stopped after the teardown, so the reported time covers building and clean-up as well as
        // the tests.
        total.Stop();
        if (junit is not null)
            JUnitReport.Write(junit, results, total.Elapsed);
        var failed = results.Count(r => !r.Passed);
        output.WriteLine($"time {total.Elapsed.TotalSeconds:F1} s");
        output.WriteLine($"{results.Count - failed} passed, {failed} failed");
        return failed == 0 ? 0 : 1;
    }

    /// <summary>
    /// Failure and traceback are joined and split again so that each line gets the same indent.
    /// Blank lines are dropped, which also covers a null or empty part, and TrimEnd removes a
    /// trailing carriage return but keeps the traceback's own indentation.
    /// </summary>
    private static void Print(TestResult result, TextWriter output)
    {
        var time = $"({result.Time.TotalSeconds:F2} s)";
        if (result.Passed)
        {
            output.WriteLine($"  ok    {result.FullName} {time}");
            return;
        }
        output.WriteLine($"  FAIL  {result.FullName} {time}");
        foreach (var line in (result.Failure + "\n" + result.Traceback).Split('\n'))
            if (line.Trim().Length > 0)
                output.WriteLine("        " + line.TrimEnd());
    }
}
