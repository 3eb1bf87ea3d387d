/*
 * Checks how the network guard tells loopback traffic from the rest. It judges two kinds of text,
 * serialized socket addresses and host names, and keeps a record of connects for the whole
 * process. The last test makes a real loopback connect, then hands the guard a made-up outside
 * address, so nothing leaves the machine.
 */
using System.Net;
using System.Net.Sockets;
using GameHall.TestSupport;

namespace GameHall.Engine.Tests.Net;

/// <summary>The test processes' guard against traffic past the loopback range.</summary>
public sealed class NetworkGuardTests
{
    [Theory]
    [InlineData("127.0.0.1", true)]
    [InlineData("127.8.9.10", true)]
    [InlineData("::1", true)]
    [InlineData("::ffff:127.0.0.1", true)]
    [InlineData("10.0.0.1", false)]
    [InlineData("192.168.1.1", false)]
    [InlineData("203.0.113.7", false)]
    [InlineData("2001:db8::1", false)]
    public void SocketAddresses_AreJudgedByTheirIp(string ip, bool loopback)
    {
        // The guard gets the address as text: the family name followed by the raw bytes, not a
        // readable IP. That is why the IPv4 loopback mapped into IPv6 needs a case of its own.
        var text = new IPEndPoint(IPAddress.Parse(ip), 8080).Serialize().ToString();
        Assert.Equal(loopback, NetworkGuard.IsLoopbackSocketAddress(text));
    }

    /// <summary>
    /// Case and a closing dot do not matter. A name under .invalid passes because that ending is
    /// reserved and never resolves, while a bare name such as "updates" could be a machine on the
    /// local network.
    /// </summary>
    [Theory]
    [InlineData("localhost", true)]
    [InlineData("LOCALHOST.", true)]
    [InlineData("127.0.0.1", true)]
    [InlineData("[::1]", true)]
    [InlineData("no-such-host.invalid", true)]
    [InlineData("example.com", false)]
    [InlineData("10.1.2.3", false)]
    [InlineData("updates", false)]
    public void HostNames_OnlyLoopbackAndReservedNamesPass(string host, bool loopback) =>
        Assert.Equal(loopback, NetworkGuard.IsLoopbackName(host));

    [Fact]
    public async Task ALoopbackConnect_IsSeenAndAllowed_AnOutsideOneIsRecorded()
    {
        using var listener = new TcpListener(IPAddress.Loopback, 0);
        listener.Start();
        // The counter is static and other connects may raise it too, so the test asks only that it
        // grew.
        var before = NetworkGuard.ConnectsSeen;
        using (var client = new TcpClient())
            await client.ConnectAsync(IPAddress.Loopback, ((IPEndPoint)listener.LocalEndpoint).Port);
        Assert.True(NetworkGuard.ConnectsSeen > before);
        Assert.Empty(NetworkGuard.Drain());

        // What the runtime reports for a connect to an outside address (recorded, never made).
        NetworkGuard.Record("ConnectStart", new IPEndPoint(IPAddress.Parse("203.0.113.7"), 80).Serialize().ToString());
        var seen = NetworkGuard.Drain();
        Assert.Single(seen);
        Assert.StartsWith("connect to InterNetwork", seen[0]);
    }
}
