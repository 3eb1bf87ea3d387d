using System.Collections.Concurrent;
using System.Globalization;
using GameHall.Engine.Logging;

namespace GameHall.Shell.Update;

/// <summary>
/// The transfers of one update run, side by side off the frame loop: a finished file frees its slot for the
/// next file at once, on the transfer's own thread, so neither the next range nor the next file waits for a
/// frame. Once no file waits to start, a slot left free runs more ranges of a large file already under way
/// (a lane), so the tail of a run, or a run of one large file, keeps every slot busy. The frame loop sets
/// <see cref="Limit"/> from the measured speed and takes finished files from <see cref="Done"/> for its bookkeeping.
/// </summary>
public sealed class TransferPool
{
    private readonly Lock _lock = new();
    private readonly List<FileFetch> _queue;
    private readonly List<FileFetch> _running = [];
    private readonly CancellationTokenSource _cancel = new();
    private readonly TimeProvider _clock;
    private readonly string _dispatchFormat;
    // Made once: each file's transfer calls it as the file ends, so a file costs no task of the pool's own.
    private readonly Action<FileFetch> _ended;
    private readonly Action _laneEnded;
    private readonly Func<bool> _laneMayContinue;
    private readonly Action _pump;
    private int _lanes;
    private long _settled;
    private int _limit = 1;
    private IDisposable? _hold;

    /// <param name="inOrder">Files in the order they are to start.</param>
    /// <param name="clock">The engine's clock, for time-outs and the pause after a failed request.</param>
    /// <param name="dispatchFormat">The log line written as each file starts.</param>
    public TransferPool(IEnumerable<FileFetch> inOrder, TimeProvider clock, string dispatchFormat)
    {
        _queue = [.. inOrder];
        _queue.Reverse();
        _clock = clock;
        _dispatchFormat = dispatchFormat;
        _ended = Ended;
        _laneEnded = LaneEnded;
        _laneMayContinue = LaneMayContinue;
        _pump = Pump;
        foreach (var fetch in _queue)
            fetch.SpareSlotsWanted = _pump;
    }

    /// <summary>Files that ended (finished or given up) and that the frame loop has not taken yet.</summary>
    public ConcurrentQueue<FileFetch> Done { get; } = new();

    /// <value>Most transfers at a time; raising it starts more at once, lowering it lets running ones end.</value>
    public int Limit
    {
        get => Volatile.Read(ref _limit);
        set
        {
            Volatile.Write(ref _limit, Math.Max(1, value));
            Pump();
        }
    }

    /// <summary>Bytes of running files and of ended files the frame loop has not taken yet.</summary>
    public long Progress
    {
        get
        {
            long sum = Interlocked.Read(ref _settled);
            lock (_lock)
                foreach (var fetch in _running)
                    sum += fetch.Progress;
            return sum;
        }
    }

    /// <summary>True once every file has ended and been taken.</summary>
    public bool Idle
    {
        get
        {
            lock (_lock)
                return _queue.Count == 0 && _running.Count == 0 && Done.IsEmpty;
        }
    }

    /// <summary>True once every file has ended, taken by the frame loop or not.</summary>
    public bool AllEnded
    {
        get
        {
            lock (_lock)
                return _queue.Count == 0 && _running.Count == 0;
        }
    }

    /// <summary>Called on the transfer's thread when the last file ends (the frame loop's wake-up).</summary>
    public Action? Drained { get; set; }

    /// <summary>True while a running file waits out the time a busy server asked for.</summary>
    public bool AnyWaitingAsked
    {
        get
        {
            lock (_lock)
                return _running.Exists(static f => f.WaitingAsked);
        }
    }

    /// <summary>Paths of the files running now.</summary>
    public List<string> RunningPaths()
    {
        lock (_lock)
            return [.. _running.Select(static f => f.Path)];
    }

    /// <summary>Called by the frame loop when it has taken a finished file's bytes into its own count.</summary>
    public void Settle(FileFetch fetch) => Interlocked.Add(ref _settled, -fetch.Progress);

    /// <summary>Starts the first files; <paramref name="hold"/> (the engine's "network busy" mark) lasts until <see cref="Release"/> or <see cref="Cancel"/>.</summary>
    public void Start(IDisposable? hold = null)
    {
        _hold = hold;
        Pump();
    }

    /// <summary>Called once every file has ended and been taken.</summary>
    public void Release() => Interlocked.Exchange(ref _hold, null)?.Dispose();

    /// <summary>Stops every transfer and drops the files not started.</summary>
    public void Cancel()
    {
        lock (_lock)
            _queue.Clear();
        _cancel.Cancel();
        Release();
    }

    private void Pump()
    {
        while (true)
        {
            FileFetch next;
            lock (_lock)
            {
                if (_cancel.IsCancellationRequested || _running.Count + _lanes >= Volatile.Read(ref _limit))
                    return;
                if (_queue.Count == 0)
                {
                    StartLanes();
                    return;
                }
                next = _queue[^1];
                _queue.RemoveAt(_queue.Count - 1);
                _running.Add(next);
            }
            Log.Info(string.Format(CultureInfo.InvariantCulture, _dispatchFormat, next.Path, (next.Size / 1048576.0).ToString("0.00", CultureInfo.InvariantCulture)));
            ThreadPool.UnsafeQueueUserWorkItem(static s => _ = s.Fetch.WebDowndLoad(s.Pool._clock, s.Pool._cancel.Token, s.Pool._ended), (Pool: this, Fetch: next), preferLocal: false);
        }
    }

    // Under the lock: spare slots go to the running files, one lane each in turn, while any takes one.
    private void StartLanes()
    {
        var started = true;
        while (started)
        {
            started = false;
            foreach (var fetch in _running)
            {
                if (_running.Count + _lanes >= Volatile.Read(ref _limit))
                    return;
                if (fetch.TryStartLane(_clock, _laneMayContinue, _laneEnded))
                {
                    _lanes++;
                    started = true;
                }
            }
        }
    }

    private bool LaneMayContinue()
    {
        lock (_lock)
            return !_cancel.IsCancellationRequested && _running.Count + _lanes <= Volatile.Read(ref _limit);
    }

    private void LaneEnded()
    {
        lock (_lock)
            _lanes--;
        Pump();
    }

    private void Ended(FileFetch fetch)
    {
        bool last;
        lock (_lock)
        {
            _running.Remove(fetch);
            Interlocked.Add(ref _settled, fetch.Progress);
            Done.Enqueue(fetch);
            last = _queue.Count == 0 && _running.Count == 0;
        }
        Pump();
        if (last)
            Drained?.Invoke();
    }
}
