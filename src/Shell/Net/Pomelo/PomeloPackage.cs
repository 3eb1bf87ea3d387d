using System.Buffers.Binary;

namespace GameHall.Shell.Net.Pomelo;

/// <summary>
/// The package layer of the Pomelo wire protocol over TCP: a type byte and a 3-byte big-endian body length
/// before every body.
/// </summary>
public static class PomeloPackage
{
    public const byte Handshake = 1;
    public const byte HandshakeAck = 2;
    public const byte Heartbeat = 3;
    public const byte Data = 4;
    public const byte Kick = 5;

    public const int HeaderSize = 4;

    /// <summary>The largest body the 3-byte length can carry.</summary>
    public const int MaxWireBody = 0xFFFFFF;

    /// <summary>The default cap on a received body (1 MiB): a larger announced length ends the connection.</summary>
    public const int DefaultMaxBody = 1 << 20;

    public static bool IsKnownType(byte type) => type is >= Handshake and <= Kick;

    public static void WriteHeader(Span<byte> destination, byte type, int bodyLength)
    {
        if ((uint)bodyLength > MaxWireBody)
            throw new ArgumentOutOfRangeException(nameof(bodyLength), bodyLength, "a package body is at most 16 MiB - 1");
        destination[0] = type;
        destination[1] = (byte)(bodyLength >> 16);
        destination[2] = (byte)(bodyLength >> 8);
        destination[3] = (byte)bodyLength;
    }

    /// <summary>The body length announced by a header.</summary>
    public static int ReadLength(ReadOnlySpan<byte> header) =>
        (header[1] << 16) | BinaryPrimitives.ReadUInt16BigEndian(header[2..]);
}
