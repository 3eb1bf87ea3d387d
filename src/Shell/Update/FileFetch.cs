using System.Globalization;
using GameHall.Engine.Logging;
using GameHall.Engine.Net;

namespace GameHall.Shell.Update;

/// <summary>
/// One file of an update run, fetched off the frame loop: ranges (or one request) chained as soon as each
/// completes, up to three attempts each after a jittered pause (<see cref="RetryPause"/>), on the next server
/// of the list when one stops answering (<see cref="ServerFailover"/>), the body streamed to its place, the
/// digest computed on the same thread, the file renamed into place. The frame loop only reads the outcome
/// (<see cref="Finished"/>, <see cref="Md5"/>) and does the bookkeeping: journal, list, events.
/// </summary>
public sealed partial class FileFetch(string path, string url, string localFile, long size, bool useRanges)
{
    private long _completed;
    private WebRequest? _current;

    public string Path { get; } = path;

    public string Url { get; } = url;

    public string LocalFile { get; } = localFile;

    public long Size { get; } = size;

    public bool UseRanges { get; } = useRanges;

    /// <summary>Per-range verification and resume, for a ranged file whose manifest line carries block digests.</summary>
    public RangeVerifier? Verifier { get; init; }

    /// <summary>The failure count (two per failed request) at which the file is given up.</summary>
    public int AttemptLimit { get; init; } = ResUpdater.FailureLimit;

    /// <summary>A delta to try before the whole file: fetched through this transfer, applied to the local file, checked.</summary>
    public Delta.DeltaPlan? Delta { get; init; }

    /// <summary>True when the file was rebuilt from its delta; false when it came whole (a delta that failed included).</summary>
    public bool FromDelta { get; private set; }

    /// <summary>True when a delta was tried and failed, so the whole file was fetched after it.</summary>
    public bool DeltaFailed { get; private set; }

    // The delta's own transfer while it runs, for the progress.
    private FileFetch? _deltaFetch;

    /// <summary>The run's pause between failed requests, shared by its transfers; one of the file's own when none is given.</summary>
    public RetryPause Pause { get; init; } = new();

    /// <summary>The run's servers in the order to fall back on; none to stay on <see cref="Url"/>'s server.</summary>
    public ServerFailover? Failover { get; init; }

    /// <summary>Replies that asked to come back later (503 or 429 with Retry-After) a file waits out before they count as failures.</summary>
    public const int MostWaitsAsked = 20;

    private bool _waitingAsked;

    /// <summary>True while the file waits out the time a busy server asked for: the line is not slow, the server is pacing it.</summary>
    public bool WaitingAsked => Volatile.Read(ref _waitingAsked) || (Volatile.Read(ref _deltaFetch)?.WaitingAsked ?? false);

    /// <summary>True when every byte arrived and the file is in place.</summary>
    public bool Finished { get; private set; }

    /// <summary>The digest of the bytes that arrived (lower-case hexadecimal); none until finished.</summary>
    public string? Md5 => _hasDigest ? Convert.ToHexStringLower(_digest) : null;

    /// <summary>True when the digest of the bytes that arrived is <paramref name="md5"/>, compared as <see cref="Md5"/> would be, without making its text.</summary>
    public bool Md5Is(string md5)
    {
        if (!_hasDigest)
            return false;
        Span<char> hex = stackalloc char[2 * DigestBytes.Length];
        Convert.TryToHexStringLower(_digest, hex, out _);
        return md5.AsSpan().SequenceEqual(hex);
    }

    // Kept as bytes: most files match, and then their digest never needs to become text.
    private DigestBytes _digest;
    private bool _hasDigest;

    [System.Runtime.CompilerServices.InlineArray(Length)]
    private struct DigestBytes
    {
        public const int Length = 16;
        private byte _first;
    }

    /// <summary>Bytes received so far, the request in flight included, as the progress counts them.</summary>
    public long Progress => Interlocked.Read(ref _completed) + (Volatile.Read(ref _current)?.DownloadedBytes ?? 0) + (Volatile.Read(ref _deltaFetch)?.Progress ?? 0);

