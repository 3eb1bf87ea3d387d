using System.Globalization;
using System.Security.Cryptography;
using GameHall.Engine.Logging;
using GameHall.Engine.Net;
using Microsoft.Win32.SafeHandles;

namespace GameHall.Shell.Update;

/// <summary>
/// The ranges of one large file, shared between the file's own transfer and lanes: extra transfers a spare
/// slot of the pool runs beside it once the server has answered a range, each claiming the next range and
/// writing it at its offset in the one temporary file. The file's digest follows the bytes in order: a range
/// that starts where the digest stands is hashed as it arrives; one that lands further on is read back from
/// the file (the page cache) as soon as every byte before it is in, on whichever transfer completed the gap.
/// </summary>
public sealed partial class FileFetch
{
    private readonly Lock _gate = new();
    private readonly Stack<(long First, long Last)> _givenBack = new();
    // Ranges in the file but not yet in the digest, by their first byte: first → end (exclusive).
    private readonly SortedList<long, long> _unhashed = [];
    private SafeFileHandle? _handle;
    private CancellationTokenSource? _laneStop;
    private TaskCompletionSource? _wake;
    private IncrementalHash? _hash;
    private long _hashedUpTo;
    private long _nextRange;
    private int _lanes;
    private bool _hashBroken;
    private bool _hashing;
    private bool _mainInStream;
    private bool _lanesOpen;
    private bool _lanesEverOpen;
    private bool _closed;

    /// <summary>
    /// Files at least this large take lanes. Below it the extra requests' bookkeeping and the digest read back
    /// cost more than the overlap saves: measured on the 2,000-file set (largest 4 MB), lanes on every ranged
    /// file made the run 1.3-1.4x slower.
    /// </summary>
    public const long LaneMinimumSize = 16L << 20;

    /// <summary>Called (on a transfer's thread) when the file could use more transfers: its pool then offers spare slots.</summary>
    internal Action? SpareSlotsWanted { get; set; }

    /// <summary>
    /// Starts one more transfer on this file's ranges when the server has answered one and ranges are left; it
    /// ends when none are, when <paramref name="mayContinue"/> says no before a range, or at its first failure
    /// (its range then goes back to the file's own transfer, which retries as usual). <paramref name="ended"/> runs as it ends.
    /// </summary>
    internal bool TryStartLane(TimeProvider clock, Func<bool> mayContinue, Action ended)
    {
        // Not while a busy server holds the run: the lane would give its range back at once, and its end
        // would offer the slot again, round and round until the hold ends.
        if (Pause.HeldFor(clock.GetUtcNow()) > TimeSpan.Zero)
            return false;
        lock (_gate)
        {
            if (Size < LaneMinimumSize || !_lanesOpen || _closed || (_givenBack.Count == 0 && _nextRange >= Size))
                return false;
            _lanes++;
        }
        var lane = new Lane(this, clock, mayContinue, ended, Verifier is null ? null : IncrementalHash.CreateHash(HashAlgorithmName.MD5));
        ThreadPool.UnsafeQueueUserWorkItem(static l => _ = l.Fetch.LaneAsync(l), lane, preferLocal: false);
        return true;
    }

    private void BeginRanges(FileStream temp, long startByte, CancellationToken cancel)
    {
        lock (_gate)
        {
            _handle = temp.SafeFileHandle;
            _laneStop = CancellationTokenSource.CreateLinkedTokenSource(cancel);
            _nextRange = startByte;
            _hashedUpTo = 0;
            _hashBroken = false;
            _unhashed.Clear();
            // Bytes an earlier run left and the blocks verified: in the file, not yet in the digest.
            if (startByte > 0)
                _unhashed.Add(0, startByte);
        }
    }

    private bool TryClaim(out long first, out long last)
    {
        lock (_gate)
        {
            if (_givenBack.TryPop(out var back))
            {
                (first, last) = back;
                return true;
            }
            first = _nextRange;
            if (first >= Size)
            {
                last = -1;
                return false;
            }
            last = Verifier?.LastOf(first) ?? first + Math.Min(Size - first - 1, ResUpdater.RangeSpan);
            _nextRange = last + 1;
            return true;
        }
    }

