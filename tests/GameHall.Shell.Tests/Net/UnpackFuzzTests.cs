/*
 * Feeds generated byte streams through live connections and compares the outcome with a simple
 * reader that sees the whole stream at once. Each test loops over the same steps: generate a
 * stream, predict its result, choose the receive mode, connect, write the bytes in pieces, and
 * pump until an ending arrives. GameStream and ReadGameStream cover packets with an 8 byte header;
 * FrameStream and ReadFrameStream cover the secondary channel's 2 byte length prefix. A single
 * Random per test drives both content and splitting, so one added or removed draw changes every
 * stream after it.
 */
using System.Buffers.Binary;
using System.Diagnostics;
using System.Net.Sockets;
using GameHall.Engine.Logging;
using GameHall.Shell.Net;
using LuaFramework;

namespace GameHall.Shell.Tests.Net;

/// <summary>
/// Random and mutated byte streams, written in random pieces by a real peer that then closes, must end in
/// exactly what a reference reading of the stream predicts: the packets before the first bad header, then
/// the ending (102/"exception" for a bad header, 103/"disconnect" otherwise), and never an exception on the
/// frame loop. Seeded; bounded in count and in time.
/// </summary>
public sealed class UnpackFuzzTests : IDisposable
{
    private const int Streams = 120;
    /// <summary>
    /// The time limit is only checked between streams, so a slow machine runs fewer of them; the
    /// floor of 20 below keeps such a run meaningful.
    /// </summary>
    private static readonly TimeSpan Budget = TimeSpan.FromSeconds(40);
    private readonly NetFixture f = new();
    private readonly RawPeer peer = new();

    public void Dispose()
    {
        peer.Dispose();
        f.Dispose();
    }

    [Fact]
    public async Task GamePacketStreams_EndInTheirPacketsAndOneEnding()
    {
        var rng = new Random(20261223);
        var watch = Stopwatch.StartNew();
        var done = 0;
        var (errors, delivered) = (0, 0);
        for (; done < Streams && watch.Elapsed < Budget; done++)
        {
            // Every third stream uses jp1 and the mode alternates, so any six in a row cover each
            // codec in each mode: stream 2 is jp1 with mode 0, stream 5 is jp1 with mode 1.
            var jp1 = done % 3 == 2;
            EncryptBase codec = jp1 ? new EncryptJp1() : new EncryptData();
            var stream = GameStream(rng, codec);
            var (expected, endsInError) = ReadGameStream(stream, codec);
            var mode = done % 2;
            // The mode is asked for per connection, so the hook must be replaced before Connect.
            MiscCTool.SetSckLuaCb(null, null, _ => mode);
            // Left-over messages would satisfy the wait for an ending at once and spoil the
            // counts.
            f.NetMsgs.Clear();

            f.Facade.Connect(1, "127.0.0.1", peer.Port, jp1 ? "jp1" : null);
            using var server = await peer.AcceptAsync();
            await WriteInPiecesAndClose(server, stream, rng);
            await f.PumpUntil(() => f.NetMsgs.Any(m => m.EvtId is Protocal.Exception or Protocal.Disconnect));

            var context = $"stream {done} ({stream.Length} bytes, mode {mode}, {(jp1 ? "jp1" : "map")})";
            // A packet without a body may carry null, while the reference reader gives an empty
            // array; both are compared as empty.
            var packets = f.NetMsgs.Where(m => m.EvtId == Protocal.Msg).Select(m => (m.MainId, m.SubId, m.Body ?? [])).ToList();
            Assert.True(expected.Count == packets.Count, $"{context}: {packets.Count} packets, expected {expected.Count}");
            for (var i = 0; i < expected.Count; i++)
                Assert.True(expected[i].Main == packets[i].MainId && expected[i].Sub == packets[i].SubId && expected[i].Body.SequenceEqual(packets[i].Item3), $"{context}: packet {i} differs");
            // The ending has to be the very last message, so nothing may be delivered after it.
            Assert.Equal(endsInError ? Protocal.Exception : Protocal.Disconnect, f.NetMsgs[^1].EvtId);
            Assert.Equal(Protocal.Connect, f.NetMsgs[0].EvtId);
            errors += endsInError ? 1 : 0;
            delivered += packets.Count;
        }
        Assert.True(done >= 20, $"only {done} streams ran within the time budget");
        // Guards the generator itself: the run must hold both broken and unbroken streams, and
        // more than one packet per stream on average, or the comparisons would prove little.
        Assert.True(errors > 0 && errors < done && delivered > done, $"{errors} bad headers and {delivered} packets in {done} streams");
        Assert.DoesNotContain(f.LogEntries, e => e.Kind == LogKind.Exception);
    }

