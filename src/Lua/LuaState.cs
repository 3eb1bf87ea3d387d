using System.Collections.Concurrent;
using System.Text;
using GameHall.Lua.Binding;
using GameHall.Lua.Native;
using static GameHall.Lua.Native.NativeMethods;

namespace GameHall.Lua;

/// <summary>
/// One LuaJIT state with the binding's support installed. A state is entered by one thread at a time: every entry
/// point takes <see cref="SyncRoot"/> (re-entrant), so calls from other threads simply wait their turn.
/// </summary>
public sealed unsafe partial class LuaState : IDisposable
{
    private readonly nint _main;
    private readonly StateLock _lock = new();
    private readonly ConcurrentQueue<int> _pendingUnrefs = new();
    private readonly List<int> _boundCalls = [];
    private readonly StringCache _strings = new();
    private readonly int _tracebackRef;
    private readonly int _supportRef;
    private bool _closed;
    private int _pendingCount;

    /// <summary>Where every state reports Lua errors from callbacks unless <see cref="ErrorSink"/> is set.</summary>
    /// <remarks>The default writes an error entry with the Lua traceback to the engine's log stream.</remarks>
    public static Action<LuaState, LuaException> DefaultErrorSink { get; set; } =
        static (_, ex) => GameHall.Engine.Logging.Log.Write(GameHall.Engine.Logging.LogKind.Error, ex.Message, ex.Traceback ?? "");

    /// <summary>Creates a state with Lua's standard libraries (LuaJIT's bit, jit and ffi included).</summary>
    public LuaState()
    {
        _main = luaL_newstate();
        if (_main == 0)
        {
            throw new OutOfMemoryException("LuaJIT could not create a state");
        }
        CurrentThread = _main;
        luaL_openlibs(_main);
        Objects = new ObjectTable();
        _tracebackRef = LoadSupportFunction(TracebackSource, "=[traceback]");
        // The error handler stays at the bottom of the main thread's stack, so calls made outside any callback
        // can name it as index 1 instead of pushing it each time. Nothing may set the top below 1.
        lua_rawgeti(_main, LUA_REGISTRYINDEX, _tracebackRef);
        _supportRef = LoadSupportFunction(SupportSource, "=[binding]");
        InstallFallbackWrapper();
        InstallModuleSearcher();
        JitStatus = CheckJit();
        if (!JitStatus.Compiled)
        {
            // Slower, not wrong: every script still runs, so this is a warning and no script error.
            GameHall.Engine.Logging.Log.Write(GameHall.Engine.Logging.LogKind.Warning,
                "LuaJIT cannot compile machine code in this process (" + JitStatus.Problem +
                "); scripts will run interpreted. Free machine-code window at load: " +
                (LuaLibrary.JitWindowFreeBytes >> 20) + " MiB", "");
        }
    }

    /// <summary>Whether LuaJIT compiled a trivial loop when this state was created (checked every time).</summary>
    public JitCheckResult JitStatus { get; }

    /// <summary>The lock that serialises entries into this state (re-entrant).</summary>
    public StateLock SyncRoot => _lock;

    public bool IsClosed => _closed;

    /// <summary>The state's main thread pointer.</summary>
    internal nint MainThread => _main;

    /// <summary>The Lua thread running now: the main thread, or the coroutine whose call reached C#.</summary>
    internal nint CurrentThread { get; set; }

    /// <summary>How many bound C# calls are running in this state (0: C# is not inside a Lua call).</summary>
    internal int CallbackDepth;

    /// <summary>Whether a call can use the handler kept at index 1 of the main thread.</summary>
    internal bool AtTopLevel => CallbackDepth == 0 && CurrentThread == _main;

    // The managed id of the thread that holds the state for its frame; 0 while no frame holds it.
    private int _frameThread;

    /// <summary>
    /// True on the thread whose frame holds the state, while C# is not inside a Lua call: a call may then go
    /// straight to fetch, push and call, with no lock to take and nothing to flush (the hold did both).
    /// </summary>
    internal bool FrameFastPath => _frameThread == Environment.CurrentManagedThreadId && CallbackDepth == 0 && CurrentThread == _main;

