/*
 * Plays the remote end of a TCP connection byte by byte. A test connects its client to Port, takes
 * the server-side socket from AcceptAsync, and reads it with ReadExactly or ReadToEnd. Accepted
 * sockets stay in a list so that Dispose can close them, and waits are bounded so that a missing
 * byte fails the test instead of hanging it.
 */
using System.Net;
using System.Net.Sockets;

namespace GameHall.Shell.Tests.Net;

/// <summary>A bare TCP peer on 127.0.0.1 for tests that need to write or read exact bytes.</summary>
public sealed class RawPeer : IDisposable
{
    private static readonly TimeSpan TimeOut = TimeSpan.FromSeconds(10);
    /// <summary>
    /// Port 0 lets the system choose a free port; the real number is known only after Start.
    /// </summary>
    private readonly TcpListener _listener = new(IPAddress.Loopback, 0);
    private readonly List<Socket> _accepted = [];

    public RawPeer()
    {
        _listener.Start();
    }

    public int Port => ((IPEndPoint)_listener.LocalEndpoint).Port;

    public async Task<Socket> AcceptAsync()
    {
        using var cts = new CancellationTokenSource(TimeOut);
        var socket = await _listener.AcceptSocketAsync(cts.Token);
        // Sends small writes at once instead of holding them back to be merged.
        socket.NoDelay = true;
        _accepted.Add(socket);
        return socket;
    }

    public static async Task<byte[]> ReadExactly(Socket socket, int count)
    {
        var buffer = new byte[count];
        using var cts = new CancellationTokenSource(TimeOut);
        var read = 0;
        while (read < count)
        {
            // TCP may return fewer bytes than asked for, so reading goes on from the current
            // offset. Zero means that the other side has closed.
            var n = await socket.ReceiveAsync(buffer.AsMemory(read), SocketFlags.None, cts.Token);
            if (n == 0)
                throw new EndOfStreamException($"the peer closed after {read} of {count} bytes");
            read += n;
        }
        return buffer;
    }

    /// <summary>Reads until the other side closes; returns everything read.</summary>
    public static async Task<byte[]> ReadToEnd(Socket socket)
    {
        // One deadline covers the whole read, not each receive.
        using var cts = new CancellationTokenSource(TimeOut);
        var all = new MemoryStream();
        var buffer = new byte[4096];
        while (true)
        {
            int n;
            // A reset counts as the end of the stream, like a normal close. A time-out is a
            // different exception and still reaches the test.
            try
            {
                n = await socket.ReceiveAsync(buffer, SocketFlags.None, cts.Token);
            }
            catch (SocketException)
            {
                break;
            }
            if (n == 0)
                break;
            all.Write(buffer, 0, n);
        }
        return all.ToArray();
    }

    /// <summary>A port on which nothing listens.</summary>
    public static int ClosedPort()
    {
        var probe = new TcpListener(IPAddress.Loopback, 0);
        probe.Start();
        var port = ((IPEndPoint)probe.LocalEndpoint).Port;
        probe.Stop();
        return port;
    }

    public void Dispose()
    {
        foreach (var s in _accepted)
            s.Dispose();
        _listener.Stop();
    }
}
