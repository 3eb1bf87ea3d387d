using System.Net;
using System.Net.Sockets;
using System.Net.WebSockets;
using System.Text;
using System.Text.Json;
using System.Text.Unicode;
using GameHall.Engine.Logging;

namespace GameHall.Shell.Net.Pomelo;

/// <summary>Receives a response body: the tag given with the request, the request id and the body as JSON text.</summary>
public delegate void PomeloReply(int tag, int reqId, string body);

/// <summary>Settings of a <see cref="PomeloClient"/>.</summary>
public sealed record PomeloClientOptions
{
    /// <summary>The client's type text in the handshake's system block.</summary>
    public string ClientType { get; init; } = "gamehall-dotnet";

    /// <summary>The largest package body accepted from the server (bytes, 1 to 16 MiB - 1); a larger announced length ends the connection with state 5.</summary>
    public int MaxBody { get; init; } = PomeloPackage.DefaultMaxBody;

    /// <summary>A connect that has not completed by then ends with state 4.</summary>
    public TimeSpan ConnectTimeout { get; init; } = TimeSpan.FromSeconds(10);

    /// <summary>Heartbeats and the time-outs read this clock.</summary>
    public TimeProvider Clock { get; init; } = TimeProvider.System;
}

/// <summary>
/// One connection to a Pomelo server over TCP: the handshake (with the server's route dictionary and route
/// schemas), heartbeats at the interval the server asks for, requests with their responses, notifies, and
/// pushes to registered listeners. Every change of the connection's state is reported through
/// <see cref="NetworkStateChanged"/>; a connection that ended stays ended (make a new client to connect again).
/// </summary>
/// <remarks>
/// Reads run as a chain of asynchronous receives on the pool, and packages are cut and decoded in the
/// completion, so callbacks (state changes, the handshake, responses, pushes) arrive on pool threads, one at a
/// time per connection, in the order the server sent them. Any malformed input (an unknown package type, a
/// body over <see cref="PomeloClientOptions.MaxBody"/>, a bad message flag or id, a body that is not UTF-8
/// JSON or does not fit its schema) ends the connection with state 5; nothing of it is thrown to a caller.
/// A server silent for twice its heartbeat interval ends it with state 4; a kick with state 3.
/// Request ids run from 1 to 65535 and start again at 1, skipping ids still waiting for their response.
/// </remarks>
public sealed class PomeloClient : IDisposable, IReceiveSink
{
    public const string ProtocolVersion = "0.3.0";
    private const int MaxRequestId = 65535;
    private const int ReadSize = 64 * 1024;

    private readonly PomeloClientOptions _options;
    private readonly Lock _lock = new();
    private readonly Dictionary<int, Pending> _pending = [];
    private readonly Dictionary<string, Action<string>> _listeners = new(StringComparer.Ordinal);
    private readonly Dictionary<string, Action<string>>.AlternateLookup<ReadOnlySpan<char>> _listenersBySpan;
    private Socket? _socket;
    private ClientWebSocket? _webSocket;
    private PomeloOutbox? _sender;
    private byte[] _inbox = new byte[ReadSize];
    private int _inboxCount;
    private ITimer? _heartbeat;
    private ITimer? _connectTimer;
    private long _lastHeard;
    private TimeSpan _heartbeatTimeout;
    private int _nextId = 1;
    private int _state = (int)PomeloNetState.Closed;
    private int _ended;
    private volatile bool _handshaken;
    private Action? _onConnected;
    private Action<string>? _onHandshake;
    private Dictionary<string, ushort> _routeToCode = new(StringComparer.Ordinal);
    private Dictionary<ushort, string> _codeToRoute = [];
    private PomeloProtos _serverProtos = PomeloProtos.Empty;
    private PomeloProtos _clientProtos = PomeloProtos.Empty;

    private readonly record struct Pending(string Route, PomeloReply Reply, int Tag);

