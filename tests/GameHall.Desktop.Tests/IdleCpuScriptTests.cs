using System.Diagnostics;
using System.Globalization;
using GameHall.Desktop.Tests.EndToEnd;
using GameHall.TestSupport;

namespace GameHall.Desktop.Tests;

/// <summary>scripts/idle-cpu.sh measures the lobby and then leaves nothing of its run behind.</summary>
[Needs(Outside.Screen)]
public sealed class IdleCpuScriptTests
{
    [Fact]
    public async Task Run_OneSecond_PrintsTheProcessTotal_AndLeavesNoVirtualScreenBehind()
    {
        var before = OrphanedScreens();
        var info = new ProcessStartInfo("bash") { RedirectStandardOutput = true, RedirectStandardError = true, UseShellExecute = false };
        info.ArgumentList.Add(Path.Combine(DemoInstallation.RepoRoot, "scripts", "idle-cpu.sh"));
        info.ArgumentList.Add("1");
        using var process = Process.Start(info)!;
        var output = process.StandardOutput.ReadToEndAsync();
        var error = process.StandardError.ReadToEndAsync();
        using (var limit = new CancellationTokenSource(TimeSpan.FromMinutes(3)))
        {
            try
            {
                await process.WaitForExitAsync(limit.Token);
            }
            catch (OperationCanceledException)
            {
                process.Kill(entireProcessTree: true);
                throw new TimeoutException("idle-cpu.sh did not end");
            }
        }

        Assert.True(process.ExitCode == 0, await error);
        Assert.Matches(@"idle lobby: \d+\.\d\d cores over \d", await output);
        // Its X server is ended with it, not left to the system (a screen orphaned by the run outlives it).
        var deadline = Stopwatch.StartNew();
        HashSet<int> left;
        do
        {
            left = OrphanedScreens();
            left.ExceptWith(before);
            if (left.Count == 0)
                break;
            await Task.Delay(100);
        }
        while (deadline.Elapsed < TimeSpan.FromSeconds(5));
        Assert.Empty(left);
    }

    // X servers whose parent is gone: an xvfb-run that was ended without its server leaves one like this.
    private static HashSet<int> OrphanedScreens()
    {
        var found = new HashSet<int>();
        foreach (var dir in Directory.EnumerateDirectories("/proc"))
        {
            if (!int.TryParse(Path.GetFileName(dir), NumberStyles.None, CultureInfo.InvariantCulture, out var pid))
                continue;
            try
            {
                if (File.ReadAllText(Path.Combine(dir, "comm")).Trim() != "Xvfb")
                    continue;
                var stat = File.ReadAllText(Path.Combine(dir, "stat"));
                var fields = stat[(stat.LastIndexOf(')') + 2)..].Split(' ');
                if (fields[1] == "1")
                    found.Add(pid);
            }
            catch (Exception ex) when (ex is IOException or UnauthorizedAccessException)
            {
                // The process ended while it was being read.
            }
        }
        return found;
    }
}
