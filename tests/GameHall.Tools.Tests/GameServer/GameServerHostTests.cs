/*
 * Starts a game server inside the test process and talks to it over real loopback sockets. xUnit
 * makes a new instance of the class for each test, so InitializeAsync and DisposeAsync give each
 * one its own host, with empty tables and fresh ports. Most tests go through LoggedIn, which
 * consumes the replies to its own requests, then compare packet ids with Head and read bodies
 * field by field. Broadcasts queue up on each client's socket, so they have to be received in the
 * order they were caused.
 */
using System.Net.Sockets;
using GameHall.GameServer;
using LuaFramework;
using static GameHall.GameServer.GameCommands;

namespace GameHall.Tools.Tests.GameServer;

public sealed class GameServerHostTests : IAsyncLifetime
{
    /// <summary>
    /// Not readonly, because the stop test replaces the host; DisposeAsync then disposes whichever
    /// host is held last.
    /// </summary>
    private GameServerHost host = new();

    public Task InitializeAsync()
    {
        host.Start();
        return Task.CompletedTask;
    }

    public async Task DisposeAsync() => await host.DisposeAsync();

    private static byte[] Name(string name) => new BodyWriter().Str(name).ToArray();

    /// <summary>
    /// Without a table the client is logged on but has no seat. The logon and join replies are
    /// asserted and consumed here, so the caller's next Receive sees only later packets; the caller
    /// must dispose the client.
    /// </summary>
    private async Task<GameClient> LoggedIn(string name, ushort? table = null)
    {
        var client = await GameClient.Connect(host.EndPoint!);
        await client.Send(MDM_LOGON, SUB_LOGON_REQ, Name(name));
        Assert.Equal((MDM_LOGON, SUB_LOGON_OK), Head(await client.Receive()));
        if (table is { } t)
        {
            await client.Send(MDM_TABLE, SUB_JOIN_REQ, new BodyWriter().U16(t).ToArray());
            Assert.Equal((MDM_TABLE, SUB_JOIN_OK), Head(await client.Receive()));
        }
        return client;
    }

    /// <summary>
    /// Drops the body so that the two ids can be compared as one tuple.
    /// </summary>
    private static (ushort, ushort) Head((ushort Main, ushort Sub, byte[] Body) p) => (p.Main, p.Sub);

    [Fact]
    public void Start_BindsLoopbackPorts_AndRefusesASecondStart()
    {
        Assert.Equal(System.Net.IPAddress.Loopback, host.EndPoint!.Address);
        Assert.NotEqual(0, host.EndPoint.Port);
        Assert.NotNull(host.EchoEndPoint);
        Assert.Throws<InvalidOperationException>(() => host.Start());
    }

    [Theory]
    [InlineData(false)]
    [InlineData(true)]
    public async Task Heartbeat_IsEchoed_InTheClientsCodec(bool jp1)
    {
        // The server has to answer in the codec the client used, because Receive fails on a header
        // its own codec does not accept.
        using var client = await GameClient.Connect(host.EndPoint!, jp1 ? new EncryptJp1() : new EncryptData());
        await client.Send(MDM_SYSTEM, SUB_HEARTBEAT, [1, 2, 3, 4]);
        var reply = await client.Receive();
        Assert.Equal((MDM_SYSTEM, SUB_HEARTBEAT), Head(reply));
        Assert.Equal(new byte[] { 1, 2, 3, 4 }, reply.Body);
    }

    [Fact]
    public async Task Logon_GivesAUserId_AndRefusesBadNames()
    {
        using var client = await GameClient.Connect(host.EndPoint!);
        // A name of only spaces gets a failure reply, not a disconnect: the next logon uses the
        // same connection and succeeds.
        await client.Send(MDM_LOGON, SUB_LOGON_REQ, Name("  "));
        var fail = await client.Receive();
        Assert.Equal((MDM_LOGON, SUB_LOGON_FAIL), Head(fail));
        Assert.Equal((ushort)GameError.BadName, new BodyReader(fail.Body).U16());

        await client.Send(MDM_LOGON, SUB_LOGON_REQ, Name("小明"));
        var ok = await client.Receive();
        // The reader moves forward with each call, so the number must be read before the name.
        var reader = new BodyReader(ok.Body);
        Assert.True(reader.U32() > 0);
        Assert.Equal("小明", reader.Str());
    }

