using System.Buffers.Binary;
using GameHall.Engine;
using GameHall.Engine.Logging;
using GameHall.Engine.Scene;
using LuaFramework;

namespace GameHall.Shell.Net;

/// <summary>
/// The scripts' entry to the game-server connections: slots 1 to 3, each with at most one
/// <see cref="SocketClient"/> and a locked, double-buffered message queue. Socket threads append to a slot's
/// write list; once per frame the facade swaps the lists under the slot's lock and posts every message as
/// <see cref="EEvent.NetMsg"/> (slot, kind, main id, sub id, body or null, body length).
/// </summary>
/// <remarks>
/// Slot 0 exists in the table but has no queue, so it is refused like an out-of-range slot. Messages of a
/// client that is no longer in its slot (closed or replaced by a reconnect) are dropped at delivery, so a late
/// ending of an old connection is never taken for one of the new connection.
/// The argument array of <see cref="EEvent.NetMsg"/> is reused from one message to the next and the numbers in
/// it are cached boxes: a handler keeps the values it needs, never the array.
/// </remarks>
[ScriptVisible("NetFacade")]
public sealed class NetFacade : Component
{
    public const int SOCKST = 1;
    public const int SOCKNUM = 4;

    private static volatile NetFacade? _inst;

    private readonly SocketClient?[] sockectList = new SocketClient?[SOCKNUM];
    private readonly Lock?[] lockers = new Lock?[SOCKNUM];
    private readonly List<MsgStruct>?[] mMsgsWrites = new List<MsgStruct>?[SOCKNUM];
    private readonly List<MsgStruct>?[] mMsgsWaits = new List<MsgStruct>?[SOCKNUM];
    private readonly object?[] _netMsgArgs = new object?[6];

    /// <summary>The facade; the first use creates the node "NetFacade" that carries it.</summary>
    [ScriptVisible]
    public static NetFacade Inst
    {
        get
        {
            var inst = _inst;
            if (inst is null || inst.IsDestroyed)
            {
                var node = new Node("NetFacade") { SurvivesSceneLoad = true };
                inst = node.AddComponent<NetFacade>();
                _inst = inst;
            }
            return inst;
        }
    }

    /// <summary>The facade if one exists; never creates it (any thread).</summary>
    public static NetFacade? Current => _inst is { IsDestroyed: false } inst ? inst : null;

    /// <summary>A flag for scripts; the facade itself does not read it.</summary>
    [ScriptVisible]
    public static bool bDestroy { get; set; }

    /// <summary>Called after every append to a queue, on the appending thread; lets tests await traffic.</summary>
    internal static Action? MessageQueued { get; set; }

    protected override void Awake()
    {
        for (var slot = SOCKST; slot < SOCKNUM; slot++)
        {
            lockers[slot] = new Lock();
            mMsgsWaits[slot] = [];
            mMsgsWrites[slot] = [];
        }
    }

    /// <summary>Closes the slot's connection and opens a new one; resolution errors reach the caller.</summary>
    [ScriptVisible]
    public void Connect(byte serverType, string host, int port, string? encryptType)
    {
        if (!IsSlot(serverType))
        {
            Log.Warning(string.Format("Connect:暂不支持第{0}链接", serverType));
            return;
        }
        Close(serverType);
        var client = new SocketClient(serverType, encryptType);
        sockectList[serverType] = client;
        client.ConnectServer(host, port);
    }

    [ScriptVisible]
    public void Disconnect(byte serverType) => Close(serverType);

    /// <summary>Ends the slot's connection from this side; queues nothing.</summary>
    public void Close(byte serverType)
    {
        if (!IsSlot(serverType))
        {
            Log.Warning(string.Format("Close:暂不支持第{0}链接", serverType));
            return;
        }
        if (sockectList[serverType] is not { } client)
            return;
        sockectList[serverType] = null;
        if (client.Close())
            LogManager.MustLog(string.Format("---前端主动关闭{0}服连接", serverType), (int)LogManager.LogType.log);
    }

    [ScriptVisible]
    public bool IsConnected(byte serverType)
    {
        CheckSlot(serverType);
        return sockectList[serverType]?.IsConnected() ?? false;
    }

    /// <summary>Sends a packet with a body of <paramref name="wDataSize"/> bytes; an empty slot ignores it.</summary>
    [ScriptVisible]
    public void SendData(byte serverType, ushort wMainCmdID, ushort wSubCmdID, byte[]? pData, ushort wDataSize)
    {
        CheckSlot(serverType);
        if (wDataSize > ushort.MaxValue - 8)
            throw new ArgumentOutOfRangeException(nameof(wDataSize), wDataSize, "the packet length would not fit its 16-bit field");
        sockectList[serverType]?.SendData(wMainCmdID, wSubCmdID, pData, (ushort)(wDataSize + 8));
    }

