using GameHall.Shell.Core.Keys;

namespace Clent_Cmd;

/// <summary>
/// Protocol constants and the byte-substitution tables of the game packet cipher. Both come from the keys
/// file, so a server and its clients can be given a table pair of their own without a rebuild.
/// </summary>
/// <remarks>The tables are filled on first use and never written afterwards, so any thread may read them.</remarks>
public static class ClientSystemInfo
{
    private const string Prefix = "ClientSystemInfo.";

    /// <summary>Header length of a game packet.</summary>
    public static readonly byte SOCKET_TCP_HEADSIZE;

    /// <summary>Data kind written by the byte-map codec.</summary>
    public static readonly byte DK_MAPPED;

    /// <summary>Main command id of packets that are never delivered to scripts.</summary>
    public static readonly ushort MDM_KN_COMMAND;

    /// <summary>Declared protocol limit; the client does not enforce it.</summary>
    public static readonly int SOCKET_TCP_BUFFER;

    /// <summary>Declared protocol limit; the client does not enforce it.</summary>
    public static readonly int SOCKET_TCP_PACKET;

    /// <summary>Byte substitution for sending: a permutation of 0..255.</summary>
    public static readonly byte[] g_SendByteMap;

    /// <summary>Byte substitution for receiving: the inverse of <see cref="g_SendByteMap"/>.</summary>
    public static readonly byte[] g_RecvByteMap;

    static ClientSystemInfo()
    {
        var keys = ShellKeys.Current;
        SOCKET_TCP_HEADSIZE = checked((byte)keys.Int(Prefix + nameof(SOCKET_TCP_HEADSIZE)));
        DK_MAPPED = checked((byte)keys.Int(Prefix + nameof(DK_MAPPED)));
        MDM_KN_COMMAND = checked((ushort)keys.Int(Prefix + nameof(MDM_KN_COMMAND)));
        SOCKET_TCP_BUFFER = keys.Int(Prefix + nameof(SOCKET_TCP_BUFFER));
        SOCKET_TCP_PACKET = keys.Int(Prefix + nameof(SOCKET_TCP_PACKET));
        g_SendByteMap = keys.Bytes(Prefix + nameof(g_SendByteMap));
        g_RecvByteMap = keys.Bytes(Prefix + nameof(g_RecvByteMap));
        CheckTables(g_SendByteMap, g_RecvByteMap, keys.Source);
    }

    /// <summary>Throws unless <paramref name="send"/> is a permutation of 0..255 and <paramref name="recv"/> its inverse.</summary>
    public static void CheckTables(byte[] send, byte[] recv, string source)
    {
        if (send.Length != 256 || recv.Length != 256)
            throw new InvalidDataException($"{source}: the byte maps must hold 256 entries each");
        for (var b = 0; b < 256; b++)
        {
            if (recv[send[b]] != b)
                throw new InvalidDataException($"{source}: the receive byte map is not the inverse of the send byte map at {b}");
        }
    }
}
