/*
 * Calls a Lua function held by a registry reference, in two styles. The Call overloads push the
 * function and typed arguments, then let Finish run a protected call that discards results and
 * reports errors. They take a short route through FastBegin when the state is on its frame fast
 * path, and otherwise enter the state and use Begin. Invoke and its generic forms put a traceback
 * handler below the function, read the results and restore the stack in a finally block, so that
 * errors can be thrown.
 */
using System.Runtime.CompilerServices;
using GameHall.Lua.Native;
using static GameHall.Lua.Native.NativeMethods;

namespace GameHall.Lua;

/// <summary>
/// A Lua function held from C#. <c>Call</c> reports a Lua error through the state's error sink (logged with its
/// traceback) and returns false: use it for callbacks. <c>Invoke</c> throws <see cref="LuaException"/> instead.
/// </summary>
public sealed class LuaFunction : LuaReference
{
    /// <summary>
    /// The reference is a registry slot as luaL_ref returns it; zero or less counts as disposed in
    /// the methods below.
    /// </summary>
    internal LuaFunction(LuaState state, int reference) : base(state, reference)
    {
    }

    /// <summary>
    /// The fast path works on the main thread without entering the state; the -1 tells Finish that
    /// the handler already sits at index 1. The other overloads follow the same pattern, and the
    /// last argument of Finish must equal the number of values pushed.
    /// </summary>
    public bool Call()
    {
        if (State.FrameFastPath)
        {
            return Finish(FastBegin(), -1, 0);
        }
        using var _ = State.Enter();
        var L = Begin(out var top);
        return Finish(L, top, 0);
    }

    public bool Call<T1>(T1 a1)
    {
        if (State.FrameFastPath)
        {
            var F = FastBegin();
            PushArg(F, a1);
            return Finish(F, -1, 1);
        }
        // The state is entered before Begin reads the current thread and stays entered until
        // Finish has returned.
        using var _ = State.Enter();
        var L = Begin(out var top);
        PushArg(L, a1);
        return Finish(L, top, 1);
    }

    public bool Call<T1, T2>(T1 a1, T2 a2)
    {
        if (State.FrameFastPath)
        {
            var F = FastBegin();
            PushArg(F, a1);
            PushArg(F, a2);
            return Finish(F, -1, 2);
        }
        using var _ = State.Enter();
        var L = Begin(out var top);
        PushArg(L, a1);
        PushArg(L, a2);
        return Finish(L, top, 2);
    }

    public bool Call<T1, T2, T3>(T1 a1, T2 a2, T3 a3)
    {
        if (State.FrameFastPath)
        {
            var F = FastBegin();
            PushArg(F, a1);
            PushArg(F, a2);
            PushArg(F, a3);
            return Finish(F, -1, 3);
        }
        using var _ = State.Enter();
        var L = Begin(out var top);
        PushArg(L, a1);
        PushArg(L, a2);
        PushArg(L, a3);
        return Finish(L, top, 3);
    }

    public bool Call<T1, T2, T3, T4>(T1 a1, T2 a2, T3 a3, T4 a4)
    {
        if (State.FrameFastPath)
        {
            var F = FastBegin();
            PushArg(F, a1);
            PushArg(F, a2);
            PushArg(F, a3);
            PushArg(F, a4);
            return Finish(F, -1, 4);
        }
        using var _ = State.Enter();
        var L = Begin(out var top);
        PushArg(L, a1);
        PushArg(L, a2);
        PushArg(L, a3);
        PushArg(L, a4);
        return Finish(L, top, 4);
    }

    /// <summary>Calls with any arguments and returns all results; null after a reported error.</summary>
    public object?[]? CallWithResults(params object?[] args)
    {
        try
        {
            // Only LuaException is turned into a report and null; other exceptions, such as the
            // one for a disposed function, reach the caller.
            return Invoke(args);
        }
        catch (LuaException ex)
        {
            State.ReportError(ex);
            return null;
        }
    }

