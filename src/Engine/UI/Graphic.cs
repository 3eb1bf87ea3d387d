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
