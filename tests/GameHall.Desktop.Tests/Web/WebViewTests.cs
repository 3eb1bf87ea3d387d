using System.Text.Json.Nodes;
using GameHall.Engine.Logging;
using GameHall.Engine.Rendering;
using GameHall.Engine.Scene;
using GameHall.Shell.Web;
using GameHall.TestSupport;

namespace GameHall.Desktop.Tests.Web;

/// <summary>The web view on the real browser, pages from a local server; the engine is headless here.</summary>
[Needs(Outside.Browser)]
public sealed class WebViewTests : IClassFixture<BrowserFixture>, IAsyncLifetime
{
    /// <summary>
    /// xUnit builds a new instance of the class for each test case, so the engine state here is
    /// never carried from one test to the next.
    /// </summary>
    private readonly ShellFixture _fx = new();
    private readonly BrowserFixture _browser;
    /// <summary>
    /// Filled by InitializeAsync, which xUnit awaits after the constructor and before the test
    /// body, so test code does not meet the null.
    /// </summary>
    private PageServer _server = null!;

    public WebViewTests(BrowserFixture browser)
    {
        _browser = browser;
        // These views take no cache, so their work is not held back for one.
        WebView.AutoCache = false;
    }

    public async Task InitializeAsync() => _server = await PageServer.StartAsync();

    /// <summary>
    /// The engine goes first, while the server that its views have loaded from is still up.
    /// </summary>
    public async Task DisposeAsync()
    {
        _fx.Dispose();
        // The setting is static and some tests switch it on. Clearing it keeps it from leaking
        // into the test that expects no frames without a window.
        WebViewSettings.Screencast = null;
        await _server.DisposeAsync();
    }

    /// <summary>
    /// Runs the frame loop on the calling thread. Handlers and script callbacks fire in here, so a
    /// test steps after each await before it looks at what they collected. One frame is 1/30 s: six
    /// of them make the 0.2 s that the fade test counts on.
    /// </summary>
    private void Step(int frames = 1)
    {
        // Awaiting moves the test between threads; the frame loop's thread is whichever steps it.
        Log.ClaimMainThread();
        _fx.Step(frames);
    }

    /// <summary>
    /// Makes a view that has been through one frame but has loaded nothing, for tests that must set
    /// something up before the first load. A null frame leaves the view's own default in place.
    /// </summary>
    private WebView NewView(Rect? frame = null)
    {
        var view = new Node("View").AddComponent<WebView>();
        if (frame is { } f)
            view.Frame = f;
        Step();
        return view;
    }

    /// <summary>
    /// Returns once the page has loaded. The view has not been shown yet, so tests that send input
    /// or look at frames call Show themselves.
    /// </summary>
    private async Task<WebView> LoadedView(string page, Rect? frame = null)
    {
        var view = NewView(frame);
        // Taken before Load, so that a load that finishes quickly cannot slip by unobserved.
        var loaded = view.NextLoadAsync();
        view.Load(_server.Url(page));
        await loaded.Within();
        return view;
    }

    [Fact]
    public async Task A_page_message_arrives_on_the_frame_loop_with_its_keys_and_values_in_order_and_never_navigates()
    {
        // The query holds the awkward cases: "value" comes twice and must stay two entries,
        // "empty=" and the bare "flag" both give an empty value, and %C3%BC and %20 must decode to
        // "ü" and a space.
        _server.Serve("msg.html", """
            <html><body><script>
            window.onload = () => { location.href = "gamehall://score/?value=42&name=J%C3%BCrgen%20K&empty=&flag&value=7"; };
            </script></body></html>
            """);
        var view = NewView();
        var got = new List<WebViewMessage>();
        view.OnMessageReceived += (_, m) => got.Add(m);
        var queued = view.NextMessageAsync();
        view.Load(_server.Url("msg.html"));
        await queued.Within();
        // The message has already come from the browser, but handlers run only on the frame loop,
        // so the list stays empty until the next step.
        Assert.Empty(got);
        Step();
        var m = Assert.Single(got);
        Assert.Equal("score", m.Path);
        Assert.Equal(["value", "name", "empty", "flag", "value"], m.Keys);
        Assert.Equal(["42", "Jürgen K", "", "", "7"], m.Values);
        // The script assigned location.href, yet the page must still be at its own address: the
        // message scheme is taken out before it becomes a navigation.
        Assert.Equal(_server.Url("msg.html"), await view.EvaluateAsync("location.href").Within());
    }

