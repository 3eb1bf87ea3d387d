using System.Numerics;
using GameHall.Engine.Input;
using GameHall.Engine.Scene;

namespace GameHall.Engine.UI.Events;

/// <summary>
/// Turns each frame's pointer input into UI events: one hit test per frame against the raycast targets of
/// the last drawn frame (topmost first), then enter and exit, down, select, drag start after a threshold,
/// drag, up, click, drop and end of drag. Each event goes to the hit node or bubbles up to the nearest
/// node with a handler for it.
/// </summary>
[ScriptVisible("Engine.EventSystem")]
public sealed class EventSystem
{
    private const float MultiClickSeconds = 0.3f;
    private readonly UISystem _ui;
    private readonly PointerEventData[] _buttons;
    private readonly BaseEventData _baseData;
    private readonly List<Node> _enterChain = [];
    private Vector2 _lastPosition;
    private bool _hasLastPosition;

    internal EventSystem(UISystem ui)
    {
        _ui = ui;
        _buttons = [new PointerEventData(this), new PointerEventData(this) { button = PointerButton.Right },
            new PointerEventData(this) { button = PointerButton.Middle }];
        _baseData = new BaseEventData(this);
    }

    /// <summary>The running engine's event system.</summary>
    [ScriptVisible] public static EventSystem current => GameEngine.Current.UI.EventSystem;

    /// <value>Design-canvas units the pointer must move while pressed before a drag begins; 10 by default.</value>
    [ScriptVisible] public float pixelDragThreshold { get; set; } = 10;

    /// <value>False stops all pointer events (input stays readable).</value>
    [ScriptVisible] public bool sendNavigationEvents { get; set; } = true;

    [ScriptVisible] public Node? currentSelectedGameObject { get; private set; }

    /// <summary>The node under the pointer at the last frame.</summary>
    [ScriptVisible] public Node? hoveredGameObject { get; private set; }

    /// <summary>Pointer record of a button, live for the current press.</summary>
    public PointerEventData GetPointer(PointerButton button) => _buttons[(int)button];

    [ScriptVisible]
    public bool IsPointerOverGameObject() => hoveredGameObject is { IsDestroyed: false };

    [ScriptVisible]
    public void SetSelectedGameObject(Node? node)
    {
        if (node == currentSelectedGameObject)
            return;
        var old = currentSelectedGameObject;
        currentSelectedGameObject = node;
        _baseData.Reset();
        if (old is { IsDestroyed: false })
            Execute<IDeselectHandler, BaseEventData>(old, _baseData, static (h, d) => h.OnDeselect(d));
        if (node is not null)
            Execute<ISelectHandler, BaseEventData>(node, _baseData, static (h, d) => h.OnSelect(d));
    }

    /// <summary>Runs the pointer events of one frame.</summary>
    public void Process(InputState input)
    {
        if (currentSelectedGameObject is { IsDestroyed: true } or { activeInHierarchy: false })
            currentSelectedGameObject = null;
        if (!sendNavigationEvents)
            return;
        var position = input.PointerPosition;
        var delta = _hasLastPosition ? position - _lastPosition : Vector2.Zero;
        _lastPosition = position;
        _hasLastPosition = true;

        var hit = _ui.Raycast(position, input.ScreenPosition ?? position, out var mapped);
        hoveredGameObject = hit;
        var primary = _buttons[0];
        for (var b = 0; b < _buttons.Length; b++)
        {
            var data = _buttons[b];
            data.position = mapped;
            data.screenPosition = input.ScreenPosition ?? position;
            data.delta = delta;
            data.pointerCurrentRaycast = hit;
            data.scrollDelta = Vector2.Zero;
        }

        HandleEnterExit(primary, hit);

        for (var b = 0; b < _buttons.Length; b++)
        {
            var data = _buttons[b];
            if (input.WasPressed(b))
                Press(data, hit);
            if (input.IsDown(b) || input.WasReleased(b))
                ProcessDrag(data);
            if (input.WasReleased(b))
                Release(data, hit);
        }

        if (input.Wheel != Vector2.Zero && hit is not null)
        {
            primary.scrollDelta = input.Wheel;
            ExecuteHierarchy<IScrollHandler, PointerEventData>(hit, primary, static (h, d) => h.OnScroll(d));
        }

        if (currentSelectedGameObject is { } selected)
        {
            _baseData.Reset();
            Execute<IUpdateSelectedHandler, BaseEventData>(selected, _baseData, static (h, d) => h.OnUpdateSelected(d));
        }
    }

    private void Press(PointerEventData data, Node? hit)
    {
        data.Reset();
        data.eligibleForClick = true;
        data.delta = Vector2.Zero;
        data.dragging = false;
        data.pressPosition = data.position;

        // Pressing elsewhere moves the selection to what was pressed (or clears it).
        SetSelectedGameObject(hit is null ? null : GetEventHandler<ISelectHandler>(hit));

        var pressed = hit is null ? null
            : ExecuteHierarchy<IPointerDownHandler, PointerEventData>(hit, data, static (h, d) => h.OnPointerDown(d));
        pressed ??= hit is null ? null : GetEventHandler<IPointerClickHandler>(hit);

        var now = _ui.UnscaledTime;
        if (pressed is not null && pressed == data.pointerPress && now - data.clickTime < MultiClickSeconds)
            data.clickCount++;
        else
            data.clickCount = 1;
        data.clickTime = now;

        data.pointerPress = pressed;
        data.rawPointerPress = hit;
        data.pointerDrag = hit is null ? null : FindDragTarget(hit);
        if (data.pointerDrag is not null)
            Execute<IInitializePotentialDragHandler, PointerEventData>(data.pointerDrag, data,
                static (h, d) => h.OnInitializePotentialDrag(d));
    }

