/*
 * Checks what a view reports and returns when the browser is missing, ends at once or never
 * answers. The constructor points the static web view settings at a temporary folder and a path
 * with no browser, and two of the tests replace that path with a small shell script written there.
 * Each test gathers log entries, asks a view to evaluate a script, which is what makes the browser
 * start, and steps a frame before it reads the log. Since the settings and the browser host are
 * static, Dispose must put them back for later tests.
 */
using GameHall.Engine.Logging;
using GameHall.Engine.Scene;
using GameHall.Shell.Web;

namespace GameHall.Desktop.Tests.Web;

/// <summary>A browser that cannot start: every view says so in the log and to its error listeners.</summary>
[System.Runtime.Versioning.SupportedOSPlatform("linux")]
public sealed class BrowserStartFailureTests : IDisposable
{
    private readonly ShellFixture _fx = new();
    private readonly string _profile = Directory.CreateTempSubdirectory("webview-missing").FullName;

    public BrowserStartFailureTests()
    {
        // Ends a browser an earlier test may have left running; the views here must start one
        // themselves to meet the settings below.
        WebBrowserHost.Shutdown();
        WebBrowserHost.Launcher ??= new GameHall.Desktop.Web.LinuxBrowserLauncher();
        WebViewSettings.ProfilePath = _profile;
        WebViewSettings.BrowserPath = Path.Combine(_profile, "no-such-browser");
        WebView.AutoCache = false;
    }

    public void Dispose()
    {
        // The shell and the browser end before the folder is deleted, because the scripts and the
        // profile lie in it.
        _fx.Dispose();
        WebBrowserHost.Shutdown();
        WebViewSettings.RestoreDefaults();
        Directory.Delete(_profile, true);
    }

    [Fact]
    public async Task A_missing_browser_is_reported_and_the_view_stays_quiet()
    {
        var errors = new List<string>();
        var logged = new List<LogEntry>();
        Log.MessageReceived += logged.Add;
        try
        {
            var view = new Node("View").AddComponent<WebView>();
            view.OnPageErrorReceived += (_, e) => errors.Add(e);
            view.Load("http://127.0.0.1:1/");
            Assert.Null(await view.EvaluateAsync("1").Within());
            await view.IdleAsync().Within();
            // The awaits above may resume on another thread, so this thread is claimed as the main
            // one before the frame runs.
            Log.ClaimMainThread();
            _fx.Step();
        }
        finally
        {
            Log.MessageReceived -= logged.Add;
        }
        // The load and the evaluation both meet the missing browser, yet the listener hears of it
        // once.
        Assert.Single(errors);
        Assert.Contains(logged, l => l.Kind == LogKind.Error && l.Message.Contains("the browser could not be opened: the browser ended at start", StringComparison.Ordinal));
    }

    [Fact]
    public async Task A_browser_that_cannot_have_its_sandbox_is_started_without_it()
    {
        // Stands in for a machine without user namespaces: the browser ends at once unless told to go without.
        var browser = Path.Combine(_profile, "sandboxless-browser");
        // The blanks put around "$*" let the pattern match the switch as a whole argument, even as
        // the first or last one. With it the script becomes the real browser; without it the
        // script exits with 1.
        File.WriteAllText(browser, "#!/bin/sh\ncase \" $* \" in *\" --no-sandbox \"*) exec /usr/bin/chromium \"$@\";; esac\nexit 1\n");
        File.SetUnixFileMode(browser, UnixFileMode.UserRead | UnixFileMode.UserWrite | UnixFileMode.UserExecute);
        WebViewSettings.BrowserPath = browser;
        WebViewSettings.Sandbox = true;
        var logged = new List<LogEntry>();
        Log.MessageReceived += logged.Add;
        try
        {
            var view = new Node("View").AddComponent<WebView>();
            Assert.Equal("2", await view.EvaluateAsync("String(1 + 1)").Within());
            Log.ClaimMainThread();
            _fx.Step();
        }
        finally
        {
            Log.MessageReceived -= logged.Add;
        }
        Assert.Contains(logged, l => l.Message == "web view browser: no usable sandbox here, starting it without one");
    }

    [Fact]
    public async Task A_browser_that_never_answers_is_given_up_after_the_time_out_and_ended()
    {
        // Holds its pipes open and stays silent: only the clock can end the wait.
        var pidFile = Path.Combine(_profile, "browser.pid");
        var browser = Path.Combine(_profile, "silent-browser");
        // The shell writes its own process id and exec then keeps that id, so the file names the
        // sleeping process itself.
        File.WriteAllText(browser, $"#!/bin/sh\necho $$ > '{pidFile}'\nexec sleep 600\n");
        File.SetUnixFileMode(browser, UnixFileMode.UserRead | UnixFileMode.UserWrite | UnixFileMode.UserExecute);
        WebViewSettings.BrowserPath = browser;
        WebViewSettings.Sandbox = false;
        // Far below the 600 s sleep, and the source of the "within 1 s" in the expected message.
        WebViewSettings.StartTimeout = TimeSpan.FromSeconds(1);
        var logged = new List<LogEntry>();
        Log.MessageReceived += logged.Add;
        try
        {
            var view = new Node("View").AddComponent<WebView>();
            Assert.Null(await view.EvaluateAsync("1").Within());
            Log.ClaimMainThread();
            _fx.Step();
        }
        finally
        {
            Log.MessageReceived -= logged.Add;
        }
        Assert.Contains(logged, l => l.Kind == LogKind.Error && l.Message.EndsWith("the browser could not be opened: the browser did not answer within 1 s", StringComparison.Ordinal));
        var pid = int.Parse(File.ReadAllText(pidFile).Trim(), System.Globalization.CultureInfo.InvariantCulture);
        await WaitGoneAsync(pid).Within();
    }

    private static async Task WaitGoneAsync(int pid)
    {
        // A killed child stays a zombie until it is reaped, so its state is read, not only its folder.
        while (File.Exists($"/proc/{pid}/stat"))
        {
            try
            {
                var stat = await File.ReadAllTextAsync($"/proc/{pid}/stat");
                // The name in brackets may itself hold blanks or brackets, so the state is looked
                // for after the last one: "4711 (sleep) Z 1" leaves "Z 1".
                if (stat[(stat.LastIndexOf(')') + 2)..].StartsWith('Z'))
                    return;
            }
            catch (IOException)
            {
                // The process was reaped between the check and the read, so it is gone.
                return;
            }
            await Task.Delay(20);
        }
    }
}
