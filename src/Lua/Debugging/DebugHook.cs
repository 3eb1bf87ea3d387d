using System.Runtime.CompilerServices;
using System.Runtime.InteropServices;
using GameHall.Lua.Native;
using static GameHall.Lua.Native.NativeMethods;

namespace GameHall.Lua.Debugging;

/// <summary>
/// The state's hook, set from C. The debug library keeps the Lua hook function per coroutine while LuaJIT fires the
/// hook for every coroutine of the state, so a hook set through it stays silent in coroutines that did not set it;
/// this one calls the same function (kept in the registry) in every thread.
/// </summary>
internal static unsafe partial class DebugHook
{
    internal const string RegistryKey = "gamehall.debughook";
    private const int MaskCall = 1, MaskReturn = 2, MaskLine = 4;

    // lua_Debug: int event; four pointers; int currentline ...
    private const int CurrentLineOffset = 40;

    private static ReadOnlySpan<byte> Key => "gamehall.debughook\0"u8;

    internal static int MaskOf(string? mask)
    {
        var bits = 0;
        if (mask is null)
            return 0;
        if (mask.Contains('c'))
            bits |= MaskCall;
        if (mask.Contains('r'))
            bits |= MaskReturn;
        if (mask.Contains('l'))
            bits |= MaskLine;
        return bits;
    }

    internal static void Set(nint L, int mask)
    {
        if (mask == 0)
            lua_sethook(L, null, 0, 0);
        else
            lua_sethook(L, &OnHook, mask, 0);
    }

    internal static int CurrentMask(nint L) => lua_gethookmask(L);

    [UnmanagedCallersOnly(CallConvs = [typeof(CallConvCdecl)])]
    private static void OnHook(nint L, byte* ar)
    {
        var top = lua_gettop(L);
        fixed (byte* k = Key)
        {
            lua_pushlstring(L, k, (nuint)(Key.Length - 1));
        }
        lua_rawget(L, LUA_REGISTRYINDEX);
        if (lua_type(L, -1) != (int)LuaValueType.Function)
        {
            lua_settop(L, top);
            return;
        }
        var eventCode = *(int*)ar;
        var name = eventCode switch
        {
            0 => "call",
            1 => "return",
            2 => "line",
            3 => "count",
            _ => "tail return",
        };
        LuaStack.PushString(L, name);
        if (eventCode == 2)
            lua_pushnumber(L, *(int*)(ar + CurrentLineOffset));
        else
            lua_pushnil(L);
        // Protected: nothing may unwind through this frame. The hook's own errors are not the script's.
        if (lua_pcall(L, 2, 0, 0) != LUA_OK)
            GameHall.Engine.Logging.Log.Write(GameHall.Engine.Logging.LogKind.Warning, "debugger: hook failed: " + LuaStack.ToStringRaw(L, -1), "");
        lua_settop(L, top);
    }

    [LibraryImport(NativeMethods.Lib)]
    private static partial void lua_sethook(nint L, delegate* unmanaged[Cdecl]<nint, byte*, void> f, int mask, int count);

    [LibraryImport(NativeMethods.Lib)]
    private static partial int lua_gethookmask(nint L);
}