    /// <summary>
    /// Fetches the file (the update workers' per-file step). Failures are logged as the journal's rules
    /// expect ("下载错误", "下载失败过多"); a failure of the file system ends the file as given up.
    /// </summary>
    /// <remarks>
    /// Every body is streamed to a temporary file beside the target through a pooled buffer, and hashed as it
    /// passes while the bytes arrive in order; only a file whose ranges were disturbed by a failed request is
    /// read back for its digest. Memory per transfer is one buffer, whatever the file's size.
    /// </remarks>
    /// <param name="clock">The engine's clock, for time-outs and the pause after a failed request.</param>
    /// <param name="cancel">Stops the transfer; the file then ends as not finished.</param>
    /// <param name="ended">Called on the transfer's thread as the file ends, whatever the outcome (the pool's next step, with no task of its own to wait on this one).</param>
    public async Task WebDowndLoad(TimeProvider clock, CancellationToken cancel, Action<FileFetch>? ended = null)
    {
        var tempPath = SafeFileWriter.TempOf(LocalFile);
        FileStream? temp = null;
        var placed = false;
        try
        {
            if (Delta is not null && await TryDelta(Delta, tempPath, clock, cancel).ConfigureAwait(false))
            {
                placed = true;
                return;
            }
            if (cancel.IsCancellationRequested)
                return;
            // Blocks an earlier run verified are kept; they are hashed for the whole file's digest like a range that arrived.
            long startByte = Verifier?.VerifiedPrefix(tempPath) ?? 0;
            temp = startByte > 0
                ? new FileStream(tempPath, FileMode.Open, FileAccess.ReadWrite, FileShare.None, bufferSize: 0)
                : SafeFileWriter.CreateFresh(tempPath, FileAccess.ReadWrite, bufferSize: 0);
            BeginRanges(temp, startByte, cancel);
            Interlocked.Exchange(ref _completed, startByte);
            if (startByte > 0)
                Log.Info(string.Format(CultureInfo.InvariantCulture, "resume {0} at {1} of {2} bytes", Path, startByte, Size));
            var tryCnt = 0;
            var waitsAsked = 0;
            var bFinish = startByte >= Size;
            long wholeLength = -1;
            // The range this transfer is on; a spare transfer slot may run more of the file's ranges beside it (lanes).
            long first = -1, last = Size - 1;
            while (!bFinish && tryCnt < AttemptLimit)
            {
                if (cancel.IsCancellationRequested)
                    return;
                if (UseRanges && first < 0)
                {
                    (var claimed, first, last) = await NextRangeAsync().ConfigureAwait(false);
                    if (!claimed)
                    {
                        bFinish = Interlocked.Read(ref _completed) >= Size;
                        break;
                    }
                }
                if (!await HeldAsync(clock, cancel).ConfigureAwait(false))
                    return;
                tryCnt += 1;
                // Sent and judged here rather than in a method of its own: one state machine per file, not one per request.
                string? error;
                long received;
                bool whole;
                TimeSpan? asked;
                bool unanswered;
                string url;
                using (var wr = NewRequest(Math.Max(first, 0), last, temp, clock))
                {
                    url = wr.Url;
                    Volatile.Write(ref _current, wr);
                    using (cancel.UnsafeRegister(static w => ((WebRequest)w!).Abort(), wr))
                        await wr.SendAsync().ConfigureAwait(false);
                    Volatile.Write(ref _current, null);
                    (error, received, whole) = OutcomeOf(wr);
                    asked = error is null || !Pause.ReadsRetryAfter ? null : RetryPause.RetryAfterOf(wr, clock);
                    unanswered = error is not null && wr.ResponseCode == 0;
                }
                if (cancel.IsCancellationRequested)
                    return;
                if (error is null)
                {
                    tryCnt = 0;
                    Pause.Succeeded();
                    Failover?.Answered(url);
                    if (whole)
                    {
                        // The progress (and what the run's records measure) counts the file's bytes.
                        Interlocked.Exchange(ref _completed, received);
                        wholeLength = received;
                        bFinish = true;
                        continue;
                    }
                    RangeArrived(received, ref first, ref last);
                    continue;
                }
                TimeSpan pause;
                var deferred = asked is not null && waitsAsked < MostWaitsAsked;
                if (deferred)
                {
                    // Busy, not broken: the server named its time, and this attempt does not count against the file.
                    waitsAsked += 1;
                    tryCnt -= 1;
                    pause = Pause.Asked(asked!.Value);
                    Pause.HoldUntil(clock.GetUtcNow() + pause);
                    Log.Info(string.Format(CultureInfo.InvariantCulture, "server busy for {0}: {1}, asked again in {2:0.0} s", Path, error, pause.TotalSeconds));
                }
                else
                {
                    Log.Warning(string.Format(CultureInfo.InvariantCulture, "下载错误 {0}: {1}", Path, error));
                    tryCnt += 1;
                    // A server that stopped answering hands the file to the next one of the list, which
                    // goes on from the bytes already here with the attempts of a fresh server.
                    if (unanswered && Failover?.NoAnswer(url, error) is true)
                        tryCnt = 0;
                    pause = Pause.Failed();
                }
                RangeFailed();
                try
                {
                    Volatile.Write(ref _waitingAsked, deferred);
                    await Task.Delay(pause, clock, cancel).ConfigureAwait(false);
                }
                catch (OperationCanceledException)
                {
                    return;
                }
                finally
                {
                    Volatile.Write(ref _waitingAsked, false);
                }
            }
            if (!bFinish)
            {
                Log.Warning(string.Format(CultureInfo.InvariantCulture, "下载失败过多 {0}: {1}", Path, tryCnt));
                Interlocked.Exchange(ref _completed, 0);
                return;
            }
            await EndLanesAsync().ConfigureAwait(false);
            var length = wholeLength >= 0 ? wholeLength : Size;
            if (wholeLength < 0)
                FollowHash();
            temp.SetLength(length);
            if (!_hashBroken && _hash is not null && _hashedUpTo == length)
            {
                _hash.GetHashAndReset(_digest);
            }
            else
            {
                temp.Position = 0;
                (await System.Security.Cryptography.MD5.HashDataAsync(temp, cancel).ConfigureAwait(false)).CopyTo((Span<byte>)_digest);
            }
            _hasDigest = true;
            await temp.DisposeAsync().ConfigureAwait(false);
            temp = null;
            if (cancel.IsCancellationRequested)
                return;
            File.Move(tempPath, LocalFile, overwrite: true);
            placed = true;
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
            try
            {
                // Lanes write into the temporary file: they end before it closes.
                await EndLanesAsync().ConfigureAwait(false);
                if (temp is not null)
                    await temp.DisposeAsync().ConfigureAwait(false);
                ReturnHash(_hash);
                _hash = null;
                _temp = null;
                Verifier?.Dispose();
                // A file with block digests keeps its verified ranges for the next run.
                if (!placed && Verifier is null)
                    TryDelete(tempPath);
            }
            finally
            {
                ended?.Invoke(this);
            }
        }
    }

