/*
 * Starts the built update server as a child process and judges it by exit code, printed lines and
 * HTTP responses. Tests that need a running server pass port 0, read the chosen address from
 * standard output, send their requests and then end the process. Each of them works in a temporary
 * directory, deleted in a finally block. The remaining test covers help and refused options, where
 * the program has to exit by itself.
 */
using System.Diagnostics;
using GameHall.Shell.Update.Trust;

namespace GameHall.Tools.Tests.UpdateServer;

/// <summary>The update server's command line, run as its own process.</summary>
public sealed class ProgramTests
{
    /// <summary>
    /// Runs the server's assembly from the test output directory through the dotnet host.
    /// ArgumentList hands over each argument as it is, so paths with spaces need no quoting. The
    /// caller owns the process: disposing the returned object does not end the program, so a
    /// serving process has to be killed or signalled.
    /// </summary>
    private static Process Start(params string[] args)
    {
        var info = new ProcessStartInfo("dotnet") { UseShellExecute = false, RedirectStandardOutput = true, RedirectStandardError = true, RedirectStandardInput = true };
        info.ArgumentList.Add(Path.Combine(AppContext.BaseDirectory, "GameHall.UpdateServer.dll"));
        foreach (var arg in args)
            info.ArgumentList.Add(arg);
        return Process.Start(info)!;
    }

    /// <summary>
    /// Help exits with 0 and each refused command line with 2. The refusals include an unknown
    /// option, a root that does not exist, an unknown fault kind, an option lacking its value and a
    /// missing key file, the last both with and without --break-main.
    /// </summary>
    [Theory]
    [InlineData(0, "--help")]
    [InlineData(2, "--port", "1")]
    [InlineData(2, "--root", "/nonexistent/dir")]
    [InlineData(2, "--bogus")]
    [InlineData(2, "--root", ".", "--fail-path", "a:1:bogus")]
    [InlineData(2, "--root", ".", "--stall")]
    [InlineData(2, "--root", ".", "--sign", "/nonexistent/key")]
    [InlineData(2, "--root", ".", "--break-main", "dice21", "--sign", "/nonexistent/key")]
    public async Task Options_AreCheckedBeforeServing(int exitCode, params string[] args)
    {
        using var process = Start(args);
        // Output is drained before the wait, because a child blocked on a full pipe would never
        // exit. The read completes only when the process closes its output.
        var output = await process.StandardOutput.ReadToEndAsync();
        await process.WaitForExitAsync().WaitAsync(TimeSpan.FromSeconds(30));
        Assert.Equal(exitCode, process.ExitCode);
        if (exitCode == 0)
        {
            foreach (var option in (string[])["--fail-nth <N[:KIND]>", "--truncate <BYTES>", "--ignore-range", "--wrong-range", "--stall <TEXT>"])
                Assert.Contains(option, output);
            // Each fault kind has to be listed in the help with an explanation in parentheses
            // after it.
            foreach (var kind in (string[])["500", "reset", "truncate", "ignore-range", "wrong-range", "stall"])
                Assert.Contains(kind + " (", output);
        }
    }

    /// <summary>
    /// Each case asks for bytes 1-3 of a ten-byte file, for which the correct answer is 206 with
    /// "bytes 1-3/10". The wrong-range fault moves the range by one to 2-4, and ignore-range gives
    /// a 200 without a Content-Range header. The last case aims its fault at b.txt, so the request
    /// for a.txt must be answered correctly.
    /// </summary>
    [Theory]
    [InlineData(new[] { "--wrong-range" }, 206, "bytes 2-4/10")]
    [InlineData(new[] { "--ignore-range" }, 200, null)]
    [InlineData(new[] { "--fail-path", "a.txt:-1:wrong-range" }, 206, "bytes 2-4/10")]
    [InlineData(new[] { "--fail-nth", "1:ignore-range" }, 200, null)]
    [InlineData(new[] { "--fail-path", "b.txt:-1:reset" }, 206, "bytes 1-3/10")]
    public async Task FaultOptions_ReachTheServedResponses(string[] faults, int status, string? contentRange)
    {
        var root = Directory.CreateTempSubdirectory("uscli").FullName;
        try
        {
            await File.WriteAllTextAsync(Path.Combine(root, "a.txt"), "0123456789");
            using var process = Start(["--root", root, "--port", "0", .. faults]);
            var url = await BaseUrl(process);
            using var client = new HttpClient { Timeout = TimeSpan.FromSeconds(20) };
            using var request = new HttpRequestMessage(HttpMethod.Get, url + "a.txt");
            // Both ends are inclusive: 1 to 3 asks for three bytes.
            request.Headers.Range = new System.Net.Http.Headers.RangeHeaderValue(1, 3);
            using var response = await client.SendAsync(request);
            Assert.Equal(status, (int)response.StatusCode);
            Assert.Equal(contentRange, response.Content.Headers.ContentRange?.ToString());
            // The server is ended and waited for before the finally block removes the directory it
            // serves.
            process.Kill();
            await process.WaitForExitAsync().WaitAsync(TimeSpan.FromSeconds(30));
        }
        finally
        {
            Directory.Delete(root, true);
        }
    }

