using System.Diagnostics;
using System.Globalization;

namespace GameHall.Desktop.Tests.EndToEnd;

/// <summary>The real app in a child process, with its output kept and its peak memory sampled.</summary>
public sealed class AppProcess
{
    private AppProcess(Process process, List<string> output)
    {
        Process = process;
        Output = output;
    }

    public Process Process { get; }

    /// <summary>
    /// Lines of both streams in order of arrival. Lock the list while reading it, as Tail does,
    /// because the handlers may still be adding to it.
    /// </summary>
    public List<string> Output { get; }

    /// <summary>Peak resident memory of the process in kilobytes, as last read from the system.</summary>
    public long PeakResidentKb { get; private set; }

    public static AppProcess Start(params string[] args) => StartWith(new Dictionary<string, string>(), args);

    /// <summary>The developer's executable (gamehall-dev: test, new) in a child process.</summary>
    public static AppProcess StartAuthoring(params string[] args) => Launch("dotnet", [DemoInstallation.AuthoringPath, .. args], new Dictionary<string, string>());

    /// <summary>As <see cref="Start"/>, with <paramref name="environment"/> set in the app's environment (and its children's).</summary>
    public static AppProcess StartWith(IReadOnlyDictionary<string, string> environment, params string[] args) =>
        Launch("dotnet", [DemoInstallation.AppPath, .. args], environment);

    /// <summary>Any program (a packaged app, a launcher) in a child process, its output kept.</summary>
    public static AppProcess StartProgram(string program, IReadOnlyDictionary<string, string> environment, params string[] args) =>
        Launch(program, args, environment);

    private static AppProcess Launch(string program, IReadOnlyList<string> args, IReadOnlyDictionary<string, string> environment)
    {
        var info = new ProcessStartInfo(program)
        {
            RedirectStandardOutput = true,
            RedirectStandardError = true,
            UseShellExecute = false,
        };
        foreach (var (name, value) in environment)
            info.Environment[name] = value;
        foreach (var a in args)
            info.ArgumentList.Add(a);
        var output = new List<string>();
        var process = new Process { StartInfo = info };
        process.OutputDataReceived += (_, e) => { if (e.Data is not null) lock (output) output.Add(e.Data); };
        process.ErrorDataReceived += (_, e) => { if (e.Data is not null) lock (output) output.Add(e.Data); };
        process.Start();
        process.BeginOutputReadLine();
        process.BeginErrorReadLine();
        return new AppProcess(process, output);
    }

    /// <summary>Waits for the exit (killing the process after <paramref name="limit"/>); returns its exit code.</summary>
    public async Task<int> WaitAsync(TimeSpan limit)
    {
        using var cts = new CancellationTokenSource(limit);
        var sampler = SampleAsync(cts.Token);
        try
        {
            await Process.WaitForExitAsync(cts.Token);
        }
        catch (OperationCanceledException)
        {
            // Past the limit the app and its children are killed, and the exit is awaited without
            // a token, so the last lines can be quoted in the exception.
            Process.Kill(entireProcessTree: true);
            await Process.WaitForExitAsync();
            throw new TimeoutException($"the app did not end within {limit}; its last lines:\n{Tail(40)}");
        }
        // The sampler must be cancelled before it is awaited, or it could go on polling until the
        // limit.
        await cts.CancelAsync();
        await sampler;
        return Process.ExitCode;
    }

    /// <summary>The last lines the app printed, for failure messages.</summary>
    public string Tail(int lines)
    {
        lock (Output)
            return string.Join('\n', Output.Skip(Math.Max(0, Output.Count - lines)));
    }

    private async Task SampleAsync(CancellationToken token)
    {
        // This path exists on Linux; elsewhere the first read fails, sampling stops and the peak
        // stays 0.
        var status = $"/proc/{Process.Id}/status";
        while (!token.IsCancellationRequested)
        {
            try
            {
                foreach (var line in File.ReadLines(status))
                {
                    // The kernel keeps this value as a high-water mark, so the latest reading is
                    // enough and no maximum is needed. Splitting on spaces leaves the number as
                    // the second piece.
                    if (line.StartsWith("VmHWM:", StringComparison.Ordinal))
                        PeakResidentKb = long.Parse(line.Split(' ', StringSplitOptions.RemoveEmptyEntries)[1], CultureInfo.InvariantCulture);
                }
            }
            catch (Exception ex) when (ex is IOException or UnauthorizedAccessException or FormatException)
            {
                // The status file vanishes with the process, so a failed read ends the sampling
                // quietly.
                return;
            }
            try
            {
                await Task.Delay(200, token);
            }
            catch (OperationCanceledException)
            {
                return;
            }
        }
    }
}
