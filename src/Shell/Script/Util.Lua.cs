using GameHall.Engine;

namespace LuaFramework;

/// <summary>The script-running members of the utility library.</summary>
public static partial class Util
{
    /// <summary>Runs a file of the file system in the Lua state of facade <paramref name="appType"/>, if it has one.</summary>
    [ScriptVisible]
    public static void DoFileByPath(int appType, string luaPath) => LuaManager.Of(appType)?.DoFileByPath(luaPath);

    /// <summary>Full garbage collection of a facade's Lua state, if it has one.</summary>
    [ScriptVisible]
    public static void ClearLuaMemory(int appType) => LuaManager.Of(appType)?.LuaGC();

    /// <summary>Calls the global function module.func through a runtime manager; null without one or without the function.</summary>
    [ScriptVisible]
    public static object?[]? CallMethod(LuaManager? luaMgr, string module, string func, params object?[] args)
        => luaMgr?.CallFunction(module + "." + func, args);
}
