/*
 * Checks how Classify turns pairs of interface status and type into a reachability, and that Track
 * puts the result of Detect for the current machine into the static NetworkStatus.
 */
using System.Net.NetworkInformation;
using GameHall.Engine.Net;

namespace GameHall.Engine.Tests.Net;

public sealed class InterfaceReachabilityTests
{
    /// <summary>
    /// In the third case the loopback is up and the Ethernet interface is down, so neither counts.
    /// An empty list is not reachable either.
    /// </summary>
    public static TheoryData<(OperationalStatus, NetworkInterfaceType)[], NetworkReachability> Cases => new()
    {
        { [], NetworkReachability.NotReachable },
        { [(OperationalStatus.Up, NetworkInterfaceType.Loopback)], NetworkReachability.NotReachable },
        { [(OperationalStatus.Up, NetworkInterfaceType.Loopback), (OperationalStatus.Down, NetworkInterfaceType.Ethernet)], NetworkReachability.NotReachable },
        { [(OperationalStatus.Up, NetworkInterfaceType.Loopback), (OperationalStatus.Up, NetworkInterfaceType.Ethernet)], NetworkReachability.ReachableViaLocalAreaNetwork },
        { [(OperationalStatus.Up, NetworkInterfaceType.Wireless80211)], NetworkReachability.ReachableViaLocalAreaNetwork },
    };

    [Theory]
    [MemberData(nameof(Cases))]
    public void OnlyAnInterfaceOtherThanLoopbackThatIsUp_Reaches(
        (OperationalStatus, NetworkInterfaceType)[] interfaces, NetworkReachability expected) =>
        Assert.Equal(expected, InterfaceReachability.Classify(interfaces));

    [Fact]
    public void Track_SetsTheStatusFromThisMachine()
    {
        // The status is static, so it is saved here and put back in the finally block.
        var before = NetworkStatus.Reachability;
        try
        {
            // None of the cases above gives this value, so finding it replaced shows that Track
            // wrote the status.
            NetworkStatus.Reachability = NetworkReachability.ReachableViaCarrierDataNetwork;
            using (InterfaceReachability.Track())
                Assert.Equal(InterfaceReachability.Detect(), NetworkStatus.Reachability);
        }
        finally
        {
            NetworkStatus.Reachability = before;
        }
    }
}
