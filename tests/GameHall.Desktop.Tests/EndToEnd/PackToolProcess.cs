using System.Diagnostics;

namespace GameHall.Desktop.Tests.EndToEnd;

/// <summary>The pack tool's command line in a child process, as the demo script runs it.</summary>
public static class PackToolProcess
{
    private static readonly TimeSpan Limit = TimeSpan.FromMinutes(3);

    /// <summary>The tool as the test project's build copies it beside the tests.</summary>
    public static string ToolPath
    {
        get
        {
            var dll = Path.Combine(AppContext.BaseDirectory, "GameHall.PackTool.dll");
            return File.Exists(dll) ? dll : throw new FileNotFoundException("the pack tool is not beside the tests", dll);
        }
    }

    /// <summary>Runs <c>packtool</c> with <paramref name="args"/>; fails unless it ends with exit code 0. Returns its output.</summary>
    public static string Run(params string[] args)
    {
        var info = new ProcessStartInfo("dotnet")
        {
            RedirectStandardOutput = true,
            RedirectStandardError = true,
            UseShellExecute = false,
        };
        info.ArgumentList.Add(ToolPath);
        foreach (var a in args)
            info.ArgumentList.Add(a);
        using var process = Process.Start(info) ?? throw new InvalidOperationException("dotnet did not start");
        // Both streams are read at once so that neither can fill up and stall the tool.
        var output = process.StandardOutput.ReadToEndAsync();
        var error = process.StandardError.ReadToEndAsync();
        if (!process.WaitForExit(Limit))
        {
            process.Kill(entireProcessTree: true);
            throw new TimeoutException($"packtool {args[0]} did not end within {Limit}");
        }
        var text = output.GetAwaiter().GetResult() + error.GetAwaiter().GetResult();
        if (process.ExitCode != 0)
            throw new InvalidOperationException($"packtool {string.Join(' ', args)} ended with {process.ExitCode}:\n{text}");
        return text;
    }
}
