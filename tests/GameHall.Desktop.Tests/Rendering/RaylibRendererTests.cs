/*
 * Drives the real window frame by frame and checks what it draws, skips and reports. Test bodies
 * go through Run, which moves them to the window thread, collects log entries and puts the window
 * size back. A body typically builds nodes under a canvas, steps the fixture so the change reaches
 * the screen, then reads the window's counters or a captured frame. Counters are compared with
 * values taken just before a change, because the window is shared between tests.
 */
using System.Numerics;
using GameHall.Desktop.Rendering;
using GameHall.Engine.Logging;
using GameHall.Engine.Scene;
using GameHall.Engine.UI;
using LuaFramework;
using GameHall.TestSupport;

namespace GameHall.Desktop.Tests.Rendering;

[Needs(Outside.Screen)]
public sealed class RaylibRendererTests
{
    /// <summary>Runs a body on the window thread with the log entries it writes.</summary>
    private static void Run(Action<WindowFixture, List<LogEntry>> body) => WindowThread.Run(fx =>
    {
        var log = new List<LogEntry>();
        Log.MessageReceived += log.Add;
        try
        {
            body(fx, log);
        }
        finally
        {
            // Each use of log.Add makes a new delegate, but delegates with the same target and
            // method compare equal, so this removes the handler added above. Left in place, the
            // static event would keep feeding later entries to this list.
            Log.MessageReceived -= log.Add;
            // Runs even when the body throws: other tests read pixels at fixed positions such as
            // (640, 360), which hold only at 1280 x 720.
            fx.Window.Resize(1280, 720);
        }
    });

    private static Text Label(Node parent, string content, float x, float y, int size = 32)
    {
        var node = new Node("label", parent, isUi: true);
        var rt = node.RectTransform!;
        // With anchors and pivot at zero, x and y run from the parent's top-left corner to the
        // label's, so pixel scans can use the same numbers.
        rt.anchorMin = rt.anchorMax = rt.pivot = Vector2.Zero;
        rt.sizeDelta = new Vector2(1000, 60);
        rt.anchoredPosition = new Vector2(x, y);
        var text = node.AddComponent<Text>();
        text.text = content;
        text.fontSize = size;
        return text;
    }

    // The app's host waits after the whole frame (taking replies meanwhile): a window told so does not sleep in its
    // drawing. At 2 fps the window's own wait would hold the six frames below for some 2.5 s.
    [Fact]
    public void Present_HostWaits_LeavesTheFramesWaitToTheHost() => Run((fx, _) =>
    {
        fx.Engine.TargetFrameRate = 2;
        fx.Window.HostWaits = true;
        try
        {
            var watch = System.Diagnostics.Stopwatch.StartNew();
            fx.Step(6);
            Assert.True(watch.Elapsed < TimeSpan.FromSeconds(1.5), $"six frames took {watch.Elapsed.TotalSeconds:F2} s");
        }
        finally
        {
            // Run restores only the window size, so these two shared settings must be put back
            // here or later tests would step at 2 fps.
            fx.Window.HostWaits = false;
            fx.Engine.TargetFrameRate = 30;
        }
    });

    [Fact]
    public void AnUnchangedFrame_IsNotDrawnAgain_ButTextAndPixelChangesAndTheRepaintAre() => Run((fx, _) =>
    {
        var canvas = Canvas.Create();
        var text = Label(canvas.Node, "idle", 100, 100);
        var texture = new GameHall.Engine.Graphics.Texture2D(4, 4);
        var picture = new Node("picture", canvas.Node, isUi: true);
        picture.RectTransform!.sizeDelta = new Vector2(200, 200);
        picture.AddComponent<RawImage>().texture = texture;
        fx.Step(3);
        long Drawn() => fx.Window.DrawnFrames;
        long Skipped() => fx.Window.SkippedFrames;

        var (drawn, skipped) = (Drawn(), Skipped());
        fx.Step(10);
        Assert.Equal(drawn, Drawn());
        // Both counters are exact: ten unchanged steps give ten skips and no draw, so the periodic
        // repaint must not fall within them.
        Assert.Equal(skipped + 10, Skipped());

        text.text = "changed";
        fx.Step(1);
        Assert.Equal(drawn + 1, Drawn());

        // Pixels changed in place, same texture object: a video frame or a script's texture.
        texture.SetPixelData([.. Enumerable.Repeat<byte[]>([255, 0, 0, 255], 16).SelectMany(p => p)]);
        texture.Apply();
        fx.Step(1);
        Assert.Equal(drawn + 2, Drawn());
        var frame = fx.Window.CaptureFrame();
        Assert.True(ScreenshotAssert.At(frame, 640, 360).R > 128);

        // However long nothing changes, the window repaints now and then.
        fx.Step(RaylibRenderer.RedrawEvery * 2);
        // The two changes gave drawn + 2; one repaint per RedrawEvery idle frames, over two such
        // spans, makes it drawn + 4.
        Assert.Equal(drawn + 4, Drawn());
    });

