using System.Text;
using System.Text.Json;
using GameHall.Engine;
using GameHall.Engine.Logging;
using GameHall.Engine.Scene;
using GameHall.Shell.Net.Pomelo;
using LuaFramework;

namespace GameHall.Shell.Net;

/// <summary>
/// The scripts' Pomelo channel: one connection at a time, routes and push names behind small integer ids
/// (<see cref="RegEvent"/>), and every callback of the protocol client turned into a message on a locked,
/// double-buffered queue that is posted once per frame on the event bus under its own id, with the
/// arguments (evtId, reqId, JSON text).
/// </summary>
/// <remarks>
/// Network states arrive as event 1 (<see cref="EEvent.NetWorkSate"/>) with {"state":n}, the handshake as
/// event 2 (<see cref="EEvent.HandShaked"/>) with the connection id, responses under their route's id with the
/// request id, pushes under their id with 0. Messages of a client that is no longer the current one (closed,
/// or replaced by a reconnect) are dropped, so a late callback of an old connection never reaches scripts as
/// one of the new. The argument array is reused from one message to the next: handlers keep values, not it.
/// </remarks>
[ScriptVisible("PomeloFacade")]
public sealed class PomeloFacade : Component
{
    /// <summary>One queued message; <see cref="result"/> is JSON text.</summary>
    public readonly struct MsgStruct(int evtId, string result, int reqId, PomeloClient source)
    {
        public readonly int evtId = evtId;
        public readonly string result = result;
        public readonly int reqId = reqId;
        internal readonly PomeloClient source = source;
    }

    private static PomeloFacade? _inst;

    // The "state" objects of the six network states, made once.
    private static readonly string[] StateTexts = [.. Enumerable.Range(0, 6).Select(s => "{\"state\":" + s + "}")];
    private static readonly object?[] IdBoxes = new object?[65536];

    private volatile PomeloClient? mPc;
    private int mConnected; // the atomic flag of the handshake: 1 from its callback until closing
    public int mConnectId;
    private readonly Lock locker = new();
    private List<MsgStruct> mMsgsWrite = [];
    private List<MsgStruct> mMsgsWait = [];
    private readonly Dictionary<int, string> mId2Name = [];
    private readonly List<int> mOnEvts = [];
    private readonly object?[] _args = new object?[3];
    private PomeloReply? _reply;
    private byte[] _json = new byte[1024];

    /// <summary>Settings of the clients that <see cref="Connect"/> makes (tests give them a fake clock); null for the defaults.</summary>
    internal static PomeloClientOptions? ClientOptions { get; set; }

    /// <summary>Called after every append to the queue, on the appending thread; lets tests await traffic.</summary>
    internal static Action? MessageQueued { get; set; }

    /// <summary>The facade; the first use creates the node "PomeloFacade" that carries it.</summary>
    [ScriptVisible]
    public static PomeloFacade Inst
    {
        get
        {
            var inst = _inst;
            if (inst is null || inst.IsDestroyed)
            {
                var node = new Node("PomeloFacade") { SurvivesSceneLoad = true };
                inst = node.AddComponent<PomeloFacade>();
                _inst = inst;
            }
            return inst;
        }
    }

    /// <summary>The current protocol client (diagnostics and tests).</summary>
    public PomeloClient? Client => mPc;

    /// <summary>
    /// Closes the current connection and opens one to <paramref name="host"/>:<paramref name="post"/>, with the
    /// handshake once the transport is up. Returns this connection's id (0, 1, ...) at once; failures arrive
    /// as network states.
    /// </summary>
    [ScriptVisible]
    public int Connect(string host, int post)
    {
        Close();
        var id = mConnectId++;
        var pc = new PomeloClient(ClientOptions) { DeferSends = true };
        mPc = pc;
        pc.NetworkStateChanged += state => NetworkStateChange(pc, state);
        _reply = (routeId, reqId, body) => Queue(pc, routeId, body, reqId);
        mOnEvts.Clear();
        pc.Connect(host, post, () => pc.HandShake("{}", data => OnHandShake(pc, id, data)));
        return id;
    }

    [ScriptVisible]
    public void Disconnect() => Close();

    /// <summary>Maps <paramref name="evtId"/> to a route or push name, replacing an earlier mapping.</summary>
    [ScriptVisible]
    public void RegEvent(int evtId, string eventName) => mId2Name[evtId] = eventName ?? "";

    /// <summary>The name mapped to <paramref name="evtId"/>, or the empty string.</summary>
    [ScriptVisible]
    public string GetEvtName(int evtId) => mId2Name.TryGetValue(evtId, out var name) ? name : "";

    /// <summary>Listens, on the current connection, to the push mapped to <paramref name="evtId"/>; once per id.</summary>
    [ScriptVisible]
    public void On(int evtId)
    {
        var pc = mPc;
        if (pc is null || mOnEvts.Contains(evtId) || !mId2Name.TryGetValue(evtId, out var name) || name.Length == 0)
            return;
        pc.On(name, body => Queue(pc, evtId, body, 0));
        mOnEvts.Add(evtId);
    }

    /// <summary>Stops listening to the push mapped to <paramref name="evtId"/>.</summary>
    [ScriptVisible]
    public void CancelOn(int evtId)
    {
        if (mPc is not { } pc || !mId2Name.TryGetValue(evtId, out var name))
            return;
        pc.Off(name);
        mOnEvts.Remove(evtId);
    }

