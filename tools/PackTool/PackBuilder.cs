using System.Globalization;
using System.Text;
using System.Text.Json;
using System.Text.Json.Nodes;
using GameHall.Engine.Assets;
using GameHall.Shell.Core.Keys;
using GameHall.Shell.Update;

namespace GameHall.PackTool;

/// <summary>What a build is asked to do.</summary>
public sealed record BuildOptions(string ContentDir, string OutputDir)
{
    /// <summary>Keys to scramble with (the working pack key); the committed keys file by default.</summary>
    public ShellKeys Keys { get; init; } = ShellKeys.Defaults;

    /// <summary>False writes packs as plain ZIP archives, for installations that run without descrambling.</summary>
    public bool Scramble { get; init; } = true;

    /// <summary>Lets a pack set with dependency cycles through (to exercise the cycle check); refused by default.</summary>
    public bool AllowCycles { get; init; }

    /// <summary>Ships scripts that do not compile (a version broken on purpose, to exercise the client's fall-back); refused by default.</summary>
    public bool AllowScriptErrors { get; init; }

    /// <summary>Receives one line per step, for progress output on long runs.</summary>
    public Action<string>? Progress { get; init; }

    /// <summary>Signs each server manifest when set.</summary>
    public ManifestSigner? Signer { get; init; }

    /// <summary>Writes deltas from earlier outputs when set.</summary>
    public DeltaOptions? Deltas { get; init; }
}

/// <summary>What a build wrote.</summary>
public sealed record BuildReport(IReadOnlyList<string> Facades, int PackCount, int FileCount);

/// <summary>
/// Builds, from a content folder, the scrambled packs, the manifest pack, the asset id index, the script
/// pack and the file manifests of every facade, the shipped-content folder with its extraction list, and
/// the update server's layout. The same content always gives byte-identical output.
/// </summary>
public sealed class PackBuilder(BuildOptions options)
{
    /// <summary>Marks an output folder as this tool's, so a rebuild may empty it.</summary>
    public const string Marker = ".packtool";
    public const string ShippedDir = "StreamingAssets";
    public const string ServerDir = "server";
    public const string PlatformDir = "Android";

    private byte[] _key = [];
    private int[] _factors = [];

    /// <summary>
    /// Builds into a folder beside the output and moves the result into place only when the whole build
    /// succeeded: a refused build leaves the earlier output (or none) as it was, never half of a new one.
    /// </summary>
    public BuildReport Build()
    {
        var (settings, facades) = ContentReader.Read(options.ContentDir);
        _key = options.Keys.Bytes(ResUtil.WorkingKeyName);
        _factors = options.Keys.Ints(ResUtil.WorkingFactorsName);
        CheckDeltaFolders();
        CheckOutput();
        var staging = PrepareStaging();
        try
        {
            var deltas = options.Deltas is { } deltaOptions ? new DeltaWriter(deltaOptions, _key, _factors, options.Scramble, options.Progress) : null;
            var report = BuildInto(staging, settings, facades, deltas);
            MoveIntoPlace(staging);
            deltas?.Record(options.OutputDir);
            Report($"done: {report.Facades.Count} facades, {report.PackCount} packs, {report.FileCount} files");
            return report;
        }
        finally
        {
            if (Directory.Exists(staging))
                Directory.Delete(staging, recursive: true);
        }
    }

