namespace GameHall.Shell.Update;

/// <summary>
/// Keeps manifest paths inside the directory they describe. The manifest comes from the network, so a path
/// such as "../x" or "/etc/x" must never become a write or a delete.
/// </summary>
public static class ManifestPath
{
    /// <summary>True for a relative path with no ".." or "." segment, no drive, scheme or NUL, no backslash.</summary>
    public static bool IsSafe(string path)
    {
        var p = path.Trim();
        if (p.Length == 0 || p[0] == '/' || p.Contains('\\') || p.Contains(':') || p.Contains('\0') || Path.IsPathRooted(p))
            return false;
        foreach (var range in p.AsSpan().Split('/'))
            if (p.AsSpan(range) is ".." or ".")
                return false;
        return true;
    }

    /// <summary>
    /// The local file of <paramref name="path"/> under <paramref name="dataPath"/> (the path trimmed), or none
    /// when it is unsafe or resolves outside the directory.
    /// </summary>
    public static string? Resolve(string dataPath, string path) => Resolve(dataPath, path, RootOf(dataPath));

    /// <summary>As <see cref="Resolve(string, string)"/>, with the directory's <see cref="RootOf"/> worked out once for many paths.</summary>
    public static string? Resolve(string dataPath, string path, string root)
    {
        if (!IsSafe(path))
            return null;
        var local = dataPath + path.Trim();
        var full = Path.GetFullPath(local);
        return full.StartsWith(root, StringComparison.Ordinal) ? local : null;
    }

    /// <summary>The full path of a data directory, ending in a separator.</summary>
    public static string RootOf(string dataPath)
    {
        var root = Path.GetFullPath(dataPath);
        return root.EndsWith(Path.DirectorySeparatorChar) ? root : root + Path.DirectorySeparatorChar;
    }
}
