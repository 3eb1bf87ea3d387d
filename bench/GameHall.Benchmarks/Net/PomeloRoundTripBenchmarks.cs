using System.Diagnostics;
using System.Text.RegularExpressions;
using BenchmarkDotNet.Attributes;
using GameHall.Shell.Net;
using GameHall.TestSupport;

namespace GameHall.Benchmarks.Net;

/// <summary>
/// Request/response round trips over loopback to a real pinus server (tools/PomeloServer/testapp): through
/// <see cref="PomeloFacade"/> to a Lua handler that sends the next request, with 1 and with 100 requests in
/// flight, frames stepped back to back. Each operation is one round trip.
/// </summary>
/// <remarks>
/// The anchor is a Node.js client on the framework's own protocol package (bench-client.js) doing the same
/// echo requests to the same server in the same run; its rates are printed at set-up and written to
/// "BenchmarkDotNet.Artifacts/pomelo-node-anchor.txt" of the repository. Target: at least the anchor's rate at both depths, and no
/// managed allocation per round trip beyond the body text handed to the script (26 characters here).
/// </remarks>
[MemoryDiagnoser]
public class PomeloRoundTripBenchmarks
{
    private const int Trips1 = 2_000;
    private const int Trips100 = 50_000;
    private PinusServer _server = null!;
    private PomeloEchoScript _script = null!;

    [GlobalSetup]
    public void Setup()
    {
        _server = PinusServer.StartAsync().GetAwaiter().GetResult();
        var anchor = $"node client on pinus-protocol: 1 in flight {NodeRate(1)}/s, 100 in flight {NodeRate(100)}/s";
        Console.WriteLine(anchor);
        var artifacts = Path.Combine(PinusServer.PeersDir, "..", "..", "BenchmarkDotNet.Artifacts");
        Directory.CreateDirectory(artifacts);
        File.AppendAllText(Path.Combine(artifacts, "pomelo-node-anchor.txt"), anchor + Environment.NewLine);
        _script = new PomeloEchoScript(_server.ClientPort);
    }

    [GlobalCleanup]
    public void Cleanup()
    {
        _script.Dispose();
        _server.DisposeAsync().AsTask().GetAwaiter().GetResult();
    }

    [Benchmark(OperationsPerInvoke = Trips1)]
    public void InFlight1() => _script.Run(1, Trips1);

    [Benchmark(OperationsPerInvoke = Trips100)]
    public void InFlight100() => _script.Run(100, Trips100);

    private int NodeRate(int inFlight) => NodeRate(_server.ClientPort, inFlight, 3);

    /// <summary>Round trips per second of bench-client.js keeping <paramref name="inFlight"/> requests outstanding for <paramref name="seconds"/>.</summary>
    internal static int NodeRate(int port, int inFlight, int seconds)
    {
        var info = new ProcessStartInfo(PinusServer.NodePath) { RedirectStandardOutput = true, WorkingDirectory = PinusServer.PeersDir };
        info.ArgumentList.Add(Path.Combine(PinusServer.PeersDir, "bench-client.js"));
        info.ArgumentList.Add(port.ToString(System.Globalization.CultureInfo.InvariantCulture));
        info.ArgumentList.Add(inFlight.ToString(System.Globalization.CultureInfo.InvariantCulture));
        info.ArgumentList.Add(seconds.ToString(System.Globalization.CultureInfo.InvariantCulture));
        using var node = Process.Start(info)!;
        var output = node.StandardOutput.ReadToEnd();
        node.WaitForExit();
        var match = Regex.Match(output, @"round trips per second: (\d+)");
        return match.Success ? int.Parse(match.Groups[1].Value, System.Globalization.CultureInfo.InvariantCulture) : throw new InvalidOperationException("bench-client.js: " + output);
    }
}
