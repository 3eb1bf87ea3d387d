/*
 * Gives managed code direct access to the LuaJIT C API, bound to the one copy of the library that
 * LuaLibrary opens: its resolver answers the import name with that handle, loading it if no one
 * has yet. Arguments and results mostly travel over the stack of the state or coroutine passed as
 * L, where positive indices count from the bottom and negative ones from the top. A state's life
 * runs from luaL_newstate through loading and calling chunks to lua_close, after which its
 * pointers are dead. Nothing here locks, so calls on one state must not overlap between threads.
 */
using System.Runtime.CompilerServices;
using System.Runtime.InteropServices;

namespace GameHall.Lua.Native;

/// <summary>
/// The LuaJIT C API under its C names. <see cref="SuppressGCTransitionAttribute"/> is put only on calls that
/// neither allocate (an allocation may run a <c>__gc</c> finalizer, which calls back into managed code) nor raise
/// errors nor block.
/// </summary>
internal static unsafe partial class NativeMethods
{
    /// <summary>
    /// Must equal the name LuaLibrary.Resolve compares against; for any other name it returns 0 and
    /// the runtime searches for a library file itself.
    /// </summary>
    internal const string Lib = LuaLibrary.ImportName;

    /// <summary>
    /// Pseudo-indices of the Lua 5.1 ABI: they go where a stack index is expected but name no stack
    /// slot.
    /// </summary>
    internal const int LUA_REGISTRYINDEX = -10000;
    internal const int LUA_ENVIRONINDEX = -10001;
    internal const int LUA_GLOBALSINDEX = -10002;
    internal const int LUA_MULTRET = -1;
    internal const int LUA_NOREF = -2;
    /// <summary>
    /// luaL_ref returns this for a nil value and stores nothing; luaL_unref ignores negative
    /// references.
    /// </summary>
    internal const int LUA_REFNIL = -1;

    internal const int LUA_OK = 0;
    internal const int LUA_YIELD = 1;
    internal const int LUA_ERRRUN = 2;
    internal const int LUA_ERRSYNTAX = 3;
    internal const int LUA_ERRMEM = 4;
    internal const int LUA_ERRERR = 5;

    internal const int LUA_GCCOLLECT = 2;
    /// <summary>
    /// Whole kilobytes; LUA_GCCOUNTB gives the remaining bytes, so results of 3 and 512 mean 3 *
    /// 1024 + 512 = 3584 bytes.
    /// </summary>
    internal const int LUA_GCCOUNT = 3;
    internal const int LUA_GCCOUNTB = 4;

    /// <summary>
    /// Combined by OR with an action: ENGINE | FLUSH is 0x0200 and drops the compiled traces.
    /// </summary>
    internal const int LUAJIT_MODE_ENGINE = 0;
    internal const int LUAJIT_MODE_ON = 0x0100;
    internal const int LUAJIT_MODE_FLUSH = 0x0200;

    /// <summary>
    /// Upvalues count from 1 and lie just below the globals index, so the first is -10002 - 1 =
    /// -10003.
    /// </summary>
    [MethodImpl(MethodImplOptions.AggressiveInlining)]
    internal static int lua_upvalueindex(int i) => LUA_GLOBALSINDEX - i;

    // State
    [LibraryImport(Lib)] internal static partial nint luaL_newstate();
    /// <summary>
    /// Runs the remaining finalizers, which may enter managed code, so their targets must still be
    /// alive.
    /// </summary>
    [LibraryImport(Lib)] internal static partial void lua_close(nint L);
    [LibraryImport(Lib)] internal static partial void luaL_openlibs(nint L);
    [LibraryImport(Lib)] internal static partial nint lua_atpanic(nint L, delegate* unmanaged[Cdecl]<nint, int> panicf);
    [LibraryImport(Lib)] internal static partial int lua_gc(nint L, int what, int data);
    [LibraryImport(Lib)] internal static partial int luaJIT_setmode(nint L, int idx, int mode);
    /// <summary>
    /// Leaves the new coroutine on L's stack; it is garbage collected, so keep it referenced there
    /// or in a table while its pointer is in use.
    /// </summary>
    [LibraryImport(Lib)] internal static partial nint lua_newthread(nint L);
    [LibraryImport(Lib), SuppressGCTransition] internal static partial int lua_status(nint L);
    [LibraryImport(Lib)] internal static partial int lua_resume(nint L, int narg);

    // Stack
    [LibraryImport(Lib), SuppressGCTransition] internal static partial int lua_gettop(nint L);
    /// <summary>
    /// Also pops: an index of -n - 1 removes n values, so -2 removes one. Raising the top fills the
    /// new slots with nil.
    /// </summary>
    [LibraryImport(Lib), SuppressGCTransition] internal static partial void lua_settop(nint L, int idx);
    [LibraryImport(Lib), SuppressGCTransition] internal static partial void lua_pushvalue(nint L, int idx);
    [LibraryImport(Lib), SuppressGCTransition] internal static partial void lua_remove(nint L, int idx);
    [LibraryImport(Lib), SuppressGCTransition] internal static partial void lua_insert(nint L, int idx);
    [LibraryImport(Lib)] internal static partial void lua_replace(nint L, int idx);
    [LibraryImport(Lib)] internal static partial int lua_checkstack(nint L, int extra);
    [LibraryImport(Lib)] internal static partial void lua_xmove(nint from, nint to, int n);

