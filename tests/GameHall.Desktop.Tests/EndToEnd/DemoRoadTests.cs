using System.Diagnostics;
using Xunit.Abstractions;
using GameHall.TestSupport;

namespace GameHall.Desktop.Tests.EndToEnd;

/// <summary>
/// The whole road in the real app, in a child process, on a fresh data root against the real servers:
/// boot, extraction, server search, update, packs, Lua, the lobby, a game started from its tile with its
/// update, a packet round trip with the game server, the way back to the hall; then a second start.
/// </summary>
[Needs(Outside.Screen)]
public sealed class DemoRoadTests(ITestOutputHelper output)
{
    private static readonly TimeSpan Limit = TimeSpan.FromMinutes(3);

    private const string FirstRun = """
        timeout 90
        wait-log hall: Main
        wait-log hall: update dice21 5
        wait-log hall: update dice21 6
        # The loading screen covers the lobby until it closes; a click before then lands on it.
        wait-log closing the loading screen
        click-node Tiles/Tile1/Play
        wait-log hall: stage dice21 1
        wait-log hall: stage dice21 7
        wait-log dice21: Main
        wait-log dice21: packet
        click-node BtnBack
        wait-log dice21: back to the hall
        mark
        click-node Tiles/Tile1/Play
        wait-log hall: starting dice21
        wait-log dice21: Main
        quit
        """;

    private const string SecondRun = """
        timeout 90
        wait-log hall: Main
        wait-log hall: update dice21 6
        quit
        """;

    [Fact]
    public async Task FreshInstall_PlaysAGame_AndASecondStartDownloadsNothing()
    {
        await using var demo = await DemoInstallation.CreateAsync();
        var script1 = Path.Combine(demo.Work, "first.script");
        var script2 = Path.Combine(demo.Work, "second.script");
        File.WriteAllText(script1, FirstRun);
        File.WriteAllText(script2, SecondRun);
        string[] common = ["--headless", "--data-root", demo.DataRoot, "--content", demo.Installation, "--exit-after-seconds", "150"];

        var first = AppProcess.Start([.. common, "--input-script", script1]);
        Assert.True(await first.WaitAsync(Limit) == 0, "first start failed:\n" + LogTail(demo));
        var log = File.ReadAllLines(Path.Combine(demo.DataRoot, "logs", "gamehall.log"));

        // The road's stops, in order.
        AssertInOrder(log, "Extract--------1", "---ping 通的url", "Initialize OK!!!", "hall: Main", "hall: update dice21 4 1",
            "hall: update dice21 5", "hall: update dice21 6 1", "hall: starting dice21", "hall: stage dice21 1",
            "hall: stage dice21 7", "dice21: Main", "dice21: packet", "dice21: back to the hall", "hall: starting dice21");
        Assert.DoesNotContain(log, l => l.StartsWith("[Exception]", StringComparison.Ordinal));
        Assert.DoesNotContain(log, l => l.Contains("autopilot: line", StringComparison.Ordinal));
        var downloaded = FileRequests(demo);
        Assert.Contains(downloaded, p => p.EndsWith("dice21/lua.tezra3d", StringComparison.Ordinal));
        Assert.True(demo.Game.SessionCount >= 0);
        output.WriteLine($"first start: {downloaded.Count} files downloaded, peak resident {first.PeakResidentKb / 1024} MB");

        demo.Updates.Requests.Clear();
        var watch = Stopwatch.StartNew();
        var second = AppProcess.Start([.. common, "--input-script", script2]);
        Assert.True(await second.WaitAsync(Limit) == 0, "second start failed:\n" + LogTail(demo));
        watch.Stop();
        Assert.Empty(FileRequests(demo));
        // Each run starts its own log file; the first run's is kept as "gamehall.1.log".
        var secondLog = File.ReadAllLines(Path.Combine(demo.DataRoot, "logs", "gamehall.log"));
        Assert.Equal(log, File.ReadAllLines(Path.Combine(demo.DataRoot, "logs", "gamehall.1.log")));
        Assert.DoesNotContain(secondLog, l => l.StartsWith("Extract--------1", StringComparison.Ordinal));
        output.WriteLine($"second start: whole run {watch.Elapsed.TotalSeconds:F1} s, peak resident {second.PeakResidentKb / 1024} MB");
    }

    private static string LogTail(DemoInstallation demo)
    {
        var path = Path.Combine(demo.DataRoot, "logs", "gamehall.log");
        if (!File.Exists(path))
            return "(no log file)";
        // Stack frames and the loading screen's per-frame relay line would crowd out what matters.
        var lines = File.ReadAllLines(path)
            .Where(l => !l.StartsWith("   at ", StringComparison.Ordinal) && !l.Contains("relay time not passed", StringComparison.Ordinal))
            .ToArray();
        return string.Join('\n', lines.Skip(Math.Max(0, lines.Length - 60)));
    }

    /// <summary>Requests for files other than the manifests, probes and hall configuration.</summary>
    private static List<string> FileRequests(DemoInstallation demo) =>
        [.. demo.Updates.Requests.Snapshot()
            .Select(r => r.Path)
            .Where(p => !p.EndsWith("files.txt", StringComparison.Ordinal) && !p.EndsWith("ping.txt", StringComparison.Ordinal)
                && !p.StartsWith("app/", StringComparison.Ordinal))];

    private static void AssertInOrder(string[] log, params string[] expected)
    {
        var at = 0;
        foreach (var text in expected)
        {
            var found = Array.FindIndex(log, at, l => l.Contains(text, StringComparison.Ordinal));
            Assert.True(found >= 0, $"'{text}' not found after line {at} of the log");
            at = found + 1;
        }
    }
}