    private static GameHall.Engine.Graphics.Texture2D Gradient(int width, int height, byte alpha)
    {
        var texture = new GameHall.Engine.Graphics.Texture2D(width, height);
        var pixels = new byte[width * height * 4];
        for (var y = 0; y < height; y++)
        {
            for (var x = 0; x < width; x++)
            {
                // Four bytes a pixel, row by row: in a 64-wide texture, pixel (2, 1) starts at (64
                // + 2) * 4 = 264. Blue wraps past 255, so x + y = 37 gives 259 - 256 = 3, and the
                // sharp steps help a misplaced pixel to show.
                var i = (y * width + x) * 4;
                (pixels[i], pixels[i + 1], pixels[i + 2], pixels[i + 3]) = ((byte)(x * 255 / width), (byte)(y * 255 / height), (byte)((x + y) * 7), alpha);
            }
        }
        texture.SetPixelData(pixels);
        texture.Apply();
        return texture;
    }

    private static Node Picture(Node parent, GameHall.Engine.Graphics.Texture2D texture, float x, float y, float width, float height)
    {
        var node = new Node("picture", parent, isUi: true);
        var rt = node.RectTransform!;
        rt.anchorMin = rt.anchorMax = rt.pivot = Vector2.Zero;
        rt.sizeDelta = new Vector2(width, height);
        rt.anchoredPosition = new Vector2(x, y);
        node.AddComponent<RawImage>().texture = texture;
        return node;
    }

    [Theory]
    [InlineData(1280, 720)]
    [InlineData(1001, 650)]
    public void OneSmallNodeMovingOrShown_IsRedrawnInItsAreaAlone_WithTheWholeFramesPixels(int width, int height) => Run((fx, _) =>
    {
        // Letterboxed at an odd size, the canvas's and the clip's edges fall between pixels.
        fx.Window.Resize(width, height);
        var canvas = Canvas.Create();
        Picture(canvas.Node, Gradient(64, 36, 255), 0, 0, 1280, 720);
        Label(canvas.Node, "部分重绘 partial", 300, 300, 40);
        var clipped = Picture(canvas.Node, Gradient(8, 8, 200), 200, 200, 300, 200);
        clipped.AddComponent<Mask>();
        var sprite = Picture(clipped, Gradient(16, 16, 160), 250, 30, 90, 70);
        sprite.Transform.localEulerAngles = new Vector3(0, 0, 17);
        // A caret-like node inside the clip, shown and hidden: the draw list gains and loses a command.
        var caret = Picture(clipped, Gradient(2, 2, 230), 120, 60, 3, 50);
        fx.Step(3);

        var (w, h) = fx.Window.OutputSize;
        for (var frame = 0; frame < 8; frame++)
        {
            // Fractional steps across the clip's right edge, two frames in a row redrawn in part, then the caret.
            for (var step = 0; step < 2; step++)
            {
                // Sixteen moves of 7.3 carry the sprite's pivot from 250 to 366.8, past the clip's
                // edge at 300, so the clip cuts it differently as it goes.
                sprite.RectTransform!.anchoredPosition += new Vector2(7.3f, 2.6f);
                sprite.Transform.localEulerAngles += new Vector3(0, 0, 11);
                var parts = fx.Window.PartFrames;
                fx.Step();
                Assert.Equal(parts + 1, fx.Window.PartFrames);
                // At 1280 x 720 the limit is 92,160 pixels. The sprite is 90 x 70 = 6,300 before
                // turning, and both its old and its new place need redrawing.
                Assert.True(fx.Window.LastRedrawnPixels < w * h / 10, $"redrew {fx.Window.LastRedrawnPixels} of {w * h} pixels");
            }
            // The caret starts shown, so even rounds hide it and odd ones show it: removal and
            // addition are each checked four times.
            caret.SetActive(!caret.activeSelf);
            var before = fx.Window.PartFrames;
            fx.Step();
            Assert.Equal(before + 1, fx.Window.PartFrames);
            Assert.True(fx.Window.LastRedrawnPixels < w * h / 100, $"redrew {fx.Window.LastRedrawnPixels} of {w * h} pixels for the caret");
            var part = fx.Window.CaptureFrame();

            // The order matters: the partly redrawn picture is captured first, then the same scene
            // is drawn whole. With zero tolerance, a single pixel left stale by the three partial
            // frames fails the test.
            fx.Window.RedrawWhole();
            fx.Step();
            Assert.Equal((long)w * h, fx.Window.LastRedrawnPixels);
            var whole = fx.Window.CaptureFrame();
            Assert.Equal(0, GameHall.Engine.Rendering.PixelDifference.CountDifferent(part.Pixels, whole.Pixels, 0));
        }
    });

