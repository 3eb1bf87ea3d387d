using System.Runtime.InteropServices;

namespace GameHall.Desktop.Audio;

/// <summary>
/// Runs a native call with the process's standard error (file descriptor 2) sent to a temporary file, and
/// hands back what was written there. The sound library's configuration reader prints dozens of lines on a
/// machine without a sound card; they belong in the log file, not on the user's terminal.
/// </summary>
/// <remarks>
/// Anything else the process writes to standard error during the call lands in the same file (and so in the
/// log), which is why only short start-up calls run under it. Where the descriptors cannot be swapped the
/// call runs as it is.
/// </remarks>
internal static partial class StandardErrorCapture
{
    private const int StandardError = 2;

    public static string Run(Action call)
    {
        if (!(OperatingSystem.IsLinux() || OperatingSystem.IsMacOS()))
        {
            call();
            return "";
        }
        var path = Path.GetTempFileName();
        try
        {
            using (var file = new FileStream(path, FileMode.Open, FileAccess.ReadWrite, FileShare.ReadWrite))
            {
                Console.Error.Flush();
                var saved = Dup(StandardError);
                if (saved < 0 || Dup2((int)file.SafeFileHandle.DangerousGetHandle(), StandardError) < 0)
                {
                    if (saved >= 0)
                        Close(saved);
                    call();
                    return "";
                }
                try
                {
                    call();
                }
                finally
                {
                    Dup2(saved, StandardError);
                    Close(saved);
                }
            }
            return File.ReadAllText(path);
        }
        finally
        {
            File.Delete(path);
        }
    }

    [LibraryImport("libc", EntryPoint = "dup")]
    private static partial int Dup(int fd);

    [LibraryImport("libc", EntryPoint = "dup2")]
    private static partial int Dup2(int from, int to);

    [LibraryImport("libc", EntryPoint = "close")]
    private static partial int Close(int fd);
}
