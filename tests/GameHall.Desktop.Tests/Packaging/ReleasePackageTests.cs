/*
 * Checks the packages that ReleasePackage.Shared builds once per run, from three sides. The .deb
 * is read through dpkg-deb without being installed, the unpacked install.sh is run into a new home
 * folder, and the unpacked app is started by RunHiddenAsync, whose list of mapped files shows
 * which copy of a library was loaded. The BundledLibraries table ties them together: it gives the
 * paths expected in the .deb, the system files to hide and the mappings to look for. Each home and
 * data folder gets a new GUID name under the shared Work folder, so one run's state cannot satisfy
 * another's checks.
 */
using Xunit.Abstractions;
using GameHall.Desktop.Tests.EndToEnd;

namespace GameHall.Desktop.Tests.Packaging;

/// <summary>
/// The release packages of scripts/package.sh: what the .deb declares and installs, the tarball's per-user
/// installation, and the unpacked app running the demo to the hall's Main on its own bundled libraries.
/// </summary>
public sealed class ReleasePackageTests(ITestOutputHelper output)
{
    /// <summary>
    /// 120 MiB, that is 125,829,120 bytes; the .deb and the tarball must each stay below it.
    /// </summary>
    private const long SizeLimit = 120L << 20;

    /// <summary>What the app opens and the package carries: the bundled file and the machine's copy it stands for.</summary>
    private static readonly (string Bundled, string System)[] BundledLibraries =
    [
        ("native/libluajit-5.1.so.2", "/usr/lib/x86_64-linux-gnu/libluajit-5.1.so.2"),
        ("native/cjson.so", "/usr/lib/x86_64-linux-gnu/lua/5.1/cjson.so"),
        ("native/lpeg.so", "/usr/lib/x86_64-linux-gnu/lua/5.1/lpeg.so"),
    ];

    /// <summary>
    /// Hidden together with the libraries in RunHiddenAsync, but not looked for in the mappings
    /// afterwards. A font this machine lacks is left out there.
    /// </summary>
    private static readonly string[] SystemFonts =
    [
        "/usr/share/fonts/truetype/droid/DroidSansFallbackFull.ttf",
        "/usr/share/fonts/truetype/dejavu/DejaVuSans.ttf",
    ];

    /// <summary>
    /// The first access in the test run pays for the build. A build that fails is remembered by the
    /// Lazy, so later accesses throw the same exception instead of building again.
    /// </summary>
    private static ReleasePackage Package => ReleasePackage.Shared;

    [Fact]
    public void Deb_InfoAndContents_InstallUnderOptWithALauncherAndDependOnlyOnWhatIsNotCarried()
    {
        var info = ReleasePackage.Run("dpkg-deb", ["--info", Package.Deb], TimeSpan.FromMinutes(1));
        // Turns the "Name: value" lines into a dictionary, cutting at the first colon so that
        // later ones stay in the value: "Depends: a:any, b" gives "Depends" and "a:any, b". Other
        // lines with a colon get in too, and a name may then repeat, which ToDictionary would
        // reject; grouping first keeps the earliest.
        var fields = info.Split('\n').Select(l => l.Trim()).Where(l => l.Contains(':', StringComparison.Ordinal))
            .Select(l => (Name: l[..l.IndexOf(':', StringComparison.Ordinal)], Value: l[(l.IndexOf(':', StringComparison.Ordinal) + 1)..].Trim()))
            .GroupBy(f => f.Name).ToDictionary(g => g.Key, g => g.First().Value);
        Assert.Equal("gamehall", fields["Package"]);
        Assert.Equal(Package.Version, fields["Version"]);
        Assert.Equal("amd64", fields["Architecture"]);
        Assert.Contains("chromium", fields["Recommends"], StringComparison.Ordinal);
        // These are substring checks on the whole Depends value, so "fonts-" rules out each
        // package with that in its name. Chromium may be recommended, as checked above, but not
        // required.
        foreach (var carried in new[] { "luajit", "lua-cjson", "lua-lpeg", "raylib", "sodium", "dotnet", "fonts-", "chromium" })
            Assert.DoesNotContain(carried, fields["Depends"], StringComparison.Ordinal);

        // Keeps what follows the last " ./" without the space: "-rwxr-xr-x root/root 10
        // ./usr/games/gamehall" becomes "./usr/games/gamehall". A line without that mark gives -1
        // + 1 = 0 and is kept whole.
        var contents = ReleasePackage.Run("dpkg-deb", ["--contents", Package.Deb], TimeSpan.FromMinutes(1))
            .Split('\n', StringSplitOptions.RemoveEmptyEntries).Select(l => l[(l.LastIndexOf(" ./", StringComparison.Ordinal) + 1)..]).ToList();
        // Compared with whole entries, so a path listed with a link target after it would not
        // match.
        foreach (var path in new[]
        {
            "./opt/gamehall/gamehall", "./opt/gamehall/libraylib.so", "./opt/gamehall/Data/Resources/config.txt",
            "./opt/gamehall/Data/keys.json", "./opt/gamehall/Data/StreamingAssets/files.txt", "./usr/games/gamehall",
            "./usr/share/applications/gamehall.desktop", "./usr/share/doc/gamehall/copyright",
        }.Concat(BundledLibraries.Select(l => "./opt/gamehall/" + l.Bundled)))
            Assert.Contains(path, contents);
        Assert.Contains(contents, p => p.StartsWith("./usr/share/icons/hicolor/", StringComparison.Ordinal) && p.EndsWith("/apps/gamehall.png", StringComparison.Ordinal));
        Assert.DoesNotContain(contents, p => p.Contains("GameHall.PackTool", StringComparison.Ordinal) || p.Contains("UpdateServer", StringComparison.Ordinal)
            || p.Contains("Microsoft.AspNetCore", StringComparison.Ordinal) || p.EndsWith(".pdb", StringComparison.Ordinal));

        var sizes = new FileInfo(Package.Deb).Length + "/" + new FileInfo(Package.Tarball).Length;
        output.WriteLine($"sizes .deb/tarball: {sizes} bytes");
        Assert.True(new FileInfo(Package.Deb).Length < SizeLimit && new FileInfo(Package.Tarball).Length < SizeLimit, sizes);
    }

