/*
 * Converts bodies between JSON and a compact binary form, driven by one schema per route. Parsing
 * the schemas builds a tree of messages and fields; afterwards the route map is only read, though
 * a field remembers its message type once resolved. Encoding walks the JSON object and finds
 * fields by name, while decoding moves a cursor over the bytes and finds them by tag. Decode and
 * TryCheck share one decoding path, where a build flag decides whether JSON nodes are made. Encode
 * and Decode need a route for which Has is true, whereas TryCheck reports a missing one itself.
 */
using System.Buffers;
using System.Buffers.Binary;
using System.Text;
using System.Text.Json;
using System.Text.Json.Nodes;
using System.Text.Unicode;

namespace GameHall.Shell.Net.Pomelo;

/// <summary>
/// The route schemas a server may offer in its handshake ("protos": "server" for what it sends, "client" for
/// what it expects), and the body codec they describe: protocol-buffer fields, each schema entry written
/// "rule type name": tag, with nested "message Name": { ... } blocks.
/// </summary>
/// <remarks>
/// The servers' codec differs from stock protocol buffers in two places, and this one follows the servers:
/// <c>int32</c> is zig-zag encoded like <c>sInt32</c>, and a repeated number field is one key (tag with the
/// element's wire type), then the count of elements as a varint, then the elements. Repeated strings and
/// messages are one keyed entry each. Unknown fields are skipped when decoding and ignored when encoding.
/// </remarks>
public sealed class PomeloProtos
{
    /// <summary>
    /// Must use StringComparer.Ordinal: TryCheck looks routes up by character span, which needs a
    /// comparer that can compare spans with strings.
    /// </summary>
    private readonly Dictionary<string, ProtoMessage> _routes;

    private PomeloProtos(Dictionary<string, ProtoMessage> routes) => _routes = routes;

    /// <summary>
    /// Stands in when a side offers no schemas: Has and TryCheck then answer false for any route.
    /// </summary>
    public static PomeloProtos Empty { get; } = new(new Dictionary<string, ProtoMessage>(StringComparer.Ordinal));

    public int Count => _routes.Count;

    /// <summary>Reads one side's schemas (route → schema object); a malformed entry throws <see cref="FormatException"/>.</summary>
    public static PomeloProtos Parse(JsonElement routes)
    {
        if (routes.ValueKind != JsonValueKind.Object)
            return Empty;
        var map = new Dictionary<string, ProtoMessage>(StringComparer.Ordinal);
        foreach (var route in routes.EnumerateObject())
        {
            // Routes whose value is not an object are left out, so Has is false for them. A null
            // parent marks the route's own message as the outermost scope for type names.
            if (route.Value.ValueKind == JsonValueKind.Object)
                map[route.Name] = ProtoMessage.Parse(route.Value, null);
        }
        return new PomeloProtos(map);
    }

    /// <summary>
    /// The guard for Encode and Decode, which index the map directly and throw KeyNotFoundException
    /// for a route without a schema.
    /// </summary>
    public bool Has(string route) => _routes.ContainsKey(route);

    /// <summary>Encodes the JSON object <paramref name="json"/> with the route's schema.</summary>
    public byte[] Encode(string route, ReadOnlySpan<byte> json)
    {
        var schema = _routes[route];
        // The copy is needed because JsonDocument keeps the memory it parses, which a span cannot
        // supply. Text that is not JSON surfaces here as JsonException, not FormatException. The
        // parser's default depth limit of 64 also bounds the recursion of the encoder.
        using var doc = JsonDocument.Parse(json.ToArray());
        if (doc.RootElement.ValueKind != JsonValueKind.Object)
            throw new FormatException("a schema body is a JSON object");
        var output = new ArrayBufferWriter<byte>(64);
        schema.Encode(doc.RootElement, output);
        return output.WrittenSpan.ToArray();
    }

