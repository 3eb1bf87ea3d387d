/*
 * Starts the real app with an input script that opens the web game, takes the browser's pid from
 * the app's log, and then ends the app in one of two ways. ProcessWatch reads the log and the
 * process group, AppProcess holds the child. The pid also serves as the group's id, so the helpers
 * can be checked along with the browser itself.
 */
using System.Text.RegularExpressions;
using GameHall.Desktop.Tests.EndToEnd;
using GameHall.TestSupport;

namespace GameHall.Desktop.Tests.Web;

/// <summary>
/// The web view's browser never outlives the app: the demo's web game is opened in the real app (a child
/// process), then the app quits or is killed outright, and the browser's whole process group must be gone.
/// </summary>
[Needs(Outside.Browser)]
[Needs(Outside.Screen)]
public sealed partial class BrowserLifetimeTests
{
    private static readonly TimeSpan Limit = TimeSpan.FromSeconds(90);

    /// <summary>
    /// The browser's start is waited for last, so whatever line is appended runs only once there is
    /// a browser to leave behind.
    /// </summary>
    private const string OpenWebGame = """
        timeout 90
        wait-log hall: Main
        wait-log closing the loading screen
        click-node H5Tile/Tile4/Play
        wait-log hall: h5 open
        wait-log web view browser started
        """;

    [GeneratedRegex(@"web view browser started \(pid (\d+),")]
    private static partial Regex BrowserStarted();

    [Theory]
    [InlineData(true)]
    [InlineData(false)]
    public async Task The_browser_goes_with_the_app_whether_it_quits_or_is_killed(bool killed)
    {
        await using var demo = await DemoInstallation.CreateAsync();
        var script = Path.Combine(demo.Work, "web.script");
        // The wait of 120 seconds is longer than Limit, so in the killed case the app cannot end
        // by itself before the test gives up.
        File.WriteAllText(script, OpenWebGame + "\n" + (killed ? "wait 120\n" : "quit\n"));
        var log = Path.Combine(demo.DataRoot, "logs", "gamehall.log");
        var started = ProcessWatch.WaitForLine(log, BrowserStarted(), Limit);
        var app = AppProcess.Start("--headless", "--data-root", demo.DataRoot, "--content", demo.Installation,
            "--exit-after-seconds", "150", "--input-script", script);
        int browser;
        try
        {
            browser = int.Parse((await started).Groups[1].Value, System.Globalization.CultureInfo.InvariantCulture);
            // Without this check an empty group at the end would prove nothing.
            Assert.NotEmpty(ProcessWatch.GroupMembers(browser));
            if (killed)
                app.Process.Kill(); // SIGKILL: no clean-up of ours runs
            var code = await app.WaitAsync(Limit);
            // 137 is 128 + 9, the exit code for a process ended by SIGKILL.
            Assert.True(code == (killed ? 137 : 0), $"exit code {code}; log:\n" + string.Join("\n", File.ReadLines(log).TakeLast(25)));
        }
        finally
        {
            // A failed check or a timeout must not leave the app running.
            if (!app.Process.HasExited)
                app.Process.Kill();
        }

        // The browser may take a moment to follow the app, so its end is awaited rather than
        // checked once.
        Assert.True(ProcessWatch.WaitGone(browser, TimeSpan.FromSeconds(20)), $"browser {browser} still runs");
        foreach (var helper in ProcessWatch.GroupMembers(browser))
            Assert.True(ProcessWatch.WaitGone(helper, TimeSpan.FromSeconds(20)), $"browser helper {helper} still runs");
        Assert.Empty(ProcessWatch.GroupMembers(browser));
    }
}
