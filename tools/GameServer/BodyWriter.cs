using System.Buffers.Binary;
using System.Text;

namespace GameHall.GameServer;

/// <summary>Builds a message body: little-endian integers and UTF-8 strings led by a 16-bit length.</summary>
public sealed class BodyWriter
{
    private readonly MemoryStream _stream = new();

    public BodyWriter U8(byte value)
    {
        _stream.WriteByte(value);
        return this;
    }

    public BodyWriter U16(ushort value)
    {
        Span<byte> b = stackalloc byte[2];
        BinaryPrimitives.WriteUInt16LittleEndian(b, value);
        _stream.Write(b);
        return this;
    }

    public BodyWriter U32(uint value)
    {
        Span<byte> b = stackalloc byte[4];
        BinaryPrimitives.WriteUInt32LittleEndian(b, value);
        _stream.Write(b);
        return this;
    }

    /// <summary>A signed integer is the same four little-endian bytes as its two's-complement bit pattern.</summary>
    public BodyWriter I32(int value) => U32(unchecked((uint)value));

    public BodyWriter Str(string value)
    {
        var bytes = Encoding.UTF8.GetBytes(value);
        if (bytes.Length > ushort.MaxValue)
            throw new ArgumentException("a string of the protocol holds at most 65535 bytes", nameof(value));
        U16((ushort)bytes.Length);
        _stream.Write(bytes);
        return this;
    }

    public byte[] ToArray() => _stream.ToArray();
}