    /// <summary>
    /// Decodes a body of the route into JSON text; a malformed body throws <see cref="FormatException"/>. A
    /// float or double that JSON cannot carry (NaN, an infinity) becomes null, as the servers' own JSON
    /// writer makes it.
    /// </summary>
    public string Decode(string route, ReadOnlySpan<byte> body)
    {
        var schema = _routes[route];
        var reader = new ProtoReader(body);
        // With build true the result is never null, which the null-forgiving operator relies on.
        return schema.Decode(ref reader, 0, build: true)!.ToJsonString();
    }

    /// <summary>
    /// Checks a body of the route as <see cref="Decode"/> reads it, without making its text; false when the
    /// route has no schema. A malformed body throws <see cref="FormatException"/>.
    /// </summary>
    public bool TryCheck(ReadOnlySpan<char> route, ReadOnlySpan<byte> body)
    {
        if (!_routes.GetAlternateLookup<ReadOnlySpan<char>>().TryGetValue(route, out var schema))
            return false;
        var reader = new ProtoReader(body);
        // The returned null carries no verdict here; a bad body shows itself only by the
        // exception.
        schema.Decode(ref reader, 0, build: false);
        return true;
    }

    /// <summary>
    /// How a value is laid out, not its schema name: "int32" and "sInt32" share ZigZag32. WireType,
    /// WriteValue and ReadValue each switch on this, so a new kind has to be handled in all three.
    /// </summary>
    private enum Kind
    {
        UInt32,
        ZigZag32,
        UInt64,
        ZigZag64,
        Bool,
        Float,
        Double,
        String,
        Message,
    }

    /// <summary>
    /// The route's own message is depth 0, so depth 64 is still read and depth 65 throws.
    /// </summary>
    private const int MaxDepth = 64;
    private const int WireVarint = 0;
    private const int WireFixed64 = 1;
    private const int WireLength = 2;
    private const int WireFixed32 = 5;

    private sealed class ProtoField(string name, int tag, bool repeated, string typeName, Kind kind)
    {
        public readonly string Name = name;
        public readonly int Tag = tag;
        public readonly bool Repeated = repeated;
        public readonly string TypeName = typeName;
        public readonly Kind Kind = kind;
        /// <summary>
        /// Filled by MessageOf on first use rather than while parsing, so a field may name a
        /// message that is declared after it or in an enclosing block.
        /// </summary>
        public ProtoMessage? Message;

        public int WireType => Kind switch
        {
            Kind.Float => WireFixed32,
            Kind.Double => WireFixed64,
            Kind.String or Kind.Message => WireLength,
            _ => WireVarint,
        };

        /// <summary>
        /// True for repeated numbers and bools, which share one key and a count. WireType still
        /// gives the element's own type for them, not the length-delimited type.
        /// </summary>
        public bool Packed => Repeated && Kind is not (Kind.String or Kind.Message);
    }

    private sealed class ProtoMessage
    {
        /// <summary>
        /// The two indexes hold the same fields, by name for encoding and by tag for decoding, so
        /// they have to be filled together. A later entry with the same name or tag replaces the
        /// earlier one in that index.
        /// </summary>
        private readonly Dictionary<string, ProtoField> _byName = new(StringComparer.Ordinal);
        private readonly Dictionary<int, ProtoField> _byTag = [];
        private readonly Dictionary<string, ProtoMessage> _nested = new(StringComparer.Ordinal);
        /// <summary>
        /// The enclosing message, or null for a route's own message; MessageOf climbs this chain.
        /// </summary>
        private ProtoMessage? _parent;

