/*
 * Runs game connections made through NetFacade against a RawPeer on the same machine, and checks
 * the events that reach the scripts, the log lines and the bytes the peer receives. Most tests
 * call Open for the server's socket and the client, send packets, then pump engine frames until
 * the fixture has recorded the expected events. A packet is an 8-byte header followed by the body,
 * with its total size in bytes 2 and 3. Reading mode 0 receives asynchronously, mode 1 on a thread
 * of its own, and mode 2 not at all.
 */
using System.Buffers.Binary;
using System.Net.Sockets;
using GameHall.Shell.Net;
using LuaFramework;
using static GameHall.Shell.Tests.Net.Game.GameSocketHarness;

namespace GameHall.Shell.Tests.Net.Game;

public sealed class SocketClientTests : IDisposable
{
    private readonly NetFixture f = new();
    private readonly RawPeer peer = new();
    /// <summary>
    /// Enciphers what the server sends and deciphers what it receives, so it has to match the codec
    /// the connection under test uses.
    /// </summary>
    private readonly EncryptData map = new();

    public void Dispose()
    {
        peer.Dispose();
        f.Dispose();
    }

    [Theory]
    [InlineData(0)]
    [InlineData(1)]
    public async Task APacketSplitOverSeveralReads_IsDeliveredOnce(int mode)
    {
        var (server, client) = await Open(f, peer, mode);
        var packet = Packets.Make(map, 3, 4, 40);
        var written = 0;
        // The pieces add up to 40 bytes. After 1 and 6 the 8-byte header is still one byte short,
        // the third piece completes it, and the last two bring the body in two parts.
        foreach (var piece in new[] { 1, 6, 1, 5, 27 })
        {
            server.Send(packet, written, piece, SocketFlags.None);
            written += piece;
            var expected = written;
            // Waiting for the running total keeps the pieces in separate reads; sent back to back,
            // TCP could merge them and the split would go untested.
            await NetFixture.WaitFor(() => client.TotalRevSize == expected);
            f.Step();
        }
        await f.PumpUntil(() => f.Packets().Count == 1);
        // Extra frames give a wrongly repeated delivery the chance to show up.
        f.Step(3);

        var got = Assert.Single(f.Packets());
        Assert.Equal((1, 3, 4, 32), (got.Slot, got.MainId, got.SubId, got.Length));
        Assert.Equal(Packets.Body(32), got.Body);
        Assert.True(f.Logged("m_wRecvSize < wPacketSize"));
        Assert.True(client.IsConnected());
    }

    [Theory]
    [InlineData(0)]
    [InlineData(1)]
    public async Task SeveralPacketsInOneRead_AreDeliveredInOrder(int mode)
    {
        var (server, _) = await Open(f, peer, mode);
        // Sizes run from 18 to 58 bytes and each body has its own seed, so a packet cut at the
        // wrong place or delivered out of order fails the comparison.
        var stream = Enumerable.Range(1, 5).SelectMany(i => Packets.Make(map, 7, (ushort)i, 8 + i * 10, seed: i)).ToArray();
        server.Send(stream);
        await f.PumpUntil(() => f.Packets().Count == 5);

        Assert.Equal([1, 2, 3, 4, 5], f.Packets().Select(p => (int)p.SubId));
        Assert.All(f.Packets(), p => Assert.Equal(Packets.Body(p.SubId * 10, seed: p.SubId), p.Body));
    }

    [Theory]
    [InlineData(8, 0)]
    [InlineData(32768, 0)]
    [InlineData(32768, 1)]
    public async Task TheSmallestAndLargestPackets_AreAccepted(int size, int mode)
    {
        var (server, _) = await Open(f, peer, mode);
        // A small packet first shifts the big one off the read boundaries, so a read would overflow a full buffer.
        server.Send([.. Packets.Make(map, 2, 1, 16), .. Packets.Make(map, 2, 2, size), .. Packets.Make(map, 2, 3, 8)]);
        await f.PumpUntil(() => f.Packets().Count == 3);

        var got = f.Packets()[1];
        Assert.Equal(size - 8, got.Length);
        // A size of 8 is the header alone, and the scripts then get null rather than an empty
        // array.
        if (size == 8)
            Assert.Null(got.Body);
        else
            Assert.Equal(Packets.Body(size - 8), got.Body);
        Assert.False(f.Ended());
    }

