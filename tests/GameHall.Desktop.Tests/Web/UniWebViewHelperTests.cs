/*
 * Drives UniWebViewHelper as scripts and shell code do: it makes or reuses a view on a node,
 * places it, loads a page and passes page messages back to a callback. The tests run against a
 * real browser and a local page server, inside a script host whose frames are stepped by hand.
 * Waits for loads and messages are set up before the action that causes them, then awaited, and a
 * frame is stepped where the result is delivered on the frame loop. The remaining tests cover the
 * URL helpers and the developer's test panel.
 */
using GameHall.Engine.Logging;
using GameHall.Engine.Scene;
using GameHall.Shell.Core;
using GameHall.Shell.Web;
using GameHall.TestSupport;

namespace GameHall.Desktop.Tests.Web;

[Needs(Outside.Browser)]
public sealed class UniWebViewHelperTests : IClassFixture<BrowserFixture>, IAsyncLifetime
{
    private readonly ScriptHost _host = new();
    private PageServer _server = null!;

    public UniWebViewHelperTests(BrowserFixture browser) => _ = browser;

    public async Task InitializeAsync() => _server = await PageServer.StartAsync();

    public async Task DisposeAsync()
    {
        _host.Dispose();
        await _server.DisposeAsync();
    }

    private void Step(int frames = 1)
    {
        Log.ClaimMainThread();
        _host.Fx.Step(frames);
    }

    [Fact]
    public async Task A_script_made_view_sends_page_messages_to_the_script_callback_with_keys_and_values()
    {
        // The link's host becomes the message name and its query the keys and values. The
        // percent-encoded player name must arrive decoded, as the comparison below shows.
        _server.Serve("h5/game.html", """
            <html><body><button id="b" onclick="location.href='gamehall://OnScore?score=120&player=%E7%8E%A9%E5%AE%B6'">score</button></body></html>
            """);
        _host.Lua.State!.DoString($$"""
            got = nil
            helper = UniWebViewHelper.New()
            node = Engine.Node.New("H5MainGame")
            view = helper:CreateUniWebView(node, "{{_server.Url("h5/game.html")}}", "", function(name, keys, values)
              got = name .. ":" .. table.concat(keys, ",") .. "=" .. table.concat(values, ",")
            end, Engine.Rect.New(100, 50, 640, 360))
            """);
        var view = (WebView)_host.Eval("view")!;
        Assert.Same(view, _host.Eval("helper.webview"));
        Assert.Equal(new Rect(100, 50, 640, 360), view.Frame);
        // Asked for before any frame runs, so that the load cannot finish unnoticed.
        var loaded = view.NextLoadAsync();
        // Enough frames for the automatic cache to lock, which the page's loads wait for.
        Step(20);
        await loaded.Within();
        var queued = view.NextMessageAsync();
        await view.EvaluateAsync("document.getElementById('b').click()").Within();
        await queued.Within();
        // The message is only queued so far; the script callback gets it in this frame.
        Step();
        // The callback joins the keys and the values separately, so this also shows that both keep
        // the order of the query.
        Assert.Equal("OnScore:score,player=120,玩家", _host.Eval("got"));

        // The view's own members from the script: hidden over a moment, gone from the screen at its end.
        _host.Lua.State!.DoString("view:Hide(true, 3, 0.2)");
        // A timed hide leaves the view visible until its 0.2 s are over; the seven frames below
        // outlast that.
        Assert.Equal(true, _host.Eval("view.Visible"));
        Step(7);
        Assert.Equal(false, _host.Eval("view.Visible"));
    }

