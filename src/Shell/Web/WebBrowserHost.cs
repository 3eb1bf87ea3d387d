using GameHall.Engine.Logging;
using GameHall.Shell.Core;

namespace GameHall.Shell.Web;

/// <summary>
/// The one browser every web view shares: started when the first view needs it, ended with the shell
/// (<see cref="Shutdown"/>, or the kernel's parent-death signal when the shell dies without running it).
/// </summary>
public static class WebBrowserHost
{
    private static readonly object Gate = new();
    private static Task<IRunningBrowser>? _starting;
    private static IRunningBrowser? _running;
    private static bool _exitHooked;
    private static int _generation;

    /// <summary>
    /// What starts the browser; the desktop sets it when it composes the app. None: a view fails to open, as with a
    /// browser that is not installed.
    /// </summary>
    public static IBrowserLauncher? Launcher { get; set; }

    /// <summary>Pid (and process group) of the running browser, if one is up.</summary>
    public static int? Pid => _running is { HasExited: false } b ? b.Pid : null;

    /// <summary>The profile folder a browser started now would use.</summary>
    public static string ProfilePath => WebViewSettings.ProfilePath ?? ShellPlatform.PersistentDataPath + "/webview/profile";

    /// <summary>The running browser, starting it when none is up (or the last one died).</summary>
    public static Task<IRunningBrowser> GetAsync()
    {
        lock (Gate)
        {
            var dead = _running is { } r && (r.HasExited || !r.Connection.IsOpen);
            if (_starting is { IsFaulted: false, IsCanceled: false } s && !dead)
                return s;
            if (!_exitHooked)
            {
                _exitHooked = true;
                AppDomain.CurrentDomain.ProcessExit += (_, _) => Shutdown();
            }
            _running = null;
            return _starting = StartAsync(_generation);
        }
    }

    private static async Task<IRunningBrowser> StartAsync(int generation)
    {
        var launcher = Launcher ?? throw new InvalidOperationException("no browser launcher on this platform: the web view cannot start a browser");
        var sandbox = WebViewSettings.Sandbox ?? Environment.UserName != "root";
        var browser = await launcher.StartAsync(WebViewSettings.BrowserPath, ProfilePath, WebViewSettings.StartTimeout, sandbox).ConfigureAwait(false);
        lock (Gate)
        {
            if (generation == _generation)
            {
                _running = browser;
                return browser;
            }
        }
        // Shut down while it was starting: it must not stay.
        browser.Kill();
        throw new OperationCanceledException("the web view browser was shut down while starting");
    }

    /// <summary>Opens a page of <paramref name="width"/> x <paramref name="height"/> in the shared browser.</summary>
    public static async Task<BrowserPage> OpenPageAsync(int width, int height)
    {
        var browser = await GetAsync().ConfigureAwait(false);
        return await BrowserPage.OpenAsync(browser.Connection, WebViewSettings.MessageScheme, width, height).ConfigureAwait(false);
    }

    /// <summary>Ends the browser and everything it started, at once; the next view starts a new one.</summary>
    public static void Shutdown()
    {
        IRunningBrowser? browser;
        lock (Gate)
        {
            browser = _running;
            _running = null;
            _starting = null;
            _generation++;
        }
        if (browser is null)
            return;
        browser.Kill();
        Log.Info($"web view browser stopped (pid {browser.Pid})");
    }
}
