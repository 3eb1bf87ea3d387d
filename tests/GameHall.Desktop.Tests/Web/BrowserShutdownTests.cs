using GameHall.Engine.Logging;
using GameHall.Engine.Scene;
using GameHall.Shell.Web;
using GameHall.TestSupport;

namespace GameHall.Desktop.Tests.Web;

/// <summary>Work a view still has under way when the shell ends the browser fails on purpose, without warnings.</summary>
[Needs(Outside.Browser)]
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
        var connection = (await WebBrowserHost.GetAsync().Within()).Connection;
        var warnings = new List<string>();
        void OnLog(LogEntry e)
        {
            if (e.Kind is LogKind.Warning or LogKind.Error)
                warnings.Add(e.Message);
        }
        Log.MessageReceived += OnLog;
        try
        {
            // A script that never returns keeps the view's command waiting for the browser's answer: the browser is
            // ended only once that command is under way, so the race is the one a player meets.
            var pending = view.EvaluateAsync("new Promise(() => {}).then(() => 1); while (true) {}");
            await Until(() => connection.PendingMethods.Contains("Runtime.evaluate"));
            Assert.False(pending.IsCompleted);
            WebBrowserHost.Shutdown();
            await Assert.ThrowsAnyAsync<Exception>(() => pending.Within());

            // Work given after the end is answered (with nothing) on the frame loop, again without a warning.
            var answered = false;
            view.EvaluateJavaScript("1 + 1", _ => answered = true);
            await Until(() =>
            {
                Step();
                return answered;
            });
        }
        finally
        {
            Log.MessageReceived -= OnLog;
        }

        Assert.DoesNotContain(warnings, w => w.Contains("web view", StringComparison.Ordinal));
    }

    /// <summary>Polls <paramref name="done"/> until it holds, within the browser tests' limit.</summary>
    private static async Task Until(Func<bool> done)
    {
        var limit = Task.Delay(BrowserWait.Limit);
        while (!done())
        {
            if (limit.IsCompleted)
                throw new TimeoutException("the browser did not get there within " + BrowserWait.Limit);
            await Task.Delay(10);
        }
    }
}
