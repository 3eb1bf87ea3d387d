/*
 * Tests the Lua pb module by encoding and decoding the same messages in Lua and with
 * Google.Protobuf. The constructor hands the descriptors of four well-known proto files to
 * pb.load, so the tests need no generated schema of their own. EncodeInLua runs pb.encode and
 * brings the bytes back to C#, where they are compared as hex; decoding goes the other way through
 * the global "data". Other tests cover reflection, error texts and clearing of types.
 */
using Google.Protobuf;
using Google.Protobuf.Reflection;
using Google.Protobuf.WellKnownTypes;
using FileOptions = Google.Protobuf.Reflection.FileOptions;

namespace GameHall.Lua.Tests.Modules;

/// <summary>The "pb" module against the bytes Google.Protobuf writes for the same messages.</summary>
public sealed class ProtobufModuleTests : IDisposable
{
    private readonly LuaState _lua = new();

    public ProtobufModuleTests()
    {
        _lua.OpenStandardModules();
        var set = new FileDescriptorSet();
        set.File.Add(DescriptorReflection.Descriptor.ToProto());
        set.File.Add(StructReflection.Descriptor.ToProto());
        set.File.Add(TimestampReflection.Descriptor.ToProto());
        set.File.Add(WrappersReflection.Descriptor.ToProto());
        // A byte array becomes a Lua string, which is the form pb.load takes.
        _lua.SetGlobal("descriptors", set.ToByteArray());
        // pb is made a global on purpose, because the later chunks use it without their own
        // require.
        var loaded = _lua.DoString("pb = require 'pb'; return pb.load(descriptors)");
        Assert.Equal(true, loaded[0]);
    }

    public void Dispose() => _lua.Dispose();

    [Fact]
    public void Nested_repeated_and_enum_fields_encode_like_google_protobuf()
    {
        // Covers nested messages, repeated strings and numbers, and enums in one value. The table
        // passed to EncodeInLua below must describe exactly the same content.
        var expected = new FileDescriptorProto
        {
            Name = "game/hall.proto",
            Package = "hall",
            Dependency = { "a.proto", "b.proto" },
            MessageType =
            {
                new DescriptorProto
                {
                    Name = "Login",
                    Field =
                    {
                        new FieldDescriptorProto { Name = "uid", Number = 1, Type = FieldDescriptorProto.Types.Type.Int64, Label = FieldDescriptorProto.Types.Label.Optional },
                        new FieldDescriptorProto { Name = "nick", Number = 2, Type = FieldDescriptorProto.Types.Type.String },
                    },
                },
            },
            Options = new FileOptions { JavaPackage = "x.y", OptimizeFor = FileOptions.Types.OptimizeMode.CodeSize },
            SourceCodeInfo = new SourceCodeInfo { Location = { new SourceCodeInfo.Types.Location { Path = { 4, 0, 2, 1 }, Span = { 10, 2, 30 } } } },
        };
        // Enum fields accept a name or a number: "TYPE_INT64" is given by name, while 9 stands for
        // TYPE_STRING and label 1 for LABEL_OPTIONAL. The type name has a leading dot here and
        // none in other tests; both forms must work.
        var lua = EncodeInLua(".google.protobuf.FileDescriptorProto", """
            {
                name = "game/hall.proto", package = "hall", dependency = { "a.proto", "b.proto" },
                message_type = { { name = "Login", field = {
                    { name = "uid", number = 1, type = "TYPE_INT64", label = 1 },
                    { name = "nick", number = 2, type = 9 },
                } } },
                options = { java_package = "x.y", optimize_for = "CODE_SIZE" },
                source_code_info = { location = { { path = { 4, 0, 2, 1 }, span = { 10, 2, 30 } } } },
            }
            """);
        // Comparing hex text makes a mismatch readable in the test output.
        Assert.Equal(Convert.ToHexString(expected.ToByteArray()), Convert.ToHexString(lua));
    }

