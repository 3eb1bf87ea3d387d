/*
 * Runs WindowLoop.Run itself, instead of stepping frames by hand, and checks that asking for a
 * screenshot after a number of frames both writes the picture and ends the loop.
 */
using GameHall.Desktop.Rendering;
using GameHall.Engine;
using GameHall.Engine.Graphics;
using GameHall.Engine.Scene;
using GameHall.Engine.UI;

namespace GameHall.Desktop.Tests.Rendering;

public sealed class WindowLoopTests
{
    [Fact]
    public void Screenshot_IsSavedAfterTheGivenFrames_AndTheLoopEnds() => WindowThread.Run(() =>
    {
        var window = WindowFixture.SharedWindow();
        window.Resize(1280, 720);
        var path = Path.Combine(Path.GetTempPath(), $"gamehall-shot-{Guid.NewGuid():N}.png");
        // The engine runs on the wall clock here; the window's pacing sets the frame length.
        var engine = new GameEngine(new EngineOptions { Renderer = new BorrowedWindow(window), Input = window.Input });
        try
        {
            engine.TargetFrameRate = -1;
            var canvas = Canvas.Create();
            var node = new Node("panel", canvas.Node, isUi: true);
            node.AddComponent<Image>().color = new Color(0, 0.5f, 1);
            // Blocks until the loop ends. The screenshot is what ends it, so the file can be read
            // straight after the call.
            var exit = WindowLoop.Run(engine, window, new WindowLoopOptions { ScreenshotPath = path, ScreenshotAfterFrames = 5 });
            Assert.Equal(0, exit);
            Assert.True(engine.QuitRequested);
            var picture = Texture2D.Decode(File.ReadAllBytes(path));
            Assert.Equal((1280, 720), (picture.width, picture.height));
            // The default node is a 100 x 100 square in the middle of the canvas.
            Assert.Equal(Color.FromRgba(0, 128, 255), picture.GetPixel(640, 360));
            Assert.Equal(Color.Black, picture.GetPixel(10, 10));
        }
        finally
        {
            engine.Dispose();
            File.Delete(path);
        }
    });
}
