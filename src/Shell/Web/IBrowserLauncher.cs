using GameHall.Shell.Web.DevTools;

namespace GameHall.Shell.Web;

/// <summary>
/// Starts the browser every web view shares, on the platform's side (the desktop's: a headless browser in a
/// process group of its own, sandboxed, driven over its debugging pipe). The shell only speaks DevTools to it.
/// </summary>
public interface IBrowserLauncher
{
    /// <summary>
    /// Starts the browser of <paramref name="browserPath"/> on the profile folder <paramref name="profile"/>; it must
    /// answer on its DevTools channel within <paramref name="timeout"/>.
    /// </summary>
    Task<IRunningBrowser> StartAsync(string browserPath, string profile, TimeSpan timeout, bool sandbox);
}

/// <summary>A browser the launcher started.</summary>
public interface IRunningBrowser
{
    /// <summary>The browser's process id.</summary>
    int Pid { get; }

    bool HasExited { get; }

    DevToolsConnection Connection { get; }

    /// <summary>Ends the browser and everything it started, at once.</summary>
    void Kill();
}
