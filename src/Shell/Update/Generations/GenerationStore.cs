using System.Globalization;
using GameHall.Engine.Logging;

namespace GameHall.Shell.Update.Generations;

/// <summary>
/// The content generations of one facade directory. The directory the rest of the shell uses ("data
/// root/demohall") is a symbolic link to the live generation folder in "demohall.generations/" (g1, g2, ...);
/// an update writes into "staging" (unchanged files hard-linked from the live generation, copied where the
/// file system has no hard links) and a clean run switches by renaming a new link over the old one, so a
/// reader sees the old or the new generation and never a mixture. The previous generation is kept until the
/// new one has booted (<see cref="CheckedBoot"/>); then it is removed.
/// </summary>
/// <remarks>
/// Every step is ordered so that a kill at any point leaves a state <see cref="Recover"/> turns back into a
/// live generation that is complete: folders are only ever named gN once a run finished clean, the state file
/// and the link are each replaced in one step, and removal renames a folder out of the way before deleting it.
/// </remarks>
public sealed class GenerationStore
{
    public const string StoreSuffix = ".generations";
    public const string StagingName = "staging";
    public const string StateName = "state.txt";
    private const string PartSuffix = ".part";
    private const string TrashSuffix = ".trash";
    private const string LinkTemp = "link~";

    private readonly Func<string, string, bool> _hardLink;

    private GenerationStore(string facadeDir, bool enabled, Func<string, string, bool> hardLink)
    {
        FacadeDir = facadeDir;
        StoreDir = facadeDir + StoreSuffix;
        Enabled = enabled;
        _hardLink = hardLink;
    }

    /// <summary>The store of the facade directory <paramref name="dataPath"/> (a facade's DataPath, ending in "/").</summary>
    public static GenerationStore For(string dataPath) => For(dataPath, FileLinks.TryHardLink);

    /// <summary>
    /// The store with its own way of sharing a file into staging (<paramref name="hardLink"/>: false when it
    /// cannot, and the file is copied), for file systems this machine does not have.
    /// </summary>
    internal static GenerationStore For(string dataPath, Func<string, string, bool> hardLink)
    {
        var dir = dataPath.TrimEnd('/', '\\');
        // Only a named folder below the data root ("root/name/"): a facade without a name would make the data
        // root itself a generation. Symbolic links replaced in one step need a POSIX file system.
        var enabled = dataPath.Length - dir.Length == 1 && Path.GetFileName(dir).Length > 0 && !OperatingSystem.IsWindows();
        return new GenerationStore(dir, enabled, hardLink);
    }

    /// <summary>False where generations are not kept: the directory is then updated in place, as before.</summary>
    public bool Enabled { get; }

    /// <summary>The path the shell uses, a link to the live generation once the store exists.</summary>
    public string FacadeDir { get; }

    public string StoreDir { get; }

    public string StagingDir => Path.Combine(StoreDir, StagingName);

    private string StateFile => Path.Combine(StoreDir, StateName);

    private string Name => Path.GetFileName(FacadeDir);

    public bool Exists => Enabled && Directory.Exists(StoreDir);

    /// <summary>The generation folder named <paramref name="name"/>.</summary>
    public string GenerationDir(string name) => Path.Combine(StoreDir, name);

    /// <summary>The name of the generation the link points at, or null.</summary>
    public string? LinkedGeneration => FileLinks.TargetOf(FacadeDir) is { } target ? Path.GetFileName(target.TrimEnd('/')) : null;

    internal GenerationState ReadState() => GenerationState.Read(StateFile);

    /// <summary>The generation folders gN present, lowest first.</summary>
    public IReadOnlyList<string> Generations()
    {
        if (!Exists)
            return [];
        return [.. Directory.EnumerateDirectories(StoreDir)
            .Select(Path.GetFileName)
            .OfType<string>()
            .Where(n => Number(n) > 0)
            .OrderBy(Number)];
    }

    private static int Number(string? name) =>
        name is { Length: > 1 } && name[0] == 'g' && int.TryParse(name.AsSpan(1), NumberStyles.None, CultureInfo.InvariantCulture, out var n) ? n : 0;

    private bool GenerationExists(string? name) => name is not null && Directory.Exists(GenerationDir(name));

