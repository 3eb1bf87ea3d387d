/*
 * Feeds the client malformed bytes through a real socket and checks how the connection ends, and
 * that well-formed schema bodies reach scripts as JSON. A RawPeer plays the server: it accepts the
 * connection made by PomeloFacade, answers the handshake and sends hand-built packages. NetFixture
 * pumps the frame loop until the events registered in the constructor have filled the lists
 * states, pushes and answers, which the tests then inspect. The two fuzz loops cycle through their
 * enums of faults, place good packages before the bad one and cut the stream into small pieces.
 * Facade and event manager are shared instances, so the constructor clears old handlers and
 * Dispose disconnects.
 */
using System.Diagnostics;
using System.Net.Sockets;
using System.Text;
using System.Text.Json.Nodes;
using GameHall.Engine.Logging;
using GameHall.Shell.Net;
using GameHall.Shell.Net.Pomelo;
using LuaFramework;
using static GameHall.Shell.Tests.Net.Pomelo.PomeloRawServer;

namespace GameHall.Shell.Tests.Net.Pomelo;

/// <summary>
/// Malformed packages and messages from a raw peer on a real loopback socket, after a good handshake (with
/// route schemas for the schema bodies): every one ends the connection with state 5 and a closed socket, and
/// nothing throws on the frame loop or on a socket thread. Seeded; bounded in count and in time.
/// </summary>
public sealed class PomeloDecoderFuzzTests : IDisposable
{
    /// <summary>
    /// Upper bound for both fuzz loops. It gives ten full rounds of the 14 values of Fault, or
    /// three of the 44 pairs of SchemaFault and Carrier, with some streams left over.
    /// </summary>
    private const int Streams = 150;
    /// <summary>
    /// Checked between streams, so a slow machine stops early; the assertion after each loop then
    /// fails if too few streams were run.
    /// </summary>
    private static readonly TimeSpan Budget = TimeSpan.FromSeconds(40);
    private readonly NetFixture f = new();
    private readonly RawPeer peer = new();
    private readonly List<string> states = [];
    private readonly List<string> pushes = [];
    private readonly List<string> answers = [];

    /// <summary>
    /// Event 1 reports connection states, 300 carries pushes and 301 answers; the JSON text is the
    /// third argument. Clear comes first because handlers left by another test would still be
    /// called.
    /// </summary>
    public PomeloDecoderFuzzTests()
    {
        EventManager.Inst.Clear();
        EventManager.Inst.Register(1, args => states.Add((string)args![2]!));
        EventManager.Inst.Register(300, args => pushes.Add((string)args![2]!));
        EventManager.Inst.Register(301, args => answers.Add((string)args![2]!));
    }

    /// <summary>
    /// The connection is ended first, while peer and frame loop still exist; the facade outlives
    /// the test and would otherwise carry the connection into the next one.
    /// </summary>
    public void Dispose()
    {
        PomeloFacade.Inst.Disconnect();
        peer.Dispose();
        f.Dispose();
    }

    /// <summary>
    /// The loop walks these in order, so a new value is sent without further change, but it needs
    /// an arm in Bad: without one it falls to the default there and sends a handshake
    /// acknowledgement.
    /// </summary>
    private enum Fault
    {
        UnknownPackageType,
        OversizedLength,
        BadFlag,
        OverlongId,
        TruncatedId,
        TruncatedRoute,
        UnknownRouteCode,
        BadUtf8Body,
        BadJsonBody,
        BadUtf8Route,
        RequestFromServer,
        SecondHandshake,
        AckFromServer,
        TruncatedPackage,
    }

