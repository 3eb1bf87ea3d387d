using System.Globalization;
using System.Security.Cryptography;

namespace GameHall.Shell.Update.Delta;

/// <summary>
/// A file of an update run that may come as a delta from the local file: where the delta is, and what the
/// rebuilt file must be (its digest, its size and its block digests where listed).
/// </summary>
public sealed record DeltaPlan(DeltaSource Source, string Url, string TargetMd5, long TargetSize, BlockDigests? Blocks)
{
    /// <summary>Files larger than this are never rebuilt: their old and new bytes would not fit the delta window.</summary>
    public const long MaxFileSize = int.MaxValue / 2;

    /// <summary>The temporary file a delta is fetched into, beside its target (swept with the other temporary names).</summary>
    public static string DeltaTempOf(string localFile) => localFile + ".delta" + SafeFileWriter.TempSuffix;

    /// <summary>
    /// Rebuilds the file into <paramref name="tempPath"/> from <paramref name="baseFile"/> and the fetched
    /// <paramref name="deltaFile"/>, scrambling a pack's bytes as they are written; none when the result is
    /// exactly the listed file (digest, size, every block digest), else why not. The target is never touched.
    /// </summary>
    public string? Rebuild(string baseFile, string deltaFile, string tempPath, CancellationToken cancel)
    {
        if (TargetSize > MaxFileSize || (!Source.IsWholeFile && new FileInfo(baseFile).Length > MaxFileSize))
            return "the file is too large to rebuild";
        // A compressed whole file starts from nothing: the local file is not read.
        var old = Source.IsWholeFile ? [] : File.ReadAllBytes(baseFile);
        if (Source.Pack)
            ResUtil.Encypt2(old);
        using var whole = IncrementalHash.CreateHash(HashAlgorithmName.MD5);
        using var blocks = Blocks is null ? null : new BlockCheck(Blocks);
        long at = 0;
        var key = ResUtil.key;
        var (f1, f2, f3, f4) = (ResUtil.factor1, ResUtil.factor2, ResUtil.factor3, ResUtil.factor4);
        using (var output = new FileStream(tempPath, FileMode.Create, FileAccess.Write, FileShare.None, 1 << 16))
        using (var delta = new FileStream(deltaFile, FileMode.Open, FileAccess.Read, FileShare.Read, 1 << 16))
        {
            PatchCodec.Apply(old, delta, TargetSize, chunk =>
            {
                cancel.ThrowIfCancellationRequested();
                if (Source.Pack)
                    PackKeyStream.ApplyAt(chunk, chunk, (int)at, (int)TargetSize, key, f1, f2, f3, f4);
                // The digest, the block digests and the write each take the chunk on a thread of their own:
                // one digest alone runs at about twice the decoder's output rate, two in a row would halve it.
                var start = at;
                if (blocks is null)
                    Parallel.Invoke(() => whole.AppendData(chunk), () => output.Write(chunk));
                else
                    Parallel.Invoke(() => whole.AppendData(chunk), () => blocks.Feed(chunk, start), () => output.Write(chunk));
                at += chunk.Count;
            });
        }
        if (blocks?.Error is { } blockError)
            return blockError;
        Span<byte> digest = stackalloc byte[16];
        whole.GetHashAndReset(digest);
        return Convert.ToHexStringLower(digest) == TargetMd5 ? null : "the rebuilt file does not match its digest";
    }

    /// <summary>The block digests of the rebuilt bytes, checked block by block as they pass.</summary>
    private sealed class BlockCheck(BlockDigests blocks) : IDisposable
    {
        private readonly IncrementalHash _hash = IncrementalHash.CreateHash(HashAlgorithmName.MD5);
        private long _blockStart;

        /// <summary>The first block that did not match, or none.</summary>
        public string? Error { get; private set; }

        public void Feed(ReadOnlySpan<byte> chunk, long at)
        {
            Span<byte> digest = stackalloc byte[16];
            while (!chunk.IsEmpty && Error is null)
            {
                var blockEnd = _blockStart + blocks.LengthAt(_blockStart);
                var take = (int)Math.Min(chunk.Length, blockEnd - at);
                _hash.AppendData(chunk[..take]);
                chunk = chunk[take..];
                at += take;
                if (at != blockEnd)
                    continue;
                _hash.GetHashAndReset(digest);
                if (!blocks.Matches(_blockStart, digest))
                    Error = string.Format(CultureInfo.InvariantCulture, "the rebuilt block at {0} does not match its digest", _blockStart);
                _blockStart = blockEnd;
            }
        }

        public void Dispose() => _hash.Dispose();
    }
}
