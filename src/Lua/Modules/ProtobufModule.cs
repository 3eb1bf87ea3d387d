/*
 * Exposes a Lua library, registered as "pb", that turns Lua tables into protobuf bytes and back,
 * using message types supplied at run time. Loading stores raw file descriptors and rebuilds the
 * name lookups from them, so a type must be loaded before it can be encoded, decoded or inspected.
 * Encoding and decoding walk a message descriptor recursively and pass values over the Lua stack,
 * where absolute indices and restored stack heights keep nested calls apart. The Lua-facing
 * functions are closures over one module object, so they share its types and options; each pushes
 * its results and returns how many there are.
 */
using System.Globalization;
using System.Text;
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
internal sealed unsafe class ProtobufModule
{
    /// <summary>
    /// Serialized file descriptors by file name. This is the source from which Rebuild regenerates
    /// the lookups below, and it also receives the built-in files that loaded ones import.
    /// </summary>
    private readonly Dictionary<string, ByteString> _files = new(StringComparer.Ordinal);
    /// <summary>
    /// Keyed by full name without the leading dot; nested messages and generated map-entry types
    /// are included.
    /// </summary>
    private readonly Dictionary<string, MessageDescriptor> _messages = new(StringComparer.Ordinal);
    private readonly Dictionary<string, EnumDescriptor> _enums = new(StringComparer.Ordinal);
    /// <summary>
    /// Names of files declared with proto3 syntax. UsesDefaults consults it in Auto mode.
    /// </summary>
    private readonly HashSet<string> _proto3Files = new(StringComparer.Ordinal);
    /// <summary>
    /// Affects decoding only: when true enum values arrive in Lua as numbers, otherwise as names.
    /// Encoding accepts both forms whatever this says.
    /// </summary>
    private bool _enumAsValue;
    /// <summary>
    /// When true, decoded 64-bit integers outside the range handled in PushInt64 become "#"
    /// strings, because a Lua number is a double and is exact only up to 2^53.
    /// </summary>
    private bool _int64AsString;
    private DefaultsMode _defaults = DefaultsMode.Auto;

    /// <summary>
    /// Decides whether a decoded table is pre-filled for fields absent from the input: Auto does so
    /// for messages from proto3 files, Use for every message, None for no message.
    /// </summary>
    private enum DefaultsMode { Auto, Use, None }

