using System.Globalization;
using System.Security.Cryptography;

namespace GameHall.Shell.Update;

/// <summary>
/// Checks each range of a large file against its block digest as it arrives, so a damaged range is asked
/// again alone, and tells how much of a temporary file left by an earlier run (or a killed process) is
/// verified, so the transfer resumes there. Ranges are asked block by block when digests are known.
/// </summary>
public sealed class RangeVerifier(BlockDigests blocks) : IDisposable
{
    private IncrementalHash? _hash;

    public BlockDigests Blocks { get; } = blocks;

    /// <summary>The last byte of the range that starts at <paramref name="first"/>: the end of its block.</summary>
    public long LastOf(long first) => first + Blocks.LengthAt(first) - 1;

    /// <summary>A fresh digest for the range about to be received (fed by the transfer as bytes pass).</summary>
    public IncrementalHash Begin()
    {
        _hash?.Dispose();
        _hash = IncrementalHash.CreateHash(HashAlgorithmName.MD5);
        return _hash;
    }

    /// <summary>None when the range at <paramref name="first"/> arrived whole and matches its digest; else why not.</summary>
    public string? Check(long first, long received) =>
        _hash is null ? "range arrived without a digest" : Check(first, received, _hash);

    /// <summary>As <see cref="Check(long, long)"/>, with the digest fed by the caller (a transfer lane of its own); <paramref name="hash"/> is reset.</summary>
    public string? Check(long first, long received, IncrementalHash hash)
    {
        var digest = hash.GetHashAndReset();
        if (received != Blocks.LengthAt(first))
            return string.Format(CultureInfo.InvariantCulture, "range at {0} brought {1} of its block's {2} bytes", first, received, Blocks.LengthAt(first));
        return Blocks.Matches(first, digest)
            ? null
            : string.Format(CultureInfo.InvariantCulture, "range at {0} does not match its block digest", first);
    }

    /// <summary>
    /// Bytes at the start of <paramref name="tempPath"/> that match their block digests, block by block up to the
    /// first that does not (0 when there is no such file). Whatever follows is fetched again.
    /// </summary>
    public long VerifiedPrefix(string tempPath)
    {
        if (!File.Exists(tempPath))
            return 0;
        using var file = new FileStream(tempPath, FileMode.Open, FileAccess.Read, FileShare.Read, 1 << 16);
        var buffer = new byte[BlockDigests.BlockSize];
        long verified = 0;
        while (verified < Blocks.Size)
        {
            var want = (int)Blocks.LengthAt(verified);
            var read = file.ReadAtLeast(buffer.AsSpan(0, want), want, throwOnEndOfStream: false);
            if (read != want || !Blocks.Matches(verified, MD5.HashData(buffer.AsSpan(0, read))))
                break;
            verified += want;
        }
        return verified;
    }

    public void Dispose() => _hash?.Dispose();
}