    [Fact]
    public async Task Links_iframes_and_window_open_to_the_message_scheme_are_messages_too()
    {
        _server.Serve("ways.html", """
            <html><body><a id="a" href="gamehall://link?n=1">x</a><script>
            function go(way) {
              if (way === "link") document.getElementById("a").click();
              if (way === "open") window.open("gamehall://open?n=2");
              if (way === "frame") { const f = document.createElement("iframe"); document.body.appendChild(f); f.contentWindow.location.href = "gamehall://frame?n=3"; }
            }
            </script></body></html>
            """);
        var view = await LoadedView("ways.html");
        var got = new List<string>();
        view.OnMessageReceived += (_, m) => got.Add(m.Path + "=" + m.Get("n"));
        // One way at a time, each message awaited and delivered before the next is sent, so the
        // order in the list is fixed and a way that sends nothing fails at its own wait.
        foreach (var way in new[] { "link", "open", "frame" })
        {
            var queued = view.NextMessageAsync();
            await view.EvaluateAsync($"go('{way}')").Within();
            await queued.Within();
            Step();
        }
        Assert.Equal(["link=1", "open=2", "frame=3"], got);
        Assert.Equal(_server.Url("ways.html"), await view.EvaluateAsync("location.href").Within());
    }

    [Fact]
    public async Task Html_with_a_base_url_resolves_relative_links_there()
    {
        // The width of 4 is what the page reports below as naturalWidth; a picture that could not
        // be fetched would report 0.
        _server.Serve("game/pic.png", "image/png", WebTestPictures.Png(4, 3, 200, 10, 10));
        _server.Serve("game/data.txt", "text/plain", "from the base"u8.ToArray());
        var view = NewView();
        var loaded = view.NextLoadAsync();
        view.LoadHTMLString("""
            <html><body><img id="p" src="pic.png"><script>
            fetch("data.txt").then(r => r.text()).then(t => document.title = t);
            </script></body></html>
            """, _server.Url("game/index.html"));
        await loaded.Within();
        Assert.Equal(_server.Url("game/index.html"), await view.EvaluateAsync("document.baseURI").Within());
        // The picture may be done or still on its way when this runs, so the script answers at
        // once if it is complete and otherwise waits for its load event.
        Assert.Equal("4", await view.EvaluateAsync("new Promise(r => { const p = document.getElementById('p'); p.complete ? r(String(p.naturalWidth)) : p.onload = () => r(String(p.naturalWidth)); })").Within());
        // The load event does not wait for a fetch, so the script looks every 10 ms until the
        // title has been set from data.txt.
        Assert.Equal("from the base", await view.EvaluateAsync("new Promise(r => { const t = () => document.title ? r(document.title) : setTimeout(t, 10); t(); })").Within());
        // The document itself came from the text, not the server.
        Assert.Equal(0, _server.CountOf("game/index.html"));
    }

    [Fact]
    public async Task Script_results_reach_the_frame_loop_and_a_script_error_gives_null()
    {
        _server.Serve("plain.html", "<html><body>plain</body></html>");
        var view = await LoadedView("plain.html");
        var results = new List<string?>();
        view.EvaluateJavaScript("6 * 7", results.Add);
        view.EvaluateJavaScript("document.body.textContent", results.Add);
        // The name is not defined, so the script throws. The callback must still run, with null,
        // and keep its place as the third result.
        view.EvaluateJavaScript("nosuchthing.x", results.Add);
        // Waits until the view has no script work left; the step after it then runs the three
        // callbacks in the order they were asked for.
        await view.IdleAsync().Within();
        Step();
        Assert.Equal(["42", "plain", null], results);
    }

