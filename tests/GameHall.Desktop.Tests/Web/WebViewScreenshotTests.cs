using GameHall.Engine.Logging;
using GameHall.Engine.Scene;
using GameHall.Engine.UI;
using GameHall.Shell.Web;
using GameHall.UpdateServer;
using StbImageWriteSharp;
using GameHall.TestSupport;

namespace GameHall.Desktop.Tests.Web;

/// <summary>
/// A page of ten pictures in a web view in the real window, over the game's own screen: drawn in the view's
/// frame with the game showing through where the page is transparent, and the same on a second visit whose
/// pictures all come from the cache.
/// </summary>
[Needs(Outside.Browser)]
[Needs(Outside.Screen)]
public sealed class WebViewScreenshotTests : IAsyncLifetime
{
    private static readonly TimeSpan Limit = TimeSpan.FromSeconds(20);
    private readonly string _site = Directory.CreateTempSubdirectory("webview-site").FullName;
    private readonly string _profile = Directory.CreateTempSubdirectory("webview-profile").FullName;
    private UpdateServerHost _server = null!;
    private string _url = "";

    public async Task InitializeAsync()
    {
        var imgs = string.Concat(Enumerable.Range(0, 10).Select(i => $"<img src=\"p{i}.png\">"));
        File.WriteAllText(Path.Combine(_site, "pics.html"), $$"""
            <html><body style="margin:0;background:transparent">
            <div style="display:grid;grid-template-columns:repeat(5,120px);gap:20px;padding:40px">{{imgs}}</div>
            <div id="state" style="margin-left:40px;width:680px;height:40px;background:#d9772b"></div>
            </body></html>
            """);
        for (var i = 0; i < 10; i++)
            File.WriteAllBytes(Path.Combine(_site, $"p{i}.png"), Picture(i));
        _server = new UpdateServerHost(_site);
        _url = await _server.StartAsync() + "pics.html";
        WebViewSettings.ProfilePath = _profile;
    }

    public async Task DisposeAsync()
    {
        WebBrowserHost.Shutdown();
        WebViewSettings.RestoreDefaults();
        await _server.DisposeAsync();
        Directory.Delete(_site, true);
        Directory.Delete(_profile, true);
    }

    /// <summary>A 120 x 120 picture: a colour of its own with a light square in the middle.</summary>
    private static byte[] Picture(int index)
    {
        var pixels = new byte[120 * 120 * 4];
        for (var y = 0; y < 120; y++)
        {
            for (var x = 0; x < 120; x++)
            {
                var inner = x is >= 40 and < 80 && y is >= 40 and < 80;
                var o = (y * 120 + x) * 4;
                pixels[o] = inner ? (byte)240 : (byte)(25 * index);
                pixels[o + 1] = inner ? (byte)240 : (byte)(200 - 15 * index);
                pixels[o + 2] = inner ? (byte)220 : (byte)(90 + 12 * index);
                pixels[o + 3] = 255;
            }
        }
        using var stream = new MemoryStream();
        new ImageWriter().WritePng(pixels, 120, 120, ColorComponents.RedGreenBlueAlpha, stream);
        return stream.ToArray();
    }

    private static void Await(Task task) => task.WaitAsync(Limit).GetAwaiter().GetResult();

    /// <summary>Opens the page in a cached view over a blue backdrop and returns the window's picture of it.</summary>
    private (int Width, int Height, byte[] Pixels) Visit(WindowFixture fx)
    {
        var node = new Node("H5MainGame");
        var view = node.AddComponent<WebView>();
        var loaded = view.NextLoadAsync();
        new UniWebViewHelper().CreateUniWebView(node, _url, "", (WebMessageCallback?)null, new Rect(240, 60, 800, 600));
        fx.Step(20); // the cache locks; then the page loads
        Await(loaded);
        // Mark the page done once everything is painted, and take the first window frame that shows the mark.
        var frame = view.NextFrameAsync();
        Await(view.EvaluateAsync("document.getElementById('state').style.background = '#3ccfb0'"));
        (int Width, int Height, byte[] Pixels) shot = default;
        for (var i = 0; i < 30; i++)
        {
            Await(frame);
            frame = view.NextFrameAsync();
            fx.Step();
            shot = fx.Window.CaptureFrame();
            if (ScreenshotAssert.At(shot, 300, 420) == (0x3c, 0xcf, 0xb0))
                break;
        }
        Assert.Equal((0x3c, 0xcf, 0xb0), ToInts(ScreenshotAssert.At(shot, 300, 420)));
        EngineObject.Destroy(node);
        fx.Step();
        return shot;
    }

    private static void Backdrop()
    {
        var canvas = Canvas.Create("Game");
        var bg = new Node("bg", canvas.Node, isUi: true);
        var rt = bg.EnsureRectTransform();
        rt.anchorMin = System.Numerics.Vector2.Zero;
        rt.anchorMax = System.Numerics.Vector2.One;
        rt.sizeDelta = System.Numerics.Vector2.Zero;
        bg.AddComponent<Image>().color = Color.FromRgba(31, 60, 120);
    }

    [Fact]
    public void Ten_pictures_show_in_the_view_over_the_game_and_the_second_visit_fetches_none_of_them() => WindowThread.Run(fx =>
    {
        Log.ClaimMainThread();
        Backdrop();
        var first = Visit(fx);
        Assert.Equal(10, Enumerable.Range(0, 10).Count(i => _server.Requests.For($"p{i}.png").Count == 1));
        // The game shows around the view and through the page's transparent parts; the pictures are in the frame.
        Assert.Equal((31, 60, 120), ToInts(ScreenshotAssert.At(first, 100, 360)));
        Assert.Equal((31, 60, 120), ToInts(ScreenshotAssert.At(first, 900, 500)));
        ScreenshotAssert.Matches("webview_pictures", first);

        var second = Visit(fx);
        Assert.All(Enumerable.Range(0, 10), i => Assert.Single(_server.Requests.For($"p{i}.png")));
        Assert.Equal(2, _server.Requests.For("pics.html").Count);
        ScreenshotAssert.Matches("webview_pictures", second);
    });

    private static (int, int, int) ToInts((byte R, byte G, byte B) c) => (c.R, c.G, c.B);
}
