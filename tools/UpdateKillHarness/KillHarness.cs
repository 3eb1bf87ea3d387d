using System.Diagnostics;
using System.Globalization;
using GameHall.Shell.Update;
using GameHall.ToolSupport;
using GameHall.UpdateServer;

namespace GameHall.UpdateKillHarness;

/// <summary>What a harness run does.</summary>
public sealed record HarnessOptions
{
    public int Seed { get; init; } = 1;

    /// <summary>Kills per mode: rounds go on until that many runs were cut off (or four times as many rounds).</summary>
    public int Kills { get; init; } = 250;

    public int Files { get; init; } = 500;

    public int MaxFileSize { get; init; } = 3 << 20;

    /// <summary>Rounds between two published versions, so most runs find files to fetch.</summary>
    public int VersionEvery { get; init; } = 5;

    /// <summary>Rounds between two convergences (runs left alone until one finishes clean, then every file compared).</summary>
    public int ConvergeEvery { get; init; } = 50;

    /// <summary>Modes: dev, dev-faults, nginx-proxy, replace.</summary>
    public IReadOnlyList<string> Modes { get; init; } = AllModes;

    /// <summary>The update client to run; by default the one beside the harness.</summary>
    public string ClientDll { get; init; } = Path.Combine(AppContext.BaseDirectory, "GameHall.UpdateClient.dll");

    /// <summary>Longest wait before a kill, in milliseconds.</summary>
    public int MaxWaitMs { get; init; } = 2500;

    public Action<string> Report { get; init; } = Console.WriteLine;

    /// <summary>Changed files are offered as deltas (some of them wrong) besides the whole files.</summary>
    public bool Deltas { get; init; }

    public static readonly string[] AllModes = ["dev", "dev-faults", "nginx-proxy", "replace"];
}

/// <summary>
/// Kills the headless update client with SIGKILL at seeded random moments against a server, restarts it, and
/// checks after every run and at every convergence that no file is corrupted, that every local manifest line
/// names a file that exists with that digest, and that no temporary file is left.
/// </summary>
public sealed class KillHarness(HarnessOptions options)
{
    private const int ConvergeAttempts = 6;

    public async Task<List<Tally>> RunAsync()
    {
        var tallies = new List<Tally>();
        foreach (var mode in options.Modes)
        {
            var tally = new Tally(mode);
            var work = Directory.CreateTempSubdirectory("killharness").FullName;
            try
            {
                await RunModeAsync(mode, work, tally).ConfigureAwait(false);
            }
            finally
            {
                TryDeleteTree(work);
            }
            options.Report(tally.ToString());
            if (tally.DeltaBodies > 0)
                options.Report("  delta bodies served: " + tally.DeltaBodies.ToString(CultureInfo.InvariantCulture));
            foreach (var problem in tally.Problems)
                options.Report("  " + problem);
            tallies.Add(tally);
        }
        return tallies;
    }

