using System.Numerics;
using GameHall.Engine.Rendering;
using GameHall.Engine.Scene;

namespace GameHall.Engine.UI;

/// <summary>Base of everything a canvas draws on a rect transform: a colour and whether it takes the pointer.</summary>
[ScriptVisible("Engine.Graphic")]
public abstract class Graphic : Component
{
    private Color _color = Color.White;

    [ScriptVisible] public Color color { get => _color; set { _color = value; SetDirty(); } }

    /// <value>Whether hit tests see this graphic; true by default.</value>
    [ScriptVisible] public bool raycastTarget { get; set; } = true;

    [ScriptVisible] public RectTransform rectTransform => Node.EnsureRectTransform();

    /// <summary>Changes whenever something that affects drawing changes.</summary>
    public int Version { get; private set; }

    protected void SetDirty() => Version++;

    [ScriptVisible] public void SetAllDirty() => SetDirty();

    protected override void Awake() => Node.EnsureRectTransform();

    /// <summary>Adds this graphic's drawing for a frame; <paramref name="rect"/> is its canvas-space rectangle.</summary>
    protected internal abstract void Populate(DrawList list, Rect rect, float alpha);

    /// <summary>
    /// How this graphic's drawing is turned for a frame in which it fills <paramref name="rect"/>; none by default.
    /// Hit tests undo the same turn before they look at the rectangle.
    /// </summary>
    protected internal virtual QuadTurn TurnIn(Rect rect) => QuadTurn.None;

    /// <summary>
    /// The turn of the node's own rotation about the pivot of <paramref name="rect"/>, for graphics that draw it.
    /// A turned node's children are laid out and drawn as before: the turn is not passed down.
    /// </summary>
    protected QuadTurn OwnTurnIn(Rect rect)
    {
        var degrees = QuadTurn.CanvasDegrees(Node.Transform);
        if (degrees == 0)
            return QuadTurn.None;
        var pivot = rectTransform.pivot;
        return QuadTurn.About(new Vector2(rect.X + rect.Width * pivot.X, rect.Y + rect.Height * pivot.Y), degrees);
    }

    /// <summary>Finer hit test inside the rectangle (transparent pixels, for example).</summary>
    public virtual bool IsRaycastLocationValid(Vector2 point, Rect rect) => true;

    /// <summary>Multiplied into the colour when drawing; controls set it from their state.</summary>
    public Color StateTint { get; set; } = Color.White;

    protected Color Tinted(float alpha)
    {
        var c = _color * StateTint;
        return c with { a = c.a * alpha };
    }
}

/// <summary>
/// Decides how pointer positions reach a canvas's hit test. The default takes the design-canvas position
/// the renderer computed (letterboxing undone); subclasses can map the window position themselves.
/// Disabling it makes the canvas ignore the pointer.
/// </summary>
[ScriptVisible("Engine.GraphicRaycaster")]
public class GraphicRaycaster : Component
{
    /// <summary>The position hit tests on this canvas use.</summary>
    public virtual Vector2 MapPointer(Vector2 designPosition, Vector2 screenPosition) => designPosition;
}
