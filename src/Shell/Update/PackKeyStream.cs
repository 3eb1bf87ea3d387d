using System.Buffers;
using System.Runtime.CompilerServices;
using System.Runtime.InteropServices;
using System.Runtime.Intrinsics;

namespace GameHall.Shell.Update;

/// <summary>
/// The XOR key stream that scrambles pack files. Byte i of an n-byte buffer is combined with
/// (A + key[p] + i) mod 256, where A and the first key position come from n and four factors, and p then
/// cycles through the key. The same call scrambles and unscrambles.
/// </summary>
/// <remarks>
/// The stream repeats every lcm(key length, 256) bytes, so one period is worked out once per call and
/// then XORed over the buffer with wide vector operations; a 64 MB pack costs about as much as a copy.
/// </remarks>
public static class PackKeyStream
{
    /// <summary>Periods up to this size are built on the stack.</summary>
    private const int StackLimit = 32 * 1024;

    /// <summary>Writes <paramref name="source"/> XOR the stream into <paramref name="destination"/> (may be the same memory).</summary>
    public static void Apply(ReadOnlySpan<byte> source, Span<byte> destination, ReadOnlySpan<byte> key,
        int factor1, int factor2, int factor3, int factor4) =>
        ApplyAt(source, destination, 0, source.Length, key, factor1, factor2, factor3, factor4);

    /// <summary>
    /// As <see cref="Apply"/> for the <paramref name="source"/> bytes found at <paramref name="offset"/> of a buffer of
    /// <paramref name="totalLength"/> bytes, so a file is scrambled chunk by chunk as it is written.
    /// </summary>
    public static void ApplyAt(ReadOnlySpan<byte> source, Span<byte> destination, int offset, int totalLength, ReadOnlySpan<byte> key,
        int factor1, int factor2, int factor3, int factor4)
    {
        var count = source.Length;
        if (count == 0)
            return;
        if (destination.Length < count)
            throw new ArgumentException("the destination is shorter than the source", nameof(destination));
        if (offset < 0 || (long)offset + count > totalLength)
            throw new ArgumentOutOfRangeException(nameof(offset), "the chunk lies outside the buffer");
        var n = totalLength;
        if (key.Length < 2)
            throw new ArgumentException("the key needs at least 2 bytes", nameof(key));
        if (factor1 <= 0 || factor2 <= 0 || factor3 <= 0 || factor4 <= 0)
            throw new ArgumentOutOfRangeException(nameof(factor1), "factors must be positive");

        var a = (n % factor4) + (n / factor3);
        var last = key.Length - 1;
        var p = ((n % factor2) + (n / factor1)) % last;
        var start = p + 1 > last ? 0 : p + 1;

        // Byte i of the buffer takes key[(start + i) mod K] and adds i: a chunk starts its stream there.
        start = (int)((start + (long)offset) % key.Length);
        a += offset;
        var period = Period(key.Length);
        var blockLength = Math.Min(count, period);
        byte[]? rented = null;
        var block = blockLength <= StackLimit
            ? stackalloc byte[blockLength]
            : (rented = ArrayPool<byte>.Shared.Rent(blockLength)).AsSpan(0, blockLength);
        try
        {
            FillStream(block, key, start, a);
            for (var at = 0; at < count; at += blockLength)
            {
                var length = Math.Min(blockLength, count - at);
                Xor(source.Slice(at, length), block[..length], destination.Slice(at, length));
            }
        }
        finally
        {
            if (rented is not null)
                ArrayPool<byte>.Shared.Return(rented);
        }
    }

    /// <summary>lcm(key length, 256): after that many bytes both the key position and i mod 256 repeat.</summary>
    internal static int Period(int keyLength)
    {
        var k = keyLength;
        var twos = 1;
        while ((k & 1) == 0 && twos < 256)
        {
            k >>= 1;
            twos <<= 1;
        }
        // keyLength = k * twos with k odd (or twos already 256): lcm = keyLength * 256 / twos.
        return checked(keyLength / twos * 256);
    }

    private static void FillStream(Span<byte> block, ReadOnlySpan<byte> key, int start, int a)
    {
        var k = start;
        for (var i = 0; i < block.Length; i++)
        {
            // Only the low byte matters, so 32-bit wrap-around of the sum changes nothing.
            block[i] = (byte)(a + key[k] + i);
            if (++k == key.Length)
                k = 0;
        }
    }

    private static void Xor(ReadOnlySpan<byte> source, ReadOnlySpan<byte> stream, Span<byte> destination)
    {
        ref var src = ref MemoryMarshal.GetReference(source);
        ref var key = ref MemoryMarshal.GetReference(stream);
        ref var dst = ref MemoryMarshal.GetReference(destination);
        nuint length = (nuint)source.Length;
        nuint i = 0;
        if (Vector256.IsHardwareAccelerated && length >= (nuint)Vector256<byte>.Count)
        {
            var width = (nuint)Vector256<byte>.Count;
            for (; i + 4 * width <= length; i += 4 * width)
            {
                var v0 = Vector256.LoadUnsafe(ref src, i) ^ Vector256.LoadUnsafe(ref key, i);
                var v1 = Vector256.LoadUnsafe(ref src, i + width) ^ Vector256.LoadUnsafe(ref key, i + width);
                var v2 = Vector256.LoadUnsafe(ref src, i + 2 * width) ^ Vector256.LoadUnsafe(ref key, i + 2 * width);
                var v3 = Vector256.LoadUnsafe(ref src, i + 3 * width) ^ Vector256.LoadUnsafe(ref key, i + 3 * width);
                v0.StoreUnsafe(ref dst, i);
                v1.StoreUnsafe(ref dst, i + width);
                v2.StoreUnsafe(ref dst, i + 2 * width);
                v3.StoreUnsafe(ref dst, i + 3 * width);
            }
            for (; i + width <= length; i += width)
                (Vector256.LoadUnsafe(ref src, i) ^ Vector256.LoadUnsafe(ref key, i)).StoreUnsafe(ref dst, i);
        }
        else if (Vector128.IsHardwareAccelerated)
        {
            var width = (nuint)Vector128<byte>.Count;
            for (; i + width <= length; i += width)
                (Vector128.LoadUnsafe(ref src, i) ^ Vector128.LoadUnsafe(ref key, i)).StoreUnsafe(ref dst, i);
        }
        for (; i < length; i++)
            Unsafe.Add(ref dst, i) = (byte)(Unsafe.Add(ref src, i) ^ Unsafe.Add(ref key, i));
    }
}
