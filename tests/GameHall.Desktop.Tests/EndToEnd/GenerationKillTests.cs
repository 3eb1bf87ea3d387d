using System.Diagnostics;
using GameHall.Shell.Update;
using GameHall.Shell.Update.Generations;
using GameHall.UpdateServer;
using Xunit.Abstractions;
using GameHall.TestSupport;

namespace GameHall.Desktop.Tests.EndToEnd;

/// <summary>
/// The real app killed (SIGKILL) at seeded moments of its road to a new hall version (the manifest fetch, the
/// staging, the download, the switch and the checked boot), over and over, each time towards a new version.
/// After every kill the hall directory must show a complete generation (every file of its manifest, with its
/// digest) — whatever a start reads first — and a last, unkilled start must reach the lobby.
/// </summary>
/// <remarks>
/// The seed alone makes the schedule: each kill comes either at a share of the measured time from the start
/// to the switch, or, after the switch is seen in "state.txt", at a share of the measured time the new
/// generation then stays on trial (so that many land on trial, some once it booted). Only where the app is at
/// those moments varies from run to run.
/// </remarks>
[Needs(Outside.Screen)]
public sealed class GenerationKillTests(ITestOutputHelper output)
{
    private const int Workers = 4;
    private const int KillsPerWorker = 52;

