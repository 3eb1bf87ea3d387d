namespace GameHall.Engine.Net;

/// <summary>How the device reaches the internet, as the platform reports it.</summary>
public enum NetworkReachability
{
    NotReachable = 0,
    ReachableViaCarrierDataNetwork = 1,
    ReachableViaLocalAreaNetwork = 2,
}

/// <summary>
/// The platform's network state. A desktop host is on a local network unless told otherwise; device
/// bridges and tests set <see cref="Reachability"/> when the connection changes.
/// </summary>
public static class NetworkStatus
{
    private static volatile int _reachability = (int)NetworkReachability.ReachableViaLocalAreaNetwork;

    public static NetworkReachability Reachability
    {
        get => (NetworkReachability)_reachability;
        set => _reachability = (int)value;
    }
}
