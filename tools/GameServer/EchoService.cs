/*
 * Accepts loopback connections and echoes length-prefixed frames, with one Echo task for each
 * socket. Start opens the listener and returns the accept loop's task, which ends only after the
 * remaining echoes have ended. The stop token cancels pending accepts, reads and writes, while
 * Stop closes the listener and the open sockets. The accept loop, the echoes and Stop share _open,
 * so each takes its lock.
 */
using System.Net;
using System.Net.Sockets;

namespace GameHall.GameServer;

/// <summary>
/// The secondary-channel echo service: reads frames of a 16-bit big-endian length (length bytes included,
/// 2 to 32768) and writes each frame back unchanged. A bad length closes the connection.
/// </summary>
internal sealed class EchoService(int port, Action<string>? log, CancellationToken stop)
{
    private const int MaxFrame = 32768;
    private readonly TcpListener _listener = new(IPAddress.Loopback, port);
    private readonly List<Socket> _open = [];

    public IPEndPoint? EndPoint { get; private set; }

    public Task Start()
    {
        _listener.Start();
        // Read after the listener has started, when a requested port 0 has become a real port
        // number.
        EndPoint = (IPEndPoint)_listener.LocalEndpoint;
        return AcceptLoop();
    }

    public void Stop()
    {
        _listener.Stop();
        lock (_open)
        {
            foreach (var s in _open)
                s.Dispose();
            _open.Clear();
        }
    }

    private async Task AcceptLoop()
    {
        var running = new List<Task>();
        while (!stop.IsCancellationRequested)
        {
            Socket socket;
            try
            {
                socket = await _listener.AcceptSocketAsync(stop).ConfigureAwait(false);
            }
            catch (Exception ex) when (ex is OperationCanceledException or ObjectDisposedException or SocketException)
            {
                break;
            }
            lock (_open)
                _open.Add(socket);
            // Finished echoes are dropped at each accept so that the list does not grow with every
            // past connection.
            running.RemoveAll(t => t.IsCompleted);
            running.Add(Echo(socket));
        }
        await Task.WhenAll(running).ConfigureAwait(false);
    }

    private async Task Echo(Socket socket)
    {
        // One buffer serves the whole connection, since a frame is written back before the next is
        // read.
        var frame = new byte[MaxFrame];
        try
        {
            using var stream = new NetworkStream(socket, ownsSocket: true);
            while (true)
            {
                if (!await ReadExactly(stream, frame.AsMemory(0, 2)).ConfigureAwait(false))
                    return;
                // The high byte comes first: bytes 1 and 4 give 260, and as that includes the two
                // length bytes, 258 more are read.
                var length = frame[0] * 256 + frame[1];
                // Below 2 the remaining count would be negative, and above MaxFrame the frame
                // would not fit the buffer.
                if (length is < 2 or > MaxFrame)
                {
                    log?.Invoke($"echo: bad frame length {length}; closing");
                    return;
                }
                if (!await ReadExactly(stream, frame.AsMemory(2, length - 2)).ConfigureAwait(false))
                    return;
                await stream.WriteAsync(frame.AsMemory(0, length), stop).ConfigureAwait(false);
            }
        }
        catch (Exception ex) when (ex is IOException or SocketException or ObjectDisposedException or OperationCanceledException)
        {
            // The client went away or the service stops.
        }
        finally
        {
            lock (_open)
                _open.Remove(socket);
        }
    }

    private async Task<bool> ReadExactly(NetworkStream stream, Memory<byte> target)
    {
        var read = 0;
        while (read < target.Length)
        {
            var n = await stream.ReadAsync(target[read..], stop).ConfigureAwait(false);
            // A read of zero bytes means the peer has closed its side, so the frame can't be
            // completed.
            if (n == 0)
                return false;
            read += n;
        }
        return true;
    }
}
