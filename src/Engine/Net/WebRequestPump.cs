namespace GameHall.Engine.Net;

/// <summary>Publishes finished requests at the start of each frame, on the main thread.</summary>
public sealed class WebRequestPump
{
    private readonly List<WebRequest> _inFlight = [];
    private readonly Lock _lock = new();
    private int _holds;

    /// <summary>Requests not yet published, plus one for each <see cref="Hold"/> in force.</summary>
    public int InFlight
    {
        get
        {
            lock (_lock)
                return _inFlight.Count + _holds;
        }
    }

    /// <summary>
    /// Counts as a request in flight until disposed: for work that chains requests off the frame loop, so
    /// whoever waits for the network (a loop pacing a fake clock) also sees the moments between two of them.
    /// </summary>
    public IDisposable Hold()
    {
        lock (_lock)
            _holds++;
        return new Holding(this);
    }

    private void Release()
    {
        lock (_lock)
            _holds--;
    }

    private sealed class Holding(WebRequestPump pump) : IDisposable
    {
        private int _released;

        public void Dispose()
        {
            if (Interlocked.Exchange(ref _released, 1) == 0)
                pump.Release();
        }
    }

    internal void Track(WebRequest request)
    {
        lock (_lock)
            _inFlight.Add(request);
    }

    internal void Publish()
    {
        lock (_lock)
            _inFlight.RemoveAll(static r => r.TryPublish());
    }
}
