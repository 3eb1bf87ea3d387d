using System.Diagnostics;

namespace GameHall.TestSupport;

/// <summary>Programs a test runs as child processes.</summary>
public static class ChildProcess
{
    /// <summary>Starts <paramref name="program"/> directly (no shell) with its output and error redirected.</summary>
    public static Process Start(string program, IEnumerable<string> arguments)
    {
        var info = new ProcessStartInfo(program) { UseShellExecute = false, RedirectStandardOutput = true, RedirectStandardError = true };
        foreach (var arg in arguments)
            info.ArgumentList.Add(arg);
        return Process.Start(info) ?? throw new InvalidOperationException(program + " did not start");
    }

    /// <summary>As <see cref="Start"/>, with both streams read and dropped, so a talkative child never stalls on a full pipe.</summary>
    public static Process StartQuiet(string program, IEnumerable<string> arguments)
    {
        var process = Start(program, arguments);
        process.OutputDataReceived += static (_, _) => { };
        process.ErrorDataReceived += static (_, _) => { };
        process.BeginOutputReadLine();
        process.BeginErrorReadLine();
        return process;
    }

    /// <summary>Kills the process if it still runs, waits up to ten seconds for it to end, and releases it.</summary>
    public static void Stop(Process? process)
    {
        if (process is { HasExited: false })
        {
            process.Kill();
            process.WaitForExit(10000);
        }
        process?.Dispose();
    }
}
