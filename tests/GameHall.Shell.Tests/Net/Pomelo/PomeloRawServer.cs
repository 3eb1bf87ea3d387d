using System.Net.Sockets;
using System.Text;
using GameHall.Shell.Net.Pomelo;

namespace GameHall.Shell.Tests.Net.Pomelo;

/// <summary>The server's side of the wire, for tests that play a Pomelo server on a <see cref="RawPeer"/> socket.</summary>
internal static class PomeloRawServer
{
    /// <summary>A handshake reply with a one-route dictionary ("p.q" is code 7) and no heartbeats.</summary>
    public const string PlainHandshake = "{\"code\":200,\"sys\":{\"dict\":{\"p.q\":7}}}";

    /// <summary>Reads the client's handshake, answers with <paramref name="reply"/> and, when the client should accept it, reads its acknowledgement.</summary>
    public static async Task AnswerHandshake(Socket server, string reply = PlainHandshake, bool acknowledged = true)
    {
        var header = await RawPeer.ReadExactly(server, 4);
        Assert.Equal(PomeloPackage.Handshake, header[0]);
        var hello = Encoding.UTF8.GetString(await RawPeer.ReadExactly(server, PomeloPackage.ReadLength(header)));
        Assert.Contains("\"version\":\"0.3.0\"", hello, StringComparison.Ordinal);
        server.Send(Package(PomeloPackage.Handshake, Encoding.UTF8.GetBytes(reply)));
        if (acknowledged)
            Assert.Equal(new byte[] { PomeloPackage.HandshakeAck, 0, 0, 0 }, await RawPeer.ReadExactly(server, 4));
    }

    public static byte[] Header(byte type, int length) => [type, (byte)(length >> 16), (byte)(length >> 8), (byte)length];

    public static byte[] Package(byte type, byte[] body) => [.. Header(type, body.Length), .. body];
}