    /// <summary>Calls with any arguments and returns all results; a Lua error throws.</summary>
    public object?[] Invoke(params object?[] args)
    {
        using var _ = State.Enter();
        var L = State.CurrentThread;
        // Room for the handler, the function and the arguments, plus a little to spare. Lua
        // doesn't grow its stack on a push, so this has to come first.
        if (lua_checkstack(L, args.Length + 4) == 0)
        {
            throw new LuaException("stack overflow (too many arguments)");
        }
        var top = lua_gettop(L);
        try
        {
            State.PushTraceback(L);
            Push(State, L);
            foreach (var a in args)
            {
                State.PushObject(L, a);
            }
            State.CallChecked(L, args.Length, LUA_MULTRET, top + 1);
            // The handler stays at top + 1 and the results replace the function from top + 2 on.
            // With top = 3 and two results, they are at 5 and 6; with none, the range is empty.
            return State.ReadResults(L, top + 2, lua_gettop(L));
        }
        finally
        {
            // Drops the handler and results, and also whatever was pushed if converting an
            // argument throws.
            lua_settop(L, top);
        }
    }

    /// <summary>Calls with one argument and converts the first result; a Lua error throws.</summary>
    public TResult? Invoke<T1, TResult>(T1 a1)
    {
        using var _ = State.Enter();
        var L = BeginWithHandler(out var top);
        try
        {
            PushArg(L, a1);
            // Exactly one result is asked for, so Lua adds nil if the function returns nothing and
            // index -1 is valid either way.
            State.CallChecked(L, 1, 1, top + 1);
            return ConvertResult<TResult>(State.ToObject(L, -1));
        }
        finally
        {
            lua_settop(L, top);
        }
    }

    /// <summary>Calls without arguments and converts the first result; a Lua error throws.</summary>
    public TResult? Invoke<TResult>()
    {
        using var _ = State.Enter();
        var L = BeginWithHandler(out var top);
        try
        {
            State.CallChecked(L, 0, 1, top + 1);
            return ConvertResult<TResult>(State.ToObject(L, -1));
        }
        finally
        {
            lua_settop(L, top);
        }
    }

    /// <summary>
    /// Lua numbers arrive as double, so int, long and float need their own cases; the fraction is
    /// cut, 3.9 becoming 3. Nil gives default, which for an int can't be told from a returned 0.
    /// Other numeric types, such as short, throw.
    /// </summary>
    private static TResult? ConvertResult<TResult>(object? value) => value switch
    {
        null => default,
        TResult t => t,
        double d when typeof(TResult) == typeof(int) => (TResult)(object)(int)d,
        double d when typeof(TResult) == typeof(long) => (TResult)(object)(long)d,
        double d when typeof(TResult) == typeof(float) => (TResult)(object)(float)d,
        _ => throw new LuaException($"result is {value.GetType().Name}, not {typeof(TResult).Name}"),
    };

    /// <summary>
    /// Leaves the handler at top + 1 and the function at top + 2. The caller must have entered the
    /// state, and must reset the stack to top.
    /// </summary>
    private nint BeginWithHandler(out int top)
    {
        var r = Reference;
        ObjectDisposedException.ThrowIf(r <= 0, this);
        var L = State.CurrentThread;
        top = lua_gettop(L);
        State.PushTraceback(L);
        lua_rawgeti(L, LUA_REGISTRYINDEX, r);
        return L;
    }

    /// <summary>The frame's fast path: the function pushed on the main thread, whose index 1 holds the handler.</summary>
    [MethodImpl(MethodImplOptions.AggressiveInlining)]
    private nint FastBegin()
    {
        // Read once, so the value checked is the value used.
        var r = Reference;
        ObjectDisposedException.ThrowIf(r <= 0, this);
        var L = State.MainThread;
        lua_rawgeti(L, LUA_REGISTRYINDEX, r);
        return L;
    }

