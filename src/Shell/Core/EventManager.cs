using GameHall.Engine;
using GameHall.Engine.Logging;
using GameHall.Lua;

namespace LuaFramework;

/// <summary>An event handler: takes the event's values (possibly empty or none).</summary>
public delegate void EventHandler_mgr(object?[]? args);

/// <summary>
/// The process-wide event bus between the shell and the scripts. Dispatch is synchronous and unguarded:
/// a handler's error leaves <c>Send</c> and the later handlers are not called for that event.
/// </summary>
/// <remarks>
/// Lists are walked by position with the length read anew before each call, so a handler added during
/// a send is called in that send, and removing a handler during a send skips the one that moves into
/// its place. Scripts rely on both; they are kept as they are. Main thread only; no locks.
/// </remarks>
[ScriptVisible("EventManager")]
public sealed class EventManager
{
    public const int MaxId = (int)EEvent.MAX;

    private static EventManager? _inst;
    private readonly List<EventHandler_mgr>?[] mHandlers = new List<EventHandler_mgr>?[MaxId + 1];

    private EventManager()
    {
        Log.MessageReceived += ForwardLogEntry;
    }

    /// <summary>The bus, created on first use; creating it subscribes it to the engine's log stream.</summary>
    [ScriptVisible]
    public static EventManager Inst => _inst ??= new EventManager();

    /// <summary>Registers a script function; it is called with the event's values as one array (a table).</summary>
    [ScriptVisible("Register")]
    public void RegisterScript(int eventId, LuaFunction? func) => Register(eventId, ScriptEventHandler.For(func));

    /// <summary>Removes a script function registered before (the same Lua function).</summary>
    [ScriptVisible("UnRegister")]
    public void UnRegisterScript(int eventId, LuaFunction? func) => UnRegister(eventId, ScriptEventHandler.For(func));

    public void Register(int eventId, EventHandler_mgr? h)
    {
        if (eventId < 0 || eventId > MaxId || h is null)
            return;
        var list = mHandlers[eventId] ??= [];
        if (IndexOf(list, h) >= 0)
            return;
        list.Add(h);
    }

    public void UnRegister(int eventId, EventHandler_mgr? h)
    {
        if (eventId < 0 || eventId > MaxId || h is null || mHandlers[eventId] is not { } list)
            return;
        var index = IndexOf(list, h);
        if (index >= 0)
            list.RemoveAt(index);
    }

    /// <summary>Sends from a script: the table's array part (1 to its length) becomes the event's values.</summary>
    [ScriptVisible("Send")]
    public void SendScript(int eventId, LuaTable? args)
    {
        if (args is null)
        {
            Send(eventId, (object?[]?)null);
            return;
        }
        var values = new object?[args.Length];
        for (var i = 0; i < values.Length; i++)
            values[i] = args.Get(i + 1);
        Send(eventId, values);
    }

    public void Send(int eventId, object?[]? args)
    {
        if (eventId < 0 || eventId > MaxId || mHandlers[eventId] is not { Count: > 0 } list)
            return;
        for (var i = 0; i < list.Count; i++)
            list[i](args);
    }

    public void Send(EEvent eventId, params object?[]? args) => Send((int)eventId, args);

    [ScriptVisible]
    public void Clear()
    {
        foreach (var list in mHandlers)
            list?.Clear();
    }

    /// <summary>Handlers registered on <paramref name="eventId"/>; for diagnostics and tests.</summary>
    public int CountHandlers(int eventId) =>
        eventId < 0 || eventId > MaxId ? 0 : mHandlers[eventId]?.Count ?? 0;

    // Two handlers are equal when they call the same function on the same target; a script handler's
    // target is its function reference, which compares by the function it refers to.
    private static int IndexOf(List<EventHandler_mgr> list, EventHandler_mgr h)
    {
        for (var i = 0; i < list.Count; i++)
        {
            var x = list[i];
            if (x.Method == h.Method && Equals(x.Target, h.Target))
                return i;
        }
        return -1;
    }

    // A handler of id 25 that itself logs an error would otherwise recurse until the stack overflows.
    private bool _forwarding;

    private void ForwardLogEntry(LogEntry entry)
    {
        if (_forwarding || entry.Kind is not (LogKind.Exception or LogKind.Error))
            return;
        _forwarding = true;
        try
        {
            Send((int)EEvent.Exception, entry.Kind == LogKind.Exception ? [entry.StackTrace] : [entry.StackTrace, 0]);
        }
        finally
        {
            _forwarding = false;
        }
    }
}
