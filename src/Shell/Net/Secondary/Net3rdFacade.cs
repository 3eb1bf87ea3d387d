using System.Text;
using GameHall.Engine;
using GameHall.Engine.Logging;
using GameHall.Engine.Scene;
using LuaFramework;

namespace GameHall.Shell.Net;

/// <summary>
/// The scripts' side of the secondary channel: one connection at a time with simple length framing, text
/// requests (type 1) and byte sends, reported as <see cref="EEvent.Game3rdNet"/>: (0) connected,
/// (1) disconnected, (2, type, data, size) for each received message.
/// </summary>
/// <remarks>
/// The data of a (2, ...) event is the shared buffer <see cref="tmpData"/>: valid only during the handler,
/// which copies what it keeps. Events of a transport that has been replaced or closed are not posted.
/// </remarks>
[ScriptVisible("Net3rdFacade")]
public sealed class Net3rdFacade : Component
{
    // The lower-case names are the ones scripts use.
#pragma warning disable CS8981
    public enum evt
    {
        connect = 0,
        disconnect = 1,
        rev = 2,
    }

    public enum protype
    {
        bytes = 0,
        lua = 1,
    }

#pragma warning restore CS8981

    public enum wayType
    {
        tcp = 0,
        max = 1,
    }

    /// <summary>The transport of the secondary channel.</summary>
    public interface InterSock
    {
        void Init(Net3rdFacade f);

        void Connect(string ip, int port);

        /// <summary>Runs once per frame on the frame loop.</summary>
        void Update();

        void Close();

        void SendData(byte[] data, int len);

        bool IsConnected();
    }

    /// <summary>The TCP transport: one <see cref="SimpleScoket.SocketClient"/>.</summary>
    public sealed class InterSock_3rd : InterSock
    {
        public SimpleScoket.SocketClient? c;

        public void Init(Net3rdFacade f)
        {
            var client = new SimpleScoket.SocketClient(4096);
            // Each handler checks that this transport is still the facade's, so a replaced one stays silent.
            client.onConnect = () => { if (f.c == this) f.OnConnect(); };
            client.onDis = () => { if (f.c == this) f.OnDisconnect(); };
            client.onRev = (data, size) => { if (f.c == this) f.OnRev(data, size); };
            client.onExcept = text => { if (f.c == this) f.OnException(text); };
            client.revcMode = MiscCTool.GetSckRevMode("3rd");
            c = client;
        }

        public void Connect(string ip, int port) => c?.Connect(ip, port);

        public void Update() => SimpleScoket.SocketClient.PostAll();

        public void Close() => c?.Close();

        public void SendData(byte[] data, int len) => c?.SendData(data, len);

        public bool IsConnected() => c?.bConneted ?? false;
    }

    private static Net3rdFacade? _inst;

    /// <summary>The current transport, if any.</summary>
    public InterSock? c;

    public wayType mWay;
    public int mSendMaxSize;
    public int mRevMaxSize;

    /// <summary>Holds the data of the message being posted; shared by all received messages.</summary>
    public static readonly byte[] tmpData = new byte[65536];

    /// <summary>The facade; the first use creates the node "Net3rdFacade" that carries it.</summary>
    [ScriptVisible]
    public static Net3rdFacade Inst
    {
        get
        {
            if (_inst is null || _inst.IsDestroyed)
            {
                var node = new Node("Net3rdFacade") { SurvivesSceneLoad = true };
                _inst = node.AddComponent<Net3rdFacade>();
            }
            return _inst;
        }
    }

    /// <summary>Records the TCP way for 0; other values change nothing.</summary>
    [ScriptVisible]
    public void SwitchWay(int w)
    {
        if (w == 0)
            mWay = wayType.tcp;
    }

    /// <summary>Replaces the current connection with a new one to <paramref name="host"/>; returns 0.</summary>
    [ScriptVisible]
    public int Connect(string host, int post)
    {
        CloseTransport();
        var transport = new InterSock_3rd();
        transport.Init(this);
        c = transport;
        transport.Connect(host, post);
        return 0;
    }

    /// <summary>Sends <paramref name="msg"/> as UTF-8 text of type 1; returns 0.</summary>
    [ScriptVisible]
    public int Request(string msg)
    {
        if (c is not null)
        {
            var text = Encoding.UTF8.GetBytes(msg);
            SendPayload((byte)protype.lua, text, text.Length);
        }
        return 0;
    }

    /// <summary>Sends the first <paramref name="size"/> bytes of <paramref name="data"/> with type 0.</summary>
    [ScriptVisible]
    public void Send(byte[] data, int size) => SendPayload((byte)protype.bytes, data, size);

    /// <summary>Sends the first <paramref name="size"/> bytes of <paramref name="data"/> with the type byte <paramref name="cmd"/>.</summary>
    [ScriptVisible]
    public void Send(int cmd, byte[] data, int size) => SendPayload((byte)cmd, data, size);

    [ScriptVisible]
    public bool IsConnected() => c is not null && c.IsConnected();

    [ScriptVisible]
    public void Close() => CloseTransport();

    protected override void Update()
    {
        using var lane = GameHall.Engine.Diagnostics.FrameLanes.Enter(GameHall.Engine.Diagnostics.FrameLane.Network);
        c?.Update();
    }

    protected override void OnDestroy()
    {
        CloseTransport();
        if (ReferenceEquals(_inst, this))
            _inst = null;
    }

    private void SendPayload(byte type, byte[] data, int size)
    {
        if (c is null)
            return;
        ArgumentOutOfRangeException.ThrowIfNegative(size);
        var payload = new byte[size + 1];
        payload[0] = type;
        data.AsSpan(0, size).CopyTo(payload.AsSpan(1));
        mSendMaxSize = Math.Max(mSendMaxSize, size);
        c.SendData(payload, payload.Length);
    }

    private void CloseTransport()
    {
        if (c is null)
            return;
        Log.Info(string.Format("接收最大包长:{0},发送最大包长:{1}", mRevMaxSize, mSendMaxSize));
        mRevMaxSize = 0;
        mSendMaxSize = 0;
        var transport = c;
        c = null;
        transport.Close();
    }

    private void OnConnect() => EventManager.Inst.Send(EEvent.Game3rdNet, BoxedEvt(evt.connect));

    private void OnDisconnect() => EventManager.Inst.Send(EEvent.Game3rdNet, BoxedEvt(evt.disconnect));

    private void OnException(string text) => Log.Warning(string.Format("Socket: {0}", text));

    private void OnRev(byte[] data, int size)
    {
        if (size - 1 < 0)
            return;
        int type = data[0];
        mRevMaxSize = Math.Max(mRevMaxSize, size - 1);
        data.AsSpan(1, size - 1).CopyTo(tmpData);
        EventManager.Inst.Send(EEvent.Game3rdNet, (int)evt.rev, type, tmpData, size - 1);
    }

    private static object?[] BoxedEvt(evt e) => [(int)e];
}
