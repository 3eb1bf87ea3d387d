/*
 * Starts the update server as a separate dotnet process on a temporary root, waits for its "base:"
 * line, sends SIGTERM through the kill command and expects exit code 0. The printed line marks
 * readiness, so the signal is sent only after it. One 30-second token bounds the reads and both
 * waits, and the finally block kills a server that is still running.
 */
using System.Diagnostics;
using GameHall.UpdateServer;

namespace GameHall.Tools.Tests.UpdateServer;

/// <summary>The server's own process: a plain "kill" (SIGTERM), as scripts stop it, ends it.</summary>
public sealed class ProgramSignalTests : IDisposable
{
    private readonly string _root = Directory.CreateTempSubdirectory("updsrv").FullName;

    public void Dispose() => Directory.Delete(_root, true);

    [Fact]
    public async Task Sigterm_stops_the_server_and_it_exits_cleanly()
    {
        var dll = typeof(UpdateServerHost).Assembly.Location;
        using var server = Process.Start(new ProcessStartInfo("dotnet", [dll, "--root", _root, "--port", "0"])
        {
            RedirectStandardOutput = true,
            RedirectStandardInput = true,
            UseShellExecute = false,
        })!;
        try
        {
            using var timeout = new CancellationTokenSource(TimeSpan.FromSeconds(30));
            string? line;
            do
            {
                line = await server.StandardOutput.ReadLineAsync(timeout.Token);
            }
            while (line is not null && !line.StartsWith("base:", StringComparison.Ordinal));
            // ReadLineAsync gives null at the end of the output, so a server that quits before
            // printing its URL fails here.
            Assert.NotNull(line);
            Assert.StartsWith("http://127.0.0.1:", line["base:".Length..].Trim(), StringComparison.Ordinal);

            using (var kill = Process.Start("kill", ["-TERM", server.Id.ToString(System.Globalization.CultureInfo.InvariantCulture)]))
                await kill.WaitForExitAsync(timeout.Token);
            await server.WaitForExitAsync(timeout.Token);

            Assert.Equal(0, server.ExitCode);
        }
        finally
        {
            if (!server.HasExited)
                server.Kill();
        }
    }
}
