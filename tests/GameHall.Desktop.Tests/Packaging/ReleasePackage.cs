using System.Diagnostics;
using GameHall.Desktop.Tests.EndToEnd;
using GameHall.Shell.Core;

namespace GameHall.Desktop.Tests.Packaging;

/// <summary>
/// The release packages as <c>scripts/package.sh</c> builds them, made once per test run (a self-contained
/// publish takes a while) and shared by every test that needs them, with the tarball unpacked.
/// </summary>
public sealed class ReleasePackage
{
    private static readonly Lazy<ReleasePackage> s_built = new(() => new ReleasePackage(), LazyThreadSafetyMode.ExecutionAndPublication);

    private ReleasePackage()
    {
        Work = Directory.CreateTempSubdirectory("gamehall-release").FullName;
        AppDomain.CurrentDomain.ProcessExit += (_, _) => Forget(Work);
        var dist = Path.Combine(Work, "dist");
        Version = ShellPlatform.AppVersion;
        ScriptOutput = Run("bash", [Path.Combine(DemoInstallation.RepoRoot, "scripts", "package.sh"), "--out", dist,
            "--signing-key", Path.Combine(Work, "keys", "manifest.key")], TimeSpan.FromMinutes(15));
        Tarball = Path.Combine(dist, $"gamehall-{Version}-linux-x64.tar.gz");
        Deb = Path.Combine(dist, $"gamehall_{Version}_amd64.deb");
        var unpacked = Path.Combine(Work, "unpacked");
        Directory.CreateDirectory(unpacked);
        Run("tar", ["-C", unpacked, "-xzf", Tarball], TimeSpan.FromMinutes(2));
        AppDir = Path.Combine(unpacked, $"gamehall-{Version}");
    }

    public static ReleasePackage Shared => s_built.Value;

    private static readonly Dictionary<string, string> s_others = [];

    public string SigningKey => Path.Combine(Work, "keys", "manifest.key");

    /// <summary>The tarball of the same shell built as <paramref name="version"/> (signed with the same key), made once.</summary>
    public string TarballOf(string version)
    {
        lock (s_others)
        {
            if (!s_others.TryGetValue(version, out var tarball))
            {
                var dist = Path.Combine(Work, "dist-" + version);
                Run("bash", [Path.Combine(DemoInstallation.RepoRoot, "scripts", "package.sh"), "--out", dist, "--signing-key", SigningKey,
                    "--version", version, "--no-deb"], TimeSpan.FromMinutes(15));
                tarball = Path.Combine(dist, $"gamehall-{version}-linux-x64.tar.gz");
                s_others[version] = tarball;
            }
            return tarball;
        }
    }

    public string Work { get; }

    /// <summary>The version the build set, which the packages carry in their names.</summary>
    public string Version { get; }

    public string Tarball { get; }

    public string Deb { get; }

    /// <summary>The tarball unpacked: the app's folder, "gamehall-VERSION".</summary>
    public string AppDir { get; }

    public string ScriptOutput { get; }

    /// <summary>
    /// Installs this release with its install.sh into a scratch home under <paramref name="home"/>; the
    /// installation's root and the environment its launcher is run with.
    /// </summary>
    public (string Root, Dictionary<string, string> Environment) InstallPerUser(string home)
    {
        var root = Path.Combine(home, "app");
        Directory.CreateDirectory(home);
        var env = new Dictionary<string, string>
        {
            ["HOME"] = home, ["XDG_DATA_HOME"] = Path.Combine(home, "share"), ["GAMEHALL_HOME"] = root,
            ["GAMEHALL_BIN"] = Path.Combine(home, "bin"), ["GAMEHALL_TRIAL_SECONDS"] = "60",
        };
        Run("bash", [Path.Combine(AppDir, "install.sh")], TimeSpan.FromMinutes(2), env);
        return (root, env);
    }

    /// <summary>A file another process is still writing (a log), read as it stands.</summary>
    public static string ReadShared(string path)
    {
        using var stream = new FileStream(path, FileMode.Open, FileAccess.Read, FileShare.ReadWrite | FileShare.Delete);
        return new StreamReader(stream).ReadToEnd();
    }

    /// <summary>Starts a program whose output is read and dropped (so it never blocks on a full pipe).</summary>
    public static Process StartQuiet(ProcessStartInfo info)
    {
        info.UseShellExecute = false;
        info.RedirectStandardOutput = true;
        info.RedirectStandardError = true;
        var process = Process.Start(info) ?? throw new InvalidOperationException(info.FileName + " did not start");
        process.OutputDataReceived += (_, _) => { };
        process.ErrorDataReceived += (_, _) => { };
        process.BeginOutputReadLine();
        process.BeginErrorReadLine();
        return process;
    }

    private static void Forget(string folder)
    {
        try
        {
            Directory.Delete(folder, true);
        }
        catch (Exception ex) when (ex is IOException or UnauthorizedAccessException)
        {
        }
    }

    /// <summary>Runs a program to its end; fails unless it exits with 0. Returns what it printed.</summary>
    public static string Run(string program, IReadOnlyList<string> args, TimeSpan limit, IReadOnlyDictionary<string, string>? environment = null)
    {
        var info = new ProcessStartInfo(program) { RedirectStandardOutput = true, RedirectStandardError = true, UseShellExecute = false };
        foreach (var a in args)
            info.ArgumentList.Add(a);
        foreach (var (name, value) in environment ?? new Dictionary<string, string>())
            info.Environment[name] = value;
        using var process = Process.Start(info) ?? throw new InvalidOperationException(program + " did not start");
        var output = process.StandardOutput.ReadToEndAsync();
        var error = process.StandardError.ReadToEndAsync();
        if (!process.WaitForExit(limit))
        {
            process.Kill(entireProcessTree: true);
            throw new TimeoutException($"{program} {string.Join(' ', args)} did not end within {limit}");
        }
        var all = output.GetAwaiter().GetResult() + error.GetAwaiter().GetResult();
        if (process.ExitCode != 0)
            throw new InvalidOperationException($"{program} {string.Join(' ', args)} ended with {process.ExitCode}:\n{all}");
        return all;
    }
}
