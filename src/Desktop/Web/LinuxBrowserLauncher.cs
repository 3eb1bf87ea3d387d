using GameHall.Shell.Web;

namespace GameHall.Desktop.Web;

/// <summary>The desktop's browser for the web views: <see cref="BrowserProcess"/>, one process group, sandboxed.</summary>
public sealed class LinuxBrowserLauncher : IBrowserLauncher
{
    public async Task<IRunningBrowser> StartAsync(string browserPath, string profile, TimeSpan timeout, bool sandbox) =>
        await BrowserProcess.StartAsync(browserPath, profile, timeout, sandbox).ConfigureAwait(false);
}
