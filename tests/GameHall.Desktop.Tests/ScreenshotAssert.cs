using GameHall.Engine.Graphics;
using GameHall.Engine.Rendering;

namespace GameHall.Desktop.Tests;

/// <summary>
/// Compares a frame with a reference picture in References/ (copied next to the tests). A missing reference is
/// written to the source tree's References/ folder and the test fails, so a new picture is looked at before
/// it is committed. Every screenshot is also saved under the test output's "screenshots" folder.
/// </summary>
public static class ScreenshotAssert
{
    /// <value>Largest channel difference that still counts as the same pixel (font smoothing, GPU rounding).</value>
    public const int PixelTolerance = 48;

    /// <value>Share of pixels that may differ beyond the tolerance.</value>
    public const double MaxDifferentShare = 0.004;

    public static string OutputDirectory => Path.Combine(AppContext.BaseDirectory, "screenshots");

    public static void Matches(string name, (int Width, int Height, byte[] Pixels) frame)
    {
        Directory.CreateDirectory(OutputDirectory);
        PngFile.Write(Path.Combine(OutputDirectory, name + ".png"), frame.Width, frame.Height, frame.Pixels);
        var referencePath = Path.Combine(AppContext.BaseDirectory, "References", name + ".png");
        if (!File.Exists(referencePath))
        {
            var source = Path.Combine(SourceDirectory(), "References", name + ".png");
            PngFile.Write(source, frame.Width, frame.Height, frame.Pixels);
            Assert.Fail($"no reference picture {name}.png; wrote {source}: look at it and commit it");
        }
        var reference = Texture2D.Decode(File.ReadAllBytes(referencePath));
        Assert.Equal((reference.width, reference.height), (frame.Width, frame.Height));
        var different = PixelDifference.CountDifferent(frame.Pixels, reference.Pixels, PixelTolerance);
        var share = different / (double)(frame.Width * frame.Height);
        Assert.True(share <= MaxDifferentShare,
            $"{name}: {share:P2} of the pixels differ from the reference (allowed {MaxDifferentShare:P2}); see {OutputDirectory}");
    }

    private static string SourceDirectory([System.Runtime.CompilerServices.CallerFilePath] string here = "") =>
        Path.GetDirectoryName(here)!;

    /// <summary>The colour at a pixel of a frame.</summary>
    public static (byte R, byte G, byte B) At((int Width, int Height, byte[] Pixels) frame, int x, int y)
    {
        var i = (y * frame.Width + x) * 4;
        return (frame.Pixels[i], frame.Pixels[i + 1], frame.Pixels[i + 2]);
    }
}
