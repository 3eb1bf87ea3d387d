using System.Globalization;
using GameHall.Engine.Logging;
using GameHall.Engine.Net;

namespace GameHall.Shell.Update;

/// <summary>
/// One file of an update run, fetched off the frame loop: ranges (or one request) chained as soon as each
/// completes, up to three attempts each with a second's pause between, the body streamed to its place, the
/// digest computed on the same thread, the file renamed into place. The frame loop only reads the outcome
/// (<see cref="Finished"/>, <see cref="Md5"/>) and does the bookkeeping: journal, list, events.
/// </summary>
public sealed class FileFetch(string path, string url, string localFile, long size, bool useRanges)
{
    private long _completed;
    private WebRequest? _current;

    public string Path { get; } = path;

    public string Url { get; } = url;

    public string LocalFile { get; } = localFile;

    public long Size { get; } = size;

    public bool UseRanges { get; } = useRanges;

    /// <summary>True when every byte arrived and the file is in place.</summary>
    public bool Finished { get; private set; }

    /// <summary>The digest of the bytes that arrived; none until finished.</summary>
    public string? Md5 { get; private set; }

    /// <summary>Bytes received so far, the request in flight included, as the progress counts them.</summary>
    public long Progress => Interlocked.Read(ref _completed) + (Volatile.Read(ref _current)?.DownloadedBytes ?? 0);

    /// <summary>
    /// Fetches the file (the update workers' per-file step). Failures are logged as the journal's rules
    /// expect ("下载错误", "下载失败过多"); a failure of the file system ends the file as given up.
    /// </summary>
    public async Task WebDowndLoad(TimeProvider clock, CancellationToken cancel)
    {
        var tempPath = SafeFileWriter.TempOf(LocalFile);
        FileStream? temp = null;
        var placed = false;
        try
        {
            // Above the threshold the body goes to a temporary file beside the target, never to memory.
            temp = Size > ResUpdater.RangeThreshold ? new FileStream(tempPath, FileMode.Create, FileAccess.ReadWrite, FileShare.None, bufferSize: 0) : null;
            long startByte = 0;
            var tryCnt = 0;
            var bFinish = false;
            while (!bFinish && tryCnt < ResUpdater.FailureLimit)
            {
                if (cancel.IsCancellationRequested)
                    return;
                tryCnt += 1;
                var (error, received, whole, data) = await RequestOnce(startByte, temp, clock, cancel).ConfigureAwait(false);
                if (cancel.IsCancellationRequested)
                    return;
                if (error is null)
                {
                    if (whole)
                        startByte = Size;
                    else
                        startByte += received;
                    Interlocked.Exchange(ref _completed, startByte);
                    bFinish = startByte >= Size || data is not null;
                    if (data is not null)
                    {
                        SafeFileWriter.Write(LocalFile, data);
                        // The bytes are in memory already: no second read of the file for its digest.
                        Md5 = FileManifest.Md5Hex(data);
                        Interlocked.Exchange(ref _completed, data.Length);
                    }
                    tryCnt = 0;
                    continue;
                }
                Log.Warning(string.Format(CultureInfo.InvariantCulture, "下载错误 {0}: {1}", Path, error));
                tryCnt += 1;
                try
                {
                    await Task.Delay(TimeSpan.FromSeconds(1), clock, cancel).ConfigureAwait(false);
                }
                catch (OperationCanceledException)
                {
                    return;
                }
            }
            if (!bFinish)
            {
                Log.Warning(string.Format(CultureInfo.InvariantCulture, "下载失败过多 {0}: {1}", Path, tryCnt));
                Interlocked.Exchange(ref _completed, 0);
                return;
            }
            if (temp is not null)
            {
                temp.SetLength(Size);
                temp.Position = 0;
                Md5 = Convert.ToHexStringLower(await System.Security.Cryptography.MD5.HashDataAsync(temp, cancel).ConfigureAwait(false));
                await temp.DisposeAsync().ConfigureAwait(false);
                temp = null;
                if (cancel.IsCancellationRequested)
                    return;
                File.Move(tempPath, LocalFile, overwrite: true);
                placed = true;
            }
            Finished = true;
        }
        catch (OperationCanceledException)
        {
        }
#pragma warning disable CA1031 // whatever the file system throws ends this file as given up, with its reason
        catch (Exception ex)
#pragma warning restore CA1031
        {
            Log.Error(string.Format(CultureInfo.InvariantCulture, "download of {0} failed: {1}", Path, GuardedRoutine.Describe(ex)));
            Finished = false;
            Interlocked.Exchange(ref _completed, 0);
        }
        finally
        {
            if (temp is not null)
                await temp.DisposeAsync().ConfigureAwait(false);
            if (Size > ResUpdater.RangeThreshold && !placed)
                TryDelete(tempPath);
        }
    }

    /// <summary>One request: none as error when it brought what was asked (a range, the whole file, or the body in memory).</summary>
    private async Task<(string? Error, long Received, bool Whole, byte[]? Data)> RequestOnce(long startByte, FileStream? temp, TimeProvider clock, CancellationToken cancel)
    {
        var wr = WebRequest.Get(Url);
        wr.Timeout = ResUpdater.RequestTimeout;
        wr.Clock = clock;
        var last = Size - 1;
        if (UseRanges)
        {
            last = startByte + Math.Min(Size - startByte - 1, ResUpdater.RangeSpan);
            wr.SetRequestHeader("Range", string.Format(CultureInfo.InvariantCulture, "bytes={0}-{1}", startByte, last));
        }
        if (temp is not null)
        {
            var first = startByte;
            var ranged = UseRanges;
            // A 206 lands at the range's offset; a 200 is taken as the whole file, checked once it is in.
            wr.ReceiveInto(r => r.ResponseCode switch
            {
                206 when ranged => At(temp, first, last - first + 1),
                200 => At(temp, 0, Size),
                _ => null,
            });
        }
        using (wr)
        {
            Volatile.Write(ref _current, wr);
            using (cancel.Register(wr.Abort))
            {
                wr.Send();
                await wr.Completion.ConfigureAwait(false);
            }
            Volatile.Write(ref _current, null);
            var error = wr.Error;
            if (!string.IsNullOrEmpty(error))
                return (error, 0, false, null);
            if (temp is null)
                return (null, wr.Data.Length, true, wr.Data);
            if (wr.ResponseCode == 200)
            {
                // A server that ignores Range sent everything: no further ranges are asked for.
                return wr.DownloadedBytes == Size
                    ? (null, Size, true, null)
                    : (string.Format(CultureInfo.InvariantCulture, "status 200 carried {0} bytes, the file has {1}", wr.DownloadedBytes, Size), 0, false, null);
            }
            if (!UseRanges)
                return (string.Format(CultureInfo.InvariantCulture, "answered with status {0}", wr.ResponseCode), 0, false, null);
            var rangeError = RangeCheck.Validate(wr, startByte, last, out var received);
            return (rangeError, received, false, null);
        }
    }

    private static BodyTarget At(FileStream stream, long offset, long count)
    {
        stream.Position = offset;
        return new BodyTarget(stream, count);
    }

    private static void TryDelete(string file)
    {
        try
        {
            File.Delete(file);
        }
        catch (Exception ex) when (ex is IOException or UnauthorizedAccessException)
        {
            Log.Warning(string.Format(CultureInfo.InvariantCulture, "temporary file not removed {0}: {1}", file, ex.Message));
        }
    }
}