    private BuildReport BuildInto(string output, BuildSettings settings, IReadOnlyList<FacadeSource> facades, DeltaWriter? deltas)
    {
        var serverRoot = Path.Combine(output, ServerDir);
        var platformRoot = Path.Combine(serverRoot, PlatformDir);
        var packCount = 0;
        for (var i = 0; i < facades.Count; i++)
        {
            var facade = facades[i];
            Report($"[{i + 1}/{facades.Count}] facade {facade.Name}");
            var dir = Path.Combine(platformRoot, facade.Name);
            _packs.Clear();
            packCount += BuildFacade(facade, dir, settings.SharedScriptsDir);
            ManifestFiles.Write(dir, deltas?.Write(facade.Name, dir, _packs.Select(p => Path.GetRelativePath(dir, p).Replace('\\', '/')).ToHashSet(StringComparer.Ordinal)));
            options.Signer?.Sign(dir, facade.Name);
        }

        Directory.CreateDirectory(platformRoot);
        File.WriteAllText(Path.Combine(platformRoot, "ping.txt"), "ok");
        foreach (var hall in facades.Where(f => f.IsHall))
            WriteHallConfig(Path.Combine(serverRoot, "app", hall.Name + ".txt"), settings);

        var shipped = Path.Combine(output, ShippedDir);
        Directory.CreateDirectory(shipped);
        // An installation ships files, never the deltas between their versions.
        foreach (var name in settings.Ship)
            CopyTree(Path.Combine(platformRoot, name), Path.Combine(shipped, name), static file => !DeltaWriter.IsDeltaFile(file));
        var list = ManifestFiles.ListFiles(shipped).Where(p => p != ManifestFiles.ManifestName);
        File.WriteAllText(Path.Combine(shipped, ManifestFiles.ManifestName), string.Concat(list.Select(p => p + "\n")));

        var fileCount = ManifestFiles.ListFiles(output).Count;
        if (deltas is not null)
        {
            var (count, deltaBytes, fileBytes) = deltas.Totals;
            Report(string.Format(CultureInfo.InvariantCulture, "deltas: {0} written, {1} bytes standing for {2} bytes of changed files", count, deltaBytes, fileBytes));
        }
        return new BuildReport([.. facades.Select(f => f.Name)], packCount, fileCount);
    }

    private int BuildFacade(FacadeSource facade, string dir, string? sharedScripts)
    {
        Directory.CreateDirectory(dir);
        var byPath = facade.Packs.ToDictionary(p => p.Path, StringComparer.Ordinal);
        CheckDependencies(facade, byPath);

        var assetsByPack = new Dictionary<string, Dictionary<string, AssetKind>>(StringComparer.Ordinal);
        var written = 0;
        for (var i = 0; i < facade.Packs.Count; i++)
        {
            var pack = facade.Packs[i];
            var full = facade.FullName(pack.Path);
            Report($"  [{i + 1}/{facade.Packs.Count}] pack {full}");
            var writer = new PackWriter(full);
            var kinds = new Dictionary<string, AssetKind>(StringComparer.Ordinal);
            foreach (var file in ManifestFiles.ListFiles(pack.Directory))
            {
                if (file == ContentReader.PackFile || Path.GetFileName(file).StartsWith('.'))
                    continue;
                var bytes = File.ReadAllBytes(Path.Combine(pack.Directory, file));
                var kind = PackFormat.KindOfFile(file);
                if (kind == AssetKind.Template)
                    bytes = ResolveTemplatePacks(facade, pack, file, bytes, byPath);
                try
                {
                    writer.AddFile(file, bytes);
                }
                catch (Exception ex) when (ex is JsonException or KeyNotFoundException or InvalidOperationException or ArgumentException or InvalidDataException or FormatException)
                {
                    throw new PackBuildException($"{Path.Combine(pack.Directory, file)}: {ex.Message}");
                }
                kinds[file] = kind;
            }
            WritePack(Path.Combine(dir, full), writer);
            assetsByPack[pack.Path] = kinds;
            written++;
        }

        var scripts = Path.Combine(facade.Directory, ContentReader.ScriptsDir);
        var scriptPack = "lua" + facade.PackExt;
        var manifestPacks = facade.Packs
            .Select(p => new KeyValuePair<string, IReadOnlyList<string>>(facade.FullName(p.Path), [.. p.Deps.Select(facade.FullName)]))
            .ToList();
        if (Directory.Exists(scripts))
        {
            Report($"  scripts {scriptPack}");
            WritePack(Path.Combine(dir, scriptPack), ScriptPack(scriptPack, scripts, sharedScripts, options.AllowScriptErrors));
            manifestPacks.Add(new(scriptPack, []));
            written++;
        }

        var manifestPack = ResourceManagerNames.ManifestPack + facade.PackExt;
        Report($"  manifest {manifestPack}");
        var manifest = new PackWriter(manifestPack).AddManifest(new PackManifest(manifestPacks));
        WritePack(Path.Combine(dir, manifestPack), manifest);
        written++;

        File.WriteAllText(Path.Combine(dir, ResourceManagerNames.IndexFile), BuildIdIndex(facade, assetsByPack));

        var plain = Path.Combine(facade.Directory, ContentReader.FilesDir);
        if (Directory.Exists(plain))
        {
            foreach (var file in ManifestFiles.ListFiles(plain))
                if (File.Exists(Path.Combine(dir, file)))
                    throw new PackBuildException($"{Path.Combine(plain, file)} would replace a file the build made");
            CopyTree(plain, dir);
        }
        return written;
    }

