/*
 * Moves values across the border between Lua and C#. PushObject picks a Lua form by runtime type;
 * objects without a direct form become userdata whose ObjectBox holds a handle into the Objects
 * table. ToUserdataObject reverses that step, and ToObject, the Arg readers and the Self readers
 * build on it. For reference types, a cache table in the registry maps handles to userdata, so one
 * object keeps one identity in scripts. Handles stay valid until the __gc closure releases them,
 * so each new box must be counted in Objects.
 */
using System.Collections;
using System.Runtime.InteropServices;
using GameHall.Lua.Binding;
using GameHall.Lua.Native;
using static GameHall.Lua.Native.NativeMethods;

namespace GameHall.Lua;

/// <summary>Conversions between Lua values and C# values.</summary>
public sealed unsafe partial class LuaState
{
    /// <summary>The payload of every userdata standing for a C# object.</summary>
    [StructLayout(LayoutKind.Sequential)]
    internal struct ObjectBox
    {
        /// <summary>
        /// Equals BoxMagic while the box is live; the __gc closure sets it to 0.
        /// </summary>
        public int Magic;
        /// <summary>
        /// Key of the object in Objects. The userdata holds no C# pointer, so the .NET collector
        /// may move the object freely.
        /// </summary>
        public int Handle;
    }

    /// <summary>
    /// Tells this state's boxes from userdata made by native modules, whose memory has another
    /// layout.
    /// </summary>
    internal const int BoxMagic = 0x4F42484C;

    /// <summary>
    /// Registry reference of the table that maps a handle to its userdata. Only reference types are
    /// entered.
    /// </summary>
    private int _cacheRef;

    /// <summary>Pushes any C# value: primitives, strings, byte arrays (as strings), enums (as numbers), Lua
    /// references, arrays (as tables) and objects (as userdata, one userdata per object).</summary>
    internal void PushObject(nint L, object? value)
    {
        // Order matters where types overlap: byte[] must come before Array, or it would become a
        // table of numbers instead of a string. Collections that are not arrays, such as List<T>,
        // fall through to userdata.
        switch (value)
        {
            case null:
                lua_pushnil(L);
                return;
            case string s:
                PushStringValue(L, s);
                return;
            case bool b:
                lua_pushboolean(L, b ? 1 : 0);
                return;
            case double d:
                lua_pushnumber(L, d);
                return;
            case int i:
                lua_pushnumber(L, i);
                return;
            case float f:
                lua_pushnumber(L, f);
                return;
            case long l:
                // Lua numbers are doubles, so a long beyond 2^53 can lose its last digits:
                // 9007199254740993 arrives as 9007199254740992.
                lua_pushnumber(L, l);
                return;
            case byte[] bytes:
                LuaStack.PushBytes(L, bytes);
                return;
            case LuaReference r:
                r.Push(this, L);
                return;
            case Enum e:
                // A boxed enum does not match the int or long cases above, so it needs its own
                // conversion.
                lua_pushnumber(L, Convert.ToDouble(e, null));
                return;
            case uint or short or ushort or byte or sbyte or ulong or decimal:
                lua_pushnumber(L, Convert.ToDouble(value, null));
                return;
            case char c:
                PushStringValue(L, c.ToString());
                return;
            case Array array:
                PushList(L, array);
                return;
            default:
                PushUserdata(L, value);
                return;
        }
    }

    internal static void PushStringValue(nint L, string s) => LuaStack.PushString(L, s);

    private void PushList(nint L, IList list)
    {
        lua_createtable(L, list.Count, 0);
        for (var i = 0; i < list.Count; i++)
        {
            PushObject(L, list[i]);
            // C# index 0 becomes Lua index 1. A null element stores nil and so leaves a hole in
            // the table.
            lua_rawseti(L, -2, i + 1);
        }
    }

    /// <summary>Pushes an object as userdata, reusing the userdata it already has in this state.</summary>
    internal void PushUserdata(nint L, object value)
    {
        // A boxed struct has no lasting identity, so value types skip the lookup and the cache and
        // get a new handle at each push.
        var isReference = !value.GetType().IsValueType;
        if (isReference && Objects.TryFind(value, out var handle))
        {
            lua_rawgeti(L, LUA_REGISTRYINDEX, _cacheRef);
            lua_rawgeti(L, -1, handle);
            // The object can still be registered while its cache entry is gone; then a new
            // userdata is made for the same handle below.
            if (lua_type(L, -1) == (int)LuaValueType.Userdata)
            {
                // Drops the cache table from under the userdata, so only the result stays.
                lua_remove(L, -2);
                return;
            }
            // Pops the failed lookup but keeps the cache table, which is needed for storing the
            // new userdata.
            lua_settop(L, -2);
            // Count the new userdata before allocating it: the allocation may finalize the old one.
            Objects.Retain(handle);
            NewBox(L, handle, value.GetType());
            // The stack is [cache, box]. The copy is consumed by lua_rawseti, which finds the
            // cache at -3, and lua_remove then leaves just the box.
            lua_pushvalue(L, -1);
            lua_rawseti(L, -3, handle);
            lua_remove(L, -2);
            return;
        }
        handle = Objects.Add(value);
        if (isReference)
        {
            lua_rawgeti(L, LUA_REGISTRYINDEX, _cacheRef);
            NewBox(L, handle, value.GetType());
            lua_pushvalue(L, -1);
            lua_rawseti(L, -3, handle);
            lua_remove(L, -2);
        }
        else
        {
            NewBox(L, handle, value.GetType());
        }
    }