    private void ProcessDrag(PointerEventData data)
    {
        if (data.pointerDrag is null)
            return;
        if (!data.dragging && Vector2.Distance(data.position, data.pressPosition) >= pixelDragThreshold)
        {
            Execute<IBeginDragHandler, PointerEventData>(data.pointerDrag, data, static (h, d) => h.OnBeginDrag(d));
            data.dragging = true;
            // A press that turned into someone else's drag is cancelled: no click will follow.
            if (data.pointerPress != data.pointerDrag && data.pointerPress is not null)
            {
                Execute<IPointerUpHandler, PointerEventData>(data.pointerPress, data, static (h, d) => h.OnPointerUp(d));
                data.eligibleForClick = false;
                data.pointerPress = null;
                data.rawPointerPress = null;
            }
        }
        if (data.dragging && data.delta != Vector2.Zero && data.pointerDrag is not null)
            Execute<IDragHandler, PointerEventData>(data.pointerDrag, data, static (h, d) => h.OnDrag(d));
    }

    private void Release(PointerEventData data, Node? hit)
    {
        if (data.pointerPress is { } pressed)
            Execute<IPointerUpHandler, PointerEventData>(pressed, data, static (h, d) => h.OnPointerUp(d));
        var clickHandler = hit is null ? null : GetEventHandler<IPointerClickHandler>(hit);
        if (data.pointerPress is not null && data.pointerPress == clickHandler && data.eligibleForClick)
            Execute<IPointerClickHandler, PointerEventData>(clickHandler, data, static (h, d) => h.OnPointerClick(d));
        if (data.dragging && hit is not null)
            ExecuteHierarchy<IDropHandler, PointerEventData>(hit, data, static (h, d) => h.OnDrop(d));
        data.eligibleForClick = false;
        data.pointerPress = null;
        data.rawPointerPress = null;
        if (data.dragging && data.pointerDrag is not null)
            Execute<IEndDragHandler, PointerEventData>(data.pointerDrag, data, static (h, d) => h.OnEndDrag(d));
        data.dragging = false;
        data.pointerDrag = null;
    }

    private void HandleEnterExit(PointerEventData data, Node? hit)
    {
        var old = data.pointerEnter;
        if (old == hit)
            return;
        if (old is { IsDestroyed: true })
            old = null;
        // Exit every node from the old one up to (not including) the first ancestor the new one shares.
        _enterChain.Clear();
        for (var n = hit; n is not null; n = n.Parent)
            _enterChain.Add(n);
        Node? common = null;
        for (var n = old; n is not null; n = n.Parent)
        {
            if (_enterChain.Contains(n))
            {
                common = n;
                break;
            }
            Execute<IPointerExitHandler, PointerEventData>(n, data, static (h, d) => h.OnPointerExit(d));
        }
        data.pointerEnter = hit;
        for (var i = _enterChain.Count - 1; i >= 0; i--)
        {
            var n = _enterChain[i];
            if (common is not null && IsAncestorOrSelf(n, common))
                continue;
            Execute<IPointerEnterHandler, PointerEventData>(n, data, static (h, d) => h.OnPointerEnter(d));
        }
    }

    private static bool IsAncestorOrSelf(Node n, Node of)
    {
        for (var x = of; x is not null; x = x.Parent)
            if (x == n)
                return true;
        return false;
    }

    private static Node? FindDragTarget(Node start)
    {
        for (var n = start; n is not null; n = n.Parent)
        {
            var components = n.Components;
            for (var i = 0; i < components.Count; i++)
            {
                var c = components[i];
                if (c is not (IBeginDragHandler or IDragHandler or IEndDragHandler) || !c.isActiveAndEnabled)
                    continue;
                if (c is EventTrigger { HandlesDrag: false })
                    continue;
                return n;
            }
        }
        return null;
    }

    /// <summary>The nearest node from <paramref name="start"/> upwards with an active <typeparamref name="T"/>.</summary>
    public static Node? GetEventHandler<T>(Node start) where T : class, IEventSystemHandler
    {
        for (var n = start; n is not null; n = n.Parent)
            if (Has<T>(n))
                return n;
        return null;
    }

    private static bool Has<T>(Node node) where T : class
    {
        var components = node.Components;
        for (var i = 0; i < components.Count; i++)
            if (components[i] is T && components[i].isActiveAndEnabled)
                return true;
        return false;
    }

    /// <summary>Calls every active <typeparamref name="T"/> on <paramref name="node"/>; false when it has none.</summary>
    public static bool Execute<T, TData>(Node node, TData data, Action<T, TData> call) where T : class
    {
        var any = false;
        var components = node.Components;
        // Indexed from a snapshot count: a handler that adds components must not make us call them this time.
        var count = components.Count;
        for (var i = 0; i < count && i < components.Count; i++)
        {
            if (components[i] is T handler && components[i].isActiveAndEnabled && !components[i].IsDestroyed)
            {
                any = true;
                try
                {
                    call(handler, data);
                }
                catch (Exception ex)
                {
                    Logging.Log.Exception(ex);
                }
            }
        }
        return any;
    }

    /// <summary>Delivers to the nearest node from <paramref name="start"/> upwards that handles it; returns that node.</summary>
    public static Node? ExecuteHierarchy<T, TData>(Node start, TData data, Action<T, TData> call) where T : class
    {
        for (var n = start; n is not null; n = n.Parent)
            if (Execute(n, data, call))
                return n;
        return null;
    }
}
