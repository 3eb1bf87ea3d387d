using System.Diagnostics;
using System.Formats.Tar;
using System.Globalization;
using System.IO.Compression;
using System.Runtime.InteropServices;
using GameHall.Engine.Logging;

namespace GameHall.Shell.Update.ShellPackages;

/// <summary>
/// A per-user installation of the shell, side by side: "versions/V/" per version, the links "current" and
/// "previous", and the trial and failure files its launcher (scripts/packaging/gamehall-launcher) reads.
/// Installing a package checks everything first, makes the new version whole in a folder beside the others
/// (the same file system, never over the running program), then switches with one rename of the link; the
/// launcher gives the new version its first start on trial.
/// </summary>
public sealed partial class ShellInstallation
{
    /// <summary>Set by the launcher: the installation root the running app was started from.</summary>
    public const string RootVariable = "GAMEHALL_INSTALL_ROOT";

    /// <summary>Set by the launcher on a trial start: the file to create once the hall's Main has returned.</summary>
    public const string BootMarkerVariable = "GAMEHALL_BOOT_MARKER";

    public const string VersionsFolder = "versions";
    public const string CurrentLink = "current";
    public const string PreviousLink = "previous";
    public const string TrialFile = "trial";
    public const string FailedFile = "failed";
    public const string FailedReportFile = "failed.report";
    public const string CompleteMarker = ".complete";
    public const string LauncherName = "gamehall-launcher";
    private const string StagePrefix = ".stage-";

    public ShellInstallation(string root) => Root = Path.GetFullPath(root);

    public string Root { get; }

    public string VersionsDir => Path.Combine(Root, VersionsFolder);

    /// <summary>The installation the launcher started this process from; none for a .deb or a run from the repository.</summary>
    public static ShellInstallation? FromEnvironment() =>
        Environment.GetEnvironmentVariable(RootVariable) is { Length: > 0 } root && Directory.Exists(Path.Combine(root, VersionsFolder))
            ? new ShellInstallation(root)
            : null;

    /// <summary>The version a link names; none when the link is missing.</summary>
    public string? LinkedVersion(string link)
    {
        var target = new FileInfo(Path.Combine(Root, link)).LinkTarget;
        return target is null ? null : Path.GetFileName(target.TrimEnd('/'));
    }

    /// <summary>Versions that failed their first start: never started or installed again.</summary>
    public IReadOnlySet<string> FailedVersions()
    {
        var path = Path.Combine(Root, FailedFile);
        return File.Exists(path)
            ? File.ReadAllLines(path).Select(l => l.Trim()).Where(l => l.Length > 0).ToHashSet(StringComparer.Ordinal)
            : new HashSet<string>(StringComparer.Ordinal);
    }

    /// <summary>Whether a package of <paramref name="version"/> would be taken: newer than the running shell and never failed here.</summary>
    public bool Accepts(ShellVersion version, ShellVersion running) => version > running && !FailedVersions().Contains(version.ToString());

    /// <summary>
    /// Installs the signed package and switches to it (its first start is the launcher's trial). Nothing is
    /// touched until the signature, the version and every entry of the archive have been checked. Returns the
    /// installed version, or throws <see cref="ShellInstallException"/> with the reason (the installation as it was).
    /// </summary>
    public ShellVersion Install(string packagePath, string signaturePath, IReadOnlyList<byte[]> trustedKeys, ShellVersion running)
    {
        var version = ShellPackageSignature.Verify(packagePath, signaturePath, trustedKeys, running, out var problem)
            ?? throw new ShellInstallException(problem!);
        if (FailedVersions().Contains(version.ToString()))
            throw new ShellInstallException($"version {version} failed its first start here before; it is not taken again");
        var top = "gamehall-" + version;
        CheckEntries(packagePath, top);

        Directory.CreateDirectory(VersionsDir);
        foreach (var old in Directory.GetDirectories(VersionsDir, StagePrefix + "*"))
            Directory.Delete(old, true);
        var stage = Path.Combine(VersionsDir, string.Create(CultureInfo.InvariantCulture, $"{StagePrefix}{version}-{Environment.ProcessId}"));
        Unpack(packagePath, top, stage);
        var stagedVersion = File.ReadAllText(Path.Combine(stage, "VERSION")).Trim();
        if (stagedVersion != version.ToString())
        {
            Directory.Delete(stage, true);
            throw new ShellInstallException($"the package says version {stagedVersion} inside but is signed as {version}");
        }
        File.WriteAllBytes(Path.Combine(stage, CompleteMarker), []);

        var target = Path.Combine(VersionsDir, version.ToString());
        if (LinkedVersion(CurrentLink) == version.ToString())
            throw new ShellInstallException($"version {version} is already the current one");
        if (Directory.Exists(target))
            Directory.Delete(target, true);
        Rename(stage, target);

        // The switch: the trial first (a trial naming a version that is not current is ignored), then the way
        // back, then the one rename that makes the new version current.
        WriteAtomically(TrialFile, version.ToString());
        if (LinkedVersion(CurrentLink) is { } was)
            Link(PreviousLink, was);
        Link(CurrentLink, version.ToString());
        Prune();
        Log.Info($"shell update: version {version} installed in {target}; its first start is on trial");
        return version;
    }

    /// <summary>Keeps two versions at most: the current and the previous one. Failed and half-made folders go.</summary>
    public void Prune()
    {
        var keep = new HashSet<string?>([LinkedVersion(CurrentLink), LinkedVersion(PreviousLink)], StringComparer.Ordinal);
        foreach (var dir in Directory.GetDirectories(VersionsDir))
        {
            var name = Path.GetFileName(dir);
            if (!keep.Contains(name) && !name.StartsWith(StagePrefix, StringComparison.Ordinal))
                Directory.Delete(dir, true);
        }
    }

