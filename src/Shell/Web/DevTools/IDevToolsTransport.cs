namespace GameHall.Shell.Web.DevTools;

/// <summary>
/// The channel under a <see cref="DevToolsConnection"/>: whole UTF-8 JSON messages each way. The connection
/// sends one message at a time and reads from one loop.
/// </summary>
public interface IDevToolsTransport : IAsyncDisposable
{
    /// <summary>False once the browser's side has ended or the transport is disposed.</summary>
    bool IsOpen { get; }

    /// <summary>Sends one message; an ended channel throws <see cref="IOException"/>.</summary>
    ValueTask SendAsync(ReadOnlyMemory<byte> utf8, CancellationToken cancel);

    /// <summary>The next whole message, valid until the next call; null when the channel has ended.</summary>
    ValueTask<ReadOnlyMemory<byte>?> ReceiveAsync(CancellationToken cancel);
}
