using System.Diagnostics;
using System.Net.Sockets;
using System.Text;
using GameHall.Engine.Logging;
using GameHall.Shell.Net;
using GameHall.Shell.Net.Pomelo;
using LuaFramework;

namespace GameHall.Shell.Tests.Net.Pomelo;

/// <summary>
/// Malformed packages and messages from a raw peer on a real loopback socket, after a good handshake: every
/// one ends the connection with state 5 and a closed socket, and nothing throws on the frame loop. Seeded;
/// bounded in count and in time.
/// </summary>
public sealed class PomeloDecoderFuzzTests : IDisposable
{
    private const int Streams = 150;
    private static readonly TimeSpan Budget = TimeSpan.FromSeconds(40);
    private readonly NetFixture f = new();
    private readonly RawPeer peer = new();
    private readonly List<string> states = [];

    public PomeloDecoderFuzzTests()
    {
        EventManager.Inst.Clear();
        EventManager.Inst.Register(1, args => states.Add((string)args![2]!));
        EventManager.Inst.Register(300, _ => { });
    }

    public void Dispose()
    {
        PomeloFacade.Inst.Disconnect();
        peer.Dispose();
        f.Dispose();
    }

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
        var rng = new Random(20261224);
        var watch = Stopwatch.StartNew();
        var faults = Enum.GetValues<Fault>();
        var done = 0;
        for (; done < Streams && watch.Elapsed < Budget; done++)
        {
            var fault = faults[done % faults.Length];
            var facade = PomeloFacade.Inst;
            states.Clear();
            facade.Connect("127.0.0.1", peer.Port);
            using var server = await peer.AcceptAsync();
            await AnswerHandshake(server);
            await f.PumpUntil(facade.IsConnected);
            facade.RegEvent(300, "p");
            facade.On(300);

            var stream = Valid(rng).Concat(Bad(fault, rng)).ToArray();
            await SendInPieces(server, stream, rng);
            if (fault == Fault.TruncatedPackage)
                server.Shutdown(SocketShutdown.Send);
            await f.PumpUntil(() => states.Contains("{\"state\":5}"));

            Assert.Empty(await RawPeer.ReadToEnd(server));
            Assert.Equal(PomeloNetState.Error, facade.Client!.State);
        }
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
        server.Send([PomeloPackage.Data, (byte)(length >> 16), (byte)(length >> 8), (byte)length, 0x06]);
        await f.PumpUntil(() => states.Contains("{\"state\":5}"));
        Assert.Contains("over the limit", PomeloFacade.Inst.Client!.EndReason, StringComparison.Ordinal);
    }

    private static async Task AnswerHandshake(Socket server)
    {
        var header = await RawPeer.ReadExactly(server, 4);
        Assert.Equal(PomeloPackage.Handshake, header[0]);
        var hello = Encoding.UTF8.GetString(await RawPeer.ReadExactly(server, PomeloPackage.ReadLength(header)));
        Assert.Contains("\"version\":\"0.3.0\"", hello, StringComparison.Ordinal);
        server.Send(Package(PomeloPackage.Handshake, "{\"code\":200,\"sys\":{\"dict\":{\"p.q\":7}}}"u8.ToArray()));
        Assert.Equal(new byte[] { PomeloPackage.HandshakeAck, 0, 0, 0 }, await RawPeer.ReadExactly(server, 4));
    }

    // Zero to three good packages first: a response nobody waits for, a push, a heartbeat.
    private static IEnumerable<byte> Valid(Random rng)
    {
        for (var n = rng.Next(4); n > 0; n--)
        {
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

    private static byte[] BadUtf8(Random rng) => rng.Next(4) switch
    {
        0 => [0xC3, 0x28],
        1 => [0xE2, 0x82],
        2 => [0xED, 0xA0, 0x80],
        _ => [0xFF, 0xFE],
    };

    private static byte[] BadJson(Random rng)
    {
        string[] texts = ["{\"a\":", "{a:1}", "[1,2", "{\"a\":1}}", "nul", "{\"a\":01}", "\"open", "{,}"];
        return Encoding.UTF8.GetBytes(texts[rng.Next(texts.Length)]);
    }

    private static byte[] RandomBytes(Random rng, int n)
    {
        var bytes = new byte[n];
        rng.NextBytes(bytes);
        return bytes;
    }

    private static byte[] Header(byte type, int length) => [type, (byte)(length >> 16), (byte)(length >> 8), (byte)length];

    private static byte[] Package(byte type, byte[] body) => [.. Header(type, body.Length), .. body];

    private static async Task SendInPieces(Socket server, byte[] stream, Random rng)
    {
        for (var at = 0; at < stream.Length;)
        {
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