    [Fact]
    public async Task SecondaryChannelStreams_EndInTheirMessagesAndOneDisconnect()
    {
        var rng = new Random(1223);
        var watch = Stopwatch.StartNew();
        var done = 0;
        var (errors, delivered) = (0, 0);
        for (; done < Streams && watch.Elapsed < Budget; done++)
        {
            var stream = FrameStream(rng);
            var (expected, error) = ReadFrameStream(stream);
            var mode = done % 2;
            MiscCTool.SetSckLuaCb(null, null, _ => mode);
            f.Net3rd.Clear();

            Net3rdFacade.Inst.Connect("127.0.0.1", peer.Port);
            using var server = await peer.AcceptAsync();
            await WriteInPiecesAndClose(server, stream, rng);
            await f.PumpUntil(() => f.Net3rd.Any(e => e.Kind == 1));

            var context = $"stream {done} ({stream.Length} bytes, mode {mode})";
            var messages = f.Net3rd.Where(e => e.Kind == 2).ToList();
            Assert.True(expected.Count == messages.Count, $"{context}: {messages.Count} messages, expected {expected.Count}");
            for (var i = 0; i < expected.Count; i++)
                Assert.True(expected[i].Type == messages[i].Type && expected[i].Data.SequenceEqual(messages[i].Data!), $"{context}: message {i} differs");
            // Kind 0 is the connect, 2 a message and 1 the disconnect. With two expected messages
            // the whole sequence must be 0, 2, 2, 1, which also rules out a second ending.
            Assert.Equal([0, .. Enumerable.Repeat(2, expected.Count), 1], f.Net3rd.Select(e => e.Kind));
            if (error is not null)
                Assert.True(f.Logged($"Socket: step 2 msg: {error}"), $"{context}: no warning \"{error}\"");
            errors += error is null ? 0 : 1;
            delivered += messages.Count;
        }
        Assert.True(done >= 20, $"only {done} streams ran within the time budget");
        Assert.True(errors > 0 && errors < done && delivered > done, $"{errors} bad lengths and {delivered} messages in {done} streams");
        Assert.DoesNotContain(f.LogEntries, e => e.Kind == LogKind.Exception);
    }

    private static async Task WriteInPiecesAndClose(Socket server, byte[] stream, Random rng)
    {
        var offset = 0;
        try
        {
            while (offset < stream.Length)
            {
                // About one write in four is 1 to 15 bytes, which cuts inside headers; the rest
                // are up to 8999 bytes and can span several packets. The upper bound of Next is
                // exclusive.
                var n = Math.Min(stream.Length - offset, rng.Next(4) == 0 ? rng.Next(1, 16) : rng.Next(1, 9000));
                await server.SendAsync(stream.AsMemory(offset, n), SocketFlags.None);
                offset += n;
            }
            // Closing only the sending side lets the bytes already written arrive before the
            // client sees the end of the stream.
            server.Shutdown(SocketShutdown.Send);
        }
        catch (SocketException)
        {
            // The client may already have ended the connection over a bad header.
        }
    }

    /// <summary>
    /// Joins one to seven parts, most of them valid packets and some damaged. A part's damage can
    /// reach into its neighbours, so the expected result is found by reading the finished stream,
    /// not by remembering which case was drawn.
    /// </summary>
    private static byte[] GameStream(Random rng, EncryptBase codec)
    {
        var stream = new List<byte>();
        var parts = rng.Next(1, 8);
        for (var p = 0; p < parts; p++)
        {
            // A third of the packets range up to the largest accepted size, 32768; the others stay
            // below 300 so that several fit in a stream quickly.
            var size = rng.Next(3) == 0 ? rng.Next(8, 32769) : rng.Next(8, 300);
            // Main id 0 is drawn on purpose about once in five, since such packets are consumed
            // without being delivered.
            var main = (ushort)(rng.Next(5) == 0 ? 0 : rng.Next(1, 65536));
            var packet = Packets.Make(codec, main, (ushort)rng.Next(65536), size, seed: rng.Next());
            // The map codec accepts 5 as well as 1 in the first byte. That byte is not enciphered,
            // so it can be overwritten after the packet is built.
            if (codec is EncryptData && rng.Next(2) == 0)
                packet[0] = 5;
            switch (rng.Next(10))
            {
                case 0:
                    stream.AddRange(RandomBytes(rng, rng.Next(0, 64)));
                    break;
                case 1:
                    // XOR with a non-zero value is certain to change the byte. In bytes 4 to 7 it
                    // alters the ids and need not make the header bad.
                    packet[rng.Next(8)] ^= (byte)rng.Next(1, 256); // a damaged header
                    stream.AddRange(packet);
                    break;
                case 2:
                    BinaryPrimitives.WriteUInt16LittleEndian(packet.AsSpan(2), (ushort)rng.Next(65536));
                    stream.AddRange(packet);
                    break;
                case 3:
                    // When another part follows, its first bytes are read as the missing end of
                    // this packet, which shifts all later boundaries.
                    stream.AddRange(packet.AsSpan(0, rng.Next(packet.Length)).ToArray()); // cut short
                    break;
                default:
                    stream.AddRange(packet);
                    break;
            }
        }
        return [.. stream];
    }

