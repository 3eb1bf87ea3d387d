using System.Net;
using System.Net.Sockets;
using System.Net.WebSockets;

namespace GameHall.Shell.Net.Pomelo;

/// <summary>The transport: the TCP connect and its reads (through the receive pump), the WebSocket link, and the bytes of a package out.</summary>
public sealed partial class PomeloClient
{
    /// <summary>
    /// Starts connecting to <paramref name="host"/>:<paramref name="port"/> (state 1); <paramref name="onConnected"/>
    /// runs once the transport is up (state 2). A host written "ws://name" connects by WebSocket (the same
    /// packages, one or more per binary message) instead of plain TCP. A host that cannot be resolved, a
    /// refused connect or a time-out end the connection with state 5 or 4.
    /// </summary>
    public void Connect(string host, int port, Action? onConnected)
    {
        if (_sender is not null || Volatile.Read(ref _ended) != 0)
            throw new InvalidOperationException("a Pomelo client serves one connection; make a new one");
        ArgumentNullException.ThrowIfNull(host);
        _onConnected = onConnected;
        if (host.StartsWith(WebSocketScheme, StringComparison.OrdinalIgnoreCase))
        {
            ConnectWebSocket(host[WebSocketScheme.Length..].TrimEnd('/'), port);
            return;
        }
        var socket = new Socket(AddressFamily.InterNetwork, SocketType.Stream, ProtocolType.Tcp) { NoDelay = true };
        _socket = socket;
        _sender = new PomeloSender(socket) { Failed = error => End(PomeloNetState.Error, "send failed: " + error) };
        SetState(PomeloNetState.Connecting);
        IPEndPoint endPoint;
        try
        {
            endPoint = HostAddress.EndPoint(host, port);
        }
        catch (Exception ex) when (ex is SocketException or FormatException or ArgumentException)
        {
            End(PomeloNetState.Error, $"cannot resolve {host}: {ex.Message}");
            return;
        }
        StartConnectTimer();
        try
        {
            SocketConnect.Begin(socket, endPoint, OnConnectCompleted);
        }
        catch (Exception ex) when (ex is SocketException or ObjectDisposedException)
        {
            End(PomeloNetState.Error, "connect failed: " + ex.Message);
        }
    }

    private const string WebSocketScheme = "ws://";

    private void StartConnectTimer() =>
        _connectTimer = _options.Clock.CreateTimer(
            static s => ((PomeloClient)s!).End(PomeloNetState.TimedOut, "connect timed out"), this, _options.ConnectTimeout, Timeout.InfiniteTimeSpan);

    private void ConnectWebSocket(string host, int port)
    {
        var socket = new ClientWebSocket();
        // Our own heartbeats keep the link alive; the WebSocket layer's pings would only add traffic.
        socket.Options.KeepAliveInterval = TimeSpan.Zero;
        _webSocket = socket;
        _sender = new PomeloWebSocketOutbox(socket) { Failed = error => End(PomeloNetState.Error, "send failed: " + error) };
        SetState(PomeloNetState.Connecting);
        Uri uri;
        try
        {
            uri = new UriBuilder("ws", host, port, "/").Uri;
        }
        catch (Exception ex) when (ex is UriFormatException or ArgumentException)
        {
            End(PomeloNetState.Error, $"cannot resolve {host}: {ex.Message}");
            return;
        }
        StartConnectTimer();
        _ = RunWebSocket(socket, uri);
    }

    private async Task RunWebSocket(ClientWebSocket socket, Uri uri)
    {
        try
        {
            await socket.ConnectAsync(uri, CancellationToken.None).ConfigureAwait(false);
        }
        catch (Exception ex) when (ex is WebSocketException or ObjectDisposedException or InvalidOperationException or OperationCanceledException)
        {
            _connectTimer?.Dispose();
            End(PomeloNetState.Error, "connect failed: " + ex.Message);
            return;
        }
        _connectTimer?.Dispose();
        if (!Connected())
            return;
        try
        {
            while (Volatile.Read(ref _ended) == 0)
            {
                var result = await socket.ReceiveAsync(_inbox.AsMemory(_inboxCount), CancellationToken.None).ConfigureAwait(false);
                if (result.MessageType == WebSocketMessageType.Close)
                {
                    ClosedByServer();
                    return;
                }
                if (result.MessageType != WebSocketMessageType.Binary)
                {
                    Refuse("a text message from the server");
                    return;
                }
                if (result.Count > 0 && !Cut(result.Count))
                    return;
            }
        }
        catch (Exception ex) when (ex is WebSocketException or ObjectDisposedException or InvalidOperationException or OperationCanceledException)
        {
            End(PomeloNetState.Error, "receive failed: " + ex.Message);
        }
    }