    internal ObjectTable Objects { get; }

    internal StringCache Strings => _strings;

    /// <summary>Receives errors raised inside callbacks (<see cref="LuaFunction.Call()"/> and friends).</summary>
    public Action<LuaState, LuaException>? ErrorSink { get; set; }

    /// <summary>Directories searched, in order, by the default script reader.</summary>
    public List<string> SearchPaths { get; } = [];

    /// <summary>
    /// Reads a script by its path (for example "BaseLogic/Main.lua"); used by <c>require</c> and
    /// <see cref="DoFile"/>. The default looks in <see cref="SearchPaths"/>.
    /// </summary>
    public Func<string, byte[]?>? ScriptReader { get; set; }

    /// <summary>Lua's memory use in kilobytes.</summary>
    public int MemoryKilobytes
    {
        get
        {
            using var _ = Enter();
            return lua_gc(_main, LUA_GCCOUNT, 0);
        }
    }

    /// <summary>Full garbage collection.</summary>
    public void Collect()
    {
        using var _ = Enter();
        lua_gc(_main, LUA_GCCOLLECT, 0);
    }

    /// <summary>Reports an error through <see cref="ErrorSink"/> or <see cref="DefaultErrorSink"/>.</summary>
    public void ReportError(LuaException error)
    {
        try
        {
            (ErrorSink ?? DefaultErrorSink)(this, error);
        }
        catch (Exception)
        {
            // A failing sink must not take the caller down with it.
        }
    }

    private bool _heldForFrame;

    /// <summary>
    /// Keeps the state's lock on the calling (main) thread until <see cref="ReleaseFrameHold"/>, so that the many
    /// calls of a frame skip it; other threads then enter between frames. Does nothing when already held.
    /// </summary>
    public void HoldForFrame()
    {
        if (_heldForFrame || _closed)
        {
            return;
        }
        _lock.Enter();
        _heldForFrame = true;
        // References released on other threads are let go now, once, instead of at every call of the frame.
        while (_pendingUnrefs.TryDequeue(out var r))
        {
            Interlocked.Decrement(ref _pendingCount);
            luaL_unref(_main, LUA_REGISTRYINDEX, r);
        }
        _frameThread = Environment.CurrentManagedThreadId;
    }

    public void ReleaseFrameHold()
    {
        if (_heldForFrame && _lock.IsHeldByCurrentThread)
        {
            _frameThread = 0;
            _heldForFrame = false;
            _lock.Exit();
        }
    }

    /// <summary>The lock taken by <see cref="Enter"/>, released on dispose; none while the frame hold covers it.</summary>
    internal readonly ref struct EntryScope(StateLock? taken)
    {
        public void Dispose() => taken?.Exit();
    }

    /// <summary>Enters the state: takes the lock and flushes references released on other threads.</summary>
    internal EntryScope Enter()
    {
        StateLock? taken = null;
        if (!_heldForFrame || !_lock.IsHeldByCurrentThread)
        {
            _lock.Enter();
            taken = _lock;
        }
        var scope = new EntryScope(taken);
        if (_closed)
        {
            scope.Dispose();
            throw new ObjectDisposedException(nameof(LuaState));
        }
        if (Volatile.Read(ref _pendingCount) != 0)
        {
            while (_pendingUnrefs.TryDequeue(out var r))
            {
                Interlocked.Decrement(ref _pendingCount);
                luaL_unref(_main, LUA_REGISTRYINDEX, r);
            }
        }
        return scope;
    }

    /// <summary>Releases a registry reference now when possible, otherwise at the next entry.</summary>
    internal void ReleaseReference(int reference)
    {
        if (_closed || reference <= 0)
        {
            return;
        }
        if (_lock.TryEnter())
        {
            try
            {
                if (!_closed)
                {
                    luaL_unref(_main, LUA_REGISTRYINDEX, reference);
                }
            }
            finally
            {
                _lock.Exit();
            }
        }
        else
        {
            QueueUnref(reference);
        }
    }