    /// <summary>Waits while the run is held by a busy server's Retry-After (counted as waiting out its time); false when cancelled.</summary>
    private async Task<bool> HeldAsync(TimeProvider clock, CancellationToken cancel)
    {
        var held = Pause.HeldFor(clock.GetUtcNow());
        if (held <= TimeSpan.Zero)
            return true;
        try
        {
            Volatile.Write(ref _waitingAsked, true);
            await Task.Delay(held, clock, cancel).ConfigureAwait(false);
            return true;
        }
        catch (OperationCanceledException)
        {
            return false;
        }
        finally
        {
            Volatile.Write(ref _waitingAsked, false);
        }
    }

    /// <summary>
    /// Fetches the delta (ranged and retried like any file, into its own temporary name), rebuilds the file
    /// from the local one into the temporary name and moves it into place once it matches its digest and
    /// block digests. True when the file is in place; false, with one log line, when anything failed and the
    /// whole file is to be fetched.
    /// </summary>
    private async Task<bool> TryDelta(Delta.DeltaPlan plan, string tempPath, TimeProvider clock, CancellationToken cancel)
    {
        var deltaFile = GameHall.Shell.Update.Delta.DeltaPlan.DeltaTempOf(LocalFile);
        // One retry only: the whole file is always there to fall back on, so a delta that fails twice is not waited for.
        var fetch = new FileFetch(Path, plan.Url, deltaFile, plan.Source.Size, plan.Source.Size > ResUpdater.RangeThreshold) { Pause = Pause, Failover = Failover, AttemptLimit = 4 };
        string? failure;
        Volatile.Write(ref _deltaFetch, fetch);
        try
        {
            await fetch.WebDowndLoad(clock, cancel).ConfigureAwait(false);
            if (cancel.IsCancellationRequested)
                return false;
            failure = !fetch.Finished ? "the delta did not arrive"
                : !fetch.Md5Is(plan.Source.Md5) ? "the delta does not match its digest"
                : !plan.Source.IsWholeFile && !File.Exists(LocalFile) ? "the local file is gone"
                : await Task.Run(() => Rebuilt(plan, deltaFile, tempPath, cancel), cancel).ConfigureAwait(false);
        }
        catch (OperationCanceledException)
        {
            return false;
        }
        finally
        {
            Volatile.Write(ref _deltaFetch, null);
            Interlocked.Exchange(ref _completed, fetch.Finished ? fetch.Size : 0);
        }
        TryDelete(deltaFile);
        if (failure is null && !cancel.IsCancellationRequested)
        {
            File.Move(tempPath, LocalFile, overwrite: true);
            Convert.FromHexString(plan.TargetMd5).CopyTo((Span<byte>)_digest);
            _hasDigest = true;
            FromDelta = true;
            Finished = true;
            Log.Info(string.Format(CultureInfo.InvariantCulture, "{0} {1}: {2} bytes fetched instead of {3}, {4} saved",
                plan.Source.IsWholeFile ? "compressed" : "delta", Path, plan.Source.Size, Size, Size - plan.Source.Size));
            return true;
        }
        if (cancel.IsCancellationRequested)
            return false;
        DeltaFailed = true;
        Log.Warning(string.Format(CultureInfo.InvariantCulture, "{0} {1} not used ({2}): fetching the whole file", plan.Source.IsWholeFile ? "compressed copy of" : "delta", Path, failure));
        TryDelete(tempPath);
        return false;
    }