    [Fact]
    public void InstallSh_PerUser_PutsTheVersionBesideALauncherOnPathAndADesktopEntry()
    {
        // GAMEHALL_HOME and GAMEHALL_BIN are not set here, unlike in InstallPerUser, so the places
        // checked below are the script's defaults, provided the test run's own environment does
        // not set them.
        var home = Path.Combine(Package.Work, "home-" + Guid.NewGuid().ToString("N"));
        Directory.CreateDirectory(home);
        var env = new Dictionary<string, string> { ["HOME"] = home, ["XDG_DATA_HOME"] = Path.Combine(home, ".local", "share") };
        ReleasePackage.Run("bash", [Path.Combine(Package.AppDir, "install.sh")], TimeSpan.FromMinutes(2), env);

        var root = Path.Combine(home, ".local", "share", "gamehall-app");
        // LinkTarget is the link's text as stored, so the link has to be relative; it is null, and
        // the check fails, if "current" is a plain folder.
        Assert.Equal("versions/" + Package.Version, new FileInfo(Path.Combine(root, "current")).LinkTarget);
        Assert.True(File.Exists(Path.Combine(root, "versions", Package.Version, "gamehall")));
        var entry = File.ReadAllText(Path.Combine(home, ".local", "share", "applications", "gamehall.desktop"));
        Assert.Contains($"Exec=\"{root}/gamehall-launcher\"", entry, StringComparison.Ordinal);
        Assert.False(Directory.Exists(Path.Combine(home, ".local", "share", "gamehall")), "the data root is the player's, never the installer's");

        // The launcher on PATH starts the current version.
        var help = ReleasePackage.Run(Path.Combine(home, ".local", "bin", "gamehall"), ["--help"], TimeSpan.FromMinutes(1), env);
        Assert.Contains("--data-root", help, StringComparison.Ordinal);
    }

    [SkippableFact]
    public async Task Tarball_SystemCopiesHidden_RunsTheDemoToMainOnTheBundledLibraries()
    {
        // Both checks come before Package is touched, so a machine that cannot run this test skips
        // it without paying for the build.
        Skip.IfNot(Geteuid() == 0,
            "hiding the system's libraries needs root (a private mount namespace with empty files bound over them)");
        Skip.IfNot(CanUnshare(out var why), "this machine forbids mount namespaces: " + why);

        // Signed with the key file package.sh was given, because RunHiddenAsync points the app at
        // the package's own keys.json.
        await using var demo = await DemoInstallation.CreateAsync(signed: true, Path.Combine(Package.Work, "keys", "manifest.key"));
        var (maps, log) = await RunHiddenAsync(demo, "--headless");
        foreach (var (bundled, system) in BundledLibraries)
        {
            Assert.Contains(Path.Combine(Package.AppDir, bundled), maps);
            // The mappings show real files, not the links that led to them, so the name to look
            // for is that of the link's final target: for x.so.2 pointing to x.so.2.1 it is
            // "x.so.2.1". A path that is no link stands for itself.
            var systemFile = Path.GetFileName(new FileInfo(system).ResolveLinkTarget(true)?.FullName ?? system);
            Assert.DoesNotContain(maps, m => m.EndsWith(systemFile, StringComparison.Ordinal) && !m.StartsWith(Package.AppDir, StringComparison.Ordinal));
        }
        // The runtime is the package's own as well.
        Assert.Contains(Path.Combine(Package.AppDir, "libcoreclr.so"), maps);
        Assert.Contains($"gamehall: version {Package.Version}", log.Split('\n')[0], StringComparison.Ordinal);
        output.WriteLine(string.Join('\n', maps));

        // With a display (the suite has one), the window's library is the bundled one too.
        if (!string.IsNullOrEmpty(Environment.GetEnvironmentVariable("DISPLAY")))
        {
            (maps, _) = await RunHiddenAsync(demo);
            Assert.Contains(Path.Combine(Package.AppDir, "libraylib.so"), maps);
        }
    }