    private void OnConnectCompleted(SocketAsyncEventArgs e)
    {
        using (e)
        {
            _connectTimer?.Dispose();
            if (Volatile.Read(ref _ended) != 0)
                return;
            if (e.SocketError != SocketError.Success)
            {
                End(PomeloNetState.Error, "connect failed: " + e.SocketError);
                return;
            }
        }
        if (!Connected())
            return;
        // A thread of its own: a reply wakes it straight from the socket. A chain of asynchronous reads costs
        // a second wake-up per reply (the runtime's socket event thread, then a pool thread).
        ReceivePump.StartThread(this, "Pomelo reader");
    }

    // The transport is up: state 2, then the caller's callback. False when the connection ended meanwhile.
    private bool Connected()
    {
        if (Volatile.Read(ref _ended) != 0)
            return false;
        Volatile.Write(ref _lastHeard, _options.Clock.GetTimestamp());
        SetState(PomeloNetState.Connected);
        try
        {
            _onConnected?.Invoke();
        }
        catch (Exception ex)
        {
            CallbackFailed(ex);
        }
        return Volatile.Read(ref _ended) == 0;
    }

    Socket? IReceiveSink.ReadSocket => _socket;

    bool IReceiveSink.Reading => Volatile.Read(ref _ended) == 0;

    Memory<byte> IReceiveSink.NextRead() => _inbox.AsMemory(_inboxCount);

    // False when the connection ended.
    bool IReceiveSink.Received(int count)
    {
        PomeloTrace.Mark(PomeloTraceStage.Received);
        return Volatile.Read(ref _ended) == 0 && Cut(count);
    }

    void IReceiveSink.ReadsEnded(ReceiveEnd how, SocketError error, Exception? exception)
    {
        if (Volatile.Read(ref _ended) != 0)
            return;
        if (how == ReceiveEnd.Closed)
            ClosedByServer();
        else
            End(PomeloNetState.Error, "receive failed: " + (exception?.Message ?? error.ToString()));
    }

    private const int IpProtoTcp = 6;
    private const int TcpQuickAck = 12;

    // Nothing answers a server's heartbeat at once, so the system would hold its acknowledgement back (up to
    // 40 ms); a server that waits for it before sending its next small package (a reply right behind the
    // heartbeat) would stall as long. Linux sends the held acknowledgement when asked for a quick one.
    private void AcknowledgeNow()
    {
        if (_socket is not { } socket || !(OperatingSystem.IsLinux() || OperatingSystem.IsAndroid()))
            return;
        try
        {
            socket.SetRawSocketOption(IpProtoTcp, TcpQuickAck, BitConverter.GetBytes(1));
        }
        catch (Exception ex) when (ex is SocketException or ObjectDisposedException)
        {
            // Gone meanwhile, or a system without the option: the acknowledgement goes at its usual time.
        }
    }

    // A close between packages is the server's orderly end; one inside a package cut the stream short.
    private void ClosedByServer()
    {
        if (_inboxCount > 0)
            End(PomeloNetState.Error, $"the server closed the connection inside a package ({_inboxCount} bytes of it arrived)");
        else
            End(PomeloNetState.Disconnected, "the server closed the connection");
    }

    private void SendPackage(byte type, ReadOnlySpan<byte> body)
    {
        var sender = _sender;
        if (sender is null || Volatile.Read(ref _ended) != 0)
            return;
        lock (sender.SyncRoot)
        {
            var span = sender.Reserve(PomeloPackage.HeaderSize + body.Length);
            PomeloPackage.WriteHeader(span, type, body.Length);
            body.CopyTo(span[PomeloPackage.HeaderSize..]);
            sender.Commit(span.Length);
            sender.Flush();
        }
    }
}
