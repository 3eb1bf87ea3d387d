namespace GameHall.Engine.Net;

/// <summary>Publishes finished requests at the start of each frame, on the main thread.</summary>
public sealed class WebRequestPump
{
    private readonly List<WebRequest> _inFlight = [];
    private readonly Lock _lock = new();

    public int InFlight
    {
        get
        {
            lock (_lock)
                return _inFlight.Count;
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