        public static ProtoMessage Parse(JsonElement schema, ProtoMessage? parent)
        {
            var m = new ProtoMessage { _parent = parent };
            foreach (var entry in schema.EnumerateObject())
            {
                // An object under a name without a space is the handshake form. "message Name"
                // also holds an object but contains a space, so it falls through to the test
                // below.
                if (entry.Value.ValueKind == JsonValueKind.Object && !entry.Name.Contains(' ', StringComparison.Ordinal))
                {
                    m.ParseReadForm(entry);
                    continue;
                }
                var words = entry.Name.Split(' ', StringSplitOptions.RemoveEmptyEntries);
                if (words.Length == 2 && words[0] == "message" && entry.Value.ValueKind == JsonValueKind.Object)
                {
                    // Passing this message as the parent lets the nested one use types declared
                    // out here.
                    m._nested[words[1]] = Parse(entry.Value, m);
                    continue;
                }
                // Tags run from 1 to 0x1FFFFFFF (29 bits), so a key, which is the tag shifted left
                // by three plus the wire type, fits in 32 bits.
                if (words.Length != 3 || words[0] is not ("required" or "optional" or "repeated")
                    || entry.Value.ValueKind != JsonValueKind.Number || !entry.Value.TryGetInt32(out var tag) || tag is < 1 or > 0x1FFFFFFF)
                {
                    throw new FormatException($"bad schema entry \"{entry.Name}\"");
                }
                // Of the rule word only "repeated" is kept; required and optional fields are
                // treated alike from here on.
                var field = new ProtoField(words[2], tag, words[0] == "repeated", words[1], KindOf(words[1]));
                m._byName[field.Name] = field;
                m._byTag[tag] = field;
            }
            return m;
        }

        // The form servers send in the handshake: name -> { option, type, tag }, nested messages under
        // "__messages", and a "__tags" index that is rebuilt here rather than trusted.
        private void ParseReadForm(JsonProperty entry)
        {
            if (entry.Name == "__tags")
                return;
            if (entry.Name == "__messages")
            {
                foreach (var nested in entry.Value.EnumerateObject())
                {
                    // An entry that is not an object is passed over; a field naming it then fails
                    // in MessageOf, when it is first used.
                    if (nested.Value.ValueKind == JsonValueKind.Object)
                        _nested[nested.Name] = Parse(nested.Value, this);
                }
                return;
            }
            var v = entry.Value;
            if (!v.TryGetProperty("option", out var option) || option.GetString() is not ("required" or "optional" or "repeated")
                || !v.TryGetProperty("type", out var type) || type.ValueKind != JsonValueKind.String
                || !v.TryGetProperty("tag", out var tagValue) || !tagValue.TryGetInt32(out var tag) || tag is < 1 or > 0x1FFFFFFF)
            {
                throw new FormatException($"bad schema entry \"{entry.Name}\"");
            }
            var typeName = type.GetString()!;
            var field = new ProtoField(entry.Name, tag, option.GetString() == "repeated", typeName, KindOf(typeName));
            _byName[field.Name] = field;
            _byTag[tag] = field;
        }

        /// <summary>
        /// A name not listed here is taken for a message type. Whether such a message exists is
        /// found out only in MessageOf, so an unknown name passes parsing and throws when the field
        /// is first encoded or decoded.
        /// </summary>
        private static Kind KindOf(string type) => type switch
        {
            "uInt32" => Kind.UInt32,
            "int32" or "sInt32" => Kind.ZigZag32,
            "uInt64" => Kind.UInt64,
            "sInt64" => Kind.ZigZag64,
            "bool" => Kind.Bool,
            "float" => Kind.Float,
            "double" => Kind.Double,
            "string" => Kind.String,
            _ => Kind.Message,
        };

        /// <summary>
        /// Looks for the type from this message outwards, so the innermost declaration wins over
        /// one of the same name further out. It has to be called on the message that owns the
        /// field, because the result is cached in the field.
        /// </summary>
        private ProtoMessage MessageOf(ProtoField field)
        {
            if (field.Message is { } known)
                return known;
            for (var scope = this; scope is not null; scope = scope._parent)
            {
                if (scope._nested.TryGetValue(field.TypeName, out var m))
                    return field.Message = m;
            }
            throw new FormatException($"unknown message type \"{field.TypeName}\"");
        }