    private async Task RunModeAsync(string mode, string work, Tally tally)
    {
        var random = new Random(options.Seed * 7919 + Array.IndexOf(HarnessOptions.AllModes, mode));
        var layout = new VersionedLayout(work, options.Files, options.MaxFileSize, random, options.Deltas);
        var data = Path.Combine(work, "data");
        await using var dev = new UpdateServerHost(layout.Root);
        Process? nginx = null;
        FaultProxy? proxy = null;
        string url;
        try
        {
            if (mode == "nginx-proxy")
            {
                (nginx, var upstream) = ServerProcesses.StartNginx(layout.Root, Path.Combine(work, "nginx"), "open_file_cache off;");
                proxy = new FaultProxy(upstream, options.Seed);
                url = await proxy.StartAsync().ConfigureAwait(false);
            }
            else
            {
                url = await dev.StartAsync().ConfigureAwait(false);
            }
            var web = url + "Android/";
            var local = Path.Combine(data, VersionedLayout.Game) + "/";
            // Kill moments are drawn up to the length of the last run left alone, so most land inside a run.
            var typical = options.MaxWaitMs;
            for (var round = 1; tally.Kills < options.Kills && round <= options.Kills * 4; round++)
            {
                if (round % options.ConvergeEvery == 0)
                    await ConvergeAsync(web, data, local, layout, tally, dev, proxy).ConfigureAwait(false);
                if (round % options.VersionEvery == 0)
                    layout.Advance();
                // Now and then a fresh installation: everything to fetch again.
                if (random.Next(12) == 0 && Directory.Exists(data))
                    Directory.Delete(data, true);
                tally.Faults += ArmFaults(mode, random, layout, dev, proxy);
                var fps = random.Next(3) switch { 0 => 2, 1 => 30, _ => 60 };
                var wait = random.Next(50, Math.Max(100, Math.Min(typical, options.MaxWaitMs)));
                var replaceAt = mode == "replace" && random.Next(3) == 0 ? random.Next(0, wait) : -1;
                var watch = Stopwatch.StartNew();
                var (exit, killed) = await RunClientAsync(web, data, fps, wait, replaceAt, layout).ConfigureAwait(false);
                tally.Runs++;
                if (replaceAt >= 0)
                    tally.Faults++;
                if (killed)
                    tally.Kills++;
                else
                    typical = Math.Max(100, (int)watch.ElapsedMilliseconds);
                CheckManifest(local, layout, tally, exit == 0 && !killed);
            }
            tally.Faults += proxy?.Faults ?? 0;
            await ConvergeAsync(web, data, local, layout, tally, dev, proxy).ConfigureAwait(false);
            // What the development server saw of the deltas (nginx behind the proxy keeps no such log).
            if (options.Deltas && proxy is null)
                tally.DeltaBodies = dev.Requests.Snapshot().Count(static r => r.Path.Contains("/deltas/", StringComparison.Ordinal) && r.Status is 200 or 206 && r.BodyBytes > 0);
        }
        finally
        {
            if (proxy is not null)
                await proxy.DisposeAsync().ConfigureAwait(false);
            ServerProcesses.Stop(nginx);
        }
    }

    // Faults for the next round: dev-server rules on a few random files, or the proxy's rate.
    private static int ArmFaults(string mode, Random random, VersionedLayout layout, UpdateServerHost dev, FaultProxy? proxy)
    {
        dev.Faults.Clear();
        if (proxy is not null)
            proxy.FaultRate = 0.06;
        if (mode != "dev-faults")
            return 0;
        var paths = layout.Current.Keys.ToList();
        var count = random.Next(1, 4);
        for (var i = 0; i < count; i++)
        {
            var kind = (FaultKind)random.Next(Enum.GetValues<FaultKind>().Length);
            if (kind == FaultKind.Stall && random.Next(2) == 0)
                kind = FaultKind.Reset;
            dev.Faults.Add(new FaultRule { PathContains = paths[random.Next(paths.Count)], Kind = kind, Times = random.Next(1, 3), TruncateAfter = random.Next(0, 4000) });
        }
        return count;
    }

    private async Task<(int Exit, bool Killed)> RunClientAsync(string web, string data, int fps, int waitMs, int replaceAtMs, VersionedLayout layout)
    {
        var info = new ProcessStartInfo("dotnet") { UseShellExecute = false, RedirectStandardOutput = true, RedirectStandardError = true };
        foreach (var arg in (string[])[options.ClientDll, "--data", data, "--web", web, "--game", VersionedLayout.Game, "--fps", fps.ToString(CultureInfo.InvariantCulture), "--timeout", "300", "--quiet"])
            info.ArgumentList.Add(arg);
        using var process = Process.Start(info)!;
        process.OutputDataReceived += static (_, _) => { };
        process.ErrorDataReceived += static (_, _) => { };
        process.BeginOutputReadLine();
        process.BeginErrorReadLine();
        var watch = Stopwatch.StartNew();
        var exit = process.WaitForExitAsync();
        if (replaceAtMs >= 0)
        {
            await Task.WhenAny(exit, Task.Delay(replaceAtMs)).ConfigureAwait(false);
            if (!exit.IsCompleted)
                layout.Advance();
        }
        var left = Math.Max(0, waitMs - (int)watch.ElapsedMilliseconds);
        await Task.WhenAny(exit, Task.Delay(left)).ConfigureAwait(false);
        if (exit.IsCompleted)
            return (process.ExitCode, false);
        // SIGKILL: no handler of the client runs.
        process.Kill();
        await process.WaitForExitAsync().ConfigureAwait(false);
        return (-1, true);
    }