    [Theory]
    [InlineData(32769, "数据包长度太长", 0)]
    [InlineData(32769, "数据包长度太长", 1)]
    [InlineData(7, "数据包长度太短", 0)]
    [InlineData(0, "数据包长度太短", 1)]
    public async Task ABadDeclaredSize_EndsTheConnectionWith102(int size, string error, int mode)
    {
        var (server, client) = await Open(f, peer, mode);
        // The valid packet in front must still be delivered; the header after it declares the bad
        // size, one above the largest or one below the smallest in two of the cases. The trailing
        // bytes must not produce another packet.
        server.Send([.. Packets.Make(map, 1, 1, 12), .. Packets.Header(size), .. new byte[64]]);
        await f.PumpUntil(f.Ended);
        f.Step(2);

        Assert.Single(f.Packets());
        Assert.Equal(Protocal.Exception, f.NetMsgs[^1].EvtId);
        // Exactly one ending event may be queued, whichever of the two kinds it is.
        Assert.Single(f.NetMsgs, m => m.EvtId is Protocal.Exception or Protocal.Disconnect);
        Assert.True(f.Logged(error));
        Assert.False(client.IsConnected());
        Assert.Empty(await RawPeer.ReadToEnd(server));
    }

    [Theory]
    [InlineData(1, true)]
    [InlineData(5, true)]
    [InlineData(0, false)]
    [InlineData(2, false)]
    [InlineData(3, false)]
    public async Task OnlyDataKinds1And5_AreAcceptedByTheByteMap(byte kind, bool accepted)
    {
        var (server, _) = await Open(f, peer);
        var packet = Packets.Make(map, 9, 9, 30);
        // The kind byte is overwritten after enciphering, so the rest of the packet stays valid
        // and a refusal can be put down to this byte.
        packet[0] = kind;
        server.Send(packet);
        await f.PumpUntil(() => f.Packets().Count > 0 || f.Ended());

        if (accepted)
        {
            Assert.Equal(Packets.Body(22), Assert.Single(f.Packets()).Body);
        }
        else
        {
            Assert.Empty(f.Packets());
            Assert.Equal(Protocal.Exception, f.NetMsgs[^1].EvtId);
            Assert.True(f.Logged("数据包版本不匹配"));
        }
    }

    [Theory]
    [InlineData(3001, true)]
    [InlineData(3000, false)]
    public async Task BigPackets_AreLoggedInBothDirections_Above3000(int size, bool logged)
    {
        var (server, _) = await Open(f, peer);
        server.Send(Packets.Make(map, 1, 2, size));
        await f.PumpUntil(() => f.Packets().Count == 1);
        // Sends a packet of the same total size back, so one run tests the threshold in both
        // directions: 3001 is logged, 3000 is not.
        f.Facade.SendData(1, 1, 2, Packets.Body(size - 8), (ushort)(size - 8));
        var sent = await RawPeer.ReadExactly(server, size);

        Assert.Equal(size, BinaryPrimitives.ReadUInt16LittleEndian(sent.AsSpan(2)));
        Assert.Equal(logged, f.Logged($"----rev big data: {size} "));
        Assert.Equal(logged, f.Logged($"------------send big Data: {size}"));
        Assert.False(f.Logged("big data: 3000") || f.Logged("big Data: 3000"));
    }

    [Fact]
    public async Task ARefusedConnection_ReachesTheScriptsAs102_WithALogLine()
    {
        var connectHookRan = false;
        MiscCTool.SetSckLuaCb(null, (_, _) => connectHookRan = true, null);
        var port = RawPeer.ClosedPort();
        f.Facade.Connect(1, "127.0.0.1", port, null);
        // Taken now so that its disposal can be awaited; the failure itself arrives later, outside
        // the Connect call.
        var client = f.Facade.ClientAt(1)!;
        await NetFixture.WaitFor(() => client.IsDisposed);
        await f.PumpUntil(() => f.NetMsgs.Count > 0);
        f.Step(3);

        var msg = Assert.Single(f.NetMsgs);
        Assert.Equal((1, Protocal.Exception), (msg.Slot, msg.EvtId));
        Assert.False(f.Facade.IsConnected(1));
        // The connect hook runs for a failed attempt too, so hooks cannot take it as a sign of
        // success.
        Assert.True(connectHookRan);
        Assert.True(f.Logged($"connect to 127.0.0.1:{port} failed on slot 1: ConnectionRefused"));
        Assert.False(f.Logged("结算"));

        // The slot connects again once the server is there.
        using var listener = new System.Net.Sockets.TcpListener(System.Net.IPAddress.Loopback, port);
        listener.Start();
        f.Facade.Connect(1, "127.0.0.1", port, null);
        await f.PumpUntil(() => f.NetMsgs.Any(m => m.EvtId == Protocal.Connect));
        Assert.True(f.Facade.IsConnected(1));
    }