    [Fact]
    public async Task MalformedInput_EndsInStateFive_AndAClosedSocket()
    {
        // A fixed seed repeats the same draws in each run, so a failing stream can be produced
        // again.
        var rng = new Random(20261224);
        var watch = Stopwatch.StartNew();
        var faults = Enum.GetValues<Fault>();
        var done = 0;
        for (; done < Streams && watch.Elapsed < Budget; done++)
        {
            var fault = faults[done % faults.Length];
            var facade = PomeloFacade.Inst;
            // Each stream must bring its own state 5; one left from the stream before would end
            // the wait below at once.
            states.Clear();
            facade.Connect("127.0.0.1", peer.Port);
            using var server = await peer.AcceptAsync();
            await AnswerHandshake(server);
            await f.PumpUntil(facade.IsConnected);
            facade.RegEvent(300, "p");
            facade.On(300);

            // Valid is lazy and draws its numbers while ToArray walks it, after Bad has drawn.
            // Changing this order changes the streams the seed gives.
            var stream = Valid(rng).Concat(Bad(fault, rng)).ToArray();
            await SendInPieces(server, stream, rng);
            // An incomplete package looks like one still arriving. The client can tell that it is
            // cut off only once the peer closes its sending side.
            if (fault == Fault.TruncatedPackage)
                server.Shutdown(SocketShutdown.Send);
            await f.PumpUntil(() => states.Contains("{\"state\":5}"));

            // Reads until the client closes; an empty result means it sent nothing more after the
            // handshake.
            Assert.Empty(await RawPeer.ReadToEnd(server));
            Assert.Equal(PomeloNetState.Error, facade.Client!.State);
        }
        // Three full rounds, 14 * 3 = 42 streams, are the least that counts as a pass.
        Assert.True(done >= faults.Length * 3, $"only {done} streams in the time budget");
        Assert.DoesNotContain(f.LogEntries, e => e.Kind == LogKind.Exception);
    }

    [Fact]
    public async Task AnAnnouncedBodyOverTheCap_IsRefusedBeforeItArrives()
    {
        PomeloFacade.Inst.Connect("127.0.0.1", peer.Port);
        using var server = await peer.AcceptAsync();
        await AnswerHandshake(server);
        await f.PumpUntil(PomeloFacade.Inst.IsConnected);
        var length = PomeloPackage.DefaultMaxBody + 1;
        // The length is three bytes, highest first. Just one byte of the body follows, so the
        // client has to decide from the header alone.
        server.Send([PomeloPackage.Data, (byte)(length >> 16), (byte)(length >> 8), (byte)length, 0x06]);
        await f.PumpUntil(() => states.Contains("{\"state\":5}"));
        Assert.Contains("over the limit", PomeloFacade.Inst.Client!.EndReason, StringComparison.Ordinal);
    }

    // The schema fields of the routes below, by tag: 1 n (sInt32), 2 text, 3 nums (repeated uInt32, key +
    // count + elements), 4 half (double), 5 ratio (float), 6 child (Node: 1 id, 2 child), 7 ghost (a message
    // type the schema never defines).
    private const string ParsedSchema = """
        {"n":{"option":"required","type":"sInt32","tag":1},"text":{"option":"optional","type":"string","tag":2},
         "nums":{"option":"repeated","type":"uInt32","tag":3},"half":{"option":"optional","type":"double","tag":4},
         "ratio":{"option":"optional","type":"float","tag":5},"child":{"option":"optional","type":"Node","tag":6},
         "ghost":{"option":"optional","type":"Ghost","tag":7},
         "__messages":{"Node":{"id":{"option":"optional","type":"uInt32","tag":1},"child":{"option":"optional","type":"Node","tag":2}}}}
        """;

    /// <summary>
    /// The same fields as in ParsedSchema, with option, type and name joined in the key and the tag
    /// as value. The two must stay in step, because one body is sent under both and has to give the
    /// same JSON.
    /// </summary>
    private const string WrittenSchema = """
        {"required sInt32 n":1,"optional string text":2,"repeated uInt32 nums":3,"optional double half":4,
         "optional float ratio":5,"optional Node child":6,"optional Ghost ghost":7,
         "message Node":{"optional uInt32 id":1,"optional Node child":2}}
        """;

    // "p.q" (dictionary code 7) is pushed to a listener, "p.v" (code 8) and "p.u" (no code) to nobody, all in
    // the form servers send in their handshake; "p.r" answers requests, in the form a schema file is written in.
    private static readonly string SchemaHandshake =
        "{\"code\":200,\"sys\":{\"dict\":{\"p.q\":7,\"p.v\":8},\"protos\":{\"client\":{},\"server\":{\"p.q\":" + ParsedSchema
        + ",\"p.v\":" + ParsedSchema + ",\"p.u\":" + ParsedSchema + ",\"p.r\":" + WrittenSchema + "}}}}";

    /// <summary>
    /// A new value needs an arm in BadSchemaBody and one in Reason, whose defaults stand for
    /// UnknownMessageType and OverCap.
    /// </summary>
    private enum SchemaFault
    {
        TruncatedVarint,
        OverlongVarint,
        LengthBeyondBody,
        WrongWireType,
        UnknownWireType,
        BadUtf8String,
        TruncatedFixed,
        CountBeyondBody,
        NestedTooDeep,
        UnknownMessageType,
        OverCap,
    }

