/*
 * Plays a second player against the game server so a test can watch what another seat causes.
 * ConnectAsync opens the socket and returns a ready peer, JoinAsync logs on and takes a seat, and
 * SendAsync and ReceiveAsync pass packets through one shared codec. Packets are read in order from
 * a single stream, so two receives must not overlap.
 */
using System.Buffers.Binary;
using System.Net;
using System.Net.Sockets;
using GameHall.GameServer;
using LuaFramework;
using GameHall.Shell.Net;

namespace GameHall.Tools.Tests.Content;

/// <summary>A second player at the demo game server, speaking the packet format over a real socket.</summary>
internal sealed class TablePeer : IDisposable
{
    private readonly TcpClient _tcp = new();
    private readonly EncryptData _codec = new();
    private NetworkStream _stream = null!;

    public static async Task<TablePeer> ConnectAsync(IPEndPoint server)
    {
        var peer = new TablePeer();
        await peer._tcp.ConnectAsync(server);
        peer._stream = peer._tcp.GetStream();
        return peer;
    }

    /// <summary>
    /// The length counts the 8 header bytes, and checked makes a body over 65527 bytes throw
    /// instead of wrapping the 16-bit size.
    /// </summary>
    public Task SendAsync(ushort main, ushort sub, byte[] body) =>
        _stream.WriteAsync(SocketClient.BuildPacket(_codec, main, sub, body, checked((ushort)(body.Length + 8)))).AsTask();

    /// <summary>The next packet with the given ids (others are skipped); its body.</summary>
    public async Task<byte[]> ReceiveAsync(ushort main, ushort sub, TimeSpan timeout)
    {
        // One timeout covers the whole wait, skipped packets included.
        using var cts = new CancellationTokenSource(timeout);
        while (true)
        {
            var head = new byte[8];
            await _stream.ReadExactlyAsync(head, cts.Token);
            var size = BinaryPrimitives.ReadUInt16LittleEndian(head.AsSpan(2));
            var packet = new byte[size];
            head.CopyTo(packet, 0);
            // With a size of 12, this reads the remaining 4 body bytes; an empty body reads
            // nothing.
            await _stream.ReadExactlyAsync(packet.AsMemory(8, size - 8), cts.Token);
            Assert.True(_codec.CheckRevHeader(packet));
            _codec.CrevasseBuffer(packet, size);
            if (BinaryPrimitives.ReadUInt16LittleEndian(packet.AsSpan(4)) == main
                && BinaryPrimitives.ReadUInt16LittleEndian(packet.AsSpan(6)) == sub)
                return packet[8..];
        }
    }

    public async Task JoinAsync(string name, ushort table)
    {
        await SendAsync(GameCommands.MDM_LOGON, GameCommands.SUB_LOGON_REQ, new BodyWriter().Str(name).ToArray());
        // A refusal has another sub id, so it is skipped and shows up as a cancellation after 10
        // seconds.
        await ReceiveAsync(GameCommands.MDM_LOGON, GameCommands.SUB_LOGON_OK, TimeSpan.FromSeconds(10));
        await SendAsync(GameCommands.MDM_TABLE, GameCommands.SUB_JOIN_REQ, new BodyWriter().U16(table).ToArray());
        await ReceiveAsync(GameCommands.MDM_TABLE, GameCommands.SUB_JOIN_OK, TimeSpan.FromSeconds(10));
    }

    public void Dispose() => _tcp.Dispose();
}
