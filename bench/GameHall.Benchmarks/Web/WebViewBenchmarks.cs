using System.Diagnostics;
using System.Globalization;
using BenchmarkDotNet.Attributes;
using BenchmarkDotNet.Engines;
using GameHall.Desktop.Rendering;
using GameHall.Engine;
using GameHall.Engine.Rendering;
using GameHall.Engine.Scene;
using GameHall.Lua;
using GameHall.Shell.Core;
using GameHall.Shell.Web;

namespace GameHall.Benchmarks.Web;

/// <summary>
/// A 1280 x 720 animated canvas page shown in a web view on the real frame loop (a window when a display is
/// there, as under xvfb-run; otherwise headless with the screencast on), against the same page in the same
/// browser without the shell (its own frame rate from requestAnimationFrame counts); and the delay from a
/// page's message to the Lua callback, in frames and milliseconds. Each figure is printed as a "// webview-bench" line.
/// Targets: the view shows at least 30 frames per second at the window's rate and at least 80 % of the
/// browser's own; a message reaches Lua within two frames.
/// </summary>
[SimpleJob(RunStrategy.Monitoring, launchCount: 1, warmupCount: 1, iterationCount: 3)]
public class WebViewBenchmarks
{
    private const int WindowRate = 60;
    private static readonly TimeSpan Measure = TimeSpan.FromSeconds(3);

    private const string Page = """
        <html><body style="margin:0;overflow:hidden;background:#0b1626"><canvas id="c" width="1280" height="720"></canvas><script>
        const c = document.getElementById("c").getContext("2d");
        const balls = Array.from({ length: 300 }, (_, i) => ({ x: (i * 97) % 1280, y: (i * 53) % 720, vx: 1 + i % 5, vy: 1 + i % 3, h: i % 360 }));
        let frames = 0;
        function draw() {
          frames++;
          c.fillStyle = "#0b1626"; c.fillRect(0, 0, 1280, 720);
          for (const b of balls) {
            b.x = (b.x + b.vx) % 1280; b.y = (b.y + b.vy) % 720;
            c.fillStyle = `hsl(${(b.h + frames) % 360},80%,55%)`;
            c.beginPath(); c.arc(b.x, b.y, 14, 0, 6.283); c.fill();
          }
          c.fillStyle = "#f7f1e3"; c.font = "32px sans-serif"; c.fillText("frame " + frames, 20, 50);
          requestAnimationFrame(draw);
        }
        requestAnimationFrame(draw);
        </script></body></html>
        """;

    private const string CountOwnFrames = """
        new Promise(done => {
          let n = 0; const t0 = performance.now();
          const tick = () => { n++; const t = performance.now() - t0; if (t < 3000) requestAnimationFrame(tick); else done(String(n * 1000 / t)); };
          requestAnimationFrame(tick);
        })
        """;

    private string _root = "";
    private GameEngine? _engine;
    private WebView? _view;
    private BrowserPage? _plain;
    private LuaState? _lua;

    private static T Wait<T>(Task<T> task) => task.WaitAsync(TimeSpan.FromSeconds(30)).GetAwaiter().GetResult();

    private static void Wait(Task task) => task.WaitAsync(TimeSpan.FromSeconds(30)).GetAwaiter().GetResult();

    private void Common()
    {
        _root = Directory.CreateTempSubdirectory("webbench").FullName;
        ShellPlatform.PersistentDataPath = _root;
        WebViewSettings.ProfilePath = Path.Combine(_root, "profile");
        WebBrowserHost.Launcher ??= new GameHall.Desktop.Web.LinuxBrowserLauncher();
    }

    [GlobalSetup(Target = nameof(Browser_own_frame_rate))]
    public void SetupBrowser()
    {
        Common();
        _plain = Wait(WebBrowserHost.OpenPageAsync(1280, 720));
        Wait(_plain.LoadHtmlAsync(Page, ""));
    }

