/*
 * Turns a Lua table into protocol-buffers bytes, driven by the message descriptor, so table keys
 * that match no field are ignored. EncodeMessage walks the fields and passes each to EncodeMap,
 * EncodeRepeated or, for a single value, WriteValue; submessages return through WriteValue to
 * EncodeMessage at a greater depth. Callers write the tag and WriteValue only the payload, which
 * lets packed lists, map entries and plain fields share it. Number, Integer, Boolean and
 * EnumNumber convert Lua values and throw an error naming the field when a value does not fit.
 */
using System.Globalization;
using System.Text;
using Google.Protobuf;
using Google.Protobuf.Reflection;
using GameHall.Lua.Native;
using static GameHall.Lua.Native.NativeMethods;

namespace GameHall.Lua.Modules;

/// <summary>The "pb" module's encoding: a Lua table to the wire format, fields in number order and map entries sorted by key.</summary>
internal sealed unsafe partial class ProtobufModule
{
    private int Encode(LuaState s, nint L)
    {
        var md = Message(s, L, 1);
        if (lua_type(L, 2) != (int)LuaValueType.Table)
        {
            throw new LuaArgumentException(2, $"table expected, got {LuaStack.TypeName(L, 2)}");
        }
        var bytes = EncodeMessage(s, L, md, 2, 0);
        LuaStack.PushBytes(L, bytes);
        return 1;
    }

    /// <summary>
    /// Returns the bytes without a length prefix and leaves the stack as it found it. The table
    /// argument must be an absolute index, because the loop pushes values above it.
    /// </summary>
    private byte[] EncodeMessage(LuaState s, nint L, MessageDescriptor md, int table, int depth)
    {
        if (depth > 100)
        {
            throw new LuaException("pb.encode: message nested too deeply");
        }
        if (lua_checkstack(L, 8) == 0)
        {
            throw new LuaException("pb.encode: stack overflow");
        }
        using var ms = new MemoryStream();
        var output = new CodedOutputStream(ms);
        var top = lua_gettop(L);
        foreach (var field in md.Fields.InFieldNumberOrder())
        {
            LuaStack.PushString(L, field.Name);
            lua_rawget(L, table);
            var v = lua_gettop(L);
            // Skips nil (0) and none (-1). A boolean false has type 1 and goes on, so it can still
            // be written.
            if (lua_type(L, v) > 0)
            {
                if (field.IsMap)
                {
                    EncodeMap(s, L, output, field, v, depth);
                }
                else if (field.IsRepeated)
                {
                    EncodeRepeated(s, L, output, field, v, depth);
                }
                else if (field.HasPresence || !IsDefault(L, field, v))
                {
                    output.WriteTag(field.FieldNumber, WireTypeOf(field));
                    WriteValue(s, L, output, field, v, depth);
                }
            }
            lua_settop(L, top);
        }
        // The coded stream buffers its output, so without the flush ToArray would miss the last
        // bytes.
        output.Flush();
        return ms.ToArray();
    }

    /// <summary>
    /// Writes elements 1 to n as the length operator counts them, zeros included: {0, 5} keeps
    /// both. An empty list writes nothing, and a nil inside the range makes WriteValue throw.
    /// </summary>
    private void EncodeRepeated(LuaState s, nint L, CodedOutputStream output, FieldDescriptor field, int v, int depth)
    {
        RequireTable(L, field, v);
        var n = (int)lua_objlen(L, v);
        if (n == 0)
        {
            return;
        }
        // Packed elements share one tag and one length, so they are collected first to learn the
        // length. Field 1 holding the int32 values {1, 2} becomes the bytes 0A 02 01 02.
        if (field.IsPacked && IsPackable(field.FieldType))
        {
            using var ms = new MemoryStream();
            var packed = new CodedOutputStream(ms);
            for (var i = 1; i <= n; i++)
            {
                lua_rawgeti(L, v, i);
                WriteValue(s, L, packed, field, lua_gettop(L), depth);
                lua_settop(L, -2);
            }
            packed.Flush();
            output.WriteTag(field.FieldNumber, WireFormat.WireType.LengthDelimited);
            // Wrapping avoids a second copy; ToArray has just made this array and nothing else
            // holds it.
            output.WriteBytes(UnsafeByteOperations.UnsafeWrap(ms.ToArray()));
            return;
        }
        for (var i = 1; i <= n; i++)
        {
            lua_rawgeti(L, v, i);
            output.WriteTag(field.FieldNumber, WireTypeOf(field));
            WriteValue(s, L, output, field, lua_gettop(L), depth);
            lua_settop(L, -2);
        }
    }

