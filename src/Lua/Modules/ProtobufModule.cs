/*
 * Registers the "pb" library with a Lua state and answers its queries about loaded types, fields
 * and enums. Open creates one module object and binds the library functions to it, so loaded types
 * and options are shared by all calls made through that library table. A script loads descriptors
 * first; until then type lookups find nothing, and encode and decode raise an error. Each bound
 * function pushes its results on the Lua stack and returns how many there are, and the two listing
 * functions return an iterator that ends with nil.
 */
using Google.Protobuf;
using Google.Protobuf.Reflection;
using GameHall.Lua.Native;
using static GameHall.Lua.Native.NativeMethods;

namespace GameHall.Lua.Modules;

/// <summary>
/// The "pb" module: message types loaded from serialized FileDescriptorSets, tables encoded to and decoded from
/// the protocol-buffers wire format. Descriptors and the wire codec are Google.Protobuf's. Fields are written in
/// field-number order and map entries sorted by key, so the bytes are the canonical ones.
/// </summary>
internal sealed unsafe partial class ProtobufModule
{
    /// <summary>
    /// Serialized files by name, the source from which Rebuild derives the two type tables and the
    /// proto3 set.
    /// </summary>
    private readonly Dictionary<string, ByteString> _files = new(StringComparer.Ordinal);
    /// <summary>
    /// Keyed by full name without a leading dot, as Normalize produces it; _enums follows the same
    /// rule.
    /// </summary>
    private readonly Dictionary<string, MessageDescriptor> _messages = new(StringComparer.Ordinal);
    private readonly Dictionary<string, EnumDescriptor> _enums = new(StringComparer.Ordinal);
    private readonly HashSet<string> _proto3Files = new(StringComparer.Ordinal);
    /// <summary>
    /// This and the next two settings affect decoding only. Encoding accepts enum names and
    /// numbers, and "#" strings and plain numbers, whatever is set here.
    /// </summary>
    private bool _enumAsValue;
    private bool _int64AsString;
    private DefaultsMode _defaults = DefaultsMode.Auto;

    private enum DefaultsMode { Auto, Use, None }

    /// <summary>
    /// Leaves the stack at the height it found, whatever the registration pushed in between.
    /// </summary>
    public static void Open(LuaState state)
    {
        var module = new ProtobufModule();
        using var _ = state.Enter();
        var L = state.CurrentThread;
        var top = lua_gettop(L);
        lua_createtable(L, 0, 16);
        Add(state, L, "load", module.Load);
        Add(state, L, "loadfile", module.LoadFile);
        Add(state, L, "clear", module.Clear);
        Add(state, L, "encode", module.Encode);
        Add(state, L, "decode", module.Decode);
        Add(state, L, "type", module.TypeInfo);
        Add(state, L, "types", module.Types);
        Add(state, L, "field", module.FieldInfo);
        Add(state, L, "fields", module.Fields);
        Add(state, L, "enum", module.EnumValue);
        Add(state, L, "option", module.Option);
        Add(state, L, "tohex", ToHex);
        Add(state, L, "fromhex", FromHex);
        lua_pushvalue(L, -1);
        state.SetLoaded(L, "pb");
        lua_settop(L, top);
    }

    /// <summary>
    /// Expects the library table on top. Once the name and the closure are pushed the table sits at
    /// -3, and lua_rawset pops both, so calls can follow one another.
    /// </summary>
    private static void Add(LuaState state, nint L, string name, LuaThunk thunk)
    {
        LuaStack.PushString(L, name);
        state.PushClosure(L, thunk, "pb." + name);
        lua_rawset(L, -3);
    }

