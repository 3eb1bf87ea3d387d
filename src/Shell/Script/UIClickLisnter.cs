/*
 * Forwards pointer and selection events on a node to replaceable callback slots, adding two timed
 * behaviours. Clicks go straight out in plain mode; in double-click mode the first one starts a
 * task that reports it later, unless a second click stops that task. Long presses are reported as
 * phase 1 on press, phase 2 repeatedly from Update while held, and phase 3 on release. Click
 * waiting lives in m_firstTime, m_secondTime and corObj, press state in mDownTime and isPress.
 */
using System.Collections;
using System.Numerics;
using GameHall.Engine.Scene;
using GameHall.Engine.Tasks;
using GameHall.Engine.UI.Events;

namespace GameHall.Shell.Script;

/// <summary>
/// Turns pointer events on its node into click, double-click, press, long-press, enter, exit, select and drop
/// calls. With a double-click slot set (and not shielded) a lone click is reported only once the
/// double-click interval has passed, and a second click within it becomes one double click.
/// </summary>
public sealed class UIClickLisnter : Component, IPointerClickHandler, IPointerDownHandler, IPointerUpHandler,
    IPointerEnterHandler, IPointerExitHandler, ISelectHandler, IUpdateSelectedHandler, IDropHandler
{
    public Action<Vector2>? onClickPoint;
    public Action<Node>? onClick;
    public Action<Node>? onDoubleClick;
    public Action<PointerEventData>? onDown;
    public Action<Node>? onEnter;
    public Action<Node>? onExit;
    public Action<PointerEventData>? onUp;
    public Action<Node>? onSelect;
    public Action<Node>? onUpdateSelect;
    public Action<PointerEventData>? onDrop;
    public Action<Node, bool>? onPress;
    public Action<Node, int>? onLongPress;

    /// <value>Longest time between the two clicks of a double click, milliseconds; 400 by default.</value>
    public int doubleClickInterval = 400;

    /// <value>Repeat period of long-press phase 2, milliseconds; 1000 by default.</value>
    public float longPressInterval = 1000f;

    /// <summary>
    /// The task waiting to report a lone click; null when no click is pending.
    /// </summary>
    public FrameTask? corObj;

    /// <value>Set in the node template: never use double-click mode.</value>
    public bool shieldDoubleClick;

    public UIDragListener? dragListner;
    public DateTime m_firstTime;
    public DateTime m_secondTime;
    /// <summary>
    /// isPress starts true, so this huge start value is what keeps Update from reporting phase 2
    /// before the first press: now minus it is far below any interval.
    /// </summary>
    public float mDownTime = float.MaxValue;
    public bool isPress = true;

    public void SetOnClick(Action<Node>? func) => onClick = func;

    public void SetOnClickPoint(Action<Vector2>? func) => onClickPoint = func;

    public void SetOnDoubleClick(Action<Node>? func, int intervalTime)
    {
        onDoubleClick = func;
        doubleClickInterval = intervalTime;
    }

    public void SetOnDown(Action<PointerEventData>? func) => onDown = func;

    public void SetOnEnter(Action<Node>? func) => onEnter = func;

    public void SetOnExit(Action<Node>? func) => onExit = func;

    public void SetOnUp(Action<PointerEventData>? func) => onUp = func;

    public void SetOnSelect(Action<Node>? func) => onSelect = func;

    public void SetOnUpdateSelect(Action<Node>? func) => onUpdateSelect = func;

    public void SetOnDrop(Action<PointerEventData>? func) => onDrop = func;

    public void SetOnPress(Action<Node, bool>? func) => onPress = func;

    public void SetOnLongPress(Action<Node, int>? func, float interval)
    {
        onLongPress = func;
        longPressInterval = interval;
    }

    public void SetDragListener(UIDragListener? listener) => dragListner = listener;

    private float GameTime => (float)Engine.Time.Time;

    private DateTime LocalNow => Engine.Clock.GetLocalNow().DateTime;

    public void OnPointerClick(PointerEventData eventData)
    {
        // A click that arrives while the linked listener still has its drag flag set is dropped,
        // so dragging does not also count as clicking.
        if (dragListner is { IsDestroyed: false } drag && drag.GetIsDraging())
            return;
        if (onDoubleClick is null || shieldDoubleClick)
        {
            // onClick takes precedence; onClickPoint gets the position only when onClick is empty,
            // and only in this plain mode.
            if (onClick is not null)
                onClick(Node);
            else
                onClickPoint?.Invoke(eventData.position);
            return;
        }
        // A default time means no click is waiting. The two times serve only as flags and are not
        // subtracted; the task's expiry decides. With 400 ms, a second click at 300 ms finds the
        // first still pending and makes a double click, while one at 500 ms normally finds it
        // cleared and starts a new wait.
        if (m_firstTime == default)
        {
            m_firstTime = LocalNow;
            corObj = StartTask(ResetAfterInterval());
        }
        else
        {
            m_secondTime = LocalNow;
            // Without this stop the pending task would report a lone click as well as the double
            // click.
            StopTask(corObj);
            corObj = null;
        }
        if (m_firstTime != default && m_secondTime != default)
        {
            // Cleared before the callback so that the next click counts as a first one, even if
            // the callback throws.
            m_firstTime = m_secondTime = default;
            onDoubleClick(Node);
        }
    }

    private IEnumerator ResetAfterInterval()
    {
        // The wait takes seconds, so 400 ms becomes 0.4.
        yield return new WaitForSeconds(doubleClickInterval / 1000f);
        m_firstTime = m_secondTime = default;
        corObj = null;
        // The slot is read only now, so a handler replaced during the wait receives the click.
        onClick?.Invoke(Node);
    }

    public void OnPointerDown(PointerEventData eventData)
    {
        onDown?.Invoke(eventData);
        onPress?.Invoke(Node, true);
        if (onLongPress is not null)
        {
            mDownTime = GameTime;
            isPress = true;
            onLongPress(Node, 1);
        }
    }

    protected override void Update()
    {
        if (!isPress || onLongPress is null)
            return;
        var now = GameTime;
        // Game time is in seconds and the interval in milliseconds. For a press at 5.0 s and an
        // interval of 1000, a frame at 6.02 s gives 1020 and reports phase 2. The next period
        // counts from that frame, so late frames push later repeats back instead of bunching them.
        if ((now - mDownTime) * 1000f > longPressInterval)
        {
            mDownTime = now;
            onLongPress(Node, 2);
        }
    }

    public void OnPointerUp(PointerEventData eventData)
    {
        onUp?.Invoke(eventData);
        onPress?.Invoke(Node, false);
        if (onLongPress is not null)
        {
            // Stops the repeats before phase 3 is reported. Phase 3 comes after short presses too,
            // even when phase 2 was never reached.
            isPress = false;
            onLongPress(Node, 3);
        }
    }

    public void OnPointerEnter(PointerEventData eventData) => onEnter?.Invoke(Node);

    public void OnPointerExit(PointerEventData eventData) => onExit?.Invoke(Node);

    public void OnSelect(BaseEventData eventData) => onSelect?.Invoke(Node);

    public void OnUpdateSelected(BaseEventData eventData) => onUpdateSelect?.Invoke(Node);

    public void OnDrop(PointerEventData eventData) => onDrop?.Invoke(eventData);
}
