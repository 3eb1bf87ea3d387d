using System.Runtime.CompilerServices;
using System.Runtime.InteropServices;
using static GameHall.Lua.Native.NativeMethods;

namespace GameHall.Lua.Native;

/// <summary>
/// Body of a bound C# function as seen by Lua. Returns the number of results pushed, or a negative number with
/// the error message on top of the stack.
/// </summary>
internal delegate int LuaThunk(LuaState state, nint L);

/// <summary>One C closure's target: the state it belongs to, its body and the name used in error messages.</summary>
internal sealed class BoundCall
{
    public readonly LuaState State;
    public readonly string Name;

    /// <summary>The body; starts as a stub that compiles the real one on the first call and swaps it in.</summary>
    public LuaThunk Thunk;

    public BoundCall(LuaState state, LuaThunk thunk, string name)
    {
        State = state;
        Thunk = thunk;
        Name = name;
    }

    public BoundCall(LuaState state, Lazy<LuaThunk> lazy, string name)
    {
        State = state;
        Name = name;
        Thunk = (s, l) =>
        {
            var real = lazy.Value;
            Thunk = real;
            return real(s, l);
        };
    }
}

/// <summary>
/// The single managed entry point for every C closure the binding creates. Each closure carries the index of its
/// <see cref="BoundCall"/> as its only upvalue.
/// </summary>
internal static unsafe class Dispatcher
{
    private static BoundCall?[] s_calls = new BoundCall?[256];
    private static readonly Stack<int> s_free = new();
    private static int s_next = 1;
    private static readonly Lock s_gate = new();

    /// <summary>Whether errors come back as a marker for a Lua-side wrapper to raise (no native stubs here).</summary>
    internal static bool UsesMarker => !ErrorTrampoline.Available;

    /// <summary>
    /// Pushes the C function for a call index: its own native entry, or (without stubs) the managed entry with
    /// the index as upvalue.
    /// </summary>
    internal static void PushEntry(nint L, int id)
    {
        var entry = ErrorTrampoline.EntryFor(id);
        if (entry != 0)
        {
            lua_pushcclosure(L, entry, 0);
            return;
        }
        lua_pushinteger(L, id);
        lua_pushcclosure(L, (nint)(delegate* unmanaged[Cdecl]<nint, int>)&InvokeWithMarker, 1);
    }

    internal static int Add(BoundCall call)
    {
        lock (s_gate)
        {
            var id = s_free.Count > 0 ? s_free.Pop() : s_next++;
            if (id >= s_calls.Length)
            {
                var grown = new BoundCall?[s_calls.Length * 2];
                s_calls.CopyTo(grown, 0);
                Volatile.Write(ref s_calls, grown);
            }
            s_calls[id] = call;
            return id;
        }
    }

    internal static void Remove(IEnumerable<int> ids)
    {
        lock (s_gate)
        {
            foreach (var id in ids)
            {
                s_calls[id] = null;
                s_free.Push(id);
            }
        }
    }

    [UnmanagedCallersOnly(CallConvs = [typeof(CallConvCdecl)])]
    internal static int InvokeById(nint L, int id) => Run(L, id);

    [UnmanagedCallersOnly(CallConvs = [typeof(CallConvCdecl)])]
    private static int InvokeWithMarker(nint L)
    {
        var n = Run(L, (int)lua_tointeger(L, lua_upvalueindex(1)));
        if (n >= 0)
        {
            return n;
        }
        // Error: [message] -> [marker, message]; the Lua-side wrapper raises it.
        lua_pushlightuserdata(L, ErrorMarker);
        lua_insert(L, -2);
        return 2;
    }

    /// <summary>
    /// Nesting limit of bound calls inside one another (Lua's own limit for C calls is 200). Each level holds
    /// managed and native frames, so a deep ping-pong would otherwise overflow the thread's stack and end the
    /// process instead of raising a Lua error.
    /// </summary>
    internal const int MaxCallbackDepth = 200;

    /// <summary>Light userdata value that tags an error returned to the Lua-side wrapper.</summary>
    internal static readonly nint ErrorMarker = 0x4C554145;

    [MethodImpl(MethodImplOptions.AggressiveInlining)]
    private static int Run(nint L, int id)
    {
        BoundCall? call = null;
        try
        {
            call = s_calls[id];
            var state = call!.State;
            if (state.CallbackDepth >= MaxCallbackDepth)
            {
                throw new LuaException("stack overflow (Lua and C# calling each other too deeply)");
            }
            var outer = state.CurrentThread;
            state.CurrentThread = L;
            state.CallbackDepth++;
            try
            {
                return call.Thunk(state, L);
            }
            finally
            {
                state.CallbackDepth--;
                state.CurrentThread = outer;
            }
        }
        catch (Exception ex)
        {
            return PushError(L, call, ex);
        }
    }

    private static int PushError(nint L, BoundCall? call, Exception ex)
    {
        try
        {
            var message = ex switch
            {
                LuaArgumentException arg => $"bad argument #{arg.ArgumentNumber} to '{call?.Name ?? "?"}' ({arg.Message})",
                LuaException lua => lua.Message,
                _ => ex.Message,
            };
            luaL_where(L, 1);
            LuaStack.PushString(L, message);
            lua_concat(L, 2);
        }
        catch (Exception)
        {
            LuaStack.PushString(L, "error in C# binding");
        }
        return -1;
    }
}
