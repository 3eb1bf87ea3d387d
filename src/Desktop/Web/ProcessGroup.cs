using System.Diagnostics;
using System.Runtime.InteropServices;

namespace GameHall.Desktop.Web;

/// <summary>
/// Starts programs that must never outlive this process: each runs in a process group of its own (so it
/// and its children end together) and gets a kill signal from the kernel when this process dies, even by
/// a crash or SIGKILL.
/// </summary>
/// <remarks>
/// The kernel's parent-death signal follows the thread that forked the child, not the process, so every
/// start goes through one thread that lives as long as the process.
/// </remarks>
internal static partial class ProcessGroup
{
    private const int SigKill = 9;
    private const int SigTerm = 15;
    private static readonly System.Collections.Concurrent.BlockingCollection<(ProcessStartInfo Info, TaskCompletionSource<Process> Done)> Starts = new();
    private static readonly Lazy<Thread> Starter = new(() =>
    {
        var thread = new Thread(StartLoop) { IsBackground = true, Name = "process-group-starter" };
        thread.Start();
        return thread;
    });

    /// <summary>
    /// Starts <paramref name="program"/> with <paramref name="arguments"/> as the leader of a new process group;
    /// with <paramref name="pipes"/>, the program gets <see cref="ChildPipes.Fd3Reads"/> opened for reading as
    /// its fd 3 and <see cref="ChildPipes.Fd4Writes"/> opened for writing as its fd 4.
    /// </summary>
    public static Task<Process> StartAsync(string program, IEnumerable<string> arguments, ChildPipes? pipes = null)
    {
        // setpriv arms the parent-death signal and setsid makes the new session and group; both exec in place,
        // so the pid we get is the program's own and the group id equals it. The shell that opens the pipes
        // comes after setpriv (a child waiting on a pipe must still die with us) and execs in place too.
        var info = new ProcessStartInfo("/usr/bin/setpriv")
        {
            UseShellExecute = false,
            RedirectStandardInput = true,
            RedirectStandardOutput = true,
            RedirectStandardError = true,
        };
        foreach (var a in new[] { "--pdeathsig", "KILL", "--" })
            info.ArgumentList.Add(a);
        if (pipes is { } p)
        {
            foreach (var a in new[] { "/bin/sh", "-c", "exec 3<\"$1\" 4>\"$2\" || exit 127; shift 2; exec \"$@\"", "open-pipes", p.Fd3Reads, p.Fd4Writes })
                info.ArgumentList.Add(a);
        }
        info.ArgumentList.Add("/usr/bin/setsid");
        info.ArgumentList.Add(program);
        foreach (var a in arguments)
            info.ArgumentList.Add(a);
        var done = new TaskCompletionSource<Process>(TaskCreationOptions.RunContinuationsAsynchronously);
        _ = Starter.Value;
        Starts.Add((info, done));
        return done.Task;
    }

    /// <summary>Ends every process of the group led by <paramref name="leader"/>; true when a signal was sent.</summary>
    public static bool Kill(int leader, bool gently = false) => leader > 1 && KillNative(-leader, gently ? SigTerm : SigKill) == 0;

    private static void StartLoop()
    {
        foreach (var (info, done) in Starts.GetConsumingEnumerable())
        {
            try
            {
                var process = Process.Start(info) ?? throw new InvalidOperationException("the program did not start");
                done.TrySetResult(process);
            }
            catch (Exception ex)
            {
                done.TrySetException(ex);
            }
        }
    }

    /// <summary>Two named pipes a started program gets as its fds 3 and 4.</summary>
    public readonly record struct ChildPipes(string Fd3Reads, string Fd4Writes);

    [LibraryImport("libc.so.6", EntryPoint = "kill", SetLastError = true)]
    private static partial int KillNative(int pid, int signal);
}
