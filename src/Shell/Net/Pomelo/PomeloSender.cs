using System.Net.Sockets;

namespace GameHall.Shell.Net.Pomelo;

/// <summary>The outbox of a TCP connection: one socket send at a time, with reused arguments.</summary>
internal sealed class PomeloSender : PomeloOutbox
{
    private readonly Socket _socket;
    private readonly SocketAsyncEventArgs _args = new();
    private bool _busy;
    private bool _dead;

    public PomeloSender(Socket socket)
    {
        _socket = socket;
        _args.Completed += (_, e) => OnSent(e);
    }

    /// <summary>Starts a send of what was committed unless one is under way; call under <see cref="PomeloOutbox.SyncRoot"/>.</summary>
    public override void Flush()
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
                PomeloTrace.Mark(PomeloTraceStage.Sent);
            }
            catch (Exception ex) when (ex is ObjectDisposedException or SocketException or InvalidOperationException)
            {
                _busy = false;
                Die(SocketError.Shutdown.ToString());
                return;
            }
            if (pending || !Complete(_args))
                return;
        }
    }

    private void OnSent(SocketAsyncEventArgs e)
    {
        lock (SyncRoot)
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
            Die(e.SocketError.ToString());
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

    private void Die(string error)
    {
        if (_dead)
            return;
        _dead = true;
        _writeCount = 0;
        ReportFailure(error);
    }

    public override void Dispose()
    {
        lock (SyncRoot)
        {
            _dead = true;
            // A send under way still owns the arguments; they go with the collector then.
            if (!_busy)
                _args.Dispose();
        }
    }
}
