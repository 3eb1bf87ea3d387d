using System.Globalization;

namespace GameHall.Shell.Tests.Update;

/// <summary>
/// The ranges of one file as the server saw them, ordered by their first byte: a large file's ranges go out side
/// by side, so the order they arrive in is not part of what the client promises. Repeats keep their places.
/// </summary>
internal static class RangeOrder
{
    public static List<string?> ByFirstByte(IEnumerable<string?> ranges) => [.. ranges.OrderBy(First)];

    private static long First(string? range)
    {
        if (range is null || !range.StartsWith("bytes=", StringComparison.Ordinal))
            return -1;
        var dash = range.IndexOf('-', StringComparison.Ordinal);
        return long.TryParse(range.AsSpan(6, dash - 6), NumberStyles.None, CultureInfo.InvariantCulture, out var first) ? first : -1;
    }
}