    /// <summary>
    /// Returns the dotted full name, the short name and the kind, or a single nil for an unknown
    /// type. The kind "map" marks the entry type generated for a map field.
    /// </summary>
    private int TypeInfo(LuaState s, nint L)
    {
        var name = Normalize(s.ArgString(L, 1, 1, false)!);
        if (_messages.TryGetValue(name, out var m))
        {
            LuaStack.PushString(L, "." + m.FullName);
            LuaStack.PushString(L, m.Name);
            LuaStack.PushString(L, m.GetOptions()?.MapEntry == true ? "map" : "message");
            return 3;
        }
        if (_enums.TryGetValue(name, out var e))
        {
            LuaStack.PushString(L, "." + e.FullName);
            LuaStack.PushString(L, e.Name);
            LuaStack.PushString(L, "enum");
            return 3;
        }
        lua_pushnil(L);
        return 1;
    }

    /// <summary>
    /// Takes a sorted snapshot of the names, messages and enums mixed, so loading more types during
    /// the loop does not disturb it. The captured i carries the position from one call to the next.
    /// </summary>
    private int Types(LuaState s, nint L)
    {
        var names = _messages.Keys.Concat(_enums.Keys).OrderBy(n => n, StringComparer.Ordinal).ToArray();
        var i = 0;
        s.PushClosure(L, (s2, l2) =>
        {
            if (i >= names.Length)
            {
                lua_pushnil(l2);
                return 1;
            }
            LuaStack.PushString(l2, names[i++]);
            return PushTypeByName(l2);
        }, "pb.types iterator");
        return 1;
    }

    /// <summary>
    /// Takes the name from the top of the stack and pops it before pushing the three results.
    /// </summary>
    private int PushTypeByName(nint L)
    {
        var name = LuaStack.ToStringRaw(L, -1)!;
        lua_settop(L, -2);
        if (_messages.TryGetValue(name, out var m))
        {
            LuaStack.PushString(L, "." + m.FullName);
            LuaStack.PushString(L, m.Name);
            LuaStack.PushString(L, m.GetOptions()?.MapEntry == true ? "map" : "message");
            return 3;
        }
        var e = _enums[name];
        LuaStack.PushString(L, "." + e.FullName);
        LuaStack.PushString(L, e.Name);
        LuaStack.PushString(L, "enum");
        return 3;
    }

    /// <summary>
    /// An unknown type raises an error, but an unknown field returns nil. Only a real Lua number
    /// selects by field number; the string "3" is looked up as a name.
    /// </summary>
    private int FieldInfo(LuaState s, nint L)
    {
        var md = Message(s, L, 1);
        FieldDescriptor? field = lua_type(L, 2) == (int)LuaValueType.Number
            ? md.FindFieldByNumber((int)lua_tonumber(L, 2))
            : md.FindFieldByName(s.ArgString(L, 2, 2, false)!);
        if (field is null)
        {
            lua_pushnil(L);
            return 1;
        }
        return PushField(L, field);
    }

    /// <summary>
    /// Pushes name, number, type, default and label, then the oneof's name and index if there is
    /// one, so the count is 5 or 7. A proto3 field "int32 id = 1" gives "id", 1, "int32", nil,
    /// "optional".
    /// </summary>
    private static int PushField(nint L, FieldDescriptor field)
    {
        LuaStack.PushString(L, field.Name);
        lua_pushnumber(L, field.FieldNumber);
        // Message and enum types carry a leading dot, which sets them apart from built-in names
        // such as "int32"; the result can be passed straight back to the type query.
        LuaStack.PushString(L, field.FieldType switch
        {
            FieldType.Message => "." + field.MessageType.FullName,
            FieldType.Enum => "." + field.EnumType.FullName,
            _ => field.FieldType.ToString().ToLowerInvariant(),
        });
        var proto = field.ToProto();
        if (proto.HasDefaultValue)
        {
            // The default is handed over as the text stored in the descriptor, even for numeric
            // fields.
            LuaStack.PushString(L, proto.DefaultValue);
        }
        else
        {
            lua_pushnil(L);
        }
        LuaStack.PushString(L, field.IsMap || field.IsRepeated ? (field.IsPacked ? "packed" : "repeated") : field.IsRequired ? "required" : "optional");
        // RealContainingOneof leaves out the synthetic oneof that a proto3 "optional" field gets,
        // so such a field returns five values.
        if (field.RealContainingOneof is { } oneof)
        {
            LuaStack.PushString(L, oneof.Name);
            // Shifted by one to follow Lua's counting from 1.
            lua_pushnumber(L, oneof.Index + 1);
            return 7;
        }
        return 5;
    }

