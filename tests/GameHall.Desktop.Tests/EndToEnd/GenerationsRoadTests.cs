using GameHall.Shell.Update;
using GameHall.UpdateServer;

namespace GameHall.Desktop.Tests.EndToEnd;

/// <summary>
/// The checked boot in the real app against the development update server: a pushed version whose "Main"
/// raises is switched in, fails, and the previous generation boots in the same start; the broken manifest is
/// not taken again; a fixed version is taken. A game falls back the same way and the hall hears of it.
/// </summary>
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
