using static GameHall.Lua.Native.NativeMethods;

namespace GameHall.Lua;

/// <summary>
/// A Lua value held from C# through the registry. Dispose releases it; a forgotten reference is released after
/// the .NET collector finds it, at the state's next entry.
/// </summary>
public abstract class LuaReference : IDisposable
{
    private int _ref;

    private protected LuaReference(LuaState state, int reference)
    {
        State = state;
        _ref = reference;
    }

    ~LuaReference()
    {
        State.ReleaseReferenceLater(_ref);
    }

    /// <summary>The state the value lives in.</summary>
    public LuaState State { get; }

    public bool IsDisposed => _ref <= 0 || State.IsClosed;

    internal int Reference => _ref;

    internal void Push(LuaState state, nint L)
    {
        if (!ReferenceEquals(state, State))
        {
            throw new LuaException("a Lua value cannot be passed to another Lua state");
        }
        ObjectDisposedException.ThrowIf(IsDisposed, this);
        lua_rawgeti(L, LUA_REGISTRYINDEX, _ref);
    }

    public void Dispose()
    {
        var r = Interlocked.Exchange(ref _ref, 0);
        if (r > 0)
        {
            State.ReleaseReference(r);
        }
        GC.SuppressFinalize(this);
    }

    /// <summary>Same Lua value (raw equality).</summary>
    public bool RawEquals(LuaReference other)
    {
        if (!ReferenceEquals(State, other.State) || IsDisposed || other.IsDisposed)
        {
            return false;
        }
        using var _ = State.Enter();
        var L = State.CurrentThread;
        lua_rawgeti(L, LUA_REGISTRYINDEX, _ref);
        lua_rawgeti(L, LUA_REGISTRYINDEX, other._ref);
        var equal = lua_rawequal(L, -1, -2) != 0;
        lua_settop(L, -3);
        return equal;
    }
}
