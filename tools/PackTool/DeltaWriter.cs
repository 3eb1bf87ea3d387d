using System.Collections.Concurrent;
using System.Diagnostics;
using System.Globalization;
using GameHall.Shell.Update;
using GameHall.Shell.Update.Delta;

namespace GameHall.PackTool;

/// <summary>Which earlier outputs deltas start from, how many versions back and how small they must be.</summary>
public sealed record DeltaOptions
{
    /// <summary>Earlier outputs of the tool (their "server" folders are read), the most recent first.</summary>
    public IReadOnlyList<string> Previous { get; init; } = [];

    /// <summary>A folder the tool keeps the server side of each build in ("1", "2", ...), read as further earlier outputs.</summary>
    public string? HistoryDir { get; init; }

    /// <summary>Deltas from at most this many earlier versions of each changed file.</summary>
    public int Count { get; init; } = 3;

    /// <summary>A delta is kept only when it is smaller than this fraction of the new file.</summary>
    public double MaxRatio { get; init; } = 0.5;

    /// <summary>Every file up to <see cref="DeltaWriter.CompressLimit"/> bytes that compresses below the fraction also gets a compressed copy (a delta from no bytes), which any client may fetch instead of it.</summary>
    public bool Compressed { get; init; }

    /// <summary>History entries kept; older ones are removed after a build.</summary>
    public int HistoryKept { get; init; } = 8;
}

/// <summary>
/// The delta step of a build: for each file of a facade that an earlier output holds in another version, a
/// delta from each of the last versions to the new one, written under "deltas/" and named in the file's
/// manifest line. Packs are scrambled with a stream that depends on their length, so two versions' scrambled
/// bytes share nothing: their deltas are taken between the unscrambled bytes, and the client scrambles what
/// it rebuilt. Every delta is applied once here before it is kept.
/// </summary>
public sealed class DeltaWriter(DeltaOptions options, byte[] key, int[] factors, bool scrambled, Action<string>? progress)
{
    public const string Folder = "deltas";

    /// <summary>Larger files get no compressed copy: packs of that size are pictures and sounds, which do not compress.</summary>
    public const long CompressLimit = 32L << 20;

    private readonly Lock _reportLock = new();
    private long _newBytes;
    private long _deltaBytes;
    private int _written;

    /// <summary>True for files below the deltas folder, which the manifest does not list as files.</summary>
    public static bool IsDeltaFile(string relativePath) => relativePath.StartsWith(Folder + "/", StringComparison.Ordinal);

    /// <summary>The earlier server folders of <paramref name="facade"/>, most recent first.</summary>
    public IReadOnlyList<string> EarlierDirs(string facade) =>
        [.. EarlierRoots().Select(r => Path.Combine(r, PackBuilder.ServerDir, PackBuilder.PlatformDir, facade)).Where(Directory.Exists)];

    private List<string> EarlierRoots()
    {
        var roots = new List<string>(options.Previous);
        roots.AddRange(HistoryEntries().Select(e => e.Dir));
        return roots;
    }

    // Numbered entries of the history folder, the most recent first.
    private List<(int Number, string Dir)> HistoryEntries()
    {
        if (options.HistoryDir is not { } history || !Directory.Exists(history))
            return [];
        return [.. Directory.GetDirectories(history)
            .Select(d => (Ok: int.TryParse(Path.GetFileName(d), NumberStyles.None, CultureInfo.InvariantCulture, out var n), Number: n, Dir: d))
            .Where(e => e.Ok)
            .OrderByDescending(e => e.Number)
            .Select(e => (e.Number, e.Dir))];
    }

