using System.Numerics;
using GameHall.Engine.Scene;

namespace GameHall.Engine.Rendering;

/// <summary>
/// A turn of drawn rectangles about one point of the design canvas. The draw list turns each quad about its own
/// centre, so a rectangle turned about another point is the same rectangle moved (its centre carried round the
/// point) and turned by the same angle: the pieces of a nine-sliced image stay joined that way.
/// </summary>
public readonly struct QuadTurn
{
    private readonly Vector2 _pivot;
    private readonly float _cos;
    private readonly float _sin;

    private QuadTurn(Vector2 pivot, float degrees)
    {
        _pivot = pivot;
        Degrees = degrees;
        var radians = degrees * MathF.PI / 180f;
        _cos = MathF.Cos(radians);
        _sin = MathF.Sin(radians);
    }

    /// <summary>No turn: rectangles and points stay where they are.</summary>
    public static QuadTurn None => default;

    /// <value>Degrees clockwise on screen, what <see cref="DrawCommand.Rotation"/> takes.</value>
    public float Degrees { get; }

    public bool IsTurned => Degrees != 0;

    /// <summary>A turn of <paramref name="degreesClockwise"/> (on screen, y down) about <paramref name="pivot"/>.</summary>
    public static QuadTurn About(Vector2 pivot, float degreesClockwise) =>
        degreesClockwise == 0 ? None : new QuadTurn(pivot, degreesClockwise);

    /// <summary>
    /// The turn a node's own rotation asks of what a canvas draws for it: the z angle, which turns anticlockwise
    /// on screen as it does in the scene and in rigs.
    /// </summary>
    public static float CanvasDegrees(Transform transform)
    {
        var q = transform.localRotation;
        if (q.Z == 0 && q.X == 0 && q.Y == 0)
            return 0;
        return -transform.localEulerAngles.Z;
    }

    /// <summary>Where the point lands after the turn.</summary>
    public Vector2 Turn(Vector2 point)
    {
        if (!IsTurned)
            return point;
        var d = point - _pivot;
        // y grows downwards, so this is clockwise on screen for a positive angle.
        return _pivot + new Vector2(d.X * _cos - d.Y * _sin, d.X * _sin + d.Y * _cos);
    }

    /// <summary>The point that the turn brings to <paramref name="point"/> (for hit tests in the unturned rectangle).</summary>
    public Vector2 Unturn(Vector2 point)
    {
        if (!IsTurned)
            return point;
        var d = point - _pivot;
        return _pivot + new Vector2(d.X * _cos + d.Y * _sin, -d.X * _sin + d.Y * _cos);
    }

    /// <summary>The destination to draw with <see cref="Degrees"/> of rotation for the unturned <paramref name="rect"/>.</summary>
    public Rect Place(Rect rect)
    {
        if (!IsTurned)
            return rect;
        var centre = new Vector2(rect.X + rect.Width / 2, rect.Y + rect.Height / 2);
        var moved = Turn(centre) - centre;
        return new Rect(rect.X + moved.X, rect.Y + moved.Y, rect.Width, rect.Height);
    }

    /// <summary>Adds a texture drawn under this turn.</summary>
    public void Texture(DrawList list, Graphics.Texture2D texture, Rect rect, Rect source, Color color)
    {
        if (IsTurned)
            list.Texture(texture, Place(rect), source, color, Degrees);
        else
            list.Texture(texture, rect, source, color);
    }

    /// <summary>Adds a filled rectangle drawn under this turn.</summary>
    public void Rectangle(DrawList list, Rect rect, Color color)
    {
        if (IsTurned)
            list.Rectangle(Place(rect), color, Degrees);
        else
            list.Rectangle(rect, color);
    }
}