    [Fact]
    public async Task Pointer_input_over_the_frame_reaches_the_page_at_page_coordinates_and_not_the_UI_under_it()
    {
        _server.Serve("click.html", """
            <html><body style="margin:0"><div style="width:100vw;height:100vh"></div><script>
            addEventListener("click", e => location.href = `gamehall://click?x=${e.clientX}&y=${e.clientY}`);
            addEventListener("keydown", e => location.href = `gamehall://key?k=${encodeURIComponent(e.key)}`);
            </script></body></html>
            """);
        // A button under the whole screen: it must only get the click outside the page.
        var under = new Node("Under", GameHall.Engine.UI.Canvas.Create("Game").Node, isUi: true);
        // Anchors from zero to one with no extra size stretch the button over the whole canvas, so
        // it lies under both click positions used below.
        var rt = under.EnsureRectTransform();
        (rt.anchorMin, rt.anchorMax, rt.sizeDelta) = (System.Numerics.Vector2.Zero, System.Numerics.Vector2.One, System.Numerics.Vector2.Zero);
        under.AddComponent<GameHall.Engine.UI.Image>();
        var clicksUnder = 0;
        under.AddComponent<GameHall.Engine.UI.Button>().onClick.AddListener(() => clicksUnder++);
        // With its corner at (100, 50), the frame covers x from 100 to 500 and y from 50 to 350.
        // Page coordinates are screen coordinates less that corner.
        var view = await LoadedView("click.html", new Rect(100, 50, 400, 300));
        view.Show(duration: 0);
        Step();
        var input = (GameHall.Engine.Input.ManualInput)_fx.Engine.InputSource;
        var got = new List<string>();
        view.OnMessageReceived += (_, m) => got.Add(string.Join(",", m.Path, string.Join(",", m.Values)));

        // A click outside the frame: nothing reaches the page.
        input.MoveTo(20, 20);
        // Press and release get a step each, so that the loop sees the button down in one frame
        // and up in a later one.
        input.Press();
        Step();
        input.Release();
        Step();
        // Taken only now, just before the click that should produce a message, so the wait below
        // is for the click inside the frame.
        var queued = view.NextMessageAsync();
        input.MoveTo(150, 80);
        Step();
        input.Press();
        Step();
        input.Release();
        Step();
        await queued.Within();
        Step();
        queued = view.NextMessageAsync();
        input.Type("q");
        Step();
        await queued.Within();
        Step();
        // Screen (150, 80) less the corner (100, 50) is page (50, 30). The list would hold a
        // further entry if the click at (20, 20) had reached the page.
        Assert.Equal(["click,50,30", "key,q"], got);
        // Two clicks were made and the button got one: the click over the page must not also fall
        // through to the UI beneath it.
        Assert.Equal(1, clicksUnder);
    }

    [Fact]
    public async Task A_wheel_turn_over_the_frame_scrolls_the_page_and_one_outside_does_not()
    {
        _server.Serve("tall.html", """
            <html><body style="margin:0"><div style="height:5000px"></div><script>
            addEventListener("wheel", e => location.href = `gamehall://wheel?dy=${e.deltaY}&x=${e.clientX}&y=${e.clientY}`);
            </script></body></html>
            """);
        var view = await LoadedView("tall.html", new Rect(100, 50, 400, 300));
        view.Show(duration: 0);
        Step();
        var input = (GameHall.Engine.Input.ManualInput)_fx.Engine.InputSource;
        var got = new List<string>();
        view.OnMessageReceived += (_, m) => got.Add(string.Join(",", m.Path, string.Join(",", m.Values)));

        // x = 40 is left of the frame's edge at 100, so this turn must leave the page alone.
        input.MoveTo(40, 400);
        input.Scroll(0, -1);
        Step();
        var queued = view.NextMessageAsync();
        input.MoveTo(300, 200);
        Step();
        input.Scroll(0, -1); // one notch towards the user: the page moves down
        Step();
        await queued.Within();
        Step();
        // The single entry shows that the outside turn sent nothing. One notch of -1 arrives as
        // deltaY 100, and (300, 200) less the corner (100, 50) is (200, 150).
        Assert.Equal(["wheel,100,200,150"], got);
        // The browser scrolls by the wheel's own amount, possibly over a few animation frames.
        Assert.Equal("100", await view.EvaluateAsync(
            "new Promise(r => { const t = () => scrollY >= 100 ? r(String(scrollY)) : setTimeout(t, 10); t(); })").Within());
    }