        /// <summary>
        /// Writes fields in the order of the JSON properties, not of their tags. A null property is
        /// treated as absent, as is a name the schema does not have.
        /// </summary>
        public void Encode(JsonElement obj, IBufferWriter<byte> output)
        {
            foreach (var property in obj.EnumerateObject())
            {
                if (!_byName.TryGetValue(property.Name, out var field) || property.Value.ValueKind == JsonValueKind.Null)
                    continue;
                if (!field.Repeated)
                {
                    WriteKey(output, field.Tag, field.WireType);
                    WriteValue(field, property.Value, output);
                    continue;
                }
                if (property.Value.ValueKind != JsonValueKind.Array)
                    throw new FormatException($"field \"{field.Name}\" is repeated and needs an array");
                if (field.Packed)
                {
                    // For a repeated uInt32 with tag 2, [1, 300] becomes 10 02 01 AC 02 in hex:
                    // key, count, then the two varints. An empty array still writes its key and a
                    // zero count, so it decodes to an empty list.
                    WriteKey(output, field.Tag, field.WireType);
                    WriteVarint(output, (ulong)property.Value.GetArrayLength());
                    foreach (var item in property.Value.EnumerateArray())
                        WriteValue(field, item, output);
                }
                else
                {
                    // Each element carries its own key, so an empty array writes nothing and the
                    // field is missing after decoding.
                    foreach (var item in property.Value.EnumerateArray())
                    {
                        WriteKey(output, field.Tag, field.WireType);
                        WriteValue(field, item, output);
                    }
                }
            }
        }

        private void WriteValue(ProtoField field, JsonElement value, IBufferWriter<byte> output)
        {
            try
            {
                switch (field.Kind)
                {
                    case Kind.UInt32:
                        WriteVarint(output, value.GetUInt32());
                        break;
                    case Kind.ZigZag32:
                        var i = value.GetInt32();
                        // Zig-zag puts the sign in the lowest bit, so small negatives stay short:
                        // -3 gives -6 ^ -1 = 5. The cast to uint comes before the widening to 64
                        // bits; a negative int would otherwise be sign-extended into a ten-byte
                        // varint.
                        WriteVarint(output, (uint)((i << 1) ^ (i >> 31)));
                        break;
                    case Kind.UInt64:
                        WriteVarint(output, value.GetUInt64());
                        break;
                    case Kind.ZigZag64:
                        var l = value.GetInt64();
                        WriteVarint(output, (ulong)((l << 1) ^ (l >> 63)));
                        break;
                    case Kind.Bool:
                        WriteVarint(output, value.GetBoolean() ? 1UL : 0UL);
                        break;
                    case Kind.Float:
                        BinaryPrimitives.WriteSingleLittleEndian(output.GetSpan(4), value.GetSingle());
                        output.Advance(4);
                        break;
                    case Kind.Double:
                        BinaryPrimitives.WriteDoubleLittleEndian(output.GetSpan(8), value.GetDouble());
                        output.Advance(8);
                        break;
                    case Kind.String:
                        // The length prefix counts UTF-8 bytes, not characters, so the text is
                        // converted before the length is written.
                        var text = Encoding.UTF8.GetBytes(value.GetString() ?? "");
                        WriteVarint(output, (ulong)text.Length);
                        output.Write(text);
                        break;
                    default:
                        if (value.ValueKind != JsonValueKind.Object)
                            throw new FormatException($"field \"{field.Name}\" needs an object");
                        // The length goes ahead of the message and is itself of variable size, so
                        // the message is first encoded into a buffer of its own.
                        var inner = new ArrayBufferWriter<byte>(32);
                        MessageOf(field).Encode(value, inner);
                        WriteVarint(output, (ulong)inner.WrittenCount);
                        output.Write(inner.WrittenSpan);
                        break;
                }
            }
            catch (Exception ex) when (ex is InvalidOperationException or FormatException && ex is not PomeloSchemaException)
            {
                // JsonElement's getters throw InvalidOperationException for a wrong JSON kind and
                // FormatException for a number out of range; both become one type that names the
                // field. A PomeloSchemaException from a nested message is not caught, so the
                // innermost field stays in the text.
                throw new PomeloSchemaException($"field \"{field.Name}\" ({field.TypeName}): {ex.Message}");
            }
        }