    // Reading values
    [LibraryImport(Lib), SuppressGCTransition] internal static partial int lua_type(nint L, int idx);
    [LibraryImport(Lib), SuppressGCTransition] internal static partial int lua_isnumber(nint L, int idx);
    [LibraryImport(Lib), SuppressGCTransition] internal static partial int lua_isstring(nint L, int idx);
    [LibraryImport(Lib), SuppressGCTransition] internal static partial int lua_iscfunction(nint L, int idx);
    [LibraryImport(Lib), SuppressGCTransition] internal static partial int lua_rawequal(nint L, int idx1, int idx2);
    /// <summary>
    /// Returns 0 for a value that is not convertible, so check the type first where 0 is
    /// meaningful.
    /// </summary>
    [LibraryImport(Lib), SuppressGCTransition] internal static partial double lua_tonumber(nint L, int idx);
    [LibraryImport(Lib), SuppressGCTransition] internal static partial nint lua_tointeger(nint L, int idx);
    [LibraryImport(Lib), SuppressGCTransition] internal static partial int lua_toboolean(nint L, int idx);
    [LibraryImport(Lib), SuppressGCTransition] internal static partial nint lua_touserdata(nint L, int idx);
    [LibraryImport(Lib), SuppressGCTransition] internal static partial nint lua_tothread(nint L, int idx);
    [LibraryImport(Lib), SuppressGCTransition] internal static partial nint lua_topointer(nint L, int idx);

    // Converts numbers to strings in place, which allocates.
    [LibraryImport(Lib)] internal static partial byte* lua_tolstring(nint L, int idx, out nuint len);
    [LibraryImport(Lib)] internal static partial nuint lua_objlen(nint L, int idx);

    // Pushing values
    [LibraryImport(Lib), SuppressGCTransition] internal static partial void lua_pushnil(nint L);
    [LibraryImport(Lib), SuppressGCTransition] internal static partial void lua_pushnumber(nint L, double n);
    [LibraryImport(Lib), SuppressGCTransition] internal static partial void lua_pushinteger(nint L, nint n);
    [LibraryImport(Lib), SuppressGCTransition] internal static partial void lua_pushboolean(nint L, int b);
    [LibraryImport(Lib), SuppressGCTransition] internal static partial void lua_pushlightuserdata(nint L, nint p);
    /// <summary>
    /// Copies the bytes before returning, which lets LuaStack.PushString pass a stack buffer or a
    /// pooled array.
    /// </summary>
    [LibraryImport(Lib)] internal static partial void lua_pushlstring(nint L, byte* s, nuint len);
    [LibraryImport(Lib)] internal static partial void lua_pushcclosure(nint L, nint fn, int n);
    [LibraryImport(Lib)] internal static partial int lua_pushthread(nint L);
    [LibraryImport(Lib)] internal static partial void lua_concat(nint L, int n);

    // Tables
    [LibraryImport(Lib)] internal static partial void lua_createtable(nint L, int narr, int nrec);
    [LibraryImport(Lib), SuppressGCTransition] internal static partial void lua_rawget(nint L, int idx);
    [LibraryImport(Lib), SuppressGCTransition] internal static partial void lua_rawgeti(nint L, int idx, int n);
    /// <summary>
    /// Pops the value and the key beneath it. A nil or NaN key raises an error, and a new key may
    /// grow the table.
    /// </summary>
    [LibraryImport(Lib)] internal static partial void lua_rawset(nint L, int idx);
    [LibraryImport(Lib)] internal static partial void lua_rawseti(nint L, int idx, int n);
    /// <summary>
    /// Replaces the key on top with the next key and value, or pops it and returns 0 at the end.
    /// Don't call lua_tolstring on a numeric key during the walk: it turns the key into a string
    /// and the next step fails.
    /// </summary>
    [LibraryImport(Lib)] internal static partial int lua_next(nint L, int idx);
    /// <summary>
    /// Pushes nothing when it returns 0, so pop only after a non-zero result.
    /// </summary>
    [LibraryImport(Lib), SuppressGCTransition] internal static partial int lua_getmetatable(nint L, int idx);
    [LibraryImport(Lib)] internal static partial int lua_setmetatable(nint L, int idx);
    [LibraryImport(Lib)] internal static partial nint lua_newuserdata(nint L, nuint size);

    // These may run metamethods; use them only inside protected calls.
    [LibraryImport(Lib)] internal static partial void lua_getfield(nint L, int idx, byte* k);
    [LibraryImport(Lib)] internal static partial void lua_setfield(nint L, int idx, byte* k);

    // Calls and chunks
    [LibraryImport(Lib)] internal static partial int lua_pcall(nint L, int nargs, int nresults, int errfunc);
    /// <summary>
    /// Only compiles: it leaves a function for lua_pcall on success, or an error message with a
    /// non-zero status.
    /// </summary>
    [LibraryImport(Lib)] internal static partial int luaL_loadbuffer(nint L, byte* buff, nuint sz, byte* name);
    [LibraryImport(Lib)] internal static partial void luaL_where(nint L, int lvl);
    /// <summary>
    /// Pops the value and keeps it alive in table t until luaL_unref is called with the same table
    /// and the returned key.
    /// </summary>
    [LibraryImport(Lib)] internal static partial int luaL_ref(nint L, int t);
    [LibraryImport(Lib)] internal static partial void luaL_unref(nint L, int t, int r);
}
