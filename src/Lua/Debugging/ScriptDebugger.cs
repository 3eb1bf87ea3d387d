using System.Collections.Concurrent;
using System.Runtime.InteropServices;
using GameHall.Lua.Native;
using static GameHall.Lua.Native.NativeMethods;

namespace GameHall.Lua.Debugging;

/// <summary>
/// The debugger inside one state: breakpoints (conditional, hit counts, logpoints), pauses and steps across the
/// state's coroutines, frames, scopes, variables, evaluation and break on error. Its Lua side runs the pause: a
/// stop blocks the main thread inside the hook, asking <see cref="IDebugHost.WaitCommand"/> for commands.
/// While no breakpoint is set and nothing is stepped the state has no hook at all.
/// </summary>
public sealed unsafe class ScriptDebugger : IDisposable
{
    private readonly LuaState _state;
    private readonly IDebugHost _host;
    private readonly LuaFunction _run;
    private readonly ConcurrentQueue<DebugCommand> _queue = new();
    private readonly DebugHook.Filter _filter;
    private GCHandle _filterHandle;
    private DebugCommand? _current;
    private bool _disposed;

    private ScriptDebugger(LuaState state, IDebugHost host, LuaFunction run, DebugHook.Filter filter, GCHandle filterHandle)
    {
        _state = state;
        _host = host;
        _run = run;
        _filter = filter;
        _filterHandle = filterHandle;
    }

    public LuaState State => _state;

    /// <summary>The state's hook events now: "" (no hook), or any of c, r, l.</summary>
    public string HookMask
    {
        get
        {
            using var _ = _state.Enter();
            var m = DebugHook.CurrentMask(_state.MainThread);
            return ((m & 1) != 0 ? "c" : "") + ((m & 2) != 0 ? "r" : "") + ((m & 4) != 0 ? "l" : "");
        }
    }

    /// <summary>True while the state is stopped in the debugger (the main thread is inside <see cref="IDebugHost.WaitCommand"/>).</summary>
    public bool IsPaused { get; private set; }

    /// <summary>Installs the debugger into a state (main thread).</summary>
    public static ScriptDebugger Attach(LuaState state, IDebugHost host)
    {
        ScriptDebugger? made = null;
        var filter = new DebugHook.Filter();
        using var _ = state.Enter();
        var L = state.CurrentThread;
        var top = lua_gettop(L);
        try
        {
            state.PushTraceback(L);
            state.Load(L, CoreSource, "=[debugger]");
            lua_createtable(L, 0, 4);
            SetHostCall(state, L, "stopped", (s, l) =>
            {
                made!.IsPaused = true;
                made._host.Stopped(made, LuaStack.ToStringRaw(l, 1) ?? "pause", LuaStack.ToStringRaw(l, 2));
                return 0;
            });
            SetHostCall(state, L, "wait", (s, l) =>
            {
                var d = made!;
                d._current?.Complete([]);
                d._current = null;
                var command = d._host.WaitCommand(d);
                if (command.Resumes)
                {
                    d.IsPaused = false;
                    command.Complete(["ok"]);
                }
                else
                {
                    d._current = command;
                }
                LuaStack.PushString(l, command.Name);
                LuaStack.PushString(l, command.A1);
                LuaStack.PushString(l, command.A2);
                LuaStack.PushString(l, command.A3);
                return 4;
            });
            SetHostCall(state, L, "reply", (s, l) =>
            {
                var d = made!;
                d._current?.Complete(ReadTexts(l));
                d._current = null;
                return 0;
            });
            SetHostCall(state, L, "sethook", (s, l) =>
            {
                filter.PassAll = lua_toboolean(l, 2) != 0;
                DebugHook.Set(l, DebugHook.MaskOf(LuaStack.ToStringRaw(l, 1)));
                return 0;
            });
            SetHostCall(state, L, "files", (s, l) =>
            {
                filter.Sources.Clear();
                if (LuaStack.ToStringRaw(l, 1) is not { } key)
                {
                    filter.Files.Clear();
                    return 0;
                }
                var n = lua_gettop(l) - 1;
                if (n == 0)
                {
                    filter.Files.Remove(key);
                    return 0;
                }
                var lines = new int[n];
                for (var i = 0; i < n; i++)
                    lines[i] = (int)lua_tonumber(l, i + 2);
                filter.Files[key] = lines;
                return 0;
            });
            SetHostCall(state, L, "output", (s, l) =>
            {
                made!._host.Output(made, LuaStack.ToStringRaw(l, 1) ?? "", LuaStack.ToStringRaw(l, 2) ?? "", (int)lua_tonumber(l, 3));
                return 0;
            });
            state.CallChecked(L, 1, 1, top + 1);
            // The table D: keep D.run, and hand D.onerror to the error handler of calls from C#.
            LuaStack.PushString(L, "run");
            lua_rawget(L, -2);
            var run = new LuaFunction(state, luaL_ref(L, LUA_REGISTRYINDEX));
            LuaStack.PushString(L, "onerror");
            lua_rawget(L, -2);
            state.SetErrorObserver(L);
            LuaStack.PushString(L, DebugHook.RegistryKey);
            LuaStack.PushString(L, "hook");
            lua_rawget(L, -3);
            lua_rawset(L, LUA_REGISTRYINDEX);
            var handle = GCHandle.Alloc(filter);
            DebugHook.Install(L, handle);
            made = new ScriptDebugger(state, host, run, filter, handle);
            return made;
        }
        finally
        {
            lua_settop(L, top);
        }
    }

