using GameHall.Engine.Graphics;
using GameHall.Engine.Scene;

namespace GameHall.Engine.Animation;

/// <summary>
/// An event inside a clip: at <see cref="Time"/> seconds the animator calls the method <see cref="Function"/>
/// on the components of its node, with the parameter that method takes (text, number, integer or object).
/// </summary>
public sealed record AnimationEvent(float Time, string Function, string StringParameter = "", float FloatParameter = 0, int IntParameter = 0)
{
    public EngineObject? ObjectParameter { get; init; }
}

/// <summary>A curve driving one float property of the node at <see cref="Path"/> ("" is the animated node itself).</summary>
public sealed record FloatBinding(string Path, AnimatedProperty Property, AnimationCurve Curve);

/// <summary>A sprite key: from <see cref="Time"/> on, the node shows <see cref="Sprite"/>.</summary>
public readonly record struct SpriteKey(float Time, Sprite? Sprite);

/// <summary>Sprite keys for the UI image or sprite renderer of the node at <see cref="Path"/>.</summary>
public sealed record SpriteBinding(string Path, IReadOnlyList<SpriteKey> Keys)
{
    /// <summary>The sprite shown at <paramref name="time"/>: the last key at or before it (the first before all).</summary>
    public Sprite? At(float time)
    {
        var keys = Keys;
        if (keys.Count == 0)
            return null;
        int lo = 0, hi = keys.Count - 1;
        if (time < keys[0].Time)
            return keys[0].Sprite;
        while (lo < hi)
        {
            var mid = (lo + hi + 1) >> 1;
            if (keys[mid].Time <= time)
                lo = mid;
            else
                hi = mid - 1;
        }
        return keys[lo].Sprite;
    }
}

/// <summary>
/// A keyframed animation of a node tree: float curves on node paths (position, rotation, scale, colour,
/// active), sprite keys, a frame rate, looping and events. An animator plays it; <see cref="SampleAnimation"/>
/// poses a tree at any time directly.
/// </summary>
[ScriptVisible("Engine.AnimationClip")]
public sealed class AnimationClip : EngineObject
{
    private float? _length;

    public AnimationClip(string name, IReadOnlyList<FloatBinding> curves, IReadOnlyList<SpriteBinding> sprites, float frameRate, bool loop, float? length = null)
    {
        this.name = name;
        Curves = curves;
        Sprites = sprites;
        this.frameRate = frameRate;
        isLooping = loop;
        _length = length;
    }

    /// <summary>A sprite-frame clip: the frames shown one after another on the animated node itself.</summary>
    public AnimationClip(string name, IReadOnlyList<Sprite> frames, float frameRate, bool loop)
        : this(name, [], frames.Count == 0 ? [] : [FrameBinding(frames, frameRate)], frameRate, loop,
            frameRate > 0 ? frames.Count / frameRate : 0)
    {
    }

    public IReadOnlyList<FloatBinding> Curves { get; }

    public IReadOnlyList<SpriteBinding> Sprites { get; }

    /// <summary>The sprites of the first sprite binding, in key order (a frame clip's frames).</summary>
    public IReadOnlyList<Sprite> Frames => Sprites.Count == 0 ? [] : [.. Sprites[0].Keys.Where(k => k.Sprite is not null).Select(k => k.Sprite!)];

    [ScriptVisible] public float frameRate { get; }

    [ScriptVisible] public bool isLooping { get; }

    /// <summary>Seconds; given by the clip file or else the time of its last key.</summary>
    [ScriptVisible]
    public float length
    {
        get
        {
            if (_length is { } fixedLength)
                return fixedLength;
            var end = 0f;
            foreach (var c in Curves)
                end = Math.Max(end, c.Curve.Duration);
            foreach (var s in Sprites)
                if (s.Keys.Count > 0)
                    end = Math.Max(end, s.Keys[^1].Time);
            _length = end;
            return end;
        }
    }

    /// <summary>True when the clip animates nothing (events alone do not count).</summary>
    [ScriptVisible] public bool empty => Curves.Count == 0 && Sprites.Count == 0;

    /// <summary>Events in the order they were added; the animator fires them by time.</summary>
    public List<AnimationEvent> Events { get; } = [];

    /// <summary>The same curves, keys and events under another name (an animator plays clips by name).</summary>
    public AnimationClip Renamed(string newName)
    {
        var copy = new AnimationClip(newName, Curves, Sprites, frameRate, isLooping, _length);
        copy.Events.AddRange(Events);
        return copy;
    }

    /// <summary>Poses <paramref name="root"/> (and the nodes on the clip's paths below it) as at <paramref name="time"/>.</summary>
    [ScriptVisible]
    public void SampleAnimation(Node root, float time)
    {
        var targets = ClipTargets.Resolve(this, root);
        targets.Apply(this, time);
    }

    private static SpriteBinding FrameBinding(IReadOnlyList<Sprite> frames, float frameRate)
    {
        var keys = new SpriteKey[frames.Count];
        for (var i = 0; i < keys.Length; i++)
            keys[i] = new SpriteKey(frameRate > 0 ? i / frameRate : 0, frames[i]);
        return new SpriteBinding("", keys);
    }
}
