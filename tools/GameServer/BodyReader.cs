/*
 * Reads fields from the front of the caller's span without copying it. Each read goes through
 * Take, which moves _rest forward, so fields must be read in the order they were written.
 */
using System.Buffers.Binary;
using System.Text;

namespace GameHall.GameServer;

/// <summary>Reads a message body written by <see cref="BodyWriter"/> or by a script; short data throws <see cref="InvalidDataException"/>.</summary>
public ref struct BodyReader(ReadOnlySpan<byte> body)
{
    private ReadOnlySpan<byte> _rest = body;

    public readonly int Remaining => _rest.Length;

    public byte U8() => Take(1)[0];

    public ushort U16() => BinaryPrimitives.ReadUInt16LittleEndian(Take(2));

    public uint U32() => BinaryPrimitives.ReadUInt32LittleEndian(Take(4));

    public int I32() => BinaryPrimitives.ReadInt32LittleEndian(Take(4));

    public string Str()
    {
        // The prefix counts UTF-8 bytes, not characters.
        var length = U16();
        return Encoding.UTF8.GetString(Take(length));
    }

    private ReadOnlySpan<byte> Take(int count)
    {
        // The check comes before _rest moves, so a failed read consumes nothing.
        if (_rest.Length < count)
            throw new InvalidDataException($"the body ends {count - _rest.Length} bytes early");
        var taken = _rest[..count];
        _rest = _rest[count..];
        return taken;
    }
}