    private static void SetHostCall(LuaState state, nint L, string name, LuaThunk call)
    {
        LuaStack.PushString(L, name);
        state.PushClosure(L, call, name);
        lua_rawset(L, -3);
    }

    private static string[] ReadTexts(nint l)
    {
        var n = lua_gettop(l);
        var values = new string[n];
        for (var i = 0; i < n; i++)
            values[i] = LuaStack.ToStringRaw(l, i + 1) ?? "";
        return values;
    }

    /// <summary>Queues a command from any thread. While running, <see cref="Pump"/> takes it; while paused, the pause does.</summary>
    public Task<string[]> Post(DebugCommand command)
    {
        _queue.Enqueue(command);
        return command.Answer;
    }

    /// <summary>Takes the next queued command for a paused state (called by the host's wait loop), or null.</summary>
    public DebugCommand? TakeCommand() => _queue.TryDequeue(out var c) ? c : null;

    /// <summary>Runs the commands queued while the state runs (main thread, between frames or in a frame hook).</summary>
    public void Pump()
    {
        while (!_disposed && !IsPaused && _queue.TryDequeue(out var command))
        {
            if (command.Resumes)
            {
                command.Complete(["error", "not paused"]);
                continue;
            }
            command.Complete(Run(command));
        }
    }

    /// <summary>Runs one command at once (main thread, not paused).</summary>
    public string[] Run(DebugCommand command)
    {
        try
        {
            var results = _run.Invoke(command.Name, command.A1, command.A2, command.A3);
            return [.. results.Select(static r => r switch
            {
                null => "",
                double d => d.ToString(System.Globalization.CultureInfo.InvariantCulture),
                _ => r.ToString() ?? "",
            })];
        }
        catch (LuaException ex)
        {
            return ["error", ex.Message];
        }
    }

    /// <summary>Removes every breakpoint, step and pause request and the hook; a paused state is let go by its host.</summary>
    public void Dispose()
    {
        if (_disposed)
            return;
        if (!_state.IsClosed)
        {
            Run(new DebugCommand("detach"));
            _state.ClearErrorObserver();
            using (_state.Enter())
                DebugHook.Install(_state.MainThread, default);
        }
        if (_filterHandle.IsAllocated)
            _filterHandle.Free();
        _disposed = true;
        _run.Dispose();
        while (_queue.TryDequeue(out var c))
            c.Complete(["error", "the debugger left"]);
    }

    private static readonly byte[] CoreSource = ReadCore();

    private static byte[] ReadCore()
    {
        using var stream = typeof(ScriptDebugger).Assembly.GetManifestResourceStream("GameHall.Lua.Debugging.DebuggerCore.lua")
            ?? throw new InvalidOperationException("the debugger's Lua side is missing from the assembly");
        using var copy = new MemoryStream();
        stream.CopyTo(copy);
        return copy.ToArray();
    }
}