    [Fact]
    public async Task Moves_with_the_button_down_reach_the_page_as_a_drag_from_the_press_to_the_release()
    {
        // The page sorts its moves by whether the main button is held, and reports everything in
        // one message on release. With touch-action none the browser does not take the drag for a
        // pan, which would cancel the pointer events midway.
        _server.Serve("drag.html", """
            <html><body style="margin:0"><div style="width:100vw;height:100vh;touch-action:none"></div><script>
            let down = "", hover = 0, held = [];
            addEventListener("pointermove", e => { if (e.buttons & 1) held.push(`${e.clientX}:${e.clientY}`); else hover++; });
            addEventListener("pointerdown", e => { down = `${e.clientX}:${e.clientY}:${e.buttons}`; });
            addEventListener("pointerup", e => location.href =
              `gamehall://drag?down=${down}&hover=${hover}&held=${held.join(";")}&up=${e.clientX}:${e.clientY}:${e.buttons}`);
            </script></body></html>
            """);
        var view = await LoadedView("drag.html", new Rect(100, 50, 400, 300));
        view.Show(duration: 0);
        Step();
        var input = (GameHall.Engine.Input.ManualInput)_fx.Engine.InputSource;
        var got = new List<WebViewMessage>();
        view.OnMessageReceived += (_, m) => got.Add(m);

        // Two moves before the press, to page (40, 20) and then (50, 30); these are the two that
        // must be counted as hover.
        input.MoveTo(140, 70);
        Step();
        input.MoveTo(150, 80);
        Step();
        input.Press();
        Step();
        // Less the corner (100, 50) these are page (80, 50), (120, 90) and (150, 130). Each gets
        // its own step, so that the moves arrive one by one and are not merged.
        foreach (var (x, y) in new[] { (180, 100), (220, 140), (250, 180) })
        {
            input.MoveTo(x, y);
            Step();
        }
        var queued = view.NextMessageAsync();
        input.Release();
        Step();
        await queued.Within();
        Step();
        var drag = Assert.Single(got);
        Assert.Equal("drag", drag.Path);
        Assert.Equal("50:30:1", drag.Get("down"));
        Assert.Equal("80:50;120:90;150:130", drag.Get("held"));
        Assert.Equal("150:130:0", drag.Get("up"));
        // Still 2 after the whole drag, so neither the press nor the release added a move with the
        // button up.
        Assert.Equal("2", drag.Get("hover"));
    }

    [Theory]
    [InlineData(false)]
    [InlineData(true)]
    public async Task A_press_drag_and_release_over_a_canvas_reach_it_as_mouse_and_touch_events_at_canvas_coordinates(bool pageCancelsTouches)
    {
        // A game page as phones and desktops get them: a canvas off the page's corner that listens for both.
        _server.Serve("canvas.html", $$"""
            <html><body style="margin:0"><canvas id="c" width="300" height="200" style="position:absolute;left:40px;top:20px"></canvas><script>
            const c = document.getElementById("c"), got = [];
            const at = (x, y) => { const r = c.getBoundingClientRect(); return `${Math.round(x - r.left)}:${Math.round(y - r.top)}`; };
            for (const t of ["mousedown", "mousemove", "mouseup", "click"])
              c.addEventListener(t, e => got.push(`${t}@${at(e.clientX, e.clientY)}`));
            for (const t of ["touchstart", "touchmove", "touchend"])
              c.addEventListener(t, e => {
                const p = e.changedTouches[0];
                got.push(`${t}@${at(p.clientX, p.clientY)}/${e.touches.length}`);
                if ({{(pageCancelsTouches ? "true" : "false")}}) e.preventDefault();
              });
            function report() { location.href = "gamehall://events?list=" + got.join(","); }
            </script></body></html>
            """);
        var view = await LoadedView("canvas.html", new Rect(100, 50, 400, 300));
        view.Show(duration: 0);
        Step();
        var input = (GameHall.Engine.Input.ManualInput)_fx.Engine.InputSource;
        var got = new List<WebViewMessage>();
        view.OnMessageReceived += (_, m) => got.Add(m);
        // Scripts commonly read this value to decide whether to listen for touches, so the page
        // has to see a touch device.
        Assert.Equal("1", await view.EvaluateAsync("String(navigator.maxTouchPoints)").Within());

        // Page (60, 40) is canvas (20, 20).
        input.MoveTo(160, 90);
        Step();
        input.Press();
        Step();
        // Screen (200, 110) is page (100, 60), and with the canvas at (40, 20) in the page that is
        // canvas (60, 40).
        input.MoveTo(200, 110);
        Step();
        input.Release();
        Step();
        // The input must have reached the page before report() reads the list, or the last events
        // could be missing from it.
        await view.IdleAsync().Within();
        var queued = view.NextMessageAsync();
        await view.EvaluateAsync("report()").Within();
        await queued.Within();
        Step();
        var events = Assert.Single(got).Get("list")!.Split(',');
        // A cancelled touch makes the browser leave out the mouse events and click that would
        // follow from it. The first mousemove stays in both cases because it comes from hovering
        // before the touch. The number after the slash is how many touches are still down: 1
        // during the drag, 0 at its end.
        string[] expected = pageCancelsTouches
            ? ["mousemove@20:20", "touchstart@20:20/1", "touchmove@60:40/1", "touchend@60:40/0"]
            : ["mousemove@20:20", "touchstart@20:20/1", "mousedown@20:20", "touchmove@60:40/1", "mousemove@60:40",
               "touchend@60:40/0", "mouseup@60:40", "click@60:40"];
        Assert.Equal(expected, events);
    }