    /// <summary>
    /// Writes each entry as a small message with the key in field 1 and the value in field 2. Lua's
    /// traversal order is not defined, so the keys are gathered and sorted first, which makes equal
    /// maps give equal bytes.
    /// </summary>
    private void EncodeMap(LuaState s, nint L, CodedOutputStream output, FieldDescriptor field, int v, int depth)
    {
        RequireTable(L, field, v);
        var entry = field.MessageType;
        var keyField = entry.FindFieldByNumber(1);
        var valueField = entry.FindFieldByNumber(2);
        // Collect the keys, then write entries in key order.
        var keys = new List<(object Sort, int Ref)>();
        lua_pushnil(L);
        while (lua_next(L, v) != 0)
        {
            // Drops the value but keeps the key on top, where lua_next expects it for the
            // following step.
            lua_settop(L, -2);
            // The type is tested first because converting a number key to a string in place would
            // confuse lua_next.
            object sort = lua_type(L, -1) == (int)LuaValueType.Number ? lua_tonumber(L, -1) : LuaStack.ToStringRaw(L, -1) ?? "";
            lua_pushvalue(L, -1);
            // luaL_ref pops the copy pushed above and keeps the key itself in the registry, so it
            // can be looked up later with its original Lua type.
            keys.Add((sort, luaL_ref(L, LUA_REGISTRYINDEX)));
        }
        // Number keys compare by value, so 2 comes before 10; string keys compare by character
        // code, so "10" comes before "2".
        keys.Sort((a, b) => a.Sort is double x && b.Sort is double y ? x.CompareTo(y) : string.CompareOrdinal(a.Sort.ToString(), b.Sort.ToString()));
        try
        {
            foreach (var (_, r) in keys)
            {
                lua_rawgeti(L, LUA_REGISTRYINDEX, r);
                var k = lua_gettop(L);
                lua_pushvalue(L, k);
                lua_rawget(L, v);
                var val = lua_gettop(L);
                using var ms = new MemoryStream();
                var e = new CodedOutputStream(ms);
                // Key and value are both written even when they are zero; IsDefault is not
                // consulted for entries.
                e.WriteTag(1, WireTypeOf(keyField));
                WriteValue(s, L, e, keyField, k, depth);
                e.WriteTag(2, WireTypeOf(valueField));
                WriteValue(s, L, e, valueField, val, depth);
                e.Flush();
                output.WriteTag(field.FieldNumber, WireFormat.WireType.LengthDelimited);
                output.WriteBytes(UnsafeByteOperations.UnsafeWrap(ms.ToArray()));
                lua_settop(L, k - 1);
            }
        }
        finally
        {
            // Runs also when WriteValue throws; otherwise the registry would keep the keys alive.
            foreach (var (_, r) in keys)
            {
                luaL_unref(L, LUA_REGISTRYINDEX, r);
            }
        }
    }

    private static void RequireTable(nint L, FieldDescriptor field, int v)
    {
        if (lua_type(L, v) != (int)LuaValueType.Table)
        {
            throw new LuaException($"pb.encode: field '{field.Name}' expects a table, got {LuaStack.TypeName(L, v)}");
        }
    }

