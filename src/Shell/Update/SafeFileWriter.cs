using System.Buffers;
using System.Text;

namespace GameHall.Shell.Update;

/// <summary>
/// Writes a downloaded file under a temporary name beside it and renames it into place, so a crash or a
/// kill never leaves a truncated file that a later run would trust because it exists. The temporary name is
/// fixed per target, so kills can never make a directory grow: the next write of the same target reuses it.
/// </summary>
public static class SafeFileWriter
{
    public const string TempSuffix = ".dl~";

    private static readonly UTF8Encoding Utf8 = new(false);

    public static void Write(string path, ReadOnlySpan<byte> bytes) => ReplaceBytes(path, bytes, flushToDisk: false);

    /// <summary>As <see cref="Write"/>, flushed to the disk before the rename (what the manifests need).</summary>
    public static void WriteFlushed(string path, ReadOnlySpan<byte> bytes) => ReplaceBytes(path, bytes, flushToDisk: true);

    private static void ReplaceBytes(string path, ReadOnlySpan<byte> bytes, bool flushToDisk)
    {
        var temp = path + TempSuffix;
        using (var stream = new FileStream(temp, FileMode.Create, FileAccess.Write, FileShare.None, 1, FileOptions.None))
        {
            stream.Write(bytes);
            if (flushToDisk)
                stream.Flush(flushToDisk: true);
        }
        File.Move(temp, path, overwrite: true);
    }

    /// <summary>Replaces a text file (UTF-8, no byte order mark) the same way, flushed to the disk before the rename.</summary>
    public static void WriteText(string path, string text) => ReplaceText(path, text, null);

    /// <summary>As <see cref="WriteText(string, string)"/>, from the builder's own chunks: the text is never copied into one string first.</summary>
    public static void WriteText(string path, StringBuilder text) => ReplaceText(path, null, text);

    /// <summary>
    /// Opens <paramref name="path"/> as a new, empty file, removing one that is there first. Not
    /// <see cref="FileMode.Create"/>: that truncates even a file it has just made, and on ext4 closing a file
    /// that was truncated forces all its unwritten blocks out at once (0.2-0.35 s for 2 GB here, measured),
    /// where a new file's bytes go to the disk with the normal writeback.
    /// </summary>
    public static FileStream CreateFresh(string path, FileAccess access, int bufferSize)
    {
        File.Delete(path);
        return new FileStream(path, FileMode.CreateNew, access, FileShare.None, bufferSize);
    }

    /// <summary>The temporary file of <paramref name="path"/>.</summary>
    public static string TempOf(string path) => path + TempSuffix;

    /// <summary>Appends text as whole lines: when the file does not end in a line feed, one goes first.</summary>
    public static void AppendLines(string path, string text) => Append(path, text, null);

    /// <summary>As <see cref="AppendLines(string, string)"/>, from the builder's own chunks.</summary>
    public static void AppendLines(string path, StringBuilder text) => Append(path, null, text);

    private static void ReplaceText(string path, string? text, StringBuilder? chunks)
    {
        var temp = path + TempSuffix;
        using (var stream = new FileStream(temp, FileMode.Create, FileAccess.Write, FileShare.None))
        {
            WriteUtf8(stream, text, chunks);
            stream.Flush(flushToDisk: true);
        }
        File.Move(temp, path, overwrite: true);
    }

    private static void Append(string path, string? text, StringBuilder? chunks)
    {
        using var stream = new FileStream(path, FileMode.OpenOrCreate, FileAccess.ReadWrite, FileShare.Read);
        var prefix = false;
        if (stream.Length > 0)
        {
            stream.Seek(-1, SeekOrigin.End);
            prefix = stream.ReadByte() != '\n';
        }
        stream.Seek(0, SeekOrigin.End);
        if (prefix)
            stream.WriteByte((byte)'\n');
        WriteUtf8(stream, text, chunks);
    }

    // UTF-8 through one pooled buffer rather than an array of the whole text; the encoder carries a
    // surrogate pair that two chunks split.
    private static void WriteUtf8(Stream stream, string? text, StringBuilder? chunks)
    {
        var buffer = ArrayPool<byte>.Shared.Rent(1 << 16);
        try
        {
            var encoder = Utf8.GetEncoder();
            Encode(stream, encoder, text, buffer, flush: false);
            if (chunks is not null)
                foreach (var chunk in chunks.GetChunks())
                    Encode(stream, encoder, chunk.Span, buffer, flush: false);
            Encode(stream, encoder, [], buffer, flush: true);
        }
        finally
        {
            ArrayPool<byte>.Shared.Return(buffer);
        }
    }

    private static void Encode(Stream stream, Encoder encoder, ReadOnlySpan<char> chars, byte[] buffer, bool flush)
    {
        bool completed;
        do
        {
            encoder.Convert(chars, buffer, flush, out var used, out var written, out completed);
            stream.Write(buffer, 0, written);
            chars = chars[used..];
        }
        while (!completed || !chars.IsEmpty);
    }
}