        // Reads a whole message; with build false it only checks it and returns null, allocating nothing.
        public JsonObject? Decode(ref ProtoReader reader, int depth, bool build)
        {
            // A schema may nest a message in itself; the body, not the schema, would then set the depth.
            if (depth > MaxDepth)
                throw new FormatException("messages nested deeper than 64");
            var result = build ? new JsonObject() : null;
            while (!reader.End)
            {
                var key = reader.Varint();
                var tag = key >> 3;
                var wire = (int)(key & 7);
                // The range test comes before the narrowing cast: a tag of 2^32 + 1 would
                // otherwise become 1 and be taken for a real field.
                if (tag > int.MaxValue || !_byTag.TryGetValue((int)tag, out var field))
                {
                    reader.Skip(wire);
                    continue;
                }
                // Checked before any of the value is read, since a value read with the wrong
                // layout would leave the cursor in the middle of a field.
                if (wire != field.WireType)
                    throw new FormatException($"field \"{field.Name}\" has wire type {wire}");
                if (!field.Repeated)
                {
                    var value = ReadValue(field, ref reader, depth, build);
                    // A field that occurs twice keeps its last value; two occurrences of a message
                    // are not merged.
                    if (result is not null)
                        result[field.Name] = value;
                    continue;
                }
                JsonArray? list = null;
                // Reuses the array from an earlier key of the same field, so strings and messages
                // that arrive one per key gather in one list, even with other fields between them.
                // In a check-only pass the list stays null.
                if (result is not null && (list = result[field.Name] as JsonArray) is null)
                    result[field.Name] = list = [];
                if (field.Packed)
                {
                    var count = reader.Varint();
                    for (ulong n = 0; n < count; n++)
                    {
                        // The count comes from the body and may be any 64-bit number. Every
                        // element takes at least one byte, so this test ends the loop within the
                        // bytes that are there, and nothing is allocated from the count.
                        if (reader.End)
                            throw new FormatException("truncated repeated field");
                        var item = ReadValue(field, ref reader, depth, build);
                        list?.Add(item);
                    }
                }
                else
                {
                    var item = ReadValue(field, ref reader, depth, build);
                    list?.Add(item);
                }
            }
            return result;
        }

        private JsonNode? ReadValue(ProtoField field, ref ProtoReader reader, int depth, bool build)
        {
            switch (field.Kind)
            {
                case Kind.UInt32:
                    // A varint wider than 32 bits keeps only its low 32 bits.
                    var u = (uint)reader.Varint();
                    return build ? JsonValue.Create(u) : null;
                case Kind.ZigZag32:
                    var z = (uint)reader.Varint();
                    // Undoes the zig-zag: 5 gives 2 ^ -1 = -3, and 4 gives 2 ^ 0 = 2.
                    return build ? JsonValue.Create((int)(z >> 1) ^ -(int)(z & 1)) : null;
                case Kind.UInt64:
                    var u64 = reader.Varint();
                    return build ? JsonValue.Create(u64) : null;
                case Kind.ZigZag64:
                    var z64 = reader.Varint();
                    return build ? JsonValue.Create((long)(z64 >> 1) ^ -(long)(z64 & 1)) : null;
                case Kind.Bool:
                    var b = reader.Varint() != 0;
                    return build ? JsonValue.Create(b) : null;
                case Kind.Float:
                    var f = BinaryPrimitives.ReadSingleLittleEndian(reader.Bytes(4));
                    // The float is widened to double on the way, so 0.1f appears in the text as
                    // 0.10000000149011612.
                    return build ? Number(f) : null;
                case Kind.Double:
                    var d = BinaryPrimitives.ReadDoubleLittleEndian(reader.Bytes(8));
                    return build ? Number(d) : null;
                case Kind.String:
                    // Length reads the prefix and moves the cursor before Bytes takes the slice.
                    // The validity test is needed because GetString would quietly put replacement
                    // characters in place of bad bytes; it runs in a check-only pass too, so both
                    // passes reach the same verdict.
                    var text = reader.Bytes(reader.Length());
                    if (!Utf8.IsValid(text))
                        throw new FormatException($"field \"{field.Name}\" is not UTF-8");
                    return build ? JsonValue.Create(Encoding.UTF8.GetString(text)) : null;
                default:
                    // The inner reader sees only this message's bytes, so its end is the message's
                    // end and no inner field can read into the outer one. The outer cursor has
                    // already moved past them.
                    var inner = new ProtoReader(reader.Bytes(reader.Length()));
                    return MessageOf(field).Decode(ref inner, depth + 1, build);
            }
        }

