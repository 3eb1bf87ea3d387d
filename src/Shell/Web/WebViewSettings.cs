namespace GameHall.Shell.Web;

/// <summary>Process-wide settings of the web views and the browser behind them.</summary>
public static class WebViewSettings
{
    /// <summary>The message scheme a page navigates to when it has nothing else set.</summary>
    public const string DefaultMessageScheme = "gamehall";

    /// <summary>Environment variable naming another browser program than Debian's chromium launcher.</summary>
    public const string BrowserVariable = "GAMEHALL_BROWSER";

    /// <value>The browser program: <see cref="BrowserVariable"/> when set, else Debian's chromium launcher.</value>
    public static string BrowserPath { get; set; } = DefaultBrowserPath();

    /// <summary>Whether the browser program is there: the browser is the system's, not the package's, and may be missing.</summary>
    public static bool BrowserInstalled => File.Exists(BrowserPath);

    private static string DefaultBrowserPath() =>
        Environment.GetEnvironmentVariable(BrowserVariable) is { Length: > 0 } chosen ? chosen : "/usr/bin/chromium";

    /// <value>
    /// The browser's profile folder; none uses "webview/profile" under the data root. One running browser
    /// holds a profile, so two shells on one data root share none.
    /// </value>
    public static string? ProfilePath { get; set; }

    /// <value>
    /// URL scheme reserved for page messages: a navigation to "scheme://path?key=value&amp;..." is delivered
    /// as a message and never navigates. "gamehall" by default.
    /// </value>
    public static string MessageScheme { get; set; } = DefaultMessageScheme;

    /// <value>Draw the page into the window; off, a view loads and exchanges messages without frames (headless).</value>
    public static bool? Screencast { get; set; }

    /// <value>Run the browser in its sandbox; none decides by the user (root cannot have one).</value>
    public static bool? Sandbox { get; set; }

    /// <value>How long the browser may take to answer on its DevTools channel.</value>
    public static TimeSpan StartTimeout { get; set; } = TimeSpan.FromSeconds(30);

    public static void RestoreDefaults()
    {
        BrowserPath = DefaultBrowserPath();
        ProfilePath = null;
        MessageScheme = DefaultMessageScheme;
        Screencast = null;
        Sandbox = null;
        StartTimeout = TimeSpan.FromSeconds(30);
    }
}
