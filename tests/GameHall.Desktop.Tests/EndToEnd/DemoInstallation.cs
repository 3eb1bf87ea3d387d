using GameHall.Authoring;
using GameHall.GameServer;
using GameHall.PackTool;
using GameHall.UpdateServer;

namespace GameHall.Desktop.Tests.EndToEnd;

/// <summary>
/// The repository's demo installed as the developer's test command installs content (<see cref="TestInstallation"/>):
/// built with the pack tool, served by the development update server and the demo game server on 127.0.0.1,
/// and an installation folder whose built-in configuration points at them. Signed, it takes the demo script's
/// road: a fresh key from <c>packtool keygen</c>, <c>build --sign</c>, <c>verify</c>, and a keys file from
/// <c>packtool trust</c> that the app is started with.
/// </summary>
public sealed class DemoInstallation : IAsyncDisposable
{
    private readonly TestInstallation _installed;

    private DemoInstallation(TestInstallation installed)
    {
        _installed = installed;
    }

    public string Work => _installed.Work;

    public UpdateServerHost Updates => _installed.Updates;

    public GameServerHost Game => _installed.Game ?? throw new InvalidOperationException("the demo's installation names no game port");

    public string Installation => _installed.Installation;

    public string DataRoot => Path.Combine(Work, "data");

    /// <summary>The folder the update server serves (its "Android/" holds a directory per facade).</summary>
    public string Served => Path.Combine(Work, "build", PackBuilder.ServerDir);

    /// <summary>The private signing key, outside the content, the build and the installation; none unsigned.</summary>
    public string? SigningKey { get; private init; }

    /// <summary>The installation's keys file that trusts the signing key and requires signatures; none unsigned.</summary>
    public string? KeysFile { get; private init; }

    public static string RepoRoot { get; } = FindRepoRoot();

    public static Task<DemoInstallation> CreateAsync() => CreateAsync(signed: false);

    /// <summary>The demo built and served; signed with <paramref name="signingKey"/> (a release package's key) when one is given, else a fresh one.</summary>
    public static async Task<DemoInstallation> CreateAsync(bool signed, string? signingKey = null)
    {
        var work = Directory.CreateTempSubdirectory("demoroad").FullName;
        var key = signingKey ?? Path.Combine(work, "keys", "manifest.key");
        Action<string, string>? build = signed
            ? (content, buildDir) =>
            {
                if (signingKey is null)
                    PackToolProcess.Run("keygen", "--out", key);
                PackToolProcess.Run("build", content, buildDir, "--quiet", "--sign", key);
                PackToolProcess.Run("verify", buildDir, "--public-key", key + ".pub");
            }
            : null;
        var installed = await TestInstallation.CreateAsync(Path.Combine(RepoRoot, "content"), work, build);
        string? keys = null;
        if (signed)
        {
            keys = Path.Combine(installed.Installation, "keys.json");
            PackToolProcess.Run("trust", "--public", key + ".pub", "--out", keys);
        }
        return new DemoInstallation(installed) { SigningKey = signed ? key : null, KeysFile = keys };
    }

    /// <summary>Points the installation's built-in configuration at the lobby service <paramref name="lobby"/> (its gate).</summary>
    public void UseLobby(PinusServer lobby)
    {
        var config = Path.Combine(Installation, "Resources", "config.txt");
        File.WriteAllText(config, File.ReadAllText(config).Replace("{{POMELO_PORT}}",
            lobby.ClientPort.ToString(System.Globalization.CultureInfo.InvariantCulture), StringComparison.Ordinal));
    }

    /// <summary>The app's own build output, as CI and the run command build it.</summary>
    public static string AppPath
    {
        get
        {
            // Only a Release build at this exact path is accepted, so a change of target framework
            // has to be made here too.
            var dll = Path.Combine(RepoRoot, "src", "Desktop", "bin", "Release", "net10.0", "gamehall.dll");
            return File.Exists(dll) ? dll : throw new FileNotFoundException("build the app first (dotnet build -c Release)", dll);
        }
    }

    /// <summary>The developer's executable (gamehall-dev), built beside the app.</summary>
    public static string AuthoringPath
    {
        get
        {
            var dll = Path.Combine(RepoRoot, "src", "Authoring", "bin", "Release", "net10.0", "gamehall-dev.dll");
            return File.Exists(dll) ? dll : throw new FileNotFoundException("build the developer's executable first (dotnet build -c Release)", dll);
        }
    }

    private static string FindRepoRoot()
    {
        // Climbs from the test's output folder to the root of the drive; a folder counts only if
        // it has both the solution file and the content folder.
        for (var dir = new DirectoryInfo(AppContext.BaseDirectory); dir is not null; dir = dir.Parent)
            if (File.Exists(Path.Combine(dir.FullName, "GameHall.slnx")) && Directory.Exists(Path.Combine(dir.FullName, "content")))
                return dir.FullName;
        throw new DirectoryNotFoundException("repository root not found above " + AppContext.BaseDirectory);
    }

    public async ValueTask DisposeAsync()
    {
        await _installed.DisposeAsync();
        try
        {
            Directory.Delete(Work, true);
        }
        catch (IOException)
        {
        }
    }
}
