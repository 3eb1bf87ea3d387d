/*
 * Gives scripts a growable byte array to append typed values to and read them back from, plus
 * helpers that reverse the byte order of integers. Writes reserve room at the end through Span and
 * reads consume bytes at the cursor through Take, so growth and bounds checks live in those two
 * methods. Writing moves only _length and reading only _position, so a buffer can be filled and
 * then read from its start without a rewind. The bytes carry no type marks: reads must repeat the
 * order, types and BigEndian setting of the writes.
 */
using System.Buffers.Binary;
using System.Text;
using GameHall.Engine;

namespace LuaFramework;

/// <summary>
/// Builds and reads message bodies for scripts. Numbers are little-endian (the game protocol's order) unless
/// <see cref="BigEndian"/> is set. Strings are UTF-8 after a 16-bit length; byte blocks after a 32-bit length.
/// Reading past the end raises an error instead of returning garbage.
/// </summary>
[ScriptVisible("LuaFramework.ByteBuffer")]
public sealed class ByteBuffer
{
    /// <summary>
    /// The array's size is only capacity; the content is its first _length bytes.
    /// </summary>
    private byte[] _data;
    private int _length;
    /// <summary>
    /// Stays within 0 to _length: the setter clamps it, Take checks before moving it and Clear
    /// resets both together.
    /// </summary>
    private int _position;

    [ScriptVisible]
    public ByteBuffer()
    {
        _data = new byte[64];
    }

    /// <summary>A buffer to read <paramref name="data"/> from (the bytes are copied).</summary>
    [ScriptVisible]
    public ByteBuffer(byte[] data)
    {
        _data = (byte[])data.Clone();
        // Reads start at 0 while writes append after the supplied bytes.
        _length = data.Length;
    }

    /// <summary>Big-endian numbers instead of little-endian.</summary>
    [ScriptVisible] public bool BigEndian { get; set; }

    [ScriptVisible] public int Length => _length;

    /// <summary>Where the next read happens.</summary>
    [ScriptVisible]
    public int Position
    {
        get => _position;
        // A position out of range is clamped, not refused: with 10 bytes held, -3 becomes 0 and 50
        // becomes 10.
        set => _position = Math.Clamp(value, 0, _length);
    }

    [ScriptVisible] public int Remaining => _length - _position;

    /// <summary>
    /// In C#'s default unchecked context the cast keeps the low 8 bits, so 256 is stored as 0 and
    /// -1 as 255.
    /// </summary>
    [ScriptVisible] public void WriteByte(int v) => Span(1)[0] = (byte)v;

    [ScriptVisible] public void WriteBool(bool v) => Span(1)[0] = v ? (byte)1 : (byte)0;

    [ScriptVisible]
    public void WriteShort(int v)
    {
        // Only the low 16 bits are stored: 40000 goes out as the bits of -25536, which ReadUShort
        // gives back as 40000.
        if (BigEndian) BinaryPrimitives.WriteInt16BigEndian(Span(2), (short)v); else BinaryPrimitives.WriteInt16LittleEndian(Span(2), (short)v);
    }

    [ScriptVisible]
    public void WriteUShort(int v)
    {
        if (BigEndian) BinaryPrimitives.WriteUInt16BigEndian(Span(2), (ushort)v); else BinaryPrimitives.WriteUInt16LittleEndian(Span(2), (ushort)v);
    }

    [ScriptVisible]
    public void WriteInt(int v)
    {
        if (BigEndian) BinaryPrimitives.WriteInt32BigEndian(Span(4), v); else BinaryPrimitives.WriteInt32LittleEndian(Span(4), v);
    }

    [ScriptVisible]
    public void WriteUInt(uint v)
    {
        if (BigEndian) BinaryPrimitives.WriteUInt32BigEndian(Span(4), v); else BinaryPrimitives.WriteUInt32LittleEndian(Span(4), v);
    }

    /// <summary>A 64-bit integer; scripts may pass a number or a decimal string (optionally led by "#").</summary>
    [ScriptVisible]
    public void WriteLong(long v)
    {
        if (BigEndian) BinaryPrimitives.WriteInt64BigEndian(Span(8), v); else BinaryPrimitives.WriteInt64LittleEndian(Span(8), v);
    }