    [Fact]
    public void GlyphAtlas_GrowsWhenNewCharactersAppear_AndTheyAreDrawn() => Run((fx, log) =>
    {
        var canvas = Canvas.Create();
        var text = Label(canvas.Node, "", 100, 100, 48);
        fx.Step(2);
        var glyphs = fx.Window.DefaultGlyphCount;
        var builds = fx.Window.DefaultAtlasBuilds;

        text.text = "鑫龘齉";
        fx.Step(2);
        // The three characters are distinct and new to the atlas, so the count rises by exactly
        // three; the baseline allows for glyphs already there.
        Assert.Equal(glyphs + 3, fx.Window.DefaultGlyphCount);
        Assert.True(fx.Window.DefaultAtlasBuilds > builds);

        // Something light is drawn where the characters are, on a black canvas.
        var frame = fx.Window.CaptureFrame();
        var lit = 0;
        for (var y = 100; y < 160; y++)
            for (var x = 100; x < 250; x++)
                if (ScreenshotAssert.At(frame, x, y).R > 128)
                    lit++;
        // The scan covers 150 x 60 = 9,000 pixels, about the width of three 48-unit characters.
        // The 300 is a low bar that a blank area still misses.
        Assert.True(lit > 300, $"only {lit} lit pixels where the text is");

        // The same characters again need no new build.
        builds = fx.Window.DefaultAtlasBuilds;
        text.text = "龘鑫";
        fx.Step(2);
        Assert.Equal(builds, fx.Window.DefaultAtlasBuilds);
    });

    [Fact]
    public void WindowResizedToOnePixel_KeepsRunning_AndComesBackLetterboxed() => Run((fx, log) =>
    {
        var canvas = Canvas.Create();
        Label(canvas.Node, "缩放 resize", 100, 100);
        fx.Window.Resize(1, 1);
        fx.Step(3);
        Assert.True(fx.Window.Viewport.Scale > 0);

        // A window twice as wide as the canvas's aspect shows bars left and right.
        fx.Window.Resize(1000, 250);
        fx.Step(3);
        Assert.Equal((1000, 250), fx.Window.OutputSize);
        // The scale is the smaller of 1000 / 1280 and 250 / 720, about 0.347. The canvas is then
        // some 444 pixels wide between bars of 278, and (500 - 278) / 0.347 brings the window's
        // centre back to 640.
        Assert.Equal(250f / 720, fx.Window.Viewport.Scale, 4);
        Assert.True(fx.Window.Viewport.OffsetX > 0);
        var centre = fx.Window.Viewport.ToDesign(new Vector2(500, 125));
        Assert.Equal(640, centre.X, 2);
        Assert.Equal(360, centre.Y, 2);
        fx.Window.Resize(1280, 720);
        fx.Step(2);
        Assert.Equal((1280, 720), fx.Window.OutputSize);
    });

    [Fact]
    public void Screenshot_WritesThePngOfTheLastFrame() => Run((fx, log) =>
    {
        var canvas = Canvas.Create();
        // A node with the default rectangle: 100 x 100 in the middle of the canvas.
        new Node("panel", canvas.Node, isUi: true).AddComponent<Image>().color = new Color(0, 0.5f, 1);
        fx.Step(2);
        var path = Path.Combine(Path.GetTempPath(), $"gamehall-shot-{Guid.NewGuid():N}.png");
        try
        {
            fx.Window.SaveScreenshot(path);
            var picture = GameHall.Engine.Graphics.Texture2D.Decode(File.ReadAllBytes(path));
            Assert.Equal((1280, 720), (picture.width, picture.height));
            // Half green is 127.5 of 255 and is expected as 128. The panel covers 590 to 690 by
            // 310 to 410, so (10, 10) shows the bare canvas.
            Assert.Equal(Color.FromRgba(0, 128, 255), picture.GetPixel(640, 360));
            Assert.Equal(Color.Black, picture.GetPixel(10, 10));
        }
        finally
        {
            File.Delete(path);
        }
    });

    [Fact]
    public void MissingFontFile_FallsBackWithAWarning() => Run((fx, log) =>
    {
        // Constructed inside Run, after the log handler is attached, so that the constructor's
        // warning lands in log.
        using var fonts = new RaylibFonts("/nonexistent/font.ttf");
        Assert.Contains(log, e => e.Kind == LogKind.Warning && e.Message.Contains("/nonexistent/font.ttf", StringComparison.Ordinal));
        Assert.Null(fonts.DefaultFontPath);
        // Latin text is still measured and drawn with what could be found.
        Assert.True(fonts.GetAdvance(null, 'A', 20) > 0);
        fonts.EnsureBuilt();
    });

    [Fact]
    public void Overlays_DrawTheLogListAndTheFrameRate() => Run((fx, log) =>
    {
        LogManager.Enable(true, true, true, true);
        fx.Step();
        LogManager.Log("脚本日志 script line", 1);
        TestLog.PushLog("异常 exception", 1);
        // Both entries are judged only by the captured picture, so they need frames in which to be
        // drawn before the capture.
        fx.Step(2);
        var frame = fx.Window.CaptureFrame();
        ScreenshotAssert.Matches("overlays", frame);
    });
}
