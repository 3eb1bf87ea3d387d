/*
 * Runs the built server assembly as a child process and checks it from outside, by exit code,
 * standard output and HTTP replies. Start builds the process for both tests. One test covers
 * option sets that end the process by themselves; the other serves a real file, takes the URL from
 * the output and then ends the server with SIGTERM.
 */
using System.Diagnostics;

namespace GameHall.Tools.Tests.UpdateServer;

/// <summary>The update server's command line, run as its own process.</summary>
public sealed class ProgramTests
{
    private static Process Start(params string[] args)
    {
        var info = new ProcessStartInfo("dotnet") { UseShellExecute = false, RedirectStandardOutput = true, RedirectStandardError = true, RedirectStandardInput = true };
        info.ArgumentList.Add(Path.Combine(AppContext.BaseDirectory, "GameHall.UpdateServer.dll"));
        foreach (var arg in args)
            info.ArgumentList.Add(arg);
        return Process.Start(info)!;
    }

    [Theory]
    [InlineData(0, "--help")]
    [InlineData(2, "--port", "1")]
    [InlineData(2, "--root", "/nonexistent/dir")]
    [InlineData(2, "--bogus")]
    public async Task Options_AreCheckedBeforeServing(int exitCode, params string[] args)
    {
        using var process = Start(args);
        // The output is drained before waiting for the exit, because a child blocked on a full
        // pipe would not end.
        var output = await process.StandardOutput.ReadToEndAsync();
        await process.WaitForExitAsync().WaitAsync(TimeSpan.FromSeconds(30));
        Assert.Equal(exitCode, process.ExitCode);
        if (exitCode == 0)
            Assert.Contains("--fail-nth N[:KIND]", output);
    }

    [Fact]
    public async Task Serves_PrintsItsUrls_AppliesFaults_StopsOnASignal()
    {
        var root = Directory.CreateTempSubdirectory("uscli").FullName;
        try
        {
            await File.WriteAllTextAsync(Path.Combine(root, "a.txt"), "hello");
            // The rule a.txt:1:500 makes one request for a.txt fail with status 500, so the first
            // GET below sees the error and the second gets the file.
            using var process = Start("--root", root, "--port", "0", "--fail-path", "a.txt:1:500");
            var line = "";
            // Lines before "base:" are skipped. Each read has its own 30 seconds, and a null line,
            // meaning the output has ended, throws instead of looping.
            while (!line.StartsWith("base:", StringComparison.Ordinal))
                line = await process.StandardOutput.ReadLineAsync().WaitAsync(TimeSpan.FromSeconds(30)) ?? throw new InvalidOperationException("no URL printed");
            var url = line[5..].Trim();
            Assert.StartsWith("http://127.0.0.1:", url);
            using var client = new HttpClient { Timeout = TimeSpan.FromSeconds(20) };
            using (var failed = await client.GetAsync(url + "a.txt"))
                Assert.Equal(500, (int)failed.StatusCode);
            Assert.Equal("hello", await client.GetStringAsync(url + "a.txt"));

            using (var term = Process.Start("kill", ["-TERM", process.Id.ToString(System.Globalization.CultureInfo.InvariantCulture)]))
                await term.WaitForExitAsync().WaitAsync(TimeSpan.FromSeconds(30));
            await process.WaitForExitAsync().WaitAsync(TimeSpan.FromSeconds(30));
            Assert.Equal(0, process.ExitCode);
        }
        finally
        {
            Directory.Delete(root, true);
        }
    }
}
