using GameHall.Desktop.Rendering;
using GameHall.Engine.Graphics;
using GameHall.Engine.Rendering;

namespace GameHall.Authoring;

/// <summary>
/// <c>screenshot_matches(name)</c>: the window's last frame against the reference picture "name.png" in the
/// test file's "screenshots" folder. A pixel differs when a channel is off by more than 24 of 255; the
/// test passes while the share of differing pixels stays within the tolerance. A missing or different
/// reference leaves the frame beside it as "name.actual.png" (or, when asked, replaces the reference).
/// </summary>
public static class ScreenshotCheck
{
    public const double DefaultTolerance = 0.01;
    public const int PixelTolerance = 24;

    public static bool Matches(TestApp app, string folder, string name, double tolerance, bool update)
    {
        if (app.Host.Engine.Renderer is not RaylibRenderer window)
            throw new InvalidOperationException("screenshot_matches needs a window: run gamehall-dev test --window (under xvfb-run -a without a display)");
        var (width, height, pixels) = window.CaptureFrame();
        Directory.CreateDirectory(folder);
        var reference = Path.Combine(folder, name + ".png");
        var actual = Path.Combine(folder, name + ".actual.png");
        if (update || !File.Exists(reference))
        {
            window.SaveScreenshot(update ? reference : actual);
            if (update)
                return true;
            throw new InvalidOperationException($"screenshot_matches: no reference {reference}; the frame is in {actual}: look at it and rename it");
        }
        var expected = Texture2D.Decode(File.ReadAllBytes(reference), name);
        if (expected.width != width || expected.height != height)
        {
            window.SaveScreenshot(actual);
            return false;
        }
        var different = PixelDifference.CountDifferent(pixels, expected.Pixels, PixelTolerance);
        var matches = different <= tolerance * width * height;
        if (!matches)
            window.SaveScreenshot(actual);
        else if (File.Exists(actual))
            File.Delete(actual);
        return matches;
    }
}
