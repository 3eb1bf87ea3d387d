/*
 * Checks that a screenshot request waits for the engine's next frame and is carried out after that
 * frame is presented, and that an engine without a renderer answers with a warning instead of a
 * file. The tests step a GameEngine on a fake clock and read either the renderer's call list or
 * the captured log.
 */
using GameHall.Engine.Logging;
using GameHall.Engine.Rendering;
using GameHall.TestSupport;
using Microsoft.Extensions.Time.Testing;

namespace GameHall.Engine.Tests.Rendering;

public sealed class ScreenCaptureTests : IDisposable
{
    private readonly string _dir = Directory.CreateTempSubdirectory("capture").FullName;
    private readonly FakeTimeProvider _clock = new();

    public void Dispose() => Directory.Delete(_dir, true);

    /// <summary>Keeps what each frame presented and writes it as a one-pixel-per-command picture.</summary>
    private sealed class PictureRenderer : IRenderer
    {
        /// <summary>
        /// Holds presents and saves in one list, because the test is about their order and not just
        /// their number.
        /// </summary>
        public List<string> Calls { get; } = [];

        public (int Width, int Height) OutputSize => (4, 4);

        public bool CloseRequested => false;

        public void Present(DrawList drawList, GameEngine engine) => Calls.Add("present");

        public void SaveScreenshot(string path)
        {
            Calls.Add("save " + path);
            PngFile.Write(path, 1, 1, [1, 2, 3, 255]);
        }

        public void Dispose()
        {
        }
    }

    [Fact]
    public void TheScreenshot_IsSavedAfterTheFrameIsDrawn_IntoADirectoryMadeForIt()
    {
        var renderer = new PictureRenderer();
        using var engine = new GameEngine(new EngineOptions { Clock = _clock, Renderer = renderer });
        var path = Path.Combine(_dir, "shots", "hall.png");
        engine.StepFrames(_clock, 1.0 / 30, 1);
        // Drops the first frame's present, so whatever is listed from here on follows the request.
        renderer.Calls.Clear();

        ScreenCapture.CaptureScreenshot(path);
        Assert.Empty(renderer.Calls);
        // The first frame presents and then saves; the second only presents, which shows that one
        // request gives one picture.
        engine.StepFrames(_clock, 1.0 / 30, 2);

        Assert.Equal(["present", "save " + path, "present"], renderer.Calls);
        Assert.True(File.Exists(path));
    }

    [Fact]
    public void AHeadlessScreen_LogsAWarning_AndLeavesNoFile()
    {
        var lines = new List<LogEntry>();
        // A named handler lets the finally block remove the same delegate; left on the static
        // event, it would go on collecting lines from later tests.
        void OnLog(LogEntry e) => lines.Add(e);
        Log.MessageReceived += OnLog;
        try
        {
            using var engine = new GameEngine(new EngineOptions { Clock = _clock });
            var path = Path.Combine(_dir, "hall.png");
            ScreenCapture.CaptureScreenshot(path);
            engine.StepFrames(_clock, 1.0 / 30, 1);
            Assert.False(File.Exists(path));
            Assert.Contains(lines, l => l.Kind == LogKind.Warning && l.Message.StartsWith($"screenshot {path} failed", StringComparison.Ordinal));
        }
        finally
        {
            Log.MessageReceived -= OnLog;
        }
    }
}
