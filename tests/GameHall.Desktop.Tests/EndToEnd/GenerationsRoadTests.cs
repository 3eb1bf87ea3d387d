using GameHall.Shell.Update;
using GameHall.Shell.Update.Generations;
using GameHall.UpdateServer;
using GameHall.TestSupport;

namespace GameHall.Desktop.Tests.EndToEnd;

/// <summary>
/// The checked boot in the real app against the development update server: a pushed version whose "Main"
/// raises is switched in, fails, and the previous generation boots in the same start; the broken manifest is
/// not taken again; a fixed version is taken. Two starts killed while a new version is on trial make the
/// third fall back. A game falls back the same way, the hall hears of it, its broken manifest is not taken
/// again and its fixed version is.
/// </summary>
[Needs(Outside.Screen)]
public sealed class GenerationsRoadTests
{
    private static readonly TimeSpan Limit = TimeSpan.FromMinutes(3);

    [Fact]
    public async Task BrokenHallVersion_FallsBack_TheLobbyShows_AndAFixedVersionIsTaken()
    {
        await using var demo = await DemoInstallation.CreateAsync();
        var versions = Directory.CreateTempSubdirectory("versions").FullName;
        try
        {
            // A second of frames after Main: past the boot criterion, so whatever the first start switched in is good.
            await RunAsync(demo, "first", "wait-log hall: Main", "wait 1");
            var good = LiveFiles(demo, "demohall");

            demo.Updates.Overlay.Set("Android/demohall", BrokenVersion.Build(ContentDir, "demohall", Path.Combine(versions, "broken")));
            var broken = await RunAsync(demo, "broken", "wait-log failed its boot", "mark", "wait-log hall: Main");
            Assert.Contains(broken, l => l.Contains("of demohall (version ", StringComparison.Ordinal) && l.Contains(BrokenVersion.Message, StringComparison.Ordinal));
            Assert.Equal(good, LiveFiles(demo, "demohall"));

            var again = await RunAsync(demo, "refused", "wait-log not taken again", "wait-log hall: Main");
            Assert.DoesNotContain(again, l => l.Contains("switched in", StringComparison.Ordinal));

            demo.Updates.Overlay.Set("Android/demohall", BrokenVersion.Build(ContentDir, "demohall", Path.Combine(versions, "fixed"),
                static main => main.Replace("function Main()", "function Main()\n    Shell.Log(\"hall: fixed version\")", StringComparison.Ordinal)));
            var fixedRun = await RunAsync(demo, "fixed", "wait-log hall: fixed version", "wait-log of demohall booted");
            Assert.Contains(fixedRun, l => l.Contains("of demohall switched in", StringComparison.Ordinal));
            Assert.NotEqual(good, LiveFiles(demo, "demohall"));
            // Once the new generation is good the old one is gone: one generation folder remains.
            Assert.Single(Directory.GetDirectories(Path.Combine(demo.DataRoot, "demohall.generations")));
        }
        finally
        {
            Directory.Delete(versions, true);
        }
    }

    [Fact]
    public async Task BrokenGameVersion_FallsBack_TheHallIsTold_AndTheGameRuns()
    {
        await using var demo = await DemoInstallation.CreateAsync();
        var versions = Directory.CreateTempSubdirectory("versions").FullName;
        try
        {
            string[] playDice = ["wait-log hall: Main", "wait-log hall: update dice21 6", "wait-log closing the loading screen", "click-node Tiles/Tile1/Play"];
            await RunAsync(demo, "first", [.. playDice, "wait-log dice21: Main", "wait-log of dice21 booted"]);
            var good = LiveFiles(demo, "dice21");

            demo.Updates.Overlay.Set("Android/dice21", BrokenVersion.Build(ContentDir, "dice21", Path.Combine(versions, "broken")));
            var log = await RunAsync(demo, "broken", [.. playDice, "wait-log failed its boot", "mark", "wait-log dice21: Main"]);
            Assert.Contains(log, l => l.Contains("of dice21 (version ", StringComparison.Ordinal) && l.Contains(BrokenVersion.Message, StringComparison.Ordinal));
            // The hall's update listener logs every event 26 payload it gets: stage 3, code 3 is the fall-back.
            Assert.Contains(log, l => l.Contains("hall: update dice21 3 3", StringComparison.Ordinal));
            Assert.Equal(good, LiveFiles(demo, "dice21"));

            // The same manifest again: the update takes nothing, ends as a finished one, and the game plays its good files.
            var again = await RunAsync(demo, "refused", [.. playDice, "wait-log dice21: Main"]);
            Assert.Contains(again, l => l.Contains("server manifest ", StringComparison.Ordinal) && l.Contains(" of dice21 failed its boot before: not taken again", StringComparison.Ordinal));
            Assert.Contains(again, l => l.Contains("hall: update dice21 5 dice21", StringComparison.Ordinal));
            Assert.DoesNotContain(again, l => l.Contains("of dice21 switched in", StringComparison.Ordinal));
            Assert.Equal(good, LiveFiles(demo, "dice21"));

            demo.Updates.Overlay.Set("Android/dice21", BrokenVersion.Build(ContentDir, "dice21", Path.Combine(versions, "fixed"),
                static main => main.Replace("function Main()", "function Main()\n    Shell.Log(\"dice21: fixed version\")", StringComparison.Ordinal)));
            var fixedRun = await RunAsync(demo, "fixed", [.. playDice, "wait-log dice21: fixed version", "wait-log of dice21 booted"]);
            Assert.Contains(fixedRun, l => l.Contains("of dice21 switched in", StringComparison.Ordinal));
            Assert.NotEqual(good, LiveFiles(demo, "dice21"));
            Assert.Single(Directory.GetDirectories(Path.Combine(demo.DataRoot, "dice21.generations")));
        }
        finally
        {
            Directory.Delete(versions, true);
        }
    }