    /// <summary>
    /// The ways a schema body can reach the client. Bodies nobody listens for are included because
    /// they must be checked as strictly as those that are heard.
    /// </summary>
    private enum Carrier
    {
        HeardPush,
        UnheardPushByCode,
        UnheardPushByName,
        Response,
    }

    [Fact]
    public async Task MalformedSchemaBodies_EndInStateFive_AndAClosedSocket()
    {
        var rng = new Random(20270102);
        var watch = Stopwatch.StartNew();
        var faults = Enum.GetValues<SchemaFault>();
        var carriers = Enum.GetValues<Carrier>();
        var done = 0;
        for (; done < Streams && watch.Elapsed < Budget; done++)
        {
            var fault = faults[done % faults.Length];
            // The carrier moves on after a full round of faults, so 11 * 4 = 44 streams meet each
            // pair once. Stream 25, for example, takes fault 25 % 11 = 3 (WrongWireType) and
            // carrier 25 / 11 = 2 (UnheardPushByName).
            var carrier = carriers[done / faults.Length % carriers.Length];
            states.Clear();
            using var server = await ConnectWithSchemas();
            var head = await MessageHead(server, carrier);

            // The cap is tested by the header's length with little more than the message head
            // behind it. Other faults come last in a complete package, after up to two good
            // fields.
            byte[] bad = fault == SchemaFault.OverCap
                ? [.. Header(PomeloPackage.Data, rng.Next(PomeloPackage.DefaultMaxBody + 1, PomeloPackage.MaxWireBody + 1)), .. head]
                : Package(PomeloPackage.Data, [.. head, .. GoodFields(rng), .. BadSchemaBody(fault, rng)]);
            await SendInPieces(server, [.. ValidWithSchemas(rng), .. bad], rng);
            await f.PumpUntil(() => states.Contains("{\"state\":5}"));

            Assert.Empty(await RawPeer.ReadToEnd(server));
            var client = PomeloFacade.Inst.Client!;
            Assert.Equal(PomeloNetState.Error, client.State);
            Assert.Contains(Reason(fault), client.EndReason, StringComparison.Ordinal);
        }
        Assert.True(done >= faults.Length * carriers.Length, $"only {done} streams in the time budget");
        Assert.DoesNotContain(f.LogEntries, e => e.Kind == LogKind.Exception);
    }

    /// <summary>
    /// The varint 9 is zigzag for -5, and 0xAC 0x02 is 300 (44 + 2 * 128). Infinity and NaN have no
    /// form in JSON. Tag 12 is not in the schema, so its field has to be skipped and leaves no
    /// trace in the result.
    /// </summary>
    private static readonly byte[] GoodSchemaBody =
    [
        .. Key(1, 0), .. Varint(9), .. Field(2, "é!"u8.ToArray()), .. Key(3, 0), 3, 1, 2, 0xAC, 0x02,
        .. Key(4, 1), .. BitConverter.GetBytes(double.PositiveInfinity), .. Key(5, 5), .. BitConverter.GetBytes(float.NaN),
        .. Field(6, [.. Key(1, 0), 7, .. Field(2, [.. Key(1, 0), 8])]), .. Key(12, 0), 5,
    ];

    [Fact]
    public async Task SchemaBodies_ReachScriptsAsJson_AndANumberJsonCannotCarryIsNull()
    {
        using var server = await ConnectWithSchemas();
        // The request has to be waiting before its answer is sent; otherwise the answer would
        // belong to nobody.
        var response = await MessageHead(server, Carrier.Response);
        server.Send([.. Package(PomeloPackage.Data, [.. await MessageHead(server, Carrier.HeardPush), .. GoodSchemaBody]),
            .. Package(PomeloPackage.Data, [.. response, .. GoodSchemaBody])]);
        await f.PumpUntil(() => pushes.Count == 1 && answers.Count == 1);

        var expected = JsonNode.Parse("{\"n\":-5,\"text\":\"é!\",\"nums\":[1,2,300],\"half\":null,\"ratio\":null,\"child\":{\"id\":7,\"child\":{\"id\":8}}}");
        Assert.True(JsonNode.DeepEquals(expected, JsonNode.Parse(pushes[0])), pushes[0]);
        Assert.True(JsonNode.DeepEquals(expected, JsonNode.Parse(answers[0])), answers[0]);
        Assert.Equal(PomeloNetState.Connected, PomeloFacade.Inst.Client!.State);
        Assert.DoesNotContain(f.LogEntries, e => e.Kind == LogKind.Exception);
    }