    /// <summary>The reference reading: packets up to the first bad header, and whether one was met.</summary>
    private static (List<(ushort Main, ushort Sub, byte[] Body)> Packets, bool Error) ReadGameStream(byte[] stream, EncryptBase codec)
    {
        var packets = new List<(ushort, ushort, byte[])>();
        var offset = 0;
        while (stream.Length - offset >= 8)
        {
            var size = BinaryPrimitives.ReadUInt16LittleEndian(stream.AsSpan(offset + 2));
            var head = stream.AsSpan(offset, 8).ToArray();
            // The header is judged before the length check below, so a bad one counts as an error
            // even when the rest of its packet never arrives.
            if (size > 32768 || size < 8 || !codec.CheckRevHeader(head))
                return (packets, true);
            // An incomplete last packet is no error: the stream simply ends, and a disconnect is
            // expected.
            if (stream.Length - offset < size)
                break;
            var packet = stream.AsSpan(offset, size).ToArray();
            // Deciphering works in place, so it is done on a copy and must come before the ids are
            // read from bytes 4 to 7.
            codec.CrevasseBuffer(packet, size);
            var main = BinaryPrimitives.ReadUInt16LittleEndian(packet.AsSpan(4));
            if (main != 0)
                packets.Add((main, BinaryPrimitives.ReadUInt16LittleEndian(packet.AsSpan(6)), packet.AsSpan(8).ToArray()));
            offset += size;
        }
        return (packets, false);
    }

    /// <summary>
    /// Builds secondary channel frames in the same spirit: length prefix first, then a type byte
    /// and data, with random bytes, a changed length or a cut frame mixed in.
    /// </summary>
    private static byte[] FrameStream(Random rng)
    {
        var stream = new List<byte>();
        var parts = rng.Next(1, 8);
        for (var p = 0; p < parts; p++)
        {
            var length = rng.Next(3) == 0 ? rng.Next(2, 32769) : rng.Next(2, 200);
            var frame = RandomBytes(rng, length);
            // The length is written high byte first and counts its own two bytes: 300 becomes 1,
            // 44.
            frame[0] = (byte)(length >> 8);
            frame[1] = (byte)length;
            switch (rng.Next(8))
            {
                case 0:
                    stream.AddRange(RandomBytes(rng, rng.Next(0, 8)));
                    break;
                case 1:
                    frame[rng.Next(2)] ^= (byte)rng.Next(1, 256);
                    stream.AddRange(frame);
                    break;
                case 2:
                    stream.AddRange(frame.AsSpan(0, rng.Next(frame.Length)).ToArray());
                    break;
                default:
                    stream.AddRange(frame);
                    break;
            }
        }
        return [.. stream];
    }

    /// <summary>
    /// Predicts the messages up to the first impossible length, and the warning text expected for
    /// it. A null error means that the stream ran out, with or without an incomplete frame at its
    /// end.
    /// </summary>
    private static (List<(int Type, byte[] Data)> Messages, string? Error) ReadFrameStream(byte[] stream)
    {
        var messages = new List<(int, byte[])>();
        var offset = 0;
        while (stream.Length - offset >= 2)
        {
            var length = stream[offset] * 256 + stream[offset + 1];
            if (length > 32768)
                return (messages, $"pack size long, {length}");
            if (length < 2)
                return (messages, $"pack size short, {length}");
            if (stream.Length - offset < length)
                break;
            // Length 2 is a frame with nothing in it and gives no message; length 3 gives a type
            // with empty data.
            if (length > 2)
                messages.Add((stream[offset + 2], stream.AsSpan(offset + 3, length - 3).ToArray()));
            offset += length;
        }
        return (messages, null);
    }

    private static byte[] RandomBytes(Random rng, int count)
    {
        var bytes = new byte[count];
        rng.NextBytes(bytes);
        return bytes;
    }
}