    /// <summary>
    /// The iterator holds the field list itself rather than the type's name, so it runs to its end
    /// even if the type is cleared or reloaded meanwhile.
    /// </summary>
    private int Fields(LuaState s, nint L)
    {
        var fields = Message(s, L, 1).Fields.InFieldNumberOrder();
        var i = 0;
        s.PushClosure(L, (_, l2) =>
        {
            if (i >= fields.Count)
            {
                lua_pushnil(l2);
                return 1;
            }
            return PushField(l2, fields[i++]);
        }, "pb.fields iterator");
        return 1;
    }

    /// <summary>
    /// Translates both ways: a number returns the value's name, a string returns its number, and
    /// either gives nil when the enum has no such value. A name that is not a loaded enum raises an
    /// error.
    /// </summary>
    private int EnumValue(LuaState s, nint L)
    {
        var name = Normalize(s.ArgString(L, 1, 1, false)!);
        if (!_enums.TryGetValue(name, out var e))
        {
            throw new LuaException($"type '{name}' is not an enum");
        }
        if (lua_type(L, 2) == (int)LuaValueType.Number)
        {
            var v = e.FindValueByNumber((int)lua_tonumber(L, 2));
            if (v is null)
            {
                lua_pushnil(L);
            }
            else
            {
                LuaStack.PushString(L, v.Name);
            }
            return 1;
        }
        var byName = e.FindValueByName(s.ArgString(L, 2, 2, false)!);
        if (byName is null)
        {
            lua_pushnil(L);
        }
        else
        {
            lua_pushnumber(L, byName.Number);
        }
        return 1;
    }

    /// <summary>
    /// A setting stays in force for later calls until it is changed. An unknown option changes
    /// nothing and returns false.
    /// </summary>
    private int Option(LuaState s, nint L)
    {
        var option = s.ArgString(L, 1, 1, false)!;
        switch (option)
        {
            case "enum_as_name": _enumAsValue = false; break;
            case "enum_as_value": _enumAsValue = true; break;
            case "int64_as_number": _int64AsString = false; break;
            case "int64_as_string": _int64AsString = true; break;
            case "auto_default_values": _defaults = DefaultsMode.Auto; break;
            case "use_default_values": _defaults = DefaultsMode.Use; break;
            case "no_default_values": _defaults = DefaultsMode.None; break;
            default:
                lua_pushboolean(L, 0);
                return 1;
        }
        lua_pushboolean(L, 1);
        return 1;
    }

    /// <summary>
    /// Two lower-case digits per byte: the bytes 10 and 255 give "0aff".
    /// </summary>
    private static int ToHex(LuaState s, nint L)
    {
        var bytes = LuaState.ArgBytes(L, 1, 1, false)!;
        LuaStack.PushString(L, Convert.ToHexString(bytes).ToLowerInvariant());
        return 1;
    }

    /// <summary>
    /// Characters that are not hex digits are dropped first, so "0A ff" and "0a:ff" both give the
    /// bytes 10 and 255. The zero of a "0x" prefix counts as a digit: "0x0A" leaves "00A", three
    /// digits, and raises the error.
    /// </summary>
    private static int FromHex(LuaState s, nint L)
    {
        var text = s.ArgString(L, 1, 1, false)!;
        var clean = new string(text.Where(Uri.IsHexDigit).ToArray());
        if (clean.Length % 2 != 0)
        {
            throw new LuaArgumentException(1, "odd number of hex digits");
        }
        LuaStack.PushBytes(L, Convert.FromHexString(clean));
        return 1;
    }
}
