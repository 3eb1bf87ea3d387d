using GameHall.Shell.Web;

namespace GameHall.Desktop.Tests.Web;

/// <summary>
/// One browser for a test class: a temporary profile, started by the first view and ended (its whole
/// process group) when the class is done.
/// </summary>
public sealed class BrowserFixture : IDisposable
{
    public BrowserFixture()
    {
        Profile = Directory.CreateTempSubdirectory("webview-profile").FullName;
        WebViewSettings.ProfilePath = Profile;
        WebBrowserHost.Launcher ??= new GameHall.Desktop.Web.LinuxBrowserLauncher();
    }

    public string Profile { get; }

    public void Dispose()
    {
        WebBrowserHost.Shutdown();
        WebViewSettings.RestoreDefaults();
        try
        {
            Directory.Delete(Profile, true);
        }
        catch (IOException)
        {
            // The browser's last writes may still be landing; the temp folder's own clean-up takes the rest.
        }
    }
}