    public PomeloClient(PomeloClientOptions? options = null)
    {
        _options = options ?? new PomeloClientOptions();
        if (_options.MaxBody is < 1 or > PomeloPackage.MaxWireBody)
            throw new ArgumentOutOfRangeException(nameof(options), _options.MaxBody, "MaxBody is 1 to 16 MiB - 1");
        _listenersBySpan = _listeners.GetAlternateLookup<ReadOnlySpan<char>>();
    }

    /// <summary>Called with the new state on every change, from whichever thread made it.</summary>
    public event Action<PomeloNetState>? NetworkStateChanged;

    public PomeloNetState State => (PomeloNetState)Volatile.Read(ref _state);

    /// <summary>True once the handshake has completed, until the connection ends.</summary>
    public bool IsHandshaken => _handshaken && Volatile.Read(ref _ended) == 0;

    /// <summary>The heartbeat interval the server asked for; zero when it asked for none.</summary>
    public TimeSpan HeartbeatInterval { get; private set; }

    /// <summary>Heartbeats received from the server so far.</summary>
    public int HeartbeatsReceived => Volatile.Read(ref _heartbeatsReceived);

    private int _heartbeatsReceived;

    /// <summary>Why the connection ended, in words for the log; null while it lasts.</summary>
    public string? EndReason { get; private set; }

    /// <summary>Routes of the server's dictionary (the handshake's "dict").</summary>
    public int DictionarySize => _routeToCode.Count;

    /// <summary>Routes the server gave schemas for, of what it sends and of what it expects.</summary>
    public (int Server, int Client) SchemaCounts => (_serverProtos.Count, _clientProtos.Count);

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

    /// <summary>
    /// Sends the handshake with <paramref name="userJson"/> (a JSON object, "{}" when null) as its user block;
    /// <paramref name="onHandshake"/> receives the server's handshake reply as JSON text once the handshake is
    /// acknowledged. A refusal by the server (a code other than 200) ends the connection with state 5.
    /// </summary>
    public void HandShake(string? userJson, Action<string>? onHandshake)
    {
        _onHandshake = onHandshake;
        var buffer = new MemoryStream();
        using (var writer = new Utf8JsonWriter(buffer))
        {
            writer.WriteStartObject();
            writer.WriteStartObject("sys");
            writer.WriteString("type", _options.ClientType);
            writer.WriteString("version", ProtocolVersion);
            writer.WriteStartObject("rsa");
            writer.WriteEndObject();
            writer.WriteEndObject();
            writer.WritePropertyName("user");
            if (string.IsNullOrEmpty(userJson))
            {
                writer.WriteStartObject();
                writer.WriteEndObject();
            }
            else
            {
                writer.WriteRawValue(userJson);
            }
            writer.WriteEndObject();
        }
        SendPackage(PomeloPackage.Handshake, buffer.GetBuffer().AsSpan(0, (int)buffer.Length));
    }

    /// <summary>
    /// When set, requests and notifies wait in the send buffer until <see cref="Flush"/>, so a caller that makes
    /// many in one go (a frame's worth) sends them in one system call. Handshake and heartbeats never wait.
    /// </summary>
    public bool DeferSends { get; set; }

    /// <summary>Sends what requests and notifies left in the send buffer.</summary>
    public void Flush()
    {
        if (_sender is not { } sender)
            return;
        lock (sender.SyncRoot)
            sender.Flush();
    }

    /// <summary>The id the next request will carry.</summary>
    public int NextRequestId
    {
        get
        {
            lock (_lock)
                return _nextId;
        }
    }