    /// <summary>Queues a message for a slot; callable from any thread.</summary>
    [ScriptVisible]
    public void AddMsg(int evtId, byte serverType, byte[]? data) => Add(new MsgStruct(evtId, serverType, data));

    /// <summary>Queues a message on the facade if one exists; otherwise the message is dropped.</summary>
    [ScriptVisible]
    public static void OnClose(int evtId, byte serverType, byte[]? data) => Current?.AddMsg(evtId, serverType, data);

    internal static void OnClose(int evtId, byte serverType, byte[]? data, SocketClient source) =>
        Current?.Add(new MsgStruct(evtId, serverType, data, source));

    internal static void Queue(int evtId, byte serverType, byte[]? data, SocketClient source) =>
        OnClose(evtId, serverType, data, source);

    /// <summary>Queues a packet a reader cut: ids read, body (none when empty) in an array the message owns.</summary>
    internal static void QueuePacket(byte serverType, ushort mainId, ushort subId, byte[]? body, SocketClient source) =>
        Current?.Add(new MsgStruct(serverType, mainId, subId, body, source));

    /// <summary>The client in a slot (diagnostics and tests).</summary>
    public SocketClient? ClientAt(int serverType) => serverType is >= 0 and < SOCKNUM ? sockectList[serverType] : null;

    private void Add(in MsgStruct msg)
    {
        CheckSlot(msg.serverType);
        if (msg.data is { Length: < 8 })
            throw new ArgumentException("a packet holds at least its 8-byte header", nameof(msg));
        var locker = lockers[msg.serverType]!;
        lock (locker)
            mMsgsWrites[msg.serverType]!.Add(msg);
        MessageQueued?.Invoke();
    }

    protected override void Update()
    {
        using var lane = GameHall.Engine.Diagnostics.FrameLanes.Enter(GameHall.Engine.Diagnostics.FrameLane.Network);
        for (var slot = SOCKST; slot < SOCKNUM; slot++)
            Pump(slot);
    }

    private void Pump(int slot)
    {
        List<MsgStruct>? batch = null;
        lock (lockers[slot]!)
        {
            var writes = mMsgsWrites[slot]!;
            if (writes.Count > 0)
            {
                mMsgsWrites[slot] = mMsgsWaits[slot];
                mMsgsWaits[slot] = writes;
                batch = writes;
            }
        }
        if (batch is null)
        {
            sockectList[slot]?.CheckWake();
            return;
        }
        try
        {
            for (var i = 0; i < batch.Count; i++)
                Deliver(slot, batch[i]);
        }
        finally
        {
            batch.Clear();
        }
    }

    private void Deliver(int slot, in MsgStruct msg)
    {
        if (msg.source is not null && !ReferenceEquals(msg.source, sockectList[slot]))
            return;
        ushort mainId = 0, subId = 0, length = 0;
        byte[]? body = null;
        if (msg.hasIds)
        {
            // A reader's packet: its body array is already its own, so it goes to the scripts as it is.
            (mainId, subId, body) = (msg.mainId, msg.subId, msg.body);
            length = (ushort)(body?.Length ?? 0);
        }
        else if (msg.data is { } data)
        {
            mainId = BinaryPrimitives.ReadUInt16LittleEndian(data.AsSpan(4));
            subId = BinaryPrimitives.ReadUInt16LittleEndian(data.AsSpan(6));
            length = (ushort)(data.Length - 8);
            if (length != 0)
                body = data.AsSpan(8).ToArray();
        }
        var args = _netMsgArgs;
        args[0] = BoxCache.Slot(slot);
        args[1] = BoxCache.Int(msg.evtId);
        args[2] = BoxCache.UInt16(mainId);
        args[3] = BoxCache.UInt16(subId);
        args[4] = body;
        args[5] = BoxCache.UInt16(length);
        try
        {
            EventManager.Inst.Send((int)EEvent.NetMsg, args);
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

    protected override void OnDestroy()
    {
        for (var slot = SOCKST; slot < SOCKNUM; slot++)
            Close((byte)slot);
        if (ReferenceEquals(_inst, this))
            _inst = null;
    }

    private static bool IsSlot(int serverType) => serverType is >= SOCKST and < SOCKNUM;

    private static void CheckSlot(int serverType)
    {
        if (!IsSlot(serverType))
            throw new ArgumentOutOfRangeException(nameof(serverType), serverType, $"game connections use slots {SOCKST} to {SOCKNUM - 1}");
    }
}