    [Fact]
    public void Maps_oneofs_and_64_bit_integers_encode_like_google_protobuf()
    {
        var structValue = new Struct();
        // Entries are added from a to d, the order in which Google.Protobuf writes them.
        foreach (var (k, v) in new (string, Value)[]
        {
            ("a", Value.ForNumber(1.5)),
            ("b", Value.ForString("二")),
            ("c", Value.ForBool(false)),
            ("d", Value.ForList(Value.ForNumber(1), Value.ForNull())),
        })
        {
            structValue.Fields.Add(k, v);
        }
        // The keys are listed out of order, and a Lua table keeps no order anyway, so the bytes
        // can match only if pb writes map keys sorted. The false in c must still be written,
        // because a set oneof member is kept even at its default value.
        var lua = EncodeInLua(".google.protobuf.Struct", """
            { fields = {
                d = { list_value = { values = { { number_value = 1 }, { null_value = "NULL_VALUE" } } } },
                b = { string_value = "二" },
                a = { number_value = 1.5 },
                c = { bool_value = false },
            } }
            """);
        Assert.Equal(Convert.ToHexString(structValue.ToByteArray()), Convert.ToHexString(lua));

        // This is 2^53 + 1, which a double cannot hold: as a Lua number it would turn into
        // 9007199254740992. The '#' string carries it exactly.
        var ts = new Timestamp { Seconds = 9007199254740993, Nanos = 5 };
        Assert.Equal(Convert.ToHexString(ts.ToByteArray()),
            Convert.ToHexString(EncodeInLua("google.protobuf.Timestamp", "{ seconds = '#9007199254740993', nanos = 5 }")));
        // The value lies above the signed 64-bit range and is given as a decimal string without
        // '#', which must be accepted too.
        var big = new UInt64Value { Value = ulong.MaxValue };
        Assert.Equal(Convert.ToHexString(big.ToByteArray()),
            Convert.ToHexString(EncodeInLua("google.protobuf.UInt64Value", "{ value = '18446744073709551615' }")));
        // A negative int64 is written as a ten-byte varint, so the sign must be extended to the
        // full 64 bits.
        var negative = new Int64Value { Value = -42 };
        Assert.Equal(Convert.ToHexString(negative.ToByteArray()),
            Convert.ToHexString(EncodeInLua("google.protobuf.Int64Value", "{ value = -42 }")));
        // proto3 scalars at their default are not written.
        Assert.Empty(EncodeInLua("google.protobuf.Int64Value", "{ value = 0 }"));
    }

    [Fact]
    public void Decoding_google_protobuf_bytes_gives_tables()
    {
        var msg = new FileDescriptorProto
        {
            Name = "n.proto",
            Dependency = { "x", "y" },
            EnumType = { new EnumDescriptorProto { Name = "E", Value = { new EnumValueDescriptorProto { Name = "ONE", Number = 1 } } } },
            Options = new FileOptions { OptimizeFor = FileOptions.Types.OptimizeMode.LiteRuntime },
        };
        _lua.SetGlobal("data", msg.ToByteArray());
        var r = _lua.DoString("""
            local t = pb.decode("google.protobuf.FileDescriptorProto", data)
            return t.name, #t.dependency, t.dependency[2], t.enum_type[1].value[1].name, t.options.optimize_for, t.package
            """);
        // Repeated fields become tables counted from 1 and enums come back as names. The package
        // was not set, and in this proto2 message it stays nil instead of getting a default.
        Assert.Equal(["n.proto", 2.0, "y", "ONE", "LITE_RUNTIME", null], r);

        var structValue = new Struct { Fields = { ["k"] = Value.ForNumber(7), ["s"] = Value.ForString("v") } };
        _lua.SetGlobal("data", structValue.ToByteArray());
        // A map field becomes a table indexed by the map's own keys, not a list of entries.
        Assert.Equal([7.0, "v"], _lua.DoString("local t = pb.decode('google.protobuf.Struct', data) return t.fields.k.number_value, t.fields.s.string_value"));

        // 1L << 60 is 1152921504606846976; with int64_as_string it comes back as text with a '#'
        // in front, the same form that encoding accepts.
        _lua.SetGlobal("data", new Int64Value { Value = 1L << 60 }.ToByteArray());
        Assert.Equal(["#1152921504606846976", 0.0], _lua.DoString("""
            pb.option("int64_as_string")
            local v = pb.decode("google.protobuf.Int64Value", data).value
            pb.option("int64_as_number")
            -- proto3 messages come back with their scalar defaults filled in
            return v, pb.decode("google.protobuf.Int64Value", "").value
            """));
    }

