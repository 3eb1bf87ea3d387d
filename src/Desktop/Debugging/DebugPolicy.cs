namespace GameHall.Desktop.Debugging;

/// <summary>
/// Whether the debugger may listen. A release package (its app folder carries the "VERSION" file the package
/// script writes) refuses --debug unless its installation allows it: "Resources/debugger.txt" with the line
/// "debugger=allow". Builds from the repository always allow it.
/// </summary>
public static class DebugPolicy
{
    public const string ReleaseMarker = "VERSION";
    public const string AllowFile = "debugger.txt";
    public const string AllowLine = "debugger=allow";

    /// <summary>Null when allowed, otherwise why not.</summary>
    public static string? Check(string programDir, string installation)
    {
        if (!File.Exists(Path.Combine(programDir, ReleaseMarker)))
            return null;
        var allow = Path.Combine(installation, GameHall.Shell.Core.BuiltinResources.FolderName, AllowFile);
        if (File.Exists(allow) && File.ReadLines(allow).Any(static l => l.Trim() == AllowLine))
            return null;
        return $"--debug: this is a release package and its installation does not allow the debugger (Resources/{AllowFile} with the line '{AllowLine}')";
    }
}