    [Fact]
    public async Task ReadingMode2_SendsButNeverReads()
    {
        var (server, client) = await Open(f, peer, mode: 2);
        server.Send(Packets.Make(map, 5, 5, 20));
        f.Facade.SendData(1, 9, 1, [1, 2, 3], 3);
        var sent = await RawPeer.ReadExactly(server, 11);
        f.Step(5);

        // The low byte of the size field: 8 header bytes plus 3 of body.
        Assert.Equal(11, sent[2]);
        Assert.Empty(f.Packets());
        Assert.Equal(0, client.TotalRevSize);
        Assert.Null(client.RevThread);
        Assert.True(f.Logged("sk mode: 2"));
        Assert.True(client.IsConnected());
    }

    [Theory]
    [InlineData(0)]
    [InlineData(1)]
    public async Task ClosingFromTheClientSide_LogsTheStatistics_AndQueuesNothing_EvenAfterAReconnect(int mode)
    {
        var (server, client) = await Open(f, peer, mode);
        f.Facade.Disconnect(1);

        Assert.Empty(await RawPeer.ReadToEnd(server));
        Assert.True(f.Logged("---前端主动关闭1服连接"));
        Assert.Equal(1, f.CountLogged("结算1服"));
        Assert.True(f.Logged("send 0 sended0"));
        Assert.False(f.Facade.IsConnected(1));
        // Waits for the old reading thread to finish, so that anything it queues late is there
        // before the frames below run.
        if (mode == 1)
            Assert.True(client.RevThread!.Join(TimeSpan.FromSeconds(10)));

        // The old reading side ends late in thread mode; none of it may reach the new connection.
        await Open(f, peer, mode);
        f.Step(5);
        Assert.Equal([Protocal.Connect, Protocal.Connect], f.NetMsgs.Select(m => m.EvtId));
    }

    [Theory]
    [InlineData(0)]
    [InlineData(1)]
    public async Task ThePeerClosing_Ends103_Once(int mode)
    {
        var (server, client) = await Open(f, peer, mode);
        server.Shutdown(SocketShutdown.Both);
        server.Close();
        await f.PumpUntil(f.Ended);
        // Closing a connection the peer has already ended must add neither a second event nor a
        // second statistics line.
        f.Facade.Disconnect(1);
        f.Step(3);

        Assert.Equal([Protocal.Connect, Protocal.Disconnect], f.NetMsgs.Select(m => m.EvtId));
        Assert.All(f.NetMsgs, m => Assert.Equal((0, 0, null, 0), ((int)m.MainId, (int)m.SubId, m.Body, (int)m.Length)));
        Assert.Equal(1, f.CountLogged("结算1服"));
        Assert.False(f.Logged("---前端主动关闭1服连接"));
        Assert.False(client.IsConnected());
    }

    [Fact]
    public async Task TheStatisticsLine_CountsWholeKilobytesAndMinutes()
    {
        var (server, _) = await Open(f, peer);
        server.Send(Packets.Make(map, 1, 1, 2500));
        await f.PumpUntil(() => f.Packets().Count == 1);
        f.Facade.SendData(1, 1, 1, Packets.Body(1015), 1015);
        // Reading the whole packet makes sure it has gone out before the connection is closed and
        // the totals are logged.
        await RawPeer.ReadExactly(server, 1023);
        f.Clock.Advance(TimeSpan.FromSeconds(125));
        f.Facade.Disconnect(1);

        // Units are rounded down: 2500 bytes received give 2K, the 1015 + 8 = 1023 sent give 0K,
        // and 125 seconds on the fake clock give 2 minutes 5 seconds.
        Assert.True(f.Logged("结算1服：网络数据收2K, 发0K, 耗时:2分5秒"), string.Join("\n", f.LogEntries.Select(e => e.Message)));
        Assert.True(f.Logged("send 1 sended1"));
    }

    [Fact]
    public async Task MainCommand0_IsDroppedAndTheConnectionStays()
    {
        var (server, client) = await Open(f, peer);
        // The second packet shows that reading carries on after the dropped one.
        server.Send([.. Packets.Make(map, 0, 4, 12), .. Packets.Make(map, 6, 4, 12)]);
        await f.PumpUntil(() => f.Packets().Count == 1);
        f.Step(2);

        Assert.Equal(6, Assert.Single(f.Packets()).MainId);
        Assert.True(f.Logged("未知消息: 0"));
        Assert.True(client.IsConnected());
    }