    // The rebuild's outcome; a failure of any kind is a reason to fetch the whole file.
    private string? Rebuilt(Delta.DeltaPlan plan, string deltaFile, string tempPath, CancellationToken cancel)
    {
        try
        {
            return plan.Rebuild(LocalFile, deltaFile, tempPath, cancel);
        }
        catch (Exception ex) when (ex is InvalidDataException or IOException or UnauthorizedAccessException or OutOfMemoryException)
        {
            return ex.Message;
        }
        catch (AggregateException ex) when (ex.InnerExceptions.All(static e => e is IOException or UnauthorizedAccessException or OutOfMemoryException))
        {
            // The rebuild writes on a thread of its own: a full disk arrives wrapped.
            return ex.InnerExceptions[0].Message;
        }
    }

    // Digest objects are reused across files: each costs a native context, and an update has thousands of files.
    private static readonly System.Collections.Concurrent.ConcurrentQueue<System.Security.Cryptography.IncrementalHash> Hashes = new();

    private static System.Security.Cryptography.IncrementalHash RentHash() =>
        Hashes.TryDequeue(out var hash) ? hash : System.Security.Cryptography.IncrementalHash.CreateHash(System.Security.Cryptography.HashAlgorithmName.MD5);

    private static void ReturnHash(System.Security.Cryptography.IncrementalHash? hash)
    {
        if (hash is null)
            return;
        // Whatever a broken transfer fed it is dropped, so the next file starts from nothing.
        hash.GetHashAndReset(stackalloc byte[16]);
        if (Hashes.Count < 64)
            Hashes.Enqueue(hash);
        else
            hash.Dispose();
    }

