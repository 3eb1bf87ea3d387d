using GameHall.Engine.Scene;
using GameHall.Engine.UI;

namespace GameHall.Engine.Rendering;

/// <summary>Laid-out text's extent, which only a renderer with the fonts' metrics knows.</summary>
public interface ITextBounds
{
    /// <summary>The design-canvas area a <see cref="DrawKind.Text"/> command's glyphs can cover.</summary>
    Rect TextBounds(in DrawCommand command);
}

/// <summary>
/// Where a draw command can put pixels, in design-canvas coordinates: generous rather than tight, because a
/// frame redrawn only inside its changed areas must come out as the whole frame would.
/// </summary>
public static class DrawBounds
{
    /// <summary>Anything, where an extent is not known.</summary>
    public static readonly Rect Everywhere = new(-1e6f, -1e6f, 2e6f, 2e6f);

    public static Rect Of(in DrawCommand c, ITextBounds? text) => c.Kind switch
    {
        DrawKind.Rectangle or DrawKind.Texture => Turned(Upright(c.Destination), c.Rotation),
        DrawKind.Glyphs => c.Mesh is null ? Empty : Glyphs(c.Mesh, c.Destination, c.FontSize),
        DrawKind.Text => string.IsNullOrEmpty(c.Text) ? Empty : text?.TextBounds(c) ?? Everywhere,
        _ => Upright(c.Destination),
    };

    /// <summary>
    /// The cells of a text mesh placed at <paramref name="destination"/>'s corner, each widened by the font size:
    /// a glyph's ink (its offsets and the atlas padding) stays within one em of its cell.
    /// </summary>
    public static Rect Glyphs(MeshBuffer mesh, Rect destination, float fontSize)
    {
        var vertices = mesh.Vertices;
        if (vertices.IsEmpty)
            return Empty;
        float left = float.MaxValue, top = float.MaxValue, right = float.MinValue, bottom = float.MinValue;
        foreach (ref readonly var v in vertices)
        {
            left = Math.Min(left, v.position.X);
            top = Math.Min(top, v.position.Y);
            right = Math.Max(right, v.position.X);
            bottom = Math.Max(bottom, v.position.Y);
        }
        var em = Math.Max(Math.Abs(fontSize), Math.Abs(mesh.FontSize));
        return new Rect(destination.X + left - em, destination.Y + top - em, right - left + 2 * em, bottom - top + 2 * em);
    }

    public static Rect Union(Rect a, Rect b)
    {
        if (IsEmpty(a))
            return b;
        if (IsEmpty(b))
            return a;
        var x = Math.Min(a.X, b.X);
        var y = Math.Min(a.Y, b.Y);
        return new Rect(x, y, Math.Max(a.Right, b.Right) - x, Math.Max(a.Bottom, b.Bottom) - y);
    }

    /// <summary>The overlap of two areas; empty when they do not meet.</summary>
    public static Rect Overlap(Rect a, Rect b)
    {
        var x = Math.Max(a.X, b.X);
        var y = Math.Max(a.Y, b.Y);
        var r = Math.Min(a.Right, b.Right);
        var bottom = Math.Min(a.Bottom, b.Bottom);
        return r <= x || bottom <= y ? Empty : new Rect(x, y, r - x, bottom - y);
    }

    public static bool IsEmpty(Rect r) => !(r.Width > 0) || !(r.Height > 0);

    private static readonly Rect Empty = default;

    // A negative size is a mirrored draw: the same area.
    private static Rect Upright(Rect r) => new(
        r.Width < 0 ? r.X + r.Width : r.X, r.Height < 0 ? r.Y + r.Height : r.Y, Math.Abs(r.Width), Math.Abs(r.Height));

    // Turned about its centre, a rectangle stays within the circle through its corners.
    private static Rect Turned(Rect r, float degrees)
    {
        if (degrees == 0 || IsEmpty(r))
            return r;
        var half = MathF.Sqrt(r.Width * r.Width + r.Height * r.Height) / 2;
        var centre = r.Center;
        return new Rect(centre.X - half, centre.Y - half, 2 * half, 2 * half);
    }
}