    /// <summary>Pushes the function; <paramref name="top"/> is -1 when the handler at index 1 serves.</summary>
    [MethodImpl(MethodImplOptions.AggressiveInlining)]
    private nint Begin(out int top)
    {
        var r = Reference;
        ObjectDisposedException.ThrowIf(r <= 0, this);
        var state = State;
        var L = state.CurrentThread;
        // At top level the handler at index 1 can be reused, which saves pushing one and resetting
        // the stack. In a nested call index 1 belongs to someone else, so a handler is pushed
        // under the function.
        if (state.AtTopLevel)
        {
            top = -1;
        }
        else
        {
            top = lua_gettop(L);
            state.PushTraceback(L);
        }
        lua_rawgeti(L, LUA_REGISTRYINDEX, r);
        return L;
    }

    /// <summary>
    /// Expects the function and nargs arguments on top of the stack. Returns true on success and
    /// false after reporting the error.
    /// </summary>
    private bool Finish(nint L, int top, int nargs)
    {
        if (top < 0)
        {
            // Handler at index 1; on success the call leaves the stack as it was.
            int fast;
            // Comes before the call, so that a running profile is already on this state when its
            // code starts.
            Diagnostics.LuaSampler.Follow(State);
            // The lane covers the protected call alone; error reporting below isn't counted as Lua
            // time.
            using (GameHall.Engine.Diagnostics.FrameLanes.Enter(GameHall.Engine.Diagnostics.FrameLane.Lua))
                fast = lua_pcall(L, nargs, 0, 1);
            if (fast == LUA_OK)
            {
                return true;
            }
            var failure = LuaState.PopError(L, fast);
            State.ReportError(failure);
            return false;
        }
        int status;
        Diagnostics.LuaSampler.Follow(State);
        using (GameHall.Engine.Diagnostics.FrameLanes.Enter(GameHall.Engine.Diagnostics.FrameLane.Lua))
            status = lua_pcall(L, nargs, 0, top + 1);
        // With top = 5 the handler is at 6 and the function at 7. A successful call removes the
        // function and arguments, and resetting to 5 removes the handler.
        if (status == LUA_OK)
        {
            lua_settop(L, top);
            return true;
        }
        // The error must be taken before the reset, which would discard it. Reporting comes last,
        // so the sink runs with the stack already restored.
        var error = LuaState.PopError(L, status);
        lua_settop(L, top);
        State.ReportError(error);
        return false;
    }

    /// <summary>
    /// Chooses by the static type T, so common types are pushed without boxing; an int passed as
    /// object goes to PushObject. Each Unsafe.As is valid only because the test above it matched T
    /// exactly.
    /// </summary>
    [MethodImpl(MethodImplOptions.AggressiveInlining)]
    private void PushArg<T>(nint L, T value)
    {
        if (typeof(T) == typeof(double))
        {
            lua_pushnumber(L, Unsafe.As<T, double>(ref value));
        }
        else if (typeof(T) == typeof(int))
        {
            lua_pushnumber(L, Unsafe.As<T, int>(ref value));
        }
        else if (typeof(T) == typeof(float))
        {
            lua_pushnumber(L, Unsafe.As<T, float>(ref value));
        }
        else if (typeof(T) == typeof(long))
        {
            // Lua numbers are doubles, so a long is exact only up to 2^53: 9007199254740993
            // arrives as 9007199254740992.
            lua_pushnumber(L, Unsafe.As<T, long>(ref value));
        }
        else if (typeof(T) == typeof(bool))
        {
            lua_pushboolean(L, Unsafe.As<T, bool>(ref value) ? 1 : 0);
        }
        else if (typeof(T) == typeof(string))
        {
            LuaStack.PushString(L, Unsafe.As<T, string>(ref value));
        }
        else
        {
            State.PushObject(L, value);
        }
    }
}
