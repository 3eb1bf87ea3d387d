using GameHall.Shell.Web;

namespace GameHall.Shell.Tests.Web;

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

/// <summary>Waiting on the browser (which runs beside the frame loop) with a limit, never by sleeping.</summary>
internal static class BrowserWait
{
    public static readonly TimeSpan Limit = TimeSpan.FromSeconds(20);

    public static Task Within(this Task task) => task.WaitAsync(Limit);

    public static Task<T> Within<T>(this Task<T> task) => task.WaitAsync(Limit);
}
