using System.Diagnostics;
using System.Runtime.InteropServices;
using GameHall.Shell.Web.DevTools;
using Microsoft.Win32.SafeHandles;

namespace GameHall.Desktop.Web;

/// <summary>
/// The two named pipes through which a starting browser gets its DevTools channel: they live in a fresh
/// folder only this user can enter, the child opens them as its fds 3 (commands) and 4 (replies and
/// events), and the folder is removed once both ends are open.
/// </summary>
/// <remarks>
/// Opening a named pipe waits for its other end. Ours are opened on a background task in the child's
/// order (commands, then replies) while the caller watches the child and the clock; if the child ends or
/// time runs out first, each pipe is opened once more for reading and writing, which never waits and lets
/// a waiting open of ours return, so no thread stays stuck.
/// </remarks>
internal sealed partial class BrowserPipe : IDisposable
{
    private const uint OwnerReadWrite = 0x180;
    private readonly string _folder;

    private BrowserPipe(string folder)
    {
        _folder = folder;
        Commands = Path.Combine(folder, "commands");
        Replies = Path.Combine(folder, "replies");
    }

    /// <summary>The pipe the browser reads its commands from (its fd 3).</summary>
    public string Commands { get; }

    /// <summary>The pipe the browser writes replies and events to (its fd 4).</summary>
    public string Replies { get; }

    public static BrowserPipe Create()
    {
        var folder = Directory.CreateTempSubdirectory("webview-pipe-").FullName;
        var pipe = new BrowserPipe(folder);
        try
        {
            // A fresh temp folder is the owner's alone already; said here so it stays so.
            if (!OperatingSystem.IsWindows())
                File.SetUnixFileMode(folder, UnixFileMode.UserRead | UnixFileMode.UserWrite | UnixFileMode.UserExecute);
            MakeFifo(pipe.Commands);
            MakeFifo(pipe.Replies);
            return pipe;
        }
        catch
        {
            pipe.Dispose();
            throw;
        }
    }

    /// <summary>
    /// Opens our ends once <paramref name="child"/> has opened its own; throws <see cref="BrowserEndedException"/>
    /// when the child ends first and <see cref="OperationCanceledException"/> when <paramref name="cancel"/> fires.
    /// </summary>
    public async Task<PipeTransport> ConnectAsync(Process child, CancellationToken cancel)
    {
        var opening = Task.Run(OpenEnds, CancellationToken.None);
        try
        {
            while (!opening.IsCompleted)
            {
                cancel.ThrowIfCancellationRequested();
                if (child.HasExited)
                    throw new BrowserEndedException($"the browser ended at start (exit code {child.ExitCode})");
                await Task.WhenAny(opening, Task.Delay(20, cancel)).ConfigureAwait(false);
            }
            var (toBrowser, fromBrowser) = await opening.ConfigureAwait(false);
            return new PipeTransport(new FileStream(toBrowser, FileAccess.Write, 0), new FileStream(fromBrowser, FileAccess.Read, 0));
        }
        catch
        {
            await ReleaseAsync(opening).ConfigureAwait(false);
            throw;
        }
    }

    private (SafeFileHandle ToBrowser, SafeFileHandle FromBrowser) OpenEnds()
    {
        var toBrowser = File.OpenHandle(Commands, FileMode.Open, FileAccess.Write, FileShare.ReadWrite);
        try
        {
            return (toBrowser, File.OpenHandle(Replies, FileMode.Open, FileAccess.Read, FileShare.ReadWrite));
        }
        catch
        {
            toBrowser.Dispose();
            throw;
        }
    }

    private async Task ReleaseAsync(Task<(SafeFileHandle ToBrowser, SafeFileHandle FromBrowser)> opening)
    {
        while (!opening.IsCompleted)
        {
            Nudge(Commands);
            Nudge(Replies);
            await Task.WhenAny(opening, Task.Delay(20)).ConfigureAwait(false);
        }
        if (opening.IsCompletedSuccessfully)
        {
            var (toBrowser, fromBrowser) = await opening.ConfigureAwait(false);
            toBrowser.Dispose();
            fromBrowser.Dispose();
        }
    }

    private static void Nudge(string fifo)
    {
        try
        {
            File.OpenHandle(fifo, FileMode.Open, FileAccess.ReadWrite, FileShare.ReadWrite).Dispose();
        }
        catch (Exception ex) when (ex is IOException or UnauthorizedAccessException)
        {
            // Already gone: nothing can be waiting on it.
        }
    }

    private static void MakeFifo(string path)
    {
        var native = Marshal.StringToCoTaskMemUTF8(path);
        try
        {
            if (MakeFifoNative(native, OwnerReadWrite) != 0)
                throw new IOException($"could not make the pipe {path} (error {Marshal.GetLastPInvokeError()})");
        }
        finally
        {
            Marshal.FreeCoTaskMem(native);
        }
    }

    /// <summary>Removes the folder and its pipes; ends that are open stay usable.</summary>
    public void Dispose()
    {
        try
        {
            Directory.Delete(_folder, true);
        }
        catch (IOException)
        {
            // A temp folder left behind holds no secret: the pipes in it lead nowhere once we are gone.
        }
    }

    [LibraryImport("libc.so.6", EntryPoint = "mkfifo", SetLastError = true)]
    private static partial int MakeFifoNative(nint path, uint mode);
}
