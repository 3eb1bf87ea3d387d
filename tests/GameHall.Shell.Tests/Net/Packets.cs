using System.Buffers.Binary;
using GameHall.Shell.Net;
using LuaFramework;

namespace GameHall.Shell.Tests.Net;

/// <summary>Builds game packets as a server would send them.</summary>
public static class Packets
{
    public static byte[] Body(int length, int seed = 0)
    {
        var body = new byte[length];
        for (var i = 0; i < length; i++)
            body[i] = (byte)(i * 7 + seed);
        return body;
    }

    /// <summary>An enciphered packet of <paramref name="size"/> bytes in all.</summary>
    public static byte[] Make(EncryptBase codec, ushort main, ushort sub, int size, int seed = 0) =>
        SocketClient.BuildPacket(codec, main, sub, Body(size - 8, seed), (ushort)size);

    /// <summary>A header announcing <paramref name="size"/> bytes, with any kind byte; the rest zeroed.</summary>
    public static byte[] Header(int size, byte kind = 1)
    {
        var head = new byte[8];
        head[0] = kind;
        head[1] = 1;
        BinaryPrimitives.WriteUInt16LittleEndian(head.AsSpan(2), (ushort)size);
        head[4] = 1;
        return head;
    }
}
