using System.Diagnostics;
using GameHall.Desktop.Tests.EndToEnd;
using Xunit.Abstractions;

namespace GameHall.Desktop.Tests.Packaging;

/// <summary>
/// The kill run of the self-update: the install (unpack and switch) and the new version's trial start are
/// ended with SIGKILL at random moments (seeded), and after every kill the launcher must still find a version
/// to start; every tenth round the shell is started for real, to the hall's Main. A package cut short (what a
/// killed download would leave, were it not written aside and renamed) must be refused with nothing changed,
/// and the running app is killed while it downloads the package from the update server ("Update the app").
/// </summary>
public sealed class SelfUpdateKillTests(ITestOutputHelper output)
{
    private const int InstallKills = 60;
    private const int TrialKills = 45;
    private const int CutDownloads = 10;
    private const int DownloadKills = 15;

    /// <summary>The package's transfer rate in the download rounds: about two seconds for the whole package.</summary>
    private const long DownloadBytesPerSecond = 20L << 20;

    private static ReleasePackage Package => ReleasePackage.Shared;

    [Fact]
    public async Task KillRun_AtAnyMomentOfInstallSwitchAndTrial_LeavesAShellThatStarts()
    {
        var v2 = Package.TarballOf("2.0.0");
        var work = Path.Combine(Package.Work, "killrun-" + Guid.NewGuid().ToString("N"));
        var (root, env) = Package.InstallPerUser(work);
        await using var demo = await DemoInstallation.CreateAsync(signed: true, Package.SigningKey);
        string[] appArgs = ["--headless", "--config", Path.Combine(demo.Installation, "Resources", "config.txt"),
            "--urls", Path.Combine(demo.Installation, "Resources", "urls.txt"), "--exit-after-seconds", "60"];
        var random = new Random(1);
        var outcomes = new Dictionary<string, int>();
        var unbootable = 0;
        void Count(string phase, string version)
        {
            var key = phase + " -> " + version;
            outcomes[key] = outcomes.GetValueOrDefault(key) + 1;
        }

        // One install and one trial start unkilled: how long each takes, the span the kills are spread over.
        var watch = Stopwatch.StartNew();
        Install(root, v2).WaitForExit();
        var installMs = watch.ElapsedMilliseconds;
        Assert.Equal("trial 2.0.0", Print(root, env));
        watch.Restart();
        await StartToMainAsync(root, env, [.. appArgs, "--data-root", Path.Combine(work, "data")]);
        var mainMs = watch.ElapsedMilliseconds;
        Assert.Equal("2.0.0", Print(root, env));
        output.WriteLine($"unkilled: install {installMs} ms, launcher to the hall's Main on trial {mainMs} ms");

        var shell = Path.Combine(demo.Served, "Android", "shell");
        Directory.CreateDirectory(shell);
        File.Copy(v2, Path.Combine(shell, Path.GetFileName(v2)), true);
        File.Copy(v2 + ".sig", Path.Combine(shell, Path.GetFileName(v2) + ".sig"), true);
        File.WriteAllText(Path.Combine(shell, "latest.txt"), $"{{\"version\": \"2.0.0\", \"package\": \"{Path.GetFileName(v2)}\"}}\n");
        var script = Path.Combine(work, "update.script");
        File.WriteAllText(script, SelfUpdateTests.Script);
        var downloadMs = (int)(new FileInfo(v2).Length * 1000 / DownloadBytesPerSecond);

        for (var round = 1; round <= InstallKills + TrialKills + CutDownloads + DownloadKills; round++)
        {
            Reset(root);
            string phase;
            if (round <= InstallKills)
            {
                phase = "install";
                using var install = Install(root, v2);
                await KillAfterAsync(install, random.Next(0, (int)(installMs * 1.2) + 1), group: false);
            }
            else if (round <= InstallKills + TrialKills)
            {
                phase = "trial";
                using (var install = Install(root, v2))
                {
                    install.WaitForExit();
                    Assert.Equal(0, install.ExitCode);
                }
                var data = Path.Combine(work, "data-" + round);
                using var start = StartGroup(root, env, [.. appArgs, "--data-root", data]);
                await KillAfterAsync(start, random.Next(0, (int)(mainMs * 1.3) + 1), group: true);
            }
            else if (round > InstallKills + TrialKills + CutDownloads)
            {
                phase = "download";
                var data = Path.Combine(work, "data-" + round);
                demo.Updates.Faults.ThrottleBytesPerSecond = DownloadBytesPerSecond;
                using var start = StartGroup(root, env, [.. appArgs, "--data-root", data, "--input-script", script]);
                var log = Path.Combine(data, "logs", "gamehall.log");
                var deadline = Environment.TickCount64 + 60_000;
                while (!(File.Exists(log) && ReleasePackage.ReadShared(log).Contains("hall: app update start", StringComparison.Ordinal)))
                {
                    Assert.True(Environment.TickCount64 < deadline, "the update never started:\n" + (File.Exists(log) ? ReleasePackage.ReadShared(log) : "no log"));
                    await Task.Delay(20);
                }
                await KillAfterAsync(start, random.Next(0, (int)(downloadMs * 1.1) + 1), group: true);
                demo.Updates.Faults.ThrottleBytesPerSecond = 0;
                // What the download left is the whole package or nothing under its name.
                var left = Path.Combine(data, "appupdate", Path.GetFileName(v2));
                if (File.Exists(left))
                    Assert.Equal(new FileInfo(v2).Length, new FileInfo(left).Length);
            }
            else
            {
                phase = "cut download";
                var cut = Path.Combine(work, Path.GetFileName(v2));
                using (var from = File.OpenRead(v2))
                using (var to = File.Create(cut))
                {
                    var length = random.NextInt64(0, from.Length);
                    var buffer = new byte[length];
                    from.ReadExactly(buffer);
                    to.Write(buffer);
                }
                File.Copy(v2 + ".sig", cut + ".sig", true);
                using var install = Install(root, cut);
                install.WaitForExit();
                Assert.Equal(1, install.ExitCode);
            }
            var picked = Print(root, env);
            var version = picked.Replace("trial ", "", StringComparison.Ordinal);
            if (version is not ("1.0.0" or "2.0.0") || !File.Exists(Path.Combine(root, "versions", version, ".complete")))
                unbootable++;
            Count(phase, picked);
            if (round % 10 == 0)
                await StartToMainAsync(root, env, [.. appArgs, "--data-root", Path.Combine(work, "data-check-" + round)]);
        }

        var kills = InstallKills + TrialKills + DownloadKills;
        output.WriteLine($"kill run (seed 1): {kills} kills ({InstallKills} install, {TrialKills} trial, {DownloadKills} download), {CutDownloads} cut packages, unbootable states {unbootable}");
        foreach (var (outcome, n) in outcomes.OrderBy(o => o.Key, StringComparer.Ordinal))
            output.WriteLine($"  {outcome}: {n}");
        Assert.Equal(0, unbootable);
        Assert.True(outcomes.Keys.Count(k => k.StartsWith("install", StringComparison.Ordinal)) > 1, "the install kills all fell on one side of the switch");
    }

