using System.Globalization;

namespace GameHall.UpdateServer;

/// <summary>A single byte range of a "Range" header, resolved against the file's length.</summary>
public readonly record struct ByteRange(long First, long Last)
{
    public long Length => Last - First + 1;

    /// <summary>
    /// Parses "bytes=a-b", "bytes=a-" and "bytes=-n". False with <paramref name="satisfiable"/> true means
    /// the header is not a single range and the whole file is served; false with it false means 416.
    /// </summary>
    public static bool TryParse(string? header, long length, out ByteRange range, out bool satisfiable)
    {
        range = default;
        satisfiable = true;
        if (string.IsNullOrWhiteSpace(header))
            return false;
        var h = header.Trim();
        if (!h.StartsWith("bytes=", StringComparison.OrdinalIgnoreCase) || h.Contains(','))
            return false;
        var spec = h[6..].Trim();
        var dash = spec.IndexOf('-');
        if (dash < 0)
            return false;
        var a = spec[..dash].Trim();
        var b = spec[(dash + 1)..].Trim();
        long first, last;
        if (a.Length == 0)
        {
            if (!long.TryParse(b, NumberStyles.None, CultureInfo.InvariantCulture, out var suffix))
                return false;
            if (suffix == 0 || length == 0)
                return satisfiable = false;
            first = Math.Max(0, length - suffix);
            last = length - 1;
        }
        else
        {
            if (!long.TryParse(a, NumberStyles.None, CultureInfo.InvariantCulture, out first))
                return false;
            if (b.Length == 0)
                last = length - 1;
            else if (!long.TryParse(b, NumberStyles.None, CultureInfo.InvariantCulture, out last) || last < first)
                return false;
            if (first >= length)
                return satisfiable = false;
            last = Math.Min(last, length - 1);
        }
        range = new ByteRange(first, last);
        return true;
    }
}