    /// <summary>
    /// Writes the deltas of the facade built in <paramref name="dir"/>; the result maps each path that got
    /// deltas to their manifest fields. <paramref name="packs"/> are the paths the build scrambled.
    /// </summary>
    public Dictionary<string, List<string>> Write(string facade, string dir, IReadOnlySet<string> packs)
    {
        var earlier = EarlierDirs(facade).Select(d => (Dir: d, Files: ReadManifest(d))).ToList();
        var result = new ConcurrentDictionary<string, List<string>>(StringComparer.Ordinal);
        if (earlier.Count == 0 && !options.Compressed)
            return new(StringComparer.Ordinal);
        var work = new List<(string Path, List<string> Bases)>();
        foreach (var path in ManifestFiles.ListFiles(dir))
        {
            if (IsDeltaFile(path) || path is ManifestFiles.ManifestName or ManifestFiles.DigestName or GameHall.Shell.Update.Trust.ManifestSignature.FileName)
                continue;
            var md5 = ManifestFiles.Md5File(Path.Combine(dir, path));
            var bases = new List<string>();
            var seen = new HashSet<string>(StringComparer.Ordinal) { md5 };
            foreach (var (earlierDir, files) in earlier)
            {
                if (bases.Count >= options.Count)
                    break;
                if (files.TryGetValue(path, out var item) && seen.Add(item[1]) && File.Exists(Path.Combine(earlierDir, path)))
                    bases.Add(Path.Combine(earlierDir, path));
            }
            // "" stands for no base: the compressed copy of the whole file.
            if (options.Compressed && new FileInfo(Path.Combine(dir, path)).Length <= CompressLimit)
                bases.Add("");
            if (bases.Count > 0)
                work.Add((path, bases));
        }
        if (work.Count == 0)
            return new(StringComparer.Ordinal);
        var clock = Stopwatch.StartNew();
        var done = 0;
        // The largest first, so one big pack does not start last and hold the step up alone.
        work.Sort((a, b) => new FileInfo(Path.Combine(dir, b.Path)).Length.CompareTo(new FileInfo(Path.Combine(dir, a.Path)).Length));
        Parallel.ForEach(work, new ParallelOptions { MaxDegreeOfParallelism = Math.Max(1, Environment.ProcessorCount / 2) }, job =>
        {
            var fields = DeltasOf(dir, job.Path, job.Bases, packs.Contains(job.Path));
            if (fields.Count > 0)
                result[job.Path] = fields;
            var n = Interlocked.Increment(ref done);
            Report(string.Format(CultureInfo.InvariantCulture, "  deltas [{0}/{1}] {2}: {3} ({4:0.0} s)", n, work.Count, job.Path,
                fields.Count == 0 ? "none small enough" : fields.Count + " written", clock.Elapsed.TotalSeconds));
        });
        Report(string.Format(CultureInfo.InvariantCulture, "  deltas of {0}: {1} for {2} changed files, {3:0.0} s", facade, _written, work.Count, clock.Elapsed.TotalSeconds));
        return new Dictionary<string, List<string>>(result, StringComparer.Ordinal);
    }

    /// <summary>Deltas written so far, and their bytes against the new files' bytes they stand for.</summary>
    public (int Count, long DeltaBytes, long FileBytes) Totals => (_written, Interlocked.Read(ref _deltaBytes), Interlocked.Read(ref _newBytes));

    private List<string> DeltasOf(string dir, string path, List<string> bases, bool pack)
    {
        var target = File.ReadAllBytes(Path.Combine(dir, path));
        var pristine = pack && scrambled ? Unscrambled(target) : target;
        var fields = new List<string>();
        foreach (var basePath in bases)
        {
            var old = basePath.Length == 0 ? [] : File.ReadAllBytes(basePath);
            var baseMd5 = ManifestFiles.Md5Hex(old);
            if (pack && scrambled)
                old = Unscrambled(old);
            var delta = PatchCodec.Create(old, pristine);
            if (delta.Length >= options.MaxRatio * target.Length)
                continue;
            if (!Rebuilds(old, delta, target, pack && scrambled))
                throw new PackBuildException($"{path}: the delta from {basePath} does not give the new file back");
            var name = $"{Folder}/{path}.{baseMd5}.zst";
            var full = Path.Combine(dir, name);
            Directory.CreateDirectory(Path.GetDirectoryName(full)!);
            File.WriteAllBytes(full, delta);
            fields.Add(new DeltaSource(baseMd5, delta.Length, ManifestFiles.Md5Hex(delta), pack && scrambled, name).Format());
            Interlocked.Add(ref _deltaBytes, delta.Length);
            Interlocked.Add(ref _newBytes, target.Length);
            Interlocked.Increment(ref _written);
        }
        return fields;
    }

