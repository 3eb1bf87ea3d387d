using Microsoft.Win32.SafeHandles;

namespace GameHall.Shell.Update;

/// <summary>
/// A write-only view of a file handle from a given offset: several transfers write their ranges of one
/// temporary file side by side, each at its own place, without sharing a stream's position.
/// </summary>
internal sealed class OffsetWriter(SafeFileHandle handle, long offset) : Stream
{
    private long _position = offset;

    public override bool CanRead => false;

    public override bool CanSeek => false;

    public override bool CanWrite => true;

    public override long Length => throw new NotSupportedException();

    public override long Position
    {
        get => _position;
        set => throw new NotSupportedException();
    }

    public override void Write(byte[] buffer, int offset, int count) => Write(buffer.AsSpan(offset, count));

    public override void Write(ReadOnlySpan<byte> buffer)
    {
        RandomAccess.Write(handle, buffer, _position);
        _position += buffer.Length;
    }

    public override void Flush()
    {
    }

    public override int Read(byte[] buffer, int offset, int count) => throw new NotSupportedException();

    public override long Seek(long offset, SeekOrigin origin) => throw new NotSupportedException();

    public override void SetLength(long value) => throw new NotSupportedException();
}
