using System.Text.Json;

namespace GameHall.PackTool;

/// <summary>A fault in the content folder or the build; the message says which file and why.</summary>
public sealed class PackBuildException(string message) : Exception(message);

/// <summary>Settings of a whole build, from the content folder's "build.json".</summary>
public sealed record BuildSettings
{
    /// <summary>Facades whose output ships inside the installation (the first-run extraction list).</summary>
    public IReadOnlyList<string> Ship { get; init; } = [];

    /// <summary>Update servers the hall configuration lists, each ending in "/".</summary>
    public IReadOnlyList<string> ServerUrls { get; init; } = [];

    public string ConfigVersion { get; init; } = "1";

    public string ConfigLog { get; init; } = "0";

    /// <summary>
    /// Full path of the script folder every facade's script pack also takes ("sharedScripts", relative to the
    /// content folder), or null when there is none.
    /// </summary>
    public string? SharedScriptsDir { get; init; }
}

/// <summary>One pack folder of a facade: its path (the pack's name without extension) and dependencies.</summary>
public sealed record PackSource(string Path, string Directory, IReadOnlyList<string> Deps);

/// <summary>One facade folder: the hall or a game, with its scripts, packs, id table and plain files.</summary>
public sealed record FacadeSource(string Name, string Directory, bool IsHall, IReadOnlyList<PackSource> Packs)
{
    public string PackExt => IsHall ? LuaFramework.AppConst.PlatExNm : LuaFramework.AppConst.GameExNm;

    public string FullName(string packPath) => packPath + PackExt;
}

/// <summary>Reads the content folder into the model the builder works from.</summary>
public static class ContentReader
{
    public const string BuildFile = "build.json";
    public const string FacadeFile = "facade.json";
    public const string PackFile = "pack.json";
    public const string ScriptsDir = "lua";
    public const string PacksDir = "packs";
    public const string FilesDir = "files";
    public const string IdTableFile = "assets-id.txt";

    public static (BuildSettings Settings, IReadOnlyList<FacadeSource> Facades) Read(string contentDir)
    {
        if (!Directory.Exists(contentDir))
            throw new PackBuildException($"content folder {contentDir} does not exist");
        var settings = ReadSettings(Path.Combine(contentDir, BuildFile), contentDir);
        var facades = new List<FacadeSource>();
        foreach (var dir in Directory.GetDirectories(contentDir).Order(StringComparer.Ordinal))
        {
            var facadeFile = Path.Combine(dir, FacadeFile);
            if (!File.Exists(facadeFile))
                continue;
            var name = Path.GetFileName(dir);
            if (name != name.ToLowerInvariant())
                throw new PackBuildException($"{dir}: facade folder names are lower case (they name data directories)");
            using var doc = ParseJson(facadeFile);
            var kind = doc.RootElement.TryGetProperty("kind", out var k) ? k.GetString() : "game";
            if (kind is not ("hall" or "game"))
                throw new PackBuildException($"{facadeFile}: \"kind\" is \"hall\" or \"game\"");
            facades.Add(new FacadeSource(name, dir, kind == "hall", ReadPacks(dir)));
        }
        if (facades.Count == 0)
            throw new PackBuildException($"{contentDir}: no facade folder (a folder with {FacadeFile})");
        foreach (var shipped in settings.Ship)
            if (facades.All(f => f.Name != shipped))
                throw new PackBuildException($"{BuildFile}: shipped facade {shipped} has no folder");
        return (settings, facades);
    }

    private static BuildSettings ReadSettings(string path, string contentDir)
    {
        if (!File.Exists(path))
            return new BuildSettings();
        using var doc = ParseJson(path);
        var root = doc.RootElement;
        var settings = new BuildSettings();
        if (root.TryGetProperty("ship", out var ship))
            settings = settings with { Ship = [.. ship.EnumerateArray().Select(s => s.GetString() ?? "")] };
        if (root.TryGetProperty("server", out var server))
        {
            if (server.TryGetProperty("urls", out var urls))
                settings = settings with { ServerUrls = [.. urls.EnumerateArray().Select(u => u.GetString() ?? "")] };
            if (server.TryGetProperty("ver", out var ver))
                settings = settings with { ConfigVersion = ver.ValueKind == JsonValueKind.String ? ver.GetString()! : ver.GetRawText() };
            if (server.TryGetProperty("log", out var log))
                settings = settings with { ConfigLog = log.ValueKind == JsonValueKind.String ? log.GetString()! : log.GetRawText() };
        }
        if (root.TryGetProperty("sharedScripts", out var shared))
            settings = settings with { SharedScriptsDir = SharedScriptsFolder(path, contentDir, shared.GetString() ?? "") };
        return settings;
    }

    /// <summary>The shared script folder must be an existing folder inside the content folder.</summary>
    private static string SharedScriptsFolder(string buildFile, string contentDir, string relative)
    {
        var root = Path.GetFullPath(contentDir);
        var dir = Path.GetFullPath(Path.Combine(root, relative));
        var inside = Path.GetRelativePath(root, dir);
        if (relative.Length == 0 || Path.IsPathRooted(relative) || inside == "." || inside == ".." || inside.StartsWith(".." + Path.DirectorySeparatorChar, StringComparison.Ordinal))
            throw new PackBuildException($"{buildFile}: \"sharedScripts\" names a folder inside the content folder, not \"{relative}\"");
        if (!Directory.Exists(dir))
            throw new PackBuildException($"{buildFile}: shared script folder {relative} does not exist");
        return dir;
    }

    private static List<PackSource> ReadPacks(string facadeDir)
    {
        var packsRoot = Path.Combine(facadeDir, PacksDir);
        var packs = new List<PackSource>();
        if (!Directory.Exists(packsRoot))
            return packs;
        foreach (var file in Directory.GetFiles(packsRoot, PackFile, SearchOption.AllDirectories).Order(StringComparer.Ordinal))
        {
            var dir = Path.GetDirectoryName(file)!;
            var packPath = Path.GetRelativePath(packsRoot, dir).Replace('\\', '/').ToLowerInvariant();
            if (packPath == ".")
                throw new PackBuildException($"{file}: a pack folder sits below {PacksDir}/, not in it");
            using var doc = ParseJson(file);
            IReadOnlyList<string> deps = doc.RootElement.TryGetProperty("deps", out var d)
                ? [.. d.EnumerateArray().Select(x => (x.GetString() ?? "").ToLowerInvariant())]
                : [];
            packs.Add(new PackSource(packPath, dir, deps));
        }
        // A pack folder inside another pack folder would make its files belong to two packs.
        foreach (var pack in packs)
            foreach (var other in packs)
                if (other != pack && other.Path.StartsWith(pack.Path + "/", StringComparison.Ordinal))
                    throw new PackBuildException($"pack {other.Path} lies inside pack {pack.Path}");
        return packs;
    }

    internal static JsonDocument ParseJson(string path)
    {
        try
        {
            return JsonDocument.Parse(File.ReadAllBytes(path), new JsonDocumentOptions { CommentHandling = JsonCommentHandling.Skip, AllowTrailingCommas = true });
        }
        catch (JsonException ex)
        {
            throw new PackBuildException($"{path}: {ex.Message}");
        }
    }
}