    [Fact]
    public void Lua_round_trip_and_reflection()
    {
        // pb.type and pb.field each return several values, and the full type name comes back with
        // a leading dot even when asked for without it. The loop counts 2 fields, seconds and
        // nanos. pb.enum works both ways: 0 gives "NULL_VALUE" and "TYPE_BOOL" gives 8.
        var r = _lua.DoString("""
            local src = { seconds = 1700000000, nanos = 42 }
            local back = pb.decode("google.protobuf.Timestamp", pb.encode("google.protobuf.Timestamp", src))
            local name, basename, kind = pb.type("google.protobuf.Timestamp")
            local fname, number, ftype = pb.field("google.protobuf.Timestamp", "nanos")
            local count = 0
            for _ in pb.fields("google.protobuf.Timestamp") do count = count + 1 end
            return back.seconds, back.nanos, name, basename, kind, fname, number, ftype, count,
                   pb.enum("google.protobuf.NullValue", 0), pb.enum("google.protobuf.FieldDescriptorProto.Type", "TYPE_BOOL"),
                   pb.tohex("\1\255"), pb.fromhex("01ff") == "\1\255"
            """);
        Assert.Equal([1700000000.0, 42.0, ".google.protobuf.Timestamp", "Timestamp", "message", "nanos", 2.0, "int32", 2.0, "NULL_VALUE", 8.0, "01ff", true], r);
    }

    /// <summary>
    /// In the decode case byte 10 is the tag of field 1 with a length-delimited value and 99 is its
    /// length, but no data follows, so the input is cut short. In the last case the table is left
    /// out, which is reported as "no value" and not as nil.
    /// </summary>
    [Theory]
    [InlineData("pb.encode('no.Such', {})", "type 'no.Such' does not exist")]
    [InlineData("pb.encode('google.protobuf.Timestamp', { seconds = 'abc' })", "field 'seconds' expects an integer")]
    [InlineData("pb.encode('google.protobuf.FileDescriptorProto', { dependency = 5 })", "field 'dependency' expects a table")]
    [InlineData("pb.encode('google.protobuf.FileOptions', { optimize_for = 'FAST' })", "'FAST' is not a value of enum")]
    [InlineData("pb.decode('google.protobuf.FileDescriptorProto', '\\10\\99')", "pb.decode")]
    [InlineData("pb.encode('google.protobuf.Timestamp')", "bad argument #2 to 'pb.encode' (table expected, got no value)")]
    public void Bad_input_raises_clear_errors(string call, string message)
    {
        var r = _lua.DoString($"return pcall(function() return {call} end)");
        Assert.Equal(false, r[0]);
        Assert.Contains(message, (string)r[1]!);
    }

    [Fact]
    public void Clear_forgets_types_and_bad_sets_are_refused()
    {
        // The order matters: clearing one name comes first, and only the call without arguments
        // then removes the rest. A broken descriptor set makes pb.load return false instead of
        // raising an error.
        var r = _lua.DoString("""
            local ok1 = pb.type("google.protobuf.Timestamp") ~= nil
            pb.clear("google.protobuf.Timestamp")
            local gone = pb.type("google.protobuf.Timestamp") == nil
            pb.clear()
            local allGone = pb.type("google.protobuf.Struct") == nil
            local loaded = pb.load("\255\255\255")
            return ok1, gone, allGone, loaded
            """);
        Assert.Equal([true, true, true, false], r);
    }

    /// <summary>
    /// Encodes a Lua table literal as the given type and returns the bytes. Both arguments are
    /// pasted into Lua source, so the type must not contain a single quote. An encoding error
    /// leaves DoString as a LuaException.
    /// </summary>
    private byte[] EncodeInLua(string type, string table)
    {
        _lua.DoString($"encoded = pb.encode('{type}', {table})");
        // The bytes cross as a table of numbers, so binary data is never read as text on its way
        // to C#. An empty encoding gives an empty table and so an empty array.
        using var bytes = (LuaTable)_lua.DoString("local t = {} for i = 1, #encoded do t[i] = encoded:byte(i) end return t")[0]!;
        var list = new byte[bytes.Length];
        for (var i = 0; i < list.Length; i++)
        {
            // Lua counts from 1 and the array from 0, hence i + 1. The value is a boxed double and
            // must be unboxed as one before it is narrowed to a byte.
            list[i] = (byte)(double)bytes.Get(i + 1)!;
        }
        return list;
    }
}