    private void NewBox(nint L, int handle, Type type)
    {
        var box = (ObjectBox*)lua_newuserdata(L, (nuint)sizeof(ObjectBox));
        // Both fields are filled before the metatable is attached, so __gc cannot run on a box
        // with unset memory.
        box->Magic = BoxMagic;
        box->Handle = handle;
        PushMetatable(L, type);
        lua_setmetatable(L, -2);
    }

    /// <summary>The object a userdata at <paramref name="idx"/> stands for, or null.</summary>
    internal object? ToUserdataObject(nint L, int idx, out int handle)
    {
        var box = (ObjectBox*)lua_touserdata(L, idx);
        // Light userdata also yields a pointer, but one that need not lead to a box, so the type
        // is checked before Magic is read.
        if (box != null && lua_type(L, idx) == (int)LuaValueType.Userdata && box->Magic == BoxMagic)
        {
            handle = box->Handle;
            return Objects.Get(handle);
        }
        handle = 0;
        return null;
    }

    /// <summary>Converts any Lua value: numbers become double, tables and functions references.</summary>
    internal object? ToObject(nint L, int idx)
    {
        switch ((LuaValueType)lua_type(L, idx))
        {
            case LuaValueType.Boolean:
                return lua_toboolean(L, idx) != 0;
            case LuaValueType.Number:
                return lua_tonumber(L, idx);
            case LuaValueType.String:
                return ToStringValue(L, idx);
            case LuaValueType.Table:
                // luaL_ref pops the value it stores, so a copy is pushed and the slot at idx stays
                // in place. The new reference keeps the table alive until it is released.
                lua_pushvalue(L, idx);
                return new LuaTable(this, luaL_ref(L, LUA_REGISTRYINDEX));
            case LuaValueType.Function:
                lua_pushvalue(L, idx);
                return new LuaFunction(this, luaL_ref(L, LUA_REGISTRYINDEX));
            case LuaValueType.Userdata:
                return ToUserdataObject(L, idx, out _);
            case LuaValueType.LightUserdata:
                return lua_touserdata(L, idx);
            default:
                // Reached by nil, an absent argument and coroutines alike.
                return null;
        }
    }

    internal string ToStringValue(nint L, int idx)
    {
        // On a number, lua_tolstring turns the stack slot itself into a string. Don't call this on
        // a key during a lua_next walk, which would then lose its place.
        var p = lua_tolstring(L, idx, out var len);
        return p == null ? string.Empty : _strings.Get(p, checked((int)len));
    }

    // --- Argument readers used by the compiled accessors. Each throws LuaArgumentException on a mismatch. ---

    public static LuaArgumentException ArgError(nint L, int idx, int argNo, string expected)
        => new(argNo, $"{expected} expected, got {LuaStack.TypeName(L, idx)}");

    public static double ArgNumber(nint L, int idx, int argNo)
    {
        var d = lua_tonumber(L, idx);
        // lua_tonumber returns 0 both for a real zero and for a value that is no number, so the
        // second call is needed only for 0. Numeric strings pass too: "12" reads as 12.
        if (d != 0 || lua_isnumber(L, idx) != 0)
        {
            return d;
        }
        throw ArgError(L, idx, argNo, "number");
    }

    /// <summary>
    /// The cast drops the fraction toward zero: 3.9 gives 3 and -3.9 gives -3.
    /// </summary>
    internal static int ArgInt32(nint L, int idx, int argNo) => (int)ArgNumber(L, idx, argNo);

    /// <summary>
    /// Strings can carry 64-bit values a double cannot hold: "#9007199254740993" and the same
    /// digits without "#" are parsed exactly. Text that does not parse as an integer goes on to
    /// ArgNumber, so "1.5" gives 1 and "#abc" throws.
    /// </summary>
    internal static long ArgInt64(nint L, int idx, int argNo)
    {
        if (lua_type(L, idx) == (int)LuaValueType.String)
        {
            var span = LuaStack.ToSpan(L, idx);
            if (span.Length > 0 && span[0] == (byte)'#')
            {
                span = span[1..];
            }
            if (long.TryParse(span, System.Globalization.NumberStyles.Integer, System.Globalization.CultureInfo.InvariantCulture, out var parsed))
            {
                return parsed;
            }
        }
        return (long)ArgNumber(L, idx, argNo);
    }

