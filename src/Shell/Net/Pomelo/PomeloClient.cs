using System.Net.Sockets;
using System.Net.WebSockets;
using System.Text;
using System.Text.Json;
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
/// Reads run on a thread of the connection's own (over TCP; a WebSocket's on the pool), and packages are cut and
/// decoded there, so callbacks (the handshake, responses, pushes and the states they lead to) arrive on that
/// thread, one at a time per connection, in the order the server sent them; those of the connect and of the
/// timers (state changes) arrive on pool threads. Any malformed input (an unknown package type, a
/// body over <see cref="PomeloClientOptions.MaxBody"/>, a bad message flag or id, a body that is not UTF-8
/// JSON or does not fit its schema) ends the connection with state 5; nothing of it is thrown to a caller.
/// A server silent for twice its heartbeat interval ends it with state 4; a kick with state 3.
/// Request ids run from 1 to 65535 and start again at 1, skipping ids still waiting for their response.
/// </remarks>
public sealed partial class PomeloClient : IDisposable, IReceiveSink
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
