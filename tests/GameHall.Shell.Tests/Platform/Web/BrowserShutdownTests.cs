using GameHall.Engine.Logging;
using GameHall.Engine.Scene;
using GameHall.Shell.Platform.Web;

namespace GameHall.Shell.Tests.Platform.Web;

/// <summary>Work a view still has under way when the shell ends the browser fails on purpose, without warnings.</summary>
public sealed class BrowserShutdownTests : IAsyncLifetime
{
    private readonly ShellFixture _fx = new();
    private readonly BrowserFixture _browser = new();
    private PageServer _server = null!;

    public BrowserShutdownTests() => WebView.AutoCache = false;

    public async Task InitializeAsync() => _server = await PageServer.StartAsync();

    public async Task DisposeAsync()
    {
        _fx.Dispose();
        _browser.Dispose();
        await _server.DisposeAsync();
    }

    private void Step(int frames = 1)
    {
        Log.ClaimMainThread();
        _fx.Step(frames);
    }

    [Fact]
    public async Task Ending_the_browser_under_a_views_pending_work_logs_no_warning()
    {
        _server.Serve("busy.html", "<html><body>busy</body></html>");
        var view = new Node("View").AddComponent<WebView>();
        Step();
        var loaded = view.NextLoadAsync();
        view.Load(_server.Url("busy.html"));
        await loaded.Within();
        var warnings = new List<string>();
        Log.MessageReceived += e =>
        {
            if (e.Kind is LogKind.Warning or LogKind.Error)
                warnings.Add(e.Message);
        };

        // A script that never returns keeps the view's command waiting for the browser's answer.
        var pending = view.EvaluateAsync("new Promise(() => {}).then(() => 1); while (true) {}");
        await Task.Delay(300);
        WebBrowserHost.Shutdown();
        await Assert.ThrowsAnyAsync<Exception>(() => pending.Within());
        view.EvaluateJavaScript("1 + 1");
        await Task.Delay(300);
        Step(3);

        Assert.DoesNotContain(warnings, w => w.Contains("web view", StringComparison.Ordinal));
    }
}
