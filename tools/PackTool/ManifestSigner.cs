using GameHall.Shell.Update.Trust;

namespace GameHall.PackTool;

/// <summary>Signs each built directory's "files.txt" into "files.sig" beside it, for a share of installations when <paramref name="rollout"/> is given.</summary>
public sealed class ManifestSigner(SigningKey key, long version, double? rollout = null)
{
    public long Version { get; } = version;

    public double? Rollout { get; } = rollout;

    /// <summary>The version a build gets unless one is given: the build's time in seconds, so later builds rank higher.</summary>
    public static long DefaultVersion(TimeProvider clock) => clock.GetUtcNow().ToUnixTimeSeconds();

    /// <summary>True when <paramref name="file"/> lies below <paramref name="folder"/>.</summary>
    public static bool IsInside(string file, string folder)
    {
        var f = Path.GetFullPath(file);
        var d = Path.TrimEndingDirectorySeparator(Path.GetFullPath(folder)) + Path.DirectorySeparatorChar;
        return f.StartsWith(d, StringComparison.Ordinal);
    }

    public void Sign(string dir, string directoryName)
    {
        var manifest = File.ReadAllBytes(Path.Combine(dir, ManifestFiles.ManifestName));
        var signature = ManifestSignature.Create(key, directoryName, Version, manifest, Rollout);
        File.WriteAllText(Path.Combine(dir, ManifestSignature.FileName), signature.ToText());
    }
}