    /// <summary>
    /// The third push marks the end: once it is heard, the client has got past the two before it
    /// without ending the connection. Its varint 2 is zigzag for 1.
    /// </summary>
    [Fact]
    public async Task ASchemaPushNobodyHears_IsCheckedByItsSchema_AndLetGo()
    {
        using var server = await ConnectWithSchemas();
        server.Send([.. Package(PomeloPackage.Data, [.. await MessageHead(server, Carrier.UnheardPushByName), .. GoodSchemaBody]),
            .. Package(PomeloPackage.Data, [.. await MessageHead(server, Carrier.UnheardPushByCode), .. GoodSchemaBody]),
            .. Package(PomeloPackage.Data, [.. await MessageHead(server, Carrier.HeardPush), .. Key(1, 0), 2])]);
        await f.PumpUntil(() => pushes.Count == 1);
        Assert.Equal("{\"n\":1}", pushes[0]);
        Assert.Equal(PomeloNetState.Connected, PomeloFacade.Inst.Client!.State);
    }

    /// <summary>
    /// The cases are, in order: a misspelt option, tag 0, a tag that is text, an option that is a
    /// number, a missing type, a quoted tag, and nested messages given as an array.
    /// </summary>
    [Theory]
    [InlineData("{\"p.q\":{\"requried uInt32 a\":1}}")]
    [InlineData("{\"p.q\":{\"optional uInt32 a\":0}}")]
    [InlineData("{\"p.q\":{\"optional uInt32 a\":\"one\"}}")]
    [InlineData("{\"p.q\":{\"a\":{\"option\":7,\"type\":\"uInt32\",\"tag\":1}}}")]
    [InlineData("{\"p.q\":{\"a\":{\"option\":\"optional\",\"tag\":1}}}")]
    [InlineData("{\"p.q\":{\"a\":{\"option\":\"optional\",\"type\":\"uInt32\",\"tag\":\"1\"}}}")]
    [InlineData("{\"p.q\":{\"__messages\":[1]}}")]
    public async Task AHandshakeWithMalformedSchemas_EndsInStateFive_AndScriptsAreNeverConnected(string serverSchemas)
    {
        PomeloFacade.Inst.Connect("127.0.0.1", peer.Port);
        using var server = await peer.AcceptAsync();
        await AnswerHandshake(server, "{\"code\":200,\"sys\":{\"protos\":{\"server\":" + serverSchemas + "}}}", acknowledged: false);
        await f.PumpUntil(() => states.Contains("{\"state\":5}"));

        // No acknowledgement went out: the socket closes with nothing after the handshake.
        Assert.Empty(await RawPeer.ReadToEnd(server));
        Assert.False(PomeloFacade.Inst.IsConnected());
        Assert.Contains("bad handshake reply", PomeloFacade.Inst.Client!.EndReason, StringComparison.Ordinal);
        Assert.DoesNotContain(f.LogEntries, e => e.Kind == LogKind.Exception);
    }

    /// <summary>
    /// Returns with the handshake done, 300 listening on "p.q" and 301 tied to "p.r" for requests.
    /// The caller owns the socket and disposes it.
    /// </summary>
    private async Task<Socket> ConnectWithSchemas()
    {
        var facade = PomeloFacade.Inst;
        facade.Connect("127.0.0.1", peer.Port);
        var server = await peer.AcceptAsync();
        await AnswerHandshake(server, SchemaHandshake);
        await f.PumpUntil(facade.IsConnected);
        facade.RegEvent(300, "p.q");
        facade.On(300);
        facade.RegEvent(301, "p.r");
        return server;
    }

