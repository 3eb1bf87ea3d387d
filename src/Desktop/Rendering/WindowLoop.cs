using GameHall.Engine;
using GameHall.Engine.Logging;

namespace GameHall.Desktop.Rendering;

/// <summary>What a windowed run does besides running frames.</summary>
public sealed class WindowLoopOptions
{
    /// <value>Where to save a PNG of the window; none takes no screenshot.</value>
    public string? ScreenshotPath { get; init; }

    /// <value>Frames to run before the screenshot is taken; 90 (three seconds at 30 fps) by default.</value>
    public int ScreenshotAfterFrames { get; init; } = 90;

    /// <value>Quit once the screenshot is saved (for scripted captures).</value>
    public bool QuitAfterScreenshot { get; init; } = true;
}

/// <summary>
/// Runs an engine in the desktop window until the window is closed or the engine asks to quit. The window
/// paces the frames to the engine's target rate (its buffer swap waits); each frame takes its length from the
/// engine's wall clock.
/// </summary>
public static class WindowLoop
{
    /// <summary>Runs frames; returns the engine's exit code (0 when the window was closed).</summary>
    public static int Run(GameEngine engine, RaylibRenderer window, WindowLoopOptions? options = null)
    {
        options ??= new WindowLoopOptions();
        window.Attach(engine);
        var frames = 0;
        var shot = options.ScreenshotPath is null;
        while (!engine.QuitRequested && window.IsOpen && !window.CloseRequested)
        {
            engine.Step();
            frames++;
            if (!shot && frames >= options.ScreenshotAfterFrames)
            {
                shot = true;
                try
                {
                    window.SaveScreenshot(options.ScreenshotPath!);
                }
                catch (Exception ex) when (ex is IOException or UnauthorizedAccessException or InvalidOperationException)
                {
                    Log.Error($"screenshot failed: {ex.Message}");
                }
                if (options.QuitAfterScreenshot)
                    engine.RequestQuit();
            }
        }
        return engine.QuitRequested ? engine.QuitExitCode : 0;
    }
}
