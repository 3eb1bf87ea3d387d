namespace LuaFramework;

/// <summary>Kinds of the messages a game connection hands to the connection facade.</summary>
public static class Protocal
{
    /// <summary>A complete, decoded packet arrived; the message holds it, header included.</summary>
    public const int Msg = 100;

    /// <summary>The connection is established.</summary>
    public const int Connect = 101;

    /// <summary>The connection ended because the received data could not be handled.</summary>
    public const int Exception = 102;

    /// <summary>The connection ended: the peer closed it or the network failed.</summary>
    public const int Disconnect = 103;
}