    // The message head that carries a body: a push by code to the listener, one by code or by name to nobody, or the
    // answer to a request the scripts make here (the peer reads it off the wire first).
    private async Task<byte[]> MessageHead(Socket server, Carrier carrier)
    {
        // The flag's lowest bit says that the route is a two-byte code: 0x07 is followed by 0x00
        // 0x07 for code 7, while 0x06 is followed by a length of 3 and the name.
        switch (carrier)
        {
            case Carrier.HeardPush:
                return [0x07, 0x00, 0x07];
            case Carrier.UnheardPushByCode:
                return [0x07, 0x00, 0x08];
            case Carrier.UnheardPushByName:
                return [0x06, 0x03, .. "p.u"u8];
            default:
                var id = PomeloFacade.Inst.Request(301, "{}");
                // The first request of a new connection has id 1, which fits the single byte used
                // for it in the answer below.
                Assert.Equal(1, id);
                f.Step();
                var header = await RawPeer.ReadExactly(server, 4);
                Assert.Equal(PomeloPackage.Data, header[0]);
                // Left unread, the request would turn up in ReadToEnd, where the fuzz test expects
                // nothing.
                await RawPeer.ReadExactly(server, PomeloPackage.ReadLength(header));
                return [0x04, (byte)id];
        }
    }

    // Zero to three good packages first: schema pushes to the listener and to nobody, a heartbeat.
    private static IEnumerable<byte> ValidWithSchemas(Random rng)
    {
        // Next(4) gives 0 to 3. The packages are drawn when the caller spreads the sequence, after
        // the bad package has been built.
        for (var n = rng.Next(4); n > 0; n--)
        {
            var good = rng.Next(4) switch
            {
                0 => Package(PomeloPackage.Data, [0x07, 0x00, 0x07, .. GoodFields(rng)]),
                1 => Package(PomeloPackage.Data, [0x07, 0x00, 0x08, .. GoodFields(rng)]),
                2 => Package(PomeloPackage.Data, [0x06, 0x03, .. "p.u"u8, .. GoodFields(rng)]),
                _ => Package(PomeloPackage.Heartbeat, []),
            };
            foreach (var b in good)
                yield return b;
        }
    }

    // Zero to two well-formed fields, so a fault may sit after good ones.
    private static byte[] GoodFields(Random rng)
    {
        // Fields may repeat, come in any tag order or leave out n, although the schema calls it
        // required. The streams must still end on their own fault, so the decoder has to accept
        // such bodies.
        var fields = new List<byte>();
        for (var n = rng.Next(3); n > 0; n--)
        {
            fields.AddRange(rng.Next(4) switch
            {
                0 => [.. Key(1, 0), .. Varint((ulong)rng.Next(0, 1000))],
                1 => Field(2, "ok ✓"u8.ToArray()),
                2 => [.. Key(3, 0), 2, 5, .. Varint(70000)],
                _ => [.. Key(4, 1), .. BitConverter.GetBytes(rng.NextDouble())],
            });
        }
        return [.. fields];
    }

    /// <summary>
    /// A fault sits at the end of the body, since its meaning often depends on what is missing
    /// behind it. Two bytes follow a length or count of at least 3; the huge values, such as 1UL
    /// &lt;&lt; 62, try arithmetic that could overflow. Unknown wire types use tags 9 to 15,
    /// outside the schema, so the decoder has to skip the field and cannot tell its size. The
    /// default uses field 7, whose type Ghost passes the handshake and fails once a body carries
    /// it.
    /// </summary>
    private static byte[] BadSchemaBody(SchemaFault fault, Random rng) => fault switch
    {
        SchemaFault.TruncatedVarint => [.. Key(1, 0), .. Enumerable.Repeat((byte)0x80, rng.Next(1, 5))],
        SchemaFault.OverlongVarint => [.. Key(1, 0), .. Enumerable.Repeat((byte)0xFF, rng.Next(10, 15)), 0x01],
        SchemaFault.LengthBeyondBody => [.. Key(2, 2), .. Varint(rng.Next(3) switch { 0 => (ulong)rng.Next(3, 1000), 1 => 1UL << 31, _ => ulong.MaxValue >> 1 }), (byte)'a', (byte)'b'],
        SchemaFault.WrongWireType => rng.Next(3) switch
        {
            0 => [.. Key(1, 2), 0x01, 0x41],
            1 => [.. Key(2, 0), 0x01],
            _ => [.. Key(4, 5), 0, 0, 0, 0],
        },
        SchemaFault.UnknownWireType => [.. Key(rng.Next(9, 16), new[] { 3, 4, 6, 7 }[rng.Next(4)]), 0x00],
        SchemaFault.BadUtf8String => Field(2, BadUtf8(rng)),
        SchemaFault.TruncatedFixed => rng.Next(2) == 0 ? [.. Key(4, 1), .. RandomBytes(rng, rng.Next(0, 8))] : [.. Key(5, 5), .. RandomBytes(rng, rng.Next(0, 4))],
        SchemaFault.CountBeyondBody => [.. Key(3, 0), .. Varint(rng.Next(2) == 0 ? (ulong)rng.Next(3, 1_000_000) : 1UL << 62), 0x01, 0x02],
        SchemaFault.NestedTooDeep => Nested(rng.Next(65, 200)),
        _ => Field(7, [.. Key(1, 0), 0x01]),
    };