    /// <summary>
    /// Starts the launcher again with this run's arguments (but the keys file it adds itself), so that the
    /// current version starts; the caller then ends this process.
    /// </summary>
    public void Restart(IReadOnlyList<string> args)
    {
        var info = new ProcessStartInfo(Path.Combine(Root, LauncherName)) { UseShellExecute = false };
        for (var i = 0; i < args.Count; i++)
        {
            if (args[i] == "--keys" && i + 1 < args.Count)
            {
                i++;
                continue;
            }
            info.ArgumentList.Add(args[i]);
        }
        Process.Start(info)?.Dispose();
    }

    /// <summary>
    /// The hall's Main returned: a trial start has passed (the launcher waits for the marker). The version
    /// that failed its trial before this start, when there is one to tell the scripts of (once).
    /// </summary>
    public static string? HallMainReturned()
    {
        if (Environment.GetEnvironmentVariable(BootMarkerVariable) is { Length: > 0 } marker)
        {
            try
            {
                File.WriteAllBytes(marker, []);
            }
            catch (Exception ex) when (ex is IOException or UnauthorizedAccessException)
            {
                Log.Error($"shell update: the boot marker {marker} could not be written: {ex.Message}");
            }
        }
        if (FromEnvironment() is not { } install)
            return null;
        var report = Path.Combine(install.Root, FailedReportFile);
        try
        {
            if (!File.Exists(report))
                return null;
            var failed = File.ReadAllText(report).Trim();
            File.Delete(report);
            return failed;
        }
        catch (Exception ex) when (ex is IOException or UnauthorizedAccessException)
        {
            Log.Error($"shell update: {report}: {ex.Message}");
            return null;
        }
    }

    /// <summary>Every entry must be a folder or a plain file under "gamehall-V/", with no way out of it.</summary>
    private static void CheckEntries(string packagePath, string top)
    {
        bool program = false, version = false;
        try
        {
            using var file = File.OpenRead(packagePath);
            using var gzip = new GZipStream(file, CompressionMode.Decompress);
            using var tar = new TarReader(gzip);
            while (tar.GetNextEntry() is { } entry)
            {
                var name = entry.Name.TrimEnd('/');
                if (entry.EntryType is not (TarEntryType.Directory or TarEntryType.RegularFile or TarEntryType.V7RegularFile))
                    throw new ShellInstallException($"the package holds {name}, which is neither a folder nor a plain file");
                var parts = name.Split('/');
                if (parts[0] != top || parts.Any(p => p is "" or "." or ".."))
                    throw new ShellInstallException($"the package holds {name}, outside its folder {top}/");
                program |= name == top + "/gamehall";
                version |= name == top + "/VERSION";
            }
        }
        catch (Exception ex) when (ex is InvalidDataException or FormatException or EndOfStreamException)
        {
            throw new ShellInstallException("the package is not a readable tar.gz: " + ex.Message);
        }
        if (!program || !version)
            throw new ShellInstallException($"the package has no {top}/gamehall or {top}/VERSION");
    }

    private static void Unpack(string packagePath, string top, string stage)
    {
        Directory.CreateDirectory(stage);
        using var file = File.OpenRead(packagePath);
        using var gzip = new GZipStream(file, CompressionMode.Decompress);
        using var tar = new TarReader(gzip);
        while (tar.GetNextEntry() is { } entry)
        {
            var relative = entry.Name.TrimEnd('/')[top.Length..].TrimStart('/');
            var path = Path.Combine(stage, relative);
            if (entry.EntryType == TarEntryType.Directory)
            {
                Directory.CreateDirectory(path);
                continue;
            }
            Directory.CreateDirectory(Path.GetDirectoryName(path)!);
            using (var output = new FileStream(path, FileMode.CreateNew, FileAccess.Write))
                entry.DataStream?.CopyTo(output);
            if (!OperatingSystem.IsWindows())
                File.SetUnixFileMode(path, entry.Mode & (UnixFileMode.UserRead | UnixFileMode.UserWrite | UnixFileMode.UserExecute
                    | UnixFileMode.GroupRead | UnixFileMode.GroupExecute | UnixFileMode.OtherRead | UnixFileMode.OtherExecute));
        }
    }

    private void WriteAtomically(string name, string text)
    {
        var temp = Path.Combine(Root, "." + name + ".new");
        File.WriteAllText(temp, text + "\n");
        Rename(temp, Path.Combine(Root, name));
    }

    /// <summary>Points the link <paramref name="name"/> at versions/<paramref name="version"/> with one rename.</summary>
    private void Link(string name, string version)
    {
        var temp = Path.Combine(Root, "." + name + ".new");
        if (File.Exists(temp) || new FileInfo(temp).LinkTarget is not null)
            File.Delete(temp);
        File.CreateSymbolicLink(temp, VersionsFolder + "/" + version);
        Rename(temp, Path.Combine(Root, name));
    }

    // rename(2) itself: it replaces a link without following it and never copies across file systems.
    private static void Rename(string from, string to)
    {
        if (rename(from, to) != 0)
            throw new IOException($"rename {from} to {to} failed (errno {Marshal.GetLastPInvokeError()})");
    }

    [LibraryImport("libc.so.6", EntryPoint = "rename", StringMarshalling = StringMarshalling.Utf8, SetLastError = true)]
    private static partial int rename(string from, string to);
}

/// <summary>A shell package refused, with the reason; the installation is as it was.</summary>
public sealed class ShellInstallException(string message) : Exception(message);
