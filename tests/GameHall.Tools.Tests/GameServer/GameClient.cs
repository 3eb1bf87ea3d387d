/*
 * Exchanges whole packets with the game server for tests that check each reply. Connect fixes the
 * codec, Send frames a body with it, and Receive reads an 8-byte header, then the rest, and
 * decodes both together. Unlike a filtering reader it returns the very next packet, so a test must
 * consume notices in the order the server sends them.
 */
using System.Buffers.Binary;
using System.Net;
using System.Net.Sockets;
using GameHall.Shell.Net;
using LuaFramework;

namespace GameHall.Tools.Tests.GameServer;

/// <summary>A plain test client of the demo game protocol: whole packets in, whole packets out.</summary>
public sealed class GameClient : IDisposable
{
    private static readonly TimeSpan TimeOut = TimeSpan.FromSeconds(10);
    private readonly Socket _socket = new(AddressFamily.InterNetwork, SocketType.Stream, ProtocolType.Tcp) { NoDelay = true };
    private readonly EncryptBase _codec;

    private GameClient(EncryptBase codec) => _codec = codec;

    /// <summary>
    /// A null codec selects EncryptData; the codec cannot change once the client is connected.
    /// </summary>
    public static async Task<GameClient> Connect(IPEndPoint server, EncryptBase? codec = null)
    {
        var client = new GameClient(codec ?? new EncryptData());
        using var cts = new CancellationTokenSource(TimeOut);
        await client._socket.ConnectAsync(server, cts.Token);
        return client;
    }

    public Socket Socket => _socket;

    public Task Send(ushort main, ushort sub, byte[] body) =>
        SendRaw(SocketClient.BuildPacket(_codec, main, sub, body, (ushort)(body.Length + 8)));

    public async Task SendRaw(byte[] bytes) => await _socket.SendAsync(bytes, SocketFlags.None);

    public async Task<(ushort Main, ushort Sub, byte[] Body)> Receive()
    {
        var head = await ReadExactly(8);
        // The codec is checked on the header alone, so a mismatch fails before the length is used
        // to wait for a body.
        Assert.True(_codec.CheckRevHeader(head), "the server answered with another codec");
        var size = BinaryPrimitives.ReadUInt16LittleEndian(head.AsSpan(2));
        var packet = new byte[size];
        head.CopyTo(packet, 0);
        (await ReadExactly(size - 8)).CopyTo(packet, 8);
        // The ids and the body are taken from the packet only after this call has worked on it in
        // place.
        _codec.CrevasseBuffer(packet, size);
        return (BinaryPrimitives.ReadUInt16LittleEndian(packet.AsSpan(4)), BinaryPrimitives.ReadUInt16LittleEndian(packet.AsSpan(6)), packet[8..]);
    }

    /// <summary>True when the server closed the connection.</summary>
    public async Task<bool> Closed()
    {
        using var cts = new CancellationTokenSource(TimeOut);
        var buffer = new byte[1];
        try
        {
            // Zero bytes means the server ended the stream. A waiting data byte gives false, and
            // silence throws on the timeout.
            return await _socket.ReceiveAsync(buffer, SocketFlags.None, cts.Token) == 0;
        }
        catch (SocketException)
        {
            // A reset connection counts as closed too.
            return true;
        }
    }

    private async Task<byte[]> ReadExactly(int count)
    {
        var buffer = new byte[count];
        using var cts = new CancellationTokenSource(TimeOut);
        var read = 0;
        while (read < count)
        {
            // TCP may split data: if 3 of 8 bytes arrive, the next call fills from offset 3.
            var n = await _socket.ReceiveAsync(buffer.AsMemory(read), SocketFlags.None, cts.Token);
            if (n == 0)
                throw new EndOfStreamException("the server closed the connection");
            read += n;
        }
        return buffer;
    }

    public void Dispose() => _socket.Dispose();
}
