/*
 * Runs the receive pump's thread on a real loopback socket and checks that the owner can stop it
 * through the sink's Reading flag alone. The sink hands out the buffer, collects the text and
 * signals the first arrival; the test then clears the flag while the peer stays connected but
 * silent, and expects the thread to end within ten seconds.
 */
using System.Net;
using System.Net.Sockets;
using GameHall.Shell.Net;

namespace GameHall.Shell.Tests.Net;

public sealed class ReceivePumpTests
{
    [Fact]
    public async Task StartThread_OwnerStopsWhileThePeerIsSilent_TheThreadLeavesWithoutAClose()
    {
        using var listener = new TcpListener(IPAddress.Loopback, 0);
        listener.Start();
        using var client = new Socket(AddressFamily.InterNetwork, SocketType.Stream, ProtocolType.Tcp);
        // Asynchronous, as the socket clients connect: the socket is non-blocking underneath from here on.
        var connecting = client.ConnectAsync((IPEndPoint)listener.LocalEndpoint);
        using var peer = await listener.AcceptSocketAsync();
        await connecting;
        var sink = new Sink(client);
        var thread = ReceivePump.StartThread(sink, "pump test");

        await peer.SendAsync("abc"u8.ToArray());
        // Waiting for the bytes proves that the thread is running and has read once before it is
        // told to stop.
        Assert.True(sink.Got.Wait(TimeSpan.FromSeconds(10)), "the bytes never reached the sink");
        sink.Reading = false;

        // Nothing more arrives and nobody closes the socket; the thread still ends.
        Assert.True(thread.Join(TimeSpan.FromSeconds(10)), "the reading thread stayed in its read");
        Assert.Equal("abc", sink.Text);
        // ReadsEnded was not called: a stop by the owner is not reported as an end of the
        // connection.
        Assert.Null(sink.Ended);
    }

    private sealed class Sink(Socket socket) : IReceiveSink
    {
        private readonly byte[] _buffer = new byte[64];
        /// <summary>
        /// Volatile because the test thread writes it and the pump's thread reads it.
        /// </summary>
        private volatile bool _reading = true;

        public ManualResetEventSlim Got { get; } = new();

        public string Text { get; private set; } = "";

        public ReceiveEnd? Ended { get; private set; }

        public Socket? ReadSocket => socket;

        public bool Reading
        {
            get => _reading;
            set => _reading = value;
        }

        /// <summary>
        /// The same buffer is given out every time, so Received must take the bytes out before the
        /// next read overwrites them.
        /// </summary>
        public Memory<byte> NextRead() => _buffer;

        public bool Received(int count)
        {
            Text += System.Text.Encoding.ASCII.GetString(_buffer, 0, count);
            Got.Set();
            return true;
        }

        public void ReadsEnded(ReceiveEnd how, SocketError error, Exception? exception) => Ended = how;
    }
}
