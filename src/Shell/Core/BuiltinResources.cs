using System.Text;

namespace GameHall.Shell.Core;

/// <summary>
/// Text resources built into the installation ("config", "urls"): files named "&lt;name&gt;.txt" in the
/// "Resources" folder of the engine's data directory. The host may point a name at another file.
/// </summary>
public static class BuiltinResources
{
    public const string FolderName = "Resources";

    private static readonly Dictionary<string, string> _overrides = new(StringComparer.Ordinal);

    /// <summary>Serves <paramref name="name"/> from <paramref name="path"/> instead of the shipped file.</summary>
    public static void Override(string name, string path) => _overrides[name] = path;

    public static void ClearOverrides() => _overrides.Clear();

    /// <summary>The file that holds the resource <paramref name="name"/>, whether or not it exists.</summary>
    public static string PathOf(string name) =>
        _overrides.TryGetValue(name, out var path)
            ? path
            : Path.Combine(ShellPlatform.EngineDataPath, FolderName, name + ".txt");

    /// <summary>The resource's text (UTF-8, a leading byte-order mark dropped), or none when it is not shipped.</summary>
    public static string? LoadText(string name)
    {
        var path = PathOf(name);
        if (!File.Exists(path))
            return null;
        var bytes = File.ReadAllBytes(path);
        var span = bytes.AsSpan();
        if (span.StartsWith((ReadOnlySpan<byte>)[0xEF, 0xBB, 0xBF]))
            span = span[3..];
        return Encoding.UTF8.GetString(span);
    }
}
