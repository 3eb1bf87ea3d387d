using System.Net.WebSockets;

namespace GameHall.Shell.Net.Pomelo;

/// <summary>
/// The outbox of a WebSocket connection: each send is one binary message holding every package appended
/// since the last (the server cuts packages from a message as it does from a TCP stream).
/// </summary>
internal sealed class PomeloWebSocketOutbox(WebSocket socket) : PomeloOutbox
{
    private bool _busy;
    private bool _dead;

    public override void Flush()
    {
        if (_busy || _dead || _writeCount == 0)
            return;
        _busy = true;
        _ = SendAll();
    }

    private async Task SendAll()
    {
        while (true)
        {
            int count;
            lock (SyncRoot)
            {
                if (_dead || _writeCount == 0)
                {
                    _busy = false;
                    return;
                }
                (_write, _sending) = (_sending, _write);
                count = _writeCount;
                _writeCount = 0;
            }
            try
            {
                await socket.SendAsync(_sending.AsMemory(0, count), WebSocketMessageType.Binary, true, CancellationToken.None).ConfigureAwait(false);
            }
            catch (Exception ex) when (ex is WebSocketException or ObjectDisposedException or InvalidOperationException)
            {
                lock (SyncRoot)
                {
                    _busy = false;
                    if (_dead)
                        return;
                    _dead = true;
                    _writeCount = 0;
                }
                ReportFailure(ex.Message);
                return;
            }
        }
    }

    public override void Dispose()
    {
        lock (SyncRoot)
            _dead = true;
    }
}