    // What the end's reason says of each fault, so a stream is known to have ended on its fault.
    private static string Reason(SchemaFault fault) => fault switch
    {
        SchemaFault.TruncatedVarint => "bad message body: truncated varint",
        SchemaFault.OverlongVarint => "bad message body: varint longer than ten bytes",
        SchemaFault.LengthBeyondBody => "bad message body: length beyond the body",
        SchemaFault.WrongWireType => "has wire type",
        SchemaFault.UnknownWireType => "bad message body: unknown wire type",
        SchemaFault.BadUtf8String => "bad message body: field \"text\" is not UTF-8",
        SchemaFault.TruncatedFixed => "bad message body: truncated field",
        SchemaFault.CountBeyondBody => "bad message body: truncated repeated field",
        SchemaFault.NestedTooDeep => "bad message body: messages nested deeper than 64",
        SchemaFault.UnknownMessageType => "bad message body: unknown message type \"Ghost\"",
        _ => "over the limit",
    };

    // Children nested <paramref name="levels"/> deep; the decoder takes 64.
    private static byte[] Nested(int levels)
    {
        byte[] inner = [.. Key(1, 0), 0x07];
        // Starts at 1 because the outer field 6 is a level too. For 65 levels the loop wraps 64
        // times in tag 2, the child of Node, and the return adds tag 6, the child of the root.
        for (var i = 1; i < levels; i++)
            inner = Field(2, inner);
        return Field(6, inner);
    }

    /// <summary>
    /// The wire type takes the low three bits and the tag those above: Key(2, 2) is 0x12. Tags from
    /// 16 up need a second byte, hence the varint.
    /// </summary>
    private static byte[] Key(int tag, int wire) => Varint((ulong)((tag << 3) | wire));

    /// <summary>
    /// The length counts bytes, not characters: Field(2, "é!") gives 12 03 C3 A9 21.
    /// </summary>
    private static byte[] Field(int tag, byte[] body) => [.. Key(tag, 2), .. Varint((ulong)body.Length), .. body];

    /// <summary>
    /// Writes seven bits at a time, lowest first, with the high bit set on each byte but the last.
    /// For 300 that is 0xAC, then 300 &gt;&gt; 7 = 2 as 0x02; zero still gives one byte.
    /// </summary>
    private static byte[] Varint(ulong value)
    {
        var bytes = new List<byte>();
        for (; value >= 0x80; value >>= 7)
            bytes.Add((byte)(value | 0x80));
        bytes.Add((byte)value);
        return [.. bytes];
    }

    // Zero to three good packages first: a response nobody waits for, a push, a heartbeat.
    private static IEnumerable<byte> Valid(Random rng)
    {
        for (var n = rng.Next(4); n > 0; n--)
        {
            // The late response has the id bytes 0x99 0x01, that is 25 + 128 = 153, and this test
            // makes no requests. It must be dropped without ending the connection.
            var good = rng.Next(3) switch
            {
                0 => Package(PomeloPackage.Data, [0x04, 0x99, 0x01, .. "{\"late\":1}"u8]),
                1 => Package(PomeloPackage.Data, [0x06, 0x01, (byte)'p', .. "{\"push\":\"é\"}"u8]),
                _ => Package(PomeloPackage.Heartbeat, []),
            };
            foreach (var b in good)
                yield return b;
        }
    }

