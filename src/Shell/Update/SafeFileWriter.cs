namespace GameHall.Shell.Update;

/// <summary>
/// Writes a downloaded file under a temporary name beside it and renames it into place, so a crash or a
/// kill never leaves a truncated file that a later run would trust because it exists. The temporary name is
/// fixed per target, so kills can never make a directory grow: the next write of the same target reuses it.
/// </summary>
public static class SafeFileWriter
{
    public const string TempSuffix = ".dl~";

    public static void Write(string path, ReadOnlySpan<byte> bytes)
    {
        var temp = path + TempSuffix;
        using (var stream = new FileStream(temp, FileMode.Create, FileAccess.Write, FileShare.None, 1, FileOptions.None))
            stream.Write(bytes);
        File.Move(temp, path, overwrite: true);
    }

    /// <summary>Replaces a text file (UTF-8, no byte order mark) the same way, flushed to the disk before the rename.</summary>
    public static void WriteText(string path, string text)
    {
        var temp = path + TempSuffix;
        using (var stream = new FileStream(temp, FileMode.Create, FileAccess.Write, FileShare.None))
        {
            stream.Write(new System.Text.UTF8Encoding(false).GetBytes(text));
            stream.Flush(flushToDisk: true);
        }
        File.Move(temp, path, overwrite: true);
    }

    /// <summary>The temporary file of <paramref name="path"/>.</summary>
    public static string TempOf(string path) => path + TempSuffix;

    /// <summary>Appends text as whole lines: when the file does not end in a line feed, one goes first.</summary>
    public static void AppendLines(string path, string text)
    {
        using var stream = new FileStream(path, FileMode.OpenOrCreate, FileAccess.ReadWrite, FileShare.Read);
        var prefix = false;
        if (stream.Length > 0)
        {
            stream.Seek(-1, SeekOrigin.End);
            prefix = stream.ReadByte() != '\n';
        }
        stream.Seek(0, SeekOrigin.End);
        var bytes = new System.Text.UTF8Encoding(false).GetBytes(prefix ? "\n" + text : text);
        stream.Write(bytes);
    }
}
