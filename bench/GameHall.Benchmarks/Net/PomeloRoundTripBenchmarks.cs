using System.Diagnostics;
using System.Text.RegularExpressions;
using BenchmarkDotNet.Attributes;
using GameHall.Engine;
using GameHall.Lua;
using GameHall.Shell.Net;
using GameHall.TestSupport;
using LuaFramework;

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
    private GameEngine _engine = null!;
    private LuaState _lua = null!;
    private LuaFunction _start = null!;
    private int _done;

    [GlobalSetup]
    public void Setup()
    {
        _server = PinusServer.StartAsync().GetAwaiter().GetResult();
        var anchor = $"node client on pinus-protocol: 1 in flight {NodeRate(1)}/s, 100 in flight {NodeRate(100)}/s";
        Console.WriteLine(anchor);
        var artifacts = Path.Combine(PinusServer.PeersDir, "..", "..", "BenchmarkDotNet.Artifacts");
        Directory.CreateDirectory(artifacts);
        File.AppendAllText(Path.Combine(artifacts, "pomelo-node-anchor.txt"), anchor + Environment.NewLine);

        _engine = new GameEngine();
        _lua = new LuaState();
        _lua.Bind(typeof(PomeloFacade));
        _lua.Bind(typeof(EventManager));
        _lua.DoString("""
            local p = PomeloFacade.Inst
            p:RegEvent(100, "connector.entryHandler.echo")
            local body = '{"seq":1}'
            done, sent, goal = 0, 0, 0
            function Start(inFlight, trips)
              done, sent, goal = 0, 0, trips
              for i = 1, inFlight do sent = sent + 1; p:Request(100, body) end
            end
            EventManager.Inst:Register(100, function(a)
              done = done + 1
              if sent < goal then sent = sent + 1; p:Request(100, body) end
            end)
            """);
        _start = _lua.GetFunction("Start")!;
        // Counted beside the script's handler, so the loop below reads a field instead of calling into Lua.
        EventManager.Inst.Register(100, _ => _done++);
        PomeloFacade.Inst.Connect("127.0.0.1", _server.ClientPort);
        var watch = Stopwatch.StartNew();
        while (!PomeloFacade.Inst.IsConnected())
        {
            if (watch.Elapsed > TimeSpan.FromSeconds(10))
                throw new TimeoutException("no handshake with the pinus server");
            _engine.Step(1.0 / 60);
        }
        _engine.Step(1.0 / 60);
    }

    [GlobalCleanup]
    public void Cleanup()
    {
        PomeloFacade.Inst.Disconnect();
        _engine.Dispose();
        _lua.Dispose();
        _server.DisposeAsync().AsTask().GetAwaiter().GetResult();
    }

    [Benchmark(OperationsPerInvoke = Trips1)]
    public void InFlight1() => Run(1, Trips1);

    [Benchmark(OperationsPerInvoke = Trips100)]
    public void InFlight100() => Run(100, Trips100);

    private void Run(int inFlight, int trips)
    {
        _done = 0;
        _start.Call(inFlight, trips);
        var watch = Stopwatch.StartNew();
        while (_done < trips)
        {
            if (watch.Elapsed > TimeSpan.FromSeconds(60))
                throw new TimeoutException("round trips stalled");
            _engine.Step(1.0 / 60);
        }
    }

    private int NodeRate(int inFlight)
    {
        var info = new ProcessStartInfo(PinusServer.NodePath) { RedirectStandardOutput = true, WorkingDirectory = PinusServer.PeersDir };
        info.ArgumentList.Add(Path.Combine(PinusServer.PeersDir, "bench-client.js"));
        info.ArgumentList.Add(_server.ClientPort.ToString(System.Globalization.CultureInfo.InvariantCulture));
        info.ArgumentList.Add(inFlight.ToString(System.Globalization.CultureInfo.InvariantCulture));
        info.ArgumentList.Add("3");
        using var node = Process.Start(info)!;
        var output = node.StandardOutput.ReadToEnd();
        node.WaitForExit();
        var match = Regex.Match(output, @"round trips per second: (\d+)");
        return match.Success ? int.Parse(match.Groups[1].Value, System.Globalization.CultureInfo.InvariantCulture) : throw new InvalidOperationException("bench-client.js: " + output);
    }
}
