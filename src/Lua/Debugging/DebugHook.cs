using System.Runtime.CompilerServices;
using System.Runtime.InteropServices;
using System.Text;
using GameHall.Lua.Native;
using static GameHall.Lua.Native.NativeMethods;

namespace GameHall.Lua.Debugging;

/// <summary>
/// The state's hook, set from C. The debug library keeps the Lua hook function per coroutine while LuaJIT fires the
/// hook for every coroutine of the state, so a hook set through it stays silent in coroutines that did not set it;
/// this one calls the same function (kept in the registry) in every thread. Call and return events are first
/// judged here: only those that enter or return into a function of a file with breakpoints reach the Lua side.
/// </summary>
internal static unsafe partial class DebugHook
{
    internal const string RegistryKey = "gamehall.debughook";
    private const string FilterKey = "gamehall.debughookfilter";
    internal const int MaskCall = 1, MaskReturn = 2, MaskLine = 4;

    // lua_Debug (x86-64): int event; name, namewhat, what, source; int currentline, nups, linedefined, lastlinedefined; ...
    private const int WhatOffset = 24, SourceOffset = 32, CurrentLineOffset = 40, LineDefinedOffset = 48, LastLineOffset = 52;
    private const int DebugSize = 120;

    private static ReadOnlySpan<byte> Key => "gamehall.debughook\0"u8;
    private static ReadOnlySpan<byte> FilterName => "gamehall.debughookfilter\0"u8;

    /// <summary>The files with breakpoints, judged natively; everything goes to Lua while it steps or a pause is asked.</summary>
    internal sealed class Filter
    {
        public bool PassAll;
        public readonly Dictionary<string, int[]> Files = new(StringComparer.Ordinal);
        // Chunk names by the address of their text; each hit is checked against the text, as an address can be reused.
        public readonly Dictionary<nint, (byte[] Name, int[]? Lines)> Sources = [];
    }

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

    /// <summary>Keeps the filter in the state's registry (as a handle the state frees with the debugger).</summary>
    internal static void Install(nint L, GCHandle filter)
    {
        fixed (byte* k = FilterName)
            lua_pushlstring(L, k, (nuint)(FilterName.Length - 1));
        lua_pushlightuserdata(L, filter.IsAllocated ? GCHandle.ToIntPtr(filter) : 0);
        lua_rawset(L, LUA_REGISTRYINDEX);
    }

    private static Filter? FilterOf(nint L)
    {
        fixed (byte* k = FilterName)
            lua_pushlstring(L, k, (nuint)(FilterName.Length - 1));
        lua_rawget(L, LUA_REGISTRYINDEX);
        var p = lua_touserdata(L, -1);
        lua_settop(L, -2);
        return p == 0 ? null : GCHandle.FromIntPtr(p).Target as Filter;
    }

    [UnmanagedCallersOnly(CallConvs = [typeof(CallConvCdecl)])]
    private static void OnHook(nint L, byte* ar)
    {
        var eventCode = *(int*)ar;
        if (eventCode != 2 && FilterOf(L) is { PassAll: false } filter && !Judge(L, ar, eventCode, filter))
            return;
        CallLua(L, eventCode, ar);
    }

    // True when the event must reach the Lua side: a call into, or a return to, a function whose lines hold a
    // breakpoint while line events are off. Otherwise line events are switched off here when on.
    private static bool Judge(nint L, byte* ar, int eventCode, Filter filter)
    {
        byte* info = stackalloc byte[DebugSize];
        if (eventCode == 1 || eventCode == 4)
        {
            // Returning: the function that gets control back is one level up.
            if (lua_getstack(L, 1, info) == 0)
                return LinesOff(L);
        }
        else
        {
            new ReadOnlySpan<byte>(ar, DebugSize).CopyTo(new Span<byte>(info, DebugSize));
        }
        if (lua_getinfo(L, "S\0"u8, info) == 0)
            return LinesOff(L);
        var what = *(byte**)(info + WhatOffset);
        if (what == null || what[0] == (byte)'C')
            return LinesOff(L);
        var lines = LinesOf(filter, *(byte**)(info + SourceOffset));
        if (lines is not null && Holds(lines, *(int*)(info + LineDefinedOffset), *(int*)(info + LastLineOffset)))
            return (lua_gethookmask(L) & MaskLine) == 0;
        return LinesOff(L);
    }

    private static bool LinesOff(nint L)
    {
        var mask = lua_gethookmask(L);
        if ((mask & MaskLine) != 0)
            Set(L, mask & ~MaskLine);
        return false;
    }

    private static bool Holds(int[] lines, int first, int last)
    {
        if (first == 0)
            return lines.Length > 0;
        foreach (var l in lines)
            if (l >= first && l <= last)
                return true;
        return false;
    }

    private static int[]? LinesOf(Filter filter, byte* source)
    {
        if (source == null)
            return null;
        var text = MemoryMarshal.CreateReadOnlySpanFromNullTerminated(source);
        if (filter.Sources.TryGetValue((nint)source, out var known) && text.SequenceEqual(known.Name))
            return known.Lines;
        int[]? lines = null;
        if (text.Length > 1 && text[0] == (byte)'@')
            filter.Files.TryGetValue(Encoding.UTF8.GetString(text[1..]).Replace('\\', '/'), out lines);
        filter.Sources[(nint)source] = (text.ToArray(), lines);
        return lines;
    }

    private static void CallLua(nint L, int eventCode, byte* ar)
    {
        var top = lua_gettop(L);
        fixed (byte* k = Key)
            lua_pushlstring(L, k, (nuint)(Key.Length - 1));
        lua_rawget(L, LUA_REGISTRYINDEX);
        if (lua_type(L, -1) != (int)LuaValueType.Function)
        {
            lua_settop(L, top);
            return;
        }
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

    [LibraryImport(NativeMethods.Lib)]
    private static partial int lua_getstack(nint L, int level, byte* ar);

    [LibraryImport(NativeMethods.Lib)]
    private static partial int lua_getinfo(nint L, ReadOnlySpan<byte> what, byte* ar);
}