    /// <summary>Back to 1.0.0 alone as current, as a fresh per-user installation (its folder is never written by an install).</summary>
    private static void Reset(string root)
    {
        foreach (var name in new[] { "previous", "trial", "trial.running", "failed", "failed.report", ".current.new", ".previous.new", ".trial.new" })
            File.Delete(Path.Combine(root, name));
        foreach (var marker in Directory.GetFiles(root, ".booted-*"))
            File.Delete(marker);
        var temp = Path.Combine(root, ".reset");
        File.Delete(temp);
        File.CreateSymbolicLink(temp, "versions/1.0.0");
        ReleasePackage.Run("mv", ["-Tf", temp, Path.Combine(root, "current")], TimeSpan.FromSeconds(10));
        foreach (var dir in Directory.GetDirectories(Path.Combine(root, "versions")))
            if (Path.GetFileName(dir) != "1.0.0")
                Directory.Delete(dir, true);
    }

    private static Process Install(string root, string package)
    {
        var info = new ProcessStartInfo("dotnet");
        foreach (var a in new[] { DemoInstallation.AuthoringPath, "install-shell", package, "--root", root,
            "--keys", Path.Combine(root, "versions", "1.0.0", "Data", "keys.json"), "--running", "1.0.0" })
            info.ArgumentList.Add(a);
        return ReleasePackage.StartQuiet(info);
    }

    /// <summary>The launcher and the app it starts, in a process group of their own so that one kill ends both.</summary>
    private static Process StartGroup(string root, IReadOnlyDictionary<string, string> env, string[] args)
    {
        var info = new ProcessStartInfo("setsid");
        info.ArgumentList.Add(Path.Combine(root, "gamehall-launcher"));
        foreach (var a in args)
            info.ArgumentList.Add(a);
        foreach (var (name, value) in env)
            info.Environment[name] = value;
        return ReleasePackage.StartQuiet(info);
    }

    private static async Task KillAfterAsync(Process process, int milliseconds, bool group)
    {
        await Task.Delay(milliseconds);
        if (group)
            KillGroup(process);
        else if (!process.HasExited)
            process.Kill();
        await process.WaitForExitAsync();
    }

    /// <summary>SIGKILL to the process group this test started (the launcher leads it); gone already is fine.</summary>
    private static void KillGroup(Process leader)
    {
        using var kill = Process.Start(new ProcessStartInfo("kill", ["-KILL", "--", "-" + leader.Id.ToString(System.Globalization.CultureInfo.InvariantCulture)])
        {
            UseShellExecute = false, RedirectStandardError = true,
        })!;
        kill.StandardError.ReadToEnd();
        kill.WaitForExit();
    }

    private static string Print(string root, Dictionary<string, string> env) =>
        ReleasePackage.Run(Path.Combine(root, "gamehall-launcher"), [], TimeSpan.FromMinutes(1),
            new Dictionary<string, string>(env) { ["GAMEHALL_LAUNCHER_PRINT"] = "1" })
            .Split('\n', StringSplitOptions.RemoveEmptyEntries).Last(l => !l.StartsWith("gamehall-launcher:", StringComparison.Ordinal)).Trim();

    /// <summary>Starts the shell through its launcher and waits for the hall's Main; then ends it.</summary>
    private static async Task StartToMainAsync(string root, IReadOnlyDictionary<string, string> env, string[] args)
    {
        using var start = StartGroup(root, env, args);
        var data = args[Array.IndexOf(args, "--data-root") + 1];
        var log = Path.Combine(data, "logs", "gamehall.log");
        var deadline = Environment.TickCount64 + 90_000;
        try
        {
            while (!(File.Exists(log) && ReleasePackage.ReadShared(log).Contains("hall: Main", StringComparison.Ordinal)))
            {
                Assert.True(Environment.TickCount64 < deadline, "the shell did not reach the hall's Main:\n" + (File.Exists(log) ? ReleasePackage.ReadShared(log) : "no log"));
                await Task.Delay(50);
            }
            // A trial start passes once the launcher has seen the marker.
            while (File.Exists(Path.Combine(root, "trial.running")) && Environment.TickCount64 < deadline)
                await Task.Delay(50);
        }
        finally
        {
            KillGroup(start);
            await start.WaitForExitAsync();
        }
    }
}