    internal static bool ArgBoolean(nint L, int idx, int argNo)
    {
        var t = lua_type(L, idx);
        if (t == (int)LuaValueType.Boolean)
        {
            return lua_toboolean(L, idx) != 0;
        }
        // None is -1 and nil is 0, so this covers an omitted argument as well as an explicit nil.
        // Numbers and strings are refused rather than judged by Lua's truth rules.
        if (t <= 0)
        {
            return false;
        }
        throw ArgError(L, idx, argNo, "boolean");
    }

    internal string? ArgString(nint L, int idx, int argNo, bool nullable)
    {
        var t = lua_type(L, idx);
        // Numbers are accepted as text, as Lua's own string functions do.
        if (t == (int)LuaValueType.String || t == (int)LuaValueType.Number)
        {
            return ToStringValue(L, idx);
        }
        if (nullable && t <= 0)
        {
            return null;
        }
        throw ArgError(L, idx, argNo, "string");
    }

    /// <summary>A byte array object as the array it stands for, else what <see cref="ArgBytes"/> reads.</summary>
    internal byte[]? ArgByteArray(nint L, int idx, int argNo, bool nullable)
        => lua_type(L, idx) == (int)LuaValueType.Userdata && ToUserdataObject(L, idx, out _) is byte[] same
            ? same
            : ArgBytes(L, idx, argNo, nullable);

    internal static byte[]? ArgBytes(nint L, int idx, int argNo, bool nullable)
    {
        var t = lua_type(L, idx);
        if (t == (int)LuaValueType.String || t == (int)LuaValueType.Number)
        {
            return LuaStack.ToBytes(L, idx);
        }
        if (nullable && t <= 0)
        {
            return null;
        }
        throw ArgError(L, idx, argNo, "string");
    }

    internal LuaFunction? ArgFunction(nint L, int idx, int argNo, bool nullable)
    {
        var t = lua_type(L, idx);
        if (t == (int)LuaValueType.Function)
        {
            // Each call makes a separate registry reference, even for the same function, so the
            // receiver must dispose each one or leave it to the finalizer.
            lua_pushvalue(L, idx);
            return new LuaFunction(this, luaL_ref(L, LUA_REGISTRYINDEX));
        }
        if (nullable && t <= 0)
        {
            return null;
        }
        throw ArgError(L, idx, argNo, "function");
    }

    internal LuaTable? ArgTable(nint L, int idx, int argNo, bool nullable)
    {
        var t = lua_type(L, idx);
        if (t == (int)LuaValueType.Table)
        {
            lua_pushvalue(L, idx);
            return new LuaTable(this, luaL_ref(L, LUA_REGISTRYINDEX));
        }
        if (nullable && t <= 0)
        {
            return null;
        }
        throw ArgError(L, idx, argNo, "table");
    }

    internal object? ArgAny(nint L, int idx) => ToObject(L, idx);

    /// <summary>
    /// Accepts a userdata whose object is a T, or a bound class's table where T can hold a Type.
    /// Nil and absent arguments give null only if nullable is set; anything else throws.
    /// </summary>
    internal T? ArgObject<T>(nint L, int idx, int argNo, bool nullable) where T : class
    {
        var t = lua_type(L, idx);
        if (t == (int)LuaValueType.Userdata)
        {
            var o = ToUserdataObject(L, idx, out _);
            if (o is T typed)
            {
                if (nullable && LuaTypeRegistry.LivenessCheck?.Invoke(o) is not null)
                {
                    return null; // a destroyed object counts as absent where absence is allowed
                }
                CheckAlive(o, argNo);
                return typed;
            }
            // The object is null when the userdata is not one of ours or was already released;
            // then only "userdata" can be reported.
            throw new LuaArgumentException(argNo, $"{LuaNames.Of(typeof(T))} expected, got {(o is null ? "userdata" : LuaNames.Of(o.GetType()))}");
        }
        // A bound class's table stands for its type (node:AddComponent(LuaFramework.LuaBehaviour)).
        if (t == (int)LuaValueType.Table && typeof(T).IsAssignableFrom(typeof(Type)) && ClassTableType(L, idx) is { } classType)
        {
            return (T)(object)classType;
        }
        if (nullable && t <= 0)
        {
            return null;
        }
        throw ArgError(L, idx, argNo, LuaNames.Of(typeof(T)));
    }

