namespace GameHall.Shell.Net;

/// <summary>One queued message of a game connection slot.</summary>
public readonly struct MsgStruct(int evtId, byte serverType, byte[]? data, SocketClient? source = null)
{
    /// <summary>One of the kinds of <see cref="LuaFramework.Protocal"/> (100-103).</summary>
    public readonly int evtId = evtId;

    public readonly byte serverType = serverType;

    /// <summary>For kind 100 the decoded packet, header included; otherwise null.</summary>
    public readonly byte[]? data = data;

    /// <summary>The client that queued it; null for messages that scripts queue themselves.</summary>
    internal readonly SocketClient? source = source;
}
