/*
 * Serves one connection from its first header to its end: RunAsync reads a packet, decodes it and
 * waits for Handle to finish before it reads the next. Handle picks a method by the two command
 * numbers; a client must log in before it joins a table, and join before it moves or chats. Seats
 * and move counters are touched inside host.WithTables, and the network writes follow after that
 * lock is released. Other sessions also write to this client, through TrySend, so packet writes
 * take turns on _sendLock.
 */
using System.Buffers.Binary;
using System.Net.Sockets;
using GameHall.Shell.Net;
using LuaFramework;
using static GameHall.GameServer.GameCommands;

namespace GameHall.GameServer;

/// <summary>One client of the game port: reads packets, answers them, and takes broadcasts from its table.</summary>
internal sealed class GameSession(GameServerHost host, Socket socket)
{
    /// <summary>
    /// Header layout, little-endian: the total size in bytes 2-3, the main command in 4-5, the sub
    /// command in 6-7. The size counts the header too, so a packet without a body has size 8.
    /// </summary>
    private const int HeadSize = 8;
    private const int MaxPacket = SocketClient.MaxPacketSize;

    /// <summary>
    /// Held for a whole packet or flood, because this session's loop and other sessions' broadcasts
    /// may write at the same time and mixed bytes would break the framing.
    /// </summary>
    private readonly SemaphoreSlim _sendLock = new(1, 1);
    private readonly NetworkStream _stream = new(socket, ownsSocket: true);
    /// <summary>
    /// Null until the first header arrives, then kept for the rest of the connection.
    /// </summary>
    private EncryptBase? _codec;
    private int _closed;

    /// <summary>
    /// 0 means not logged in; the host counts up before it hands out an id, so the first one is 1.
    /// </summary>
    public uint UserId { get; private set; }

    public string Name { get; private set; } = "";

    public GameTable? Table { get; private set; }

    /// <summary>
    /// -1 until the first join. LeaveTable does not reset it, so Table, not Seat, tells whether the
    /// client is seated.
    /// </summary>
    public int Seat { get; private set; } = -1;

    public void Close()
    {
        // The host, this session and a failed broadcast can all get here, so the exchange lets
        // just the first caller dispose. The stream owns the socket; disposing it also makes a
        // pending read fail, which ends RunAsync.
        if (Interlocked.Exchange(ref _closed, 1) == 0)
            _stream.Dispose();
    }

    public async Task RunAsync(CancellationToken stop)
    {
        // One buffer serves every packet. The body given to Handle is a view into it, valid only
        // until the next read, so a handler must copy what it wants to keep.
        var buffer = new byte[MaxPacket];
        try
        {
            while (!stop.IsCancellationRequested)
            {
                if (!await ReadExactly(buffer.AsMemory(0, HeadSize), stop).ConfigureAwait(false))
                    return;
                var size = BinaryPrimitives.ReadUInt16LittleEndian(buffer.AsSpan(2));
                _codec ??= PickCodec(buffer);
                // Checked before the size is used: below 8 the body length would be negative,
                // above MaxPacket it would not fit the buffer. After a bad header the start of the
                // next packet is unknown, so the connection ends.
                if (size is < HeadSize or > MaxPacket || !_codec.CheckRevHeader(buffer))
                {
                    host.Log($"{socket.RemoteEndPoint}: bad packet header (size {size}); closing");
                    return;
                }
                if (!await ReadExactly(buffer.AsMemory(HeadSize, size - HeadSize), stop).ConfigureAwait(false))
                    return;
                // The commands are read only after this decoding step, while the size was needed
                // before it to know how much to read.
                _codec.CrevasseBuffer(buffer, size);
                var main = BinaryPrimitives.ReadUInt16LittleEndian(buffer.AsSpan(4));
                var sub = BinaryPrimitives.ReadUInt16LittleEndian(buffer.AsSpan(6));
                await Handle(main, sub, buffer.AsMemory(HeadSize, size - HeadSize), stop).ConfigureAwait(false);
            }
        }
        catch (Exception ex) when (ex is IOException or SocketException or ObjectDisposedException or OperationCanceledException)
        {
            // The client went away or the server stops.
        }
    }

