using System.Runtime.InteropServices;

namespace GameHall.Shell.Update.Generations;

/// <summary>
/// The two file-system calls the generations need that the class library does not offer as such: a rename
/// that replaces a symbolic link in one step (the library's moves follow the link and refuse a directory),
/// and a hard link.
/// </summary>
internal static partial class FileLinks
{
    /// <summary>Replaces (or creates) the entry <paramref name="to"/> with <paramref name="from"/> in one step.</summary>
    public static void Rename(string from, string to)
    {
        if (OperatingSystem.IsWindows())
        {
            // No atomic replacement of a link there; the gap is one call wide.
            if (IsLink(to))
                Directory.Delete(to);
            Directory.Move(from, to);
            return;
        }
        if (rename(from, to) != 0)
            throw new IOException(string.Format(System.Globalization.CultureInfo.InvariantCulture, "rename {0} -> {1} failed (errno {2})", from, to, Marshal.GetLastPInvokeError()));
    }

    /// <summary>Makes <paramref name="link"/> a second name of <paramref name="existing"/>; false where the file system has no hard links.</summary>
    public static bool TryHardLink(string existing, string link)
    {
        if (OperatingSystem.IsWindows())
            return false;
        return link_(existing, link) == 0;
    }

    /// <summary>True when <paramref name="path"/> is a symbolic link (whether or not its target exists).</summary>
    public static bool IsLink(string path)
    {
        return TargetOf(path) is not null;
    }

    /// <summary>The target text of the link at <paramref name="path"/>, or null when it is not a link.</summary>
    public static string? TargetOf(string path)
    {
        try
        {
            return new FileInfo(path).LinkTarget;
        }
        catch (Exception ex) when (ex is IOException or UnauthorizedAccessException)
        {
            return null;
        }
    }

    /// <summary>The inode of a file (the identity of its data, shared by its hard links), or null where it cannot be read.</summary>
    public static unsafe long? Inode(string path)
    {
        if (!OperatingSystem.IsLinux())
            return null;
        // struct statx has one layout on every architecture; stx_ino is the 64-bit value at byte 32.
        var buffer = stackalloc byte[256];
        if (statx(AtCurrentDirectory, path, 0, StatxInode, buffer) != 0)
            return null;
        return *(long*)(buffer + 32);
    }

    private const int AtCurrentDirectory = -100;
    private const uint StatxInode = 0x100;

    [LibraryImport("libc", EntryPoint = "statx", SetLastError = true, StringMarshalling = StringMarshalling.Utf8)]
    private static unsafe partial int statx(int dirFd, string path, int flags, uint mask, byte* buffer);

    [LibraryImport("libc", EntryPoint = "rename", SetLastError = true, StringMarshalling = StringMarshalling.Utf8)]
    private static partial int rename(string oldPath, string newPath);

    [LibraryImport("libc", EntryPoint = "link", SetLastError = true, StringMarshalling = StringMarshalling.Utf8)]
    private static partial int link_(string oldPath, string newPath);
}
