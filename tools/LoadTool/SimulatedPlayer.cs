using System.Diagnostics;
using System.Text.Json;
using GameHall.Shell.Net.Pomelo;

namespace GameHall.LoadTool;

/// <summary>
/// One simulated player, on the shell's own Pomelo client: asks the gate for a connector, enters the lobby
/// there and says a line when <see cref="SayIfDue"/> finds it due; the client answers the server's heartbeats.
/// A lost connection is reported and the player goes back to the gate, as the hall's script does.
/// </summary>
public sealed class SimulatedPlayer(int index, string gateHost, int gatePort, LoadStats stats, TimeSpan sayEvery)
{
    private const string QueryEntry = "gate.gateHandler.queryEntry";
    private const string Enter = "connector.entryHandler.enter";
    private const string Say = "chat.chatHandler.say";
    private static readonly byte[] Line = """{"text":"hello"}"""u8.ToArray();
    private static readonly byte[] Empty = "{}"u8.ToArray();

    private readonly Lock _lock = new();
    private PomeloClient? _client;
    private long _nextSay;
    private volatile bool _inLobby;
    private volatile bool _stopped;
    private int _entries;

    /// <summary>The client port of the connector the player last entered on (0 before).</summary>
    public int ConnectorPort { get; private set; }

    /// <summary>When the player last entered the lobby (a <see cref="Stopwatch"/> timestamp).</summary>
    public long EnteredAt { get; private set; }

    public bool InLobby => _inLobby;

    public void Start() => Connect(gateHost, gatePort, atGate: true);

    public void Stop()
    {
        _stopped = true;
        PomeloClient? client;
        lock (_lock)
            (client, _client) = (_client, null);
        client?.Disconnect();
    }

    /// <summary>Says a line when one is due; called by the tool's ticker.</summary>
    public void SayIfDue(long now)
    {
        if (!_inLobby || now < Volatile.Read(ref _nextSay))
            return;
        var client = _client;
        if (client is null || !client.IsHandshaken)
            return;
        Volatile.Write(ref _nextSay, now + (long)(sayEvery.TotalSeconds * Stopwatch.Frequency));
        var sent = Stopwatch.GetTimestamp();
        try
        {
            client.Request(Say, Line, (_, _, body) =>
            {
                if (CodeOf(body) == 200)
                    stats.Answer(Stopwatch.GetElapsedTime(sent));
                else
                    stats.Error("say refused");
            });
        }
        catch (InvalidOperationException)
        {
            // The connection ended between the check and the send; its state change reports it.
        }
    }

    private void Connect(string host, int port, bool atGate)
    {
        if (_stopped)
            return;
        var client = new PomeloClient(new PomeloClientOptions { ClientType = "gamehall-load" });
        lock (_lock)
        {
            var old = _client;
            _client = client;
            old?.Disconnect();
        }
        client.NetworkStateChanged += state => OnState(client, state);
        client.On("onChat", _ => stats.Push());
        client.On("onOnline", _ => stats.Push());
        client.Connect(host, port, () => client.HandShake(null, _ =>
        {
            if (atGate)
                client.Request(QueryEntry, Empty, (_, _, body) => OnEntry(client, body));
            else
                client.Request(Enter, JsonSerializer.SerializeToUtf8Bytes(new { name = "p" + index }), (_, _, body) => OnEntered(client, port, body));
        }));
    }

    private void OnEntry(PomeloClient gate, string body)
    {
        using var doc = JsonDocument.Parse(body);
        var root = doc.RootElement;
        if (CodeOf(root) != 200 || !root.TryGetProperty("host", out var host) || !root.TryGetProperty("port", out var port))
        {
            stats.Error("gate refused");
            Retry(gate);
            return;
        }
        Connect(host.GetString() ?? gateHost, port.GetInt32(), atGate: false);
    }

    private void OnEntered(PomeloClient client, int port, string body)
    {
        if (CodeOf(body) != 200)
        {
            stats.Error("enter refused");
            Retry(client);
            return;
        }
        ConnectorPort = port;
        EnteredAt = Stopwatch.GetTimestamp();
        // The first line comes at a random moment of the interval, so the players' lines spread evenly.
        Volatile.Write(ref _nextSay, EnteredAt + (long)(Random.Shared.NextDouble() * sayEvery.TotalSeconds * Stopwatch.Frequency));
        _inLobby = true;
        stats.Entered(Interlocked.Increment(ref _entries) > 1);
    }

    private void OnState(PomeloClient client, PomeloNetState state)
    {
        if (state is PomeloNetState.Connecting or PomeloNetState.Connected || !ReferenceEquals(client, _client))
            return;
        if (_stopped)
            return;
        // Losing a connection in the lobby is counted as a loss (the player comes back through the gate);
        // failing before getting in is an error.
        if (!_inLobby)
            stats.Error("connection " + (state == PomeloNetState.Closed ? "closed" : state.ToString().ToLowerInvariant()) + " before entering");
        Retry(client);
    }

    // Back to the gate, after a short random pause so that the players of a dead connector do not all ask at once.
    private void Retry(PomeloClient failed)
    {
        lock (_lock)
        {
            if (!ReferenceEquals(failed, _client))
                return;
            _client = null;
        }
        if (_inLobby)
        {
            _inLobby = false;
            stats.Left();
        }
        failed.Disconnect();
        _ = Task.Delay(TimeSpan.FromMilliseconds(Random.Shared.Next(50, 1000))).ContinueWith(_ => Connect(gateHost, gatePort, atGate: true), TaskScheduler.Default);
    }

    private static int CodeOf(string body)
    {
        using var doc = JsonDocument.Parse(body);
        return CodeOf(doc.RootElement);
    }

    private static int CodeOf(JsonElement root) =>
        root.ValueKind == JsonValueKind.Object && root.TryGetProperty("code", out var code) && code.TryGetInt32(out var value) ? value : 0;
}