    /// <summary>
    /// Under Auto a throwaway jp1 codec tests the header, and a new instance is returned, so the
    /// connection's codec has not yet processed anything.
    /// </summary>
    private EncryptBase PickCodec(byte[] header) => host.Options.Codec switch
    {
        ServerCodec.Jp1 => new EncryptJp1(),
        ServerCodec.Map => new EncryptData(),
        _ => new EncryptJp1().CheckRevHeader(header) ? new EncryptJp1() : new EncryptData(),
    };

    private async Task Handle(ushort main, ushort sub, ReadOnlyMemory<byte> body, CancellationToken stop)
    {
        switch (main, sub)
        {
            case (MDM_SYSTEM, SUB_HEARTBEAT):
                await Send(MDM_SYSTEM, SUB_HEARTBEAT, body.ToArray(), stop).ConfigureAwait(false);
                break;
            case (MDM_SYSTEM, SUB_FLOOD_REQ):
                await Flood(body, stop).ConfigureAwait(false);
                break;
            case (MDM_LOGON, SUB_LOGON_REQ):
                await Logon(body, stop).ConfigureAwait(false);
                break;
            case (MDM_TABLE, SUB_JOIN_REQ):
                await Join(body, stop).ConfigureAwait(false);
                break;
            case (MDM_TABLE, SUB_LEAVE_REQ):
                await Leave(stop).ConfigureAwait(false);
                break;
            case (MDM_GAME, SUB_MOVE_REQ):
                await Move(body, stop).ConfigureAwait(false);
                break;
            case (MDM_GAME, SUB_CHAT_REQ):
                await Chat(body, stop).ConfigureAwait(false);
                break;
            default:
                // An unknown command does not end the connection: its body has been read in full,
                // so the next header is still found in the right place.
                host.Log($"{Name}: unknown command {main}/{sub} ignored");
                break;
        }
    }

    private async Task Logon(ReadOnlyMemory<byte> body, CancellationToken stop)
    {
        // A second login is refused, so the id and name that other players were told stay the same
        // for the whole connection.
        if (UserId != 0)
        {
            await Fail(MDM_LOGON, SUB_LOGON_FAIL, GameError.AlreadyLoggedIn, "already logged in", stop).ConfigureAwait(false);
            return;
        }
        string name;
        try
        {
            name = ReadName(body.Span);
        }
        catch (InvalidDataException)
        {
            await Fail(MDM_LOGON, SUB_LOGON_FAIL, GameError.BadName, "a name of 1 to 32 bytes is needed", stop).ConfigureAwait(false);
            return;
        }
        UserId = host.NextUserId();
        Name = name;
        host.Log($"{socket.RemoteEndPoint}: {name} logged in as {UserId}");
        await Send(MDM_LOGON, SUB_LOGON_OK, new BodyWriter().U32(UserId).Str(Name).ToArray(), stop).ConfigureAwait(false);
    }

    private static string ReadName(ReadOnlySpan<byte> body)
    {
        var reader = new BodyReader(body);
        var name = reader.Str().Trim();
        // The limit counts UTF-8 bytes after trimming, not characters: 20 letters of two bytes
        // each count as 40. A name of blanks is empty by now and is refused with the same
        // exception type Logon catches.
        if (name.Length == 0 || System.Text.Encoding.UTF8.GetByteCount(name) > MaxNameBytes)
            throw new InvalidDataException("bad name");
        return name;
    }

