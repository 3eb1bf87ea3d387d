using System.Globalization;
using System.Text.Json.Nodes;
using GameHall.GameServer;
using GameHall.PackTool;
using GameHall.UpdateServer;

namespace GameHall.Authoring;

/// <summary>
/// A content folder made ready to run as a player would meet it: built with the pack tool into a work
/// folder, served by the development update server on 127.0.0.1, and an installation folder whose
/// built-in "config" and "urls" point at that server. The demo game server runs as well when the
/// installation's resources ask for its port ("{{GAME_PORT}}").
/// </summary>
public sealed class TestInstallation : IAsyncDisposable
{
    public const string InstallationDir = "installation";
    public const string UpdatePortMark = "{{UPDATE_PORT}}";
    public const string GamePortMark = "{{GAME_PORT}}";

    private int _dataRoots;

    private TestInstallation(string contentDir, string work, UpdateServerHost updates, GameServerHost? game)
    {
        ContentDir = contentDir;
        Work = work;
        Updates = updates;
        Game = game;
    }

    public string ContentDir { get; }

    public string Work { get; }

    public UpdateServerHost Updates { get; }

    /// <summary>The demo game server; null when the installation does not name its port.</summary>
    public GameServerHost? Game { get; }

    public string Installation => Path.Combine(Work, "app");

    /// <summary>
    /// Builds, serves and installs <paramref name="contentDir"/>; a fault of the content throws <see cref="PackBuildException"/>.
    /// <paramref name="build"/>, given the content and the build folder, builds in place of the pack builder
    /// (a signed build through the pack tool's own command line).
    /// </summary>
    public static async Task<TestInstallation> CreateAsync(string contentDir, string work, Action<string, string>? build = null)
    {
        var resources = Path.Combine(contentDir, InstallationDir, BuiltinResourcesDir);
        if (!Directory.Exists(resources))
            throw new PackBuildException($"{contentDir}: no {InstallationDir}/{BuiltinResourcesDir} folder with the installation's config.txt and urls.txt");
        var buildDir = Path.Combine(work, "build");
        if (build is null)
            new PackBuilder(new BuildOptions(contentDir, buildDir)).Build();
        else
            build(contentDir, buildDir);

        var templates = Directory.GetFiles(resources).Order(StringComparer.Ordinal)
            .Select(f => (Name: Path.GetFileName(f), Text: File.ReadAllText(f))).ToList();
        var updates = new UpdateServerHost(Path.Combine(buildDir, PackBuilder.ServerDir));
        GameServerHost? game = null;
        try
        {
            var url = await updates.StartAsync().ConfigureAwait(false);
            var port = new Uri(url).Port.ToString(CultureInfo.InvariantCulture);
            var gamePort = "";
            if (templates.Exists(t => t.Text.Contains(GamePortMark, StringComparison.Ordinal)))
            {
                game = new GameServerHost(new GameServerOptions { Port = 0, EchoPort = -1 });
                gamePort = game.Start().Port.ToString(CultureInfo.InvariantCulture);
            }
            var installed = new List<(string Name, string Text)>();
            foreach (var (name, text) in templates)
                installed.Add((name, text.Replace(UpdatePortMark, port, StringComparison.Ordinal).Replace(GamePortMark, gamePort, StringComparison.Ordinal)));

            // Each hall's server configuration names the server the hall should use from now on: this one.
            var config = installed.Find(t => t.Name == "config.txt").Text;
            var hall = config is null ? null : JsonNode.Parse(config, documentOptions: new System.Text.Json.JsonDocumentOptions { CommentHandling = System.Text.Json.JsonCommentHandling.Skip, AllowTrailingCommas = true })?["PlatName"]?.GetValue<string>();
            if (hall is not null)
            {
                var hallConfig = new JsonObject { ["urls"] = new JsonArray(url), ["ver"] = "1", ["log"] = "0" };
                var file = Path.Combine(buildDir, PackBuilder.ServerDir, "app", hall + ".txt");
                Directory.CreateDirectory(Path.GetDirectoryName(file)!);
                File.WriteAllText(file, hallConfig.ToJsonString());
            }

            var app = Path.Combine(work, "app");
            Directory.CreateDirectory(Path.Combine(app, BuiltinResourcesDir));
            foreach (var (name, text) in installed)
                File.WriteAllText(Path.Combine(app, BuiltinResourcesDir, name), text);
            CopyTree(Path.Combine(buildDir, PackBuilder.ShippedDir), Path.Combine(app, PackBuilder.ShippedDir));
            return new TestInstallation(contentDir, work, updates, game);
        }
        catch
        {
            if (game is not null)
                await game.DisposeAsync().ConfigureAwait(false);
            await updates.DisposeAsync().ConfigureAwait(false);
            throw;
        }
    }

    private const string BuiltinResourcesDir = Shell.Core.BuiltinResources.FolderName;

    /// <summary>A new, empty data root: a fresh installation's first start.</summary>
    public string NewDataRoot()
    {
        var dir = Path.Combine(Work, "data" + (++_dataRoots).ToString(CultureInfo.InvariantCulture));
        if (Directory.Exists(dir))
            Directory.Delete(dir, true);
        Directory.CreateDirectory(dir);
        return dir;
    }

    internal static void CopyTree(string from, string to)
    {
        Directory.CreateDirectory(to);
        foreach (var dir in Directory.GetDirectories(from, "*", SearchOption.AllDirectories))
            Directory.CreateDirectory(Path.Combine(to, Path.GetRelativePath(from, dir)));
        foreach (var file in Directory.GetFiles(from, "*", SearchOption.AllDirectories))
            File.Copy(file, Path.Combine(to, Path.GetRelativePath(from, file)), true);
    }

    public async ValueTask DisposeAsync()
    {
        if (Game is not null)
            await Game.DisposeAsync().ConfigureAwait(false);
        await Updates.DisposeAsync().ConfigureAwait(false);
    }
}
