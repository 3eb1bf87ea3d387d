using GameHall.Lua.Native;
using static GameHall.Lua.Native.NativeMethods;

namespace GameHall.Lua;

/// <summary>
/// A Lua table held from C#. <see cref="Get(string)"/> and <see cref="Set(string, object?)"/> honour
/// metatables (an error in a metamethod throws <see cref="LuaException"/>); the Raw variants do not.
/// </summary>
public sealed class LuaTable : LuaReference
{
    internal LuaTable(LuaState state, int reference) : base(state, reference)
    {
    }

    /// <summary>Indexed read, as <c>t[key]</c> in Lua (with <c>__index</c>).</summary>
    public object? Get(string key) => Index(key);

    public object? Get(int key) => Index(key);

    /// <summary>Indexed write, as <c>t[key] = value</c> in Lua (with <c>__newindex</c>).</summary>
    public void Set(string key, object? value) => NewIndex(key, value);

    public void Set(int key, object? value) => NewIndex(key, value);

    /// <summary>The function stored under a key (metatables honoured), or null when it is not a function.</summary>
    public LuaFunction? GetFunction(string key)
    {
        var v = Get(key);
        if (v is LuaFunction f)
        {
            return f;
        }
        (v as IDisposable)?.Dispose();
        return null;
    }

    public object? RawGet(string key)
    {
        using var _ = State.Enter();
        var L = State.CurrentThread;
        var top = lua_gettop(L);
        try
        {
            Push(State, L);
            LuaStack.PushString(L, key);
            lua_rawget(L, -2);
            return State.ToObject(L, -1);
        }
        finally
        {
            lua_settop(L, top);
        }
    }

    public void RawSet(string key, object? value)
    {
        using var _ = State.Enter();
        var L = State.CurrentThread;
        var top = lua_gettop(L);
        try
        {
            Push(State, L);
            LuaStack.PushString(L, key);
            State.PushObject(L, value);
            lua_rawset(L, -3);
        }
        finally
        {
            lua_settop(L, top);
        }
    }

    /// <summary>The border of the array part (the # operator without metamethods).</summary>
    public int Length
    {
        get
        {
            using var _ = State.Enter();
            var L = State.CurrentThread;
            Push(State, L);
            var n = (int)lua_objlen(L, -1);
            lua_settop(L, -2);
            return n;
        }
    }

    /// <summary>A snapshot of the table's raw entries.</summary>
    public List<KeyValuePair<object, object?>> Pairs()
    {
        using var _ = State.Enter();
        var L = State.CurrentThread;
        var top = lua_gettop(L);
        var list = new List<KeyValuePair<object, object?>>();
        try
        {
            Push(State, L);
            lua_pushnil(L);
            while (lua_next(L, top + 1) != 0)
            {
                var key = State.ToObject(L, -2);
                var value = State.ToObject(L, -1);
                if (key is not null)
                {
                    list.Add(new(key, value));
                }
                lua_settop(L, -2);
            }
            return list;
        }
        finally
        {
            lua_settop(L, top);
        }
    }

    private object? Index(object key)
    {
        using var _ = State.Enter();
        var L = State.CurrentThread;
        var top = lua_gettop(L);
        try
        {
            State.PushTraceback(L);
            State.PushSupport(L, "get");
            Push(State, L);
            State.PushObject(L, key);
            State.CallChecked(L, 2, 1, top + 1);
            return State.ToObject(L, -1);
        }
        finally
        {
            lua_settop(L, top);
        }
    }

    private void NewIndex(object key, object? value)
    {
        using var _ = State.Enter();
        var L = State.CurrentThread;
        var top = lua_gettop(L);
        try
        {
            State.PushTraceback(L);
            State.PushSupport(L, "set");
            Push(State, L);
            State.PushObject(L, key);
            State.PushObject(L, value);
            State.CallChecked(L, 3, 0, top + 1);
        }
        finally
        {
            lua_settop(L, top);
        }
    }
}
