namespace GameHall.Shell.Net.Pomelo;

/// <summary>
/// The outgoing side of one connection, whatever carries it: packages are appended to a write buffer under
/// <see cref="SyncRoot"/>, and one send at a time carries everything appended since the last, so many
/// requests in flight go out in few sends.
/// </summary>
/// <remarks>
/// The two buffers swap between appending and sending and keep their size, so a steady stream of requests
/// allocates nothing. A failed send is reported once through <see cref="Failed"/>; later appends are dropped.
/// </remarks>
internal abstract class PomeloOutbox : IDisposable
{
    private const int InitialSize = 16 * 1024;

    protected byte[] _write = new byte[InitialSize];
    protected int _writeCount;
    protected byte[] _sending = new byte[InitialSize];

    public Lock SyncRoot { get; } = new();

    /// <summary>Raised once, on a pool thread, when a send fails, with the reason.</summary>
    public Action<string>? Failed;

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
    public abstract void Flush();

    public abstract void Dispose();

    protected void ReportFailure(string error)
    {
        var failed = Failed;
        if (failed is not null)
            ThreadPool.UnsafeQueueUserWorkItem(static s => s.failed(s.error), (failed, error), preferLocal: false);
    }
}
