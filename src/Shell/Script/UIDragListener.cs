using GameHall.Engine.Scene;
using GameHall.Engine.UI.Events;

namespace GameHall.Shell.Script;

/// <summary>Calls its slots on begin drag, drag and end drag, and tells a linked click listener when a drag is under way.</summary>
public sealed class UIDragListener : Component, IBeginDragHandler, IDragHandler, IEndDragHandler
{
    public Action<PointerEventData>? onDrag;
    public Action<PointerEventData>? onBeginDrag;
    public Action<PointerEventData>? onEndDrag;
    public bool isDrag;

    public bool GetIsDraging() => isDrag;

    public void SetOnDrag(Action<PointerEventData>? func) => onDrag = func;

    public void SetOnBeginDrag(Action<PointerEventData>? func) => onBeginDrag = func;

    public void SetOnEndDrag(Action<PointerEventData>? func) => onEndDrag = func;

    public void OnBeginDrag(PointerEventData eventData)
    {
        onBeginDrag?.Invoke(eventData);
        isDrag = true;
    }

    public void OnDrag(PointerEventData eventData) => onDrag?.Invoke(eventData);

    public void OnEndDrag(PointerEventData eventData)
    {
        onEndDrag?.Invoke(eventData);
        isDrag = false;
    }
}