    private void QueueUnref(int reference)
    {
        _pendingUnrefs.Enqueue(reference);
        Interlocked.Increment(ref _pendingCount);
    }

    /// <summary>Queues a release without touching the state (finalizer thread).</summary>
    internal void ReleaseReferenceLater(int reference)
    {
        if (!_closed && reference > 0)
        {
            QueueUnref(reference);
        }
    }

    /// <summary>Runs a chunk; returns its results. Syntax and runtime errors throw <see cref="LuaException"/>.</summary>
    public object?[] DoString(string code, string chunkName = "=chunk")
        => DoBuffer(Encoding.UTF8.GetBytes(code), chunkName);

    /// <summary>
    /// Compiles a chunk without running it; a syntax error throws <see cref="LuaException"/> whose message is
    /// "name:line: message" for a chunk name "@name".
    /// </summary>
    public void Compile(ReadOnlySpan<byte> chunk, string chunkName)
    {
        using var _ = Enter();
        var L = CurrentThread;
        var top = lua_gettop(L);
        try
        {
            Load(L, chunk, chunkName);
        }
        finally
        {
            lua_settop(L, top);
        }
    }

    /// <summary>Runs a chunk given as bytes under the given chunk name.</summary>
    public object?[] DoBuffer(ReadOnlySpan<byte> chunk, string chunkName)
    {
        using var _ = Enter();
        var L = CurrentThread;
        var top = lua_gettop(L);
        try
        {
            PushTraceback(L);
            Load(L, chunk, chunkName);
            CallChecked(L, 0, LUA_MULTRET, top + 1);
            return ReadResults(L, top + 2, lua_gettop(L));
        }
        finally
        {
            lua_settop(L, top);
        }
    }

    /// <summary>Runs a script found through <see cref="ScriptReader"/> (a path such as "BaseLogic/Main.lua").</summary>
    public object?[] DoFile(string scriptName)
    {
        var bytes = ReadScript(scriptName) ?? throw new LuaException($"cannot open {scriptName}");
        return DoBuffer(bytes, "@" + scriptName);
    }

    /// <summary>Reads a script through the reader; null when it does not exist.</summary>
    public byte[]? ReadScript(string scriptName)
    {
        if (ScriptReader is { } reader)
        {
            return reader(scriptName);
        }
        foreach (var dir in SearchPaths)
        {
            var file = Path.Combine(dir, scriptName);
            if (File.Exists(file))
            {
                return File.ReadAllBytes(file);
            }
        }
        return null;
    }

    /// <summary>A global value by dotted path ("LuaFramework.Util"), read raw; null when missing.</summary>
    public object? GetGlobal(string path)
    {
        using var _ = Enter();
        var L = CurrentThread;
        var top = lua_gettop(L);
        try
        {
            return PushPath(L, path) ? ToObject(L, -1) : null;
        }
        finally
        {
            lua_settop(L, top);
        }
    }

    /// <summary>Sets a global by dotted path, creating intermediate tables.</summary>
    public void SetGlobal(string path, object? value)
    {
        using var _ = Enter();
        var L = CurrentThread;
        var top = lua_gettop(L);
        try
        {
            LuaStack.PushString(L, PushOwnerTable(L, path));
            PushObject(L, value);
            lua_rawset(L, -3);
        }
        finally
        {
            lua_settop(L, top);
        }
    }

    /// <summary>A global function by dotted path ("Main", "Game.OnStart"); null when it is not a function.</summary>
    public LuaFunction? GetFunction(string path)
    {
        using var _ = Enter();
        var L = CurrentThread;
        var top = lua_gettop(L);
        try
        {
            if (!PushPath(L, path) || lua_type(L, -1) != (int)LuaValueType.Function)
            {
                return null;
            }
            return new LuaFunction(this, luaL_ref(L, LUA_REGISTRYINDEX));
        }
        finally
        {
            lua_settop(L, top);
        }
    }

    /// <summary>A new empty table.</summary>
    public LuaTable NewTable()
    {
        using var _ = Enter();
        lua_createtable(CurrentThread, 0, 0);
        return new LuaTable(this, luaL_ref(CurrentThread, LUA_REGISTRYINDEX));
    }