    /// <summary>
    /// The shared scripts and the facade's own under the script loader's entry names. Two files with the same
    /// entry are refused, a facade's file against a shared one included: every facade runs the one shared copy.
    /// </summary>
    private static PackWriter ScriptPack(string packName, string scripts, string? sharedScripts, bool allowErrors)
    {
        var writer = new PackWriter(packName);
        var sources = new Dictionary<string, string>(StringComparer.Ordinal);
        var compiled = new List<(string, byte[])>();
        string[] dirs = sharedScripts is null ? [scripts] : [sharedScripts, scripts];
        foreach (var dir in dirs)
        {
            foreach (var file in ManifestFiles.ListFiles(dir).Where(f => f.EndsWith(".lua", StringComparison.Ordinal)))
            {
                var path = Path.Combine(dir, file);
                var entry = ScriptEntryNames.For(file);
                if (sources.TryGetValue(entry, out var earlier))
                    throw new PackBuildException($"{path} and {earlier} are both script {entry}; keep one of them");
                sources[entry] = path;
                var source = File.ReadAllBytes(path);
                compiled.Add((path, source));
                writer.AddText(entry, source);
            }
        }
        if (!allowErrors)
            ScriptCompileCheck.Require(compiled);
        return writer;
    }

    // The packs of the facade being built, scrambled when the build scrambles.
    private readonly List<string> _packs = [];

    private void WritePack(string path, PackWriter writer)
    {
        _packs.Add(path);
        var bytes = writer.ToBytes();
        if (options.Scramble)
            PackKeyStream.Apply(bytes, bytes, _key, _factors[0], _factors[1], _factors[2], _factors[3]);
        Directory.CreateDirectory(Path.GetDirectoryName(path)!);
        File.WriteAllBytes(path, bytes);
    }

    private void CheckDependencies(FacadeSource facade, Dictionary<string, PackSource> byPath)
    {
        foreach (var pack in facade.Packs)
            foreach (var dep in pack.Deps)
                if (!byPath.ContainsKey(dep))
                    throw new PackBuildException($"{facade.Name}: pack {pack.Path} depends on {dep}, which has no folder");
        if (options.AllowCycles)
            return;
        var state = new Dictionary<string, int>(StringComparer.Ordinal);
        foreach (var pack in facade.Packs)
            Visit(pack.Path, []);

        void Visit(string path, List<string> trail)
        {
            if (state.GetValueOrDefault(path) == 2)
                return;
            trail.Add(path);
            if (state.GetValueOrDefault(path) == 1)
                throw new PackBuildException($"{facade.Name}: dependency cycle {string.Join(" -> ", trail)}");
            state[path] = 1;
            foreach (var dep in byPath[path].Deps)
                Visit(dep, trail);
            state[path] = 2;
            trail.RemoveAt(trail.Count - 1);
        }
    }

