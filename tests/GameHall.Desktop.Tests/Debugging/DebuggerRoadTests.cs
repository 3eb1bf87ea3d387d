/*
 * Three parties run together: the app in a child process with an input script, a Node client that
 * acts as the editor, and this test, which starts both and reads what they leave. The app's log
 * gives the test the debugger's port, and the test passes it to the client with the script file
 * and line. The input script holds its click back until the log says the breakpoint is set.
 * Afterwards the client's output shows what it saw while stopped, and the app's exit code and log
 * show that the game went on.
 */
using System.Diagnostics;
using System.Text.RegularExpressions;
using GameHall.Desktop.Tests.EndToEnd;
using GameHall.TestSupport;

namespace GameHall.Desktop.Tests.Debugging;

/// <summary>
/// An editor's road through the real app: npm's debug protocol client (run by Node) attaches over a socket, breaks in
/// the lobby's play handler when an input script clicks the tile, reads a local, steps, continues and leaves.
/// </summary>
[Needs(Outside.Node)]
public sealed partial class DebuggerRoadTests
{
    private static readonly string ClientDir = Path.Combine(DemoInstallation.RepoRoot, "tools", "DapClient");

    /// <summary>
    /// Group 1 is the port. The app is started with port 0, so the real number is known only from
    /// this log line.
    /// </summary>
    [GeneratedRegex(@"debugger: listening on 127\.0\.0\.1:(\d+)")]
    private static partial Regex Listening();

    [Fact]
    public async Task EditorClient_BreaksInTheLobbyHandler_ReadsALocal_Steps_AndTheGameGoesOn()
    {
        Assert.True(Directory.Exists(Path.Combine(ClientDir, "node_modules", "@vscode", "debugadapter-testsupport")),
            "run scripts/setup.sh: it installs tools/DapClient's npm packages");
        await using var demo = await DemoInstallation.CreateAsync();
        var content = Path.Combine(DemoInstallation.RepoRoot, "content");
        var lobby = Path.Combine(content, "demohall", "lua", "Hall", "Lobby.lua");
        var line = Array.FindIndex(File.ReadAllLines(lobby), l => l.Contains("local title = Strings.Pick(game.title)", StringComparison.Ordinal)) + 1;
        Assert.True(line > 0);
        var script = Path.Combine(demo.Work, "break.script");
        // Without the wait for the breakpoint the click could run the handler before the client
        // had set it, and nothing would stop. The later wait for dice21 can be met only after the
        // client lets the game continue.
        File.WriteAllText(script, """
            timeout 90
            wait-log hall: update dice21 6
            wait-log closing the loading screen
            wait-log debugger: breakpoints set in Hall/Lobby.lua
            click-node Tiles/Tile1/Play
            wait-log dice21: Main
            quit
            """);
        // The app plays the installed content, while the debugger maps its chunks to the
        // repository's sources, where the client's breakpoint path points.
        var app = AppProcess.Start("--headless", "--data-root", demo.DataRoot, "--content", demo.Installation,
            "--exit-after-seconds", "150", "--input-script", script, "--debug", "0", "--debug-sources", content);
        var logFile = Path.Combine(demo.DataRoot, "logs", "gamehall.log");
        var port = await WaitForPortAsync(logFile, app);

        var client = new ProcessStartInfo("node") { RedirectStandardOutput = true, RedirectStandardError = true, WorkingDirectory = ClientDir };
        client.ArgumentList.Add("break-in-lobby.js");
        client.ArgumentList.Add(port.ToString(System.Globalization.CultureInfo.InvariantCulture));
        client.ArgumentList.Add(lobby);
        client.ArgumentList.Add(line.ToString(System.Globalization.CultureInfo.InvariantCulture));
        using var node = Process.Start(client)!;
        // Reading starts before the wait so that the client cannot block on a full pipe.
        var stdout = node.StandardOutput.ReadToEndAsync();
        var stderr = node.StandardError.ReadToEndAsync();
        using (var limit = new CancellationTokenSource(TimeSpan.FromMinutes(2)))
        {
            try
            {
                await node.WaitForExitAsync(limit.Token);
            }
            catch (OperationCanceledException)
            {
                // Killing the whole tree closes the pipes, so the reads below can finish and the
                // failure can show what the client had printed.
                node.Kill(entireProcessTree: true);
            }
        }
        var findings = await stdout;
        Assert.True(node.ExitCode == 0, findings + await stderr + "\n--- app:\n" + app.Tail(30));
        Assert.Contains("\"what\":\"stopped\"", findings, StringComparison.Ordinal);
        // The value is a Lua string shown with its quotes and then escaped for JSON, hence the
        // doubled escaping.
        Assert.Contains("\"what\":\"game.name\",\"value\":\"\\\"dice21\\\"\"", findings, StringComparison.Ordinal);
        Assert.Contains("\"what\":\"done\"", findings, StringComparison.Ordinal);

        // Disconnecting let the game go on: the script's click reached the game.
        var code = await app.WaitAsync(TimeSpan.FromMinutes(2));
        Assert.True(code == 0, app.Tail(40));
        var log = File.ReadAllText(logFile);
        Assert.Contains("debugger: demohall stopped (breakpoint)", log, StringComparison.Ordinal);
        Assert.Contains("debugger: the client left; the game runs on", log, StringComparison.Ordinal);
    }

    private static async Task<int> WaitForPortAsync(string logFile, AppProcess app)
    {
        // Polls the log every 100 ms for up to a minute and gives up early if the app has exited.
        var waited = Stopwatch.StartNew();
        while (waited.Elapsed < TimeSpan.FromSeconds(60))
        {
            if (File.Exists(logFile))
            {
                // The app still has the log open for writing, so the reader must allow shared
                // writing or the open could fail.
                using var reader = new StreamReader(new FileStream(logFile, FileMode.Open, FileAccess.Read, FileShare.ReadWrite));
                if (Listening().Match(await reader.ReadToEndAsync()) is { Success: true } m)
                    return int.Parse(m.Groups[1].Value, System.Globalization.CultureInfo.InvariantCulture);
            }
            // Checked after the log has been read, so a port line that is already there counts
            // even if the app has just ended.
            if (app.Process.HasExited)
                break;
            await Task.Delay(100);
        }
        throw new InvalidOperationException("the app never said where the debugger listens:\n" + app.Tail(30));
    }
}