    [GlobalSetup(Targets = [nameof(View_frame_rate), nameof(Message_to_Lua)])]
    public void SetupView()
    {
        Common();
        IRenderer renderer;
        if (Environment.GetEnvironmentVariable("DISPLAY") is { Length: > 0 })
        {
            renderer = new RaylibRenderer(new WindowOptions { Title = "web view benchmark" });
        }
        else
        {
            renderer = new HeadlessRenderer();
            WebViewSettings.Screencast = true;
        }
        _engine = new GameEngine(new EngineOptions { Renderer = renderer }) { TargetFrameRate = WindowRate };
        WebView.AutoCache = false;
        _lua = new LuaState();
        _lua.DoString("got = 0 sentAt = 0 function OnMessage(name, keys, values) got = got + 1 sentAt = tonumber(values[1]) end");
        var node = new Node("H5MainGame");
        var helper = new UniWebViewHelper();
        _view = helper.CreateUniWebView(node, "", "", _lua.GetFunction("OnMessage"))!;
        var loaded = _view.NextLoadAsync();
        _view.LoadHTMLString(Page, "");
        RunFrames(TimeSpan.FromSeconds(1));
        Wait(loaded);
        RunFrames(TimeSpan.FromSeconds(1));
        Console.WriteLine($"// webview-bench: renderer {renderer.GetType().Name}, window rate target {WindowRate} fps");
    }

    [GlobalCleanup]
    public void Cleanup()
    {
        _engine?.Dispose();
        WebBrowserHost.Shutdown();
        _lua?.Dispose();
        try
        {
            Directory.Delete(_root, true);
        }
        catch (IOException)
        {
        }
    }

    /// <summary>Runs the frame loop paced to the window rate for <paramref name="time"/>; returns the frames run.</summary>
    private int RunFrames(TimeSpan time)
    {
        var watch = Stopwatch.StartNew();
        var frames = 0;
        while (watch.Elapsed < time)
        {
            _engine!.Step();
            frames++;
            var idle = _engine.TimeUntilNextFrame();
            if (idle > TimeSpan.Zero)
                Thread.Sleep(idle);
        }
        return frames;
    }

    [Benchmark(Baseline = true)]
    public double Browser_own_frame_rate()
    {
        var fps = double.Parse(Wait(_plain!.EvaluateAsync(CountOwnFrames))!, CultureInfo.InvariantCulture);
        Console.WriteLine($"// webview-bench: the page alone in the browser draws {fps:F1} frames per second");
        return fps;
    }

    [Benchmark]
    public double View_frame_rate()
    {
        var shownBefore = _view!.FramesShown;
        var watch = Stopwatch.StartNew();
        var frames = RunFrames(Measure);
        var seconds = watch.Elapsed.TotalSeconds;
        var shown = (_view.FramesShown - shownBefore) / seconds;
        Console.WriteLine($"// webview-bench: the view shows {shown:F1} page frames per second; the window ran {frames / seconds:F1} frames per second");
        return shown;
    }

    [Benchmark]
    public double Message_to_Lua()
    {
        var worstFrames = 0;
        var totalMs = 0.0;
        // Subscribed after the helper, so it runs right after the Lua callback returned, inside the frame.
        double calledBackAt = 0;
        void Stamp(WebView v, WebViewMessage m) => calledBackAt = (DateTimeOffset.UtcNow - DateTimeOffset.UnixEpoch).TotalMilliseconds;
        _view!.OnMessageReceived += Stamp;
        const int messages = 20;
        for (var i = 0; i < messages; i++)
        {
            var before = (double)_lua!.DoString("return got")[0]!;
            var queued = _view!.NextMessageAsync();
            _ = _view.EvaluateAsync("location.href = 'gamehall://ping?t=' + (performance.timeOrigin + performance.now())");
            // Frames counted from the first one that began after the message was queued for the frame loop.
            var frames = 0;
            while (true)
            {
                var arrived = queued.IsCompleted;
                _engine!.Step();
                if (arrived)
                    frames++;
                if ((double)_lua.DoString("return got")[0]! != before)
                    break;
                var idle = _engine.TimeUntilNextFrame();
                if (idle > TimeSpan.Zero)
                    Thread.Sleep(idle);
            }
            worstFrames = Math.Max(worstFrames, frames);
            // The page's clock and ours are the same wall clock: the delay from the page's send to the callback.
            totalMs += calledBackAt - (double)_lua.DoString("return sentAt")[0]!;
        }
        _view.OnMessageReceived -= Stamp;
        Console.WriteLine($"// webview-bench: a page message reaches the Lua callback within {worstFrames} frame(s) of arriving; {totalMs / messages:F1} ms on average from the page's send (the window runs at {WindowRate} fps)");
        return worstFrames;
    }
}
