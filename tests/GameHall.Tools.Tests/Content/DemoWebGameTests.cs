/*
 * Runs one scenario across the demo shell, an update server on the shell's built output and a real
 * WebView. InitializeAsync points the shared web settings at a temporary profile and at the
 * started server, which must happen before the game is opened, and DisposeAsync undoes it. Frames
 * move only when the test steps the host, so the helpers pair each wait on the browser with steps:
 * OpenGame returns a loaded page, Press clicks a page button and lets the hall handle the message.
 * The test then reads the outcome from the lobby's nodes, the log lines, the prefs and the
 * server's request list.
 */
using GameHall.Engine.Logging;
using GameHall.Engine.Scene;
using GameHall.PackTool;
using GameHall.Shell.Web;
using GameHall.Shell.Script;
using GameHall.UpdateServer;
using LuaFramework;
using GameHall.TestSupport;

namespace GameHall.Tools.Tests.Content;

/// <summary>
/// The lobby's web game tile on the real browser: the page comes from the update server serving the built
/// demo, its "score" and "close" buttons reach the hall's Lua, and its pictures come from the cache on the
/// second visit.
/// </summary>
[Needs(Outside.Browser)]
public sealed class DemoWebGameTests : IAsyncLifetime
{
    /// <summary>
    /// Bounds each wait on the browser, so a page that never answers fails the test instead of
    /// hanging it.
    /// </summary>
    private static readonly TimeSpan Limit = TimeSpan.FromSeconds(20);
    private readonly DemoShellHost _host = new();
    private readonly string _profile = Directory.CreateTempSubdirectory("demo-webview").FullName;
    private UpdateServerHost _server = null!;

    public async Task InitializeAsync()
    {
        WebViewSettings.ProfilePath = _profile;
        _server = new UpdateServerHost(Path.Combine(_host.Output, PackBuilder.ServerDir));
        AppConst.WebUrl = await _server.StartAsync() + PackBuilder.PlatformDir + "/";
    }

    public async Task DisposeAsync()
    {
        // The host goes first, while the browser is still up, and the profile folder last, since a
        // running browser could still hold files in it.
        _host.Dispose();
        WebBrowserHost.Shutdown();
        WebViewSettings.RestoreDefaults();
        await _server.DisposeAsync();
        Directory.Delete(_profile, true);
    }

    private void Step(int frames = 1)
    {
        // An await may resume the test on another thread, so whichever thread steps the host
        // claims the main role first.
        Log.ClaimMainThread();
        _host.Step(frames);
    }

    /// <summary>
    /// Looked up afresh on each use; the null-forgiving mark means the tile must already exist,
    /// which the test waits for first.
    /// </summary>
    private Node Tile => _host.UiRoot.FindChild("H5Tile/Tile4")!;

    private void Click(Node node)
    {
        LuaUIEventListener.GetOnClick(node)!.Call(node);
        Step();
    }

    /// <summary>Opens the game from its tile and waits for the page, with the cache locked.</summary>
    private async Task<WebView> OpenGame()
    {
        Click(Tile.FindChild("Play")!);
        _host.StepUntil(() => _host.UiRoot.FindChild("H5MainGame")?.GetComponent<WebView>() is not null);
        var view = _host.UiRoot.FindChild("H5MainGame")!.GetComponent<WebView>()!;
        // The wait is taken before the next frames run, so a load that ends during them is not
        // missed.
        var loaded = view.NextLoadAsync();
        Step(20);
        await loaded.WaitAsync(Limit);
        // The page's pictures are drawn by its first frames.
        await view.EvaluateAsync("new Promise(r => requestAnimationFrame(() => r(1)))").WaitAsync(Limit);
        return view;
    }

    private async Task Press(WebView view, string button)
    {
        // Asked for before the click, because the message could otherwise arrive before anyone
        // waits for it. The step afterwards lets the hall act on it.
        var queued = view.NextMessageAsync();
        await view.EvaluateAsync($"document.getElementById('{button}').click()").WaitAsync(Limit);
        await queued.WaitAsync(Limit);
        Step();
    }

    [Fact]
    public async Task The_fourth_tile_opens_the_web_game_whose_score_reaches_the_lobby_and_whose_pictures_are_cached()
    {
        _host.StartHall();
        _host.StepUntil(() => _host.UiRoot.FindChild("H5Tile/Tile4") is not null);
        Step(2);
        Assert.Equal("宝石接接乐", DemoShellHost.TextAt(Tile, "Name"));
        Assert.Equal("还没有成绩", DemoShellHost.TextAt(Tile, "Best"));

        var view = await OpenGame();
        Assert.Equal(AppConst.WebUrl + "demohall/h5/catch/index.html", view.Url);
        Assert.Equal(new Rect(140, 50, 1000, 620), view.Frame);
        Assert.Equal(view.CacheID, view.cache!.lockCacheID);

        await view.EvaluateAsync("score = 7").WaitAsync(Limit);
        await Press(view, "send");
        Assert.Contains(_host.Lines, l => l.Message.EndsWith(":hall: h5 score 7", StringComparison.Ordinal));
        Assert.Equal("最高分 7", DemoShellHost.TextAt(Tile, "Best"));

        // A lower score than the stored 7 shows that the best is kept: the log line says 3, while
        // tile and prefs stay at 7.
        await view.EvaluateAsync("score = 3").WaitAsync(Limit);
        await Press(view, "close");
        Step();
        Assert.Contains(_host.Lines, l => l.Message.EndsWith(":hall: h5 close 3", StringComparison.Ordinal));
        Assert.Null(_host.UiRoot.FindChild("H5MainGame"));
        Assert.Equal("最高分 7", DemoShellHost.TextAt(Tile, "Best"));
        Assert.Equal("7", Util.GetPrefs("H5_Best", ""));

        const string basket = "Android/demohall/h5/catch/basket.png";
        // The first visit fetched the picture once. After the second visit the count is still one
        // although the picture has its full width, while the page itself was requested twice.
        Assert.Single(_server.Requests.For(basket));
        var second = await OpenGame();
        Assert.Equal("128", await second.EvaluateAsync("String(pictures.basket.naturalWidth)").WaitAsync(Limit));
        Assert.Single(_server.Requests.For(basket));
        Assert.Equal(2, _server.Requests.For("Android/demohall/h5/catch/index.html").Count);
        Assert.Empty(_host.Problems);
    }
}