    // The request about to go out: its range, and the file its body lands in (read by the body's target).
    private long _requestFirst;
    private long _requestLast;
    private FileStream? _temp;

    // Where a body goes, decided once the status is in; static, with the fetch as its state, so a request costs no closure.
    private static readonly Func<WebRequest, object?, BodyTarget?> ChooseTarget = static (r, state) => ((FileFetch)state!).TargetFor(r);

    /// <summary>One request for bytes <paramref name="startByte"/>..<paramref name="last"/> (or the whole file), its body bound for <paramref name="temp"/>.</summary>
    private WebRequest NewRequest(long startByte, long last, FileStream temp, TimeProvider clock)
    {
        var wr = NewGet(clock);
        if (UseRanges)
            wr.SetRequestHeader("Range", string.Create(CultureInfo.InvariantCulture, $"bytes={startByte}-{last}"));
        else
            last = Size - 1;
        _requestFirst = startByte;
        _requestLast = last;
        _temp = temp;
        wr.ReceiveInto(ChooseTarget, this);
        return wr;
    }

    // On the server the run is on now (the next of the list once one stopped answering).
    private WebRequest NewGet(TimeProvider clock)
    {
        var wr = WebRequest.Get(Failover?.UrlFor(Url) ?? Url);
        wr.Timeout = ResUpdater.RequestTimeout;
        wr.Clock = clock;
        return wr;
    }

    // A file fetched in one piece is taken as it comes (its digest decides), up to the one-request size;
    // a ranged file must arrive with exactly its listed size.
    private long WholeRoom => UseRanges || Size > ResUpdater.RangeThreshold ? Size : Math.Max(Size, ResUpdater.RangeThreshold);

    // A 206 lands at the range's offset; a 200 is taken as the whole file, checked once it is in.
    private BodyTarget? TargetFor(WebRequest r) => r.ResponseCode switch
    {
        206 when UseRanges => At(_temp!, _requestFirst, _requestLast - _requestFirst + 1, Verifier?.Begin() ?? InStreamHash(_requestFirst)),
        200 => At(_temp!, 0, WholeRoom, WholeHash()),
        _ => null,
    };

    /// <summary>
    /// What the request that ended brought: none as error when it brought what was asked; <c>Whole</c> when
    /// the body is the whole file (then <c>Received</c> is its length).
    /// </summary>
    private (string? Error, long Received, bool Whole) OutcomeOf(WebRequest wr)
    {
        var error = wr.Error;
        if (!string.IsNullOrEmpty(error))
            return (error, 0, false);
        if (wr.ResponseCode == 200)
        {
            // A server that ignores Range sent everything: no further ranges are asked for.
            if (WholeRoom == Size && wr.DownloadedBytes != Size)
                return (string.Format(CultureInfo.InvariantCulture, "status 200 carried {0} bytes, the file has {1}", wr.DownloadedBytes, Size), 0, false);
            WholeArrived(wr.DownloadedBytes);
            return (null, wr.DownloadedBytes, true);
        }
        if (!UseRanges)
            return (string.Format(CultureInfo.InvariantCulture, "answered with status {0}", wr.ResponseCode), 0, false);
        var rangeError = RangeCheck.Validate(wr, _requestFirst, _requestLast, out var received);
        rangeError ??= Verifier?.Check(_requestFirst, received);
        return (rangeError, received, false);
    }

    private static BodyTarget At(FileStream stream, long offset, long count, System.Security.Cryptography.IncrementalHash? hash)
    {
        stream.Position = offset;
        return new BodyTarget(stream, count, hash);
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