    /// <summary>
    /// The file's own transfer: claims the next range, waiting while lanes are still at work (one may give its range
    /// back). False when every range has arrived or nothing is left to claim.
    /// </summary>
    private async Task<(bool Claimed, long First, long Last)> NextRangeAsync()
    {
        while (true)
        {
            if (TryClaim(out var first, out var last))
                return (true, first, last);
            Task wait;
            lock (_gate)
            {
                if (_lanes == 0 && _givenBack.Count == 0)
                    return (false, -1, -1);
                wait = NextWake();
            }
            await wait.ConfigureAwait(false);
        }
    }

    // Under the gate: what the next Wake completes.
    private Task NextWake() => (_wake ??= new TaskCompletionSource(TaskCreationOptions.RunContinuationsAsynchronously)).Task;

    private void Wake()
    {
        TaskCompletionSource? wake;
        lock (_gate)
        {
            wake = _wake;
            _wake = null;
        }
        wake?.TrySetResult();
    }

    /// <summary>The file's own transfer brought <paramref name="received"/> bytes of its range; moves it to what comes next.</summary>
    private void RangeArrived(long received, ref long first, ref long last)
    {
        bool opened;
        lock (_gate)
        {
            if (_mainInStream)
            {
                _hashedUpTo = first + received;
                _hashing = false;
                _mainInStream = false;
            }
            else if (received > 0)
            {
                _unhashed[first] = first + received;
            }
            opened = !_lanesOpen && !_closed;
            _lanesOpen = _lanesEverOpen = true;
        }
        Interlocked.Add(ref _completed, received);
        // A short answer leaves the rest of the range to ask for next.
        if (first + received <= last)
            first += received;
        else
            first = -1;
        FollowHash();
        if (opened)
            SpareSlotsWanted?.Invoke();
    }

    private void RangeFailed()
    {
        lock (_gate)
        {
            if (!_mainInStream)
                return;
            // What the failed body fed the digest cannot be taken out: the finished file is read back.
            _hashBroken = true;
            _hashing = false;
            _mainInStream = false;
        }
    }

    // The digest a range from the file's own transfer feeds as it arrives, when it starts where the digest stands.
    private IncrementalHash? InStreamHash(long first)
    {
        lock (_gate)
        {
            if (_hashing || _hashBroken || first != _hashedUpTo || _unhashed.Count > 0)
                return null;
            _hash ??= RentHash();
            _hashing = _mainInStream = true;
            return _hash;
        }
    }

    // A 200 carries the whole file from its start: the digest starts afresh with it, unless lanes wrote ranges beside it.
    private IncrementalHash? WholeHash()
    {
        lock (_gate)
        {
            if (_lanesEverOpen)
            {
                _hashBroken = true;
                return null;
            }
            if (_hash is null)
                _hash = RentHash();
            else
                _hash.GetHashAndReset(stackalloc byte[16]);
            _unhashed.Clear();
            _hashedUpTo = 0;
            _hashBroken = false;
            _hashing = _mainInStream = true;
            return _hash;
        }
    }

    private void WholeArrived(long length)
    {
        lock (_gate)
        {
            if (!_mainInStream)
                return;
            _hashedUpTo = length;
            _hashing = false;
            _mainInStream = false;
        }
    }

    /// <summary>Feeds the digest every range that now follows on from where it stands, reading them back from the file; one caller at a time.</summary>
    private void FollowHash()
    {
        byte[]? buffer = null;
        try
        {
            while (true)
            {
                long from, to;
                lock (_gate)
                {
                    if (_hashing || _hashBroken || _unhashed.Count == 0 || _unhashed.Keys[0] != _hashedUpTo || _handle is null)
                        return;
                    from = _hashedUpTo;
                    to = _unhashed.Values[0];
                    _unhashed.RemoveAt(0);
                    _hash ??= RentHash();
                    _hashing = true;
                }
                buffer ??= System.Buffers.ArrayPool<byte>.Shared.Rent(1 << 20);
                var ok = true;
                try
                {
                    for (var at = from; at < to;)
                    {
                        var read = RandomAccess.Read(_handle, buffer.AsSpan(0, (int)Math.Min(buffer.Length, to - at)), at);
                        if (read <= 0)
                            throw new IOException("the temporary file is shorter than the ranges written to it");
                        _hash.AppendData(buffer, 0, read);
                        at += read;
                    }
                }
                catch (Exception ex) when (ex is IOException or ObjectDisposedException)
                {
                    ok = false;
                }
                lock (_gate)
                {
                    _hashing = false;
                    if (ok)
                        _hashedUpTo = to;
                    else
                        _hashBroken = true;
                }
            }
        }
        finally
        {
            if (buffer is not null)
                System.Buffers.ArrayPool<byte>.Shared.Return(buffer);
        }
    }