    [Fact]
    public async Task Two_views_are_pages_of_one_browser_process_and_closing_one_leaves_the_other_working()
    {
        foreach (var name in new[] { "one", "two", "three" })
        {
            _server.Serve(name + ".html", $$"""
                <html><body><script>function hello() { location.href = "gamehall://hello?from={{name}}"; }</script></body></html>
                """);
        }
        var one = await LoadedView("one.html");
        // Read after the first load, when the browser must be running, and compared again after
        // the second view opens and after the first one closes.
        var pid = WebBrowserHost.Pid;
        var two = await LoadedView("two.html");
        Assert.NotNull(pid);
        Assert.Equal(pid, WebBrowserHost.Pid);
        Assert.Equal([pid!.Value], BrowserProcesses(_browser.Profile));
        var connection = (await WebBrowserHost.GetAsync().Within()).Connection;
        var (oneTarget, twoTarget) = (one.Page!.TargetId, two.Page!.TargetId);
        Assert.NotEqual(oneTarget, twoTarget);
        Assert.Contains(oneTarget, await PageTargets(connection));
        Assert.Contains(twoTarget, await PageTargets(connection));

        // Each page's message reaches its own view only.
        var got = new List<string>();
        one.OnMessageReceived += (_, m) => got.Add("one<-" + m.Get("from"));
        two.OnMessageReceived += (_, m) => got.Add("two<-" + m.Get("from"));
        // The views speak in the reverse of the order they were made in, so a message handed to
        // the wrong view, or to both, shows up in the list.
        foreach (var view in new[] { two, one })
        {
            var queued = view.NextMessageAsync();
            await view.EvaluateAsync("hello()").Within();
            await queued.Within();
            Step();
        }
        Assert.Equal(["two<-two", "one<-one"], got);

        // Continuations run asynchronously so that the test does not carry on inside the
        // connection's own event callback.
        var closed = new TaskCompletionSource(TaskCreationOptions.RunContinuationsAsynchronously);
        void Watch(string method, JsonObject p)
        {
            if (method == "Target.targetDestroyed" && p["targetId"]?.GetValue<string>() == oneTarget)
                closed.TrySetResult();
        }
        // Watching starts before discovery is switched on, and both come before the view is
        // destroyed, so the event for its target cannot be missed.
        connection.BrowserEvent += Watch;
        try
        {
            // The browser sends Target.targetDestroyed only while target discovery is on.
            await connection.SendAsync("Target.setDiscoverTargets", new JsonObject { ["discover"] = true }).Within();
            EngineObject.Destroy(one.Node);
            Step();
            await closed.Task.Within();
        }
        finally
        {
            // Undone even when the wait fails, since the browser and its connection are shared
            // with the other tests of the class.
            connection.BrowserEvent -= Watch;
            await connection.SendAsync("Target.setDiscoverTargets", new JsonObject { ["discover"] = false }).Within();
        }
        Assert.DoesNotContain(oneTarget, await PageTargets(connection));
        Assert.Equal(pid, WebBrowserHost.Pid);
        Assert.Equal([pid.Value], BrowserProcesses(_browser.Profile));

        // The other view still loads, runs script and talks.
        var loaded = two.NextLoadAsync();
        two.Load(_server.Url("three.html"));
        await loaded.Within();
        var again = two.NextMessageAsync();
        await two.EvaluateAsync("hello()").Within();
        await again.Within();
        Step();
        Assert.Equal(["two<-two", "one<-one", "two<-three"], got);
        Assert.Contains(twoTarget, await PageTargets(connection));
    }