    /// <summary>One kill: <see cref="At"/> is a share of the time to the switch, or of the time on trial after the switch was seen.</summary>
    private readonly record struct KillMoment(bool AfterSwitch, double At);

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
        Assert.True(total.GetValueOrDefault("switched, on trial") > 0, string.Join(", ", total));
        Assert.True(total.GetValueOrDefault("staging") + total.GetValueOrDefault("before the run") > 0, string.Join(", ", total));
    }

    /// <summary>The kill moments of one worker, from its seed alone.</summary>
    private static KillMoment[] Schedule(int seed)
    {
        var random = new Random(seed);
        return [.. Enumerable.Range(0, KillsPerWorker).Select(_ => random.Next(3) == 0
            ? new KillMoment(AfterSwitch: true, At: random.NextDouble() * 1.5)
            : new KillMoment(AfterSwitch: false, At: 0.3 + random.NextDouble() * 0.8))];
    }

    private static async Task<Dictionary<string, int>> WorkerAsync(int seed)
    {
        var tally = new Dictionary<string, int>();
        await using var demo = await DemoInstallation.CreateAsync();
        var content = Path.Combine(DemoInstallation.RepoRoot, "content");
        var versions = Enumerable.Range(2, 2).Select(v => BrokenVersion.Build(content, "demohall", Path.Combine(demo.Work, "v" + v),
            main => main.Replace("function Main()", "function Main()\n    Shell.Log(\"hall: version " + v + "\")", StringComparison.Ordinal))).ToArray();
        var schedule = Schedule(seed);

        // An unkilled start first (the shipped files become generation g1), and one that measures the time to the switch.
        await RunToLobbyAsync(demo);
        var store = GenerationStore.For(Path.Combine(demo.DataRoot, "demohall") + "/");
        var (toSwitch, onTrial) = await MeasureAsync(demo, store, Stamped(demo, versions[0], -1));

        for (var kill = 0; kill < KillsPerWorker; kill++)
        {
            // A version of its own for every kill: a version refused after two killed boots never stops the switches.
            var version = Stamped(demo, versions[kill % 2], kill);
            demo.Updates.Overlay.Set("Android/demohall", version);
            var served = FileManifest.Md5Hex(File.ReadAllBytes(Path.Combine(version, FileManifest.ManifestName)));
            var moment = schedule[kill];
            var app = Start(demo);
            if (moment.AfterSwitch)
            {
                await UntilAsync(() => store.LiveVersion == served, app, toSwitch * 2);
                await Task.Delay(onTrial * moment.At);
            }
            else
            {
                await Task.Delay(toSwitch * moment.At);
            }
            app.Process.Kill(entireProcessTree: true);
            await app.Process.WaitForExitAsync();
            var phase = store.LiveVersion == served ? store.OnTrial ? "switched, on trial" : "switched, booted"
                : Directory.Exists(store.StagingDir) ? "staging" : "before the run";
            tally[phase] = tally.GetValueOrDefault(phase) + 1;
            // Before any start repairs anything: the link shows a complete generation.
            GenerationsRoadTests.LiveFiles(demo, "demohall");
        }

        await RunToLobbyAsync(demo);
        GenerationsRoadTests.LiveFiles(demo, "demohall");
        Assert.True(store.Generations().Count <= 2, string.Join(", ", store.Generations()));
        return tally;
    }

    /// <summary>
    /// <paramref name="version"/> with a file of its own ("stamp.txt", listed in its manifest), so each kill's
    /// version differs from every other; returns the served folder.
    /// </summary>
    private static string Stamped(DemoInstallation demo, string version, int kill)
    {
        var dir = Path.Combine(demo.Work, "served", kill.ToString(System.Globalization.CultureInfo.InvariantCulture));
        foreach (var sub in Directory.GetDirectories(version, "*", SearchOption.AllDirectories))
            Directory.CreateDirectory(Path.Combine(dir, Path.GetRelativePath(version, sub)));
        Directory.CreateDirectory(dir);
        foreach (var file in Directory.GetFiles(version, "*", SearchOption.AllDirectories))
            File.Copy(file, Path.Combine(dir, Path.GetRelativePath(version, file)), overwrite: true);
        var stamp = "kill " + kill.ToString(System.Globalization.CultureInfo.InvariantCulture) + "\n";
        File.WriteAllText(Path.Combine(dir, "stamp.txt"), stamp);
        var manifest = Path.Combine(dir, FileManifest.ManifestName);
        File.AppendAllText(manifest, "stamp.txt|" + FileManifest.Md5Hex(stamp) + "|" + stamp.Length.ToString(System.Globalization.CultureInfo.InvariantCulture) + "\n");
        File.WriteAllText(Path.Combine(dir, FileManifest.DigestName), FileManifest.Md5Hex(File.ReadAllBytes(manifest)));
        return dir;
    }

    /// <summary>An unkilled start towards <paramref name="version"/>: the time from the start until its switch is seen, and then until it booted.</summary>
    private static async Task<(TimeSpan ToSwitch, TimeSpan OnTrial)> MeasureAsync(DemoInstallation demo, GenerationStore store, string version)
    {
        demo.Updates.Overlay.Set("Android/demohall", version);
        var served = FileManifest.Md5Hex(File.ReadAllBytes(Path.Combine(version, FileManifest.ManifestName)));
        var script = Path.Combine(demo.Work, "lobby.script");
        File.WriteAllLines(script, ["timeout 90", "wait-log hall: Main", "wait 1", "quit"]);
        var clock = Stopwatch.StartNew();
        var app = Start(demo, script);
        await UntilAsync(() => store.LiveVersion == served, app, TimeSpan.FromMinutes(2));
        var toSwitch = clock.Elapsed;
        Assert.True(store.LiveVersion == served, "the measuring start did not switch:\n" + app.Tail(60));
        await UntilAsync(() => !store.OnTrial, app, TimeSpan.FromMinutes(2));
        var onTrial = clock.Elapsed - toSwitch;
        Assert.True(await app.WaitAsync(TimeSpan.FromMinutes(2)) == 0, "start failed:\n" + app.Tail(60));
        Assert.False(store.OnTrial, "the measuring start did not boot its new version");
        return (toSwitch, onTrial);
    }

    /// <summary>Polls <paramref name="done"/> until it holds, the app ends, or <paramref name="limit"/> passes.</summary>
    private static async Task UntilAsync(Func<bool> done, AppProcess app, TimeSpan limit)
    {
        var clock = Stopwatch.StartNew();
        while (!done() && !app.Process.HasExited && clock.Elapsed < limit)
            await Task.Delay(1);
    }

    private static AppProcess Start(DemoInstallation demo, string? script = null)
    {
        string[] args = ["--headless", "--data-root", demo.DataRoot, "--content", demo.Installation, "--exit-after-seconds", "120"];
        return AppProcess.Start(script is null ? args : [.. args, "--input-script", script]);
    }

    /// <summary>A start to the lobby and a second of frames after it.</summary>
    private static async Task RunToLobbyAsync(DemoInstallation demo)
    {
        var script = Path.Combine(demo.Work, "lobby.script");
        File.WriteAllLines(script, ["timeout 90", "wait-log hall: Main", "wait 1", "quit"]);
        var app = Start(demo, script);
        Assert.True(await app.WaitAsync(TimeSpan.FromMinutes(2)) == 0, "start failed:\n" + app.Tail(60));
    }
}