    [ScriptVisible]
    public void WriteFloat(float v)
    {
        if (BigEndian) BinaryPrimitives.WriteSingleBigEndian(Span(4), v); else BinaryPrimitives.WriteSingleLittleEndian(Span(4), v);
    }

    [ScriptVisible]
    public void WriteDouble(double v)
    {
        if (BigEndian) BinaryPrimitives.WriteDoubleBigEndian(Span(8), v); else BinaryPrimitives.WriteDoubleLittleEndian(Span(8), v);
    }

    [ScriptVisible]
    public void WriteString(string? v)
    {
        var bytes = Encoding.UTF8.GetBytes(v ?? "");
        // The limit counts encoded bytes, not characters: 30000 characters of three bytes each
        // need 90000 and are refused. Checking before the first write leaves the buffer unchanged
        // on failure.
        if (bytes.Length > ushort.MaxValue)
        {
            throw new ArgumentException("string longer than 65535 bytes");
        }
        // The prefix follows BigEndian too. In little-endian order "hi" becomes 02 00 68 69.
        WriteUShort(bytes.Length);
        bytes.CopyTo(Span(bytes.Length));
    }

    [ScriptVisible]
    public void WriteBytes(byte[] v)
    {
        // The prefix is a signed 32-bit count, so a block of 3 bytes takes 7. A null array fails
        // here on v.Length, before anything is written.
        WriteInt(v.Length);
        v.CopyTo(Span(v.Length));
    }

    /// <summary>Raw bytes, no length.</summary>
    [ScriptVisible] public void WriteBuffer(byte[] v) => v.CopyTo(Span(v.Length));

    /// <summary>
    /// The byte widens without a sign, so the result is 0 to 255 and a written -1 comes back as
    /// 255.
    /// </summary>
    [ScriptVisible] public int ReadByte() => Take(1)[0];

    [ScriptVisible] public bool ReadBool() => Take(1)[0] != 0;

    [ScriptVisible] public int ReadShort() => BigEndian ? BinaryPrimitives.ReadInt16BigEndian(Take(2)) : BinaryPrimitives.ReadInt16LittleEndian(Take(2));

    [ScriptVisible] public int ReadUShort() => BigEndian ? BinaryPrimitives.ReadUInt16BigEndian(Take(2)) : BinaryPrimitives.ReadUInt16LittleEndian(Take(2));

    [ScriptVisible] public int ReadInt() => BigEndian ? BinaryPrimitives.ReadInt32BigEndian(Take(4)) : BinaryPrimitives.ReadInt32LittleEndian(Take(4));

    [ScriptVisible] public uint ReadUInt() => BigEndian ? BinaryPrimitives.ReadUInt32BigEndian(Take(4)) : BinaryPrimitives.ReadUInt32LittleEndian(Take(4));

    [ScriptVisible] public long ReadLong() => BigEndian ? BinaryPrimitives.ReadInt64BigEndian(Take(8)) : BinaryPrimitives.ReadInt64LittleEndian(Take(8));

    /// <summary>A 64-bit integer as decimal text, exact beyond 2^53.</summary>
    [ScriptVisible] public string ReadLongString() => ReadLong().ToString(System.Globalization.CultureInfo.InvariantCulture);

    [ScriptVisible] public float ReadFloat() => BigEndian ? BinaryPrimitives.ReadSingleBigEndian(Take(4)) : BinaryPrimitives.ReadSingleLittleEndian(Take(4));

    [ScriptVisible] public double ReadDouble() => BigEndian ? BinaryPrimitives.ReadDoubleBigEndian(Take(8)) : BinaryPrimitives.ReadDoubleLittleEndian(Take(8));

    /// <summary>
    /// The inner ReadUShort runs first and moves the cursor past the prefix; Take then consumes
    /// that many bytes. If the text is cut short, the error leaves the cursor after the prefix.
    /// Malformed UTF-8 decodes to replacement characters and does not throw.
    /// </summary>
    [ScriptVisible] public string ReadString() => Encoding.UTF8.GetString(Take(ReadUShort()));

