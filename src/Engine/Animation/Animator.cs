using GameHall.Engine.Scene;

namespace GameHall.Engine.Animation;

/// <summary>
/// Plays clips on its node's tree on game time: one clip at a time, with crossfades from the one before.
/// Each frame it advances by the scaled frame time × <see cref="speed"/> (nothing while the application is
/// paused or game time stands still), poses the tree and fires the clip's events that the step passed,
/// each exactly once per pass of the clip, in time order, also when one frame skips over several and
/// across a loop's wrap. Events go to the components of this node (see <see cref="AnimationEventReceivers"/>).
/// </summary>
/// <remarks>
/// Node templates set <see cref="clips"/>, <see cref="defaultClip"/>, <see cref="playAutomatically"/> and
/// <see cref="speed"/>. Paths of the clips are looked up once per clip; <see cref="Rebind"/> looks again after
/// the tree changed. Events fire only while time runs forwards.
/// </remarks>
[ScriptVisible("Engine.Animator")]
public sealed class Animator : Component
{
    /// <summary>
    /// The most passes of a looping clip whose events one step fires, the pass the step starts in counted: a
    /// long stall does not flood the receivers. The passes after those go by without their events.
    /// </summary>
    public const int MaxPassesPerStep = 64;

    private Dictionary<AnimationClip, ClipTargets> _targets = [];
    private State? _current;
    private State? _previous;
    private float _fadeDuration;
    private float _fadeElapsed;
    private int[] _fadeFrom = [];
    private float[] _fadeStart = [];
    private int _version;

    /// <summary>The clips this animator can play by name.</summary>
    [ScriptVisible] public AnimationClip[] clips { get; set; } = [];

    /// <summary>Clip started when the animator starts (with <see cref="playAutomatically"/>); none: the first clip.</summary>
    [ScriptVisible] public string defaultClip { get; set; } = "";

    [ScriptVisible] public bool playAutomatically { get; set; } = true;

    /// <summary>Multiplier of game time for this animator; 1 by default.</summary>
    [ScriptVisible] public float speed { get; set; } = 1;

    /// <summary>Runs on unscaled time instead of game time (menus that play while the game is slowed).</summary>
    [ScriptVisible] public bool unscaledTime { get; set; }

    /// <summary>Name of the clip playing (or fading in) now; "" when none.</summary>
    [ScriptVisible] public string currentClip => _current?.Clip.name ?? "";

    /// <summary>Seconds into the current clip's present pass.</summary>
    [ScriptVisible]
    public float time
    {
        get => _current is null ? 0 : LocalTime(_current.Clip, _current.Time);
        set
        {
            if (_current is not null)
                _current.Time = Math.Max(0, value);
        }
    }

    /// <summary>Passes completed plus the part of the present one (a non-looping clip stops at 1).</summary>
    [ScriptVisible]
    public float normalizedTime => _current is null || _current.Clip.length <= 0 ? 0
        : (float)(_current.Clip.isLooping ? _current.Time / _current.Clip.length : Math.Min(1, _current.Time / _current.Clip.length));

    /// <summary>True while a clip runs: looping, or not yet at its end.</summary>
    [ScriptVisible] public bool isPlaying => _current is { Finished: false };

    [ScriptVisible]
    public bool IsPlaying(string clipName) => _current is { Finished: false } s && s.Clip.name == clipName;

    [ScriptVisible]
    public AnimationClip? GetClip(string clipName)
    {
        foreach (var clip in clips)
            if (clip is not null && clip.name == clipName)
                return clip;
        return null;
    }

    /// <summary>Starts the clip of that name from its beginning, ending any crossfade; false when there is none.</summary>
    [ScriptVisible]
    public bool Play(string clipName)
    {
        var clip = GetClip(clipName);
        if (clip is null)
        {
            Logging.Log.Warning($"Animator on {Node.name}: no clip named {clipName}");
            return false;
        }
        PlayClip(clip);
        return true;
    }