    [Fact]
    public async Task The_view_is_placed_without_back_button_or_scroll_bars_on_a_clear_background_and_shown_over_a_moment()
    {
        var node = new Node("H5MainGame");
        var helper = new UniWebViewHelper();
        var view = helper.CreateUniWebView(node, _server.Url("none.html"), "<html><body>x</body></html>", (WebMessageCallback?)null, new Rect(10, 20, 300, 200))!;
        Assert.Same(view, node.GetComponent<WebView>());
        Assert.Equal(new Rect(10, 20, 300, 200), view.Frame);
        Assert.False(view.BackButtonEnabled);
        // Both bars must be off, as either one makes the expression true.
        Assert.False(view.HorizontalScrollBarEnabled || view.VerticalScrollBarEnabled);
        Assert.False(WebView.WebContentsDebuggingEnabled);
        Assert.True(view.Visible);
        var loaded = view.NextLoadAsync();
        Step(20);
        await loaded.Within();
        // Transparent where the page paints nothing.
        Assert.Equal("rgba(0, 0, 0, 0)", await view.EvaluateAsync("getComputedStyle(document.body).backgroundColor").Within());
        helper.SetRect(1, 2, 30, 40);
        Assert.Equal(new Rect(1, 2, 30, 40), view.Frame);
        // Lets the new size reach the browser before the page is asked for it.
        await view.IdleAsync().Within();
        Assert.Equal("30x40", await view.EvaluateAsync("innerWidth + 'x' + innerHeight").Within());
        // A second call on the same node takes the same view.
        Assert.Same(view, helper.CreateUniWebView(node, _server.Url("none.html"), "", (WebMessageCallback?)null));
        // The second call names no rectangle, so the view loses its 30 by 40 frame and fills the
        // whole 1280 by 720 screen.
        Assert.Equal(new Rect(0, 0, 1280, 720), view.Frame);
    }

    [Fact]
    public void Without_a_node_nothing_is_made_and_the_current_view_is_returned()
    {
        var helper = new UniWebViewHelper();
        // A new helper has no current view, so the view returned here is null.
        Assert.Null(helper.CreateUniWebView(null, "http://127.0.0.1:1/", "", (WebMessageCallback?)null));
        Assert.Null(helper.MessageCallback);
        // With no view to place, the call must simply return; an exception would fail the test.
        helper.SetRect(0, 0, 10, 10);
    }

    /// <summary>
    /// A relative path is joined to the asset folder, one with a leading slash comes back
    /// unchanged, and an empty one gives the folder itself.
    /// </summary>
    [Theory]
    [InlineData("game/index.html", "file:///android_asset/game/index.html")]
    [InlineData("/abs/index.html", "/abs/index.html")]
    [InlineData("", "file:///android_asset/")]
    public void Streaming_asset_urls_join_relative_paths_and_keep_absolute_ones(string path, string url) =>
        Assert.Equal(url, UniWebViewHelper.StreamingAssetURLForPath(path));

    [Fact]
    public void Persistent_data_urls_are_under_the_data_directory()
    {
        Assert.Equal("file://" + ShellPlatform.PersistentDataPath + "/h5/index.html", UniWebViewHelper.PersistentDataURLForPath("h5/index.html"));
        Assert.Equal("/etc/x", UniWebViewHelper.PersistentDataURLForPath("/etc/x"));
    }

    [Fact]
    public void The_developer_test_opens_the_typed_url_in_a_cached_view_inside_the_screen_margins()
    {
        var panel = new Node("Test");
        var button = new Node("Button", panel).AddComponent<GameHall.Engine.UI.Button>();
        var input = new Node("Input", panel).AddComponent<GameHall.Engine.UI.InputField>();
        // The blanks around the address test two things: the log line repeats the text as typed,
        // while the view gets the trimmed URL.
        input.text = "  " + _server.Url("t.html") + " ";
        var test = panel.AddComponent<TestUniWeb>();
        test.button = button;
        test.input = input;
        Step();
        var logs = new List<string>();
        Log.MessageReceived += Add;
        try
        {
            // The click handler does its work at once, so the log needs to be listened to only
            // around this call.
            button.onClick.Invoke();
        }
        finally
        {
            Log.MessageReceived -= Add;
        }
        Assert.False(button.Node.activeSelf);
        Assert.Contains("Test: " + input.text, logs);
        var view = GameHall.Engine.GameEngine.Current.Scene.Find("H5MainGame")!.GetComponent<WebView>()!;
        // Margins of 100 at the sides and 50 above and below: 1280 - 200 = 1080 and 720 - 100 =
        // 620.
        Assert.Equal(new Rect(100, 50, 1080, 620), view.Frame);
        Assert.Equal("png;mp3;aaa;iii;", view.cache!.verFormat);
        Assert.Equal(_server.Url("t.html"), view.Url);

        void Add(LogEntry e) => logs.Add(e.Message);
    }
}
