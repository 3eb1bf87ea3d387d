using System.Diagnostics;
using GameHall.Engine.Logging;

namespace GameHall.Desktop.Platform;

/// <summary>Starts programs as child processes without waiting for them; a non-zero exit is logged as a warning.</summary>
public sealed class SystemProcessLauncher : IProcessLauncher
{
    public void Start(string program, IReadOnlyList<string> arguments, Action<int>? exited = null)
    {
        var info = new ProcessStartInfo(program) { UseShellExecute = false };
        foreach (var argument in arguments)
            info.ArgumentList.Add(argument);
        var process = Process.Start(info) ?? throw new InvalidOperationException($"{program} did not start");
        process.EnableRaisingEvents = true;
        // The handler runs on a pool thread; the log queues what other threads write.
        process.Exited += (_, _) =>
        {
            int code;
            using (process)
                code = process.ExitCode;
            if (code != 0)
                Log.Warning($"{program} {string.Join(' ', arguments)} ended with exit code {code}");
            exited?.Invoke(code);
        };
    }

    public bool IsAvailable(string program)
    {
        if (program.Contains('/', StringComparison.Ordinal))
            return File.Exists(program);
        var path = Environment.GetEnvironmentVariable("PATH") ?? "";
        foreach (var dir in path.Split(Path.PathSeparator, StringSplitOptions.RemoveEmptyEntries))
        {
            if (File.Exists(Path.Combine(dir, program)))
                return true;
        }
        return false;
    }
}
