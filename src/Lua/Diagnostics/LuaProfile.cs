/*
 * Collects two streams while a recording runs and turns them into a trace afterwards. The lane
 * callbacks append raw events to one list in call order, while Sample files each stack under its
 * Lua state, guarded by _gate. Nothing is paired or nested during recording: Write replays the
 * lists, with WriteShellLane rebuilding frames and lanes as begin and end events and WriteSamples
 * merging separate stacks into spans. Timestamps stay in stopwatch ticks until Event converts
 * them.
 */
using System.Diagnostics;
using System.Text.Json;
using GameHall.Engine.Diagnostics;

namespace GameHall.Lua.Diagnostics;

/// <summary>
/// One recording: the shell's frames and lanes (update, UI, render, network, audio, Lua calls) as they are entered,
/// and the sampled Lua stacks of each state, written as a trace file (the trace event format, which flame-graph
/// viewers open) with one lane for the shell and one per Lua state.
/// </summary>
public sealed class LuaProfile : ILaneRecorder, ILuaSampleSink
{
    /// <summary>
    /// Kind decides how WriteShellLane replays the event. Lane carries no meaning when Kind is
    /// FrameEnd; the replay doesn't read it there.
    /// </summary>
    private readonly record struct LaneEvent(long Timestamp, FrameLane Lane, sbyte Kind);

    private readonly record struct StackSample(long Timestamp, string Stack, int Ticks);

    private readonly List<LaneEvent> _lanes = [];
    /// <summary>
    /// Keyed by instance, so two states with the same name still get separate lanes. Lane is the
    /// thread id written to the trace.
    /// </summary>
    private readonly Dictionary<LuaState, (int Lane, string Name, List<StackSample> Samples)> _states = new(ReferenceEqualityComparer.Instance);
    private readonly object _gate = new();
    private readonly long _start = Stopwatch.GetTimestamp();
    private const sbyte Entered = 1, Left = -1, FrameEnd = 0;

    public int Frames { get; private set; }

    public int SampleCount { get; private set; }

    /// <summary>Timer ticks the samples stand for (a sample taken late, as compiled code leaves a loop, stands for several).</summary>
    public long TickCount { get; private set; }

    public void LaneEntered(FrameLane lane, long timestamp) => _lanes.Add(new(timestamp, lane, Entered));

    public void LaneLeft(FrameLane lane, long timestamp) => _lanes.Add(new(timestamp, lane, Left));

    public void FrameEnded(long timestamp)
    {
        _lanes.Add(new(timestamp, FrameLane.Shell, FrameEnd));
        Frames++;
    }

    public void Sample(LuaState state, long timestamp, string stack, int ticks)
    {
        lock (_gate)
        {
            if (!_states.TryGetValue(state, out var entry))
            {
                // Both numbers use the count before the insert. The first state gets lane 2,
                // because lane 1 is the shell's, and is called "state 1" if it has no name.
                var name = state.Name ?? "state " + (_states.Count + 1);
                _states[state] = entry = (_states.Count + 2, name, []);
            }
            entry.Samples.Add(new(timestamp, stack, ticks));
            SampleCount++;
            TickCount += ticks;
        }
    }

    /// <summary>
    /// Microseconds since this object was created, the unit the "ts" field takes. At a frequency of
    /// 10,000,000, a timestamp 25,000 ticks after _start gives 2,500.
    /// </summary>
    private double Micro(long timestamp) => (timestamp - _start) * 1_000_000.0 / Stopwatch.Frequency;

    /// <summary>Writes the trace (JSON object form: "traceEvents").</summary>
    public void Write(Stream output, int sampleIntervalMs)
    {
        // Disposing the writer at the end of the method flushes the buffered JSON; the stream
        // itself stays open for the caller.
        using var json = new Utf8JsonWriter(output);
        json.WriteStartObject();
        json.WriteString("displayTimeUnit", "ms");
        json.WriteStartArray("traceEvents");
        Meta(json, "process_name", 0, "gamehall");
        Meta(json, "thread_name", 1, "shell (frames and lanes)");
        WriteShellLane(json);
        lock (_gate)
        {
            foreach (var (_, (lane, name, samples)) in _states)
            {
                Meta(json, "thread_name", lane, "Lua " + name);
                // The interval is passed on in stopwatch ticks: 1 ms at a frequency of 10,000,000
                // is 10,000. It has to be the interval the samples were taken at, or the spans get
                // wrong lengths.
                WriteSamples(json, lane, samples, sampleIntervalMs * (double)Stopwatch.Frequency / 1000);
            }
        }
        json.WriteEndArray();
        json.WriteEndObject();
    }

    /// <summary>
    /// Writes a metadata event that labels a process or thread. Its pid must equal the one in
    /// Event, or the label would attach to nothing.
    /// </summary>
    private static void Meta(Utf8JsonWriter json, string what, int tid, string name)
    {
        json.WriteStartObject();
        json.WriteString("ph", "M");
        json.WriteString("name", what);
        json.WriteNumber("pid", 1);
        json.WriteNumber("tid", tid);
        json.WriteStartObject("args");
        json.WriteString("name", name);
        json.WriteEndObject();
        json.WriteEndObject();
    }

