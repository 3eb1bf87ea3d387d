/*
 * Lets tests wait for a process to end, list the live members of a process group and wait for text
 * in a growing file. The process helpers rest on Linux: one polls a descriptor obtained through
 * libc, the other reads the stat files under /proc. The file helper combines a watcher with a
 * direct read, so text already there counts too.
 */
using System.Runtime.InteropServices;
using System.Text.RegularExpressions;

namespace GameHall.Desktop.Tests.Web;

/// <summary>Waiting for processes that are not our children to end (pidfd), and a log line to appear.</summary>
internal static partial class ProcessWatch
{
    private const int SysPidfdOpen = 434;
    private const short PollIn = 1;

    /// <summary>Waits until <paramref name="pid"/> has ended; false when it still runs after <paramref name="limit"/>.</summary>
    public static bool WaitGone(int pid, TimeSpan limit)
    {
        // The descriptor stays bound to this process, so a later reuse of the number cannot
        // mislead the wait.
        var fd = (int)Syscall(SysPidfdOpen, pid, 0);
        if (fd < 0)
            return true; // no such process
        try
        {
            var poll = new PollFd { Fd = fd, Events = PollIn };
            // A process descriptor turns readable when its process ends. Poll then returns 1; it
            // returns 0 at the time limit and -1 on an error, and both of these give false.
            return Poll(ref poll, 1, (int)limit.TotalMilliseconds) == 1;
        }
        finally
        {
            Close(fd);
        }
    }

    /// <summary>Live (not zombie) processes of the process group <paramref name="group"/>.</summary>
    public static List<int> GroupMembers(int group)
    {
        var found = new List<int>();
        foreach (var dir in Directory.EnumerateDirectories("/proc"))
        {
            if (!int.TryParse(Path.GetFileName(dir), out var pid))
                continue;
            try
            {
                var stat = File.ReadAllText(dir + "/stat");
                // Cut after the last bracket, "812 (a b) S 1 812 ..." gives "S", "1", "812": the
                // state, the parent and the group.
                var rest = stat[(stat.LastIndexOf(')') + 2)..].Split(' ');
                if (rest[0] != "Z" && int.Parse(rest[2], System.Globalization.CultureInfo.InvariantCulture) == group)
                    found.Add(pid);
            }
            catch (IOException)
            {
            }
        }
        return found;
    }

    /// <summary>Completes with the first match of <paramref name="pattern"/> in the text file <paramref name="path"/>, as it grows.</summary>
    public static async Task<Match> WaitForLine(string path, Regex pattern, TimeSpan limit)
    {
        Directory.CreateDirectory(Path.GetDirectoryName(path)!);
        // Keeps the awaiting test from running on inside the watcher's callback. Several checks
        // may find a match, and TrySetResult lets the first one win.
        var found = new TaskCompletionSource<Match>(TaskCreationOptions.RunContinuationsAsynchronously);
        void Check()
        {
            try
            {
                // The wide sharing lets the writer keep the file open, or even delete it, during
                // the read.
                using var stream = new FileStream(path, FileMode.Open, FileAccess.Read, FileShare.ReadWrite | FileShare.Delete);
                var m = pattern.Match(new StreamReader(stream).ReadToEnd());
                if (m.Success)
                    found.TrySetResult(m);
            }
            catch (FileNotFoundException)
            {
            }
        }
        using var watcher = new FileSystemWatcher(Path.GetDirectoryName(path)!, Path.GetFileName(path));
        watcher.Changed += (_, _) => Check();
        watcher.Created += (_, _) => Check();
        watcher.EnableRaisingEvents = true;
        // Comes after the watcher is switched on: text written before that raises no event, and
        // checking earlier would leave a gap between the two.
        Check();
        return await found.Task.WaitAsync(limit);
    }

    [StructLayout(LayoutKind.Sequential)]
    private struct PollFd
    {
        public int Fd;
        public short Events;
        public short Revents;
    }

    [LibraryImport("libc.so.6", EntryPoint = "syscall")]
    private static partial long Syscall(long number, int pid, uint flags);

    [LibraryImport("libc.so.6", EntryPoint = "poll")]
    private static partial int Poll(ref PollFd fds, int count, int timeoutMs);

    [LibraryImport("libc.so.6", EntryPoint = "close")]
    private static partial int Close(int fd);
}