    [Fact]
    public async Task Jp1Connections_ReadAndWriteTheMarker()
    {
        var (server, _) = await Open(f, peer, codec: "jp1");
        var jp1 = new EncryptJp1();
        // The first packet carries the marker and is delivered; the second is built with the plain
        // codec, so this connection rejects it and ends.
        server.Send([.. Packets.Make(jp1, 3, 3, 20), .. Packets.Make(map, 3, 3, 20)]);
        await f.PumpUntil(f.Ended);
        // Sending on the ended connection must not throw.
        f.Facade.SendData(1, 4, 4, null, 0);

        Assert.Equal(Packets.Body(12), Assert.Single(f.Packets()).Body);
        Assert.Equal(Protocal.Exception, f.NetMsgs[^1].EvtId);
        Assert.True(f.Logged("数据包版本不匹配"));
    }

    [Fact]
    public async Task Sends_GoOutInCallOrder()
    {
        var (server, _) = await Open(f, peer);
        for (var i = 0; i < 300; i++)
            f.Facade.SendData(1, 2, (ushort)i, Packets.Body(i % 50), (ushort)(i % 50));
        // Body lengths cycle from 0 to 49, six times over, so 2400 header bytes and 7350 body
        // bytes make 9750.
        var expected = Enumerable.Range(0, 300).Sum(i => 8 + i % 50);
        var bytes = await RawPeer.ReadExactly(server, expected);

        var offset = 0;
        for (var i = 0; i < 300; i++)
        {
            var size = BinaryPrimitives.ReadUInt16LittleEndian(bytes.AsSpan(offset + 2));
            var packet = bytes.AsSpan(offset, size).ToArray();
            // The size can be read before deciphering, but the sub id in bytes 6 and 7 cannot. It
            // carries the loop number and so proves the order.
            map.CrevasseBuffer(packet, size);
            Assert.Equal(i, BinaryPrimitives.ReadUInt16LittleEndian(packet.AsSpan(6)));
            offset += size;
        }
    }

    [Fact]
    public async Task Hooks_SeeTheSocketAndTag_BeforeConnectingAndOnCompletion()
    {
        // Compared with the thread seen by the first hook, which must run inside the Connect call
        // while the socket is still unconnected.
        var testThread = Environment.CurrentManagedThreadId;
        (int Thread, string Tag, bool Connected)? inited = null;
        string? connectedTag = null;
        string? modeTag = null;
        MiscCTool.SetSckLuaCb(
            (sck, tag) => inited = (Environment.CurrentManagedThreadId, tag, sck.Connected),
            (_, tag) => connectedTag = tag,
            tag => { modeTag = tag; return 0; });
        f.Facade.Connect(2, "localhost", peer.Port, null);
        await peer.AcceptAsync();
        await f.PumpUntil(() => f.NetMsgs.Count == 1);

        Assert.Equal((testThread, "SocketClient:2", false), inited);
        Assert.Equal("SocketClient:2", connectedTag);
        Assert.Equal("SocketClient:2", modeTag);
        Assert.Equal((2, Protocal.Connect), (f.NetMsgs[0].Slot, f.NetMsgs[0].EvtId));
    }

    [Fact]
    public async Task AFailingModeHook_IsLogged_AndReadsAsynchronously()
    {
        // A hook that throws must not cost the connection: the error is logged and mode 0 is used.
        MiscCTool.SetSckLuaCb(null, null, _ => throw new InvalidOperationException("broken hook"));
        var (server, _) = await Open(f, peer);
        server.Send(Packets.Make(map, 1, 1, 9));
        await f.PumpUntil(() => f.Packets().Count == 1);

        Assert.True(f.Logged("broken hook"));
        Assert.True(f.Logged("sk mode: 0"));
    }

    [Fact]
    public void AnUnresolvableHost_ThrowsToTheCaller_AndQueuesNothing()
    {
        // The host is resolved within the Connect call, so these errors reach the caller as
        // exceptions instead of arriving as events; a malformed numeric address gives a different
        // type from a failed lookup.
        Assert.ThrowsAny<SocketException>(() => f.Facade.Connect(1, "no-such-host.invalid", 1, null));
        Assert.Throws<FormatException>(() => f.Facade.Connect(1, "1.2.3.300", 1, null));
        f.Step(2);
        Assert.Empty(f.NetMsgs);
    }
}
