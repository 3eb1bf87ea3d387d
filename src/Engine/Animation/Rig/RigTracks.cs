namespace GameHall.Engine.Animation.Rig;

/// <summary>One animation on a track: set, queued after a delay, or empty (blending the track out).</summary>
public sealed class RigTrackEntry
{
    internal RigTrackEntry(RigAnimation? animation, bool loop, float delay, float mixDuration)
    {
        Animation = animation;
        Loop = loop;
        Delay = delay;
        MixDuration = mixDuration;
    }

    /// <summary>None for an empty animation.</summary>
    public RigAnimation? Animation { get; }

    public string Name => Animation?.Name ?? "";

    public bool Loop { get; }

    /// <summary>For a queued entry: seconds after the entry before it started (0 or less: after it ends, plus this).</summary>
    public float Delay { get; }

    public float MixDuration { get; }

    /// <summary>Seconds this entry has played.</summary>
    public float Time { get; internal set; }

    /// <summary>Seconds since it started blending in.</summary>
    public float MixTime { get; internal set; }

    /// <summary>The entry it blends in from, until the mix is done.</summary>
    public RigTrackEntry? MixingFrom { get; internal set; }

    public bool IsComplete => Animation is not null && !Loop && Time >= Animation.Duration;
}

/// <summary>
/// The tracks of a skeletal player. Each track plays one entry at a time and holds a queue; higher tracks
/// pose over lower ones. A new entry blends in from the one it replaces over its mix duration; an empty
/// entry blends the track's animation back to the setup pose and then clears the track. Updating and
/// posing allocate nothing; entries are made only by the calls that set or queue them.
/// </summary>
public sealed class RigTracks(RigData data)
{
    private readonly List<RigTrackEntry?> _current = [];
    private readonly List<Queue<RigTrackEntry>> _queues = [];

    public RigData Data { get; } = data;

    /// <summary>Multiplier of the time each update adds to every track.</summary>
    public float TimeScale { get; set; } = 1;

    public int TrackCount => _current.Count;

    public RigTrackEntry? GetCurrent(int track) => (uint)track < (uint)_current.Count ? _current[track] : null;

    public int QueuedCount(int track) => (uint)track < (uint)_queues.Count ? _queues[track].Count : 0;

    /// <summary>Plays an animation on a track now, dropping what was queued there; none when the rig has no such animation.</summary>
    public RigTrackEntry? SetAnimation(int track, string name, bool loop)
    {
        if (!Data.Animations.TryGetValue(name, out var animation) || track < 0)
            return null;
        Ensure(track);
        _queues[track].Clear();
        var entry = new RigTrackEntry(animation, loop, 0, Data.DefaultMix);
        Start(track, entry);
        return entry;
    }

    /// <summary>Queues an animation after the track's last entry; on an idle track it starts after the delay.</summary>
    public RigTrackEntry? AddAnimation(int track, string name, bool loop, float delay)
    {
        if (!Data.Animations.TryGetValue(name, out var animation) || track < 0)
            return null;
        Ensure(track);
        var entry = new RigTrackEntry(animation, loop, delay, Data.DefaultMix);
        _queues[track].Enqueue(entry);
        return entry;
    }

    /// <summary>Blends the track's present animation out to the setup pose over <paramref name="mixDuration"/> seconds.</summary>
    public RigTrackEntry? SetEmptyAnimation(int track, float mixDuration)
    {
        if (track < 0)
            return null;
        Ensure(track);
        _queues[track].Clear();
        var entry = new RigTrackEntry(null, false, 0, Math.Max(0, mixDuration));
        Start(track, entry);
        return entry;
    }

    public void ClearTracks()
    {
        for (var i = 0; i < _current.Count; i++)
        {
            _current[i] = null;
            _queues[i].Clear();
        }
    }

    /// <summary>Advances every track by <paramref name="delta"/> × <see cref="TimeScale"/> seconds and starts queued entries that are due.</summary>
    public void Update(float delta)
    {
        delta *= TimeScale;
        for (var track = 0; track < _current.Count; track++)
        {
            var queue = _queues[track];
            var entry = _current[track];
            if (entry is null)
            {
                if (queue.Count == 0)
                    continue;
                // An idle track: the first queued entry waits out its own delay.
                var next = queue.Peek();
                next.Time += delta;
                if (next.Time < next.Delay)
                    continue;
                queue.Dequeue();
                var over = next.Time - Math.Max(0, next.Delay);
                next.Time = 0;
                Start(track, next);
                next.Time = over;
                next.MixTime = over;
                continue;
            }
            entry.Time += delta;
            entry.MixTime += delta;
            if (entry.MixingFrom is { } from)
            {
                from.Time += delta;
                if (entry.MixTime >= entry.MixDuration)
                    entry.MixingFrom = null;
            }
            if (entry.Animation is null && entry.MixingFrom is null)
            {
                // An empty entry that finished blending out leaves the track idle.
                _current[track] = null;
                continue;
            }
            if (queue.Count > 0)
            {
                var next = queue.Peek();
                var startAt = next.Delay > 0 ? next.Delay : (entry.Animation?.Duration ?? 0) + next.Delay;
                if (entry.Time >= startAt)
                {
                    queue.Dequeue();
                    var over = entry.Time - startAt;
                    Start(track, next);
                    next.Time = over;
                    next.MixTime = over;
                }
            }
        }
    }

    /// <summary>Poses <paramref name="pose"/> from the setup pose through every track, lowest first, and composes the world.</summary>
    public void Apply(RigPose pose)
    {
        pose.SetToSetupPose();
        for (var track = 0; track < _current.Count; track++)
        {
            var entry = _current[track];
            if (entry is null)
                continue;
            var mix = entry.MixDuration > 0 ? Math.Clamp(entry.MixTime / entry.MixDuration, 0, 1) : 1;
            if (entry.MixingFrom is { Animation: { } fromAnimation } from)
                fromAnimation.Apply(pose, from.Time, from.Loop, entry.Animation is null ? 1 - mix : 1);
            entry.Animation?.Apply(pose, entry.Time, entry.Loop, mix);
        }
        pose.UpdateWorld();
    }

    private void Start(int track, RigTrackEntry entry)
    {
        var previous = _current[track];
        // Only what is on screen blends: an entry still blending from another hands over its own pose.
        entry.MixingFrom = previous is { Animation: not null } ? previous : previous?.MixingFrom;
        if (entry.MixingFrom is not null)
            entry.MixingFrom.MixingFrom = null;
        entry.MixTime = 0;
        entry.Time = 0;
        _current[track] = entry;
    }

    private void Ensure(int track)
    {
        while (_current.Count <= track)
        {
            _current.Add(null);
            _queues.Add(new Queue<RigTrackEntry>());
        }
    }
}