    /// <summary>Starts <paramref name="clip"/> (which need not be among <see cref="clips"/>) from its beginning.</summary>
    [ScriptVisible]
    public void PlayClip(AnimationClip clip)
    {
        ArgumentNullException.ThrowIfNull(clip);
        _version++;
        _previous = null;
        _current = new State(clip, TargetsFor(clip));
    }

    /// <summary>Fades from the present pose into the clip over <paramref name="duration"/> seconds of animator time.</summary>
    [ScriptVisible]
    public bool CrossFade(string clipName, float duration)
    {
        var clip = GetClip(clipName);
        if (clip is null)
        {
            Logging.Log.Warning($"Animator on {Node.name}: no clip named {clipName}");
            return false;
        }
        if (_current is null || duration <= 0)
        {
            PlayClip(clip);
            return true;
        }
        _version++;
        _previous = _current;
        _current = new State(clip, TargetsFor(clip));
        _fadeDuration = duration;
        _fadeElapsed = 0;
        var curves = clip.Curves;
        _fadeFrom = new int[curves.Count];
        _fadeStart = new float[curves.Count];
        for (var i = 0; i < curves.Count; i++)
        {
            _fadeFrom[i] = IndexOf(_previous.Clip, curves[i]);
            _fadeStart[i] = _current.Targets.Read(i);
        }
        return true;
    }

    /// <summary>Stops playing; the tree keeps its last pose.</summary>
    [ScriptVisible]
    public void Stop()
    {
        _version++;
        _current = null;
        _previous = null;
    }

    /// <summary>Poses the tree as the named clip is at <paramref name="seconds"/>, without playing it or firing events.</summary>
    [ScriptVisible]
    public bool Sample(string clipName, float seconds)
    {
        var clip = GetClip(clipName);
        if (clip is null)
            return false;
        TargetsFor(clip).Apply(clip, LocalTime(clip, seconds));
        return true;
    }

    /// <summary>Forgets the looked-up paths, so nodes added or renamed since are found.</summary>
    [ScriptVisible]
    public void Rebind()
    {
        _targets.Clear();
        if (_current is not null)
            _current = _current with { Targets = TargetsFor(_current.Clip) };
        if (_previous is not null)
            _previous = _previous with { Targets = TargetsFor(_previous.Clip) };
    }

    /// <summary>A copy plays on its own tree: nothing looked up or playing is shared with the original.</summary>
    protected internal override void OnCloned(Component original)
    {
        _targets = [];
        _current = null;
        _previous = null;
        _fadeFrom = [];
        _fadeStart = [];
    }

    protected override void Start()
    {
        if (!playAutomatically || _current is not null || clips.Length == 0)
            return;
        var first = defaultClip.Length > 0 ? GetClip(defaultClip) : clips[0];
        if (first is not null)
            PlayClip(first);
    }

    protected override void Update()
    {
        if (_current is null || Engine.IsPaused)
            return;
        var dt = (unscaledTime ? Engine.Time.UnscaledDeltaTime : Engine.Time.DeltaTime) * speed;
        Advance(dt);
    }

    /// <summary>Moves the animation on by <paramref name="seconds"/> of animator time (what a frame does).</summary>
    public void Advance(float seconds)
    {
        var state = _current;
        if (state is null || state.Finished)
            return;
        var from = state.Time;
        var to = Math.Max(0, from + seconds);
        var clip = state.Clip;
        if (!clip.isLooping && to >= clip.length)
        {
            to = clip.length;
            state.Finished = true;
        }
        state.Time = to;
        if (_previous is not null)
        {
            _previous.Time = Math.Max(0, _previous.Time + seconds);
            _fadeElapsed += Math.Abs(seconds);
        }
        Pose();
        if (to > from)
            FireEvents(state, from, to);
    }