    [ScriptVisible]
    public byte[] ReadBytes()
    {
        var n = ReadInt();
        // Take refuses negative counts as well; testing here lets the message name the block
        // length as the cause.
        if (n < 0)
        {
            throw new InvalidOperationException($"negative block length {n}");
        }
        // The copy detaches the result from the buffer, so later writes cannot change it.
        return Take(n).ToArray();
    }

    /// <summary>The next <paramref name="count"/> raw bytes.</summary>
    [ScriptVisible] public byte[] ReadBuffer(int count) => Take(count).ToArray();

    /// <summary>Everything written so far.</summary>
    [ScriptVisible] public byte[] ToBytes() => _data.AsSpan(0, _length).ToArray();

    [ScriptVisible]
    public void Clear()
    {
        // Only the counters are reset. The array is kept for reuse, and BigEndian keeps its
        // setting.
        _length = 0;
        _position = 0;
    }

    /// <summary>
    /// Nothing is released for good: the buffer can be written again after closing.
    /// </summary>
    [ScriptVisible] public void Close() => Clear();

    /// <summary>
    /// Reserves count bytes at the end and returns them for the caller to fill. Fill the span
    /// before the next reservation, since growth moves the content to a new array and the old span
    /// would then point at the abandoned one.
    /// </summary>
    private Span<byte> Span(int count)
    {
        if (_length + count > _data.Length)
        {
            // Doubling keeps repeated small writes cheap, and the maximum covers a request that
            // doubling cannot hold: with capacity 64, 60 bytes used and 100 wanted, the new size
            // is max(128, 160) = 160. It also lets a buffer made from an empty array grow, where
            // doubling gives 0.
            Array.Resize(ref _data, Math.Max(_data.Length * 2, _length + count));
        }
        var span = _data.AsSpan(_length, count);
        _length += count;
        return span;
    }

    /// <summary>
    /// Returns a view into the array, not a copy, and advances the cursor. Callers decode or copy
    /// it at once.
    /// </summary>
    private ReadOnlySpan<byte> Take(int count)
    {
        // A refused read throws before the cursor moves. A count of zero is accepted, even at the
        // end.
        if (count < 0 || _position + count > _length)
        {
            throw new InvalidOperationException($"read of {count} bytes at {_position} passes the end ({_length} bytes)");
        }
        var span = _data.AsSpan(_position, count);
        _position += count;
        return span;
    }
}

/// <summary>Byte-order conversion for scripts: swaps between this machine's order and the network's.</summary>
[ScriptVisible("LuaFramework.Converter")]
public static class Converter
{
    [ScriptVisible] public static bool IsLittleEndian => BitConverter.IsLittleEndian;

    /// <summary>A 32-bit value in big-endian (network) order, as read back by a little-endian reader.</summary>
    [ScriptVisible] public static int GetBigEndian(int value) => BitConverter.IsLittleEndian ? BinaryPrimitives.ReverseEndianness(value) : value;

    [ScriptVisible] public static int GetLittleEndian(int value) => BitConverter.IsLittleEndian ? value : BinaryPrimitives.ReverseEndianness(value);

    /// <summary>
    /// The cast drops the upper 16 bits, and the swapped result is sign-extended: 0x1234 gives
    /// 0x3412, but 0x0080 gives 0x8000, which is -32768.
    /// </summary>
    [ScriptVisible] public static int SwapInt16(int value) => BinaryPrimitives.ReverseEndianness((short)value);

    /// <summary>
    /// Same swap without the sign: 0x0080 gives 32768.
    /// </summary>
    [ScriptVisible] public static int SwapUInt16(int value) => BinaryPrimitives.ReverseEndianness((ushort)value);

    /// <summary>
    /// Swaps on every machine, unlike GetBigEndian and GetLittleEndian: 0x11223344 becomes
    /// 0x44332211.
    /// </summary>
    [ScriptVisible] public static int SwapInt32(int value) => BinaryPrimitives.ReverseEndianness(value);

    [ScriptVisible] public static long SwapInt64(long value) => BinaryPrimitives.ReverseEndianness(value);
}
