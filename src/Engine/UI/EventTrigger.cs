using GameHall.Engine.Scene;
using GameHall.Engine.UI.Events;

namespace GameHall.Engine.UI;

[ScriptVisible("Engine.EventTriggerType")]
public enum EventTriggerType
{
    PointerEnter = 0,
    PointerExit = 1,
    PointerDown = 2,
    PointerUp = 3,
    PointerClick = 4,
    Drag = 5,
    Drop = 6,
    Scroll = 7,
    UpdateSelected = 8,
    Select = 9,
    Deselect = 10,
    InitializePotentialDrag = 12,
    BeginDrag = 13,
    EndDrag = 14,
}

/// <summary>
/// Receives every pointer event of its node and runs the listeners configured for that kind (in a node
/// template or from code). Subclasses override the handlers to add behaviour and call the base to keep
/// the listeners.
/// </summary>
[ScriptVisible("Engine.EventTrigger")]
public class EventTrigger : Component, IPointerEnterHandler, IPointerExitHandler, IPointerDownHandler,
    IPointerUpHandler, IPointerClickHandler, IDragHandler, IDropHandler, IScrollHandler, IUpdateSelectedHandler,
    ISelectHandler, IDeselectHandler, IInitializePotentialDragHandler, IBeginDragHandler, IEndDragHandler
{
    /// <summary>One configured reaction: the event kind and its listeners.</summary>
    public sealed class Entry
    {
        public EventTriggerType eventID;
        public UIEvent<BaseEventData> callback = new();
    }

    public List<Entry> triggers { get; private set; } = [];

    /// <summary>The listeners of <paramref name="kind"/>, created when missing.</summary>
    public UIEvent<BaseEventData> On(EventTriggerType kind)
    {
        foreach (var e in triggers)
            if (e.eventID == kind)
                return e.callback;
        var entry = new Entry { eventID = kind };
        triggers.Add(entry);
        return entry.callback;
    }

    /// <summary>
    /// Whether this trigger takes drags: only when drag listeners are configured, so a trigger on a button
    /// inside a scroll view does not stop the view from scrolling.
    /// </summary>
    public virtual bool HandlesDrag
    {
        get
        {
            foreach (var e in triggers)
                if (e.eventID is EventTriggerType.Drag or EventTriggerType.BeginDrag or EventTriggerType.EndDrag
                    or EventTriggerType.InitializePotentialDrag)
                    return true;
            return false;
        }
    }

    private void Run(EventTriggerType kind, BaseEventData data)
    {
        foreach (var e in triggers)
            if (e.eventID == kind)
                e.callback.Invoke(data);
    }

    public virtual void OnPointerEnter(PointerEventData eventData) => Run(EventTriggerType.PointerEnter, eventData);
    public virtual void OnPointerExit(PointerEventData eventData) => Run(EventTriggerType.PointerExit, eventData);
    public virtual void OnPointerDown(PointerEventData eventData) => Run(EventTriggerType.PointerDown, eventData);
    public virtual void OnPointerUp(PointerEventData eventData) => Run(EventTriggerType.PointerUp, eventData);
    public virtual void OnPointerClick(PointerEventData eventData) => Run(EventTriggerType.PointerClick, eventData);
    public virtual void OnDrag(PointerEventData eventData) => Run(EventTriggerType.Drag, eventData);
    public virtual void OnDrop(PointerEventData eventData) => Run(EventTriggerType.Drop, eventData);
    public virtual void OnScroll(PointerEventData eventData) => Run(EventTriggerType.Scroll, eventData);
    public virtual void OnUpdateSelected(BaseEventData eventData) => Run(EventTriggerType.UpdateSelected, eventData);
    public virtual void OnSelect(BaseEventData eventData) => Run(EventTriggerType.Select, eventData);
    public virtual void OnDeselect(BaseEventData eventData) => Run(EventTriggerType.Deselect, eventData);
    public virtual void OnInitializePotentialDrag(PointerEventData eventData) => Run(EventTriggerType.InitializePotentialDrag, eventData);
    public virtual void OnBeginDrag(PointerEventData eventData) => Run(EventTriggerType.BeginDrag, eventData);
    public virtual void OnEndDrag(PointerEventData eventData) => Run(EventTriggerType.EndDrag, eventData);

    protected internal override void OnCloned(Component original) =>
        triggers = triggers.Select(e => new Entry { eventID = e.eventID, callback = e.callback.Clone() }).ToList();
}
