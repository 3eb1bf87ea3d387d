using System.Numerics;
using GameHall.Engine.Scene;

namespace GameHall.Engine.UI.Events;

/// <summary>Which pointer button an event is about.</summary>
[ScriptVisible("Engine.PointerButton")]
public enum PointerButton
{
    Left = 0,
    Right = 1,
    Middle = 2,
}

/// <summary>What every UI event carries: the event system and whether a handler used it up.</summary>
[ScriptVisible("Engine.BaseEventData")]
public class BaseEventData(EventSystem eventSystem)
{
    public EventSystem EventSystem { get; } = eventSystem;

    [ScriptVisible] public bool used { get; private set; }

    [ScriptVisible] public Node? selectedObject => EventSystem.currentSelectedGameObject;

    [ScriptVisible] public void Use() => used = true;

    internal void Reset() => used = false;
}

/// <summary>
/// One pointer button's state as handlers see it: positions in design-canvas units (y down), the press,
/// the drag, and the nodes involved. The same record is reused for the button's whole press.
/// </summary>
[ScriptVisible("Engine.PointerEventData")]
public sealed class PointerEventData(EventSystem eventSystem) : BaseEventData(eventSystem)
{
    [ScriptVisible] public Vector2 position { get; set; }

    /// <summary>Pointer position in window pixels, before the canvas mapping.</summary>
    [ScriptVisible] public Vector2 screenPosition { get; set; }

    [ScriptVisible] public Vector2 delta { get; set; }

    [ScriptVisible] public Vector2 pressPosition { get; set; }

    [ScriptVisible] public PointerButton button { get; set; }

    [ScriptVisible] public Vector2 scrollDelta { get; set; }

    /// <summary>Clicks in a row within a third of a second of each other.</summary>
    [ScriptVisible] public int clickCount { get; set; }

    /// <summary>Unscaled engine time of the last click, seconds.</summary>
    [ScriptVisible] public float clickTime { get; set; }

    [ScriptVisible] public bool dragging { get; set; }

    [ScriptVisible] public bool eligibleForClick { get; set; }

    /// <summary>The node under the pointer (the topmost raycast target), if any.</summary>
    [ScriptVisible] public Node? pointerCurrentRaycast { get; set; }

    /// <summary>The node that took the press (nearest down or click handler).</summary>
    [ScriptVisible] public Node? pointerPress { get; set; }

    /// <summary>The node the press first hit, whatever handled it.</summary>
    [ScriptVisible] public Node? rawPointerPress { get; set; }

    [ScriptVisible] public Node? pointerDrag { get; set; }

    /// <summary>The node the pointer is over for enter and exit purposes.</summary>
    [ScriptVisible] public Node? pointerEnter { get; set; }

    [ScriptVisible] public bool IsPointerMoving() => delta.LengthSquared() > 0;

    public override string ToString() => $"pointer {button} at {position} press {pressPosition} delta {delta}";
}