    /// <summary>
    /// A layout without an app directory yields one generic line for any hall name; once
    /// app/tezra.txt exists, a newly started server names that file instead.
    /// </summary>
    [Fact]
    public async Task ConfigLines_NameTheHallConfigurationsOfTheLayout()
    {
        var root = Directory.CreateTempSubdirectory("uscli").FullName;
        try
        {
            using (var bare = Start("--root", root, "--port", "0"))
            {
                var lines = await LinesUntilConfig(bare);
                Assert.Contains(lines, static l => l.StartsWith("config: http://127.0.0.1:", StringComparison.Ordinal) && l.EndsWith("app/<hall name>.txt (generated for any hall name)", StringComparison.Ordinal));
                bare.Kill();
                await bare.WaitForExitAsync().WaitAsync(TimeSpan.FromSeconds(30));
            }
            Directory.CreateDirectory(Path.Combine(root, "app"));
            await File.WriteAllTextAsync(Path.Combine(root, "app", "tezra.txt"), "{}");
            using var withConfig = Start("--root", root, "--port", "0");
            var shown = await LinesUntilConfig(withConfig);
            Assert.Contains(shown, static l => l.StartsWith("config: http://127.0.0.1:", StringComparison.Ordinal) && l.EndsWith("/app/tezra.txt", StringComparison.Ordinal));
            withConfig.Kill();
            await withConfig.WaitForExitAsync().WaitAsync(TimeSpan.FromSeconds(30));
        }
        finally
        {
            Directory.Delete(root, true);
        }
    }

    [Fact]
    public async Task BreakMain_WithSign_ServesTheBrokenVersionSignedByTheKey()
    {
        // The demo's installation requires signed manifests: an unsigned broken version is refused before it
        // could show the fall-back it is served for.
        var work = Directory.CreateTempSubdirectory("uscli").FullName;
        try
        {
            // Creates layout and its Android child in one call, then steps back up to layout as
            // the root. No dice21 directory is put there, so the manifest read below has to come
            // from the broken build.
            var layout = Directory.CreateDirectory(Path.Combine(work, "layout", "Android")).Parent!.FullName;
            var keyFile = Path.Combine(work, "manifest.key");
            using var key = SigningKey.Generate();
            // The command line takes a key file, while the key kept in memory supplies the
            // expected public key.
            key.Save(keyFile);
            var content = Path.Combine(Repository.LayerRuleTests.RepoRoot, "content");
            using var process = Start("--root", layout, "--port", "0", "--break-main", "dice21", "--content", content, "--sign", keyFile);
            var url = await BaseUrl(process);
            using var client = new HttpClient { Timeout = TimeSpan.FromSeconds(20) };
            // Fetched as bytes, not text, so that the signature is checked against exactly what
            // was served.
            var manifest = await client.GetByteArrayAsync(url + "Android/dice21/files.txt");
            var signature = ManifestSignature.Parse(await client.GetByteArrayAsync(url + "Android/dice21/" + ManifestSignature.FileName), out var problem);
            Assert.True(signature is not null, problem);
            Assert.Equal("dice21", signature.Directory);
            Assert.Equal(key.PublicKey, signature.PublicKey);
            Assert.True(signature.Covers(manifest));
            process.Kill();
            await process.WaitForExitAsync().WaitAsync(TimeSpan.FromSeconds(30));
        }
        finally
        {
            Directory.Delete(work, true);
        }
    }

    /// <summary>
    /// Reads lines until the one starting with "base:" and returns what follows those five
    /// characters, trimmed. Each line gets its own 30 seconds, and a null line, meaning the output
    /// has ended, throws. Callers append relative paths directly, so they rely on the printed URL
    /// ending in a slash.
    /// </summary>
    private static async Task<string> BaseUrl(Process process)
    {
        var line = "";
        while (!line.StartsWith("base:", StringComparison.Ordinal))
            line = await process.StandardOutput.ReadLineAsync().WaitAsync(TimeSpan.FromSeconds(30)) ?? throw new InvalidOperationException("no URL printed");
        return line[5..].Trim();
    }

    /// <summary>
    /// Returns everything printed up to and including the first "config:" line. Later lines stay
    /// unread, so a test can only assert on that first one.
    /// </summary>
    private static async Task<List<string>> LinesUntilConfig(Process process)
    {
        var lines = new List<string>();
        while (!lines.Any(static l => l.StartsWith("config:", StringComparison.Ordinal)))
            lines.Add(await process.StandardOutput.ReadLineAsync().WaitAsync(TimeSpan.FromSeconds(30)) ?? throw new InvalidOperationException("no config line printed"));
        return lines;
    }

    [Fact]
    public async Task Serves_PrintsItsUrls_AppliesFaults_StopsOnASignal()
    {
        var root = Directory.CreateTempSubdirectory("uscli").FullName;
        try
        {
            await File.WriteAllTextAsync(Path.Combine(root, "a.txt"), "hello");
            // The count of 1 limits the fault to one request: the first GET of a.txt gets 500, the
            // second the file.
            using var process = Start("--root", root, "--port", "0", "--fail-path", "a.txt:1:500");
            var line = "";
            while (!line.StartsWith("base:", StringComparison.Ordinal))
                line = await process.StandardOutput.ReadLineAsync().WaitAsync(TimeSpan.FromSeconds(30)) ?? throw new InvalidOperationException("no URL printed");
            var url = line[5..].Trim();
            Assert.StartsWith("http://127.0.0.1:", url);
            using var client = new HttpClient { Timeout = TimeSpan.FromSeconds(20) };
            using (var failed = await client.GetAsync(url + "a.txt"))
                Assert.Equal(500, (int)failed.StatusCode);
            Assert.Equal("hello", await client.GetStringAsync(url + "a.txt"));

            // Process.Kill would end the server without giving it a chance to react. SIGTERM lets
            // it shut down in order, which the exit code 0 confirms.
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
