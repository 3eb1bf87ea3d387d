namespace GameHall.Shell.Web.DevTools;

/// <summary>
/// DevTools over a pair of pipes private to the shell and the browser: commands are written to one and
/// replies and events read from the other, each message a JSON text ended by a NUL byte. Unlike a debugging
/// port, no other process can reach it.
/// </summary>
public sealed class PipeTransport(Stream toBrowser, Stream fromBrowser) : IDevToolsTransport
{
    private static readonly byte[] End = [0];
    private readonly NulFramedReader _reader = new(fromBrowser);
    private volatile bool _open = true;

    public bool IsOpen => _open;

    public async ValueTask SendAsync(ReadOnlyMemory<byte> utf8, CancellationToken cancel)
    {
        if (!_open)
            throw new IOException("the browser's pipe is closed");
        try
        {
            await toBrowser.WriteAsync(utf8, cancel).ConfigureAwait(false);
            await toBrowser.WriteAsync(End, cancel).ConfigureAwait(false);
            await toBrowser.FlushAsync(cancel).ConfigureAwait(false);
        }
        catch (Exception ex) when (ex is IOException or ObjectDisposedException)
        {
            // The browser closed its end (it ended): nothing more can reach it.
            _open = false;
            throw new IOException("the browser's pipe is closed", ex);
        }
    }

    public async ValueTask<ReadOnlyMemory<byte>?> ReceiveAsync(CancellationToken cancel)
    {
        try
        {
            var message = await _reader.ReadAsync(cancel).ConfigureAwait(false);
            if (message is null)
                _open = false;
            return message;
        }
        catch
        {
            _open = false;
            throw;
        }
    }

    public async ValueTask DisposeAsync()
    {
        _open = false;
        // Closing the command pipe is also the browser's sign to close; a read still waiting on the other
        // pipe ends when the browser does.
        await toBrowser.DisposeAsync().ConfigureAwait(false);
        await fromBrowser.DisposeAsync().ConfigureAwait(false);
    }
}