    /// <summary>
    /// Start-of-facade check: finishes or undoes a switch a kill cut short, removes half-removed and
    /// half-made folders, and drops a previous generation that is damaged (a file of its manifest missing or
    /// of another size), since falling back to it would boot a broken hall. Does nothing without a store.
    /// </summary>
    public void Recover()
    {
        if (!Exists)
            return;
        foreach (var entry in Directory.EnumerateFileSystemEntries(StoreDir))
        {
            var name = Path.GetFileName(entry);
            if (name.EndsWith(TrashSuffix, StringComparison.Ordinal) || name.EndsWith(PartSuffix, StringComparison.Ordinal))
                DeleteTree(entry);
            else if (name == LinkTemp || name.EndsWith(SafeFileWriter.TempSuffix, StringComparison.Ordinal))
                File.Delete(entry);
        }

        if (Directory.Exists(FacadeDir) && !FileLinks.IsLink(FacadeDir))
        {
            // A plain folder where the link belongs (made by hand, or by a first-run copy after the link went):
            // it is what the shell used last, so it becomes the live generation.
            Adopt();
            return;
        }

        var state = ReadState();
        var before = Describe(state);
        var linked = LinkedGeneration;
        var live = GenerationExists(state.Live) ? state.Live : null;
        live ??= GenerationExists(linked) ? linked : null;
        if (live is null && GenerationExists(state.Previous))
        {
            Log.Error(string.Format(CultureInfo.InvariantCulture, "generation {0} of {1} is missing: back to {2}", state.Live ?? linked, Name, state.Previous));
            live = state.Previous;
            state.Previous = null;
            state.Trial = null;
        }
        live ??= Generations().LastOrDefault();
        if (live is null)
        {
            // Nothing usable is left: the facade starts from an empty folder and its update fetches everything.
            if (FileLinks.IsLink(FacadeDir))
                File.Delete(FacadeDir);
            DeleteTree(StoreDir);
            return;
        }
        if (state.Live != live)
        {
            state.Version = ManifestDigest(live);
            if (state.Live is not null && state.Live != linked)
                state.Trial = null;
        }
        state.Live = live;
        if (state.Previous is { } previous && (previous == live || !GenerationExists(previous) || Damaged(previous)))
        {
            if (previous != live && GenerationExists(previous))
                Log.Warning(string.Format(CultureInfo.InvariantCulture, "previous generation {0} of {1} is damaged: removed", previous, Name));
            state.Previous = null;
        }
        if (Describe(state) != before || !File.Exists(StateFile))
            state.Write(StateFile);
        if (linked != live)
            Relink(live);

        foreach (var gen in Generations())
        {
            if (gen == live || gen == state.Previous)
                continue;
            // Named gN but never switched in: a kill came between its rename and the state. It is complete, so
            // it goes back to staging and the next update only has to switch.
            if (Number(gen) > Number(live) && !Directory.Exists(StagingDir) && !state.Refused.Contains(ManifestDigest(gen)))
                Directory.Move(GenerationDir(gen), StagingDir);
            else
                Remove(gen);
        }
    }

    private static string Describe(GenerationState s) =>
        string.Join('|', s.Live, s.Previous, s.Trial, s.Version, string.Join(',', s.Refused));

    /// <summary>True when the server manifest <paramref name="serverManifest"/> failed a boot here before.</summary>
    public bool Refuses(ReadOnlySpan<byte> serverManifest) =>
        Exists && ReadState().Refused.Contains(FileManifest.Md5Hex(serverManifest));

    /// <summary>
    /// The folder an update run towards <paramref name="serverManifest"/> writes into (ending in "/"): the live
    /// directory itself when its manifest already is the server's (nothing to switch; a repair of a missing
    /// file keeps the same version), otherwise the staging generation, made from the live one if a cut-off run
    /// did not leave one already (then its journal says what it holds, and the run resumes there).
    /// </summary>
    public string Stage(ReadOnlySpan<byte> serverManifest)
    {
        if (!Enabled)
            return FacadeDir + "/";
        Recover();
        Directory.CreateDirectory(FacadeDir);
        if (!FileLinks.IsLink(FacadeDir))
            Adopt();
        var live = ReadState().Live!;
        var liveDir = GenerationDir(live);
        var digest = FileManifest.Md5Hex(serverManifest);
        if (ManifestDigest(live) == digest && ReadDigest(liveDir) == digest)
        {
            if (Directory.Exists(StagingDir))
                DeleteTree(StagingDir);
            return FacadeDir + "/";
        }
        if (!Directory.Exists(StagingDir))
            BuildStaging(liveDir);
        return StagingDir + "/";
    }