    /// <summary>
    /// Types 0 and 6 to 255 are unknown. A bad flag sets one of the upper four bits or a kind from
    /// 4 to 7. Route codes from 8 up must stay out of the dictionary of the default handshake. Bad
    /// route bytes are cut to two, to match the length written before them. Flags 0x00 and 0x02 are
    /// a request and a notify, which only a client sends. The cut package keeps 1 to 18 of its 21
    /// bytes, so even its header may be incomplete.
    /// </summary>
    private static byte[] Bad(Fault fault, Random rng) => fault switch
    {
        Fault.UnknownPackageType => Package((byte)(rng.Next(2) == 0 ? 0 : rng.Next(6, 256)), RandomBytes(rng, rng.Next(0, 20))),
        Fault.OversizedLength => Header(PomeloPackage.Data, rng.Next(PomeloPackage.DefaultMaxBody + 1, PomeloPackage.MaxWireBody + 1)),
        Fault.BadFlag => Package(PomeloPackage.Data, [(byte)(rng.Next(2) == 0 ? 0x10 << rng.Next(4) : (rng.Next(4, 8) << 1)), .. RandomBytes(rng, 6)]),
        Fault.OverlongId => Package(PomeloPackage.Data, [0x04, .. Enumerable.Repeat((byte)0xFF, rng.Next(5, 9)), 0x01, .. "{}"u8]),
        Fault.TruncatedId => Package(PomeloPackage.Data, [0x04, .. Enumerable.Repeat((byte)0x80, rng.Next(1, 5))]),
        Fault.TruncatedRoute => Package(PomeloPackage.Data, rng.Next(2) == 0 ? [0x06, (byte)rng.Next(5, 200), (byte)'p'] : [0x07, 0x00]),
        Fault.UnknownRouteCode => Package(PomeloPackage.Data, [0x07, 0x00, (byte)rng.Next(8, 256), .. "{}"u8]),
        Fault.BadUtf8Body => Package(PomeloPackage.Data, [0x06, 0x01, (byte)'p', (byte)'{', (byte)'"', .. BadUtf8(rng), (byte)'"', (byte)':', (byte)'1', (byte)'}']),
        Fault.BadJsonBody => Package(PomeloPackage.Data, [0x06, 0x01, (byte)'p', .. BadJson(rng)]),
        Fault.BadUtf8Route => Package(PomeloPackage.Data, [0x06, 0x02, .. BadUtf8(rng)[..2], .. "{}"u8]),
        Fault.RequestFromServer => Package(PomeloPackage.Data, [(byte)(rng.Next(2) << 1), 0x01, 0x01, (byte)'p', .. "{}"u8]),
        Fault.SecondHandshake => Package(PomeloPackage.Handshake, "{\"code\":200}"u8.ToArray()),
        // Cut anywhere before its end; the peer then closes its side.
        Fault.TruncatedPackage => Package(PomeloPackage.Data, [0x06, 0x01, (byte)'p', .. "{\"cut\":\"here\"}"u8])[..rng.Next(1, 19)],
        _ => Package(PomeloPackage.HandshakeAck, []),
    };

    /// <summary>
    /// In order: a lead byte without its continuation, a three-byte sequence cut short, an encoded
    /// surrogate, and bytes that do not occur in UTF-8. The first two bytes of each are already
    /// invalid, which the bad route relies on.
    /// </summary>
    private static byte[] BadUtf8(Random rng) => rng.Next(4) switch
    {
        0 => [0xC3, 0x28],
        1 => [0xE2, 0x82],
        2 => [0xED, 0xA0, 0x80],
        _ => [0xFF, 0xFE],
    };

    private static byte[] BadJson(Random rng)
    {
        // Each text is valid UTF-8, so it is the JSON syntax that must be refused: unclosed,
        // unquoted or surplus parts, a cut literal and a number with a leading zero.
        string[] texts = ["{\"a\":", "{a:1}", "[1,2", "{\"a\":1}}", "nul", "{\"a\":01}", "\"open", "{,}"];
        return Encoding.UTF8.GetBytes(texts[rng.Next(texts.Length)]);
    }

    private static byte[] RandomBytes(Random rng, int n)
    {
        var bytes = new byte[n];
        rng.NextBytes(bytes);
        return bytes;
    }

    /// <summary>
    /// Pieces of 1 to 23 bytes let headers, varints and characters be split between sends, so the
    /// client has to put packages together from partial reads.
    /// </summary>
    private static async Task SendInPieces(Socket server, byte[] stream, Random rng)
    {
        for (var at = 0; at < stream.Length;)
        {
            // The minimum keeps the last piece within the stream.
            var n = Math.Min(stream.Length - at, rng.Next(1, 24));
            try
            {
                await server.SendAsync(stream.AsMemory(at, n));
            }
            catch (SocketException)
            {
                // The client may close as soon as it has read the bad part.
                return;
            }
            at += n;
        }
    }
}
