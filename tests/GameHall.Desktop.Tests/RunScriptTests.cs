/*
 * Runs the script in a child bash and judges it by its exit code and its two output streams.
 * RunScript starts the process, drains both streams and hands back all three results, and each
 * test only picks arguments and checks them. Help has to succeed with nothing on the error stream,
 * while a refused option has to give code 2 with nothing on standard output.
 */
using System.Diagnostics;
using System.Text.RegularExpressions;
using GameHall.Desktop.Tests.EndToEnd;
using GameHall.TestSupport;

namespace GameHall.Desktop.Tests;

/// <summary>scripts/run.sh answers help and bad options itself, before it builds or starts anything.</summary>
[Needs(Outside.Screen)]
public sealed partial class RunScriptTests
{
    private static (int Code, string Out, string Err) RunScript(params string[] args)
    {
        // ArgumentList passes each argument as it is, so no quoting is needed for an option or a
        // path with spaces.
        var info = new ProcessStartInfo("bash") { RedirectStandardOutput = true, RedirectStandardError = true, UseShellExecute = false };
        info.ArgumentList.Add(Path.Combine(DemoInstallation.RepoRoot, "scripts", "run.sh"));
        foreach (var a in args)
            info.ArgumentList.Add(a);
        // An unset display would otherwise be the first thing it reports.
        info.Environment["DISPLAY"] = ":none";
        using var process = Process.Start(info)!;
        // Both reads start before the wait: a child that fills a pipe nobody drains would block
        // and look like a timeout.
        var output = process.StandardOutput.ReadToEndAsync();
        var error = process.StandardError.ReadToEndAsync();
        if (!process.WaitForExit(TimeSpan.FromSeconds(30)))
        {
            // The whole tree is killed because the script may have started children of its own,
            // which would outlive bash.
            process.Kill(entireProcessTree: true);
            throw new TimeoutException("run.sh did not answer by itself");
        }
        return (process.ExitCode, output.GetAwaiter().GetResult(), error.GetAwaiter().GetResult());
    }

    [Fact]
    public void Help_ListsEveryAppOption_AndTheDemoVariables()
    {
        var (code, output, error) = RunScript("--help");

        Assert.Equal(0, code);
        Assert.Equal("", error);
        // The names come from the app's own help text, so an option added there fails this test
        // until the script's help lists it too.
        foreach (Match option in OptionName().Matches(DesktopOptions.HelpText))
            Assert.Contains(option.Value, output, StringComparison.Ordinal);
        foreach (var variable in new[] { "DEMO_DIR", "DEMO_FRESH", "DEMO_PLAYERS", "DEMO_NO_APP", "DEMO_SERVER_ARGS", "DEMO_CONTENT", "DEMO_SIGNING_KEY" })
            Assert.Contains(variable, output, StringComparison.Ordinal);
        Assert.DoesNotContain("demo: building", output + error, StringComparison.Ordinal);
    }

    [Theory]
    [InlineData("run.sh: unknown option '--fast'", "--fast")]
    [InlineData("run.sh: --exit-after-seconds needs a value", "--headless", "--exit-after-seconds")]
    [InlineData("run.sh: unexpected argument 'stray'", "stray")]
    public void BadOptions_AreRefusedAtOnce_WithExitCode2(string message, params string[] args)
    {
        var (code, output, error) = RunScript(args);

        Assert.Equal(2, code);
        Assert.StartsWith(message, error, StringComparison.Ordinal);
        Assert.Equal("", output);
    }

    /// <summary>
    /// The match ends at the first character that is neither a lower-case letter nor a hyphen, so
    /// "--idle-fps 15" would yield "--idle-fps".
    /// </summary>
    [GeneratedRegex(@"--[a-z-]+")]
    private static partial Regex OptionName();
}