    /// <summary>
    /// Only numbers, booleans and enums can be packed. Decoding uses the same test to tell a packed
    /// block from a single length-delimited element.
    /// </summary>
    private static bool IsPackable(FieldType t) => t is not (FieldType.String or FieldType.Bytes or FieldType.Message or FieldType.Group);

    /// <summary>
    /// Gives the wire type of one unpacked element; a packed block is tagged LengthDelimited by
    /// EncodeRepeated instead. The fallback covers the varint integers, booleans and enums.
    /// </summary>
    private static WireFormat.WireType WireTypeOf(FieldDescriptor f) => f.FieldType switch
    {
        FieldType.Double or FieldType.Fixed64 or FieldType.SFixed64 => WireFormat.WireType.Fixed64,
        FieldType.Float or FieldType.Fixed32 or FieldType.SFixed32 => WireFormat.WireType.Fixed32,
        FieldType.String or FieldType.Bytes or FieldType.Message => WireFormat.WireType.LengthDelimited,
        FieldType.Group => WireFormat.WireType.StartGroup,
        _ => WireFormat.WireType.Varint,
    };

    /// <summary>
    /// Answers true only when the value also has the expected Lua type. A false in a string field
    /// therefore counts as not default and reaches WriteValue, which reports the mismatch.
    /// </summary>
    private bool IsDefault(nint L, FieldDescriptor field, int v)
    {
        switch (field.FieldType)
        {
            case FieldType.Message:
                return false;
            case FieldType.String:
            case FieldType.Bytes:
                return lua_type(L, v) == (int)LuaValueType.String && lua_objlen(L, v) == 0;
            case FieldType.Bool:
                return lua_type(L, v) == (int)LuaValueType.Boolean && lua_toboolean(L, v) == 0;
            case FieldType.Enum:
                return EnumNumber(L, field, v) == 0;
            default:
                return lua_type(L, v) == (int)LuaValueType.Number && lua_tonumber(L, v) == 0;
        }
    }

    /// <summary>
    /// v must be an absolute stack index. 64-bit unsigned fields take the long from Integer and
    /// reinterpret its bits, so the upper half of the range survives.
    /// </summary>
    private void WriteValue(LuaState s, nint L, CodedOutputStream o, FieldDescriptor f, int v, int depth)
    {
        switch (f.FieldType)
        {
            case FieldType.Double: o.WriteDouble(Number(L, f, v)); break;
            case FieldType.Float: o.WriteFloat((float)Number(L, f, v)); break;
            case FieldType.Int64: o.WriteInt64(Integer(L, f, v)); break;
            case FieldType.UInt64: o.WriteUInt64((ulong)Integer(L, f, v)); break;
            case FieldType.Int32: o.WriteInt32((int)Integer(L, f, v)); break;
            case FieldType.Fixed64: o.WriteFixed64((ulong)Integer(L, f, v)); break;
            case FieldType.Fixed32: o.WriteFixed32((uint)Integer(L, f, v)); break;
            case FieldType.Bool: o.WriteBool(Boolean(L, f, v)); break;
            case FieldType.UInt32: o.WriteUInt32((uint)Integer(L, f, v)); break;
            case FieldType.SFixed32: o.WriteSFixed32((int)Integer(L, f, v)); break;
            case FieldType.SFixed64: o.WriteSFixed64(Integer(L, f, v)); break;
            case FieldType.SInt32: o.WriteSInt32((int)Integer(L, f, v)); break;
            case FieldType.SInt64: o.WriteSInt64(Integer(L, f, v)); break;
            case FieldType.Enum: o.WriteEnum(EnumNumber(L, f, v)); break;
            case FieldType.String:
            case FieldType.Bytes:
                // Numbers are accepted as well, because Lua converts them to text freely.
                if (lua_type(L, v) != (int)LuaValueType.String && lua_type(L, v) != (int)LuaValueType.Number)
                {
                    throw Bad(L, f, v, "string");
                }
                o.WriteBytes(ByteString.CopyFrom(LuaStack.ToSpan(L, v)));
                break;
            case FieldType.Message:
                RequireTable(L, f, v);
                // The submessage is encoded completely first, since its length has to precede its
                // bytes.
                o.WriteBytes(UnsafeByteOperations.UnsafeWrap(EncodeMessage(s, L, f.MessageType, v, depth + 1)));
                break;
            default:
                throw new LuaException($"pb.encode: field '{f.Name}' has an unsupported type (groups)");
        }
    }