    /// <summary>
    /// After a clean run: the staging folder becomes generation gN and the link is switched to it. The
    /// generation that was live stays as the previous one when it had booted (a live one still on trial is
    /// dropped, the good one before it is kept); any other is removed. Nothing happens when the run updated
    /// the live folder itself.
    /// </summary>
    public void Commit()
    {
        if (!Directory.Exists(StagingDir))
            return;
        var state = ReadState();
        var name = "g" + ((Generations().Select(Number).DefaultIfEmpty(0).Max()) + 1).ToString(CultureInfo.InvariantCulture);
        Directory.Move(StagingDir, GenerationDir(name));
        var old = state.Live;
        var keep = state.OnTrial ? state.Previous : old;
        if (keep is not null && !File.Exists(Path.Combine(GenerationDir(keep), FileManifest.ManifestName)))
            keep = null;
        state.Live = name;
        state.Previous = keep;
        state.Trial = 0;
        state.Version = ManifestDigest(name);
        state.Write(StateFile);
        Relink(name);
        foreach (var gen in Generations())
            if (gen != name && gen != keep)
                Remove(gen);
        Log.Info(string.Format(CultureInfo.InvariantCulture, "generation {0} of {1} switched in (version {2}); {3} kept until it boots",
            name, Name, state.Version, keep ?? "no generation"));
    }

    /// <summary>
    /// A boot of the live generation begins: counted while it is on trial. Returns the count (0 when the live
    /// generation already counts as good or there is no store).
    /// </summary>
    public int BeginBoot()
    {
        if (!Exists)
            return 0;
        var state = ReadState();
        if (state.Trial is not { } trial)
            return 0;
        state.Trial = trial + 1;
        state.Write(StateFile);
        return trial + 1;
    }

    /// <summary>The live generation met the boot criterion: it is good, and the previous one goes.</summary>
    public void MarkGood()
    {
        if (!Exists)
            return;
        var state = ReadState();
        if (!state.OnTrial)
            return;
        var previous = state.Previous;
        state.Trial = null;
        state.Previous = null;
        state.Write(StateFile);
        if (previous is not null && GenerationExists(previous))
            Remove(previous);
        Log.Info(string.Format(CultureInfo.InvariantCulture, "generation {0} of {1} booted (version {2}){3}",
            state.Live, Name, state.Version, previous is null ? "" : "; " + previous + " removed"));
    }

    /// <summary>The manifest digest of the live generation as recorded at its switch; empty without a store.</summary>
    public string LiveVersion => Exists ? ReadState().Version : "";

    /// <summary>The live generation was switched in and has not met the boot criterion yet.</summary>
    public bool OnTrial => Exists && ReadState().OnTrial;

    /// <summary>Boots of the live generation begun without reaching the criterion; 0 when good or no store.</summary>
    public int TrialBoots => Exists && ReadState().Trial is { } t ? t : 0;

    /// <summary>
    /// The live generation failed its boot: back to the previous one, and its manifest digest is refused from
    /// now on. Returns what happened, or null when there is nothing to fall back to (no store, the live
    /// generation already counted as good, or no previous generation).
    /// </summary>
    public FallBackResult? FallBack(string reason)
    {
        if (!Exists)
            return null;
        var state = ReadState();
        if (!state.OnTrial || state.Previous is not { } previous || !GenerationExists(previous))
            return null;
        var failed = state.Live!;
        var version = state.Version;
        state.Refuse(version);
        state.Live = previous;
        state.Previous = null;
        state.Trial = null;
        state.Version = ManifestDigest(previous);
        state.Write(StateFile);
        Relink(previous);
        if (GenerationExists(failed))
            Remove(failed);
        Log.Error(string.Format(CultureInfo.InvariantCulture,
            "generation {0} of {1} (version {2}) failed its boot: {3}; back to {4} (version {5}); the server manifest {2} is not taken again until it changes",
            failed, Name, version, reason, previous, state.Version));
        return new FallBackResult(failed, version, previous, reason);
    }

    /// <summary>Bytes the generation folders take beyond the live one (hard links counted once).</summary>
    public long ExtraBytes()
    {
        if (!Exists)
            return 0;
        var live = ReadState().Live;
        var seen = new HashSet<(long, string)>();
        if (live is not null && GenerationExists(live))
            foreach (var f in Directory.EnumerateFiles(GenerationDir(live), "*", SearchOption.AllDirectories))
                seen.Add(FileId(f));
        long extra = 0;
        foreach (var dir in Directory.EnumerateDirectories(StoreDir))
        {
            if (Path.GetFileName(dir) == live)
                continue;
            foreach (var f in Directory.EnumerateFiles(dir, "*", SearchOption.AllDirectories))
                if (seen.Add(FileId(f)))
                    extra += new FileInfo(f).Length;
        }
        return extra;
    }

