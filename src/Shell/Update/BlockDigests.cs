using System.Security.Cryptography;

namespace GameHall.Shell.Update;

/// <summary>
/// The digests of a large file's 512000-byte blocks, carried in field 3 of its manifest line as "blocks:"
/// followed by the base64 of the blocks' MD5s (16 bytes each, in file order; the last block may be short).
/// A 200 MB file's line grows by about 8.6 KB. Clients that do not know the field ignore it.
/// </summary>
public sealed class BlockDigests
{
    public const long BlockSize = 512000;
    public const string Prefix = "blocks:";
    private const int DigestSize = 16;

    private readonly byte[] _digests;

    private BlockDigests(long size, byte[] digests)
    {
        Size = size;
        _digests = digests;
    }

    /// <summary>The file's size, as its manifest line gives it.</summary>
    public long Size { get; }

    public int Count => _digests.Length / DigestSize;

    public static int CountFor(long size) => (int)((size + BlockSize - 1) / BlockSize);

    /// <summary>The block digests of a manifest entry, or none when it has none (or none that fit its size).</summary>
    public static BlockDigests? Of(string[] item, long size)
    {
        if (item.Length < 4 || size <= BlockSize)
            return null;
        var field = item[3].Trim();
        if (!field.StartsWith(Prefix, StringComparison.Ordinal))
            return null;
        var bytes = new byte[CountFor(size) * DigestSize];
        return Convert.TryFromBase64String(field[Prefix.Length..], bytes, out var n) && n == bytes.Length
            ? new BlockDigests(size, bytes)
            : null;
    }

    /// <summary>Field 3 for a file's bytes read from <paramref name="file"/>.</summary>
    public static string Format(Stream file)
    {
        ArgumentNullException.ThrowIfNull(file);
        var buffer = new byte[BlockSize];
        using var all = new MemoryStream();
        int read;
        while ((read = file.ReadAtLeast(buffer, buffer.Length, throwOnEndOfStream: false)) > 0)
            all.Write(MD5.HashData(buffer.AsSpan(0, read)));
        return Prefix + Convert.ToBase64String(all.ToArray());
    }

    /// <summary>The length of the block starting at <paramref name="first"/> (a block boundary).</summary>
    public long LengthAt(long first) => Math.Min(BlockSize, Size - first);

    /// <summary>True when <paramref name="digest"/> is the digest of the block at byte <paramref name="first"/>.</summary>
    public bool Matches(long first, ReadOnlySpan<byte> digest)
    {
        if (first < 0 || first % BlockSize != 0 || first >= Size)
            return false;
        var index = (int)(first / BlockSize);
        return digest.SequenceEqual(_digests.AsSpan(index * DigestSize, DigestSize));
    }
}
