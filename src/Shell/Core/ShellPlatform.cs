using System.Reflection;

namespace GameHall.Shell.Core;

/// <summary>Which device's rules the shell follows for paths, server directories and key files.</summary>
public enum PlatformProfile
{
    /// <summary>The device build's rules: "Android;" build description, "Android/" on the server.</summary>
    Android,
    Ios,
    Pc,
}

/// <summary>
/// Where this installation lives: the persistent data directory (the data root of a device), the
/// engine's data directory with the shipped content, and the platform profile. The host sets these at
/// start-up, before anything reads a path.
/// </summary>
public static class ShellPlatform
{
    /// <value>The device build's rules by default.</value>
    public static PlatformProfile Profile { get; set; } = PlatformProfile.Android;

    /// <value>Per-user persistent data directory, without a trailing "/".</value>
    public static string PersistentDataPath { get; set; } = DefaultPersistentDataPath();

    /// <value>The engine's data directory of the installation; the shipped content is its "StreamingAssets" folder.</value>
    public static string EngineDataPath { get; set; } = Path.Combine(AppContext.BaseDirectory, "Data");

    /// <value>The log file the host writes, shown on error screens; empty when the host keeps none.</value>
    public static string LogFilePath { get; set; } = "";

    /// <value>The shell's version as the build set it (Version in Directory.Build.props), for example "1.0.0".</value>
    public static string AppVersion { get; } =
        typeof(ShellPlatform).Assembly.GetCustomAttribute<AssemblyInformationalVersionAttribute>()?.InformationalVersion.Split('+')[0]
        ?? typeof(ShellPlatform).Assembly.GetName().Version?.ToString(3) ?? "0.0.0";

    /// <summary>True only inside an editor; the desktop player never is.</summary>
    public static bool IsEditor => false;

    /// <summary>A phone or tablet profile (Android, iOS), whose data root is the persistent data directory.</summary>
    public static bool IsMobile => Profile is PlatformProfile.Android or PlatformProfile.Ios;

    /// <summary>The shipped content folder, ending in "/".</summary>
    public static string ContentRoot => Slash(EngineDataPath) + "StreamingAssets/";

    public static string DefaultPersistentDataPath()
    {
        var baseDir = Environment.GetFolderPath(Environment.SpecialFolder.LocalApplicationData, Environment.SpecialFolderOption.DoNotVerify);
        if (string.IsNullOrEmpty(baseDir))
            baseDir = Path.Combine(Environment.GetFolderPath(Environment.SpecialFolder.UserProfile), ".local", "share");
        return Path.Combine(baseDir, "gamehall").Replace('\\', '/');
    }

    internal static string Slash(string path)
    {
        var p = path.Replace('\\', '/');
        return p.EndsWith('/') ? p : p + "/";
    }
}