        // JSON has no NaN or infinities; written as they are, the text could not be made at all.
        private static JsonValue? Number(double value) => double.IsFinite(value) ? JsonValue.Create(value) : null;
    }

    /// <summary>
    /// The wire type takes the low three bits: tag 2 holding a string gives 2 * 8 + 2 = 18, one
    /// byte.
    /// </summary>
    private static void WriteKey(IBufferWriter<byte> output, int tag, int wire) => WriteVarint(output, ((ulong)(uint)tag << 3) | (uint)wire);

    /// <summary>
    /// Writes seven bits per byte, lowest first, with the high bit set on every byte but the last:
    /// 300 becomes AC 02.
    /// </summary>
    private static void WriteVarint(IBufferWriter<byte> output, ulong value)
    {
        // Ten bytes hold any 64-bit value: nine carry 63 bits and the tenth the last one.
        var span = output.GetSpan(10);
        var n = 0;
        while (value >= 0x80)
        {
            span[n++] = (byte)(value | 0x80);
            value >>= 7;
        }
        span[n++] = (byte)value;
        output.Advance(n);
    }

    /// <summary>
    /// A cursor over one body or nested message. It is a mutable struct, so it is passed by ref; a
    /// copy would advance without moving the caller's position.
    /// </summary>
    private ref struct ProtoReader(ReadOnlySpan<byte> data)
    {
        private readonly ReadOnlySpan<byte> _data = data;
        private int _pos;

        public readonly bool End => _pos >= _data.Length;

        public ulong Varint()
        {
            ulong value = 0;
            // Allows ten bytes, at shifts 0 to 63. AC 02 reads as 0x2C + (2 << 7) = 300. Of a
            // tenth byte only the lowest value bit fits; the others are shifted out.
            for (var shift = 0; shift < 70; shift += 7)
            {
                if (_pos >= _data.Length)
                    throw new FormatException("truncated varint");
                var b = _data[_pos++];
                value |= (ulong)(b & 0x7F) << shift;
                if ((b & 0x80) == 0)
                    return value;
            }
            throw new FormatException("varint longer than ten bytes");
        }

        public int Length()
        {
            var n = Varint();
            // Compared as an unsigned 64-bit number before the cast, so a huge length cannot wrap
            // into a small or negative int. What passes is at most the bytes left.
            if (n > (ulong)(_data.Length - _pos))
                throw new FormatException("length beyond the body");
            return (int)n;
        }

        /// <summary>
        /// Returns a view into the body, not a copy, and moves past it. The count must not be
        /// negative; callers pass 4, 8 or a result of Length.
        /// </summary>
        public ReadOnlySpan<byte> Bytes(int count)
        {
            if (count > _data.Length - _pos)
                throw new FormatException("truncated field");
            var span = _data.Slice(_pos, count);
            _pos += count;
            return span;
        }

        /// <summary>
        /// Moves past one value by its wire type alone, with the same bounds checks as a real read,
        /// so a truncated unknown value throws too.
        /// </summary>
        public void Skip(int wire)
        {
            switch (wire)
            {
                case WireVarint:
                    Varint();
                    break;
                case WireFixed64:
                    Bytes(8);
                    break;
                case WireLength:
                    Bytes(Length());
                    break;
                case WireFixed32:
                    Bytes(4);
                    break;
                default:
                    throw new FormatException($"unknown wire type {wire}");
            }
        }
    }
}

/// <summary>A body that does not fit its route's schema.</summary>
public sealed class PomeloSchemaException(string message) : FormatException(message);