    public void Dispose()
    {
        _lock.Enter();
        try
        {
            if (_closed)
            {
                return;
            }
            // Finalizers of userdata run inside lua_close and still need the object table.
            _frameThread = 0;
            Diagnostics.LuaSampler.Forget(this);
            lua_close(_main);
            if (_heldForFrame)
            {
                _heldForFrame = false;
                _lock.Exit();
            }
            _closed = true;
            Dispatcher.Remove(_boundCalls);
            _boundCalls.Clear();
            Objects.Clear();
            _pendingUnrefs.Clear();
        }
        finally
        {
            _lock.Exit();
        }
    }

    // --- internals shared by the other parts ---

    private const string ErrorObserverKey = "gamehall.onerror";

    /// <summary>Makes the value on top of the stack (popped) see every error of a call from C# before its traceback is taken, the failing frames still live.</summary>
    internal void SetErrorObserver(nint L)
    {
        LuaStack.PushString(L, ErrorObserverKey);
        lua_insert(L, -2);
        lua_rawset(L, LUA_REGISTRYINDEX);
    }

    internal void ClearErrorObserver()
    {
        using var _ = Enter();
        var L = CurrentThread;
        LuaStack.PushString(L, ErrorObserverKey);
        lua_pushnil(L);
        lua_rawset(L, LUA_REGISTRYINDEX);
    }

    internal void PushTraceback(nint L) => lua_rawgeti(L, LUA_REGISTRYINDEX, _tracebackRef);

    internal void Load(nint L, ReadOnlySpan<byte> chunk, string chunkName)
    {
        var name = Encoding.UTF8.GetBytes(chunkName + "\0");
        int status;
        fixed (byte* p = chunk)
        fixed (byte* n = name)
        {
            byte empty = 0;
            status = luaL_loadbuffer(L, p == null ? &empty : p, (nuint)chunk.Length, n);
        }
        if (status != LUA_OK)
        {
            var message = LuaStack.ToStringRaw(L, -1) ?? "syntax error";
            lua_settop(L, -2);
            throw new LuaException(message);
        }
    }

    /// <summary>lua_pcall with the traceback handler at <paramref name="handler"/>; a failure throws.</summary>
    internal void CallChecked(nint L, int nargs, int nresults, int handler)
    {
        int status;
        Diagnostics.LuaSampler.Follow(this);
        using (GameHall.Engine.Diagnostics.FrameLanes.Enter(GameHall.Engine.Diagnostics.FrameLane.Lua))
            status = lua_pcall(L, nargs, nresults, handler);
        if (status != LUA_OK)
        {
            throw PopError(L, status);
        }
    }

    internal static LuaException PopError(nint L, int status)
    {
        var text = LuaStack.ToStringRaw(L, -1) ?? (status == LUA_ERRMEM ? "not enough memory" : "error object is not a string");
        lua_settop(L, -2);
        const string marker = "\nstack traceback:\n";
        var at = text.IndexOf(marker, StringComparison.Ordinal);
        return at < 0 ? new LuaException(text) : new LuaException(text[..at], text[(at + 1)..]);
    }

    internal object?[] ReadResults(nint L, int from, int to)
    {
        if (to < from)
        {
            return [];
        }
        var results = new object?[to - from + 1];
        for (var i = from; i <= to; i++)
        {
            results[i - from] = ToObject(L, i);
        }
        return results;
    }

    /// <summary>Pushes the value at a dotted path (raw reads); false, with nothing pushed, when a step is missing.</summary>
    private bool PushPath(nint L, string path)
    {
        lua_pushvalue(L, LUA_GLOBALSINDEX);
        foreach (var part in path.Split('.'))
        {
            if (lua_type(L, -1) != (int)LuaValueType.Table)
            {
                lua_settop(L, -2);
                return false;
            }
            LuaStack.PushString(L, part);
            lua_rawget(L, -2);
            lua_remove(L, -2);
        }
        if (lua_type(L, -1) == (int)LuaValueType.Nil)
        {
            lua_settop(L, -2);
            return false;
        }
        return true;
    }