    /// <summary>The browser's own processes on <paramref name="profile"/>: its helpers (renderers, GPU, zygote) carry a "--type".</summary>
    private static List<int> BrowserProcesses(string profile)
    {
        // Reads the process list from /proc, so this works on Linux. Folders whose name is not a
        // number, such as /proc/self, are not process entries and are skipped.
        var found = new List<int>();
        foreach (var dir in Directory.EnumerateDirectories("/proc"))
        {
            if (!int.TryParse(Path.GetFileName(dir), out var pid))
                continue;
            string[] args;
            try
            {
                // The arguments in cmdline are separated by NUL characters, so splitting there
                // keeps an argument with spaces in one piece.
                args = File.ReadAllText(dir + "/cmdline").Split('\0');
            }
            catch (IOException)
            {
                // A process can end between the listing and the read; it is then no longer of
                // interest.
                continue;
            }
            // The whole argument must match, so a browser running on another profile, even one
            // whose path merely starts the same, is not counted.
            if (args.Contains("--user-data-dir=" + profile) && !args.Any(a => a.StartsWith("--type=", StringComparison.Ordinal)))
                found.Add(pid);
        }
        return found;
    }

    /// <summary>
    /// Asks the browser for its targets and keeps the ids of those of type "page", leaving out
    /// workers and the like. A reply without the list gives an empty result.
    /// </summary>
    private static async Task<List<string>> PageTargets(GameHall.Shell.Web.DevTools.DevToolsConnection connection)
    {
        var reply = await connection.SendAsync("Target.getTargets").Within();
        return [.. (reply["targetInfos"] as JsonArray ?? []).Where(t => t?["type"]?.GetValue<string>() == "page").Select(t => t!["targetId"]!.GetValue<string>())];
    }

    /// <summary>
    /// A page wider and taller than its window, with a scrolling box of its own; its policy allows styles from
    /// its own server only (no inline styles), and it counts the policy's refusals.
    /// </summary>
    private void ServeOverflowingPage()
    {
        // At 3000 px the big box overflows the 400 x 300 frame both ways, and the inner 900 px
        // overflows the 200 x 100 box, so each has cause for scroll bars. The rules sit in a file
        // of their own because the page's policy refuses inline styles.
        _server.Serve("wide.css", "text/css",
            "body { margin: 0 } #box { width: 200px; height: 100px; overflow: scroll } #box div { width: 900px; height: 900px } #big { width: 3000px; height: 3000px }"u8.ToArray());
        _server.Serve("wide.html", """
            <!DOCTYPE html><html><head>
            <meta http-equiv="Content-Security-Policy" content="style-src 'self'"><link rel="stylesheet" href="wide.css">
            <script>let refused = 0; addEventListener("securitypolicyviolation", () => refused++);</script>
            </head><body><div id="box"><div></div></div><div id="big"></div></body></html>
            """);
    }

    /// <summary>
    /// The room scroll bars take: the window's width and height beyond the document's client area, and the box's
    /// outer width beyond its client width (a bar takes its room from the layout, so no bar means 0).
    /// </summary>
    private const string BarRoom = """
        [innerWidth - document.documentElement.clientWidth, innerHeight - document.documentElement.clientHeight,
         (b => b.offsetWidth - b.clientWidth)(document.getElementById("box"))].join()
        """;

    /// <summary>
    /// The last value is the expected answer of BarRoom: right bar, bottom bar, then the box's own
    /// bar, each 15 px wide when present. Only with both flags on is there any room taken.
    /// </summary>
    [Theory]
    [InlineData(true, true, "15,15,15")]
    [InlineData(false, true, "0,0,0")]
    [InlineData(true, false, "0,0,0")]
    [InlineData(false, false, "0,0,0")]
    public async Task Either_scroll_bar_switched_off_hides_both_as_the_browser_has_one_switch_for_the_two(bool horizontal, bool vertical, string room)
    {
        ServeOverflowingPage();
        var view = NewView(new Rect(0, 0, 400, 300));
        // Both flags are set before the first load, so the document is laid out with them from the
        // start and the box's bars follow them too.
        view.SetHorizontalScrollBarEnabled(horizontal);
        view.SetVerticalScrollBarEnabled(vertical);
        var loaded = view.NextLoadAsync();
        view.Load(_server.Url("wide.html"));
        await loaded.Within();
        Assert.Equal(room, await view.EvaluateAsync(BarRoom).Within());
        // innerWidth and innerHeight include the bars, so the window must measure the full frame
        // whether they are there or not.
        Assert.Equal("400,300", await view.EvaluateAsync("[innerWidth, innerHeight].join()").Within());
        // The flags read back as asked, whatever the browser could do with them.
        Assert.Equal((horizontal, vertical), (view.HorizontalScrollBarEnabled, view.VerticalScrollBarEnabled));
    }

