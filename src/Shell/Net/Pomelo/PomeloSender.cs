using System.Net.Sockets;

namespace GameHall.Shell.Net.Pomelo;

/// <summary>
/// The outgoing side of one connection: packages are appended to a write buffer under a lock, and one send at
/// a time carries everything appended since the last, so many requests in flight go out in few system calls.
/// </summary>
/// <remarks>
/// The two buffers swap between appending and sending and keep their size, so a steady stream of requests
/// allocates nothing. A failed send is reported once through <see cref="Failed"/>; later appends are dropped.
/// </remarks>
internal sealed class PomeloSender : IDisposable
{
    private const int InitialSize = 16 * 1024;

    private readonly Lock _lock = new();
    private readonly Socket _socket;
    private readonly SocketAsyncEventArgs _args = new();
    private byte[] _write = new byte[InitialSize];
    private int _writeCount;
    private byte[] _sending = new byte[InitialSize];
    private bool _busy;
    private bool _dead;

    public PomeloSender(Socket socket)
    {
        _socket = socket;
        _args.Completed += (_, e) => OnSent(e);
    }

    /// <summary>Raised once, on a pool thread, when a send fails.</summary>
    public Action<SocketError>? Failed;

    public Lock SyncRoot => _lock;

    /// <summary>Room for <paramref name="size"/> more bytes at the end of the write buffer; call under <see cref="SyncRoot"/>.</summary>
    public Span<byte> Reserve(int size)
    {
        if (_write.Length - _writeCount < size)
            Array.Resize(ref _write, Math.Max(_write.Length * 2, _writeCount + size));
        return _write.AsSpan(_writeCount, size);
    }

    /// <summary>Keeps <paramref name="size"/> bytes written into the span <see cref="Reserve"/> gave; call under <see cref="SyncRoot"/>.</summary>
    public void Commit(int size) => _writeCount += size;

    /// <summary>Starts a send of what was committed unless one is under way; call under <see cref="SyncRoot"/>.</summary>
    public void Flush()
    {
        if (_busy || _dead || _writeCount == 0)
            return;
        SendLoop();
    }

    // Sends that complete at once (the usual case on a fast link) are finished here, on the caller's thread,
    // so the next batch goes out without waiting for a pool thread; only a pending send continues in OnSent.
    private void SendLoop()
    {
        while (!_dead && _writeCount > 0)
        {
            (_write, _sending) = (_sending, _write);
            var count = _writeCount;
            _writeCount = 0;
            _busy = true;
            _args.SetBuffer(_sending, 0, count);
            bool pending;
            try
            {
                pending = _socket.SendAsync(_args);
            }
            catch (Exception ex) when (ex is ObjectDisposedException or SocketException or InvalidOperationException)
            {
                _busy = false;
                Die(SocketError.Shutdown);
                return;
            }
            if (pending || !Complete(_args))
                return;
        }
    }

    private void OnSent(SocketAsyncEventArgs e)
    {
        lock (_lock)
        {
            if (Complete(e))
                SendLoop();
        }
    }

    // False when the send failed.
    private bool Complete(SocketAsyncEventArgs e)
    {
        _busy = false;
        if (e.SocketError != SocketError.Success)
        {
            Die(e.SocketError);
            return false;
        }
        if (e.BytesTransferred < e.Count)
        {
            // A partial send: the rest goes out first, ahead of anything appended meanwhile.
            var rest = e.Count - e.BytesTransferred;
            var tail = _sending.AsSpan(e.Offset + e.BytesTransferred, rest).ToArray();
            var pendingBytes = _write.AsSpan(0, _writeCount).ToArray();
            _writeCount = 0;
            tail.CopyTo(Reserve(tail.Length));
            Commit(tail.Length);
            pendingBytes.CopyTo(Reserve(pendingBytes.Length));
            Commit(pendingBytes.Length);
        }
        return true;
    }

    private void Die(SocketError error)
    {
        if (_dead)
            return;
        _dead = true;
        _writeCount = 0;
        var failed = Failed;
        if (failed is not null)
            ThreadPool.UnsafeQueueUserWorkItem(static s => s.failed(s.error), (failed, error), preferLocal: false);
    }

    public void Dispose()
    {
        lock (_lock)
        {
            _dead = true;
            // A send under way still owns the arguments; they go with the collector then.
            if (!_busy)
                _args.Dispose();
        }
    }
}