    /// <summary>
    /// Sends a request of <paramref name="route"/> with the UTF-8 JSON body <paramref name="json"/>;
    /// <paramref name="reply"/> receives the response with <paramref name="tag"/>. Returns the request's id.
    /// On a connection that has ended the request is dropped and never answered.
    /// </summary>
    public int Request(string route, ReadOnlySpan<byte> json, PomeloReply reply, int tag = 0)
    {
        ArgumentNullException.ThrowIfNull(route);
        ArgumentNullException.ThrowIfNull(reply);
        RequireHandshake();
        // Checked first: a long route or a body that does not fit its schema throws before anything waits for an answer.
        CheckRoute(route);
        var body = EncodeBody(route, json);
        int id;
        lock (_lock)
        {
            id = _nextId;
            _pending[id] = new Pending(route, reply, tag);
            do
                _nextId = _nextId >= MaxRequestId ? 1 : _nextId + 1;
            while (_pending.ContainsKey(_nextId) && _pending.Count < MaxRequestId);
        }
        SendMessage(PomeloMessageType.Request, (uint)id, route, body ?? json);
        return id;
    }

    /// <summary>A request with a JSON text body whose callback receives the response body.</summary>
    public int Request(string route, string json, Action<string> callback)
    {
        ArgumentNullException.ThrowIfNull(callback);
        return Request(route, Encoding.UTF8.GetBytes(json), (_, _, body) => callback(body));
    }

    /// <summary>Sends a notify (no response) of <paramref name="route"/> with the UTF-8 JSON body <paramref name="json"/>.</summary>
    public void Notify(string route, ReadOnlySpan<byte> json)
    {
        ArgumentNullException.ThrowIfNull(route);
        RequireHandshake();
        CheckRoute(route);
        SendMessage(PomeloMessageType.Notify, 0, route, EncodeBody(route, json) ?? json);
    }

    /// <summary>Registers the listener of the push <paramref name="route"/>, replacing an earlier one.</summary>
    public void On(string route, Action<string> listener)
    {
        ArgumentNullException.ThrowIfNull(route);
        ArgumentNullException.ThrowIfNull(listener);
        lock (_lock)
            _listeners[route] = listener;
    }

    /// <summary>Removes the listener of the push <paramref name="route"/>.</summary>
    public void Off(string route)
    {
        lock (_lock)
            _listeners.Remove(route);
    }

    /// <summary>Ends the connection from this side (state 0). Callbacks already under way may still arrive.</summary>
    public void Disconnect() => End(PomeloNetState.Closed, "closed by the client");

    public void Dispose() => Disconnect();

    private void CheckRoute(string route)
    {
        if (!_routeToCode.ContainsKey(route) && Encoding.UTF8.GetByteCount(route) > PomeloMessage.MaxRouteBytes)
            throw new ArgumentException("a route is at most 255 bytes of UTF-8", nameof(route));
    }

    private void RequireHandshake()
    {
        if (!_handshaken)
            throw new InvalidOperationException("the Pomelo handshake has not completed");
    }

