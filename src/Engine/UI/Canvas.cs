using System.Numerics;
using GameHall.Engine.Scene;

namespace GameHall.Engine.UI;

/// <summary>
/// The root of a UI: its node covers the whole design canvas, which the renderer scales into the window.
/// Canvases draw in ascending <see cref="sortingOrder"/> (later ones on top); a canvas inside another is
/// drawn as part of its parent.
/// </summary>
[ScriptVisible("Engine.Canvas")]
public sealed class Canvas : Component
{
    private UISystem? _ui;

    [ScriptVisible] public int sortingOrder { get; set; }

    protected override void Awake()
    {
        var rect = Node.EnsureRectTransform();
        rect.anchorMin = Vector2.Zero;
        rect.anchorMax = Vector2.One;
        rect.sizeDelta = Vector2.Zero;
        rect.anchoredPosition = Vector2.Zero;
    }

    protected override void OnEnable()
    {
        _ui = Engine.UI;
        _ui.Register(this);
    }

    protected override void OnDisable() => _ui?.Unregister(this);

    internal bool HasParentCanvas()
    {
        for (var n = Node.Parent; n is not null; n = n.Parent)
            if (n.GetComponent<Canvas>() is { isActiveAndEnabled: true })
                return true;
        return false;
    }

    /// <summary>Creates a root node with a canvas.</summary>
    public static Canvas Create(string name = "Canvas", int sortingOrder = 0)
    {
        var node = new Node(name, null, isUi: true);
        var canvas = node.AddComponent<Canvas>();
        canvas.sortingOrder = sortingOrder;
        return canvas;
    }
}

/// <summary>Fades a subtree and can make it ignore the pointer.</summary>
[ScriptVisible("Engine.CanvasGroup")]
public sealed class CanvasGroup : Component
{
    [ScriptVisible] public float alpha { get; set; } = 1;

    [ScriptVisible] public bool blocksRaycasts { get; set; } = true;

    [ScriptVisible] public bool interactable { get; set; } = true;
}

/// <summary>Clips the node's children to its rectangle, for drawing and for hit tests.</summary>
[ScriptVisible("Engine.Mask")]
public sealed class Mask : Component
{
    /// <value>Whether the node's own graphic is drawn; it bounds the clip either way.</value>
    [ScriptVisible] public bool showMaskGraphic { get; set; } = true;

    internal Graphic? Graphic => GetComponent<Graphic>();
}
