using GameHall.Engine;
using GameHall.Engine.Scene;
using GameHall.Lua;
using GameHall.Shell.Core;

namespace GameHall.Shell.Web;

/// <summary>Receives a page message: its path as the function name, its keys and values in order.</summary>
public delegate void WebMessageCallback(string function, string[] keys, string[] values);

/// <summary>Creates and places a web view for scripts and routes the page's messages to a script callback.</summary>
[ScriptVisible("UniWebViewHelper")]
public sealed class UniWebViewHelper
{
    [ScriptVisible] public UniWebViewHelper()
    {
    }

    [ScriptVisible] public WebView? webview { get; set; }

    /// <summary>Whether web views can open here: the browser behind them is installed.</summary>
    [ScriptVisible] public static bool IsBrowserInstalled() => WebViewSettings.BrowserInstalled;

    /// <value>The callback page messages go to; none drops them.</value>
    public WebMessageCallback? MessageCallback { get; set; }

    /// <summary>A web view over the whole screen; see the form with a rectangle.</summary>
    [ScriptVisible]
    public WebView? CreateUniWebView(Node? go, string? url, string? html, LuaFunction? callback) =>
        CreateUniWebView(go, url, html, ToCallback(callback));

    [ScriptVisible]
    public WebView? CreateUniWebView(Node? go, string? url, string? html, LuaFunction? callback, Rect rect) =>
        CreateUniWebView(go, url, html, ToCallback(callback), rect);

    public WebView? CreateUniWebView(Node? go, string? url, string? html, WebMessageCallback? callback) =>
        CreateUniWebView(go, url, html, callback, new Rect(0, 0, DesignCanvas.Width, DesignCanvas.Height));

    /// <summary>
    /// Takes the node's web view (or adds one) at <paramref name="rect"/>, without back button or scroll bars,
    /// loads <paramref name="url"/> (or <paramref name="html"/> with <paramref name="url"/> as its base), routes
    /// messages to <paramref name="callback"/>, and shows it on a transparent background over 0.4 seconds.
    /// </summary>
    public WebView? CreateUniWebView(Node? go, string? url, string? html, WebMessageCallback? callback, Rect rect)
    {
        if (go is null || go.IsDestroyed)
            return webview;
        WebView.SetWebContentsDebuggingEnabled(false);
        MessageCallback = callback;
        var view = go.GetComponent<WebView>() ?? go.AddComponent<WebView>();
        webview = view;
        view.Frame = rect;
        view.UpdateFrame();
        view.BackButtonEnabled = false;
        view.SetHorizontalScrollBarEnabled(false);
        view.SetVerticalScrollBarEnabled(false);
        if (string.IsNullOrEmpty(html))
            view.Load(url ?? "");
        else
            view.LoadHTMLString(html, url ?? "");
        view.OnMessageReceived -= OnReceivedMessage;
        view.OnMessageReceived += OnReceivedMessage;
        view.SetBackgroundColor(new Color(0, 0, 0, 0));
        view.Show(false, WebViewTransitionEdge.None, 0.4f);
        return webview;
    }

    public void OnReceivedMessage(WebView webView, WebViewMessage message) =>
        MessageCallback?.Invoke(message.Path, message.Keys, message.Values);

    [ScriptVisible]
    public void SetRect(int x, int y, int w, int h)
    {
        if (webview is null || webview.IsDestroyed)
            return;
        webview.Frame = new Rect(x, y, w, h);
        webview.UpdateFrame();
    }

    [ScriptVisible]
    public static string StreamingAssetURLForPath(string path) => Join("file:///android_asset/", path);

    [ScriptVisible]
    public static string PersistentDataURLForPath(string path) => Join("file://" + ShellPlatform.PersistentDataPath, path);

    private static string Join(string left, string path)
    {
        path ??= "";
        if (Path.IsPathRooted(path))
            return path;
        return left.EndsWith('/') ? left + path : left + "/" + path;
    }

    private static WebMessageCallback? ToCallback(LuaFunction? fn) =>
        fn is null ? null : (function, keys, values) => fn.Call(function, keys, values);
}
