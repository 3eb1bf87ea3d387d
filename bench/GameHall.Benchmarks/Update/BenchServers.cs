using System.Diagnostics;
using System.Globalization;
using GameHall.ToolSupport;

namespace GameHall.Benchmarks.Update;

/// <summary>The servers an update benchmark runs against, each a separate process on 127.0.0.1.</summary>
internal static class BenchServers
{
    public const string Dev = "dev-server";
    public const string Nginx = "nginx";

    /// <summary>Starts <paramref name="kind"/> serving <paramref name="root"/>; returns the process and its base URL.</summary>
    public static (Process Process, string Url) Start(string kind, string root, string scratch) =>
        kind == Nginx ? ServerProcesses.StartNginx(root, Path.Combine(scratch, "nginx"), "sendfile on;") : StartDev(root);

    private static (Process, string) StartDev(string root)
    {
        var dll = Path.Combine(AppContext.BaseDirectory, "GameHall.UpdateServer.dll");
        var info = new ProcessStartInfo("dotnet") { UseShellExecute = false, RedirectStandardOutput = true, RedirectStandardInput = true };
        foreach (var arg in (string[])[dll, "--root", root, "--port", "0"])
            info.ArgumentList.Add(arg);
        var process = Process.Start(info)!;
        while (process.StandardOutput.ReadLine() is { } line)
            if (line.StartsWith("base:", StringComparison.Ordinal))
                return (process, line[5..].Trim());
        throw new InvalidOperationException("the update server did not start");
    }

    public static void Stop(Process? process) => ServerProcesses.Stop(process);
}

/// <summary>The peak working set of one iteration: the kernel's high-water mark is reset before it (Linux).</summary>
internal static class IterationPeak
{
    public static void Reset()
    {
        try
        {
            File.WriteAllText("/proc/self/clear_refs", "5");
        }
        catch (IOException)
        {
        }
        catch (UnauthorizedAccessException)
        {
        }
    }

    /// <summary>Megabytes; the process's peak since <see cref="Reset"/> (or since start where it cannot be reset).</summary>
    public static double Megabytes()
    {
        if (File.Exists("/proc/self/status"))
            foreach (var line in File.ReadLines("/proc/self/status"))
                if (line.StartsWith("VmHWM:", StringComparison.Ordinal))
                    return long.Parse(line[6..].Trim().Split(' ')[0], CultureInfo.InvariantCulture) / 1024.0;
        return Process.GetCurrentProcess().PeakWorkingSet64 / 1048576.0;
    }
}
