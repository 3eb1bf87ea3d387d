/*
 * Speaks just enough of the Pomelo protocol over one loopback socket to time echo requests. The
 * constructor does the whole handshake and learns the route's numeric code, so Run can be called
 * as soon as it returns. Request and Package only append to the output buffer, and nothing leaves
 * until Flush sends it. ReadPackages blocks for one read and passes each complete package to a
 * callback. The buffers and counters have no locks, so one thread at a time may use an instance.
 */
using System.Diagnostics;
using System.Net;
using System.Net.Sockets;
using System.Text;
using System.Text.Json;
using GameHall.Shell.Net.Pomelo;

namespace GameHall.Benchmarks.Net;

/// <summary>
/// The floor of the Pomelo round-trip benchmarks: the same echo requests on one socket with blocking sends and
/// receives on the calling thread, no engine, no script, no queue; every read's replies are answered by one
/// send carrying all the next requests.
/// </summary>
internal sealed class BarePomeloClient : IDisposable
{
    private const string Route = "connector.entryHandler.echo";
    private static readonly byte[] Body = "{\"seq\":1}"u8.ToArray();
    private readonly Socket _socket;
    private readonly ushort _routeCode;
    /// <summary>
    /// A package must fit here whole, since an incomplete one waits in this buffer for its
    /// remaining bytes.
    /// </summary>
    private readonly byte[] _in = new byte[256 * 1024];
    /// <summary>
    /// Must hold everything queued between two flushes, which for Run means up to the number of
    /// requests in flight.
    /// </summary>
    private readonly byte[] _out = new byte[256 * 1024];
    private int _inCount;
    private int _outCount;
    private uint _nextId = 1;

    public BarePomeloClient(int port)
    {
        _socket = new Socket(AddressFamily.InterNetwork, SocketType.Stream, ProtocolType.Tcp) { NoDelay = true };
        _socket.Connect(new IPEndPoint(IPAddress.Loopback, port));
        Package(PomeloPackage.Handshake, "{\"sys\":{\"type\":\"bench-bare\",\"version\":\"0.3.0\"},\"user\":{}}"u8);
        Flush();
        ushort? code = null;
        // The reply may arrive split over several reads, so reading goes on until the code is
        // known.
        while (code is null)
        {
            ReadPackages((type, body) =>
            {
                if (type != PomeloPackage.Handshake)
                    return;
                using var doc = JsonDocument.Parse(Encoding.UTF8.GetString(body));
                // Requests carry this number in place of the route's text; a server that does not
                // list the route makes the lookup throw.
                code = doc.RootElement.GetProperty("sys").GetProperty("dict").GetProperty(Route).GetUInt16();
            });
        }
        _routeCode = code.Value;
        Package(PomeloPackage.HandshakeAck, []);
        Flush();
    }

    /// <summary>Keeps <paramref name="inFlight"/> echo requests outstanding until <paramref name="trips"/> replies came; returns the time taken.</summary>
    public TimeSpan Run(int inFlight, int trips)
    {
        var watch = Stopwatch.StartNew();
        var sent = 0;
        var done = 0;
        // With 4 in flight and 10 trips, 4 requests go out here, the first 6 replies each release
        // one more, and the last 4 release none.
        for (; sent < inFlight && sent < trips; sent++)
            Request();
        Flush();
        while (done < trips)
        {
            ReadPackages((type, _) =>
            {
                if (type == PomeloPackage.Heartbeat)
                {
                    Package(PomeloPackage.Heartbeat, []);
                }
                else if (type == PomeloPackage.Data)
                {
                    // Each data package counts as one reply; neither its id nor its content is
                    // compared with the request.
                    done++;
                    if (sent < trips)
                    {
                        sent++;
                        Request();
                    }
                }
            });
            Flush();
        }
        return watch.Elapsed;
    }

    private void Request()
    {
        var id = _nextId;
        // Ids run from 1 to 65535 and then start again at 1, so 0 is not used.
        _nextId = _nextId >= 65535 ? 1 : _nextId + 1;
        Span<byte> head = stackalloc byte[PomeloMessage.MaxHeadSize];
        var headLength = PomeloMessage.WriteHead(head, PomeloMessageType.Request, id, _routeCode, []);
        var span = _out.AsSpan(_outCount, PomeloPackage.HeaderSize + headLength + Body.Length);
        PomeloPackage.WriteHeader(span, PomeloPackage.Data, headLength + Body.Length);
        head[..headLength].CopyTo(span[PomeloPackage.HeaderSize..]);
        Body.CopyTo(span[(PomeloPackage.HeaderSize + headLength)..]);
        _outCount += span.Length;
    }

    private void Package(byte type, ReadOnlySpan<byte> body)
    {
        var span = _out.AsSpan(_outCount, PomeloPackage.HeaderSize + body.Length);
        PomeloPackage.WriteHeader(span, type, body.Length);
        body.CopyTo(span[PomeloPackage.HeaderSize..]);
        _outCount += span.Length;
    }

    private void Flush()
    {
        var at = 0;
        // A send may take fewer bytes than it was given, so it repeats from where the last one
        // ended.
        while (at < _outCount)
            at += _socket.Send(_out.AsSpan(at, _outCount - at));
        _outCount = 0;
    }

    /// <summary>
    /// The body is a view into the input buffer, valid only during the call, so a handler must copy
    /// what it wants to keep.
    /// </summary>
    private delegate void PackageHandler(byte type, ReadOnlySpan<byte> body);

    // One blocking read, then every whole package in the buffer.
    private void ReadPackages(PackageHandler handle)
    {
        // New bytes go behind the incomplete package left by the previous read.
        var count = _socket.Receive(_in.AsSpan(_inCount));
        if (count <= 0)
            throw new IOException("the pinus server closed the connection");
        _inCount += count;
        var start = 0;
        while (_inCount - start >= PomeloPackage.HeaderSize)
        {
            var length = PomeloPackage.ReadLength(_in.AsSpan(start));
            if (_inCount - start < PomeloPackage.HeaderSize + length)
                break;
            handle(_in[start], _in.AsSpan(start + PomeloPackage.HeaderSize, length));
            start += PomeloPackage.HeaderSize + length;
        }
        // Moves the unfinished rest to the front: with 100 bytes and packages of 40, two are
        // handled and 20 bytes stay for the next read. CopyTo copes with the overlap.
        _in.AsSpan(start, _inCount - start).CopyTo(_in);
        _inCount -= start;
    }

    public void Dispose() => _socket.Dispose();
}
