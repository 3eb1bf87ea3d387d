namespace GameHall.Desktop.Debugging;

/// <summary>
/// Editors name scripts by their files in the content folder ("content/demohall/lua/Hall/Lobby.lua"); a state names
/// them by the path its chunk was loaded under ("Hall/Lobby.lua"). A facade's own scripts live under
/// "&lt;facade&gt;/lua/", the scripts every facade gets under "shared/lua/".
/// </summary>
public sealed class SourceMap(string contentRoot)
{
    public const string Shared = "shared";

    public string ContentRoot { get; } = Path.GetFullPath(contentRoot);

    /// <summary>The facade (null: every facade) and the chunk path of a file; null when the file is no script of the content folder.</summary>
    public (string? Facade, string Chunk)? ToChunk(string file)
    {
        var relative = Path.GetRelativePath(ContentRoot, Path.GetFullPath(file)).Replace('\\', '/');
        if (relative.StartsWith("../", StringComparison.Ordinal) || Path.IsPathRooted(relative))
            return null;
        var parts = relative.Split('/', 3);
        if (parts.Length < 3 || parts[1] != "lua" || parts[2].Length == 0)
            return null;
        return (parts[0] == Shared ? null : parts[0], parts[2]);
    }

    /// <summary>The content file a facade's chunk came from; null when there is none.</summary>
    public string? ToFile(string facade, string chunk)
    {
        if (chunk.Length == 0 || chunk.Contains("..", StringComparison.Ordinal))
            return null;
        foreach (var owner in new[] { facade, Shared })
        {
            var file = Path.Combine(ContentRoot, owner, "lua", chunk);
            if (File.Exists(file))
                return file;
        }
        return null;
    }
}
