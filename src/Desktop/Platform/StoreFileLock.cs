using System.Diagnostics;

namespace GameHall.Desktop.Platform;

/// <summary>
/// An exclusive lock between processes, held on a lock file for as long as the object lives. The system drops
/// it when its holder dies, so a crashed writer never blocks the others.
/// </summary>
/// <remarks>
/// An open without sharing is that lock: on Unix the runtime takes flock(LOCK_EX | LOCK_NB) on the file and
/// fails the open while another process holds it; on Windows the share mode refuses the open. The open is
/// retried, so a holder that hangs costs a waiter at most <see cref="Timeout"/> and then an error, never a frozen
/// frame loop. (Setting DOTNET_SYSTEM_IO_DISABLEFILELOCKING turns the Unix lock off and with it this guarantee.)
/// </remarks>
internal sealed class StoreFileLock : IDisposable
{
    public static readonly TimeSpan Timeout = TimeSpan.FromSeconds(5);

    private readonly FileStream _file;

    private StoreFileLock(FileStream file) => _file = file;

    public static StoreFileLock Acquire(string lockPath)
    {
        var waited = Stopwatch.StartNew();
        var spin = new SpinWait();
        while (true)
        {
            try
            {
                return new StoreFileLock(new FileStream(lockPath, FileMode.OpenOrCreate, FileAccess.ReadWrite, FileShare.None));
            }
            catch (IOException) when (waited.Elapsed < Timeout)
            {
                spin.SpinOnce(sleep1Threshold: 10);
            }
        }
    }

    // Closing the file releases the lock.
    public void Dispose() => _file.Dispose();
}
