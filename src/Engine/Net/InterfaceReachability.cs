using System.Net.NetworkInformation;

namespace GameHall.Engine.Net;

/// <summary>
/// A desktop's answer to "is the internet reachable": any network interface other than loopback that is up
/// counts as a local area network; loopback alone counts as not reachable. A desktop has no carrier data.
/// </summary>
public static class InterfaceReachability
{
    /// <summary>Reads the machine's interfaces now.</summary>
    public static NetworkReachability Detect()
    {
        try
        {
            return Classify(NetworkInterface.GetAllNetworkInterfaces().Select(n => (n.OperationalStatus, n.NetworkInterfaceType)));
        }
        catch (NetworkInformationException)
        {
            return NetworkReachability.NotReachable;
        }
    }

    public static NetworkReachability Classify(IEnumerable<(OperationalStatus Status, NetworkInterfaceType Type)> interfaces) =>
        interfaces.Any(i => i.Status == OperationalStatus.Up && i.Type != NetworkInterfaceType.Loopback)
            ? NetworkReachability.ReachableViaLocalAreaNetwork
            : NetworkReachability.NotReachable;

    /// <summary>
    /// Sets <see cref="NetworkStatus.Reachability"/> from the interfaces now and again whenever an address or
    /// the availability changes, until the returned handle is disposed. The desktop host calls it at start.
    /// </summary>
    public static IDisposable Track()
    {
        NetworkStatus.Reachability = Detect();
        return new Tracking();
    }

    private sealed class Tracking : IDisposable
    {
        public Tracking()
        {
            NetworkChange.NetworkAddressChanged += OnAddressChanged;
            NetworkChange.NetworkAvailabilityChanged += OnAvailabilityChanged;
        }

        private static void OnAddressChanged(object? sender, EventArgs e) => NetworkStatus.Reachability = Detect();

        private static void OnAvailabilityChanged(object? sender, NetworkAvailabilityEventArgs e) => NetworkStatus.Reachability = Detect();

        public void Dispose()
        {
            NetworkChange.NetworkAddressChanged -= OnAddressChanged;
            NetworkChange.NetworkAvailabilityChanged -= OnAvailabilityChanged;
        }
    }
}
