/*
 * Turns protocol-buffers bytes into a Lua table, one field at a time, on the Lua stack. Decode
 * finds the message type and starts DecodeMessage, which reads tags until its input ends and hands
 * each value to ReadValue; a submessage goes back into DecodeMessage with its own input and a
 * depth one higher. Each helper that pushes must leave exactly one value on top, because the
 * caller stores it at once by absolute stack index. The option fields and the set of proto3 file
 * names, filled by Option and Rebuild, decide how defaults, enums and 64-bit integers come out.
 */
using System.Globalization;
using Google.Protobuf;
using Google.Protobuf.Reflection;
using GameHall.Lua.Native;
using static GameHall.Lua.Native.NativeMethods;

namespace GameHall.Lua.Modules;

/// <summary>The "pb" module's decoding: the wire format to a Lua table, with defaults, enums and 64-bit integers as the options say.</summary>
internal sealed unsafe partial class ProtobufModule
{
    /// <summary>
    /// A nil second argument counts as an empty message, so the result is a table holding at most
    /// the defaults. Malformed bytes surface as a LuaException carrying the parser's message.
    /// </summary>
    private int Decode(LuaState s, nint L)
    {
        var md = Message(s, L, 1);
        var data = LuaState.ArgIsNil(L, 2) ? [] : LuaState.ArgBytes(L, 2, 2, false)!;
        try
        {
            DecodeMessage(L, md, new CodedInputStream(data), 0);
        }
        catch (InvalidProtocolBufferException ex)
        {
            throw new LuaException("pb.decode: " + ex.Message);
        }
        return 1;
    }

    /// <summary>
    /// Leaves the new table as the one extra value on the stack. The root runs at depth 0, so depth
    /// 100 is still accepted and depth 101 throws. The eight reserved slots cover what one level
    /// pushes; each nested level reserves its own.
    /// </summary>
    private void DecodeMessage(nint L, MessageDescriptor md, CodedInputStream input, int depth)
    {
        if (depth > 100 || lua_checkstack(L, 8) == 0)
        {
            throw new LuaException("pb.decode: message nested too deeply");
        }
        lua_createtable(L, 0, md.Fields.InDeclarationOrder().Count);
        var t = lua_gettop(L);
        // Only singular fields without presence tracking are prefilled. Absent submessages,
        // repeated fields, maps and fields with presence stay nil, so a script can tell that they
        // were not sent.
        if (UsesDefaults(md))
        {
            foreach (var field in md.Fields.InDeclarationOrder())
            {
                if (!field.IsRepeated && !field.HasPresence && field.FieldType != FieldType.Message)
                {
                    LuaStack.PushString(L, field.Name);
                    PushDefault(L, field);
                    lua_rawset(L, t);
                }
            }
        }
        uint tag;
        // ReadTag returns 0 at the end of the input, which is why each submessage needs a stream
        // over just its own bytes.
        while ((tag = input.ReadTag()) != 0)
        {
            var field = md.FindFieldByNumber(WireFormat.GetTagFieldNumber(tag));
            // The payload of an unknown field or a group has to be consumed here, or the next
            // ReadTag would start in the middle of it.
            if (field is null || field.FieldType == FieldType.Group)
            {
                input.SkipLastField();
                continue;
            }
            var wire = WireFormat.GetTagWireType(tag);
            if (field.IsMap)
            {
                DecodeMapEntry(L, field, input.ReadBytes(), t, depth);
            }
            else if (field.IsRepeated)
            {
                PushArrayFor(L, field, t);
                var arr = lua_gettop(L);
                // The wire type decides, not the field's declaration, so packed and unpacked
                // elements are both accepted and may even alternate for one field.
                if (wire == WireFormat.WireType.LengthDelimited && IsPackable(field.FieldType))
                {
                    var packed = new CodedInputStream(input.ReadBytes().ToByteArray());
                    while (!packed.IsAtEnd)
                    {
                        ReadValue(L, field, packed, depth);
                        // Appends at length + 1: with two elements already stored, the next goes
                        // to index 3. lua_rawseti pops the value.
                        lua_rawseti(L, arr, (int)lua_objlen(L, arr) + 1);
                    }
                }
                else
                {
                    ReadValue(L, field, input, depth);
                    lua_rawseti(L, arr, (int)lua_objlen(L, arr) + 1);
                }
                lua_settop(L, t);
            }
            else
            {
                // The name is pushed before the value because lua_rawset takes key and value from
                // the top. If a singular field occurs twice, the later value replaces the earlier
                // one.
                LuaStack.PushString(L, field.Name);
                ReadValue(L, field, input, depth);
                lua_rawset(L, t);
            }
        }
    }

    private bool UsesDefaults(MessageDescriptor md) => _defaults switch
    {
        DefaultsMode.Use => true,
        DefaultsMode.None => false,
        _ => _proto3Files.Contains(md.File.Name),
    };

    /// <summary>
    /// Leaves the field's table on top, creating it on first use. Later occurrences find the same
    /// table in t, so elements scattered through the input collect in one place.
    /// </summary>
    private static void PushArrayFor(nint L, FieldDescriptor field, int t)
    {
        LuaStack.PushString(L, field.Name);
        lua_rawget(L, t);
        if (lua_type(L, -1) != (int)LuaValueType.Table)
        {
            lua_settop(L, -2);
            lua_createtable(L, 4, 0);
            LuaStack.PushString(L, field.Name);
            // Stores a copy of the reference; lua_rawset pops the name and that copy, and the new
            // table itself stays on top for the caller.
            lua_pushvalue(L, -2);
            lua_rawset(L, t);
        }
    }