    private void SetState(PomeloNetState state)
    {
        Volatile.Write(ref _state, (int)state);
        try
        {
            NetworkStateChanged?.Invoke(state);
        }
        catch (Exception ex)
        {
            CallbackFailed(ex);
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
        ReceivePump.StartChain(this);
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
    bool IReceiveSink.Received(int count) => Volatile.Read(ref _ended) == 0 && Cut(count);

    void IReceiveSink.ReadsEnded(ReceiveEnd how, SocketError error, Exception? exception)
    {
        if (Volatile.Read(ref _ended) != 0)
            return;
        if (how == ReceiveEnd.Closed)
            ClosedByServer();
        else
            End(PomeloNetState.Error, "receive failed: " + (exception?.Message ?? error.ToString()));
    }

    // Callbacks run on pool threads, where an exception would end the process; a failing one is logged and
    // the connection goes on.
    private static void CallbackFailed(Exception ex) => Log.Exception(ex);

    // A close between packages is the server's orderly end; one inside a package cut the stream short.
    private void ClosedByServer()
    {
        if (_inboxCount > 0)
            End(PomeloNetState.Error, $"the server closed the connection inside a package ({_inboxCount} bytes of it arrived)");
        else
            End(PomeloNetState.Disconnected, "the server closed the connection");
    }

    // Takes <paramref name="received"/> new bytes at the end of the inbox and handles every whole package.
    // A partial package is kept; the inbox grows to hold it whole, so there is always room for more of it.
    private bool Cut(int received)
    {
        _inboxCount += received;
        Volatile.Write(ref _lastHeard, _options.Clock.GetTimestamp());
        var start = 0;
        while (_inboxCount - start >= PomeloPackage.HeaderSize)
        {
            var header = _inbox.AsSpan(start, PomeloPackage.HeaderSize);
            var type = header[0];
            var length = PomeloPackage.ReadLength(header);
            if (!PomeloPackage.IsKnownType(type))
                return Refuse($"unknown package type {type}");
            if (length > _options.MaxBody)
                return Refuse($"package of {length} bytes is over the limit of {_options.MaxBody}");
            var total = PomeloPackage.HeaderSize + length;
            if (_inboxCount - start < total)
            {
                if (total > _inbox.Length)
                {
                    // Room for this one package; the buffer never grows past one header and the largest body.
                    var grown = new byte[Math.Max(total, ReadSize)];
                    _inbox.AsSpan(start, _inboxCount - start).CopyTo(grown);
                    _inbox = grown;
                    _inboxCount -= start;
                    start = 0;
                }
                break;
            }
            if (!Handle(type, _inbox.AsSpan(start + PomeloPackage.HeaderSize, length)))
                return false;
            start += total;
        }
        if (start > 0)
        {
            _inbox.AsSpan(start, _inboxCount - start).CopyTo(_inbox);
            _inboxCount -= start;
        }
        return Volatile.Read(ref _ended) == 0;
    }

    private bool Refuse(string why)
    {
        End(PomeloNetState.Error, why);
        return false;
    }

    private bool Handle(byte type, ReadOnlySpan<byte> body)
    {
        switch (type)
        {
            case PomeloPackage.Handshake:
                return OnHandshake(body);
            case PomeloPackage.Heartbeat:
                Interlocked.Increment(ref _heartbeatsReceived);
                return true;
            case PomeloPackage.Data:
                return OnData(body);
            case PomeloPackage.Kick:
                var reason = Utf8.IsValid(body) ? Encoding.UTF8.GetString(body) : "";
                End(PomeloNetState.Disconnected, "kicked by the server " + reason);
                return false;
            default:
                return Refuse("a handshake acknowledgement from the server");
        }
    }

    private bool OnHandshake(ReadOnlySpan<byte> body)
    {
        if (_handshaken)
            return Refuse("a second handshake reply");
        string text;
        try
        {
            text = JsonText(body);
            using var doc = JsonDocument.Parse(text);
            var root = doc.RootElement;
            if (root.ValueKind != JsonValueKind.Object || !root.TryGetProperty("code", out var code) || code.ValueKind != JsonValueKind.Number)
                return Refuse("a handshake reply without a code");
            if (code.GetDouble() != 200)
                return Refuse("the server refused the handshake with code " + code.GetRawText());
            if (root.TryGetProperty("sys", out var sys) && sys.ValueKind == JsonValueKind.Object)
                ReadSystemBlock(sys);
        }
        catch (Exception ex) when (ex is JsonException or FormatException or InvalidOperationException)
        {
            return Refuse("bad handshake reply: " + ex.Message);
        }
        SendPackage(PomeloPackage.HandshakeAck, []);
        _handshaken = true;
        if (HeartbeatInterval > TimeSpan.Zero)
            _heartbeat = _options.Clock.CreateTimer(static s => ((PomeloClient)s!).OnHeartbeatTick(), this, HeartbeatInterval, HeartbeatInterval);
        try
        {
            _onHandshake?.Invoke(text);
        }
        catch (Exception ex)
        {
            CallbackFailed(ex);
        }
        return true;
    }

    private void ReadSystemBlock(JsonElement sys)
    {
        if (sys.TryGetProperty("heartbeat", out var hb) && hb.ValueKind == JsonValueKind.Number && hb.GetDouble() > 0)
        {
            HeartbeatInterval = TimeSpan.FromSeconds(hb.GetDouble());
            _heartbeatTimeout = HeartbeatInterval * 2;
        }
        if (sys.TryGetProperty("dict", out var dict) && dict.ValueKind == JsonValueKind.Object)
        {
            var toCode = new Dictionary<string, ushort>(StringComparer.Ordinal);
            var toRoute = new Dictionary<ushort, string>();
            foreach (var entry in dict.EnumerateObject())
            {
                if (entry.Value.ValueKind == JsonValueKind.Number && entry.Value.TryGetUInt16(out var c))
                {
                    toCode[entry.Name] = c;
                    toRoute[c] = entry.Name;
                }
            }
            _routeToCode = toCode;
            _codeToRoute = toRoute;
        }
        if (sys.TryGetProperty("protos", out var protos) && protos.ValueKind == JsonValueKind.Object)
        {
            if (protos.TryGetProperty("server", out var server))
                _serverProtos = PomeloProtos.Parse(server);
            if (protos.TryGetProperty("client", out var client))
                _clientProtos = PomeloProtos.Parse(client);
        }
    }

    private bool OnData(ReadOnlySpan<byte> message)
    {
        if (!PomeloMessage.TryReadHead(message, out var head, out var error))
            return Refuse(error!);
        var body = message[head.BodyStart..];
        try
        {
            switch (head.Type)
            {
                case PomeloMessageType.Response:
                    Pending pending;
                    lock (_lock)
                    {
                        if (!_pending.Remove((int)head.Id, out pending))
                            return true;
                    }
                    var text = BodyText(pending.Route, body);
                    try
                    {
                        pending.Reply(pending.Tag, (int)head.Id, text);
                    }
                    catch (Exception ex)
                    {
                        CallbackFailed(ex);
                    }
                    return true;
                case PomeloMessageType.Push:
                    return OnPush(message, head, body);
                default:
                    return Refuse("a " + head.Type + " message from the server");
            }
        }
        catch (FormatException ex)
        {
            return Refuse("bad message body: " + ex.Message);
        }
    }

    private bool OnPush(ReadOnlySpan<byte> message, in PomeloMessage.Head head, ReadOnlySpan<byte> body)
    {
        string? route;
        Action<string>? listener;
        Span<char> chars = stackalloc char[PomeloMessage.MaxRouteBytes];
        scoped ReadOnlySpan<char> name;
        if (head.RouteCode >= 0)
        {
            if (!_codeToRoute.TryGetValue((ushort)head.RouteCode, out route))
                return Refuse($"push with the unknown route code {head.RouteCode}");
            name = route;
            lock (_lock)
                _listeners.TryGetValue(route, out listener);
        }
        else
        {
            var routeBytes = message.Slice(head.RouteStart, head.RouteLength);
            if (!Utf8.IsValid(routeBytes))
                return Refuse("a push route that is not UTF-8");
            name = chars[..Encoding.UTF8.GetChars(routeBytes, chars)];
            lock (_lock)
                _listenersBySpan.TryGetValue(name, out route, out listener);
        }
        if (listener is null || route is null)
        {
            // Nobody listens; the body is still checked (by its schema, if the route has one), so bad input
            // ends the connection either way.
            if (!_serverProtos.TryCheck(name, body))
                ValidateJson(body);
            return true;
        }
        var pushText = BodyText(route, body);
        try
        {
            listener(pushText);
        }
        catch (Exception ex)
        {
            CallbackFailed(ex);
        }
        return true;
    }

    private string BodyText(string route, ReadOnlySpan<byte> body)
    {
        if (_serverProtos.Has(route))
            return _serverProtos.Decode(route, body);
        if (body.IsEmpty)
            return "{}";
        return JsonText(body);
    }

    private static string JsonText(ReadOnlySpan<byte> body)
    {
        ValidateJson(body);
        return Encoding.UTF8.GetString(body);
    }

    private static void ValidateJson(ReadOnlySpan<byte> body)
    {
        if (body.IsEmpty)
            return;
        if (!Utf8.IsValid(body))
            throw new FormatException("body is not UTF-8");
        try
        {
            var reader = new Utf8JsonReader(body, new JsonReaderOptions { MaxDepth = 64 });
            while (reader.Read())
            {
            }
        }
        catch (JsonException ex)
        {
            throw new FormatException("body is not JSON: " + ex.Message);
        }
    }

    // The schema encoding of a body when the server gave the route one; null when the body goes as JSON.
    private byte[]? EncodeBody(string route, ReadOnlySpan<byte> json)
    {
        if (!_clientProtos.Has(route))
            return null;
        try
        {
            return _clientProtos.Encode(route, json);
        }
        catch (JsonException ex)
        {
            throw new PomeloSchemaException("body is not JSON: " + ex.Message);
        }
    }

    private void SendMessage(PomeloMessageType type, uint id, string route, ReadOnlySpan<byte> body)
    {
        var sender = _sender;
        if (sender is null || Volatile.Read(ref _ended) != 0)
            return;
        Span<byte> routeText = stackalloc byte[PomeloMessage.MaxRouteBytes];
        ushort? code = null;
        var routeLength = 0;
        if (_routeToCode.TryGetValue(route, out var c))
            code = c;
        else
            routeLength = Encoding.UTF8.GetBytes(route, routeText);
        Span<byte> head = stackalloc byte[PomeloMessage.MaxHeadSize];
        var headLength = PomeloMessage.WriteHead(head, type, id, code, routeText[..routeLength]);
        var bodyLength = headLength + body.Length;
        if (bodyLength > PomeloPackage.MaxWireBody)
            throw new ArgumentException("a message is at most 16 MiB - 1 bytes", nameof(body));
        lock (sender.SyncRoot)
        {
            var span = sender.Reserve(PomeloPackage.HeaderSize + bodyLength);
            PomeloPackage.WriteHeader(span, PomeloPackage.Data, bodyLength);
            head[..headLength].CopyTo(span[PomeloPackage.HeaderSize..]);
            body.CopyTo(span[(PomeloPackage.HeaderSize + headLength)..]);
            sender.Commit(span.Length);
            if (!DeferSends)
                sender.Flush();
        }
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

    private void OnHeartbeatTick()
    {
        if (Volatile.Read(ref _ended) != 0)
            return;
        if (_options.Clock.GetElapsedTime(Volatile.Read(ref _lastHeard)) > _heartbeatTimeout)
        {
            End(PomeloNetState.TimedOut, $"no heartbeat from the server for {_heartbeatTimeout.TotalSeconds} s");
            return;
        }
        SendPackage(PomeloPackage.Heartbeat, []);
    }

    // Exactly one ending reports its state; later ones (a read failing after a close) change nothing.
    private void End(PomeloNetState state, string why)
    {
        if (Interlocked.Exchange(ref _ended, 1) != 0)
            return;
        EndReason = why;
        _connectTimer?.Dispose();
        _heartbeat?.Dispose();
        lock (_lock)
            _pending.Clear();
        _sender?.Dispose();
        _webSocket?.Abort();
        _webSocket?.Dispose();
        if (_socket is { } socket)
        {
            try
            {
                socket.Shutdown(SocketShutdown.Both);
            }
            catch (Exception ex) when (ex is SocketException or ObjectDisposedException)
            {
                // Not connected yet, or already gone.
            }
            socket.Dispose();
        }
        if (state != PomeloNetState.Closed)
            Log.Warning("Pomelo: " + why);
        SetState(state);
    }
}