    /// <summary>
    /// Pushes the table that holds the last name of a dotted path (the globals for a plain name), creating
    /// missing tables on the way, and returns that last name.
    /// </summary>
    internal string PushOwnerTable(nint L, string path)
    {
        var dot = path.LastIndexOf('.');
        if (dot < 0)
        {
            lua_pushvalue(L, LUA_GLOBALSINDEX);
            return path;
        }
        PushTablePath(L, path[..dot]);
        return path[(dot + 1)..];
    }

    /// <summary>Pushes the table at a dotted path, creating missing tables on the way.</summary>
    internal void PushTablePath(nint L, string path)
    {
        lua_pushvalue(L, LUA_GLOBALSINDEX);
        foreach (var part in path.Split('.'))
        {
            LuaStack.PushString(L, part);
            lua_rawget(L, -2);
            if (lua_type(L, -1) != (int)LuaValueType.Table)
            {
                lua_settop(L, -2);
                lua_createtable(L, 0, 4);
                LuaStack.PushString(L, part);
                lua_pushvalue(L, -2);
                lua_rawset(L, -4);
            }
            lua_remove(L, -2);
        }
    }

    private int LoadSupportFunction(string source, string name)
    {
        var L = _main;
        Load(L, Encoding.UTF8.GetBytes(source), name);
        CallChecked(L, 0, 1, 0);
        return luaL_ref(L, LUA_REGISTRYINDEX);
    }

    /// <summary>Pushes a field of the support table.</summary>
    internal void PushSupport(nint L, string field)
    {
        lua_rawgeti(L, LUA_REGISTRYINDEX, _supportRef);
        LuaStack.PushString(L, field);
        lua_rawget(L, -2);
        lua_remove(L, -2);
    }

    // Level 1, not 2: when the VM itself raises (indexing nil, calling a nil value) in a function that C#
    // called, LuaJIT runs the handler with the failing function at level 1, and level 2 would leave no frame
    // at all. The handler's own line, when a level shows it, is dropped.
    private const string TracebackSource = """
        local traceback, tostring, gsub, pcall = debug.traceback, tostring, string.gsub, pcall
        local registry = debug.getregistry()
        return function(m)
            local observe = registry["gamehall.onerror"]
            if observe ~= nil then pcall(observe, m) end
            if type(m) ~= "string" then m = tostring(m) end
            return (gsub(traceback(m, 1), "\n\t%[traceback%][^\n]*", ""))
        end
        """;

    private const string SupportSource = """
        local error, tostring, setmetatable = error, tostring, setmetatable
        local S = {}
        S.cache = setmetatable({}, { __mode = "v" })
        function S.instance_meta(methods, getters, setters, tname)
            local function index(self, k)
                local m = methods[k]
                if m ~= nil then return m end
                local g = getters[k]
                if g ~= nil then return g(self) end
                error("'" .. tname .. "' has no script-visible member '" .. tostring(k) .. "'", 2)
            end
            local function newindex(self, k, v)
                local s = setters[k]
                if s ~= nil then return s(self, v) end
                error("'" .. tname .. "' has no settable script-visible member '" .. tostring(k) .. "'", 2)
            end
            return index, newindex
        end
        function S.static_meta(getters, setters, tname)
            local function index(t, k)
                local g = getters[k]
                if g ~= nil then return g() end
                error("'" .. tname .. "' has no script-visible member '" .. tostring(k) .. "'", 2)
            end
            local function newindex(t, k, v)
                local s = setters[k]
                if s ~= nil then return s(v) end
                error("'" .. tname .. "' has no settable script-visible member '" .. tostring(k) .. "'", 2)
            end
            return index, newindex
        end
        function S.get(t, k) return t[k] end
        function S.set(t, k, v) t[k] = v end
        function S.wrap(f, marker)
            local function check(m, ...)
                if m == marker then error((...), 0) end
                return m, ...
            end
            return function(...) return check(f(...)) end
        end
        return S
        """;
}