    /// <summary>
    /// Each map entry arrives as a small message with the key in field 1 and the value in field 2.
    /// The stack layout is fixed: the map at index map, the key at map + 1 and the value at map +
    /// 2.
    /// </summary>
    private void DecodeMapEntry(nint L, FieldDescriptor field, ByteString bytes, int t, int depth)
    {
        PushArrayFor(L, field, t);
        var map = lua_gettop(L);
        var entry = field.MessageType;
        var keyField = entry.FindFieldByNumber(1);
        var valueField = entry.FindFieldByNumber(2);
        var input = new CodedInputStream(bytes.ToByteArray());
        // Both slots start with defaults because an entry may omit its key or value. An entry with
        // only key 5 in a map of int32 to int32 thus stores 0 under 5.
        PushDefault(L, keyField);
        PushDefault(L, valueField);
        uint tag;
        while ((tag = input.ReadTag()) != 0)
        {
            var n = WireFormat.GetTagFieldNumber(tag);
            if (n == 1)
            {
                ReadValue(L, keyField, input, depth);
                lua_replace(L, map + 1);
            }
            else if (n == 2)
            {
                ReadValue(L, valueField, input, depth);
                lua_replace(L, map + 2);
            }
            else
            {
                input.SkipLastField();
            }
        }
        // Takes the key and value slots as a pair, so an entry with a key already seen overwrites
        // the earlier one.
        lua_rawset(L, map);
        lua_settop(L, t);
    }

    /// <summary>
    /// Pushes the zero value of the field's type. An enum goes through PushEnum, so its default has
    /// the same form, name or number, as a decoded value.
    /// </summary>
    private void PushDefault(nint L, FieldDescriptor f)
    {
        switch (f.FieldType)
        {
            case FieldType.String:
            case FieldType.Bytes:
                LuaStack.PushBytes(L, default);
                break;
            case FieldType.Bool:
                lua_pushboolean(L, 0);
                break;
            case FieldType.Enum:
                PushEnum(L, f.EnumType, 0);
                break;
            case FieldType.Message:
                lua_createtable(L, 0, 0);
                break;
            default:
                lua_pushnumber(L, 0);
                break;
        }
    }

    /// <summary>
    /// Falls back to the number when the enum defines no name for it, so a value from a newer
    /// schema is kept.
    /// </summary>
    private void PushEnum(nint L, EnumDescriptor e, int number)
    {
        var value = _enumAsValue ? null : e.FindValueByNumber(number);
        if (value is null)
        {
            lua_pushnumber(L, number);
        }
        else
        {
            LuaStack.PushString(L, value.Name);
        }
    }

    /// <summary>
    /// With int64_as_string on, numbers from -2147483648 to 4294967295 stay Lua numbers and those
    /// outside become "#" strings: 4294967296 gives "#4294967296". For unsigned fields n carries
    /// the raw bits, so a negative n means 2^63 or more, and -1 prints as "#18446744073709551615".
    /// Integer accepts the "#" form when encoding. With the option off, values beyond 2^53 can lose
    /// low digits as doubles.
    /// </summary>
    private void PushInt64(nint L, long n, bool unsigned)
    {
        if (_int64AsString && ((unsigned && n < 0) || n < int.MinValue || n > uint.MaxValue))
        {
            LuaStack.PushString(L, "#" + (unsigned ? ((ulong)n).ToString(CultureInfo.InvariantCulture) : n.ToString(CultureInfo.InvariantCulture)));
            return;
        }
        lua_pushnumber(L, unsigned ? (double)(ulong)n : n);
    }

    private void ReadValue(nint L, FieldDescriptor f, CodedInputStream input, int depth)
    {
        switch (f.FieldType)
        {
            case FieldType.Double: lua_pushnumber(L, input.ReadDouble()); break;
            case FieldType.Float: lua_pushnumber(L, input.ReadFloat()); break;
            case FieldType.Int64: PushInt64(L, input.ReadInt64(), false); break;
            case FieldType.UInt64: PushInt64(L, (long)input.ReadUInt64(), true); break;
            case FieldType.Int32: lua_pushnumber(L, input.ReadInt32()); break;
            case FieldType.Fixed64: PushInt64(L, (long)input.ReadFixed64(), true); break;
            case FieldType.Fixed32: lua_pushnumber(L, input.ReadFixed32()); break;
            case FieldType.Bool: lua_pushboolean(L, input.ReadBool() ? 1 : 0); break;
            case FieldType.UInt32: lua_pushnumber(L, input.ReadUInt32()); break;
            case FieldType.SFixed32: lua_pushnumber(L, input.ReadSFixed32()); break;
            case FieldType.SFixed64: PushInt64(L, input.ReadSFixed64(), false); break;
            case FieldType.SInt32: lua_pushnumber(L, input.ReadSInt32()); break;
            case FieldType.SInt64: PushInt64(L, input.ReadSInt64(), false); break;
            case FieldType.Enum: PushEnum(L, f.EnumType, input.ReadEnum()); break;
            case FieldType.String:
            case FieldType.Bytes:
                // Strings are passed on as raw bytes too, without UTF-8 decoding, since Lua
                // strings hold arbitrary bytes.
                LuaStack.PushBytes(L, input.ReadBytes().Span);
                break;
            case FieldType.Message:
                DecodeMessage(L, f.MessageType, new CodedInputStream(input.ReadBytes().ToByteArray()), depth + 1);
                break;
            default:
                input.SkipLastField();
                lua_pushnil(L);
                break;
        }
    }
}
