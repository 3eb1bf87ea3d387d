using GameHall.Engine.Assets;
using GameHall.Shell.Core.Keys;
using GameHall.Shell.Update;

namespace GameHall.PackTool;

/// <summary>
/// Checks a built output folder: every "files.txt" line matches its file (digest and size), every file is
/// listed, each "md5.txt" matches its manifest, the extraction list names only shipped files, every
/// pack descrambles and opens, and every script in a pack compiles.
/// </summary>
public static class BuildVerifier
{
    /// <summary>The problems found, none when the output is sound; with <paramref name="earlier"/> (earlier outputs holding the deltas' bases) each delta is also applied and must give its file.</summary>
    public static IReadOnlyList<string> Verify(string outputDir, ShellKeys keys, bool scrambled = true, Action<string>? progress = null, DeltaOptions? earlier = null)
    {
        var problems = new List<string>();
        if (!Directory.Exists(outputDir))
            return [$"{outputDir} does not exist"];
        var platform = Path.Combine(outputDir, PackBuilder.ServerDir, PackBuilder.PlatformDir);
        if (!File.Exists(Path.Combine(platform, "ping.txt")))
            problems.Add("server ping.txt is missing");

        var dirs = new List<string>();
        foreach (var root in new[] { platform, Path.Combine(outputDir, PackBuilder.ShippedDir) })
            if (Directory.Exists(root))
                dirs.AddRange(Directory.GetDirectories(root).Order(StringComparer.Ordinal));
        var key = keys.Bytes(ResUtil.WorkingKeyName);
        var f = keys.Ints(ResUtil.WorkingFactorsName);
        foreach (var dir in dirs)
        {
            progress?.Invoke("verify " + Path.GetRelativePath(outputDir, dir));
            var bases = new DeltaWriter(earlier ?? new DeltaOptions(), key, f, scrambled, null);
            // A shipped copy keeps the server's manifest (its digest and signature with it) but not the deltas it names.
            var served = dir.StartsWith(platform, StringComparison.Ordinal);
            VerifyDirectory(dir, problems, served, earlier is null ? null : bases.EarlierDirs(Path.GetFileName(dir)), bases);
            foreach (var pack in Directory.GetFiles(dir, "*.tezra3d", SearchOption.AllDirectories).Order(StringComparer.Ordinal))
            {
                var bytes = File.ReadAllBytes(pack);
                if (scrambled)
                    PackKeyStream.Apply(bytes, bytes, key, f[0], f[1], f[2], f[3]);
                if (AssetPack.TryOpen(bytes, out var opened, out var error))
                {
                    var relative = Path.GetRelativePath(outputDir, pack);
                    problems.AddRange(ScriptCompileCheck.Problems(opened!.GetAllAssetNames()
                        .Where(n => n.EndsWith(".lua.bytes", StringComparison.Ordinal))
                        .Select(n => (relative + ":" + n, opened.LoadRawData(n) ?? []))));
                    opened.Unload(true);
                }
                else
                    problems.Add($"{Path.GetRelativePath(outputDir, pack)}: does not open as a pack ({error})");
            }
        }

        var shipped = Path.Combine(outputDir, PackBuilder.ShippedDir);
        var list = Path.Combine(shipped, ManifestFiles.ManifestName);
        if (File.Exists(list))
        {
            foreach (var line in File.ReadAllLines(list))
                if (line.Length > 0 && !File.Exists(Path.Combine(shipped, line)))
                    problems.Add($"extraction list names {line}, which is not shipped");
        }
        else
        {
            problems.Add("the extraction list is missing");
        }
        return [.. problems.Select(OneLine)];
    }

    private const int LineLimit = 300;

    /// <summary>One line per fault: a reason that carries a text of its own (a parser's, a compiler's) keeps only its first line.</summary>
    internal static string OneLine(string problem)
    {
        var end = problem.AsSpan().IndexOfAny('\r', '\n');
        var line = end < 0 ? problem : problem[..end] + " ...";
        return line.Length <= LineLimit ? line : line[..LineLimit] + " ...";
    }

