using GameHall.GameServer;
using GameHall.PackTool;
using GameHall.UpdateServer;

namespace GameHall.Desktop.Tests.EndToEnd;

/// <summary>
/// The repository's demo built with the pack tool, served by the development update server and the demo
/// game server on 127.0.0.1, and an installation folder whose built-in configuration points at them.
/// Signed, it takes the demo script's road: a fresh key from <c>packtool keygen</c>, <c>build --sign</c>,
/// <c>verify</c>, and a keys file from <c>packtool trust</c> that the app is started with.
/// </summary>
public sealed class DemoInstallation : IAsyncDisposable
{
    private DemoInstallation(string work, UpdateServerHost updates, GameServerHost game)
    {
        Work = work;
        Updates = updates;
        Game = game;
    }

    public string Work { get; }

    public UpdateServerHost Updates { get; }

    public GameServerHost Game { get; }

    public string Installation => Path.Combine(Work, "app");

    public string DataRoot => Path.Combine(Work, "data");

    /// <summary>The folder the update server serves (its "Android/" holds a directory per facade).</summary>
    public string Served => Path.Combine(Work, "build", PackBuilder.ServerDir);

    /// <summary>The private signing key, outside the content, the build and the installation; none unsigned.</summary>
    public string? SigningKey { get; private init; }

    /// <summary>The installation's keys file that trusts the signing key and requires signatures; none unsigned.</summary>
    public string? KeysFile { get; private init; }

    public static string RepoRoot { get; } = FindRepoRoot();

    public static Task<DemoInstallation> CreateAsync() => CreateAsync(signed: false);

    public static async Task<DemoInstallation> CreateAsync(bool signed)
    {
        var work = Directory.CreateTempSubdirectory("demoroad").FullName;
        var build = Path.Combine(work, "build");
        var content = Path.Combine(RepoRoot, "content");
        var key = Path.Combine(work, "keys", "manifest.key");
        if (signed)
        {
            PackToolProcess.Run("keygen", "--out", key);
            PackToolProcess.Run("build", content, build, "--quiet", "--sign", key);
            PackToolProcess.Run("verify", build, "--public-key", key + ".pub");
        }
        else
            new PackBuilder(new BuildOptions(content, build)).Build();

        var updates = new UpdateServerHost(Path.Combine(build, PackBuilder.ServerDir));
        var url = await updates.StartAsync();
        // The hall's server configuration names the server the hall should use from now on: this one.
        var config = System.Text.Json.Nodes.JsonNode.Parse(
            File.ReadAllText(Path.Combine(RepoRoot, "content", "installation", "Resources", "config.txt")))!;
        var hall = config["PlatName"]!.GetValue<string>();
        var hallConfig = new System.Text.Json.Nodes.JsonObject
        {
            ["urls"] = new System.Text.Json.Nodes.JsonArray(url),
            ["ver"] = "1",
            ["log"] = "0",
        };
        File.WriteAllText(Path.Combine(build, PackBuilder.ServerDir, "app", hall + ".txt"), hallConfig.ToJsonString());
        var game = new GameServerHost();
        var gameEndPoint = game.Start();

        var resources = Path.Combine(work, "app", "Resources");
        Directory.CreateDirectory(resources);
        var port = new Uri(url).Port.ToString(System.Globalization.CultureInfo.InvariantCulture);
        foreach (var template in Directory.GetFiles(Path.Combine(RepoRoot, "content", "installation", "Resources")))
        {
            var text = File.ReadAllText(template)
                .Replace("{{UPDATE_PORT}}", port, StringComparison.Ordinal)
                .Replace("{{GAME_PORT}}", gameEndPoint.Port.ToString(System.Globalization.CultureInfo.InvariantCulture), StringComparison.Ordinal);
            File.WriteAllText(Path.Combine(resources, Path.GetFileName(template)), text);
        }
        CopyTree(Path.Combine(build, PackBuilder.ShippedDir), Path.Combine(work, "app", PackBuilder.ShippedDir));
        string? keys = null;
        if (signed)
        {
            keys = Path.Combine(work, "app", "keys.json");
            PackToolProcess.Run("trust", "--public", key + ".pub", "--out", keys);
        }
        return new DemoInstallation(work, updates, game) { SigningKey = signed ? key : null, KeysFile = keys };
    }

    /// <summary>The app's own build output, as CI and the run command build it.</summary>
    public static string AppPath
    {
        get
        {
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

    private static void CopyTree(string from, string to)
    {
        foreach (var dir in Directory.GetDirectories(from, "*", SearchOption.AllDirectories))
            Directory.CreateDirectory(Path.Combine(to, Path.GetRelativePath(from, dir)));
        Directory.CreateDirectory(to);
        foreach (var file in Directory.GetFiles(from, "*", SearchOption.AllDirectories))
            File.Copy(file, Path.Combine(to, Path.GetRelativePath(from, file)), true);
    }

    private static string FindRepoRoot()
    {
        for (var dir = new DirectoryInfo(AppContext.BaseDirectory); dir is not null; dir = dir.Parent)
            if (File.Exists(Path.Combine(dir.FullName, "GameHall.slnx")) && Directory.Exists(Path.Combine(dir.FullName, "content")))
                return dir.FullName;
        throw new DirectoryNotFoundException("repository root not found above " + AppContext.BaseDirectory);
    }

    public async ValueTask DisposeAsync()
    {
        await Game.DisposeAsync();
        await Updates.DisposeAsync();
        try
        {
            Directory.Delete(Work, true);
        }
        catch (IOException)
        {
        }
    }
}
