/*
 * Stores a corner and a size, deriving the far edges on demand, with Y growing towards Bottom.
 * Sizes are not validated, and a zero or negative one contains no point.
 */
using System.Numerics;

namespace GameHall.Engine.Scene;

/// <summary>An axis-aligned rectangle: top-left corner and size.</summary>
[ScriptVisible("Engine.Rect")]
public readonly record struct Rect(float X, float Y, float Width, float Height)
{
    [ScriptVisible] public static Rect New(float x, float y, float width, float height) => new(x, y, width, height);

    [ScriptVisible] public float x => X;
    [ScriptVisible] public float y => Y;
    [ScriptVisible] public float width => Width;
    [ScriptVisible] public float height => Height;

    public float Right => X + Width;
    public float Bottom => Y + Height;
    public Vector2 Center => new(X + Width / 2, Y + Height / 2);

    /// <summary>
    /// Right and Bottom are exclusive, so rectangles sharing an edge never both claim a point on
    /// it.
    /// </summary>
    public bool Contains(Vector2 point) => point.X >= X && point.X < Right && point.Y >= Y && point.Y < Bottom;

    public Rect Intersect(Rect other)
    {
        var x = Math.Max(X, other.X);
        var y = Math.Max(Y, other.Y);
        var r = Math.Min(Right, other.Right);
        var b = Math.Min(Bottom, other.Bottom);
        // Disjoint or merely touching inputs give zero size, not a negative one: spans 0–10 and
        // 20–25 yield x 20, width 0.
        return r <= x || b <= y ? new Rect(x, y, 0, 0) : new Rect(x, y, r - x, b - y);
    }
}
