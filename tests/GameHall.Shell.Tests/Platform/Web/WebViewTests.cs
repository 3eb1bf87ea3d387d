using GameHall.Engine.Logging;
using GameHall.Engine.Scene;
using GameHall.Shell.Platform.Web;

namespace GameHall.Shell.Tests.Platform.Web;

public sealed class WebViewTests(BrowserFixture browser) : IClassFixture<BrowserFixture>, IAsyncLifetime
{
    private readonly ShellFixture _fx = new();
    private PageServer _server = null!;

    public async Task InitializeAsync() => _server = await PageServer.StartAsync();

    public async Task DisposeAsync()
    {
        _fx.Dispose();
        await _server.DisposeAsync();
    }

    private void Step(int frames = 1)
    {
        Log.ClaimMainThread();
        _fx.Step(frames);
    }

    private WebView NewView(string node = "View")
    {
        var view = new Node(node).AddComponent<WebView>();
        Step();
        return view;
    }

    [Fact]
    public async Task A_page_message_arrives_on_the_frame_loop_with_its_keys_and_values_in_order()
    {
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
        Step();
        var m = Assert.Single(got);
        Assert.Equal("score", m.Path);
        Assert.Equal(["value", "name", "empty", "flag", "value"], m.Keys);
        Assert.Equal(["42", "Jürgen K", "", "", "7"], m.Values);
        // The message never navigated the page away.
        Assert.Equal(_server.Url("msg.html"), await view.EvaluateAsync("location.href").Within());
        _ = browser;
    }
}