    /// <summary>
    /// Sends <paramref name="msg"/> (a JSON object; empty means {}) to the route mapped to
    /// <paramref name="routeId"/>. Returns the request id; −1 before the handshake, 0 for an unmapped route.
    /// A <paramref name="msg"/> that is not a JSON object is an error.
    /// </summary>
    [ScriptVisible]
    public int Request(int routeId, string msg)
    {
        PomeloTrace.Mark(PomeloTraceStage.Requested);
        var pc = mPc;
        if (pc is null || Volatile.Read(ref mConnected) == 0)
            return -1;
        // An empty name is no name: GetEvtName gives "" for both.
        if (!mId2Name.TryGetValue(routeId, out var route) || route.Length == 0)
            return 0;
        var body = JsonObjectBytes(msg);
        return pc.Request(route, body, _reply!, routeId);
    }

    [ScriptVisible]
    public bool IsConnected() => Volatile.Read(ref mConnected) != 0;

    // UTF-8 of the text, checked to be exactly one JSON object; reuses one buffer.
    private ReadOnlySpan<byte> JsonObjectBytes(string? msg)
    {
        if (string.IsNullOrEmpty(msg))
            return "{}"u8;
        var max = Encoding.UTF8.GetMaxByteCount(msg.Length);
        if (_json.Length < max)
            _json = new byte[Math.Max(max, _json.Length * 2)];
        var bytes = _json.AsSpan(0, Encoding.UTF8.GetBytes(msg, _json));
        try
        {
            var reader = new Utf8JsonReader(bytes);
            if (!reader.Read() || reader.TokenType != JsonTokenType.StartObject)
                throw new ArgumentException("msg is not a JSON object: " + Shorten(msg), nameof(msg));
            reader.Skip();
            if (reader.Read())
                throw new ArgumentException("msg holds more than one JSON object: " + Shorten(msg), nameof(msg));
        }
        catch (JsonException ex)
        {
            throw new ArgumentException("msg is not a JSON object: " + ex.Message, nameof(msg));
        }
        return bytes;
    }

    private static string Shorten(string text) => text.Length <= 64 ? text : text[..64] + "...";

    private void NetworkStateChange(PomeloClient source, PomeloNetState state) =>
        Queue(source, (int)EEvent.NetWorkSate, StateTexts[(int)state], 0);

    private void OnHandShake(PomeloClient source, int connectId, string data)
    {
        lock (locker)
        {
            if (!ReferenceEquals(source, mPc))
                return;
            Volatile.Write(ref mConnected, 1);
        }
        Queue(source, (int)EEvent.HandShaked, data, connectId);
    }

    private void Queue(PomeloClient source, int evtId, string result, int reqId)
    {
        lock (locker)
        {
            if (!ReferenceEquals(source, mPc))
                return;
            mMsgsWrite.Add(new MsgStruct(evtId, result, reqId, source));
        }
        PomeloTrace.Mark(PomeloTraceStage.Queued);
        MessageQueued?.Invoke();
    }

    protected override void Update()
    {
        using var lane = GameHall.Engine.Diagnostics.FrameLanes.Enter(GameHall.Engine.Diagnostics.FrameLane.Network);
        List<MsgStruct> batch;
        lock (locker)
        {
            if (mMsgsWrite.Count == 0)
                return;
            batch = mMsgsWrite;
            mMsgsWrite = mMsgsWait;
            mMsgsWait = batch;
        }
        PomeloTrace.Mark(PomeloTraceStage.PickedUp);
        try
        {
            for (var i = 0; i < batch.Count; i++)
                Deliver(batch[i]);
        }
        finally
        {
            batch.Clear();
        }
    }

    // Requests wait in the client's send buffer and go out together, in one send: those of the frame's
    // input, updates and tasks at the late step, any made after it at the end of the frame.
    protected override void LateUpdate() => mPc?.Flush();

    protected override void Start() => StartTask(FlushAtFrameEnds());

    private System.Collections.IEnumerator FlushAtFrameEnds()
    {
        while (true)
        {
            yield return GameHall.Engine.Tasks.WaitForEndOfFrame.Instance;
            mPc?.Flush();
        }
    }

    private void Deliver(in MsgStruct msg)
    {
        if (!ReferenceEquals(msg.source, mPc))
            return;
        var args = _args;
        args[0] = BoxCache.Int(msg.evtId);
        args[1] = Box(msg.reqId);
        args[2] = msg.result;
        PomeloTrace.Mark(PomeloTraceStage.Posted);
        try
        {
            EventManager.Inst.Send(msg.evtId, args);
        }
        catch (Exception ex)
        {
            // One failing handler must not cost the other messages of the frame.
            Log.Exception(ex);
        }
        finally
        {
            Array.Clear(args);
        }
    }

    // Request ids stay below 65536, so after the first round every id has its box.
    private static object Box(int value) =>
        value is >= 0 and < 65536 ? IdBoxes[value] ??= value : value;

    private void Close()
    {
        var pc = mPc;
        if (pc is not null)
        {
            lock (locker)
            {
                mPc = null;
                mMsgsWrite.Clear();
            }
            pc.Disconnect();
        }
        Volatile.Write(ref mConnected, 0);
    }

    protected override void OnDestroy()
    {
        Close();
        if (ReferenceEquals(_inst, this))
            _inst = null;
    }
}
