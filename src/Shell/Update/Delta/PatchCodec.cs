using System.Buffers;
using System.Globalization;
using ZstdSharp.Unsafe;
using Z = ZstdSharp.Unsafe.Methods;

namespace GameHall.Shell.Update.Delta;

/// <summary>Receives the output of an applied delta in order, one chunk at a time (it may change the chunk in place; the array is reused after the call).</summary>
public delegate void PatchChunkSink(ArraySegment<byte> chunk);

/// <summary>
/// Binary deltas as zstd frames compressed with the old version as a referenced prefix ("patch from"):
/// long-distance matching on and a window covering old and new, so a change anywhere in a 200 MB file still
/// finds its unchanged neighbours in the old bytes. The old bytes stay in memory while a delta is made or applied.
/// </summary>
public static unsafe class PatchCodec
{
    public const string Name = "zstd";

    /// <summary>Largest window zstd allows on 64-bit machines: old plus new up to 2 GB.</summary>
    public const int MaxWindowLog = 31;

    /// <summary>The level used up to <see cref="HighLevelLimit"/> bytes of new file; larger files take <see cref="LargeLevel"/>, which is several times faster.</summary>
    public const int HighLevel = 19;
    public const int LargeLevel = 9;
    public const long HighLevelLimit = 32L << 20;

    // Output is handed on a megabyte at a time: large enough that the receiver can split its work across threads per chunk.
    private const int OutChunk = 1 << 20;

    /// <summary>The window log that covers a base of <paramref name="baseLength"/> and a result of <paramref name="targetLength"/> bytes.</summary>
    public static int WindowLogFor(long baseLength, long targetLength)
    {
        var total = Math.Max(1, baseLength + targetLength);
        var log = 10;
        while (log < MaxWindowLog && (1L << log) < total)
            log++;
        return log;
    }

    /// <summary>The default level for a result of <paramref name="targetLength"/> bytes.</summary>
    public static int LevelFor(long targetLength) => targetLength <= HighLevelLimit ? HighLevel : LargeLevel;

    /// <summary>The delta that turns <paramref name="source"/> into <paramref name="target"/>.</summary>
    public static byte[] Create(ReadOnlySpan<byte> source, ReadOnlySpan<byte> target, int level = 0)
    {
        if (source.Length + (long)target.Length > 1L << MaxWindowLog)
            throw new ArgumentException("old and new together exceed the largest delta window (2 GB)", nameof(target));
        var cctx = Z.ZSTD_createCCtx();
        try
        {
            Check(Z.ZSTD_CCtx_setParameter(cctx, ZSTD_cParameter.ZSTD_c_compressionLevel, level == 0 ? LevelFor(target.Length) : level));
            Check(Z.ZSTD_CCtx_setParameter(cctx, ZSTD_cParameter.ZSTD_c_windowLog, WindowLogFor(source.Length, target.Length)));
            Check(Z.ZSTD_CCtx_setParameter(cctx, ZSTD_cParameter.ZSTD_c_enableLongDistanceMatching, 1));
            Check(Z.ZSTD_CCtx_setPledgedSrcSize(cctx, (ulong)target.Length));
            var bound = (int)Z.ZSTD_compressBound((nuint)target.Length);
            var output = ArrayPool<byte>.Shared.Rent(bound);
            try
            {
                fixed (byte* s = source)
                fixed (byte* t = target)
                fixed (byte* d = output)
                {
                    if (source.Length > 0)
                        Check(Z.ZSTD_CCtx_refPrefix(cctx, s, (nuint)source.Length));
                    var written = Check(Z.ZSTD_compress2(cctx, d, (nuint)bound, t, (nuint)target.Length));
                    return output.AsSpan(0, (int)written).ToArray();
                }
            }
            finally
            {
                ArrayPool<byte>.Shared.Return(output);
            }
        }
        finally
        {
            Z.ZSTD_freeCCtx(cctx);
        }
    }

