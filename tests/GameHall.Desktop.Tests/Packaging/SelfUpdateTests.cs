/*
 * Runs one launcher with scripted clicks and follows the two updates from outside, through the
 * files in the installation's root and the app's logs. Offer sets what the update server hands
 * out, Until polls for each stage, and Link and Logs supply the state it polls. The stages must
 * keep their order, because 3.0.0 may be offered only after 2.0.0 has become current. Restarts can
 * bring new processes, so the cleanup collects their ids from the logs and StopIfOurs checks each
 * before killing it.
 */
using System.Text.RegularExpressions;
using GameHall.Desktop.Tests.EndToEnd;
using Xunit.Abstractions;

namespace GameHall.Desktop.Tests.Packaging;

/// <summary>
/// The app updating itself end to end from the loopback update server: a per-user installation of 1.0.0 is
/// offered 2.0.0 in the settings panel, installs it and restarts on it (its first start on trial, passed);
/// 2.0.0 is then offered a 3.0.0 that cannot boot, installs it, and the launcher goes back to 2.0.0 by itself,
/// which tells the hall's scripts (event 20) and never offers 3.0.0 again.
/// </summary>
public sealed partial class SelfUpdateTests(ITestOutputHelper output)
{
    /// <summary>The player's clicks: settings, then "Update the app" once the server's offer is in.</summary>
    internal const string Script = """
        timeout 60
        wait-log hall: Main
        wait-log closing the loading screen
        click-node Lobby/TitleBar/BtnSettings
        wait-node Settings/Panel
        wait-log hall: app update offered
        click-node Settings/Panel/BtnUpdateApp
        wait-log hall: app update installing
        wait 30
        quit
        """;

    private static ReleasePackage Package => ReleasePackage.Shared;