    /// <summary>Template references name packs by folder path; at run time they are full pack names.</summary>
    private static byte[] ResolveTemplatePacks(FacadeSource facade, PackSource pack, string file, byte[] json, Dictionary<string, PackSource> byPath)
    {
        JsonNode? root;
        try
        {
            root = JsonNode.Parse(json, documentOptions: new JsonDocumentOptions { CommentHandling = JsonCommentHandling.Skip, AllowTrailingCommas = true });
        }
        catch (JsonException ex)
        {
            throw new PackBuildException($"{Path.Combine(pack.Directory, file)}: {ex.Message}");
        }
        var changed = false;
        Walk(root);
        return changed ? Encoding.UTF8.GetBytes(root!.ToJsonString()) : json;

        void Walk(JsonNode? node)
        {
            switch (node)
            {
                case JsonObject obj:
                    if (obj["asset"] is JsonValue && obj["pack"] is JsonValue packValue && packValue.TryGetValue(out string? packRef))
                    {
                        var path = packRef.ToLowerInvariant();
                        if (path.EndsWith(facade.PackExt, StringComparison.Ordinal))
                            path = path[..^facade.PackExt.Length];
                        if (!byPath.ContainsKey(path))
                            throw new PackBuildException($"{Path.Combine(pack.Directory, file)}: pack {packRef} does not exist");
                        if (path != pack.Path && !pack.Deps.Contains(path))
                            throw new PackBuildException($"{Path.Combine(pack.Directory, file)}: pack {packRef} is not a dependency of {pack.Path}");
                        obj["pack"] = facade.FullName(path);
                        changed = true;
                    }
                    foreach (var (_, child) in obj.ToList())
                        Walk(child);
                    break;
                case JsonArray array:
                    foreach (var child in array)
                        Walk(child);
                    break;
            }
        }
    }

    /// <summary>"id|pack|asset|type" lines; the pack field is written as the index reader expects it.</summary>
    private static string BuildIdIndex(FacadeSource facade, Dictionary<string, Dictionary<string, AssetKind>> assetsByPack)
    {
        var source = Path.Combine(facade.Directory, ContentReader.IdTableFile);
        var text = new StringBuilder();
        if (!File.Exists(source))
            return "";
        var seen = new HashSet<int>();
        var lineNo = 0;
        foreach (var raw in File.ReadAllLines(source))
        {
            lineNo++;
            var line = raw.Trim();
            if (line.Length == 0 || line.StartsWith('#'))
                continue;
            var fields = line.Split('|');
            var where = $"{source}:{lineNo}";
            if (fields.Length is not (3 or 4))
                throw new PackBuildException($"{where}: a line is id|pack|asset or id|pack|asset|type");
            if (!int.TryParse(fields[0], NumberStyles.AllowLeadingSign, CultureInfo.InvariantCulture, out var id))
                throw new PackBuildException($"{where}: id {fields[0]} is not a 32-bit integer");
            if (!seen.Add(id))
                throw new PackBuildException($"{where}: id {id} is listed twice");
            var packPath = fields[1].Trim().ToLowerInvariant();
            if (!assetsByPack.TryGetValue(packPath, out var assets))
                throw new PackBuildException($"{where}: pack {fields[1]} does not exist");
            var asset = fields[2];
            if (!assets.TryGetValue(asset, out var kind))
                throw new PackBuildException($"{where}: pack {packPath} has no asset {asset}");
            var type = fields.Length == 4 && fields[3].Trim().Length > 0 ? fields[3].Trim() : DefaultTypeName(kind);
            // The reader appends ".tezra3d" whatever the facade, so the field is the full name without it.
            var full = facade.FullName(packPath);
            var packField = full[..^ResourceManagerNames.IndexPackExt.Length];
            text.Append(id.ToString(CultureInfo.InvariantCulture)).Append('|').Append(packField).Append('|')
                .Append(asset).Append('|').Append(type).Append('\n');
        }
        return text.ToString();
    }

    public static string DefaultTypeName(AssetKind kind) => kind switch
    {
        AssetKind.Image => "Sprite",
        AssetKind.Template => "GameObject",
        AssetKind.Audio => "AudioClip",
        AssetKind.Font => "Font",
        AssetKind.Animation => "AnimationClip",
        AssetKind.Video => "VideoClip",
        AssetKind.Curve => "AnimationCurve",
        AssetKind.Rig => "RigData",
        _ => "TextAsset",
    };

    private static void WriteHallConfig(string path, BuildSettings settings)
    {
        Directory.CreateDirectory(Path.GetDirectoryName(path)!);
        using var stream = File.Create(path);
        using var w = new Utf8JsonWriter(stream, new JsonWriterOptions { Indented = true });
        w.WriteStartObject();
        w.WriteStartArray("urls");
        foreach (var url in settings.ServerUrls)
            w.WriteStringValue(url);
        w.WriteEndArray();
        w.WriteString("ver", settings.ConfigVersion);
        w.WriteString("log", settings.ConfigLog);
        w.WriteEndObject();
    }

