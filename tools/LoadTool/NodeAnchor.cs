/*
 * Runs the Node.js load client as a child process and turns the JSON on its last output line into
 * a LoadSummary, so its figures print beside those of LoadRun. The settings travel as positional
 * arguments, and a non-zero exit code becomes an exception. Kill and Lost keep their defaults,
 * since nothing here fills them.
 */
using System.Diagnostics;
using System.Globalization;
using System.Text.Json;

namespace GameHall.LoadTool;

/// <summary>
/// The anchor: the same players, lines and heartbeats from a Node.js client on the framework's own protocol
/// package (tools/PomeloServer/load-client.js), against the same cluster in the same run.
/// </summary>
public static class NodeAnchor
{
    public static async Task<LoadSummary> RunAsync(LoadSettings settings, CancellationToken cancel)
    {
        var info = new ProcessStartInfo(File.Exists("/usr/bin/node") ? "/usr/bin/node" : "node")
        {
            WorkingDirectory = LobbyCluster.PeersDir,
            RedirectStandardOutput = true,
            RedirectStandardError = true,
            UseShellExecute = false,
        };
        info.ArgumentList.Add(Path.Combine(LobbyCluster.PeersDir, "load-client.js"));
        // The order is the script's contract: steady comes before ramp here, the reverse of
        // LoadSettings. The mixed array is double[], yet whole numbers still print without a
        // decimal point, so port 3010 is passed as "3010".
        foreach (var value in new[] { settings.GatePort, settings.Players, settings.SayEvery.TotalSeconds, settings.Steady.TotalSeconds, settings.Ramp.TotalSeconds })
            info.ArgumentList.Add(Convert.ToString(value, CultureInfo.InvariantCulture)!);
        using var node = Process.Start(info) ?? throw new InvalidOperationException("node did not start");
        // Both reads start before the wait; otherwise a full pipe could block node and the wait
        // would not end.
        var output = node.StandardOutput.ReadToEndAsync(cancel);
        var errors = node.StandardError.ReadToEndAsync(cancel);
        await node.WaitForExitAsync(cancel);
        var text = await output;
        if (node.ExitCode != 0)
            throw new InvalidOperationException("the Node client failed: " + text + await errors);
        // Trim drops the final newline, without which the last piece of the split would be empty.
        using var doc = JsonDocument.Parse(text.Trim().Split('\n')[^1]);
        var r = doc.RootElement;
        // Same "kind count" form as LoadStats.ErrorText, with "none" when empty.
        var errorsText = string.Join(", ", r.GetProperty("errors").EnumerateObject().Select(e => e.Name + " " + e.Value.GetInt64()));
        // Like ours, the Node client measures only the steady part after the ramp.
        var seconds = settings.Steady.TotalSeconds;
        // The configured length, not a measured one, divides the CPU time: 3 s of CPU for 1000
        // connections over 30 s gives 0.1 ms per connection-second.
        return new LoadSummary("anchor (Node.js on pinus-protocol)", r.GetProperty("connections").GetInt64(), r.GetProperty("answered").GetInt64(),
            r.GetProperty("perSecond").GetDouble(), r.GetProperty("p50").GetDouble(), r.GetProperty("p99").GetDouble(), r.GetProperty("max").GetDouble(),
            errorsText.Length == 0 ? "none" : errorsText, r.GetProperty("cpuSeconds").GetDouble(), r.GetProperty("rssMiB").GetDouble(), seconds);
    }
}
