using GameHall.Shell.Core.Keys;

namespace Clent_Cmd;

/// <summary>
/// Protocol constants and the byte-substitution tables of the game packet cipher. The tables come from the
/// keys file, so a server and its clients can be given a table pair of their own without a rebuild; the
/// constants are fixed, because the packet code lays out the header at fixed offsets.
/// </summary>
/// <remarks>The tables are filled on first use and never written afterwards, so any thread may read them.</remarks>
public static class ClientSystemInfo
{
    private const string Prefix = "ClientSystemInfo.";

    /// <summary>Header length of a game packet.</summary>
    public const byte SOCKET_TCP_HEADSIZE = 8;

    /// <summary>Data kind written by the byte-map codec.</summary>
    public const byte DK_MAPPED = 1;

    /// <summary>Main command id of packets that are never delivered to scripts.</summary>
    public const ushort MDM_KN_COMMAND = 0;

    /// <summary>Declared protocol limit; the client does not enforce it.</summary>
    public const int SOCKET_TCP_BUFFER = 16384;

    /// <summary>Declared protocol limit; the client does not enforce it.</summary>
    public const int SOCKET_TCP_PACKET = SOCKET_TCP_BUFFER - SOCKET_TCP_HEADSIZE - 6;

    /// <summary>Byte substitution for sending: a permutation of 0..255.</summary>
    public static readonly byte[] g_SendByteMap;

    /// <summary>Byte substitution for receiving: the inverse of <see cref="g_SendByteMap"/>.</summary>
    public static readonly byte[] g_RecvByteMap;

    static ClientSystemInfo()
    {
        var keys = ShellKeys.Current;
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
