using System.Diagnostics;
using System.Net.Sockets;
using GameHall.Shell.Net.Pomelo;
using static GameHall.Shell.Tests.Net.Pomelo.PomeloRawServer;

namespace GameHall.Shell.Tests.Net.Pomelo;

public sealed class PomeloClientAckTests : IDisposable
{
    private readonly RawPeer peer = new();

    public void Dispose() => peer.Dispose();

    // A server that holds a small package until its last one is acknowledged (the system's default for a TCP
    // socket) sends a heartbeat and a push right behind it. The client answers nothing to a heartbeat, so
    // unless it acknowledges it at once, the push waits for the system's delayed acknowledgement (40 ms or more).
    [Fact]
    public async Task Heartbeat_FromAServerThatHoldsItsNextPackage_IsAcknowledgedAtOnce()
    {
        var opening = PomeloProbe.Open(peer.Port);
        using var server = await peer.AcceptAsync();
        server.NoDelay = false;
        await AnswerHandshake(server);
        using var probe = await opening;
        var pushes = probe.Listen("onPush");

        // Enough traffic both ways that the client's system has left its quick acknowledgements of a new connection.
        for (var i = 0; i < 40; i++)
            await Exchange(probe, server);

        var fastest = TimeSpan.MaxValue;
        for (var attempt = 0; attempt < 3; attempt++)
        {
            var watch = Stopwatch.StartNew();
            server.Send(Header(PomeloPackage.Heartbeat, 0));
            server.Send(Package(PomeloPackage.Data, [0x06, 6, .. "onPush"u8, .. "{}"u8]));
            using var cts = new CancellationTokenSource(PomeloProbe.Patience);
            Assert.Equal("{}", await pushes.ReadAsync(cts.Token));
            fastest = watch.Elapsed < fastest ? watch.Elapsed : fastest;
            await Exchange(probe, server);
        }

        Assert.True(fastest < TimeSpan.FromMilliseconds(25), $"the push behind a heartbeat took {fastest.TotalMilliseconds:0.0} ms at best");
        Assert.Equal(3, probe.Client.HeartbeatsReceived);
    }

    // A request and its reply, then a notify: the client's data acknowledges the reply, so the server has
    // nothing unacknowledged afterwards.
    private static async Task Exchange(PomeloProbe probe, Socket server)
    {
        var id = probe.Client.NextRequestId;
        var reply = probe.Request("p.q", "{}");
        await ReadPackage(server);
        server.Send(Package(PomeloPackage.Data, [0x04, (byte)id, .. "{\"ok\":1}"u8]));
        Assert.Equal("{\"ok\":1}", await reply);
        probe.Client.Notify("p.q", "{}"u8);
        await ReadPackage(server);
    }

    private static async Task ReadPackage(Socket server)
    {
        var header = await RawPeer.ReadExactly(server, 4);
        Assert.Equal(PomeloPackage.Data, header[0]);
        await RawPeer.ReadExactly(server, PomeloPackage.ReadLength(header));
    }
}
