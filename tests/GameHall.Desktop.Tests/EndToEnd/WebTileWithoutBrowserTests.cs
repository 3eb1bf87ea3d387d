/*
 * Runs the headless app with GAMEHALL_BROWSER set to a path that is never created, drives the
 * lobby by input script, then checks the exit code and the log.
 */
namespace GameHall.Desktop.Tests.EndToEnd;

/// <summary>The browser is the system's, not the package's: without it the lobby's web tile says so and nothing else breaks.</summary>
public sealed class WebTileWithoutBrowserTests
{
    /// <summary>
    /// The game is started after the web tile's message, so the run also covers the lobby's state
    /// after that click.
    /// </summary>
    private const string Script = """
        timeout 90
        wait-log hall: Main
        wait-log hall: h5 tile without a browser
        wait-log closing the loading screen
        click-node Tile4
        wait-log hall: h5 needs a browser
        click-node Tiles/Tile1/Play
        wait-log dice21: Main
        quit
        """;

    [Fact]
    public async Task Lobby_NoBrowserInstalled_WebTileSaysSoAndTheGamesStillRun()
    {
        await using var demo = await DemoInstallation.CreateAsync();
        var script = Path.Combine(demo.Work, "nobrowser.script");
        File.WriteAllText(script, Script);
        var missing = Path.Combine(demo.Work, "no-such-browser");
        var app = AppProcess.StartWith(new Dictionary<string, string> { ["GAMEHALL_BROWSER"] = missing },
            "--headless", "--data-root", demo.DataRoot, "--content", demo.Installation, "--exit-after-seconds", "120", "--input-script", script);
        var code = await app.WaitAsync(TimeSpan.FromMinutes(3));
        var log = File.ReadAllText(Path.Combine(demo.DataRoot, "logs", "gamehall.log"));
        // Max keeps the slice's start from going negative: a 1,500-character log is shown whole, a
        // 10,000-character one from index 6,000.
        Assert.True(code == 0, app.Tail(40) + "\n" + log[Math.Max(0, log.Length - 4000)..]);
        Assert.DoesNotContain("[Exception]", log, StringComparison.Ordinal);
    }
}
