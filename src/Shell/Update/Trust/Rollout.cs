using System.Globalization;
using System.Security.Cryptography;
using System.Text;
using GameHall.Engine.Storage;

namespace GameHall.Shell.Update.Trust;

/// <summary>
/// Which installations take a version that is being rolled out to a fraction of them. Each installation
/// draws one number in [0, 1) from a hash of its id, the directory and the version: the same every run, so
/// an installation never flips back and forth; a higher fraction of the same version takes everyone the
/// lower one took, and more; the next version draws anew, so the same installations are not always first.
/// </summary>
public static class Rollout
{
    /// <summary>The installation's id file in the data root.</summary>
    public const string IdFileName = "installation_id.txt";

    /// <summary>The installation's number for <paramref name="version"/> of <paramref name="directory"/>, in [0, 1).</summary>
    public static double Draw(string installationId, string directory, long version)
    {
        ArgumentNullException.ThrowIfNull(installationId);
        ArgumentNullException.ThrowIfNull(directory);
        Span<byte> digest = stackalloc byte[SHA256.HashSizeInBytes];
        SHA256.HashData(Encoding.UTF8.GetBytes(string.Create(CultureInfo.InvariantCulture, $"{installationId}\n{directory.ToLowerInvariant()}\n{version}")), digest);
        // 53 bits: exactly representable, so the draw is the same on every machine.
        return (System.Buffers.Binary.BinaryPrimitives.ReadUInt64BigEndian(digest) >> 11) / (double)(1UL << 53);
    }

    /// <summary>True when the installation falls under <paramref name="fraction"/> for this version.</summary>
    public static bool Takes(string installationId, string directory, long version, double fraction) =>
        fraction >= 1 || Draw(installationId, directory, version) < fraction;

    /// <summary>
    /// The installation's id, kept in <paramref name="dataRoot"/>: made at random the first time it is asked
    /// for and never changed after (a damaged file is replaced, which makes a new draw).
    /// </summary>
    public static string InstallationId(string dataRoot)
    {
        var path = dataRoot + IdFileName;
        if (File.Exists(path))
        {
            var text = File.ReadAllText(path).Trim();
            if (Guid.TryParseExact(text, "N", out _))
                return text;
        }
        var id = Guid.NewGuid().ToString("N");
        AtomicFile.WriteAllText(path, id);
        return id;
    }
}
