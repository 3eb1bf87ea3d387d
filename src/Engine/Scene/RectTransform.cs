using System.Numerics;

namespace GameHall.Engine.Scene;

/// <summary>
/// Transform of a UI node: a rectangle placed by anchors (fractions of the parent's rectangle), a pivot,
/// a size delta and an anchored position, in design-canvas units (y grows downwards).
/// </summary>
[ScriptVisible("Engine.RectTransform")]
public class RectTransform : Transform
{
    private Vector2 _anchorMin = new(0.5f, 0.5f);
    private Vector2 _anchorMax = new(0.5f, 0.5f);
    private Vector2 _pivot = new(0.5f, 0.5f);
    private Vector2 _sizeDelta = new(100, 100);
    private Vector2 _anchoredPosition;

    internal RectTransform(Node node) : base(node)
    {
    }

    [ScriptVisible] public Vector2 anchorMin { get => _anchorMin; set { _anchorMin = value; Changed(); } }

    [ScriptVisible] public Vector2 anchorMax { get => _anchorMax; set { _anchorMax = value; Changed(); } }

    [ScriptVisible] public Vector2 pivot { get => _pivot; set { _pivot = value; Changed(); } }

    [ScriptVisible] public Vector2 sizeDelta { get => _sizeDelta; set { _sizeDelta = value; Changed(); } }

    [ScriptVisible] public Vector2 anchoredPosition { get => _anchoredPosition; set { _anchoredPosition = value; Changed(); } }

    /// <summary>The rectangle in the parent's space: x, y of the top-left corner, width, height.</summary>
    public Rect RectIn(Rect parentRect)
    {
        var minX = parentRect.X + parentRect.Width * _anchorMin.X;
        var maxX = parentRect.X + parentRect.Width * _anchorMax.X;
        var minY = parentRect.Y + parentRect.Height * _anchorMin.Y;
        var maxY = parentRect.Y + parentRect.Height * _anchorMax.Y;
        var width = maxX - minX + _sizeDelta.X;
        var height = maxY - minY + _sizeDelta.Y;
        var pivotX = minX + (maxX - minX) * _pivot.X + _anchoredPosition.X;
        var pivotY = minY + (maxY - minY) * _pivot.Y + _anchoredPosition.Y;
        return new Rect(pivotX - width * _pivot.X, pivotY - height * _pivot.Y, width, height);
    }

    /// <summary>The rectangle's size as laid out under the current parent chain.</summary>
    [ScriptVisible]
    public Rect rect => WorldRect(new Rect(0, 0, DesignCanvas.Width, DesignCanvas.Height));

    /// <summary>The rectangle in canvas space, composed from the parent rectangles.</summary>
    public Rect WorldRect(Rect canvas)
    {
        var parentRect = Node.Parent?.Transform is RectTransform p ? p.WorldRect(canvas) : canvas;
        return PlaceIn(parentRect);
    }

    /// <summary>
    /// The last rectangle the UI layout gave this node, in canvas space (what was drawn and hit-tested);
    /// empty before the node was first laid out.
    /// </summary>
    public Rect LayoutRect { get; internal set; }

    /// <summary>The rectangle in canvas space given the parent's canvas-space rectangle.</summary>
    public Rect PlaceIn(Rect parentRect)
    {
        var r = RectIn(parentRect);
        // Local position offsets and scale apply around the pivot, as the widgets draw them.
        var pivotX = r.X + r.Width * _pivot.X + localPosition.X;
        var pivotY = r.Y + r.Height * _pivot.Y + localPosition.Y;
        var w = r.Width * localScale.X;
        var h = r.Height * localScale.Y;
        return new Rect(pivotX - w * _pivot.X, pivotY - h * _pivot.Y, w, h);
    }

    internal override void CopyFrom(Transform other)
    {
        base.CopyFrom(other);
        if (other is RectTransform r)
        {
            _anchorMin = r._anchorMin;
            _anchorMax = r._anchorMax;
            _pivot = r._pivot;
            _sizeDelta = r._sizeDelta;
            _anchoredPosition = r._anchoredPosition;
        }
    }
}
