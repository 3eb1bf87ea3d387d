using System.Globalization;
using GameHall.Engine.Net;

namespace GameHall.Shell.Update;

/// <summary>
/// Decides whether a range response is the range that was asked for. Anything else (a 200 with the whole
/// body, a Content-Range that starts elsewhere or runs past the request, a body of another length) is a
/// failed request, so nothing lands at the wrong place in the file being assembled.
/// </summary>
public static class RangeCheck
{
    /// <summary>None when the response carries bytes <paramref name="first"/>..E with E ≤ <paramref name="last"/>; else why not.</summary>
    public static string? Validate(WebRequest wr, long first, long last, out long received)
    {
        received = 0;
        if (wr.ResponseCode != 206)
            return string.Format(CultureInfo.InvariantCulture, "range bytes={0}-{1} answered with status {2}", first, last, wr.ResponseCode);
        if (wr.ContentRange is not { } header || !TryParse(header, out var start, out var end))
            return string.Format(CultureInfo.InvariantCulture, "range bytes={0}-{1} answered without a usable Content-Range", first, last);
        if (start != first || end > last || end < start)
            return string.Format(CultureInfo.InvariantCulture, "range bytes={0}-{1} answered with {2}", first, last, header);
        received = end - start + 1;
        if (wr.DownloadedBytes != received)
            return string.Format(CultureInfo.InvariantCulture, "range bytes={0}-{1} announced {2} but carried {3} bytes", first, last, header, wr.DownloadedBytes);
        return null;
    }

    /// <summary>Parses "bytes S-E/T" or "bytes S-E/*".</summary>
    public static bool TryParse(string header, out long start, out long end)
    {
        start = end = -1;
        var h = header.Trim();
        if (!h.StartsWith("bytes ", StringComparison.OrdinalIgnoreCase))
            return false;
        var spec = h[6..].Trim();
        var slash = spec.IndexOf('/');
        if (slash > 0)
            spec = spec[..slash];
        var dash = spec.IndexOf('-');
        return dash > 0
            && long.TryParse(spec[..dash], NumberStyles.None, CultureInfo.InvariantCulture, out start)
            && long.TryParse(spec[(dash + 1)..], NumberStyles.None, CultureInfo.InvariantCulture, out end);
    }
}