    [Fact]
    public async Task JoiningATable_NeedsALogon_AndTellsTheOthers()
    {
        using var stranger = await GameClient.Connect(host.EndPoint!);
        // This client never logs on, so the refusal must name the missing logon and not the table.
        await stranger.Send(MDM_TABLE, SUB_JOIN_REQ, new BodyWriter().U16(7).ToArray());
        var refused = await stranger.Receive();
        Assert.Equal((MDM_TABLE, SUB_JOIN_FAIL), Head(refused));
        Assert.Equal((ushort)GameError.NotLoggedIn, new BodyReader(refused.Body).U16());

        using var a = await LoggedIn("a", table: 7);
        using var b = await LoggedIn("b");
        await b.Send(MDM_TABLE, SUB_JOIN_REQ, new BodyWriter().U16(7).ToArray());
        var joined = await b.Receive();
        var r = new BodyReader(joined.Body);
        // Tuple elements are evaluated left to right, which matches the body: table 7, b's own
        // seat 1, then 2 players in the list that follows.
        Assert.Equal((7, 1, 2), (r.U16(), r.U8(), r.U8()));
        var seats = new List<(int, string)>();
        for (var i = 0; i < 2; i++)
        {
            // The leading 32-bit value of each entry is read only to reach the seat and the name
            // behind it.
            r.U32();
            seats.Add((r.U8(), r.Str()));
        }
        // The joining player is listed first, then those already seated, so the order is not by
        // seat.
        Assert.Equal([(1, "b"), (0, "a")], seats);

        // The player already at the table gets a notice with the newcomer's seat and name, without
        // asking for it.
        var told = await a.Receive();
        Assert.Equal((MDM_TABLE, SUB_PLAYER_JOINED), Head(told));
        var t = new BodyReader(told.Body);
        t.U32();
        Assert.Equal((1, "b"), (t.U8(), t.Str()));
    }

    [Fact]
    public async Task ATableHoldsFourPlayers()
    {
        var players = new List<GameClient>();
        for (var i = 0; i < TableSeats; i++)
            players.Add(await LoggedIn("p" + i, table: 3));
        // Logs on without a table, because LoggedIn asserts a successful join and this one has to
        // be refused.
        using var fifth = await LoggedIn("p4");
        await fifth.Send(MDM_TABLE, SUB_JOIN_REQ, new BodyWriter().U16(3).ToArray());
        var refused = await fifth.Receive();
        Assert.Equal((MDM_TABLE, SUB_JOIN_FAIL), Head(refused));
        Assert.Equal((ushort)GameError.TableFull, new BodyReader(refused.Body).U16());
        players.ForEach(p => p.Dispose());
    }

    [Fact]
    public async Task MovesAndChat_AreBroadcastToTheTable_WithTheMoverIncluded()
    {
        using var a = await LoggedIn("a", table: 1);
        using var b = await LoggedIn("b", table: 1);
        await a.Receive(); // b joined

        await b.Send(MDM_GAME, SUB_MOVE_REQ, new BodyWriter().I32(42).ToArray());
        // Both clients must get the move, b included although b sent it. Seat 1 is b's, since a
        // joined first and holds seat 0.
        foreach (var c in new[] { a, b })
        {
            var move = await c.Receive();
            Assert.Equal((MDM_GAME, SUB_MOVE), Head(move));
            var r = new BodyReader(move.Body);
            Assert.Equal((1u, 1, 42), (r.U32(), r.U8(), r.I32()));
        }

        await a.Send(MDM_GAME, SUB_CHAT_REQ, new BodyWriter().Str("你好").ToArray());
        foreach (var c in new[] { a, b })
        {
            var chat = await c.Receive();
            Assert.Equal((MDM_GAME, SUB_CHAT), Head(chat));
            var r = new BodyReader(chat.Body);
            // The chat carries the sender's seat and name before the text, so receivers need no
            // lookup.
            Assert.Equal((0, "a", "你好"), (r.U8(), r.Str(), r.Str()));
        }
    }

