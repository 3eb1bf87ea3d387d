/*
 * Keeps the loaded schema files and derives from them the type tables that the other methods look
 * names up in. Load and LoadFile both end in LoadBytes, which merges the new files into _files and
 * calls Rebuild; Rebuild sorts all files by import and builds every descriptor afresh. A failed
 * build puts the previous files back, so a load takes effect as a whole or not at all. Encoding,
 * decoding and the queries reach message types through Message, which strips a leading dot first.
 */
using Google.Protobuf;
using Google.Protobuf.Reflection;
using GameHall.Lua.Native;
using static GameHall.Lua.Native.NativeMethods;

namespace GameHall.Lua.Modules;

/// <summary>The "pb" module's descriptor loading: serialized FileDescriptorSets built in dependency order, the message and enum types they define.</summary>
internal sealed unsafe partial class ProtobufModule
{
    private int Load(LuaState s, nint L)
    {
        var data = LuaState.ArgBytes(L, 1, 1, false)!;
        return LoadBytes(L, data);
    }

    /// <summary>
    /// A missing file raises a Lua error, while a file with bad content returns false like any
    /// other failed load.
    /// </summary>
    private int LoadFile(LuaState s, nint L)
    {
        var path = s.ArgString(L, 1, 1, false)!;
        if (!File.Exists(path))
        {
            throw new LuaException($"pb.loadfile: cannot open '{path}'");
        }
        return LoadBytes(L, File.ReadAllBytes(path));
    }

    /// <summary>
    /// Returns true and the byte count on success, or false, 0 and the error text on failure. Bytes
    /// that do not parse leave the loaded types untouched.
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
        // Snapshot for the rollback below. It must be taken before the merge, because a loaded
        // file replaces an earlier one of the same name and Rebuild may add library files.
        var previous = new Dictionary<string, ByteString>(_files);
        foreach (var file in set.File)
        {
            _files[file.Name] = file.ToByteString();
        }
        try
        {
            Rebuild();
        }
        catch (Exception ex) when (ex is DescriptorValidationException or ArgumentException or InvalidOperationException)
        {
            _files.Clear();
            foreach (var (k, v) in previous)
            {
                _files[k] = v;
            }
            // The failed attempt had already emptied the type tables, so restoring _files is not
            // enough; they have to be derived again.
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
        _messages.Clear();
        _enums.Clear();
        // Everything is rebuilt, not just the new files, because descriptors link to each other
        // across files and a replaced file may be imported by older ones.
        var protos = _files.ToDictionary(kv => kv.Key, kv => FileDescriptorProto.Parser.ParseFrom(kv.Value), StringComparer.Ordinal);
        var ordered = new List<ByteString>();
        var done = new HashSet<string>(StringComparer.Ordinal);
        // Adds a file after its imports, the order BuildFromByteStrings needs: if a imports b,
        // visiting a yields b, then a. A name enters done only once its imports are finished, so
        // the depth bound is what ends the recursion when files import each other.
        void Visit(string name, int depth)
        {
            if (done.Contains(name) || depth > 64)
            {
                return;
            }
            if (!protos.TryGetValue(name, out var proto))
            {
                // Reached only for imports that were not loaded, so a loaded file takes precedence
                // over the library's copy. A missing import throws, and LoadBytes reports it as a
                // failed load.
                var builtin = WellKnown(name) ?? throw new InvalidOperationException($"pb.load: missing import '{name}'");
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
        // Iterates over a copy of the keys, since Visit may add library files to protos on the
        // way.
        foreach (var name in protos.Keys.ToList())
        {
            Visit(name, 0);
        }
        _proto3Files.Clear();
        // Remembers the proto3 files for UsesDefaults, which fills in defaults for their messages
        // in automatic mode.
        foreach (var (name, proto) in protos)
        {
            if (proto.Syntax == "proto3")
            {
                _proto3Files.Add(name);
            }
        }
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
    /// Recurses so that nested types are found by full name, as in "pkg.Outer.Inner". The entry
    /// types generated for map fields are nested types too and get registered here.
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
    /// Without an argument it forgets all files and types; the options stay as set. With a name it
    /// drops only the lookup entry: _files still holds the definition, and the next load registers
    /// it again.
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
    /// Both ".pkg.Msg" and "pkg.Msg" find the same type, because the tables are keyed by the full
    /// name without a leading dot.
    /// </summary>
    private static string Normalize(string typeName) => typeName.StartsWith('.') ? typeName[1..] : typeName;

    /// <summary>
    /// Throws for an unknown type, so callers need no null check. The error shows the name as the
    /// script wrote it.
    /// </summary>
    private MessageDescriptor Message(LuaState s, nint L, int idx)
    {
        var name = s.ArgString(L, idx, idx, false)!;
        return _messages.TryGetValue(Normalize(name), out var m)
            ? m
            : throw new LuaException($"type '{name}' does not exist");
    }
}