    [Fact]
    public async Task A_bar_switched_off_on_a_loaded_page_takes_the_page_bars_away_at_once_and_both_on_bring_them_back()
    {
        ServeOverflowingPage();
        var view = await LoadedView("wide.html", new Rect(0, 0, 400, 300));
        Assert.Equal("15,15,15", await view.EvaluateAsync(BarRoom).Within());
        // Moves the page away from its corner, so that a switch that reset the scroll position
        // would be noticed below.
        await view.EvaluateAsync("scrollTo(500, 700)").Within();
        view.SetHorizontalScrollBarEnabled(false);
        await view.IdleAsync().Within();
        // The page's own bars go at once; a box keeps the bars it has until the next document.
        Assert.Equal("0,0,15", await view.EvaluateAsync(BarRoom).Within());
        // What it took leaves no trace on the page: not its place, styles or attributes, nor a refusal of its policy.
        Assert.Equal("500,700,0,0,0", await view.EvaluateAsync(
            "[scrollX, scrollY, document.documentElement.attributes.length, document.adoptedStyleSheets.length, refused].join()").Within());
        // The vertical flag was never turned off, so this puts both on again and the bars must
        // come back without a reload.
        view.SetHorizontalScrollBarEnabled(true);
        await view.IdleAsync().Within();
        Assert.Equal("15,15,15", await view.EvaluateAsync(BarRoom).Within());
        view.SetVerticalScrollBarEnabled(false);
        var loaded = view.NextLoadAsync();
        // A new document takes the setting for its boxes as well: the third value, 15 after the
        // earlier switch, is now 0.
        view.Reload();
        await loaded.Within();
        Assert.Equal("0,0,0", await view.EvaluateAsync(BarRoom).Within());
    }

    [Theory]
    [InlineData(true, "a.html")]
    [InlineData(false, "b.html")]
    public async Task Escape_goes_back_in_the_page_history_only_while_the_back_button_is_on(bool backButton, string expected)
    {
        _server.Serve("a.html", "<html><body>a</body></html>");
        _server.Serve("b.html", "<html><body>b</body></html>");
        // Loading a.html and then b.html leaves one step of history, so going back can only lead
        // to a.html.
        var view = await LoadedView("a.html");
        var loaded = view.NextLoadAsync();
        view.Load(_server.Url("b.html"));
        await loaded.Within();
        view.BackButtonEnabled = backButton;
        view.Show(duration: 0);
        var input = (GameHall.Engine.Input.ManualInput)_fx.Engine.InputSource;
        input.MoveTo(640, 360);
        input.Press();
        Step();
        input.Release();
        input.Key(GameHall.Engine.Input.Keys.Escape);
        // Asked for before the step that handles Escape, but awaited only when the back button is
        // on: otherwise no load is due and the wait would not be met.
        var back = view.NextLoadAsync();
        Step();
        // Lets the work that Escape may have started finish before the address is read, which
        // matters most when the page is expected to stay on b.html.
        await view.IdleAsync().Within();
        if (backButton)
            await back.Within();
        Assert.Equal(_server.Url(expected), await view.EvaluateAsync("location.href").Within());
    }

    [Fact]
    public async Task Html_without_a_base_url_is_shown_as_it_is()
    {
        var view = NewView();
        // A load from text is reported through the same task as a load from an address.
        var loaded = view.NextLoadAsync();
        view.LoadHTMLString("<html><body><p id='p'>text only</p></body></html>", "");
        await loaded.Within();
        Assert.Equal("text only", await view.EvaluateAsync("document.getElementById('p').textContent").Within());
    }