    [Fact]
    public async Task MovesAwayFromATable_AreRefused_AndLeavingIsTold()
    {
        using var a = await LoggedIn("a", table: 2);
        using var b = await LoggedIn("b", table: 2);
        // Consumes the notice that b joined; otherwise the next Receive would return it in place
        // of the leave notice.
        await a.Receive();
        await b.Send(MDM_TABLE, SUB_LEAVE_REQ, []);
        var left = await a.Receive();
        Assert.Equal((MDM_TABLE, SUB_PLAYER_LEFT), Head(left));

        // After leaving, b is still connected and logged on, so the move is answered with an error
        // packet.
        await b.Send(MDM_GAME, SUB_MOVE_REQ, new BodyWriter().I32(1).ToArray());
        var refused = await b.Receive();
        Assert.Equal((MDM_GAME, SUB_GAME_FAIL), Head(refused));
        Assert.Equal((ushort)GameError.NotAtTable, new BodyReader(refused.Body).U16());
    }

    [Fact]
    public async Task Flood_SendsTheAskedPackets_ThenItsEnd()
    {
        using var client = await GameClient.Connect(host.EndPoint!);
        // The request holds the number of packets, 2000, and then the body size of each, 64 bytes.
        await client.Send(MDM_SYSTEM, SUB_FLOOD_REQ, new BodyWriter().U32(2000).U16(64).ToArray());
        for (var i = 0; i < 2000; i++)
        {
            var p = await client.Receive();
            Assert.Equal((MDM_SYSTEM, SUB_FLOOD_DATA), Head(p));
            Assert.Equal(64, p.Body.Length);
        }
        // The end packet must come right after the 2000th data packet, and it repeats the count.
        var end = await client.Receive();
        Assert.Equal((MDM_SYSTEM, SUB_FLOOD_END), Head(end));
        Assert.Equal(2000u, new BodyReader(end.Body).U32());
    }

    [Fact]
    public async Task ABadHeader_ClosesTheConnection()
    {
        using var client = await GameClient.Connect(host.EndPoint!);
        // The length field reads 65535 but no body follows; the server has to hang up within the
        // client's time limit.
        await client.SendRaw([1, 1, 0xFF, 0xFF, 0, 0, 0, 0]);
        Assert.True(await client.Closed());
    }

    [Fact]
    public async Task TheEchoService_ReturnsEveryFrame_AndClosesOnABadLength()
    {
        using var socket = new Socket(AddressFamily.InterNetwork, SocketType.Stream, ProtocolType.Tcp);
        await socket.ConnectAsync(host.EchoEndPoint!);
        // Two frames sent in one go. Each starts with a big-endian length that counts its own two
        // bytes: 5 covers 0, 5, 1, 0x61, 0x62 and 3 covers 0, 3, 9.
        byte[] frames = [0, 5, 1, 0x61, 0x62, 0, 3, 9];
        await socket.SendAsync(frames, SocketFlags.None);
        var back = new byte[frames.Length];
        var read = 0;
        // The echo may come back in pieces of any size, so bytes are collected until all 8 are
        // there.
        while (read < back.Length)
            read += await socket.ReceiveAsync(back.AsMemory(read), SocketFlags.None);
        Assert.Equal(frames, back);

        // As a big-endian length this is 32769, which the echo service refuses by closing; a
        // receive of 0 bytes shows that.
        await socket.SendAsync(new byte[] { 0x80, 0x01 }, SocketFlags.None);
        Assert.Equal(0, await socket.ReceiveAsync(new byte[1], SocketFlags.None));
    }

    [Fact]
    public async Task Stop_ClosesEveryConnection()
    {
        using var client = await LoggedIn("a", table: 1);
        host.Stop();
        Assert.True(await client.Closed());
        // The first host is disposed here because the field is about to be overwritten and
        // DisposeAsync would no longer reach it.
        await host.DisposeAsync();
        // An echo port of -1 turns the echo service off, so the new host has no echo end point.
        host = new GameServerHost(new GameServerOptions { EchoPort = -1 });
        host.Start();
        Assert.Null(host.EchoEndPoint);
    }
}