    /// <summary>
    /// Creates a fresh module, binds its methods as closures in a new table and registers that
    /// table as loaded. Types and options therefore belong to this one registration and live as
    /// long as its closures.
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
        // Returns to the height found on entry, so the table and its copy do not stay on the
        // caller's stack.
        lua_settop(L, top);
    }

    /// <summary>
    /// Expects the library table on top of the stack. The name and the closure go above it, which
    /// puts the table at -3 for lua_rawset; that call pops both, leaving the table on top for the
    /// next Add.
    /// </summary>
    private static void Add(LuaState state, nint L, string name, LuaThunk thunk)
    {
        LuaStack.PushString(L, name);
        state.PushClosure(L, thunk, "pb." + name);
        lua_rawset(L, -3);
    }

    // --- loading ---

    private int Load(LuaState s, nint L)
    {
        var data = LuaState.ArgBytes(L, 1, 1, false)!;
        return LoadBytes(L, data);
    }

    private int LoadFile(LuaState s, nint L)
    {
        var path = s.ArgString(L, 1, 1, false)!;
        // A missing file raises a Lua error, whereas a file whose content cannot be parsed or
        // built makes LoadBytes return false with a message.
        if (!File.Exists(path))
        {
            throw new LuaException($"pb.loadfile: cannot open '{path}'");
        }
        return LoadBytes(L, File.ReadAllBytes(path));
    }

    /// <summary>
    /// Merges a descriptor set into the known files as all or nothing. Success pushes true and the
    /// number of bytes given; failure pushes false, 0 and the error text, with the earlier types
    /// restored.
    /// </summary>
    private int LoadBytes(nint L, byte[] data)
    {
        FileDescriptorSet set;
        try
        {
            set = FileDescriptorSet.Parser.ParseFrom(data);
        }
        catch (InvalidProtocolBufferException ex)
        {
            lua_pushboolean(L, 0);
            lua_pushnumber(L, 0);
            LuaStack.PushString(L, ex.Message);
            return 3;
        }
        // A shallow copy is enough for the rollback, since ByteString values are immutable.
        var previous = new Dictionary<string, ByteString>(_files);
        foreach (var file in set.File)
        {
            // A file with a name already known replaces the earlier one, so loading a newer schema
            // updates its types.
            _files[file.Name] = file.ToByteString();
        }
        try
        {
            Rebuild();
        }
        catch (Exception ex) when (ex is DescriptorValidationException or ArgumentException or InvalidOperationException)
        {
            // The failed Rebuild may have added built-in files to _files as well, so the whole
            // dictionary is put back rather than just the names from this set.
            _files.Clear();
            foreach (var (k, v) in previous)
            {
                _files[k] = v;
            }
            // The failed attempt had already emptied the lookups, so they have to be generated
            // again from the restored files.
            Rebuild();
            lua_pushboolean(L, 0);
            lua_pushnumber(L, 0);
            LuaStack.PushString(L, ex.Message);
            return 3;
        }
        lua_pushboolean(L, 1);
        lua_pushnumber(L, data.Length);
        return 2;
    }

    /// <summary>Builds every known file in dependency order; imports of well-known types come from the library.</summary>
    private void Rebuild()
    {
        // Everything is regenerated from _files, so a single type dropped by Clear comes back here
        // if its file is still held.
        _messages.Clear();
        _enums.Clear();
        var protos = _files.ToDictionary(kv => kv.Key, kv => FileDescriptorProto.Parser.ParseFrom(kv.Value), StringComparer.Ordinal);
        var ordered = new List<ByteString>();
        var done = new HashSet<string>(StringComparer.Ordinal);
        // Depth-first walk that appends a file only after its imports, the order
        // BuildFromByteStrings requires. If a imports b and b imports c, the result is c, b, a. A
        // name enters done only after its imports are visited, so it is the depth limit that ends
        // the recursion when imports form a cycle.
        void Visit(string name, int depth)
        {
            if (done.Contains(name) || depth > 64)
            {
                return;
            }
            if (!protos.TryGetValue(name, out var proto))
            {
                // Reached when no loaded file has this name. If the library has no such file
                // either, the exception travels to LoadBytes, which rolls back and reports the
                // message to Lua.
                var builtin = WellKnown(name) ?? throw new InvalidOperationException($"pb.load: missing import '{name}'");
                // The built-in file is added to both dictionaries: protos so its syntax is
                // examined below, _files because the ordered list takes its bytes from there.
                protos[name] = proto = builtin.ToProto();
                _files[name] = builtin.SerializedData;
            }
            foreach (var dep in proto.Dependency)
            {
                Visit(dep, depth + 1);
            }
            done.Add(name);
            ordered.Add(_files[name]);
        }
        // Iterates over a copy of the keys, since Visit may add built-in files to protos and a
        // dictionary cannot be enumerated while entries are added.
        foreach (var name in protos.Keys.ToList())
        {
            Visit(name, 0);
        }
        _proto3Files.Clear();
        foreach (var (name, proto) in protos)
        {
            if (proto.Syntax == "proto3")
            {
                _proto3Files.Add(name);
            }
        }
        // Links the files into descriptors and validates them; an inconsistent schema throws here,
        // after the lookups were cleared.
        foreach (var file in FileDescriptor.BuildFromByteStrings(ordered))
        {
            foreach (var m in file.MessageTypes)
            {
                AddMessage(m);
            }
            foreach (var e in file.EnumTypes)
            {
                _enums[e.FullName] = e;
            }
        }
    }

    /// <summary>
    /// Registers a message and, by recursion, everything declared inside it, so an inner type is
    /// found under its full path, such as "pkg.Outer.Inner".
    /// </summary>
    private void AddMessage(MessageDescriptor m)
    {
        _messages[m.FullName] = m;
        foreach (var nested in m.NestedTypes)
        {
            AddMessage(nested);
        }
        foreach (var e in m.EnumTypes)
        {
            _enums[e.FullName] = e;
        }
    }

    /// <summary>
    /// Maps an import path to the descriptor compiled into the library, or null for an unknown
    /// path. Visit asks only when no loaded file has that name, so a loaded copy takes precedence.
    /// </summary>
    private static FileDescriptor? WellKnown(string name) => name switch
    {
        "google/protobuf/any.proto" => Google.Protobuf.WellKnownTypes.AnyReflection.Descriptor,
        "google/protobuf/duration.proto" => Google.Protobuf.WellKnownTypes.DurationReflection.Descriptor,
        "google/protobuf/empty.proto" => Google.Protobuf.WellKnownTypes.EmptyReflection.Descriptor,
        "google/protobuf/struct.proto" => Google.Protobuf.WellKnownTypes.StructReflection.Descriptor,
        "google/protobuf/timestamp.proto" => Google.Protobuf.WellKnownTypes.TimestampReflection.Descriptor,
        "google/protobuf/wrappers.proto" => Google.Protobuf.WellKnownTypes.WrappersReflection.Descriptor,
        "google/protobuf/field_mask.proto" => Google.Protobuf.WellKnownTypes.FieldMaskReflection.Descriptor,
        "google/protobuf/descriptor.proto" => DescriptorReflection.Descriptor,
        _ => null,
    };

    /// <summary>
    /// Without an argument, forgets all files and types. With a name, removes just that lookup
    /// entry: the file stays in _files, so the next successful load restores the name, and messages
    /// with fields of that type still encode and decode because they reach it through their own
    /// descriptors.
    /// </summary>
    private int Clear(LuaState s, nint L)
    {
        if (LuaState.ArgIsNil(L, 1))
        {
            _files.Clear();
            _messages.Clear();
            _enums.Clear();
            return 0;
        }
        var name = Normalize(s.ArgString(L, 1, 1, false)!);
        _messages.Remove(name);
        _enums.Remove(name);
        return 0;
    }

    /// <summary>
    /// The reflection functions return names with a leading dot, so dropping it lets Lua code pass
    /// those names straight back in.
    /// </summary>
    private static string Normalize(string typeName) => typeName.StartsWith('.') ? typeName[1..] : typeName;

    /// <summary>
    /// Resolves the type name at a stack argument, with or without a leading dot, and raises a Lua
    /// error when no such message is registered.
    /// </summary>
    private MessageDescriptor Message(LuaState s, nint L, int idx)
    {
        var name = s.ArgString(L, idx, idx, false)!;
        return _messages.TryGetValue(Normalize(name), out var m)
            ? m
            : throw new LuaException($"type '{name}' does not exist");
    }

    // --- encoding ---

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
    /// Serializes the table at the given stack index, which must be absolute because values are
    /// pushed while it is read. The descriptor drives the loop, so keys in the table that match no
    /// field are ignored, and reads are raw, so a metatable's __index is not consulted.
    /// </summary>
    private byte[] EncodeMessage(LuaState s, nint L, MessageDescriptor md, int table, int depth)
    {
        // The outermost message has depth 0. The limit also ends the recursion when a table
        // contains itself through a message field.
        if (depth > 100)
        {
            throw new LuaException("pb.encode: message nested too deeply");
        }
        // Lua's C API does not grow the stack on a push, so each nesting level reserves slots for
        // its field value, elements and map keys first.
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
            // Type 0 is nil, so an unset field is skipped here, while false and 0 go on to the
            // checks below.
            if (lua_type(L, v) > 0)
            {
                // Maps must be tested first, because the descriptor reports a map field as
                // repeated too.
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
                    // Only two cases get here: a field that tracks presence, written even when it
                    // is 0 or false, and one that does not, written only when its value differs
                    // from the default.
                    output.WriteTag(field.FieldNumber, WireTypeOf(field));
                    WriteValue(s, L, output, field, v, depth);
                }
            }
            lua_settop(L, top);
        }
        // CodedOutputStream buffers internally, so without the flush the last bytes would be
        // missing from the array.
        output.Flush();
        return ms.ToArray();
    }

    /// <summary>
    /// Writes elements 1 to the raw length of the table at v; an empty table produces no bytes. An
    /// element of the wrong type, including a nil from a hole, makes WriteValue throw.
    /// </summary>
    private void EncodeRepeated(LuaState s, nint L, CodedOutputStream output, FieldDescriptor field, int v, int depth)
    {
        RequireTable(L, field, v);
        var n = (int)lua_objlen(L, v);
        if (n == 0)
        {
            return;
        }
        // Packed form: one tag and one length for the whole list. Field 1 holding {1, 2, 300}
        // becomes 0A 04 01 02 AC 02, where 04 is the payload size. The payload is built in its own
        // buffer because its length must be written before it.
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
            // ToArray returns a fresh array that nothing else writes to, so it can be wrapped
            // without another copy. WriteBytes adds the length prefix.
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
    /// Writes each map entry as a small nested message with the key as field 1 and the value as
    /// field 2. The first pass collects and sorts the keys, the second looks up each value and
    /// writes it, since lua_next visits keys in no defined order.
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
            // Drops the value but keeps the key on top, as lua_next needs it to find the following
            // entry.
            lua_settop(L, -2);
            // Number keys are read with lua_tonumber, which leaves them unchanged. Converting a
            // number key to a string in place would confuse the next lua_next call.
            object sort = lua_type(L, -1) == (int)LuaValueType.Number ? lua_tonumber(L, -1) : LuaStack.ToStringRaw(L, -1) ?? "";
            // luaL_ref pops what it stores, so it is given a copy and the original stays for
            // lua_next. The reference keeps the exact key for the second pass.
            lua_pushvalue(L, -1);
            keys.Add((sort, luaL_ref(L, LUA_REGISTRYINDEX)));
        }
        // Number keys sort by value, so 2 comes before 10; otherwise the text is compared
        // ordinally, which puts "10" before "2".
        keys.Sort((a, b) => a.Sort is double x && b.Sort is double y ? x.CompareTo(y) : string.CompareOrdinal(a.Sort.ToString(), b.Sort.ToString()));
        try
        {
            foreach (var (_, r) in keys)
            {
                lua_rawgeti(L, LUA_REGISTRYINDEX, r);
                var k = lua_gettop(L);
                // lua_rawget replaces the key it is given with the value, so a duplicate is used
                // and k remains available for writing.
                lua_pushvalue(L, k);
                lua_rawget(L, v);
                var val = lua_gettop(L);
                using var ms = new MemoryStream();
                var e = new CodedOutputStream(ms);
                // Key and value are both written even when they hold defaults, unlike plain fields
                // without presence.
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
            // Runs even when a key or value is rejected midway; otherwise the registry would keep
            // those keys alive.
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
    /// Numeric, bool and enum types can share one packed record. Decoding uses this test too, to
    /// recognize packed input.
    /// </summary>
    private static bool IsPackable(FieldType t) => t is not (FieldType.String or FieldType.Bytes or FieldType.Message or FieldType.Group);

    /// <summary>
    /// The wire type goes into the tag and tells a reader how to skip the value. The fallback
    /// covers the variable-length integers, bool and enum.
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
    /// Tells whether a field without presence can be left out. A value of the wrong type counts as
    /// not default, so WriteValue gets to report it. For the same reason the string "0" in a number
    /// field is written as an explicit 0, while the number 0 is omitted. For enums the value is
    /// resolved first, so an unknown name throws already here.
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
    /// Writes the value alone; the caller has written the tag, or omits it for packed elements. The
    /// index v must be absolute, since a nested message pushes onto the same stack.
    /// </summary>
    private void WriteValue(LuaState s, nint L, CodedOutputStream o, FieldDescriptor f, int v, int depth)
    {
        switch (f.FieldType)
        {
            case FieldType.Double: o.WriteDouble(Number(L, f, v)); break;
            case FieldType.Float: o.WriteFloat((float)Number(L, f, v)); break;
            case FieldType.Int64: o.WriteInt64(Integer(L, f, v)); break;
            // Integer returns values above the signed range as negative numbers with the same
            // bits, and this cast turns them back: -1 becomes 18446744073709551615.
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
                if (lua_type(L, v) != (int)LuaValueType.String && lua_type(L, v) != (int)LuaValueType.Number)
                {
                    throw Bad(L, f, v, "string");
                }
                // Strings and bytes have the same wire form, so the Lua string's bytes are written
                // as they are, with no text decoding. Numbers are accepted as well.
                o.WriteBytes(ByteString.CopyFrom(LuaStack.ToSpan(L, v)));
                break;
            case FieldType.Message:
                RequireTable(L, f, v);
                // This is where the encoding depth grows; list elements and map values pass the
                // current depth through.
                o.WriteBytes(UnsafeByteOperations.UnsafeWrap(EncodeMessage(s, L, f.MessageType, v, depth + 1)));
                break;
            default:
                throw new LuaException($"pb.encode: field '{f.Name}' has an unsupported type (groups)");
        }
    }

    private static LuaException Bad(nint L, FieldDescriptor f, int v, string expected)
        => new($"pb.encode: field '{f.Name}' expects {expected}, got {LuaStack.TypeName(L, v)}");

    /// <summary>
    /// Follows Lua's own coercion, so a numeric string such as "1.5" is accepted along with real
    /// numbers.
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
    /// Reads an integer from a number or from text. Text allows 64-bit values that a double cannot
    /// hold exactly, and the optional "#" matches what PushInt64 produces, so decoded values can be
    /// encoded again. Values from 2^63 to 2^64-1 are returned as the negative long with the same
    /// bits.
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
            // The sign has been split off before this test because the hex parser does not take
            // one: "-0x10" is parsed as 10 hex and negated to -16.
            if (digits.StartsWith("0x", StringComparison.OrdinalIgnoreCase)
                && ulong.TryParse(digits[2..], NumberStyles.HexNumber, CultureInfo.InvariantCulture, out var hex))
            {
                return negative ? -(long)hex : (long)hex;
            }
            if (long.TryParse(text, NumberStyles.Integer, CultureInfo.InvariantCulture, out var dec))
            {
                return dec;
            }
            // Reached by decimals too large for a long. "#18446744073709551615" ends here and
            // yields -1, which the unsigned writers turn back.
            if (ulong.TryParse(text, NumberStyles.Integer, CultureInfo.InvariantCulture, out var udec))
            {
                return (long)udec;
            }
            throw Bad(L, f, v, "an integer");
        }
        var d = Number(L, f, v);
        // The constant is 2^63, the first double beyond long's range; from there the conversion
        // goes through ulong to keep the bits. Fractions are cut toward zero, so 2.9 gives 2.
        return d >= 9223372036854775808.0 ? (long)(ulong)d : (long)d;
    }

    /// <summary>
    /// Numbers count as true unless zero, which differs from Lua's own rule that 0 is true. Strings
    /// are rejected, "true" included.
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
    /// Looks up text as a value name and throws when the enum lacks it. Numbers and numeric strings
    /// such as "3" go to Integer and need not match a declared value.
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

    // --- decoding ---

    private int Decode(LuaState s, nint L)
    {
        var md = Message(s, L, 1);
        // Nil data is treated as an empty message, which gives a table holding at most the default
        // values.
        var data = LuaState.ArgIsNil(L, 2) ? [] : LuaState.ArgBytes(L, 2, 2, false)!;
        try
        {
            DecodeMessage(L, md, new CodedInputStream(data), 0);
        }
        catch (InvalidProtocolBufferException ex)
        {
            // Malformed input raises a Lua error, unlike load, which returns false. On success the
            // decoded table is on top of the stack as the single result.
            throw new LuaException("pb.decode: " + ex.Message);
        }
        return 1;
    }

    /// <summary>
    /// Leaves exactly one new table on the stack, at t, and brings the height back to t after each
    /// field. The input must end where the message ends, since the loop reads until ReadTag returns
    /// 0; nested messages therefore get their own stream.
    /// </summary>
    private void DecodeMessage(nint L, MessageDescriptor md, CodedInputStream input, int depth)
    {
        if (depth > 100 || lua_checkstack(L, 8) == 0)
        {
            throw new LuaException("pb.decode: message nested too deeply");
        }
        lua_createtable(L, 0, md.Fields.InDeclarationOrder().Count);
        var t = lua_gettop(L);
        if (UsesDefaults(md))
        {
            foreach (var field in md.Fields.InDeclarationOrder())
            {
                // Pre-fills only fields whose absence cannot be told from a default. A plain
                // proto3 int32 missing from the input reads as 0, while an optional one, a oneof
                // member, a list or a map stays nil.
                if (!field.IsRepeated && !field.HasPresence && field.FieldType != FieldType.Message)
                {
                    LuaStack.PushString(L, field.Name);
                    PushDefault(L, field);
                    lua_rawset(L, t);
                }
            }
        }
        uint tag;
        while ((tag = input.ReadTag()) != 0)
        {
            var field = md.FindFieldByNumber(WireFormat.GetTagFieldNumber(tag));
            // Fields unknown to the loaded schema are consumed and dropped, so data from a newer
            // schema still decodes. Groups are skipped in the same way.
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
                // Fetches the list begun by an earlier record of this field, if there is one, so
                // elements spread over several records end up in one table.
                PushArrayFor(L, field, t);
                var arr = lua_gettop(L);
                // The wire type decides, not the schema's packed option, so both forms are
                // accepted for a packable field.
                if (wire == WireFormat.WireType.LengthDelimited && IsPackable(field.FieldType))
                {
                    var packed = new CodedInputStream(input.ReadBytes().ToByteArray());
                    while (!packed.IsAtEnd)
                    {
                        ReadValue(L, field, packed, depth);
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
                // The key goes first because lua_rawset expects it below the value. The store
                // replaces a pre-filled default.
                LuaStack.PushString(L, field.Name);
                ReadValue(L, field, input, depth);
                lua_rawset(L, t);
            }
        }
    }

    /// <summary>
    /// Auto mode judges a nested message by the file that declares it, not by the file of the
    /// message around it.
    /// </summary>
    private bool UsesDefaults(MessageDescriptor md) => _defaults switch
    {
        DefaultsMode.Use => true,
        DefaultsMode.None => false,
        _ => _proto3Files.Contains(md.File.Name),
    };

    /// <summary>
    /// Pushes the table stored under the field's name in t, creating and storing it on first use.
    /// It serves lists and maps alike and leaves one extra slot for the caller to drop.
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
            lua_pushvalue(L, -2);
            lua_rawset(L, t);
        }
    }

    /// <summary>
    /// Adds one entry to the field's map. Default key and value are pushed first, at map+1 and
    /// map+2, and overwritten as the entry's fields arrive in either order. An entry with only the
    /// key "a" in a string-to-int32 map thus stores 0 under "a".
    /// </summary>
    private void DecodeMapEntry(nint L, FieldDescriptor field, ByteString bytes, int t, int depth)
    {
        PushArrayFor(L, field, t);
        var map = lua_gettop(L);
        var entry = field.MessageType;
        var keyField = entry.FindFieldByNumber(1);
        var valueField = entry.FindFieldByNumber(2);
        var input = new CodedInputStream(bytes.ToByteArray());
        PushDefault(L, keyField);
        PushDefault(L, valueField);
        uint tag;
        while ((tag = input.ReadTag()) != 0)
        {
            var n = WireFormat.GetTagFieldNumber(tag);
            if (n == 1)
            {
                ReadValue(L, keyField, input, depth);
                // Pops the value just read into the key's slot, so the stack height stays the same
                // however often the field occurs.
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
        // Key and value now lie on top in the order lua_rawset needs; a repeated key overwrites
        // the earlier entry.
        lua_rawset(L, map);
        lua_settop(L, t);
    }

    /// <summary>
    /// Pushes the zero value of the field's type, not a default declared in the schema. The message
    /// case is reached only for map values, as DecodeMessage does not pre-fill message fields.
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
    /// A number with no declared name is pushed as a number even in name mode, so the value is kept
    /// and EnumNumber accepts it on encoding.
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
    /// With the string option on, values from int.MinValue to uint.MaxValue remain numbers:
    /// 4294967295 is a number, 4294967296 becomes "#4294967296". For unsigned fields a negative n
    /// means a value of 2^63 or more, so -1 becomes "#18446744073709551615".
    /// </summary>
    private void PushInt64(nint L, long n, bool unsigned)
    {
        if (_int64AsString && ((unsigned && n < 0) || n < int.MinValue || n > uint.MaxValue))
        {
            LuaStack.PushString(L, "#" + (unsigned ? ((ulong)n).ToString(CultureInfo.InvariantCulture) : n.ToString(CultureInfo.InvariantCulture)));
            return;
        }
        // Going through ulong makes the number positive when an unsigned value has its top bit
        // set.
        lua_pushnumber(L, unsigned ? (double)(ulong)n : n);
    }

    /// <summary>
    /// Consumes one value and pushes exactly one Lua value. Callers depend on that count, because
    /// they store the top of the stack straight into a table or slot.
    /// </summary>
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
                LuaStack.PushBytes(L, input.ReadBytes().Span);
                break;
            case FieldType.Message:
                // A separate stream over just the nested bytes makes the inner loop stop at the
                // end of that message.
                DecodeMessage(L, f.MessageType, new CodedInputStream(input.ReadBytes().ToByteArray()), depth + 1);
                break;
            default:
                input.SkipLastField();
                // Even a skipped value pushes something, to keep the one-value rule.
                lua_pushnil(L);
                break;
        }
    }

    // --- reflection ---

    private int TypeInfo(LuaState s, nint L)
    {
        var name = Normalize(s.ArgString(L, 1, 1, false)!);
        if (_messages.TryGetValue(name, out var m))
        {
            // Returns the dotted full name, the short name and the kind. Messages are checked
            // before enums, and an unknown name gives a single nil instead of an error.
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

    private int Types(LuaState s, nint L)
    {
        // A sorted copy of the names, taken when the iterator is created, gives a stable order and
        // lets later loads change the lookups without disturbing the loop.
        var names = _messages.Keys.Concat(_enums.Keys).OrderBy(n => n, StringComparer.Ordinal).ToArray();
        var i = 0;
        // The closure keeps its own position in i, so iterators from separate calls do not affect
        // each other. Returning nil ends a Lua for loop.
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
    /// Takes the name from the top of the stack, pops it and pushes the same three values as
    /// TypeInfo. The name must be registered and have no leading dot.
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

    private int FieldInfo(LuaState s, nint L)
    {
        var md = Message(s, L, 1);
        // The argument's actual Lua type decides: 3 is looked up as a field number, the string "3"
        // as a field name. A field that is not found yields nil.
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
    /// Pushes name, number, type, default and label, then the oneof's name and position if the
    /// field belongs to one, so the result count is 5 or 7. Message and enum types appear as dotted
    /// full names, the others as lower-case type names such as "int32".
    /// </summary>
    private static int PushField(nint L, FieldDescriptor field)
    {
        LuaStack.PushString(L, field.Name);
        lua_pushnumber(L, field.FieldNumber);
        LuaStack.PushString(L, field.FieldType switch
        {
            FieldType.Message => "." + field.MessageType.FullName,
            FieldType.Enum => "." + field.EnumType.FullName,
            _ => field.FieldType.ToString().ToLowerInvariant(),
        });
        var proto = field.ToProto();
        // The default is the text from the schema, so a number arrives in Lua as a string; nil
        // means none is declared.
        if (proto.HasDefaultValue)
        {
            LuaStack.PushString(L, proto.DefaultValue);
        }
        else
        {
            lua_pushnil(L);
        }
        LuaStack.PushString(L, field.IsMap || field.IsRepeated ? (field.IsPacked ? "packed" : "repeated") : field.IsRequired ? "required" : "optional");
        // Leaves out the artificial oneof that the compiler creates for a proto3 optional field.
        if (field.RealContainingOneof is { } oneof)
        {
            LuaStack.PushString(L, oneof.Name);
            // Descriptor indices start at 0; the result counts from 1 as Lua does.
            lua_pushnumber(L, oneof.Index + 1);
            return 7;
        }
        return 5;
    }

    private int Fields(LuaState s, nint L)
    {
        // The iterator holds this list directly, so clearing or reloading types during the loop
        // does not affect it.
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
    /// Translates both ways: a number gives the value's name, a string gives its number. An unknown
    /// value yields nil, but an unknown enum type raises an error.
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
    /// Switches one setting for later calls on this module and returns true. An unrecognized name
    /// changes nothing and returns false, so scripts can probe for support.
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

    private static int ToHex(LuaState s, nint L)
    {
        var bytes = LuaState.ArgBytes(L, 1, 1, false)!;
        // Two lower-case digits per byte: the bytes 0A FF give "0aff".
        LuaStack.PushString(L, Convert.ToHexString(bytes).ToLowerInvariant());
        return 1;
    }

    private static int FromHex(LuaState s, nint L)
    {
        var text = s.ArgString(L, 1, 1, false)!;
        // Drops every character that is not a hex digit, so separated dumps such as "0A FF" or
        // "0a:ff" are accepted. The count is checked after this step, as two digits are needed per
        // byte.
        var clean = new string(text.Where(Uri.IsHexDigit).ToArray());
        if (clean.Length % 2 != 0)
        {
            throw new LuaArgumentException(1, "odd number of hex digits");
        }
        LuaStack.PushBytes(L, Convert.FromHexString(clean));
        return 1;
    }
}