    [Fact]
    public async Task UpdateTheApp_V2InstallsAndRuns_AV3ThatFailsAtBootReturnsToV2()
    {
        var v2 = Package.TarballOf("2.0.0");
        var work = Path.Combine(Package.Work, "selfupdate-" + Guid.NewGuid().ToString("N"));
        // Made from the finished 2.0.0 tarball, which spares a third run of package.sh.
        var v3 = BrokenCopy(v2, "3.0.0", work);
        var home = Path.Combine(work, "home");
        var (root, env) = Package.InstallPerUser(home);

        await using var demo = await DemoInstallation.CreateAsync(signed: true, Package.SigningKey);
        var shell = Path.Combine(demo.Served, "Android", "shell");
        Directory.CreateDirectory(shell);
        Offer(shell, v2, "2.0.0");
        var script = Path.Combine(work, "update.script");
        File.WriteAllText(script, Script);
        // The versions started in this chain share one data root, so Logs shows the lines of 1.0.0
        // and 2.0.0 together.
        var data = Path.Combine(work, "data");
        var launcher = AppProcess.StartProgram(Path.Combine(root, "gamehall-launcher"), env,
            "--headless", "--data-root", data, "--config", Path.Combine(demo.Installation, "Resources", "config.txt"),
            "--urls", Path.Combine(demo.Installation, "Resources", "urls.txt"), "--input-script", script, "--exit-after-seconds", "150");
        // The launcher's own id; those of the apps are added from the logs at the end.
        var pids = new HashSet<int> { launcher.Process.Id };
        try
        {
            // 1.0.0 installs 2.0.0 and restarts; from then on the server offers 3.0.0.
            await Until(() => Link(root, "current") == "2.0.0", "2.0.0 never became current", launcher, data);
            // Swapped as soon as the link moves, before waiting for 2.0.0 to show up in the logs,
            // so that its own check for updates can find 3.0.0.
            Offer(shell, v3, "3.0.0");
            await Until(() => Logs(data).Any(l => l.Contains("gamehall: version 2.0.0", StringComparison.Ordinal)), "2.0.0 never started", launcher, data);
            await Until(() => !File.Exists(Path.Combine(root, "trial.running")) && !File.Exists(Path.Combine(root, "trial")), "2.0.0's trial never passed", launcher, data);

            // 2.0.0 installs 3.0.0, which dies at its first start: back to 2.0.0, which hears of it.
            await Until(() => File.Exists(Path.Combine(root, "failed")) && File.ReadAllText(Path.Combine(root, "failed")).Contains("3.0.0", StringComparison.Ordinal),
                "3.0.0's failed trial was never recorded", launcher, data);
            await Until(() => Logs(data).Any(l => l.Contains("hall: app update failed", StringComparison.Ordinal)), "the scripts never heard of the failure (event 20)", launcher, data);
            await Until(() => Logs(data).Any(l => l.Contains("hall: app update none", StringComparison.Ordinal)), "the rolled-back 2.0.0 still saw an offer", launcher, data);

            Assert.Equal("2.0.0", Link(root, "current"));
            // The folder of 1.0.0 is gone by now, while the failed 3.0.0 keeps its own although
            // "current" points to 2.0.0.
            Assert.Equal("2.0.0\n3.0.0", string.Join('\n', Directory.GetDirectories(Path.Combine(root, "versions")).Select(Path.GetFileName).Order()));
            // Logs reads the files anew on each enumeration; the list makes the checks below look
            // at the same lines.
            var all = Logs(data).ToList();
            Assert.Contains(all, l => l.Contains("gamehall: version 1.0.0", StringComparison.Ordinal));
            Assert.Contains(all, l => l.Contains("shell update: version 3.0.0 did not reach the hall's Main", StringComparison.Ordinal));
            Assert.DoesNotContain(all, l => l.Contains("gamehall: version 3.0.0", StringComparison.Ordinal));
            Assert.False(Directory.Exists(Path.Combine(home, "share", "gamehall")), "the installation never writes the default data root");
            output.WriteLine(string.Join('\n', all.Where(l => l.Contains("shell update", StringComparison.Ordinal) || l.Contains("app update", StringComparison.Ordinal) || l.Contains("gamehall: version", StringComparison.Ordinal))));
        }
        finally
        {
            // Each start logs its process id: "gamehall: version 2.0.0 (pid 4321)" adds 4321. This
            // runs after a failed wait too, when it is unknown how far the chain got.
            foreach (var line in Logs(data))
                if (VersionLine().Match(line) is { Success: true } m)
                    pids.Add(int.Parse(m.Groups[1].Value, System.Globalization.CultureInfo.InvariantCulture));
            foreach (var pid in pids)
                StopIfOurs(pid, root);
        }
    }

    /// <summary>A copy of a release that cannot start (its main assembly is garbage), re-signed as <paramref name="version"/>.</summary>
    private static string BrokenCopy(string tarball, string version, string work)
    {
        var unpack = Path.Combine(work, "broken");
        Directory.CreateDirectory(unpack);
        ReleasePackage.Run("tar", ["-C", unpack, "-xzf", tarball], TimeSpan.FromMinutes(2));
        // Single throws unless the tarball holds exactly one top folder.
        var from = Directory.GetDirectories(unpack).Single();
        var to = Path.Combine(unpack, "gamehall-" + version);
        // The folder's name carries the version, so it has to change along with the VERSION file.
        Directory.Move(from, to);
        File.WriteAllText(Path.Combine(to, "VERSION"), version + "\n");
        // Broken before packing and signing, so the signature fits the broken content and the
        // package fails when it boots, not when it is installed.
        File.WriteAllText(Path.Combine(to, "gamehall.dll"), "not an assembly");
        var package = Path.Combine(work, $"gamehall-{version}-linux-x64.tar.gz");
        ReleasePackage.Run("tar", ["-C", unpack, "-czf", package, "gamehall-" + version], TimeSpan.FromMinutes(2));
        // Has to follow tar, as it signs the finished archive. Offer expects the signature beside
        // the package, with ".sig" added to its name.
        PackToolProcess.Run("sign-shell", package, "--key", Package.SigningKey, "--version", version);
        return package;
    }

