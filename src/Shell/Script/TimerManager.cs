/*
 * Runs script timers from one list. Update walks it, adds the frame's scaled or unscaled time to
 * each timer and calls its Lua function once the interval is reached. RemoveTimer and a timer's
 * last call go through Release, which marks the entry and disposes its function. The marked entry
 * stays listed until the sweep that ends Update, so removing by id inside a callback does not
 * shift the indexes being walked.
 */
using GameHall.Engine;
using GameHall.Lua;

namespace LuaFramework;

/// <summary>
/// Script timers on game time: a function called every <c>interval</c> seconds, <c>count</c> times (0 or less:
/// until removed). The function receives the timer id; an error in it is logged and the timer goes on.
/// </summary>
[ScriptVisible("LuaFramework.TimerManager")]
public sealed class TimerManager : Manager
{
    private sealed class Timer(int id, double interval, int remaining, LuaFunction func, bool unscaled)
    {
        public readonly int Id = id;
        public readonly double Interval = interval;
        public readonly LuaFunction Func = func;
        public readonly bool Unscaled = unscaled;
        public int Remaining = remaining;
        public double Elapsed;
        public bool Removed;
    }

    private readonly List<Timer> _timers = [];
    private int _nextId;

    [ScriptVisible] public int TimerCount => _timers.Count(t => !t.Removed);

    [ScriptVisible]
    public int AddTimer(double interval, int count, LuaFunction func, bool unscaled = false)
    {
        // Ids count up from 1. A negative interval becomes 0, which gives one call per Update.
        var t = new Timer(++_nextId, Math.Max(0, interval), count, func, unscaled);
        _timers.Add(t);
        return t.Id;
    }

    [ScriptVisible]
    public bool RemoveTimer(int id)
    {
        foreach (var t in _timers)
        {
            if (t.Id == id && !t.Removed)
            {
                Release(t);
                return true;
            }
        }
        return false;
    }

    [ScriptVisible]
    public void ClearTimers()
    {
        foreach (var t in _timers)
        {
            Release(t);
        }
        _timers.Clear();
    }

    protected override void Update()
    {
        if (_timers.Count == 0)
        {
            return;
        }
        var time = Engine.Time;
        // Index loop: a callback may add timers (they start next frame) or remove any.
        var count = _timers.Count;
        for (var i = 0; i < count; i++)
        {
            var t = _timers[i];
            if (t.Removed)
            {
                continue;
            }
            t.Elapsed += t.Unscaled ? time.UnscaledDeltaTime : time.DeltaTime;
            // Catches up after a long frame: with interval 0.5 and 1.2 seconds elapsed it calls
            // twice and carries 0.2 over.
            while (!t.Removed && t.Elapsed >= t.Interval)
            {
                t.Elapsed -= t.Interval;
                // A count that starts at 0 or below skips the decrement and so never runs out. The
                // last call must precede Release, which disposes the function.
                if (t.Remaining > 0 && --t.Remaining == 0)
                {
                    t.Func.Call(t.Id);
                    Release(t);
                    break;
                }
                t.Func.Call(t.Id);
                // With interval 0 the subtraction above changes nothing, so the loop would not end
                // without this break.
                if (t.Interval <= 0)
                {
                    break;
                }
            }
        }
        _timers.RemoveAll(t => t.Removed);
    }

    private static void Release(Timer t)
    {
        if (!t.Removed)
        {
            t.Removed = true;
            t.Func.Dispose();
        }
    }

    protected override void OnDestroy() => ClearTimers();
}