    private async Task Join(ReadOnlyMemory<byte> body, CancellationToken stop)
    {
        if (UserId == 0)
        {
            await Fail(MDM_TABLE, SUB_JOIN_FAIL, GameError.NotLoggedIn, "log in first", stop).ConfigureAwait(false);
            return;
        }
        if (body.Length < 2)
        {
            await Fail(MDM_TABLE, SUB_JOIN_FAIL, GameError.BadRequest, "the table id is missing", stop).ConfigureAwait(false);
            return;
        }
        var tableId = BinaryPrimitives.ReadUInt16LittleEndian(body.Span);
        // Gives up the old seat first, so a session never holds two, and joining the same full
        // table again can find the seat it just freed.
        LeaveTable();
        // Finding or creating the table, taking a seat and listing the others happen under one
        // lock. Otherwise LeaveTable could remove the table as empty between the lookup and the
        // seating.
        var (table, seat, others) = host.WithTables(tables =>
        {
            if (!tables.TryGetValue(tableId, out var t))
                tables[tableId] = t = new GameTable(tableId);
            var s = t.Seat(this);
            // ToList runs the lazy Players query while the lock is held; the copy can then be used
            // outside it.
            return (t, s, t.Players.Where(p => p != this).ToList());
        });
        if (seat < 0)
        {
            await Fail(MDM_TABLE, SUB_JOIN_FAIL, GameError.TableFull, "the table is full", stop).ConfigureAwait(false);
            return;
        }
        Table = table;
        Seat = seat;
        // Table id, own seat and player count, then one record of id, seat and name per player,
        // this client first. The second player to join gets seat 1, count 2 and two records.
        var reply = new BodyWriter().U16(tableId).U8((byte)seat).U8((byte)(others.Count + 1));
        reply.U32(UserId).U8((byte)seat).Str(Name);
        foreach (var p in others)
            reply.U32(p.UserId).U8((byte)p.Seat).Str(p.Name);
        await Send(MDM_TABLE, SUB_JOIN_OK, reply.ToArray(), stop).ConfigureAwait(false);
        var joined = new BodyWriter().U32(UserId).U8((byte)seat).Str(Name).ToArray();
        foreach (var p in others)
            await p.TrySend(MDM_TABLE, SUB_PLAYER_JOINED, joined, stop).ConfigureAwait(false);
    }

    private async Task Leave(CancellationToken stop)
    {
        var others = LeaveTable();
        // Seat still holds the place just left. Math.Max covers a client that never sat down,
        // whose -1 would turn into 255; the list of others is empty then and nothing is sent.
        var left = new BodyWriter().U32(UserId).U8((byte)Math.Max(Seat, 0)).ToArray();
        foreach (var p in others)
            await p.TrySend(MDM_TABLE, SUB_PLAYER_LEFT, left, stop).ConfigureAwait(false);
    }

    /// <summary>Leaves the current table (if any); returns the players still seated there.</summary>
    public List<GameSession> LeaveTable()
    {
        var table = Table;
        if (table is null)
            return [];
        // Cleared first, so a second call returns an empty list. The host calls this as well when
        // the session has ended.
        Table = null;
        return host.WithTables(tables =>
        {
            table.Leave(this);
            // Dropping the empty table also drops its move counter; a later join with the same id
            // starts a new table.
            if (table.IsEmpty)
                tables.Remove(table.Id);
            return table.Players.ToList();
        });
    }

    private async Task Move(ReadOnlyMemory<byte> body, CancellationToken stop)
    {
        if (Table is not { } table)
        {
            await Fail(MDM_GAME, SUB_GAME_FAIL, GameError.NotAtTable, "join a table first", stop).ConfigureAwait(false);
            return;
        }
        if (body.Length < 4)
        {
            await Fail(MDM_GAME, SUB_GAME_FAIL, GameError.BadRequest, "the move is missing", stop).ConfigureAwait(false);
            return;
        }
        var move = BinaryPrimitives.ReadInt32LittleEndian(body.Span);
        // The lock makes each move number unique within the table: a new table starts at 0, so its
        // first move is number 1. The player list includes the sender, who gets the move back with
        // its number.
        var (number, players) = host.WithTables(_ => (++table.MoveCount, table.Players.ToList()));
        var packet = new BodyWriter().U32(number).U8((byte)Seat).I32(move).ToArray();
        foreach (var p in players)
            await p.TrySend(MDM_GAME, SUB_MOVE, packet, stop).ConfigureAwait(false);
    }

    private async Task Chat(ReadOnlyMemory<byte> body, CancellationToken stop)
    {
        if (Table is not { } table)
        {
            await Fail(MDM_GAME, SUB_GAME_FAIL, GameError.NotAtTable, "join a table first", stop).ConfigureAwait(false);
            return;
        }
        string text;
        try
        {
            text = new BodyReader(body.Span).Str();
        }
        catch (InvalidDataException)
        {
            await Fail(MDM_GAME, SUB_GAME_FAIL, GameError.BadRequest, "the text is missing", stop).ConfigureAwait(false);
            return;
        }
        // Measured in UTF-8 bytes like the name, so text with accents reaches the limit with fewer
        // characters.
        if (System.Text.Encoding.UTF8.GetByteCount(text) > MaxChatBytes)
        {
            await Fail(MDM_GAME, SUB_GAME_FAIL, GameError.BadRequest, "the text is too long", stop).ConfigureAwait(false);
            return;
        }
        var players = host.WithTables(_ => table.Players.ToList());
        var packet = new BodyWriter().U8((byte)Seat).Str(Name).Str(text).ToArray();
        foreach (var p in players)
            await p.TrySend(MDM_GAME, SUB_CHAT, packet, stop).ConfigureAwait(false);
    }