    /// <summary>
    /// Every line of the local manifest names a file that exists with that digest; after a run that reported
    /// success, the files are those of the version whose manifest the directory now holds.
    /// </summary>
    private static void CheckManifest(string local, VersionedLayout layout, Tally tally, bool succeeded)
    {
        var manifest = local + FileManifest.ManifestName;
        if (!File.Exists(manifest))
            return;
        var text = File.ReadAllText(manifest);
        foreach (var (path, item) in FileManifest.GetFiles(text))
        {
            var file = local + path;
            if (!File.Exists(file))
            {
                tally.LyingManifestLines++;
                tally.Note("manifest lists a missing file: " + path);
            }
            else if (Md5Of(file) != item[1])
            {
                tally.LyingManifestLines++;
                tally.Note("manifest lists a file with another digest: " + path);
            }
        }
        if (!succeeded)
            return;
        if (!layout.Published.TryGetValue(text, out var version))
        {
            tally.CorruptedFiles++;
            tally.Note("a run reported success with a manifest no version has");
            return;
        }
        foreach (var (path, (md5, _)) in version)
        {
            if (!File.Exists(local + path) || Md5Of(local + path) != md5)
            {
                tally.CorruptedFiles++;
                tally.Note("after a success, not the server's bytes: " + path);
            }
        }
    }

    /// <summary>Runs the client without kills or faults until it finishes clean, then compares everything.</summary>
    private async Task ConvergeAsync(string web, string data, string local, VersionedLayout layout, Tally tally, UpdateServerHost dev, FaultProxy? proxy)
    {
        dev.Faults.Clear();
        if (proxy is not null)
            proxy.FaultRate = 0;
        var converged = false;
        for (var attempt = 0; attempt < ConvergeAttempts && !converged; attempt++)
        {
            var (exit, _) = await RunClientAsync(web, data, 60, 300_000, -1, layout).ConfigureAwait(false);
            tally.Runs++;
            converged = exit == 0;
        }
        if (!converged)
        {
            tally.NeverConverged++;
            tally.Note("no clean run in " + ConvergeAttempts + " attempts at version " + layout.Version);
            return;
        }
        CheckManifest(local, layout, tally, succeeded: true);
        foreach (var (path, (md5, _)) in layout.Current)
        {
            if (!File.Exists(local + path) || Md5Of(local + path) != md5)
            {
                tally.CorruptedFiles++;
                tally.Note("at convergence, not the server's bytes: " + path);
            }
        }
        var text = File.Exists(local + FileManifest.ManifestName) ? File.ReadAllText(local + FileManifest.ManifestName) : "";
        if (text != layout.CurrentManifest)
        {
            tally.LyingManifestLines++;
            tally.Note("at convergence, the local manifest is not the server's");
        }
        foreach (var file in Directory.EnumerateFiles(local, "*", SearchOption.AllDirectories))
        {
            var name = Path.GetFileName(file);
            if (name.EndsWith(SafeFileWriter.TempSuffix, StringComparison.Ordinal) || name.StartsWith(FileManifest.ManifestName + ".tmp", StringComparison.Ordinal) || name.StartsWith(FileManifest.DigestName + ".tmp", StringComparison.Ordinal))
            {
                tally.TemporaryFilesLeft++;
                tally.Note("temporary file left: " + file[local.Length..]);
            }
        }
    }

    private static string Md5Of(string file)
    {
        using var stream = File.OpenRead(file);
        return Convert.ToHexStringLower(System.Security.Cryptography.MD5.HashData(stream));
    }

    private static void TryDeleteTree(string dir)
    {
        try
        {
            Directory.Delete(dir, true);
        }
        catch (IOException)
        {
        }
    }
}