    /// <summary>
    /// Returns an unboxed copy, so changes to it do not reach the value Lua holds. Nil is always an
    /// error here, as a struct has no null.
    /// </summary>
    internal T ArgStruct<T>(nint L, int idx, int argNo) where T : struct
    {
        if (ToUserdataObject(L, idx, out _) is T value)
        {
            return value;
        }
        throw ArgError(L, idx, argNo, LuaNames.Of(typeof(T)));
    }

    internal T ArgEnum<T>(nint L, int idx, int argNo) where T : struct, Enum
    {
        // Tries the member name first, with matching case. Other strings fall through to
        // ArgNumber, which throws if they are not numeric.
        if (lua_type(L, idx) == (int)LuaValueType.String && Enum.TryParse<T>(ToStringValue(L, idx), out var named))
        {
            return named;
        }
        var n = (long)ArgNumber(L, idx, argNo);
        // The number is not checked against the defined members, so flag combinations pass.
        return (T)Enum.ToObject(typeof(T), n);
    }

    /// <summary>
    /// True only for an argument that was not passed at all; ArgIsNil is also true for an explicit
    /// nil.
    /// </summary>
    internal static bool ArgIsNone(nint L, int idx) => lua_type(L, idx) == (int)LuaValueType.None;

    internal static bool ArgIsNil(nint L, int idx) => lua_type(L, idx) <= 0;

    internal object?[] ArgRest(nint L, int idx)
    {
        var top = lua_gettop(L);
        if (top < idx)
        {
            return [];
        }
        // With idx 3 and top 5 the array has 3 elements, and rest[0] is argument 3. Nil arguments
        // stay as null, so positions are kept.
        var rest = new object?[top - idx + 1];
        for (var i = idx; i <= top; i++)
        {
            rest[i - idx] = ToObject(L, i);
        }
        return rest;
    }

    /// <summary>The object a method is called on.</summary>
    internal T Self<T>(nint L, int idx) where T : class
    {
        var o = ToUserdataObject(L, idx, out _);
        if (o is T typed)
        {
            // Argument number 0 marks self, so Fail raises a plain LuaException without an
            // argument position.
            CheckAlive(o, 0);
            return typed;
        }
        throw new LuaException(
            $"{LuaNames.Of(typeof(T))} expected as self, got {(o is null ? LuaStack.TypeName(L, idx) : LuaNames.Of(o.GetType()))} (call methods with ':')");
    }

    /// <summary>
    /// Besides the copy it hands out the handle, so that a caller that changes the copy can store
    /// it back through ReplaceStruct.
    /// </summary>
    internal T SelfStruct<T>(nint L, int idx, out int handle) where T : struct
    {
        if (ToUserdataObject(L, idx, out handle) is T value)
        {
            return value;
        }
        throw new LuaException($"{LuaNames.Of(typeof(T))} expected as self, got {LuaStack.TypeName(L, idx)} (call methods with ':')");
    }

    /// <summary>
    /// Swaps the boxed value behind the handle. The userdata keeps its handle, so scripts holding
    /// it see the new contents.
    /// </summary>
    internal void ReplaceStruct(int handle, object box) => Objects.Replace(handle, box);

    /// <summary>
    /// Throws if a liveness check reports a problem with the object. Under the default rules a type
    /// test and a flag are enough, and the message is built only for a destroyed object.
    /// </summary>
    private static void CheckAlive(object o, int argNo)
    {
        if (LuaTypeRegistry.UsesDefaultLiveness)
        {
            if (o is GameHall.Engine.Scene.EngineObject { IsDestroyed: true })
            {
                Fail(LuaTypeRegistry.DefaultLivenessCheck(o)!, argNo);
            }
            return;
        }
        if (LuaTypeRegistry.LivenessCheck is { } check && check(o) is { } problem)
        {
            Fail(problem, argNo);
        }
    }

    private static void Fail(string problem, int argNo)
    {
        if (argNo > 0)
        {
            throw new LuaArgumentException(argNo, problem);
        }
        throw new LuaException(problem);
    }

    // --- Result pushers used by the compiled accessors. ---

    public static int PushNumber(nint L, double d)
    {
        lua_pushnumber(L, d);
        // Each pusher returns the number of results it left on the stack, which is what a Lua C
        // function reports to its caller.
        return 1;
    }

    internal static int PushBoolean(nint L, bool b)
    {
        lua_pushboolean(L, b ? 1 : 0);
        return 1;
    }

    internal static int PushString(nint L, string? s)
    {
        LuaStack.PushString(L, s);
        return 1;
    }

    internal static int PushBytes(nint L, byte[]? b)
    {
        // A null array becomes nil, which scripts can tell from an empty string.
        if (b is null)
        {
            lua_pushnil(L);
        }
        else
        {
            LuaStack.PushBytes(L, b);
        }
        return 1;
    }

    internal int PushValue(nint L, object? o)
    {
        PushObject(L, o);
        return 1;
    }
}
