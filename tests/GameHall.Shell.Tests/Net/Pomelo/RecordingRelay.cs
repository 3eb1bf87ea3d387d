/*
 * Accepts one client, connects on to the target port and pumps bytes both ways, storing each chunk
 * before forwarding it. Tests point the client at Port, read Up or Down at any time as locked
 * snapshots, and split them with Packages. Disposing cancels the pumps and waits for them.
 */
using System.Net;
using System.Net.Sockets;

namespace GameHall.Shell.Tests.Net.Pomelo;

/// <summary>
/// A loopback relay between one client and a server that keeps a copy of the bytes each way, so tests can read
/// what went over the wire.
/// </summary>
public sealed class RecordingRelay : IAsyncDisposable
{
    /// <summary>
    /// Port 0 lets the system pick a free port, so Port can be read only after Start.
    /// </summary>
    private readonly TcpListener _listener = new(IPAddress.Loopback, 0);
    private readonly int _target;
    private readonly MemoryStream _up = new();
    private readonly MemoryStream _down = new();
    private readonly CancellationTokenSource _stop = new();
    private readonly Task _run;

    public RecordingRelay(int targetPort)
    {
        _target = targetPort;
        _listener.Start();
        // Runs up to the pending accept and returns, so the constructor does not wait for a
        // client.
        _run = Run();
    }

    public int Port => ((IPEndPoint)_listener.LocalEndpoint).Port;

    /// <summary>What the client sent so far.</summary>
    public byte[] Up
    {
        get
        {
            lock (_up)
                return _up.ToArray();
        }
    }

    /// <summary>What the server sent so far.</summary>
    public byte[] Down
    {
        get
        {
            lock (_down)
                return _down.ToArray();
        }
    }

    private async Task Run()
    {
        using var client = await _listener.AcceptSocketAsync(_stop.Token);
        using var server = new Socket(AddressFamily.InterNetwork, SocketType.Stream, ProtocolType.Tcp);
        await server.ConnectAsync(new IPEndPoint(IPAddress.Loopback, _target), _stop.Token);
        // When one direction ends, the method returns and both sockets are disposed, which also
        // ends the other direction.
        await Task.WhenAny(Pipe(client, server, _up), Pipe(server, client, _down));
    }

    private async Task Pipe(Socket from, Socket to, MemoryStream copy)
    {
        var buffer = new byte[16384];
        try
        {
            while (true)
            {
                var n = await from.ReceiveAsync(buffer, SocketFlags.None, _stop.Token);
                if (n == 0)
                    break;
                // Copied before sending, so whatever the far side has reacted to is already in the
                // record.
                lock (copy)
                    copy.Write(buffer, 0, n);
                await to.SendAsync(buffer.AsMemory(0, n), SocketFlags.None, _stop.Token);
            }
        }
        catch (Exception ex) when (ex is SocketException or OperationCanceledException or ObjectDisposedException)
        {
        }
        // Passes the end of the stream on, so the other side sees the close too.
        to.Shutdown(SocketShutdown.Send);
    }

    /// <summary>The packages of a recorded stream: type and body.</summary>
    public static List<(byte Type, byte[] Body)> Packages(byte[] stream)
    {
        var list = new List<(byte, byte[])>();
        for (var at = 0; at + 4 <= stream.Length;)
        {
            // The length is three bytes, high byte first: 0, 1, 2 gives 258.
            var length = (stream[at + 1] << 16) | (stream[at + 2] << 8) | stream[at + 3];
            // A package still on its way is left out; a later snapshot will hold it whole.
            if (at + 4 + length > stream.Length)
                break;
            list.Add((stream[at], stream.AsSpan(at + 4, length).ToArray()));
            at += 4 + length;
        }
        return list;
    }

    public async ValueTask DisposeAsync()
    {
        // Cancelling first releases a pending accept or receive, so awaiting the run cannot hang
        // even if no client ever came. The token source goes last because the run uses it.
        await _stop.CancelAsync();
        _listener.Stop();
        try
        {
            await _run;
        }
        catch (Exception ex) when (ex is SocketException or OperationCanceledException)
        {
        }
        _stop.Dispose();
    }
}
