namespace GameHall.Desktop.Debugging;

/// <summary>
/// Whether an installation lets the debugger in. A release package carries "Resources/release.txt"; such an
/// installation refuses --debug unless that file has the line "debugger=allow".
/// </summary>
public static class DebugPolicy
{
    public const string ReleaseMarker = "release.txt";
    public const string AllowLine = "debugger=allow";

    /// <summary>Null when allowed, otherwise why not.</summary>
    public static string? Check(string installation)
    {
        var marker = Path.Combine(installation, GameHall.Shell.Core.BuiltinResources.FolderName, ReleaseMarker);
        if (!File.Exists(marker))
            return null;
        foreach (var line in File.ReadLines(marker))
            if (line.Trim() == AllowLine)
                return null;
        return "--debug: this installation is a release package and does not allow the debugger (Resources/" + ReleaseMarker + " has no line '" + AllowLine + "')";
    }
}