    [Fact]
    public async Task TwoStartsKilledWhileTheNewVersionIsOnTrial_TheThirdFallsBack_AndTheLobbyShows()
    {
        await using var demo = await DemoInstallation.CreateAsync();
        var versions = Directory.CreateTempSubdirectory("versions").FullName;
        try
        {
            await RunAsync(demo, "first", "wait-log hall: Main", "wait 1");
            var good = LiveFiles(demo, "demohall");
            // A Main that takes three seconds before it returns: a window, before the boot criterion, for the kills.
            var slow = BrokenVersion.Build(ContentDir, "demohall", Path.Combine(versions, "slow"), static main => main.Replace("function Main()",
                "function Main()\n    local started = os.clock()\n    while os.clock() - started < 3 do end", StringComparison.Ordinal));
            demo.Updates.Overlay.Set("Android/demohall", slow);
            var served = FileManifest.Md5Hex(File.ReadAllBytes(Path.Combine(slow, FileManifest.ManifestName)));
            var store = GenerationStore.For(Path.Combine(demo.DataRoot, "demohall") + "/");

            for (var boots = 1; boots <= CheckedBoot.UnfinishedBootLimit; boots++)
            {
                var app = AppProcess.Start("--headless", "--data-root", demo.DataRoot, "--content", demo.Installation, "--exit-after-seconds", "150");
                var clock = System.Diagnostics.Stopwatch.StartNew();
                while (!(store.LiveVersion == served && store.TrialBoots == boots))
                {
                    Assert.False(app.Process.HasExited, "start " + boots + " ended before its boot began:\n" + app.Tail(40));
                    Assert.True(clock.Elapsed < Limit, "start " + boots + " never began the boot of the new version:\n" + app.Tail(40));
                    await Task.Delay(2);
                }
                app.Process.Kill(entireProcessTree: true);
                await app.Process.WaitForExitAsync();
                Assert.True(store.OnTrial);
            }

            var third = await RunAsync(demo, "third", "wait-log failed its boot", "mark", "wait-log hall: Main", "wait-log hall: update dice21 6");
            Assert.Contains(third, l => l.Contains("of demohall (version " + served + ") failed its boot: its boot began 2 times and never reached the boot criterion", StringComparison.Ordinal));
            Assert.Contains(third, l => l.Contains("not taken again", StringComparison.Ordinal));
            Assert.Equal(good, LiveFiles(demo, "demohall"));
            Assert.False(store.OnTrial);
        }
        finally
        {
            Directory.Delete(versions, true);
        }
    }

    internal static string ContentDir => Path.Combine(DemoInstallation.RepoRoot, "content");

    /// <summary>Runs the app once with the given input-script steps; returns the lines of its log file.</summary>
    internal static async Task<string[]> RunAsync(DemoInstallation demo, string name, params string[] steps)
    {
        var script = Path.Combine(demo.Work, name + ".script");
        File.WriteAllLines(script, ["timeout 90", .. steps, "quit"]);
        var app = AppProcess.Start("--headless", "--data-root", demo.DataRoot, "--content", demo.Installation,
            "--exit-after-seconds", "150", "--input-script", script);
        Assert.True(await app.WaitAsync(Limit) == 0, name + " start failed:\n" + app.Tail(60));
        var log = File.ReadAllLines(Path.Combine(demo.DataRoot, "logs", "gamehall.log"));
        AssertComplete(demo, "demohall");
        return log;
    }

    /// <summary>The live generation holds every file of its manifest with the manifest's digest; returns the manifest.</summary>
    internal static string LiveFiles(DemoInstallation demo, string facade)
    {
        var dir = Path.Combine(demo.DataRoot, facade) + "/";
        var manifest = File.ReadAllText(dir + FileManifest.ManifestName);
        foreach (var item in FileManifest.GetFiles(manifest).Values)
        {
            Assert.True(File.Exists(dir + item[0]), facade + ": missing " + item[0]);
            Assert.Equal(item[1], FileManifest.Md5Hex(File.ReadAllBytes(dir + item[0])));
        }
        return manifest;
    }

    private static void AssertComplete(DemoInstallation demo, string facade) => LiveFiles(demo, facade);
}