    /// <summary>
    /// Runs the unpacked app on the demo in a private mount namespace with an empty file bound over each system
    /// copy of what the package carries, until the hall's Main; the files it has mapped then, and its log.
    /// </summary>
    private static async Task<(List<string> Maps, string Log)> RunHiddenAsync(DemoInstallation demo, params string[] extra)
    {
        // A new folder for each call, so the log of an earlier run cannot end the wait for "hall:
        // Main" below.
        var data = Path.Combine(Package.Work, "data-" + Guid.NewGuid().ToString("N"));
        var empty = Path.Combine(Package.Work, "empty");
        File.WriteAllBytes(empty, []);
        var hidden = BundledLibraries.Select(l => l.System).Concat(SystemFonts).Where(File.Exists)
            .Select(p => new FileInfo(p).ResolveLinkTarget(returnFinalTarget: true)?.FullName ?? p).ToList();
        // With nothing to hide, the run would say nothing about where the libraries come from.
        Assert.NotEmpty(hidden);
        // Here $0 is "hide" and $1 the empty file; the paths up to "--" each get that file bound
        // over them, and the rest is the app's command line. A mount that fails ends the script
        // with 3. The exec matters: unshare becomes bash and bash becomes the app under one
        // process id, which the /proc lookup and the kill below rely on.
        const string Hide = "e=$1; shift; while [ \"$1\" != -- ]; do mount --bind \"$e\" \"$1\" || exit 3; shift; done; shift; exec \"$@\"";
        // Private propagation keeps the bind mounts from reaching the rest of the machine.
        string[] args =
        [
            "-m", "--propagation", "private", "bash", "-c", Hide, "hide", empty, .. hidden, "--",
            Path.Combine(Package.AppDir, "gamehall"), .. extra, "--data-root", data,
            "--config", Path.Combine(demo.Installation, "Resources", "config.txt"), "--urls", Path.Combine(demo.Installation, "Resources", "urls.txt"),
            "--keys", Path.Combine(Package.AppDir, "Data", "keys.json"), "--exit-after-seconds", "120",
        ];
        var app = AppProcess.StartProgram("unshare", new Dictionary<string, string>(), args);
        var log = Path.Combine(data, "logs", "gamehall.log");
        try
        {
            var clock = System.Diagnostics.Stopwatch.StartNew();
            while (!(File.Exists(log) && ReleasePackage.ReadShared(log).Contains("hall: Main", StringComparison.Ordinal)))
            {
                // Lets a crash at startup fail at once with the app's output, rather than after
                // the two minutes.
                Assert.False(app.Process.HasExited, "the packaged app ended before the hall's Main:\n" + app.Tail(40) + "\n" + (File.Exists(log) ? ReleasePackage.ReadShared(log) : ""));
                Assert.True(clock.Elapsed < TimeSpan.FromMinutes(2), "no hall Main within two minutes:\n" + app.Tail(40));
                await Task.Delay(100);
            }
            // Read while the app still runs, since its /proc entry goes with it. The sixth field
            // of a line is the path: "7f00-7f10 r-xp 0 08:01 42 /opt/a.so" gives "/opt/a.so".
            // Anonymous memory has fewer fields, "[heap]" does not start with a slash, and
            // Distinct folds a file's several segments into one.
            var maps = (await File.ReadAllTextAsync($"/proc/{app.Process.Id}/maps")).Split('\n')
                .Select(l => l.Split(' ', StringSplitOptions.RemoveEmptyEntries)).Where(f => f.Length >= 6 && f[5].StartsWith('/')).Select(f => f[5]).Distinct().ToList();
            return (maps, ReleasePackage.ReadShared(log));
        }
        finally
        {
            // Reached after a failed assertion too, so the app does not outlive the test.
            if (!app.Process.HasExited)
                app.Process.Kill();
            await app.Process.WaitForExitAsync();
        }
    }

    private static bool CanUnshare(out string why)
    {
        try
        {
            // Tries the namespace options of the real run on a program that does nothing. Run
            // throws InvalidOperationException when unshare exits with an error and Process.Start
            // throws Win32Exception when it is not installed; both become a reason to skip, while
            // a timeout is not caught and fails the test.
            ReleasePackage.Run("unshare", ["-m", "--propagation", "private", "true"], TimeSpan.FromSeconds(30));
            why = "";
            return true;
        }
        catch (Exception ex) when (ex is InvalidOperationException or System.ComponentModel.Win32Exception)
        {
            why = ex.Message;
            return false;
        }
    }

    /// <summary>
    /// The effective user id, which is 0 for root.
    /// </summary>
    [System.Runtime.InteropServices.DllImport("libc", EntryPoint = "geteuid")]
    private static extern uint Geteuid();
}
