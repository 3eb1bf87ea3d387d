using System.Numerics;
using GameHall.Engine.Scene;

namespace GameHall.Engine.Rendering;

/// <summary>
/// Where the 1280 x 720 design canvas lands in a window: scaled uniformly to fit and centred, with bars on
/// the sides or at top and bottom (letterboxing).
/// </summary>
public readonly record struct CanvasViewport(float Scale, float OffsetX, float OffsetY, int WindowWidth, int WindowHeight)
{
    public static readonly CanvasViewport Identity = new(1, 0, 0, (int)DesignCanvas.Width, (int)DesignCanvas.Height);

    /// <summary>The fit for a window of the given pixel size; sizes below 1 count as 1.</summary>
    public static CanvasViewport Fit(int windowWidth, int windowHeight)
    {
        windowWidth = Math.Max(1, windowWidth);
        windowHeight = Math.Max(1, windowHeight);
        var scale = Math.Min(windowWidth / DesignCanvas.Width, windowHeight / DesignCanvas.Height);
        return new CanvasViewport(scale, (windowWidth - DesignCanvas.Width * scale) / 2,
            (windowHeight - DesignCanvas.Height * scale) / 2, windowWidth, windowHeight);
    }

    public Vector2 ToScreen(Vector2 design) => new(OffsetX + design.X * Scale, OffsetY + design.Y * Scale);

    public Vector2 ToDesign(Vector2 screen) => new((screen.X - OffsetX) / Scale, (screen.Y - OffsetY) / Scale);

    public Rect ToScreen(Rect design) =>
        new(OffsetX + design.X * Scale, OffsetY + design.Y * Scale, design.Width * Scale, design.Height * Scale);
}
