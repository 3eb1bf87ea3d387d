/*
 * Holds a float curve as an array of keyframes kept sorted by time, which the search in Evaluate
 * relies on. The constructor, AddKey and FromModes each sort; FromModes also works out tangents
 * from the neighbouring keys before it builds the curve. Evaluate folds a time outside the keys
 * back inside through Wrap, finds the two keys around it and leaves the interpolation to Segment.
 * An infinite tangent is the signal between FromModes and Segment for a step that holds its value.
 */
using GameHall.Engine.Scene;

namespace GameHall.Engine.Animation;

/// <summary>
/// A float curve over time made of keyframes: constant, linear or cubic Hermite between keys, clamped,
/// looped or mirrored outside them. Evaluation does not allocate. Also an asset of its own (".curve").
/// </summary>
[ScriptVisible("Engine.AnimationCurve")]
public sealed class AnimationCurve : EngineObject
{
    private Keyframe[] _keys;

    public AnimationCurve(IEnumerable<Keyframe> keys, string name = "")
    {
        // OrderBy is stable, so keys that share a time keep the order they were given in.
        _keys = [.. keys.OrderBy(k => k.time)];
        this.name = name;
    }

    public AnimationCurve()
        : this([])
    {
    }

    /// <summary>
    /// A view of the present array; AddKey swaps in a new array, so a span taken earlier still
    /// shows the old keys.
    /// </summary>
    public ReadOnlySpan<Keyframe> Keys => _keys;

    /// <summary>
    /// The number of keys, not seconds; Duration gives the time.
    /// </summary>
    [ScriptVisible] public int length => _keys.Length;

    [ScriptVisible] public CurveWrap preWrapMode { get; set; }

    [ScriptVisible] public CurveWrap postWrapMode { get; set; }

    /// <summary>Time of the last key; 0 without keys.</summary>
    public float Duration => _keys.Length == 0 ? 0 : _keys[^1].time;

    /// <summary>A key by index (script access); the default key outside the list.</summary>
    [ScriptVisible]
    public Keyframe GetKey(int index) => (uint)index < (uint)_keys.Length ? _keys[index] : default;

    [ScriptVisible]
    public void AddKey(float time, float value)
    {
        // Only the new key is built here: the tangents of its neighbours stay as they were.
        _keys = [.. _keys.Append(new Keyframe(time, value)).OrderBy(k => k.time)];
    }

    /// <summary>Builds slopes from modes, one per key; keys whose mode is <see cref="TangentMode.Free"/> keep theirs.</summary>
    public static AnimationCurve FromModes(IReadOnlyList<(Keyframe Key, TangentMode Mode)> keys, string name = "")
    {
        var sorted = keys.OrderBy(k => k.Key.time).ToArray();
        var result = new Keyframe[sorted.Length];
        for (var i = 0; i < sorted.Length; i++)
        {
            var (key, mode) = sorted[i];
            // NaN marks a missing neighbour at either end. For keys (0,0), (1,2), (3,2) the middle
            // one has left 2 and right 0, so Smooth gives it slope 1, while Linear gives 2 in and
            // 0 out.
            var left = i > 0 ? Slope(sorted[i - 1].Key, key) : float.NaN;
            var right = i + 1 < sorted.Length ? Slope(key, sorted[i + 1].Key) : float.NaN;
            result[i] = mode switch
            {
                TangentMode.Constant => key with { inTangent = OrOther(left, right), outTangent = float.PositiveInfinity },
                TangentMode.Linear => key with { inTangent = OrOther(left, right), outTangent = OrOther(right, left) },
                TangentMode.Smooth => key with { inTangent = Mean(left, right), outTangent = Mean(left, right) },
                _ => key,
            };
        }
        return new AnimationCurve(result, name);
    }

    private static float Slope(Keyframe a, Keyframe b) => b.time > a.time ? (b.value - a.value) / (b.time - a.time) : 0;

    private static float OrOther(float a, float b) => float.IsNaN(a) ? (float.IsNaN(b) ? 0 : b) : a;

    /// <summary>
    /// An end key takes the slope of its one neighbour, and a lone key gets 0.
    /// </summary>
    private static float Mean(float a, float b) => float.IsNaN(a) ? OrOther(b, 0) : float.IsNaN(b) ? a : (a + b) / 2;

    /// <summary>The curve's value at <paramref name="time"/>.</summary>
    [ScriptVisible]
    public float Evaluate(float time)
    {
        var keys = _keys;
        if (keys.Length == 0)
            return 0;
        if (keys.Length == 1)
            return keys[0].value;
        var first = keys[0].time;
        var last = keys[^1].time;
        var span = last - first;
        // Clamp returns the time unchanged, still outside the keys, and the two checks below then
        // give the edge value.
        if (time < first)
            time = Wrap(time, first, span, preWrapMode);
        else if (time > last)
            time = Wrap(time, first, span, postWrapMode);
        if (time <= first)
            return keys[0].value;
        if (time >= last)
            return keys[^1].value;

        // The segment whose left key is the last one at or before the time.
        int lo = 0, hi = keys.Length - 1;
        while (hi - lo > 1)
        {
            var mid = (lo + hi) >> 1;
            if (keys[mid].time <= time)
                lo = mid;
            else
                hi = mid;
        }
        return Segment(keys[lo], keys[hi], time);
    }

    private static float Wrap(float time, float first, float span, CurveWrap mode)
    {
        if (span <= 0 || mode == CurveWrap.Clamp)
            return time;
        // With keys from 1 to 3, time 4.5 has offset 3.5: Loop gives 2.5, the mirrored mode 1.5.
        // Floor rounds down, so times before the first key fold correctly too: time 0 loops to 2.
        var offset = time - first;
        if (mode == CurveWrap.Loop)
            return first + (offset - span * MathF.Floor(offset / span));
        var period = offset - 2 * span * MathF.Floor(offset / (2 * span));
        return first + (period <= span ? period : 2 * span - period);
    }

    private static float Segment(Keyframe a, Keyframe b, float time)
    {
        // Must come before the blend, where an infinite slope would spoil the sum.
        if (float.IsInfinity(a.outTangent) || float.IsInfinity(b.inTangent))
            return a.value;
        var dt = b.time - a.time;
        if (dt <= 0)
            return b.value;
        var t = (time - a.time) / dt;
        var t2 = t * t;
        var t3 = t2 * t;
        var h00 = 2 * t3 - 3 * t2 + 1;
        var h10 = t3 - 2 * t2 + t;
        var h01 = -2 * t3 + 3 * t2;
        var h11 = t3 - t2;
        // Slopes are per unit of time but t runs from 0 to 1 over the segment, hence the factor
        // dt.
        return h00 * a.value + h10 * dt * a.outTangent + h01 * b.value + h11 * dt * b.inTangent;
    }
}