    private void Pose()
    {
        var state = _current!;
        var clip = state.Clip;
        var local = LocalTime(clip, state.Time);
        if (_previous is null)
        {
            state.Targets.Apply(clip, local);
            return;
        }
        var weight = Math.Clamp(_fadeElapsed / _fadeDuration, 0, 1);
        var before = _previous;
        var beforeLocal = LocalTime(before.Clip, before.Time);
        // The outgoing clip poses what only it animates; shared properties blend towards the incoming clip.
        before.Targets.Apply(before.Clip, beforeLocal);
        var curves = clip.Curves;
        for (var i = 0; i < curves.Count; i++)
        {
            var target = curves[i].Curve.Evaluate(local);
            var start = _fadeFrom[i] >= 0 ? before.Clip.Curves[_fadeFrom[i]].Curve.Evaluate(beforeLocal) : _fadeStart[i];
            var value = curves[i].Property == AnimatedProperty.Active ? (weight < 1 ? start : target) : start + (target - start) * weight;
            state.Targets.Write(i, curves[i].Property, value);
        }
        state.Targets.ApplySprites(clip, local);
        if (weight >= 1)
            _previous = null;
    }

    private void FireEvents(State state, double from, double to)
    {
        var clip = state.Clip;
        var events = state.SortedEvents();
        if (events.Length == 0)
            return;
        var length = clip.length;
        var version = _version;
        if (!clip.isLooping || length <= 0)
        {
            var end = Math.Min(to, length);
            FireRange(events, from, end, inclusiveEnd: to >= length, version);
            return;
        }
        var firstPass = Math.Floor(from / length);
        var lastPass = Math.Min(Math.Floor(to / length), firstPass + MaxPassesPerStep - 1);
        for (var pass = firstPass; pass <= lastPass; pass++)
        {
            var start = pass * length;
            var lo = Math.Max(from - start, 0);
            var hi = Math.Min(to - start, length);
            if (!FireRange(events, lo, hi, inclusiveEnd: to - start >= length, version))
                return;
        }
    }

    /// <summary>Fires events with lo ≤ time &lt; hi (≤ hi at the end of a pass); false once a receiver changed the playback.</summary>
    private bool FireRange(AnimationEvent[] events, double lo, double hi, bool inclusiveEnd, int version)
    {
        foreach (var e in events)
        {
            if (e.Time < lo)
                continue;
            if (e.Time > hi || (e.Time == hi && !inclusiveEnd))
                break;
            AnimationEventReceivers.Send(Node, e);
            if (version != _version || IsDestroyed || DestroyRequested)
                return false;
        }
        return true;
    }

    private static int IndexOf(AnimationClip clip, FloatBinding binding)
    {
        for (var i = 0; i < clip.Curves.Count; i++)
            if (clip.Curves[i].Property == binding.Property && clip.Curves[i].Path == binding.Path)
                return i;
        return -1;
    }

    private ClipTargets TargetsFor(AnimationClip clip)
    {
        if (!_targets.TryGetValue(clip, out var targets))
            _targets[clip] = targets = ClipTargets.Resolve(clip, Node);
        return targets;
    }

    private static float LocalTime(AnimationClip clip, double time)
    {
        var length = clip.length;
        if (length <= 0)
            return 0;
        if (!clip.isLooping)
            return (float)Math.Min(time, length);
        return (float)(time - length * Math.Floor(time / length));
    }

    private sealed record State(AnimationClip Clip, ClipTargets Targets)
    {
        private AnimationEvent[] _sorted = [];
        private int _sortedFrom = -1;

        public double Time { get; set; }

        public bool Finished { get; set; }

        /// <summary>The clip's events by time; rebuilt when scripts add events.</summary>
        public AnimationEvent[] SortedEvents()
        {
            if (_sortedFrom != Clip.Events.Count)
            {
                _sorted = [.. Clip.Events.OrderBy(e => e.Time)];
                _sortedFrom = Clip.Events.Count;
            }
            return _sorted;
        }
    }
}
