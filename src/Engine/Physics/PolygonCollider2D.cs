/*
 * Gives the collider base a polygon shape from corners checked when they are set. An accepted set
 * replaces the old one and, on an attached collider, marks the physics world dirty. The rebuild
 * before the next step then has MakeShape scale, place and orient the corners.
 */
using GameHall.Engine.Scene;
using nkast.Aether.Physics2D.Collision.Shapes;
using nkast.Aether.Physics2D.Common;
using Vector2 = System.Numerics.Vector2;

namespace GameHall.Engine.Physics;

/// <summary>A convex polygon of 3 to 8 points (the physics library's limit), in node coordinates.</summary>
[ScriptVisible("Engine.PolygonCollider2D")]
public sealed class PolygonCollider2D : Collider2D
{
    public const int MaxPoints = 8;
    private Vector2[] _points = [new(-0.5f, -0.5f), new(0.5f, -0.5f), new(0.5f, 0.5f), new(-0.5f, 0.5f)];

    [ScriptVisible] public static PolygonCollider2D Add(Node go) => go.AddComponent<PolygonCollider2D>();

    /// <value>The corners; fewer than 3 or more than 8 points, or points on one line, are refused.</value>
    [ScriptVisible]
    public Vector2[] points
    {
        // Returns a copy, so editing an element changes nothing until the array is assigned back.
        get => [.. _points];
        set
        {
            ArgumentNullException.ThrowIfNull(value);
            if (value.Length is < 3 or > MaxPoints)
                throw new ArgumentException($"a polygon collider takes 3 to {MaxPoints} points, not {value.Length}", nameof(value));
            // The area is signed, so Math.Abs lets both windings through.
            if (Math.Abs(Area(value)) < 1e-6f)
                throw new ArgumentException("the polygon's points lie on one line", nameof(value));
            // Copied so that later edits to the caller's array cannot skip these checks and
            // Reshape.
            _points = [.. value];
            Reshape();
        }
    }

    private protected override Shape MakeShape(Vector2 centre, Vector2 scale)
    {
        var vertices = new Vertices(_points.Length);
        // Attach passes absolute scales, so mirroring never flips the winding and the sign of the
        // unscaled area still holds below.
        foreach (var p in _points)
            vertices.Add(new nkast.Aether.Physics2D.Common.Vector2(p.X * scale.X + centre.X, p.Y * scale.Y + centre.Y));
        // The library wants counter-clockwise corners.
        if (Area(_points) < 0)
            vertices.Reverse();
        return new PolygonShape(vertices, density);
    }

    /// <summary>
    /// Shoelace formula, positive for counter-clockwise corners: the default square's four edges
    /// add 0.5 each, and 2 / 2 gives 1.
    /// </summary>
    private static float Area(Vector2[] p)
    {
        var sum = 0f;
        for (var i = 0; i < p.Length; i++)
        {
            var a = p[i];
            var b = p[(i + 1) % p.Length];
            sum += a.X * b.Y - b.X * a.Y;
        }
        return sum / 2;
    }
}
