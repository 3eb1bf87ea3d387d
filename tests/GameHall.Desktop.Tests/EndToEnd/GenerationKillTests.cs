using System.Diagnostics;
using GameHall.Shell.Update;
using GameHall.Shell.Update.Generations;
using GameHall.UpdateServer;
using Xunit.Abstractions;

namespace GameHall.Desktop.Tests.EndToEnd;

/// <summary>
/// The real app killed (SIGKILL) at seeded random moments of its road to a new hall version (the manifest
/// fetch, the staging, the download, the switch and the checked boot), over and over, while the server alternates between two
/// versions. After every kill the hall directory must show a complete generation (every file of its manifest,
/// with its digest) — whatever a start reads first — and a last, unkilled start must reach the lobby.
/// </summary>
public sealed class GenerationKillTests(ITestOutputHelper output)
{
    private const int Workers = 4;
    private const int KillsPerWorker = 52;

    [Fact]
    public async Task KillsDuringSwitches_AlwaysLeaveACompleteGeneration()
    {
        var tallies = await Task.WhenAll(Enumerable.Range(0, Workers).Select(w => WorkerAsync(1000 + w)));
        var total = new Dictionary<string, int>();
        foreach (var tally in tallies)
            foreach (var (phase, n) in tally)
                total[phase] = total.GetValueOrDefault(phase) + n;
        output.WriteLine(string.Join(", ", total.OrderBy(p => p.Key, StringComparer.Ordinal).Select(p => p.Key + ": " + p.Value)));
        Assert.Equal(Workers * KillsPerWorker, total.Values.Sum());
        // The kills cluster around the switch: some land while staging or on trial.
        Assert.True(total.GetValueOrDefault("switched, on trial") + total.GetValueOrDefault("staging") > 0, string.Join(", ", total));
    }

    private static async Task<Dictionary<string, int>> WorkerAsync(int seed)
    {
        var tally = new Dictionary<string, int>();
        await using var demo = await DemoInstallation.CreateAsync();
        var content = Path.Combine(DemoInstallation.RepoRoot, "content");
        var versions = Enumerable.Range(2, 2).Select(v => BrokenVersion.Build(content, "demohall", Path.Combine(demo.Work, "v" + v),
            main => main.Replace("function Main()", "function Main()\n    Shell.Log(\"hall: version " + v + "\")", StringComparison.Ordinal))).ToArray();
        var random = new Random(seed);

        // An unkilled start first (the shipped files become generation g1), and one that measures the road.
        await RunToLobbyAsync(demo);
        demo.Updates.Overlay.Set("Android/demohall", versions[0]);
        var road = await RunToLobbyAsync(demo);

        var store = GenerationStore.For(Path.Combine(demo.DataRoot, "demohall") + "/");
        // The kill moment walks towards the switch: later after a kill that came before the run wrote anything,
        // earlier after one that came once the new version had booted, and jitters (seeded) in between.
        var delay = road * 0.6;
        var step = road * 0.04;
        for (var kill = 0; kill < KillsPerWorker; kill++)
        {
            var version = versions[(kill + 1) % 2];
            demo.Updates.Overlay.Set("Android/demohall", version);
            var served = FileManifest.Md5Hex(File.ReadAllBytes(Path.Combine(version, FileManifest.ManifestName)));
            var app = Start(demo);
            await Task.Delay(delay);
            app.Process.Kill(entireProcessTree: true);
            await app.Process.WaitForExitAsync();
            var phase = store.LiveVersion == served ? store.OnTrial ? "switched, on trial" : "switched, booted"
                : Directory.Exists(store.StagingDir) ? "staging" : "before the run";
            tally[phase] = tally.GetValueOrDefault(phase) + 1;
            // Before any start repairs anything: the link shows a complete generation.
            GenerationsRoadTests.LiveFiles(demo, "demohall");
            var jitter = step * (random.NextDouble() * 2 - 1);
            delay += phase switch
            {
                "before the run" => step + jitter / 2,
                "switched, booted" => -step + jitter / 2,
                _ => jitter,
            };
            delay = TimeSpan.FromTicks(Math.Clamp(delay.Ticks, (road * 0.1).Ticks, (road * 1.2).Ticks));
        }

        await RunToLobbyAsync(demo);
        GenerationsRoadTests.LiveFiles(demo, "demohall");
        Assert.True(store.Generations().Count <= 2, string.Join(", ", store.Generations()));
        return tally;
    }

    private static AppProcess Start(DemoInstallation demo, string? script = null)
    {
        string[] args = ["--headless", "--data-root", demo.DataRoot, "--content", demo.Installation, "--exit-after-seconds", "120"];
        return AppProcess.Start(script is null ? args : [.. args, "--input-script", script]);
    }

    /// <summary>A start to the lobby and a second of frames after it; returns the time from the start to the lobby.</summary>
    private static async Task<TimeSpan> RunToLobbyAsync(DemoInstallation demo)
    {
        var script = Path.Combine(demo.Work, "lobby.script");
        File.WriteAllLines(script, ["timeout 90", "wait-log hall: Main", "wait 1", "quit"]);
        var clock = Stopwatch.StartNew();
        var app = Start(demo, script);
        Assert.True(await app.WaitAsync(TimeSpan.FromMinutes(2)) == 0, "start failed:\n" + app.Tail(60));
        return clock.Elapsed - TimeSpan.FromSeconds(1);
    }
}
