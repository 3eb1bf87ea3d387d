/*
 * Checks PatchCodec by creating a delta between two byte arrays and applying it again, and
 * PackKeyStream by scrambling a buffer whole and in chunks. Fixed seeds make the inputs
 * repeatable. Random bytes do not compress, so a small delta proves that the old file was referred
 * to.
 */
using GameHall.Shell.Core.Keys;
using GameHall.Shell.Update;
using GameHall.Shell.Update.Delta;

namespace GameHall.Shell.Tests.Update.Delta;

public sealed class PatchCodecTests
{
    private static byte[] Random(int n, int seed)
    {
        var data = new byte[n];
        new Random(seed).NextBytes(data);
        return data;
    }

    /// <summary>
    /// Gathers the chunks that Apply hands out. The length is the size the result is expected to
    /// have, and a wrong one is itself a reason to fail.
    /// </summary>
    private static byte[] ApplyAll(byte[] source, byte[] delta, long length)
    {
        using var result = new MemoryStream();
        PatchCodec.Apply(source, new MemoryStream(delta), length, chunk => result.Write(chunk));
        return result.ToArray();
    }

    [Theory]
    [InlineData(0, 1000)]
    [InlineData(1000, 0)]
    [InlineData(300_000, 300_000)]
    [InlineData(3_000_000, 3_100_000)]
    public void Apply_DeltaOfChangedBytes_GivesTheNewFile(int baseLength, int newLength)
    {
        var old = Random(baseLength, 1);
        var now = new byte[newLength];
        // The new file keeps most of the old one, moved, with a new run in the middle.
        old.AsSpan(0, Math.Min(baseLength, newLength)).CopyTo(now);
        if (newLength > 2000)
            Random(1000, 2).CopyTo(now, newLength / 2);
        var delta = PatchCodec.Create(old, now);
        Assert.Equal(now, ApplyAll(old, delta, newLength));
        // For 300,000 bytes the limit is 15,000, ample for the 1,000 new ones. The cases with an
        // empty side have no old data worth referring to, so only their contents are checked.
        if (baseLength > 100_000 && newLength > 100_000)
            Assert.True(delta.Length < newLength / 20, $"delta of {delta.Length} bytes for {newLength}");
    }

    [Fact]
    public void Apply_LargeFileWithScatteredChanges_FindsMatchesAcrossTheWholeBase()
    {
        // Random bytes do not compress: only references into the 40 MB old file make the delta small.
        var old = Random(40 << 20, 3);
        var now = (byte[])old.Clone();
        // Ten runs of 500 bytes, one every 4 MB, make 5,000 new bytes in all, against a limit of
        // 65,536 for the delta.
        for (var at = 1000; at < now.Length; at += 4 << 20)
            Random(500, at).CopyTo(now, at);
        var delta = PatchCodec.Create(old, now);
        Assert.True(delta.Length < 64 << 10, $"delta of {delta.Length} bytes");
        Assert.Equal(now, ApplyAll(old, delta, now.Length));
    }

    [Fact]
    public void Apply_BadDeltas_ThrowInvalidData()
    {
        var old = Random(200_000, 4);
        var now = (byte[])old.Clone();
        Random(5000, 5).CopyTo(now, 100_000);
        var delta = PatchCodec.Create(old, now);
        var cut = delta[..(delta.Length / 2)];
        var longer = delta.Concat(new byte[] { 1, 2, 3 }).ToArray();
        var flipped = (byte[])delta.Clone();
        flipped[delta.Length / 2] ^= 0x5A;
        // In order: cut in half, three bytes appended, expected length one too small and one too
        // large, bytes that are no delta, and nothing at all.
        var cases = new (byte[] Source, byte[] Delta, long Length)[]
        {
            (old, cut, now.Length),
            (old, longer, now.Length),
            (old, delta, now.Length - 1),
            (old, delta, now.Length + 1),
            (old, [1, 2, 3, 4, 5, 6, 7, 8], now.Length),
            (old, [], now.Length),
        };
        foreach (var (source, bad, length) in cases)
            Assert.Throws<InvalidDataException>(() => ApplyAll(source, bad, length));
        // A flipped byte either fails to decode or gives other bytes, which the file's digest then refuses.
        try
        {
            Assert.NotEqual(now, ApplyAll(old, flipped, now.Length));
        }
        catch (InvalidDataException)
        {
        }
    }

    [Fact]
    public void ApplyAt_ChunksOfABuffer_ScrambleAsTheWholeBufferDoes()
    {
        var key = ShellKeys.Defaults.Bytes(ResUtil.WorkingKeyName);
        var f = ShellKeys.Defaults.Ints(ResUtil.WorkingFactorsName);
        var data = Random(1_000_003, 6);
        var whole = new byte[data.Length];
        PackKeyStream.Apply(data, whole, key, f[0], f[1], f[2], f[3]);
        var chunked = (byte[])data.Clone();
        var at = 0;
        // Each smaller size stops once past the middle, and the next goes on from there. Size 1
        // covers 500,002 bytes, the sizes from 7 to 65,536 add one chunk each and reach 583,207,
        // and 131,072 finishes with a short chunk of 23,580. Chunks thus start at uneven offsets,
        // and each is scrambled in place.
        foreach (var size in (int[])[1, 7, 255, 256, 17_151, 65_536, 131_072])
        {
            while (at < chunked.Length)
            {
                var n = Math.Min(size, chunked.Length - at);
                PackKeyStream.ApplyAt(chunked.AsSpan(at, n), chunked.AsSpan(at, n), at, chunked.Length, key, f[0], f[1], f[2], f[3]);
                at += n;
                if (at > chunked.Length / 2 && size < 131_072)
                    break;
            }
        }
        Assert.Equal(whole, chunked);
    }
}
