using System.Security.Cryptography;
using System.Text;

namespace GameHall.PackTool;

/// <summary>
/// The per-directory "files.txt" (path|md5|size lines, plus the block digests of files over 512000 bytes in a
/// fourth field) and its digest file "md5.txt".
/// </summary>
public static class ManifestFiles
{
    public const string ManifestName = "files.txt";
    public const string DigestName = "md5.txt";

    /// <summary>Writes both files for every file below <paramref name="dir"/>, in ordinal path order.</summary>
    /// <remarks>
    /// Files under the deltas folder are not listed as files: they are named in the fields of the lines in
    /// <paramref name="deltaFields"/>, which follow the block digests.
    /// </remarks>
    public static void Write(string dir, IReadOnlyDictionary<string, List<string>>? deltaFields = null)
    {
        var text = new StringBuilder();
        foreach (var path in ListFiles(dir))
        {
            if (path is ManifestName or DigestName or GameHall.Shell.Update.Trust.ManifestSignature.FileName || DeltaWriter.IsDeltaFile(path))
                continue;
            var full = Path.Combine(dir, path);
            var size = new FileInfo(full).Length;
            text.Append(path).Append('|').Append(Md5File(full)).Append('|')
                .Append(size.ToString(System.Globalization.CultureInfo.InvariantCulture));
            // Large files carry their block digests, so a client verifies each range and resumes after a kill.
            if (size > GameHall.Shell.Update.BlockDigests.BlockSize)
            {
                using var stream = File.OpenRead(full);
                text.Append('|').Append(GameHall.Shell.Update.BlockDigests.Format(stream));
            }
            if (deltaFields is not null && deltaFields.TryGetValue(path, out var fields))
                foreach (var field in fields)
                    text.Append('|').Append(field);
            text.Append('\n');
        }
        var bytes = Encoding.UTF8.GetBytes(text.ToString());
        File.WriteAllBytes(Path.Combine(dir, ManifestName), bytes);
        File.WriteAllText(Path.Combine(dir, DigestName), Md5Hex(bytes));
    }

    /// <summary>Relative paths with forward slashes, sorted ordinally.</summary>
    public static List<string> ListFiles(string dir) =>
        [.. Directory.GetFiles(dir, "*", SearchOption.AllDirectories)
            .Select(f => Path.GetRelativePath(dir, f).Replace('\\', '/'))
            .Order(StringComparer.Ordinal)];

    public static string Md5File(string path)
    {
        using var stream = File.OpenRead(path);
        return Convert.ToHexStringLower(MD5.HashData(stream));
    }

    public static string Md5Hex(byte[] bytes) => Convert.ToHexStringLower(MD5.HashData(bytes));
}
