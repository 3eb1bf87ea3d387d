/*
 * Calls one stored Lua function with a number or text, optionally on behalf of a Lua table. The
 * component owns both references: it disposes of them when they are replaced and when it is
 * destroyed.
 */
using GameHall.Engine;
using GameHall.Engine.Scene;
using GameHall.Lua;

namespace GameHall.Shell.Script;

/// <summary>Lets editor-configured events call a Lua function with an integer or a text.</summary>
[ScriptVisible("LuaEventTrigger")]
public sealed class LuaEventTrigger : Component
{
    public LuaTable? luaChunk;
    public LuaFunction? luaFunc;

    [ScriptVisible]
    public void SetLuaChunk(LuaTable? k)
    {
        // Setting the same reference again must not dispose of it, or the field would keep a dead
        // table.
        if (!ReferenceEquals(luaChunk, k))
        {
            luaChunk?.Dispose();
        }
        luaChunk = k;
    }

    [ScriptVisible]
    public void SetLuaCbFunc(LuaFunction? f)
    {
        if (!ReferenceEquals(luaFunc, f))
        {
            luaFunc?.Dispose();
        }
        luaFunc = f;
    }

    [ScriptVisible]
    public void TriggerInt(int arg0) => Trigger(arg0);

    [ScriptVisible]
    public void TriggerString(string? arg0) => Trigger(arg0);

    private void Trigger<T>(T value)
    {
        if (luaFunc is null || luaFunc.IsDisposed)
        {
            return;
        }
        // With a live table Lua receives (table, component, value); without one, (component,
        // value).
        if (luaChunk is not null && !luaChunk.IsDisposed)
        {
            luaFunc.Call(luaChunk, this, value);
        }
        else
        {
            luaFunc.Call(this, value);
        }
    }

    protected override void OnDestroy()
    {
        luaFunc?.Dispose();
        luaChunk?.Dispose();
        luaFunc = null;
        luaChunk = null;
    }
}
