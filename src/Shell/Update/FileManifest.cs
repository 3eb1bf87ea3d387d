using System.Globalization;
using System.Text;
using GameHall.Engine.Logging;
using GameHall.Shell.Core;

namespace GameHall.Shell.Update;

/// <summary>
/// The "files.txt" format: one entry a line, "path|md5|size" with optional further fields; the map from
/// path to the line's fields; the URL forms built from it.
/// </summary>
public static class FileManifest
{
    public const string ManifestName = "files.txt";
    public const string DigestName = "md5.txt";

    /// <summary>
    /// Parses a manifest. Lines with fewer than three fields or an empty path are skipped silently, a repeated
    /// path keeps its first line. A path that could leave the directory, or a size that is not an integer,
    /// skips the line with an error line, so such an entry is never downloaded, written or deleted.
    /// </summary>
    public static Dictionary<string, string[]> GetFiles(string? fileContent)
    {
        var map = new Dictionary<string, string[]>(StringComparer.Ordinal);
        if (string.IsNullOrEmpty(fileContent))
            return map;
        foreach (var raw in fileContent.Split('\n'))
        {
            var line = raw.Trim();
            if (line.Length == 0)
                continue;
            var fields = line.Split('|');
            if (fields.Length < 3 || fields[0].Length == 0 || map.ContainsKey(fields[0]))
                continue;
            if (!ManifestPath.IsSafe(fields[0]))
            {
                Log.Error(string.Format(CultureInfo.InvariantCulture, "manifest path refused, it could leave the data directory: {0}", fields[0]));
                continue;
            }
            if (!TryParseSize(fields[2], out _))
            {
                Log.Error(string.Format(CultureInfo.InvariantCulture, "manifest size is not an integer, line skipped: {0}", line));
                continue;
            }
            map[fields[0]] = fields;
        }
        return map;
    }

    /// <summary>"path|md5|size" for three or more fields (further fields are never written back); "" otherwise.</summary>
    public static string getFileItemStr(string[]? item) =>
        item is { Length: >= 3 } ? item[0] + "|" + item[1] + "|" + item[2] : "";

    public static bool TryParseSize(string text, out long size) =>
        long.TryParse(text.Trim(), NumberStyles.AllowLeadingSign, CultureInfo.InvariantCulture, out size);

    /// <summary>Field 2 of an entry; entries reach the update flow only through <see cref="GetFiles"/>, which checked it.</summary>
    public static long SizeOf(string[] item) => TryParseSize(item[2], out var size) ? size : 0;

    /// <summary>The cache-defeating stamp "yyyymmddhhmmss" read with the engine's rules (minute twice, 12-hour clock).</summary>
    public static string TimeStamp() => ShellClock.LocalNow.ToString("yyyymmddhhmmss", CultureInfo.InvariantCulture);

    public static string ManifestUrl(string baseUrl) => baseUrl + ManifestName + "?v=" + TimeStamp();

    public static string FileUrl(string baseUrl, string path, string[] item) => baseUrl + path + "?v=" + item[1].Trim();

    /// <summary>Lower-case hexadecimal MD5 of the bytes.</summary>
    public static string Md5Hex(ReadOnlySpan<byte> bytes) => Convert.ToHexStringLower(System.Security.Cryptography.MD5.HashData(bytes));

    public static string Md5Hex(string text) => Md5Hex(Encoding.UTF8.GetBytes(text));
}