    /// <summary>
    /// Writes one begin ("B") or end ("E") event. Viewers match an "E" to the latest open "B" of
    /// the same thread, so callers must close spans innermost first and keep times in order.
    /// </summary>
    private void Event(Utf8JsonWriter json, string ph, string name, int tid, long timestamp)
    {
        json.WriteStartObject();
        json.WriteString("ph", ph);
        json.WriteString("name", name);
        json.WriteNumber("pid", 1);
        json.WriteNumber("tid", tid);
        json.WriteNumber("ts", Math.Round(Micro(timestamp), 3));
        json.WriteEndObject();
    }

    private static string LaneName(FrameLane lane) => lane switch
    {
        FrameLane.Update => "update",
        FrameLane.Lua => "Lua",
        FrameLane.UI => "UI",
        FrameLane.Render => "render",
        FrameLane.Network => "network pump",
        FrameLane.Audio => "audio",
        FrameLane.Idle => "idle",
        _ => "shell",
    };

    // Frames are the outer spans of the shell's lane; lanes nest inside them as they were entered.
    private void WriteShellLane(Utf8JsonWriter json)
    {
        var open = new Stack<FrameLane>();
        var frameOpen = false;
        foreach (var e in _lanes)
        {
            // A frame end is also the start of the next frame. Lanes still open are closed first,
            // so that no lane span crosses the frame's edge.
            if (e.Kind == FrameEnd)
            {
                while (open.Count > 0)
                    Event(json, "E", LaneName(open.Pop()), 1, e.Timestamp);
                if (frameOpen)
                    Event(json, "E", "frame", 1, e.Timestamp);
                Event(json, "B", "frame", 1, e.Timestamp);
                frameOpen = true;
                continue;
            }
            // Lanes entered before the first frame end still need an outer span, so the first
            // event opens one.
            if (!frameOpen)
            {
                Event(json, "B", "frame", 1, e.Timestamp);
                frameOpen = true;
            }
            if (e.Kind == Entered)
            {
                open.Push(e.Lane);
                Event(json, "B", LaneName(e.Lane), 1, e.Timestamp);
            }
            else if (open.Count > 0)
            {
                // Closes the innermost lane whatever e.Lane says, which relies on lanes being left
                // in reverse order of entry. With nothing open, as after a frame end closed the
                // lanes, the event is dropped.
                Event(json, "E", LaneName(open.Pop()), 1, e.Timestamp);
            }
        }
        // Spans still open when the recording stops end at the last event, so every "B" gets its
        // "E".
        var end = _lanes.Count > 0 ? _lanes[^1].Timestamp : _start;
        while (open.Count > 0)
            Event(json, "E", LaneName(open.Pop()), 1, end);
        if (frameOpen)
            Event(json, "E", "frame", 1, end);
    }

    // Each sample stands for the interval before it; consecutive samples share the frames their stacks share.
    private void WriteSamples(Utf8JsonWriter json, int tid, List<StackSample> samples, double interval)
    {
        var open = new List<string>();
        long lastEnd = long.MinValue;
        foreach (var s in samples)
        {
            // A sample reaches back by its ticks but never past the previous sample's end; the
            // first one covers at most one interval. With interval 10,000 and lastEnd 100,000, a
            // sample at 130,000 starts at 120,000 for 1 tick and at 100,000 for 3.
            var start = (long)Math.Max(s.Timestamp - interval * s.Ticks, lastEnd == long.MinValue ? s.Timestamp - interval : lastEnd);
            // A gap over half an interval means the state wasn't running, so the whole stack
            // closes at lastEnd. Smaller gaps count as jitter and shared frames stay open across
            // them.
            if (lastEnd != long.MinValue && start - lastEnd > interval / 2)
            {
                Close(json, tid, open, 0, lastEnd);
            }
            var frames = s.Stack.Split(';');
            var common = 0;
            // Only the shared root part stays open. Going from "a;b;c" to "a;b;d" gives common =
            // 2, so c ends and d begins while a and b run on.
            while (common < open.Count && common < frames.Length && open[common] == frames[common])
                common++;
            Close(json, tid, open, common, start);
            for (var i = common; i < frames.Length; i++)
            {
                open.Add(frames[i]);
                Event(json, "B", frames[i], tid, start);
            }
            lastEnd = s.Timestamp;
        }
        if (lastEnd != long.MinValue)
            Close(json, tid, open, 0, lastEnd);
    }

    /// <summary>
    /// Ends frames from the innermost outwards until keep remain; keep 0 empties the stack.
    /// </summary>
    private void Close(Utf8JsonWriter json, int tid, List<string> open, int keep, long at)
    {
        for (var i = open.Count - 1; i >= keep; i--)
        {
            Event(json, "E", open[i], tid, at);
            open.RemoveAt(i);
        }
    }
}