    /// <summary>Earlier outputs are read after the output folder is emptied: neither they nor the history may lie inside it.</summary>
    private void CheckDeltaFolders()
    {
        if (options.Deltas is not { } deltas)
            return;
        foreach (var folder in deltas.Previous.Append(deltas.HistoryDir).OfType<string>())
            if (ManifestSigner.IsInside(folder, options.OutputDir) || ManifestSigner.IsInside(options.OutputDir, folder)
                || string.Equals(Path.TrimEndingDirectorySeparator(Path.GetFullPath(folder)), Path.TrimEndingDirectorySeparator(Path.GetFullPath(options.OutputDir)), StringComparison.Ordinal))
                throw new PackBuildException($"{folder} and the output folder {options.OutputDir} overlap; keep earlier outputs and the history outside it");
        if (deltas.Count < 1 || deltas.MaxRatio is <= 0 or > 1)
            throw new PackBuildException("deltas need a count of at least 1 and a size limit above 0 and at most 1");
    }

    /// <summary>Only a folder that is empty or that this tool wrote may be replaced; checked before any work.</summary>
    private void CheckOutput()
    {
        var output = options.OutputDir;
        if (Directory.Exists(output) && Directory.EnumerateFileSystemEntries(output).Any() && !File.Exists(Path.Combine(output, Marker)))
            throw new PackBuildException($"{output} is not empty and was not written by this tool; pick an empty folder");
        if (File.Exists(output))
            throw new PackBuildException($"{output} is a file; pick an empty folder");
    }

    /// <summary>The build's own folder beside the output (same volume, so the result moves without copying).</summary>
    private string PrepareStaging()
    {
        var output = Path.TrimEndingDirectorySeparator(Path.GetFullPath(options.OutputDir));
        var staging = Path.Combine(Path.GetDirectoryName(output) ?? output, "." + Path.GetFileName(output) + ".building");
        // A build that was killed leaves its folder; it is this tool's only when it carries the marker.
        if (Directory.Exists(staging))
        {
            if (Directory.EnumerateFileSystemEntries(staging).Any() && !File.Exists(Path.Combine(staging, Marker)))
                throw new PackBuildException($"{staging} is in the way of the build and was not written by this tool");
            Directory.Delete(staging, recursive: true);
        }
        Directory.CreateDirectory(staging);
        File.WriteAllText(Path.Combine(staging, Marker), "output of the pack tool; a rebuild empties this folder\n");
        return staging;
    }

    /// <summary>Empties the output folder (checked to be the tool's) and moves the finished build into it.</summary>
    private void MoveIntoPlace(string staging)
    {
        var output = options.OutputDir;
        if (Directory.Exists(output))
        {
            foreach (var dir in Directory.GetDirectories(output))
                Directory.Delete(dir, recursive: true);
            foreach (var file in Directory.GetFiles(output))
                File.Delete(file);
        }
        Directory.CreateDirectory(output);
        foreach (var dir in Directory.GetDirectories(staging))
            Directory.Move(dir, Path.Combine(output, Path.GetFileName(dir)));
        foreach (var file in Directory.GetFiles(staging))
            File.Move(file, Path.Combine(output, Path.GetFileName(file)));
    }

    private static void CopyTree(string from, string to, Func<string, bool>? take = null)
    {
        foreach (var file in ManifestFiles.ListFiles(from))
        {
            if (take is not null && !take(file))
                continue;
            var target = Path.Combine(to, file);
            Directory.CreateDirectory(Path.GetDirectoryName(target)!);
            File.Copy(Path.Combine(from, file), target, overwrite: true);
        }
    }

    private void Report(string line) => options.Progress?.Invoke(line);
}

/// <summary>Names the shell's asset pack manager reads, kept in one place for the tool.</summary>
internal static class ResourceManagerNames
{
    /// <summary>
    /// These take their values from the shell's own constants, so building the tool against a
    /// changed shell picks up the new names.
    /// </summary>
    public const string ManifestPack = LuaFramework.ResourceManager.ManifestPackName;
    public const string IndexFile = LuaFramework.ResourceManager.IndexFileName;
    public const string IndexPackExt = LuaFramework.ResourceManager.IndexPackExt;
}