    /// <summary>Stops the lanes and waits until every one has ended (they write into the temporary file).</summary>
    private async Task EndLanesAsync()
    {
        CancellationTokenSource? stop;
        lock (_gate)
        {
            _closed = true;
            _lanesOpen = false;
            stop = _laneStop;
        }
        if (stop is null)
            return;
        while (true)
        {
            Task wait;
            lock (_gate)
            {
                if (_lanes == 0)
                    break;
                wait = NextWake();
            }
            await stop.CancelAsync().ConfigureAwait(false);
            await wait.ConfigureAwait(false);
        }
        lock (_gate)
            _laneStop = null;
        stop.Dispose();
    }

    private async Task LaneAsync(Lane lane)
    {
        var stop = _laneStop!.Token;
        try
        {
            while (!stop.IsCancellationRequested && lane.MayContinue() && TryClaim(out var first, out var last))
            {
                // A lane does not wait out a busy server: its range goes back to the file's own transfer, which does.
                if (Pause.HeldFor(lane.Clock.GetUtcNow()) > TimeSpan.Zero)
                {
                    GiveBack(first, last);
                    Log.Info(string.Format(CultureInfo.InvariantCulture, "range {0}-{1} of {2} goes back to its file's transfer: the server asked to wait", first, last, Path));
                    break;
                }
                lane.First = first;
                lane.Last = last;
                string? error;
                long received = 0;
                using (var wr = NewGet(lane.Clock))
                {
                    wr.SetRequestHeader("Range", string.Create(CultureInfo.InvariantCulture, $"bytes={first}-{last}"));
                    wr.ReceiveInto(LaneTarget, lane);
                    using (stop.UnsafeRegister(static w => ((WebRequest)w!).Abort(), wr))
                        await wr.SendAsync().ConfigureAwait(false);
                    error = !string.IsNullOrEmpty(wr.Error) ? wr.Error : RangeCheck.Validate(wr, first, last, out received);
                    if (error is null && lane.Hash is not null)
                        error = Verifier!.Check(first, received, lane.Hash);
                    // A lane's silences count towards leaving a server like the file's own transfer's.
                    if (error is null)
                        Failover?.Answered(wr.Url);
                    else if (wr.ResponseCode == 0 && !stop.IsCancellationRequested)
                        Failover?.NoAnswer(wr.Url, error);
                }
                if (error is not null)
                {
                    GiveBack(first, last);
                    if (!stop.IsCancellationRequested)
                        Log.Info(string.Format(CultureInfo.InvariantCulture, "range {0}-{1} of {2} goes back to its file's transfer: {3}", first, last, Path, error));
                    break;
                }
                lock (_gate)
                    _unhashed[first] = first + received;
                Interlocked.Add(ref _completed, received);
                if (first + received <= last)
                    GiveBack(first + received, last);
                FollowHash();
            }
        }
        finally
        {
            lane.Hash?.Dispose();
            lock (_gate)
                _lanes--;
            Wake();
            lane.Ended();
        }
    }

    private void GiveBack(long first, long last)
    {
        lock (_gate)
            _givenBack.Push((first, last));
        Wake();
    }

    // A lane takes only the range it asked for: any other answer gets no room, so its body ends the request as failed.
    private static readonly Func<WebRequest, object?, BodyTarget?> LaneTarget = static (r, state) =>
    {
        var lane = (Lane)state!;
        var handle = lane.Fetch._handle!;
        return r.ResponseCode == 206
            ? new BodyTarget(new OffsetWriter(handle, lane.First), lane.Last - lane.First + 1, lane.Hash)
            : new BodyTarget(Stream.Null, 0);
    };

    private sealed class Lane(FileFetch fetch, TimeProvider clock, Func<bool> mayContinue, Action ended, IncrementalHash? hash)
    {
        public FileFetch Fetch { get; } = fetch;

        public TimeProvider Clock { get; } = clock;

        public Func<bool> MayContinue { get; } = mayContinue;

        public Action Ended { get; } = ended;

        // Checks each range against its block digest when the file has them.
        public IncrementalHash? Hash { get; } = hash;

        public long First { get; set; }

        public long Last { get; set; }
    }
}
