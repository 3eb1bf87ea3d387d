namespace GameHall.Desktop.Platform;

/// <summary>
/// The applications installed on this desktop, read from the XDG desktop entries: a package name
/// "com.example.app" is the entry "com.example.app.desktop" in the "applications" folder of the user's data
/// folder ($XDG_DATA_HOME, by default ~/.local/share) or of a system data folder ($XDG_DATA_DIRS, by default
/// /usr/local/share and /usr/share), the first folder holding it winning.
/// </summary>
/// <remarks>
/// An entry counts as installed unless it says Hidden=true (the user removed it). It has a launcher (the
/// device's launch intent) when it is an application with an Exec line, is not NoDisplay=true, and its
/// TryExec program, when it names one, exists.
/// </remarks>
public sealed class DesktopApplications(IReadOnlyList<string> applicationFolders, Func<string, bool>? programExists = null)
{
    public IReadOnlyList<string> Folders { get; } = applicationFolders;

    /// <summary>The "applications" folders of the XDG data folders, the user's first.</summary>
    public static IReadOnlyList<string> DefaultFolders()
    {
        var home = Environment.GetEnvironmentVariable("XDG_DATA_HOME");
        if (string.IsNullOrEmpty(home))
            home = Path.Combine(Environment.GetFolderPath(Environment.SpecialFolder.UserProfile), ".local", "share");
        var dirs = Environment.GetEnvironmentVariable("XDG_DATA_DIRS");
        if (string.IsNullOrEmpty(dirs))
            dirs = "/usr/local/share:/usr/share";
        return [Path.Combine(home, "applications"), .. dirs.Split(':', StringSplitOptions.RemoveEmptyEntries).Select(d => Path.Combine(d, "applications"))];
    }

    /// <summary>The installed entry for <paramref name="packageName"/>, or none.</summary>
    public DesktopEntry? Find(string packageName)
    {
        if (!IsPackageName(packageName))
            return null;
        foreach (var folder in Folders)
        {
            var path = Path.Combine(folder, packageName + ".desktop");
            if (!File.Exists(path))
                continue;
            var entry = DesktopEntry.Read(path);
            return entry.Hidden ? null : entry;
        }
        return null;
    }

    /// <summary>Whether the entry for <paramref name="packageName"/> can be launched.</summary>
    public bool HasLauncher(string packageName) =>
        Find(packageName) is { Type: "Application", Exec.Length: > 0, NoDisplay: false } entry
        && (entry.TryExec is not { Length: > 0 } tryExec || (programExists ?? new SystemProcessLauncher().IsAvailable)(tryExec));

    // Package names become file names, so nothing that could leave the folder gets through.
    private static bool IsPackageName(string name) =>
        name.Length is > 0 and <= 255 && !name.StartsWith('.') && !name.Contains("..", StringComparison.Ordinal)
        && name.All(c => char.IsAsciiLetterOrDigit(c) || c is '.' or '_' or '-');
}

/// <summary>The keys of a desktop entry's [Desktop Entry] group that decide whether it is installed and launchable.</summary>
public sealed record DesktopEntry(string Path, string Type, string Exec, string? TryExec, bool Hidden, bool NoDisplay)
{
    public static DesktopEntry Read(string path)
    {
        var values = new Dictionary<string, string>(StringComparer.Ordinal);
        var inMain = false;
        foreach (var raw in File.ReadLines(path))
        {
            var line = raw.Trim();
            if (line.Length == 0 || line[0] == '#')
                continue;
            if (line[0] == '[')
            {
                inMain = line == "[Desktop Entry]";
                continue;
            }
            var eq = line.IndexOf('=', StringComparison.Ordinal);
            if (inMain && eq > 0)
                values.TryAdd(line[..eq].Trim(), line[(eq + 1)..].Trim());
        }
        return new DesktopEntry(
            path,
            values.GetValueOrDefault("Type", ""),
            values.GetValueOrDefault("Exec", ""),
            values.GetValueOrDefault("TryExec"),
            values.GetValueOrDefault("Hidden") == "true",
            values.GetValueOrDefault("NoDisplay") == "true");
    }
}
