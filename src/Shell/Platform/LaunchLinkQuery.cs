namespace GameHall.Shell.Platform;

/// <summary>Reads a query parameter of a launch link the way the device's link parser does.</summary>
public static class LaunchLinkQuery
{
    /// <summary>The decoded value of the first parameter named <paramref name="name"/>; none when the link has no such parameter.</summary>
    public static string? Get(string? link, string name)
    {
        if (string.IsNullOrEmpty(link))
            return null;
        var q = link.IndexOf('?', StringComparison.Ordinal);
        if (q < 0)
            return null;
        var query = link[(q + 1)..];
        var hash = query.IndexOf('#', StringComparison.Ordinal);
        if (hash >= 0)
            query = query[..hash];
        foreach (var item in query.Split('&'))
        {
            var eq = item.IndexOf('=', StringComparison.Ordinal);
            var key = Uri.UnescapeDataString((eq < 0 ? item : item[..eq]).Replace('+', ' '));
            if (key == name)
                return eq < 0 ? "" : Uri.UnescapeDataString(item[(eq + 1)..].Replace('+', ' '));
        }
        return null;
    }
}