    // Identity of a file's data: the inode where the platform says it, else the path (counted as its own).
    private static (long, string) FileId(string path) =>
        FileLinks.Inode(path) is { } inode ? (inode, "") : (0, path);

    private void Adopt()
    {
        Directory.CreateDirectory(StoreDir);
        var name = "g" + ((Generations().Select(Number).DefaultIfEmpty(0).Max()) + 1).ToString(CultureInfo.InvariantCulture);
        var others = Generations();
        Directory.Move(FacadeDir, GenerationDir(name));
        var state = ReadState();
        state.Live = name;
        state.Previous = null;
        state.Trial = null;
        state.Version = ManifestDigest(name);
        state.Write(StateFile);
        Relink(name);
        foreach (var gen in others)
            Remove(gen);
        Log.Info(string.Format(CultureInfo.InvariantCulture, "{0}: the folder is generation {1} now", Name, name));
    }

    private void Relink(string name)
    {
        var temp = Path.Combine(StoreDir, LinkTemp);
        if (File.Exists(temp) || FileLinks.IsLink(temp))
            File.Delete(temp);
        // Relative to the folder that holds the facade directory, so the data root can move as a whole.
        File.CreateSymbolicLink(temp, Path.GetFileName(StoreDir) + "/" + name);
        FileLinks.Rename(temp, FacadeDir);
    }

    private void BuildStaging(string liveDir)
    {
        var part = StagingDir + PartSuffix;
        if (Directory.Exists(part))
            DeleteTree(part);
        Directory.CreateDirectory(part);
        foreach (var dir in Directory.EnumerateDirectories(liveDir, "*", SearchOption.AllDirectories))
            Directory.CreateDirectory(Path.Combine(part, Path.GetRelativePath(liveDir, dir)));
        foreach (var file in Directory.EnumerateFiles(liveDir, "*", SearchOption.AllDirectories))
        {
            var rel = Path.GetRelativePath(liveDir, file);
            var name = Path.GetFileName(file);
            // A partial download (".dl~") comes along: with block digests its verified blocks are resumed, and
            // without them it is started afresh anyway. Other temporary files stay behind.
            if (name.Contains(".tmp", StringComparison.Ordinal))
                continue;
            var to = Path.Combine(part, rel);
            // The manifest and its digest are appended to and rewritten by the run: never shared.
            if (rel is FileManifest.ManifestName or FileManifest.DigestName || !_hardLink(file, to))
                File.Copy(file, to, overwrite: true);
        }
        Directory.Move(part, StagingDir);
    }

    /// <summary>A generation whose manifest names a file it does not hold (or holds at another size).</summary>
    private bool Damaged(string name)
    {
        var dir = GenerationDir(name) + "/";
        var manifest = dir + FileManifest.ManifestName;
        if (!File.Exists(manifest))
            return true;
        foreach (var item in FileManifest.GetFiles(File.ReadAllText(manifest)).Values)
        {
            var local = ManifestPath.Resolve(dir, item[0]);
            if (local is null)
                continue;
            var info = new FileInfo(local);
            if (!info.Exists || info.Length != FileManifest.SizeOf(item))
                return true;
        }
        return false;
    }

    private string ManifestDigest(string name)
    {
        var manifest = Path.Combine(GenerationDir(name), FileManifest.ManifestName);
        return File.Exists(manifest) ? FileManifest.Md5Hex(File.ReadAllBytes(manifest)) : "";
    }

    private static string ReadDigest(string dir)
    {
        var file = Path.Combine(dir, FileManifest.DigestName);
        return File.Exists(file) ? File.ReadAllText(file).Trim() : "";
    }

    /// <summary>Out of the way in one step, then deleted; a kill in between leaves a ".trash" the next start removes.</summary>
    private void Remove(string name)
    {
        var trash = GenerationDir(name) + TrashSuffix;
        if (Directory.Exists(trash))
            DeleteTree(trash);
        Directory.Move(GenerationDir(name), trash);
        DeleteTree(trash);
    }

    private static void DeleteTree(string path)
    {
        try
        {
            Directory.Delete(path, recursive: true);
        }
        catch (DirectoryNotFoundException)
        {
        }
        catch (Exception ex) when (ex is IOException or UnauthorizedAccessException)
        {
            Log.Warning(string.Format(CultureInfo.InvariantCulture, "not removed {0}: {1}", path, ex.Message));
        }
    }
}

/// <summary>What a fall-back did: the generation and manifest digest that failed, the generation now live, and why.</summary>
public sealed record FallBackResult(string Failed, string FailedVersion, string Live, string Reason);