    private byte[] Unscrambled(byte[] bytes)
    {
        var copy = new byte[bytes.Length];
        PackKeyStream.Apply(bytes, copy, key, factors[0], factors[1], factors[2], factors[3]);
        return copy;
    }

    /// <summary>As <see cref="Rebuilds(byte[], byte[], byte[], bool)"/> for a base file as it is stored (scrambled when it is a pack delta).</summary>
    public bool Rebuilds(string baseFile, byte[] delta, byte[] target, bool pack)
    {
        var old = baseFile.Length == 0 ? [] : File.ReadAllBytes(baseFile);
        return Rebuilds(pack ? Unscrambled(old) : old, delta, target, pack);
    }

    /// <summary>True when <paramref name="delta"/> applied to <paramref name="old"/> (and scrambled for a pack) gives <paramref name="target"/>.</summary>
    public bool Rebuilds(byte[] old, byte[] delta, byte[] target, bool scramble)
    {
        var at = 0;
        var same = true;
        try
        {
            PatchCodec.Apply(old, new MemoryStream(delta), target.Length, chunk =>
            {
                if (scramble)
                    PackKeyStream.ApplyAt(chunk, chunk, at, target.Length, key, factors[0], factors[1], factors[2], factors[3]);
                same &= chunk.AsSpan().SequenceEqual(target.AsSpan(at, chunk.Count));
                at += chunk.Count;
            });
        }
        catch (InvalidDataException)
        {
            return false;
        }
        return same;
    }

    /// <summary>Copies the server side of the output (without its deltas) into the history as the next entry and drops the oldest beyond the kept count.</summary>
    public void Record(string outputDir)
    {
        if (options.HistoryDir is not { } history)
            return;
        var entries = HistoryEntries();
        var server = Path.Combine(outputDir, PackBuilder.ServerDir);
        // A build that changed nothing would only push an older version out of the history.
        if (entries.Count > 0 && SameFiles(Path.Combine(entries[0].Dir, PackBuilder.ServerDir), server))
        {
            Report($"history: nothing changed since {entries[0].Dir}");
            return;
        }
        var next = entries.Count == 0 ? 1 : entries[0].Number + 1;
        var target = Path.Combine(history, next.ToString(CultureInfo.InvariantCulture), PackBuilder.ServerDir);
        foreach (var file in ManifestFiles.ListFiles(server))
        {
            var parts = file.Split('/');
            // server/Android/<facade>/deltas/... stays out: an entry holds the files a client can hold.
            if (parts.Length > 3 && parts[2] == Folder)
                continue;
            var to = Path.Combine(target, file);
            Directory.CreateDirectory(Path.GetDirectoryName(to)!);
            File.Copy(Path.Combine(server, file), to, overwrite: true);
        }
        foreach (var (_, dir) in entries.Skip(Math.Max(0, options.HistoryKept - 1)))
            Directory.Delete(dir, recursive: true);
        Report($"history: kept this build as {Path.Combine(history, next.ToString(CultureInfo.InvariantCulture))}");
    }

    // True when every facade's manifest lists the same files with the same digests in both server folders.
    private static bool SameFiles(string earlier, string now)
    {
        static string[] Lines(string server) =>
            [.. Directory.GetDirectories(Path.Combine(server, PackBuilder.PlatformDir)).Order(StringComparer.Ordinal)
                .SelectMany(d => ReadManifest(d).Values.Select(item => Path.GetFileName(d) + "/" + FileManifest.getFileItemStr(item)))];
        return Directory.Exists(Path.Combine(earlier, PackBuilder.PlatformDir)) && Lines(earlier).SequenceEqual(Lines(now));
    }

    private static Dictionary<string, string[]> ReadManifest(string dir)
    {
        var path = Path.Combine(dir, ManifestFiles.ManifestName);
        return File.Exists(path) ? FileManifest.GetFiles(File.ReadAllText(path)) : new(StringComparer.Ordinal);
    }

    private void Report(string line)
    {
        if (progress is null)
            return;
        lock (_reportLock)
            progress(line);
    }
}
