namespace GameHall.Shell.Net;

/// <summary>One queued message of a game connection slot.</summary>
public readonly struct MsgStruct
{
    /// <summary>A message as scripts queue it: for kind 100 <paramref name="data"/> is the packet, header included.</summary>
    public MsgStruct(int evtId, byte serverType, byte[]? data, SocketClient? source = null)
    {
        this.evtId = evtId;
        this.serverType = serverType;
        this.data = data;
        this.source = source;
    }

    /// <summary>A packet cut by a socket reader: its ids, and its body in an array of its own (none when empty).</summary>
    internal MsgStruct(byte serverType, ushort mainId, ushort subId, byte[]? body, SocketClient source)
    {
        evtId = LuaFramework.Protocal.Msg;
        this.serverType = serverType;
        this.source = source;
        this.mainId = mainId;
        this.subId = subId;
        this.body = body;
        hasIds = true;
    }

    /// <summary>One of the kinds of <see cref="LuaFramework.Protocal"/> (100-103).</summary>
    public readonly int evtId;

    public readonly byte serverType;

    /// <summary>For kind 100 queued by scripts the packet, header included; otherwise null.</summary>
    public readonly byte[]? data;

    /// <summary>The client that queued it; null for messages that scripts queue themselves.</summary>
    internal readonly SocketClient? source;

    /// <summary>Set for packets from a reader, whose header is already read into <see cref="mainId"/> and <see cref="subId"/>.</summary>
    internal readonly bool hasIds;

    internal readonly ushort mainId;

    internal readonly ushort subId;

    /// <summary>The body of a reader's packet, handed to scripts as it is.</summary>
    internal readonly byte[]? body;
}