    private static LuaException Bad(nint L, FieldDescriptor f, int v, string expected)
        => new($"pb.encode: field '{f.Name}' expects {expected}, got {LuaStack.TypeName(L, v)}");

    /// <summary>
    /// lua_isnumber also accepts numeric strings, so "1.5" works for a double field.
    /// </summary>
    private static double Number(nint L, FieldDescriptor f, int v)
    {
        if (lua_isnumber(L, v) == 0)
        {
            throw Bad(L, f, v, "a number");
        }
        return lua_tonumber(L, v);
    }

    /// <summary>
    /// Strings are parsed as text rather than through a double, so all 64 bits survive. After an
    /// optional "#" come decimal or hex digits: "#0x1F" gives 31 and "-0x10" gives -16.
    /// "#18446744073709551615" is too large for long, parses as ulong and returns as -1, the same
    /// 64 bits, which the unsigned cases cast back.
    /// </summary>
    private static long Integer(nint L, FieldDescriptor f, int v)
    {
        if (lua_type(L, v) == (int)LuaValueType.String)
        {
            var text = Encoding.ASCII.GetString(LuaStack.ToSpan(L, v)).Trim();
            if (text.StartsWith('#'))
            {
                text = text[1..];
            }
            var negative = text.StartsWith('-');
            var digits = negative ? text[1..] : text;
            if (digits.StartsWith("0x", StringComparison.OrdinalIgnoreCase)
                && ulong.TryParse(digits[2..], NumberStyles.HexNumber, CultureInfo.InvariantCulture, out var hex))
            {
                return negative ? -(long)hex : (long)hex;
            }
            if (long.TryParse(text, NumberStyles.Integer, CultureInfo.InvariantCulture, out var dec))
            {
                return dec;
            }
            if (ulong.TryParse(text, NumberStyles.Integer, CultureInfo.InvariantCulture, out var udec))
            {
                return (long)udec;
            }
            throw Bad(L, f, v, "an integer");
        }
        var d = Number(L, f, v);
        // From 2^63 upwards a double does not fit a long, so it passes through ulong to keep its
        // bits. Smaller values lose their fraction toward zero: 1.9 becomes 1.
        return d >= 9223372036854775808.0 ? (long)(ulong)d : (long)d;
    }

    /// <summary>
    /// Any number other than 0 counts as true; strings and tables are rejected.
    /// </summary>
    private static bool Boolean(nint L, FieldDescriptor f, int v)
    {
        var t = lua_type(L, v);
        if (t == (int)LuaValueType.Boolean)
        {
            return lua_toboolean(L, v) != 0;
        }
        if (t == (int)LuaValueType.Number)
        {
            return lua_tonumber(L, v) != 0;
        }
        throw Bad(L, f, v, "a boolean");
    }

    /// <summary>
    /// Text that is not numeric is looked up as a value name and must exist. Numbers and numeric
    /// strings such as "2" pass through unchecked, so a value the enum does not define can still be
    /// sent.
    /// </summary>
    private static int EnumNumber(nint L, FieldDescriptor f, int v)
    {
        if (lua_type(L, v) == (int)LuaValueType.String && lua_isnumber(L, v) == 0)
        {
            var name = LuaStack.ToStringRaw(L, v) ?? "";
            return f.EnumType.FindValueByName(name)?.Number
                ?? throw new LuaException($"pb.encode: '{name}' is not a value of enum {f.EnumType.FullName}");
        }
        return (int)Integer(L, f, v);
    }
}
