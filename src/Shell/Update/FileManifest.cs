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

    /// <summary>Sizes above this are refused: no resource is a terabyte, and the sum of a list stays far from overflow.</summary>
    public const long MaxFileSize = 1L << 40;

    /// <summary>Longest accepted path (characters) and path segment (UTF-8 bytes, the usual file system limit).</summary>
    public const int MaxPathLength = 1024;
    public const int MaxSegmentBytes = 255;

    /// <summary>Refused lines of one manifest logged one by one; the rest are counted in one line.</summary>
    public const int RefusalsLogged = 20;

    /// <summary>
    /// Parses a manifest. Lines with fewer than three fields or an empty path are skipped silently, a repeated
    /// path keeps its first line. A path that could leave the directory, or a size that is not an integer,
    /// skips the line with an error line, so such an entry is never downloaded, written or deleted.
    /// </summary>
    public static Dictionary<string, string[]> GetFiles(string? fileContent) => Parse(fileContent).Entries;

    /// <summary>Parses a manifest and counts the lines that were not taken (blank lines aside).</summary>
    public static ParsedManifest Parse(string? fileContent)
    {
        if (string.IsNullOrEmpty(fileContent))
            return new ParsedManifest(new Dictionary<string, string[]>(StringComparer.Ordinal), 0);
        var table = new ManifestTable(fileContent.AsSpan().Count('\n') + 1, fileContent.Length);
        // Lines and fields are cut as spans: only the fields of a line that is kept become strings.
        foreach (var lineRange in fileContent.AsSpan().Split('\n'))
            table.Take(fileContent.AsSpan(lineRange));
        return table.Finish();
    }

    /// <summary>
    /// As <see cref="Parse(string)"/>, from valid UTF-8: each line is decoded on its own into one reused
    /// buffer, so a reply of a million lines never exists a second time as one text of twice its size.
    /// </summary>
    public static ParsedManifest Parse(ReadOnlySpan<byte> utf8)
    {
        if (utf8.IsEmpty)
            return new ParsedManifest(new Dictionary<string, string[]>(StringComparer.Ordinal), 0);
        var table = new ManifestTable(utf8.Count((byte)'\n') + 1, utf8.Length);
        var buffer = System.Buffers.ArrayPool<char>.Shared.Rent(256);
        try
        {
            foreach (var lineRange in utf8.Split((byte)'\n'))
            {
                var line = utf8[lineRange];
                if (buffer.Length < line.Length)
                {
                    System.Buffers.ArrayPool<char>.Shared.Return(buffer);
                    buffer = System.Buffers.ArrayPool<char>.Shared.Rent(line.Length);
                }
                table.Take(buffer.AsSpan(0, Encoding.UTF8.GetChars(line, buffer)));
            }
        }
        finally
        {
            System.Buffers.ArrayPool<char>.Shared.Return(buffer);
        }
        return table.Finish();
    }

    // The entries of one manifest as its lines are taken, with the counts of lines not taken.
    private sealed class ManifestTable
    {
        private readonly Dictionary<string, string[]> _map;
        private readonly Dictionary<string, string[]>.AlternateLookup<ReadOnlySpan<char>> _byPath;
        private readonly SharedTexts _sizes = new();
        private readonly int _mostEntries;
        private int _skipped;
        private int _refused;

        // Sized up front for the first 65,536 entries at most (a hostile reply of countless lines does not get
        // a table that size before a single line was accepted), then once for all the lines.
        public ManifestTable(int lines, int length)
        {
            // No entry is shorter than "a||0" and its line's end: the table never needs more room than that.
            _mostEntries = Math.Min(lines, length / 5 + 1);
            _map = new Dictionary<string, string[]>(Math.Min(_mostEntries, PresizedEntries), StringComparer.Ordinal);
            _byPath = _map.GetAlternateLookup<ReadOnlySpan<char>>();
        }

        public void Take(ReadOnlySpan<char> rawLine)
        {
            var line = rawLine.Trim();
            if (line.Length == 0)
                return;
            var pathEnd = line.IndexOf('|');
            if (pathEnd <= 0 || line.Count('|') < 2 || _byPath.ContainsKey(line[..pathEnd]))
            {
                _skipped++;
                return;
            }
            var fields = SplitFields(line, _sizes);
            var refusal = Refusal(fields);
            if (refusal is not null)
            {
                // The first refusals are told one by one; a manifest of thousands of bad lines gets a count.
                if (++_refused <= RefusalsLogged)
                    Log.Error(refusal);
                _skipped++;
                return;
            }
            // A manifest that filled the first size is a real one that big: sized once for all its lines
            // instead of doubling, which leaves the table up to a third empty and briefly holds two of them.
            if (_map.Count == PresizedEntries)
                _map.EnsureCapacity(_mostEntries);
            _map[fields[0]] = fields;
        }

        public ParsedManifest Finish()
        {
            if (_refused > RefusalsLogged)
                Log.Error(string.Format(CultureInfo.InvariantCulture, "manifest: {0} more lines refused", _refused - RefusalsLogged));
            return new ParsedManifest(_map, _skipped, _refused);
        }
    }

    private const int PresizedEntries = 1 << 16;

    // The '|'-separated fields of a line, empty ones included, as string.Split gives them. The size field
    // is taken from the texts already met: files of one size are many, and each copy would cost its own string.
    private static string[] SplitFields(ReadOnlySpan<char> line, SharedTexts sizes)
    {
        var fields = new string[line.Count('|') + 1];
        var i = 0;
        foreach (var range in line.Split('|'))
        {
            fields[i] = i == 2 ? sizes.Of(line[range]) : line[range].ToString();
            i++;
        }
        return fields;
    }

    // One string for each short text met, up to a bound: a manifest of endless distinct sizes only fills
    // a table of 65,536 texts, which its entries share anyway.
    private sealed class SharedTexts
    {
        private const int MaxTexts = 1 << 16;
        private const int MaxLength = 16;
        private readonly HashSet<string> _texts = new(StringComparer.Ordinal);
        private readonly HashSet<string>.AlternateLookup<ReadOnlySpan<char>> _bySpan;

        public SharedTexts() => _bySpan = _texts.GetAlternateLookup<ReadOnlySpan<char>>();

        public string Of(ReadOnlySpan<char> text)
        {
            if (_bySpan.TryGetValue(text, out var known))
                return known;
            var made = text.ToString();
            if (text.Length <= MaxLength && _texts.Count < MaxTexts)
                _texts.Add(made);
            return made;
        }
    }

    // Why an entry cannot be taken, or none.
    private static string? Refusal(string[] fields)
    {
        var path = fields[0];
        if (!ManifestPath.IsSafe(path))
            return string.Format(CultureInfo.InvariantCulture, "manifest path refused, it could leave the data directory: {0}", path);
        if (IsBookkeepingName(path))
            return string.Format(CultureInfo.InvariantCulture, "manifest path refused, it names the client's own bookkeeping: {0}", path);
        if (path.Length > MaxPathLength || HasLongSegment(path))
            return string.Format(CultureInfo.InvariantCulture, "manifest path refused, it is too long: {0}...", path[..Math.Min(path.Length, 80)]);
        if (!TryParseSize(fields[2], out _))
            return string.Format(CultureInfo.InvariantCulture, IsDigits(fields[2].AsSpan().Trim())
                ? "manifest size is too large (over 1 TiB), line skipped: {0}"
                : "manifest size is not an integer, line skipped: {0}", string.Join('|', fields));
        return null;
    }

    private static bool IsDigits(ReadOnlySpan<char> text) => !text.IsEmpty && !text.ContainsAnyExceptInRange('0', '9');

    private static bool HasLongSegment(string path)
    {
        foreach (var range in path.AsSpan().Split('/'))
            if (Encoding.UTF8.GetByteCount(path.AsSpan(range)) > MaxSegmentBytes)
                return true;
        return false;
    }

    /// <summary>
    /// The local manifest, its digest and the temporary names the client writes beside files: an entry with
    /// such a name would be downloaded over the client's own records.
    /// </summary>
    public static bool IsBookkeepingName(string path)
    {
        var p = path.Trim();
        return p.Equals(ManifestName, StringComparison.OrdinalIgnoreCase)
            || p.Equals(DigestName, StringComparison.OrdinalIgnoreCase)
            || p.Equals(Trust.ManifestSignature.FileName, StringComparison.OrdinalIgnoreCase)
            || p.StartsWith(ManifestName + ".tmp", StringComparison.OrdinalIgnoreCase)
            || p.StartsWith(DigestName + ".tmp", StringComparison.OrdinalIgnoreCase)
            || p.EndsWith(SafeFileWriter.TempSuffix, StringComparison.Ordinal);
    }

    /// <summary>
    /// Why a manifest reply cannot be taken, or none: a body that is not text (a NUL, invalid UTF-8) or that
    /// yields no valid entry is an error page, a captive portal or a broken file, never an empty directory.
    /// </summary>
    public static string? ReplyRefusal(byte[] body, out ParsedManifest parsed)
    {
        parsed = new ParsedManifest(new Dictionary<string, string[]>(StringComparer.Ordinal), 0);
        if (body.Length == 0)
            return "manifest reply is empty";
        if (body.AsSpan().IndexOf((byte)0) >= 0 || !System.Text.Unicode.Utf8.IsValid(body))
            return "manifest reply is not text";
        parsed = Parse(body.AsSpan());
        return parsed.Entries.Count == 0 ? "manifest reply holds no valid entry" : null;
    }

    /// <summary>"path|md5|size" for three or more fields (further fields are never written back); "" otherwise.</summary>
    public static string getFileItemStr(string[]? item) =>
        item is { Length: >= 3 } ? item[0] + "|" + item[1] + "|" + item[2] : "";

    /// <summary>A size is a non-negative decimal integer no larger than <see cref="MaxFileSize"/>.</summary>
    public static bool TryParseSize(string text, out long size) =>
        long.TryParse(text.Trim(), NumberStyles.None, CultureInfo.InvariantCulture, out size) && size <= MaxFileSize;

    /// <summary>Field 2 of an entry; entries reach the update flow only through <see cref="GetFiles"/>, which checked it.</summary>
    public static long SizeOf(string[] item) => TryParseSize(item[2], out var size) ? size : 0;

    /// <summary>The cache-defeating stamp "yyyymmddhhmmss" read with the engine's rules (minute twice, 12-hour clock).</summary>
    public static string TimeStamp() => ShellClock.LocalNow.ToString("yyyymmddhhmmss", CultureInfo.InvariantCulture);

    public static string ManifestUrl(string baseUrl) => baseUrl + ManifestName + "?v=" + TimeStamp();

    public static string FileUrl(string baseUrl, string path, string[] item) => baseUrl + path + "?v=" + item[1].Trim();

    /// <summary>Lower-case hexadecimal MD5 of the bytes.</summary>
    public static string Md5Hex(ReadOnlySpan<byte> bytes) => Convert.ToHexStringLower(System.Security.Cryptography.MD5.HashData(bytes));

    public static string Md5Hex(string text) => Md5Hex(Encoding.UTF8.GetBytes(text));

    /// <summary>As <see cref="Md5Hex(ReadOnlySpan{byte})"/> of a file's bytes, read through a small buffer rather than whole.</summary>
    public static string Md5HexOfFile(string path)
    {
        using var file = new FileStream(path, FileMode.Open, FileAccess.Read, FileShare.Read, bufferSize: 0);
        return Convert.ToHexStringLower(System.Security.Cryptography.MD5.HashData(file));
    }
}

/// <summary>
/// A parsed manifest: the accepted entries, how many non-blank lines were not taken, and how many of those
/// were refused as unsafe or impossible (each with an error line), so the run cannot count as complete.
/// </summary>
public sealed record ParsedManifest(Dictionary<string, string[]> Entries, int Skipped, int Refused = 0)
{
    /// <summary>The accepted entries as the client writes them, in the server's order.</summary>
    public string AcceptedText()
    {
        var sb = new StringBuilder();
        foreach (var item in Entries.Values)
            sb.Append(FileManifest.getFileItemStr(item)).Append('\n');
        return sb.ToString();
    }
}
