using System.Net.Sockets;

namespace GameHall.Shell.Net;

/// <summary>How a socket's reads ended without the owner ending them.</summary>
internal enum ReceiveEnd
{
    /// <summary>The peer closed the connection: a read brought 0 bytes.</summary>
    Closed,

    /// <summary>A read failed: the socket reported an error, or was closed or gone under a blocking read.</summary>
    Failed,

    /// <summary>An asynchronous read could not be started (the socket closed or gone, or refusing).</summary>
    NotStarted,
}

/// <summary>
/// The owner of a socket's reads: where each read goes and what the bytes mean. Called on the reading thread,
/// one call at a time.
/// </summary>
internal interface IReceiveSink
{
    /// <summary>The socket to read from now; null when it is gone.</summary>
    Socket? ReadSocket { get; }

    /// <summary>False once the owner has ended the connection: no further read is started and nothing is reported.</summary>
    bool Reading { get; }

    /// <summary>Where the next read may write.</summary>
    Memory<byte> NextRead();

    /// <summary>Handles <paramref name="count"/> bytes just read into <see cref="NextRead"/>'s room; false when the connection ended.</summary>
    bool Received(int count);

    /// <summary>The reads ended: how, the socket's error (Success when none), and the exception thrown, if one was.</summary>
    void ReadsEnded(ReceiveEnd how, SocketError error, Exception? exception);
}

/// <summary>
/// One receive pump under every socket client: reads on a thread of the connection's own (waiting in a poll of
/// the socket, then taking what arrived), or a chain
/// of asynchronous reads in which a read that finishes at once is handled in the same loop (no stack grows,
/// no thread is handed the next read). The owner (<see cref="IReceiveSink"/>) decides what each outcome means.
/// </summary>
internal static class ReceivePump
{
    /// <summary>Reads on a new background thread until the sink stops or the socket ends; <paramref name="first"/> runs on it before the first read.</summary>
    public static Thread StartThread(IReceiveSink sink, string name, ThreadPriority priority = ThreadPriority.Normal, Action? first = null)
    {
        var thread = new Thread(() =>
        {
            first?.Invoke();
            ReadLoop(sink);
        })
        {
            IsBackground = true,
            Priority = priority,
            Name = name,
        };
        thread.Start();
        return thread;
    }

    /// <summary>Starts the chain of asynchronous reads on the calling thread; reads that finish at once are handled here.</summary>
    public static void StartChain(IReceiveSink sink) => new Chain(sink).Next();

    // Bounds the wait of one poll, so a thread whose owner ended without closing the socket still leaves.
    private static readonly TimeSpan PollLimit = TimeSpan.FromSeconds(1);

    private static void ReadLoop(IReceiveSink sink)
    {
        var filled = false;
        while (sink.Reading)
        {
            int count;
            try
            {
                var socket = sink.ReadSocket ?? throw new ObjectDisposedException(nameof(Socket));
                // The thread waits in the kernel's poll of this socket itself. A socket that has done asynchronous
                // work (its connect) is non-blocking underneath, and a blocking receive on it would wait for the
                // runtime's socket event thread to see the bytes and wake this one: a second wake-up per read.
                // After a read that filled its room more is most likely waiting, and the poll is skipped.
                if (!filled && !socket.Poll(PollLimit, SelectMode.SelectRead))
                    continue;
                var room = sink.NextRead().Span;
                count = socket.Receive(room, SocketFlags.None);
                filled = count == room.Length;
            }
            catch (SocketException ex)
            {
                sink.ReadsEnded(ReceiveEnd.Failed, ex.SocketErrorCode, ex);
                return;
            }
            catch (ObjectDisposedException ex)
            {
                sink.ReadsEnded(ReceiveEnd.Failed, SocketError.Success, ex);
                return;
            }
            if (count <= 0)
            {
                sink.ReadsEnded(ReceiveEnd.Closed, SocketError.Success, null);
                return;
            }
            if (!sink.Received(count))
                return;
        }
    }

    private sealed class Chain
    {
        private readonly IReceiveSink _sink;
        private readonly SocketAsyncEventArgs _args = new();

        public Chain(IReceiveSink sink)
        {
            _sink = sink;
            _args.Completed += (_, a) =>
            {
                if (Completed(a))
                    Next();
            };
        }

        public void Next()
        {
            while (_sink.Reading)
            {
                bool pending;
                try
                {
                    var socket = _sink.ReadSocket ?? throw new ObjectDisposedException(nameof(Socket));
                    _args.SetBuffer(_sink.NextRead());
                    pending = socket.ReceiveAsync(_args);
                }
                catch (Exception ex) when (ex is SocketException or ObjectDisposedException or InvalidOperationException)
                {
                    _sink.ReadsEnded(ReceiveEnd.NotStarted, ex is SocketException s ? s.SocketErrorCode : SocketError.Success, ex);
                    return;
                }
                if (pending || !Completed(_args))
                    return;
            }
        }

        // True when the chain goes on.
        private bool Completed(SocketAsyncEventArgs args)
        {
            if (args.SocketError != SocketError.Success)
            {
                _sink.ReadsEnded(ReceiveEnd.Failed, args.SocketError, null);
                return false;
            }
            if (args.BytesTransferred <= 0)
            {
                _sink.ReadsEnded(ReceiveEnd.Closed, SocketError.Success, null);
                return false;
            }
            return _sink.Received(args.BytesTransferred);
        }
    }
}
