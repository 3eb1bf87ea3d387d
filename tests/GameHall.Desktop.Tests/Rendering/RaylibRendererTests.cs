using System.Numerics;
using GameHall.Desktop.Rendering;
using GameHall.Engine.Logging;
using GameHall.Engine.Scene;
using GameHall.Engine.UI;
using LuaFramework;

namespace GameHall.Desktop.Tests.Rendering;

public sealed class RaylibRendererTests : IDisposable
{
    private readonly WindowFixture _fx = new();
    private readonly List<LogEntry> _log = [];

    public RaylibRendererTests() => Log.MessageReceived += _log.Add;

    public void Dispose()
    {
        Log.MessageReceived -= _log.Add;
        _fx.Window.Resize(1280, 720);
        _fx.Dispose();
    }

    private static Text Label(Node parent, string content, float x, float y, int size = 32)
    {
        var node = new Node("label", parent, isUi: true);
        var rt = node.RectTransform!;
        rt.anchorMin = rt.anchorMax = rt.pivot = Vector2.Zero;
        rt.sizeDelta = new Vector2(1000, 60);
        rt.anchoredPosition = new Vector2(x, y);
        var text = node.AddComponent<Text>();
        text.text = content;
        text.fontSize = size;
        return text;
    }

    [Fact]
    public void GlyphAtlas_GrowsWhenNewCharactersAppear_AndTheyAreDrawn()
    {
        var canvas = Canvas.Create();
        var text = Label(canvas.Node, "", 100, 100, 48);
        _fx.Step(2);
        var glyphs = _fx.Window.DefaultGlyphCount;
        var builds = _fx.Window.DefaultAtlasBuilds;

        text.text = "鑫龘齉";
        _fx.Step(2);
        Assert.Equal(glyphs + 3, _fx.Window.DefaultGlyphCount);
        Assert.True(_fx.Window.DefaultAtlasBuilds > builds);

        // Something light is drawn where the characters are, on a black canvas.
        var frame = _fx.Window.CaptureFrame();
        var lit = 0;
        for (var y = 100; y < 160; y++)
            for (var x = 100; x < 250; x++)
                if (ScreenshotAssert.At(frame, x, y).R > 128)
                    lit++;
        Assert.True(lit > 300, $"only {lit} lit pixels where the text is");

        // The same characters again need no new build.
        builds = _fx.Window.DefaultAtlasBuilds;
        text.text = "龘鑫";
        _fx.Step(2);
        Assert.Equal(builds, _fx.Window.DefaultAtlasBuilds);
    }

    [Fact]
    public void WindowResizedToOnePixel_KeepsRunning_AndComesBackLetterboxed()
    {
        var canvas = Canvas.Create();
        Label(canvas.Node, "缩放 resize", 100, 100);
        _fx.Window.Resize(1, 1);
        _fx.Step(3);
        Assert.True(_fx.Window.Viewport.Scale > 0);

        // A window twice as wide as the canvas's aspect shows bars left and right.
        _fx.Window.Resize(1000, 250);
        _fx.Step(3);
        Assert.Equal((1000, 250), _fx.Window.OutputSize);
        Assert.Equal(250f / 720, _fx.Window.Viewport.Scale, 4);
        Assert.True(_fx.Window.Viewport.OffsetX > 0);
        var centre = _fx.Window.Viewport.ToDesign(new Vector2(500, 125));
        Assert.Equal(640, centre.X, 2);
        Assert.Equal(360, centre.Y, 2);
        _fx.Window.Resize(1280, 720);
        _fx.Step(2);
        Assert.Equal((1280, 720), _fx.Window.OutputSize);
    }

    [Fact]
    public void MissingFontFile_FallsBackWithAWarning()
    {
        using var fonts = new RaylibFonts("/nonexistent/font.ttf");
        Assert.Contains(_log, e => e.Kind == LogKind.Warning && e.Message.Contains("/nonexistent/font.ttf", StringComparison.Ordinal));
        Assert.Null(fonts.DefaultFontPath);
        // Latin text is still measured and drawn with what could be found.
        Assert.True(fonts.GetAdvance(null, 'A', 20) > 0);
        fonts.EnsureBuilt();
    }

    [Fact]
    public void Overlays_DrawTheLogListAndTheFrameRate()
    {
        LogManager.Enable(true, true, true, true);
        _fx.Step();
        LogManager.Log("脚本日志 script line", 1);
        TestLog.PushLog("异常 exception", 1);
        _fx.Step(2);
        var frame = _fx.Window.CaptureFrame();
        ScreenshotAssert.Matches("overlays", frame);
    }
}
