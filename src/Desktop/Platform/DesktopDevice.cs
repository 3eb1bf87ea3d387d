using GameHall.Engine;

namespace GameHall.Desktop.Platform;

/// <summary>
/// What the desktop bridge hands work to: a program launcher, the user's own folder for the shared store and
/// shared pictures (one for every installation of the player), and the installed applications.
/// </summary>
public sealed class DesktopDevice(IProcessLauncher launcher, string userFolder, DesktopApplications? applications = null)
{
    private static DesktopDevice? _current;

    /// <value>The device the desktop bridge uses; by default the real launcher on the user's folder.</value>
    public static DesktopDevice Current
    {
        get => _current ??= new DesktopDevice(new SystemProcessLauncher(), DefaultUserFolder());
        set => _current = value;
    }

    /// <summary>Forgets the installed device, so the next use makes the default one (tests).</summary>
    public static void Reset() => _current = null;

    public IProcessLauncher Launcher { get; } = launcher;

    public string UserFolder { get; } = userFolder;

    /// <value>Where shared pictures are copied for the user to pick up.</value>
    public string ShareFolder => Path.Combine(UserFolder, "share");

    public SharedStore Store { get; } = new(Path.Combine(userFolder, "shared-prefs"));

    public DesktopApplications Applications { get; } = applications ?? new DesktopApplications(DesktopApplications.DefaultFolders());

    /// <value>Whether pictures may go onto the clipboard: an X display is there (Linux and other Unix desktops).</value>
    public bool PictureClipboard { get; init; } =
        !OperatingSystem.IsWindows() && !OperatingSystem.IsMacOS() && !string.IsNullOrEmpty(Environment.GetEnvironmentVariable("DISPLAY"));

    /// <summary>The player's folder in the user's data folder ($XDG_DATA_HOME or the platform's own).</summary>
    public static string DefaultUserFolder()
    {
        var home = Environment.GetEnvironmentVariable("XDG_DATA_HOME");
        if (string.IsNullOrEmpty(home))
            home = Environment.GetFolderPath(Environment.SpecialFolder.LocalApplicationData, Environment.SpecialFolderOption.Create);
        return Path.Combine(home, "gamehall");
    }

    /// <summary>The program that opens a file, folder or URL with the user's chosen application.</summary>
    public static string SystemOpener =>
        OperatingSystem.IsWindows() ? "explorer.exe" : OperatingSystem.IsMacOS() ? "open" : "xdg-open";

    /// <summary>
    /// Hands <paramref name="target"/> (a file, a folder, a URL) to the system's handler; raises when it cannot start.
    /// When the handler ends with an error (no application for the file type, say), <paramref name="failed"/> runs
    /// with its exit code on the main thread, at the start of a later frame.
    /// </summary>
    public void Open(string target, Action<int>? failed = null)
    {
        var engine = failed is null ? null : GameEngine.Current;
        Launcher.Start(SystemOpener, [target], failed is null ? null : code =>
        {
            if (code != 0 && !engine!.IsDisposed)
                engine.Post(() => failed(code));
        });
    }
}
