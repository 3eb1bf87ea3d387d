using GameHall.Engine.Scene;
using GameHall.Engine.UI;
using GameHall.Engine.UI.Events;

namespace GameHall.Shell.Script;

/// <summary>Tells a long press from a click: a press held past the threshold raises the long-press event once and no click.</summary>
public sealed class LongPressOrClickEventTrigger : Component, IPointerDownHandler, IPointerUpHandler,
    IPointerExitHandler, IPointerClickHandler
{
    /// <value>Seconds a press must last to count as long; 1 by default.</value>
    public float durationThreshold = 1.0f;

    public UIEvent onLongPress = new();
    public UIEvent onClick = new();
    public bool isPointerDown;
    public bool longPressTriggered;
    public float timePressStarted;

    private float Now => (float)Engine.Time.Time;

    protected override void Update()
    {
        if (isPointerDown && !longPressTriggered && Now - timePressStarted > durationThreshold)
        {
            longPressTriggered = true;
            onLongPress.Invoke();
        }
    }

    public void OnPointerDown(PointerEventData eventData)
    {
        timePressStarted = Now;
        isPointerDown = true;
        longPressTriggered = false;
    }

    public void OnPointerUp(PointerEventData eventData) => isPointerDown = false;

    public void OnPointerExit(PointerEventData eventData) => isPointerDown = false;

    public void OnPointerClick(PointerEventData eventData)
    {
        if (!longPressTriggered)
            onClick.Invoke();
    }

    protected override void OnCloned(Component original)
    {
        onLongPress = onLongPress.Clone();
        onClick = onClick.Clone();
    }
}
