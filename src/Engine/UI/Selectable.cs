/*
 * Keeps the hover, press and selection flags that controls share and derives a tint from them.
 * Pointer events update a flag and call ApplyTint, which picks one colour and stores it in the
 * target graphic's StateTint. Selection is recorded but does not affect the tint. Subclasses that
 * override the event methods need to call the base versions, or the flags and the tint stop
 * following the pointer.
 */
using GameHall.Engine.Scene;
using GameHall.Engine.UI.Events;

namespace GameHall.Engine.UI;

/// <summary>
/// Base of the interactive controls: tracks hover, press and selection and tints its target graphic
/// (normal, highlighted, pressed, disabled).
/// </summary>
[ScriptVisible("Engine.Selectable")]
public abstract class Selectable : Component, IPointerDownHandler, IPointerUpHandler, IPointerEnterHandler,
    IPointerExitHandler, ISelectHandler, IDeselectHandler
{
    private bool _interactable = true;

    [ScriptVisible] public bool interactable { get => _interactable; set { _interactable = value; ApplyTint(); } }

    /// <value>The graphic tinted by the control's state; the node's own graphic when not set.</value>
    [ScriptVisible] public Graphic? targetGraphic { get; set; }

    [ScriptVisible] public Color normalColor { get; set; } = Color.White;

    [ScriptVisible] public Color highlightedColor { get; set; } = new(0.96f, 0.96f, 0.96f);

    [ScriptVisible] public Color pressedColor { get; set; } = new(0.78f, 0.78f, 0.78f);

    [ScriptVisible] public Color disabledColor { get; set; } = new(0.78f, 0.78f, 0.78f, 0.5f);

    [ScriptVisible] public RectTransform rectTransform => Node.EnsureRectTransform();

    public bool IsPointerInside { get; private set; }

    public bool IsPointerDown { get; private set; }

    public bool HasSelection { get; private set; }

    protected override void Awake()
    {
        Node.EnsureRectTransform();
        // Keeps a graphic that was assigned earlier and looks on the node only when there is none.
        targetGraphic ??= GetComponent<Graphic>();
    }

    protected override void OnEnable() => ApplyTint();

    protected override void OnDisable()
    {
        // Both flags are dropped so that a control disabled under the pointer does not come back
        // highlighted or pressed.
        IsPointerInside = IsPointerDown = false;
        ApplyTint();
    }

    /// <summary>True when the control and every canvas group above it allow interaction.</summary>
    [ScriptVisible]
    public bool IsInteractable()
    {
        if (!_interactable)
            return false;
        // Walks from this node up to the root; a single active group with interactable off blocks
        // the control, while a disabled group is ignored.
        for (var n = Node; n is not null; n = n.Parent)
            if (n.GetComponent<CanvasGroup>() is { isActiveAndEnabled: true, interactable: false })
                return false;
        return true;
    }

    [ScriptVisible] public void Select() => Engine.UI.EventSystem.SetSelectedGameObject(Node);

    public virtual void OnPointerDown(PointerEventData eventData)
    {
        if (eventData.button != PointerButton.Left)
            return;
        IsPointerDown = true;
        ApplyTint();
    }

    public virtual void OnPointerUp(PointerEventData eventData)
    {
        if (eventData.button != PointerButton.Left)
            return;
        IsPointerDown = false;
        ApplyTint();
    }

    public virtual void OnPointerEnter(PointerEventData eventData)
    {
        IsPointerInside = true;
        ApplyTint();
    }

    public virtual void OnPointerExit(PointerEventData eventData)
    {
        IsPointerInside = false;
        ApplyTint();
    }

    public virtual void OnSelect(BaseEventData eventData) => HasSelection = true;

    public virtual void OnDeselect(BaseEventData eventData) => HasSelection = false;

    protected void ApplyTint()
    {
        if (targetGraphic is null || IsDestroyed)
            return;
        // The first match wins, so disabled beats pressed and pressed beats highlighted. Dragging
        // off a held control shows the normal colour, and returning with the button still down
        // shows pressed again.
        var tint = !IsInteractable() ? disabledColor
            : IsPointerDown && IsPointerInside ? pressedColor
            : IsPointerInside ? highlightedColor
            : normalColor;
        targetGraphic.StateTint = tint;
    }
}
