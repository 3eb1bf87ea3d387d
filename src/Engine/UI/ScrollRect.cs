/*
 * Scrolls a content rectangle by changing its anchoredPosition, from three sources: pointer drags,
 * the wheel, and the coasting or spring-back done in LateUpdate. Overshoot measures how far the
 * content lies outside its limits, and each source uses it according to the movement type. While a
 * drag lasts, LateUpdate estimates the velocity that carries the content on after release. The
 * sources end in ReportIfMoved, which compares the normalized position with the last one reported
 * and raises onValueChanged when it differs.
 */
using System.Numerics;
using GameHall.Engine.Scene;
using GameHall.Engine.UI.Events;

namespace GameHall.Engine.UI;

[ScriptVisible("Engine.MovementType")]
public enum MovementType
{
    Unrestricted = 0,
    Elastic = 1,
    Clamped = 2,
}

/// <summary>
/// Moves its content inside a viewport by dragging (with inertia after release) and by the wheel. The
/// content never leaves the viewport in clamped mode and springs back in elastic mode. The scroll position
/// is reported as a 2D vector from 0 to 1: x 0 at the left edge, y 1 at the top.
/// </summary>
[ScriptVisible("Engine.ScrollRect")]
public sealed class ScrollRect : Component, IInitializePotentialDragHandler, IBeginDragHandler, IDragHandler,
    IEndDragHandler, IScrollHandler
{
    /// <summary>
    /// Common reference for the view and content rectangles, so that their edges can be subtracted
    /// from each other.
    /// </summary>
    private static readonly Rect CanvasRect = new(0, 0, DesignCanvas.Width, DesignCanvas.Height);
    private Vector2 _pointerStart;
    private Vector2 _contentStart;
    private Vector2 _prevPosition;
    /// <summary>
    /// NaN marks that nothing has been reported yet; the first position is then stored without
    /// raising the event.
    /// </summary>
    private Vector2 _lastReported = new(float.NaN, float.NaN);
    private bool _dragging;

    [ScriptVisible] public RectTransform? content { get; set; }

    /// <value>The visible area; the scroll view's own rectangle when not set.</value>
    [ScriptVisible] public RectTransform? viewport { get; set; }

    [ScriptVisible] public bool horizontal { get; set; } = true;

    [ScriptVisible] public bool vertical { get; set; } = true;

    [ScriptVisible] public MovementType movementType { get; set; } = MovementType.Clamped;

    /// <value>How far elastic content can be pulled past its edge, as a fraction of the view; 0.1 by default.</value>
    [ScriptVisible] public float elasticity { get; set; } = 0.1f;

    [ScriptVisible] public bool inertia { get; set; } = true;

    /// <value>Fraction of the speed left after one second of coasting; 0.135 by default.</value>
    [ScriptVisible] public float decelerationRate { get; set; } = 0.135f;

    /// <value>Design units moved per wheel notch; 20 by default.</value>
    [ScriptVisible] public float scrollSensitivity { get; set; } = 20;

    [ScriptVisible] public Vector2 velocity { get; set; }

    [ScriptVisible] public UIEvent<Vector2> onValueChanged { get; private set; } = new();

    protected override void Awake() => Node.EnsureRectTransform();

    private RectTransform View => viewport ?? Node.EnsureRectTransform();

    [ScriptVisible]
    public Vector2 normalizedPosition
    {
        // Divides the hidden part before the view by the whole hidden length. Content 500 high in
        // a view 200 high hides 300; with its top 60 above the view, y is 1 - 60 / 300 = 0.8. An
        // axis with nothing hidden gives its start value, which also avoids dividing by zero.
        get
        {
            if (content is null)
                return new Vector2(0, 1);
            var view = View.WorldRect(CanvasRect);
            var c = content.WorldRect(CanvasRect);
            var hiddenX = c.Width - view.Width;
            var hiddenY = c.Height - view.Height;
            var x = hiddenX > 0.001f ? (view.X - c.X) / hiddenX : 0;
            var y = hiddenY > 0.001f ? 1 - (view.Y - c.Y) / hiddenY : 1;
            return new Vector2(x, y);
        }
        // Inverts the getter: y 0.8 with 300 hidden puts the content's top 60 above the view. An
        // axis whose content fits is left where it is, and the value is not clamped to 0..1.
        set
        {
            if (content is null)
                return;
            var view = View.WorldRect(CanvasRect);
            var c = content.WorldRect(CanvasRect);
            var offset = Vector2.Zero;
            var hiddenX = c.Width - view.Width;
            var hiddenY = c.Height - view.Height;
            if (hiddenX > 0)
                offset.X = view.X - value.X * hiddenX - c.X;
            if (hiddenY > 0)
                offset.Y = view.Y - (1 - value.Y) * hiddenY - c.Y;
            content.anchoredPosition += offset;
            ReportIfMoved();
        }
    }

    [ScriptVisible] public float horizontalNormalizedPosition { get => normalizedPosition.X; set => normalizedPosition = normalizedPosition with { X = value }; }

    [ScriptVisible] public float verticalNormalizedPosition { get => normalizedPosition.Y; set => normalizedPosition = normalizedPosition with { Y = value }; }

    [ScriptVisible] public void StopMovement() => velocity = Vector2.Zero;

    public void OnInitializePotentialDrag(PointerEventData eventData) => velocity = Vector2.Zero;

    public void OnBeginDrag(PointerEventData eventData)
    {
        if (eventData.button != PointerButton.Left || content is null)
            return;
        _dragging = true;
        _pointerStart = eventData.position;
        _contentStart = content.anchoredPosition;
        _prevPosition = content.anchoredPosition;
    }

    public void OnDrag(PointerEventData eventData)
    {
        if (!_dragging || content is null)
            return;
        // Measured from the start of the drag, not from the last event. After a clamped pull 50
        // past the edge, moving the pointer back 20 still leaves the content at the edge, so it
        // stays aligned with the grabbed point.
        var move = eventData.position - _pointerStart;
        if (!horizontal)
            move.X = 0;
        if (!vertical)
            move.Y = 0;
        content.anchoredPosition = _contentStart + move;
        var over = Overshoot();
        if (movementType == MovementType.Clamped)
            content.anchoredPosition += over;
        else if (movementType == MovementType.Elastic && over != Vector2.Zero)
            content.anchoredPosition += over - Rubber(over);
        ReportIfMoved();
    }

    public void OnEndDrag(PointerEventData eventData)
    {
        if (eventData.button == PointerButton.Left)
            _dragging = false;
    }

    public void OnScroll(PointerEventData eventData)
    {
        if (content is null)
            return;
        var d = eventData.scrollDelta * scrollSensitivity;
        // With one axis only, the wheel drives that axis.
        if (!vertical && horizontal && d.X == 0)
            d.X = d.Y;
        // Horizontal movement runs against the wheel delta and vertical movement with it. The
        // overshoot is then removed in elastic mode as well, so the wheel cannot pull content past
        // the edge.
        var move = new Vector2(horizontal ? -d.X : 0, vertical ? d.Y : 0);
        content.anchoredPosition += move;
        if (movementType != MovementType.Unrestricted)
            content.anchoredPosition += Overshoot();
        ReportIfMoved();
    }

    protected override void LateUpdate()
    {
        if (content is null)
            return;
        var dt = Engine.Time.UnscaledDeltaTime;
        if (_dragging)
        {
            // Blends the speed of this frame into the running one; a frame of 0.016 s has a weight
            // of 0.16, capped at 1 for long frames. Holding the pointer still lets the velocity
            // fade before release.
            if (dt > 0 && inertia)
                velocity = Vector2.Lerp(velocity, (content.anchoredPosition - _prevPosition) / dt, Math.Min(1, dt * 10));
        }
        else if (dt > 0)
        {
            var over = movementType == MovementType.Unrestricted ? Vector2.Zero : Overshoot();
            var v = velocity;
            var pos = content.anchoredPosition;
            if (movementType == MovementType.Elastic && over != Vector2.Zero)
            {
                // Spring back to the edge in about a fifth of a second.
                pos += over * Math.Min(1, dt * 8);
                // Within half a unit of the edge, adds the rest of the distance so that the spring
                // ends exactly there.
                if (over.LengthSquared() < 0.25f)
                    pos += over - over * Math.Min(1, dt * 8);
                v = Vector2.Zero;
            }
            else if (inertia && v != Vector2.Zero)
            {
                // The power of dt makes the slowdown independent of frame rate: at 0.135, a speed
                // of 1000 falls to about 367 after half a second and 135 after one. Below 1 unit
                // per second it stops.
                v *= MathF.Pow(decelerationRate, dt);
                if (v.LengthSquared() < 1)
                    v = Vector2.Zero;
                pos += v * dt;
            }
            else
            {
                v = Vector2.Zero;
            }
            if (!horizontal)
                v.X = 0;
            if (!vertical)
                v.Y = 0;
            if (pos != content.anchoredPosition)
                content.anchoredPosition = pos;
            if (movementType == MovementType.Clamped)
            {
                // Measured again after the move above. Speed is cleared just on the axis that hit
                // its edge, so the other one can coast on.
                var clamp = Overshoot();
                if (clamp != Vector2.Zero)
                {
                    content.anchoredPosition += clamp;
                    if (clamp.X != 0)
                        v.X = 0;
                    if (clamp.Y != 0)
                        v.Y = 0;
                }
            }
            velocity = v;
        }
        _prevPosition = content.anchoredPosition;
        ReportIfMoved();
    }

    /// <summary>
    /// Softens a pull so that it grows ever more slowly and stays below the size passed to R. With
    /// elasticity 0.1 that size is the view's own side: in a view 200 long, a pull of 100 becomes
    /// about 43.
    /// </summary>
    private Vector2 Rubber(Vector2 over)
    {
        var view = View.WorldRect(CanvasRect);
        static float R(float o, float size) => size <= 0 ? 0 : (1 - 1 / (Math.Abs(o) * 0.55f / size + 1)) * size * Math.Sign(o);
        return new Vector2(R(over.X, view.Width * elasticity * 10), R(over.Y, view.Height * elasticity * 10));
    }

    /// <summary>The move that brings the content back inside the view (zero when it is inside).</summary>
    public Vector2 Overshoot()
    {
        if (content is null)
            return Vector2.Zero;
        var view = View.WorldRect(CanvasRect);
        var c = content.WorldRect(CanvasRect);
        return new Vector2(horizontal ? Axis(c.X, c.Width, view.X, view.Width) : 0,
            vertical ? Axis(c.Y, c.Height, view.Y, view.Height) : 0);
    }

    // Content larger than the view must cover it; smaller content stays at the start (left or top) edge.
    private static float Axis(float cMin, float cSize, float vMin, float vSize)
    {
        // For a view from 0 to 200: content 500 long starting at 30 returns -30, and starting at
        // -320 it ends at 180 and returns 20.
        if (cSize <= vSize)
            return vMin - cMin;
        if (cMin > vMin)
            return vMin - cMin;
        if (cMin + cSize < vMin + vSize)
            return vMin + vSize - (cMin + cSize);
        return 0;
    }

    private void ReportIfMoved()
    {
        var now = normalizedPosition;
        if (now == _lastReported)
            return;
        var first = float.IsNaN(_lastReported.X);
        _lastReported = now;
        if (!first)
            onValueChanged.Invoke(now);
    }

    protected internal override void OnCloned(Component original)
    {
        onValueChanged = onValueChanged.Clone();
        // Makes the copy's first report silent, like that of a new component.
        _lastReported = new Vector2(float.NaN, float.NaN);
    }
}