    [Fact]
    public async Task Without_a_window_a_shown_view_loads_and_talks_but_takes_no_frames()
    {
        _server.Serve("anim.html", WebTestPictures.AnimatedPage);
        var view = await LoadedView("anim.html");
        view.Show(duration: 0);
        Step();
        Assert.Equal("1", await view.EvaluateAsync("'1'").Within());
        // Two nested animation frames mean the page has really been through a frame, so the zero
        // below does not just come from looking too early.
        await view.EvaluateAsync("new Promise(r => requestAnimationFrame(() => requestAnimationFrame(r)))").Within();
        Step();
        Assert.Equal(0, view.FramesShown);
        Assert.Null(view.Texture);
        Assert.DoesNotContain(((HeadlessRenderer)_fx.Engine.Renderer).LastFrame.ToArray(), c => c.Kind == DrawKind.Texture);
    }

    [Fact]
    public async Task With_the_screencast_on_each_new_frame_is_a_new_texture_version_drawn_in_the_frame()
    {
        // Switches frame delivery on although the renderer is headless; without it the view would
        // take none.
        WebViewSettings.Screencast = true;
        _server.Serve("anim.html", WebTestPictures.AnimatedPage);
        var view = await LoadedView("anim.html", new Rect(200, 100, 320, 180));
        var frame = view.NextFrameAsync();
        view.Show(duration: 0);
        Step();
        await frame.Within();
        Step();
        var first = view.Texture!;
        // Kept as a number because the same texture object may be updated in place, after which
        // its earlier version could no longer be read.
        var version = first.Version;
        Assert.Equal((320, 180), (first.width, first.height));
        frame = view.NextFrameAsync();
        await frame.Within();
        Step();
        // A new frame may go into the same texture under a higher version or into another texture
        // object; either counts.
        Assert.True(view.Texture!.Version > version || !ReferenceEquals(view.Texture, first));
        var drawn = Assert.Single(((HeadlessRenderer)_fx.Engine.Renderer).LastFrame.ToArray(), c => c.Kind == DrawKind.Texture);
        Assert.Equal(new Rect(200, 100, 320, 180), drawn.Destination);
        Assert.Same(view.Texture, drawn.Texture);
        Assert.Equal(view.Texture!.Version, drawn.TextureVersion);
    }

    [Fact]
    public async Task Show_and_hide_take_their_time_and_a_fading_slide_moves_and_fades_the_frame()
    {
        WebViewSettings.Screencast = true;
        _server.Serve("anim.html", WebTestPictures.AnimatedPage);
        var view = await LoadedView("anim.html", new Rect(0, 0, 640, 360));
        var shown = 0;
        var frame = view.NextFrameAsync();
        Assert.True(view.Show(fade: true, edge: WebViewTransitionEdge.Left, duration: 0.5f, completion: () => shown++));
        Step();
        await frame.Within();
        Step(6); // 0.2 s of 0.5 s
        var mid = Assert.Single(((HeadlessRenderer)_fx.Engine.Renderer).LastFrame.ToArray(), c => c.Kind == DrawKind.Texture);
        // At 0.2 s of 0.5 s the slide is 40% done: X is about -640 * 0.6 = -384 and alpha about
        // 0.4. The ranges leave room for the extra step taken before the frame arrived.
        Assert.InRange(mid.Destination.X, -640 * 0.7f, -640 * 0.5f);
        Assert.InRange(mid.Color.a, 0.3f, 0.5f);
        Assert.Equal(0, shown);
        // Ten more frames bring the total past 0.5 s, so the view must be in place, opaque, and
        // its completion called exactly once.
        Step(10);
        Assert.Equal(1, shown);
        var done = Assert.Single(((HeadlessRenderer)_fx.Engine.Renderer).LastFrame.ToArray(), c => c.Kind == DrawKind.Texture);
        Assert.Equal((0f, 1f), (done.Destination.X, done.Color.a));

        Assert.True(view.Hide(duration: 0.4f));
        // Six frames are 0.2 s, half of the 0.4 s hide, so the view still counts as visible; the
        // eight after that take it past the end.
        Step(6);
        Assert.True(view.Visible);
        Step(8);
        Assert.False(view.Visible);
        Assert.DoesNotContain(((HeadlessRenderer)_fx.Engine.Renderer).LastFrame.ToArray(), c => c.Kind == DrawKind.Texture);
    }
}