    /// <summary>
    /// Puts a package on offer while the server may be answering requests. The package and its
    /// signature go first and latest.txt last, so the offer does not name a file that is yet to be
    /// copied. latest.txt is written aside and renamed over the old one, so a reader gets the old
    /// or the new text whole.
    /// </summary>
    private static void Offer(string shell, string tarball, string version)
    {
        var name = Path.GetFileName(tarball);
        File.Copy(tarball, Path.Combine(shell, name), true);
        File.Copy(tarball + ".sig", Path.Combine(shell, name + ".sig"), true);
        File.WriteAllText(Path.Combine(shell, "latest.txt.new"), $"{{\"version\": \"{version}\", \"package\": \"{name}\"}}\n");
        File.Move(Path.Combine(shell, "latest.txt.new"), Path.Combine(shell, "latest.txt"), true);
    }

    /// <summary>
    /// The last part of a link's target: "versions/2.0.0" gives "2.0.0". Null when the link is
    /// missing or is no link, which a waiting condition simply takes as not yet.
    /// </summary>
    private static string? Link(string root, string name) =>
        new FileInfo(Path.Combine(root, name)).LinkTarget is { } target ? Path.GetFileName(target) : null;

    /// <summary>
    /// Yields the lines of each matching log as they stand now, and nothing before the app has made
    /// its logs folder, so it can be polled from the start.
    /// </summary>
    private static IEnumerable<string> Logs(string data)
    {
        var logs = Path.Combine(data, "logs");
        if (!Directory.Exists(logs))
            yield break;
        foreach (var file in Directory.GetFiles(logs, "gamehall*.log"))
        {
            // Read in full before any line is yielded, because C# allows no yield return inside a
            // try block that has a catch.
            string text;
            try
            {
                text = ReleasePackage.ReadShared(file);
            }
            catch (IOException)
            {
                // A log that cannot be read at this moment is passed over; the next poll tries it
                // again.
                continue;
            }
            foreach (var line in text.Split('\n'))
                yield return line;
        }
    }

    /// <summary>
    /// Each call has 120 seconds of its own. The condition is tested before the deadline, so one
    /// that already holds returns at once. On a timeout the message carries the launcher's last
    /// output and the related log lines.
    /// </summary>
    private static async Task Until(Func<bool> condition, string failure, AppProcess launcher, string data)
    {
        var deadline = Environment.TickCount64 + 120_000;
        while (!condition())
        {
            Assert.True(Environment.TickCount64 < deadline, failure + ":\n" + launcher.Tail(60) + "\n" + string.Join('\n', Logs(data)
                .Where(l => l.Contains("update", StringComparison.OrdinalIgnoreCase) || l.Contains("gamehall", StringComparison.Ordinal) || l.Contains("download", StringComparison.Ordinal)).TakeLast(40)));
            await Task.Delay(100);
        }
    }

    /// <summary>Ends a process this test started (directly or through the launcher), never another.</summary>
    private static void StopIfOurs(int pid, string root)
    {
        try
        {
            // An id from a log may belong to another process by now, so the command line must name
            // this test's installation root, which lies in a folder with a GUID name. A process
            // that has ended has no such file, and the exception is swallowed below.
            var cmdline = File.ReadAllText($"/proc/{pid}/cmdline");
            if (!cmdline.Contains(root, StringComparison.Ordinal))
                return;
            using var process = System.Diagnostics.Process.GetProcessById(pid);
            process.Kill();
            // Waits up to ten seconds for the end, so the process is normally gone before the demo
            // is disposed.
            process.WaitForExit(10_000);
        }
        catch (Exception ex) when (ex is IOException or ArgumentException or InvalidOperationException or UnauthorizedAccessException)
        {
        }
    }

    /// <summary>
    /// Group 1 is the process id; the version may hold digits and dots.
    /// </summary>
    [GeneratedRegex(@"gamehall: version [0-9.]+ \(pid ([0-9]+)\)")]
    private static partial Regex VersionLine();
}
