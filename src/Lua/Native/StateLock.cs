namespace GameHall.Lua.Native;

/// <summary>
/// The re-entrant lock of a state. Its uncontended path is one compare-and-swap to enter and a plain store to
/// leave, because it wraps every call between C# and Lua. Waiting threads spin briefly, then sleep on a monitor
/// with a short time-out; a wake-up missed while the owner leaves costs at most that time-out.
/// </summary>
public sealed class StateLock
{
    private readonly object _gate = new();
    private int _owner;
    private int _depth;
    private int _waiters;

    public bool IsHeldByCurrentThread => Volatile.Read(ref _owner) == Environment.CurrentManagedThreadId;

    public void Enter()
    {
        var me = Environment.CurrentManagedThreadId;
        if (_owner == me)
        {
            _depth++;
            return;
        }
        if (Interlocked.CompareExchange(ref _owner, me, 0) != 0)
        {
            EnterContended(me);
        }
        _depth = 1;
    }

    public bool TryEnter()
    {
        var me = Environment.CurrentManagedThreadId;
        if (_owner == me)
        {
            _depth++;
            return true;
        }
        if (Interlocked.CompareExchange(ref _owner, me, 0) != 0)
        {
            return false;
        }
        _depth = 1;
        return true;
    }

    public void Exit()
    {
        if (_owner != Environment.CurrentManagedThreadId)
        {
            throw new SynchronizationLockException("the state lock is not held by this thread");
        }
        if (--_depth > 0)
        {
            return;
        }
        Volatile.Write(ref _owner, 0);
        if (Volatile.Read(ref _waiters) != 0)
        {
            lock (_gate)
            {
                Monitor.PulseAll(_gate);
            }
        }
    }

    private void EnterContended(int me)
    {
        var spin = new SpinWait();
        while (true)
        {
            for (var i = 0; i < 20; i++)
            {
                if (Volatile.Read(ref _owner) == 0 && Interlocked.CompareExchange(ref _owner, me, 0) == 0)
                {
                    return;
                }
                spin.SpinOnce(sleep1Threshold: -1);
            }
            Interlocked.Increment(ref _waiters);
            try
            {
                lock (_gate)
                {
                    if (Volatile.Read(ref _owner) != 0)
                    {
                        Monitor.Wait(_gate, 1);
                    }
                }
            }
            finally
            {
                Interlocked.Decrement(ref _waiters);
            }
        }
    }
}