    private static void VerifyDirectory(string dir, List<string> problems, bool served, IReadOnlyList<string>? earlierDirs, DeltaWriter rebuilder)
    {
        var manifestPath = Path.Combine(dir, ManifestFiles.ManifestName);
        if (!File.Exists(manifestPath))
        {
            problems.Add($"{dir}: files.txt is missing");
            return;
        }
        var manifestBytes = File.ReadAllBytes(manifestPath);
        var digestPath = Path.Combine(dir, ManifestFiles.DigestName);
        if (!File.Exists(digestPath) || File.ReadAllText(digestPath) != ManifestFiles.Md5Hex(manifestBytes))
            problems.Add($"{dir}: md5.txt does not match files.txt");

        var listed = new HashSet<string>(StringComparer.Ordinal);
        foreach (var raw in File.ReadAllLines(manifestPath))
        {
            var fields = raw.Trim().Split('|');
            if (fields.Length < 3 || fields[0].Length == 0)
            {
                problems.Add($"{manifestPath}: malformed line \"{raw}\"");
                continue;
            }
            listed.Add(fields[0]);
            var file = Path.Combine(dir, fields[0]);
            if (!File.Exists(file))
            {
                problems.Add($"{dir}: {fields[0]} is listed but missing");
                continue;
            }
            if (ManifestFiles.Md5File(file) != fields[1])
                problems.Add($"{dir}: {fields[0]} has another digest than listed");
            if (new FileInfo(file).Length.ToString(System.Globalization.CultureInfo.InvariantCulture) != fields[2])
                problems.Add($"{dir}: {fields[0]} has another size than listed");
            if (fields.Length > 3 && fields[3].StartsWith(BlockDigests.Prefix, StringComparison.Ordinal))
            {
                using var stream = File.OpenRead(file);
                if (BlockDigests.Format(stream) != fields[3])
                    problems.Add($"{dir}: {fields[0]} has other block digests than listed");
            }
            foreach (var delta in served ? GameHall.Shell.Update.Delta.DeltaSource.Of(fields) : [])
            {
                listed.Add(delta.Path);
                VerifyDelta(dir, fields[0], file, delta, earlierDirs, rebuilder, problems);
            }
        }
        foreach (var path in ManifestFiles.ListFiles(dir))
            if (path is not (ManifestFiles.ManifestName or ManifestFiles.DigestName or GameHall.Shell.Update.Trust.ManifestSignature.FileName) && !listed.Contains(path))
                problems.Add($"{dir}: {path} is not listed in files.txt");
    }

    // The delta file matches its listed size and digest; with earlier outputs at hand, its base is found by its
    // digest and the delta applied to it must give the listed file.
    private static void VerifyDelta(string dir, string path, string file, GameHall.Shell.Update.Delta.DeltaSource delta, IReadOnlyList<string>? earlierDirs, DeltaWriter rebuilder, List<string> problems)
    {
        var deltaFile = Path.Combine(dir, delta.Path);
        if (!File.Exists(deltaFile))
        {
            problems.Add($"{dir}: delta {delta.Path} of {path} is listed but missing");
            return;
        }
        var bytes = File.ReadAllBytes(deltaFile);
        if (bytes.Length != delta.Size || ManifestFiles.Md5Hex(bytes) != delta.Md5)
        {
            problems.Add($"{dir}: delta {delta.Path} of {path} has another size or digest than listed");
            return;
        }
        // Without earlier outputs only compressed copies, which need no base, can be rebuilt.
        if (earlierDirs is null && !delta.IsWholeFile)
            return;
        // A compressed copy starts from no bytes ("" to the rebuilder), which needs no earlier output.
        var baseFile = delta.IsWholeFile ? ""
            : earlierDirs!.Select(d => Path.Combine(d, path)).FirstOrDefault(f => File.Exists(f) && ManifestFiles.Md5File(f) == delta.BaseMd5);
        if (baseFile is null)
        {
            problems.Add($"{dir}: the base {delta.BaseMd5} of delta {delta.Path} is in none of the earlier outputs");
            return;
        }
        if (!rebuilder.Rebuilds(baseFile, bytes, File.ReadAllBytes(file), delta.Pack))
            problems.Add($"{dir}: delta {delta.Path} applied to its base does not give {path}");
    }
}