    /// <summary>
    /// Applies <paramref name="delta"/> to <paramref name="source"/>, handing the result to <paramref name="sink"/>
    /// as it is decoded; the result must be exactly <paramref name="targetLength"/> bytes. Anything that is not
    /// such a delta (damaged, cut short, followed by more bytes, a window larger than old plus new) throws
    /// <see cref="InvalidDataException"/>.
    /// </summary>
    /// <returns>The bytes read from <paramref name="delta"/>.</returns>
    public static long Apply(ReadOnlySpan<byte> source, Stream delta, long targetLength, PatchChunkSink sink)
    {
        ArgumentNullException.ThrowIfNull(delta);
        ArgumentNullException.ThrowIfNull(sink);
        var dctx = Z.ZSTD_createDCtx();
        var input = ArrayPool<byte>.Shared.Rent(OutChunk);
        var output = ArrayPool<byte>.Shared.Rent(OutChunk);
        try
        {
            // The window a delta may ask for is bounded by what the manifest says: a delta cannot make the client allocate more.
            Check(Z.ZSTD_DCtx_setParameter(dctx, ZSTD_dParameter.ZSTD_d_windowLogMax, WindowLogFor(source.Length, targetLength)));
            long produced = 0;
            long consumed = 0;
            var frameDone = false;
            fixed (byte* s = source)
            fixed (byte* inp = input)
            fixed (byte* outp = output)
            {
                if (source.Length > 0)
                    Check(Z.ZSTD_DCtx_refPrefix(dctx, s, (nuint)source.Length));
                int read;
                while ((read = delta.Read(input, 0, OutChunk)) > 0)
                {
                    consumed += read;
                    if (frameDone)
                        throw new InvalidDataException("the delta goes on after its end");
                    var inBuf = new ZSTD_inBuffer_s { src = inp, size = (nuint)read, pos = 0 };
                    while (inBuf.pos < inBuf.size && !frameDone)
                    {
                        var outBuf = new ZSTD_outBuffer_s { dst = outp, size = OutChunk, pos = 0 };
                        var hint = Check(Z.ZSTD_decompressStream(dctx, &outBuf, &inBuf));
                        frameDone = hint == 0;
                        produced += Take(output, (int)outBuf.pos, produced, targetLength, sink);
                    }
                    if (frameDone && inBuf.pos < inBuf.size)
                        throw new InvalidDataException("the delta goes on after its end");
                }
                // Output the decoder still holds once all input is in.
                while (!frameDone)
                {
                    var empty = new ZSTD_inBuffer_s { src = inp, size = 0, pos = 0 };
                    var outBuf = new ZSTD_outBuffer_s { dst = outp, size = OutChunk, pos = 0 };
                    var hint = Check(Z.ZSTD_decompressStream(dctx, &outBuf, &empty));
                    frameDone = hint == 0;
                    if (outBuf.pos == 0 && !frameDone)
                        throw new InvalidDataException("the delta is cut short");
                    produced += Take(output, (int)outBuf.pos, produced, targetLength, sink);
                }
            }
            if (produced != targetLength)
                throw new InvalidDataException(string.Format(CultureInfo.InvariantCulture, "the delta gave {0} bytes, the file has {1}", produced, targetLength));
            return consumed;
        }
        finally
        {
            ArrayPool<byte>.Shared.Return(input);
            ArrayPool<byte>.Shared.Return(output);
            Z.ZSTD_freeDCtx(dctx);
        }
    }

    private static int Take(byte[] output, int count, long produced, long targetLength, PatchChunkSink sink)
    {
        if (count == 0)
            return 0;
        if (produced + count > targetLength)
            throw new InvalidDataException(string.Format(CultureInfo.InvariantCulture, "the delta gives more than the file's {0} bytes", targetLength));
        sink(new ArraySegment<byte>(output, 0, count));
        return count;
    }

    private static nuint Check(nuint code)
    {
        if (Z.ZSTD_isError(code))
            throw new InvalidDataException("zstd: " + Z.ZSTD_getErrorName(code));
        return code;
    }
}