    /// <summary>Sends <c>count</c> packets of <c>bodySize</c> bytes as fast as the socket takes them, then the end mark.</summary>
    private async Task Flood(ReadOnlyMemory<byte> body, CancellationToken stop)
    {
        if (body.Length < 6)
            return;
        // The request holds a 4-byte count and a 2-byte body size. Both are capped here, which
        // bounds the memory and the traffic one request can cause.
        var count = (int)Math.Min(BinaryPrimitives.ReadUInt32LittleEndian(body.Span), MaxFloodCount);
        var bodySize = Math.Min((int)BinaryPrimitives.ReadUInt16LittleEndian(body.Span[4..]), MaxPacket - HeadSize);
        var payload = new byte[bodySize];
        for (var i = 0; i < payload.Length; i++)
            payload[i] = (byte)i;
        var one = SocketClient.BuildPacket(_codec!, MDM_SYSTEM, SUB_FLOOD_DATA, payload, (ushort)(bodySize + HeadSize));
        // One burst of whole packets, about 64 KiB, written again and again: no work per packet.
        var perBurst = Math.Max(1, 65536 / one.Length);
        // With packets of 108 bytes a burst holds 65536 / 108 = 606 of them. A count of 1000 is
        // then written as 606 and 394, cut at a packet boundary both times.
        var burst = new byte[perBurst * one.Length];
        for (var i = 0; i < perBurst; i++)
            one.CopyTo(burst, i * one.Length);
        // Held across all bursts, so broadcasts to this client wait until the flood is over.
        await _sendLock.WaitAsync(stop).ConfigureAwait(false);
        try
        {
            var left = count;
            while (left > 0)
            {
                var n = Math.Min(left, perBurst);
                await _stream.WriteAsync(burst.AsMemory(0, n * one.Length), stop).ConfigureAwait(false);
                left -= n;
            }
        }
        finally
        {
            _sendLock.Release();
        }
        // Sent after the release, because the semaphore is not reentrant: Send would wait forever
        // for a lock its own caller holds. A count of 0 sends just this mark.
        await Send(MDM_SYSTEM, SUB_FLOOD_END, new BodyWriter().U32((uint)count).ToArray(), stop).ConfigureAwait(false);
    }

    private Task Fail(ushort main, ushort sub, GameError code, string message, CancellationToken stop) =>
        Send(main, sub, new BodyWriter().U16((ushort)code).Str(message).ToArray(), stop);

    /// <summary>A broadcast to another session: its failure is that session's ending, not this one's.</summary>
    private async Task TrySend(ushort main, ushort sub, byte[] body, CancellationToken stop)
    {
        // Runs on the receiving session, so Close ends that connection and the sender's loop over
        // the players goes on. Cancellation is not caught, because the stop token also ends the
        // sender.
        try
        {
            await Send(main, sub, body, stop).ConfigureAwait(false);
        }
        catch (Exception ex) when (ex is IOException or SocketException or ObjectDisposedException)
        {
            Close();
        }
    }

    private async Task Send(ushort main, ushort sub, byte[] body, CancellationToken stop)
    {
        var codec = _codec ?? new EncryptData();
        // The size field has 16 bits; checked throws for a body above 65527 bytes instead of
        // sending a wrapped size.
        var packet = SocketClient.BuildPacket(codec, main, sub, body, checked((ushort)(body.Length + HeadSize)));
        await _sendLock.WaitAsync(stop).ConfigureAwait(false);
        try
        {
            await _stream.WriteAsync(packet, stop).ConfigureAwait(false);
        }
        finally
        {
            _sendLock.Release();
        }
    }

    /// <summary>
    /// TCP may deliver a packet in pieces, so this reads until the target is full. It returns false
    /// when the peer closes first, even halfway, and true at once for an empty target.
    /// </summary>
    private async Task<bool> ReadExactly(Memory<byte> target, CancellationToken stop)
    {
        var read = 0;
        while (read < target.Length)
        {
            var n = await _stream.ReadAsync(target[read..], stop).ConfigureAwait(false);
            if (n == 0)
                return false;
            read += n;
        }
        return true;
    }
}
