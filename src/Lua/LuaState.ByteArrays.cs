/*
 * Lets Lua read and write a C# byte[] in place instead of working on a string copy.
 * PushBytesObject hands the array to PushUserdata, and the metatable built by
 * PushByteArrayMetatable routes element reads, writes, length and text conversion to closures.
 * These find the array again through SelfBytes and check positions with ByteIndex, throwing
 * LuaException on a bad self, index or value. Building the metatable also sets
 * _byteArrayToTextRef, which a "ToText" lookup depends on.
 */
using GameHall.Lua.Native;
using static GameHall.Lua.Native.NativeMethods;

namespace GameHall.Lua;

/// <summary>
/// Byte arrays as mutable userdata, for members marked with <see cref="GameHall.Engine.ScriptBytesObjectAttribute"/>:
/// the userdata is the array itself (one per array, as for any object), indexed from 0.
/// </summary>
public sealed unsafe partial class LuaState
{
    /// <summary>The Lua type name of a byte array object.</summary>
    internal const string ByteArrayName = "ByteArray";

    private int _byteArrayToTextRef;

    internal int PushBytesObject(nint L, byte[]? bytes)
    {
        if (bytes is null)
        {
            lua_pushnil(L);
        }
        else
        {
            PushUserdata(L, bytes);
        }
        return 1;
    }

    private byte[] SelfBytes(nint L)
        => ToUserdataObject(L, 1, out _) as byte[] ?? throw new LuaException($"{ByteArrayName} expected as self, got {LuaStack.TypeName(L, 1)}");

    /// <summary>Builds the metatable of byte array userdata and leaves it on the stack.</summary>
    private void PushByteArrayMetatable(nint L)
    {
        lua_createtable(L, 0, 9);
        SetClosure(L, "__index"u8, static (s, l) =>
        {
            var bytes = s.SelfBytes(l);
            // The type is tested first because ToStringValue would convert a number key to a
            // string in its stack slot. Any other string, even "1", goes on to ByteIndex and
            // throws.
            if (lua_type(l, 2) == (int)LuaValueType.String && s.ToStringValue(l, 2) == "ToText")
            {
                lua_rawgeti(l, LUA_REGISTRYINDEX, s._byteArrayToTextRef);
                return 1;
            }
            lua_pushnumber(l, bytes[ByteIndex(l, bytes)]);
            return 1;
        }, ByteArrayName + ".__index");
        SetClosure(L, "__newindex"u8, static (s, l) =>
        {
            var bytes = s.SelfBytes(l);
            var at = ByteIndex(l, bytes);
            var v = lua_tonumber(l, 3);
            // lua_tonumber reads the string "65" as 65 and gives 0 for a non-number, so the type
            // is tested as well. 255 is stored; 256, 1.5 and NaN throw.
            if (lua_type(l, 3) != (int)LuaValueType.Number || v != Math.Floor(v) || v < 0 || v > 255)
            {
                throw new LuaException($"{ByteArrayName}: a byte is an integer from 0 to 255, got {LuaStack.TypeName(l, 3)} {(lua_type(l, 3) == (int)LuaValueType.Number ? v.ToString(System.Globalization.CultureInfo.InvariantCulture) : "")}".TrimEnd());
            }
            bytes[at] = (byte)v;
            return 0;
        }, ByteArrayName + ".__newindex");
        SetClosure(L, "__len"u8, static (s, l) =>
        {
            lua_pushnumber(l, s.SelfBytes(l).Length);
            return 1;
        }, ByteArrayName + ".__len");
        LuaThunk toText = static (s, l) =>
        {
            LuaStack.PushBytes(l, s.SelfBytes(l));
            return 1;
        };
        SetClosure(L, "__tostring"u8, toText, ByteArrayName + ".__tostring");
        PushClosure(L, toText, ByteArrayName + ".ToText");
        // luaL_ref pops the closure, which leaves the metatable on top again for the entries that
        // follow.
        _byteArrayToTextRef = luaL_ref(L, LUA_REGISTRYINDEX);
        SetRef(L, "__gc"u8, _gcRef);
        SetRef(L, "__eq"u8, _eqRef);
        LuaStack.PushLiteral(L, "__name"u8);
        LuaStack.PushString(L, ByteArrayName);
        lua_rawset(L, -3);
        LuaStack.PushLiteral(L, "__metatable"u8);
        LuaStack.PushString(L, ByteArrayName);
        lua_rawset(L, -3);
    }

    /// <summary>
    /// Expects the table to fill on top of the stack. Key and closure push it down to -3, and
    /// lua_rawset pops both, so it ends on top again.
    /// </summary>
    private void SetClosure(nint L, ReadOnlySpan<byte> key, LuaThunk thunk, string name)
    {
        LuaStack.PushLiteral(L, key);
        PushClosure(L, thunk, name);
        lua_rawset(L, -3);
    }

    /// <summary>The 0-based index at stack slot 2; an error unless it is an integer inside the array.</summary>
    private static int ByteIndex(nint L, byte[] bytes)
    {
        var d = lua_tonumber(L, 2);
        // With 4 bytes, index 3 passes while 4, -1, 1.5, NaN and the string "3" throw. An empty
        // array has no valid index.
        if (lua_type(L, 2) != (int)LuaValueType.Number || d != Math.Floor(d) || d < 0 || d >= bytes.Length)
        {
            var key = lua_type(L, 2) == (int)LuaValueType.Number
                ? d.ToString(System.Globalization.CultureInfo.InvariantCulture)
                : LuaStack.TypeName(L, 2);
            throw new LuaException($"{ByteArrayName}: index {key} outside 0..{bytes.Length - 1}");
        }
        return (int)d;
    }
}
