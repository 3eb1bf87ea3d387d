namespace GameHall.UpdateServer;

/// <summary>Serves the requests under one path prefix (a facade's directory) from another folder.</summary>
public sealed class ServedOverlay
{
    private string? _prefix;
    private string? _dir;

    /// <summary>Requests for "<paramref name="prefix"/>..." come from <paramref name="dir"/>; null prefix ends it.</summary>
    public void Set(string? prefix, string? dir)
    {
        _prefix = prefix is null ? null : prefix.TrimEnd('/') + "/";
        _dir = dir is null ? null : Path.GetFullPath(dir);
    }

    /// <summary>The folder and the path below it that serve <paramref name="path"/>.</summary>
    public (string Root, string Path) Map(string root, string path) =>
        _prefix is not null && _dir is not null && path.StartsWith(_prefix, StringComparison.Ordinal)
            ? (_dir, path[_prefix.Length..])
            : (root, path);
}
