/*
 * Holds a number within a range and mirrors it in the anchors of a fill and a handle. Pointer
 * presses and drags become a fraction of the track, then a value through normalizedValue, and end
 * in Set. Set limits and rounds the value, updates the anchors and, if asked, raises
 * onValueChanged. Changes to the range or to wholeNumbers take the same path without notifying.
 */
using System.Numerics;
using GameHall.Engine.Scene;
using GameHall.Engine.UI.Events;

namespace GameHall.Engine.UI;

[ScriptVisible("Engine.SliderDirection")]
public enum SliderDirection
{
    LeftToRight = 0,
    RightToLeft = 1,
    BottomToTop = 2,
    TopToBottom = 3,
}

/// <summary>
/// A value between a minimum and a maximum, shown by a fill rectangle and a handle placed by their anchors;
/// pressing or dragging on the slider sets the value from the pointer.
/// </summary>
[ScriptVisible("Engine.Slider")]
public sealed class Slider : Selectable, IInitializePotentialDragHandler, IDragHandler
{
    private float _value;
    private float _minValue;
    private float _maxValue = 1;
    private bool _wholeNumbers;

    [ScriptVisible] public RectTransform? fillRect { get; set; }

    [ScriptVisible] public RectTransform? handleRect { get; set; }

    [ScriptVisible] public SliderDirection direction { get; set; }

    [ScriptVisible] public UIEvent<float> onValueChanged { get; private set; } = new();

    [ScriptVisible] public float minValue { get => _minValue; set { _minValue = value; Set(_value, false); } }

    [ScriptVisible] public float maxValue { get => _maxValue; set { _maxValue = value; Set(_value, false); } }

    [ScriptVisible] public bool wholeNumbers { get => _wholeNumbers; set { _wholeNumbers = value; Set(_value, false); } }

    [ScriptVisible] public float value { get => _value; set => Set(value, true); }

    [ScriptVisible]
    public float normalizedValue
    {
        // An empty range gives 0 instead of dividing by zero. A reversed range works too: minimum
        // 10, maximum 0 and value 2.5 give -7.5 / -10 = 0.75.
        get => _maxValue == _minValue ? 0 : (_value - _minValue) / (_maxValue - _minValue);
        // Goes through the value property, so listeners are notified; in a range of 0 to 10, 0.3
        // sets 3.
        set => this.value = _minValue + (_maxValue - _minValue) * value;
    }

    [ScriptVisible] public void SetValueWithoutNotify(float input) => Set(input, false);

    protected override void OnEnable()
    {
        base.OnEnable();
        UpdateVisuals();
    }

    private void Set(float input, bool notify)
    {
        // The limits are sorted because Math.Clamp throws when the lower one exceeds the upper,
        // which can happen while a script sets the two one after the other.
        var lo = Math.Min(_minValue, _maxValue);
        var hi = Math.Max(_minValue, _maxValue);
        var v = Math.Clamp(input, lo, hi);
        if (_wholeNumbers)
            v = MathF.Round(v);
        // The visuals are refreshed even for an equal value, since the range may have changed:
        // value 0.5 moves from fraction 0.5 to 0.25 when the maximum goes from 1 to 2.
        if (v == _value)
        {
            UpdateVisuals();
            return;
        }
        _value = v;
        UpdateVisuals();
        if (notify)
            onValueChanged.Invoke(v);
    }

    private bool Reversed => direction is SliderDirection.RightToLeft or SliderDirection.BottomToTop;

    private bool Vertical => direction is SliderDirection.BottomToTop or SliderDirection.TopToBottom;

    private void UpdateVisuals()
    {
        var n = normalizedValue;
        var axis = Vertical ? 1 : 0;
        if (fillRect is not null && !fillRect.Node.IsDestroyed)
        {
            // The fill spans the whole parent except along the slider's axis. At a fraction of
            // 0.25 it covers 0 to 0.25, or 0.75 to 1 when reversed.
            var min = Vector2.Zero;
            var max = Vector2.One;
            if (Reversed)
                SetAxis(ref min, axis, 1 - n);
            else
                SetAxis(ref max, axis, n);
            fillRect.anchorMin = min;
            fillRect.anchorMax = max;
        }
        if (handleRect is not null && !handleRect.Node.IsDestroyed)
        {
            // Starts from the handle's present anchors, so those across the slider's axis are
            // kept.
            var min = handleRect.anchorMin;
            var max = handleRect.anchorMax;
            var at = Reversed ? 1 - n : n;
            SetAxis(ref min, axis, at);
            SetAxis(ref max, axis, at);
            handleRect.anchorMin = min;
            handleRect.anchorMax = max;
        }
    }

    private static void SetAxis(ref Vector2 v, int axis, float value)
    {
        if (axis == 0)
            v.X = value;
        else
            v.Y = value;
    }

    public override void OnPointerDown(PointerEventData eventData)
    {
        base.OnPointerDown(eventData);
        if (eventData.button == PointerButton.Left && IsInteractable())
            SetFromPointer(eventData.position);
    }

    public void OnInitializePotentialDrag(PointerEventData eventData)
    {
    }

    public void OnDrag(PointerEventData eventData)
    {
        if (eventData.button == PointerButton.Left && IsInteractable())
            SetFromPointer(eventData.position);
    }

    private void SetFromPointer(Vector2 position)
    {
        // Anchors are fractions of the parent's rectangle, so the pointer is measured against that
        // same rectangle; without a fill or handle parent the slider's own is used.
        var track = (fillRect?.Node.Parent ?? handleRect?.Node.Parent ?? Node).RectTransform ?? Node.EnsureRectTransform();
        var r = track.WorldRect(new Rect(0, 0, DesignCanvas.Width, DesignCanvas.Height));
        float t;
        if (Vertical)
            t = r.Height <= 0 ? 0 : (position.Y - r.Y) / r.Height;
        else
            t = r.Width <= 0 ? 0 : (position.X - r.X) / r.Width;
        // A pointer dragged beyond the track gives the nearest end. With a track from 100 to 300,
        // a pointer at 150 gives 0.25, or 0.75 when reversed.
        t = Math.Clamp(t, 0, 1);
        // Canvas y grows downwards, so "bottom to top" and "right to left" both count from the far edge.
        if (Reversed)
            t = 1 - t;
        normalizedValue = t;
    }

    /// <summary>
    /// Gives the copy its own event object in place of the one it shares with the original.
    /// </summary>
    protected internal override void OnCloned(Component original) => onValueChanged = onValueChanged.Clone();
}
