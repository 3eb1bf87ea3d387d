namespace GameHall.Shell.Web.DevTools;

/// <summary>
/// Splits a byte stream into messages that each end with a NUL byte, as the browser writes them on its
/// debugging pipe.
/// </summary>
/// <remarks>
/// One buffer serves every message: it doubles when a message outgrows it and its unread tail moves to the
/// front only when that frees at least half of it, so a message of several megabytes read in small pieces
/// costs time in proportion to its length, and every byte is searched for the NUL once.
/// </remarks>
public sealed class NulFramedReader(Stream stream, int maxMessageBytes = NulFramedReader.DefaultMaxMessageBytes)
{
    /// <summary>Far above a screencast frame of a large window; a longer message means a broken channel.</summary>
    public const int DefaultMaxMessageBytes = 256 << 20;

    private const int ReadSize = 1 << 16;
    private byte[] _buffer = new byte[ReadSize];
    private int _start;
    private int _end;
    private int _searched;

    /// <summary>
    /// The next message without its NUL, valid until the next call; null at the end of the stream (a last
    /// message without its NUL is incomplete and dropped). A message longer than the limit throws
    /// <see cref="InvalidDataException"/>.
    /// </summary>
    public async ValueTask<ReadOnlyMemory<byte>?> ReadAsync(CancellationToken cancel = default)
    {
        if (_start == _end)
            _start = _end = _searched = 0;
        while (true)
        {
            var nul = _buffer.AsSpan(_searched, _end - _searched).IndexOf((byte)0);
            if (nul >= 0)
            {
                var message = _buffer.AsMemory(_start, _searched + nul - _start);
                _start = _searched = _searched + nul + 1;
                return message;
            }
            _searched = _end;
            if (_end - _start > maxMessageBytes)
                throw new InvalidDataException($"a message of the browser is longer than {maxMessageBytes} bytes");
            MakeRoom();
            var read = await stream.ReadAsync(_buffer.AsMemory(_end), cancel).ConfigureAwait(false);
            if (read == 0)
                return null;
            _end += read;
        }
    }

    private void MakeRoom()
    {
        if (_buffer.Length - _end >= ReadSize / 4)
            return;
        var used = _end - _start;
        var target = used <= _buffer.Length / 2 ? _buffer : new byte[_buffer.Length * 2];
        Buffer.BlockCopy(_buffer, _start, target, 0, used);
        _buffer = target;
        _searched -= _start;
        _start = 0;
        _end = used;
    }
}
