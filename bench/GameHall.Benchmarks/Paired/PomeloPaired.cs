using System.Globalization;
using GameHall.Benchmarks.Net;
using GameHall.Shell.Net.Pomelo;
using GameHall.TestSupport;

namespace GameHall.Benchmarks.Paired;

/// <summary>
/// Pomelo echo round trips to one pinus server (tools/PomeloServer/testapp) in interleaved rounds, at 1 and at
/// 100 in flight: the shell (through the facade to a Lua handler that sends the next request, frames stepped
/// back to back), the Node client on the framework's own protocol package (bench-client.js), and a bare C#
/// socket with blocking reads on one thread (the floor). Prints microseconds per round trip.
/// </summary>
/// <remarks>
/// <code>dotnet bench/GameHall.Benchmarks/bin/Release/net10.0/GameHall.Benchmarks.dll paired-pomelo [--rounds 5] [--seconds 2]</code>
/// With GAMEHALL_POMELO_TRACE=1 the shell's runs at 1 in flight also print the median time of each stage of a
/// round trip.
/// </remarks>
internal static class PomeloPaired
{
    public static void Run(string[] args)
    {
        var rounds = int.Parse(PairedRounds.Option(args, "rounds", "5"), CultureInfo.InvariantCulture);
        var seconds = int.Parse(PairedRounds.Option(args, "seconds", "2"), CultureInfo.InvariantCulture);
        var server = PinusServer.StartAsync().GetAwaiter().GetResult();
        try
        {
            using var shell = new PomeloEchoScript(server.ClientPort);
            foreach (var inFlight in new[] { 1, 100 })
            {
                // About the Node client's run time at the rates seen so far; each run reports its own rate.
                var trips = inFlight == 1 ? 15_000 * seconds : 150_000 * seconds;
                shell.Run(inFlight, trips / 10);
                Bare(server.ClientPort, inFlight, trips / 10);
                var title = $"pomelo-paired [echo round trips, {inFlight} in flight]";
                var medians = new PairedRounds(title, "µs per round trip")
                    .Add("shell: facade, Lua handler, frames stepped", () => Shell(shell, inFlight, trips))
                    .Add("node client on pinus-protocol", () => 1e6 / PomeloRoundTripBenchmarks.NodeRate(server.ClientPort, inFlight, seconds))
                    .Add("bare C# socket, blocking, one thread", () => Bare(server.ClientPort, inFlight, trips))
                    .Run(rounds);
                Console.WriteLine(string.Format(CultureInfo.InvariantCulture,
                    "//   rates: shell {0:0} /s, node {1:0} /s, bare {2:0} /s; shell's rate over node's {3:0.00}x",
                    1e6 / medians[0], 1e6 / medians[1], 1e6 / medians[2], medians[1] / medians[0]));
            }
        }
        finally
        {
            server.DisposeAsync().AsTask().GetAwaiter().GetResult();
        }
    }

    // A connection of its own per run: an idle one would miss the server's heartbeats while the others run.
    private static double Bare(int port, int inFlight, int trips)
    {
        using var bare = new BarePomeloClient(port);
        return bare.Run(inFlight, trips).TotalMicroseconds / trips;
    }

    private static double Shell(PomeloEchoScript shell, int inFlight, int trips)
    {
        PomeloTrace.Reset();
        var start = System.Diagnostics.Stopwatch.GetTimestamp();
        shell.Run(inFlight, trips);
        var micros = System.Diagnostics.Stopwatch.GetElapsedTime(start).TotalMicroseconds / trips;
        Console.WriteLine(string.Format(CultureInfo.InvariantCulture, "//     shell: {0:0.00} frames per round trip", (double)shell.Frames / trips));
        if (inFlight == 1 && PomeloTrace.Enabled)
        {
            var stages = PomeloTraceReport.MedianStageTimes();
            var parts = stages.Select((t, i) => string.Create(CultureInfo.InvariantCulture, $"{(PomeloTraceStage)i} {t.TotalMicroseconds:0.0}"));
            Console.WriteLine("//     shell's stages (median µs to reach each from the one before): " + string.Join(", ", parts)
                + string.Create(CultureInfo.InvariantCulture, $"; sum {stages.Sum(static t => t.TotalMicroseconds):0.0}"));
            foreach (var slow in PomeloTraceReport.SlowTrips(TimeSpan.FromMilliseconds(1)))
                Console.WriteLine("//       over 1 ms: " + slow);
            var times = PomeloTraceReport.TripTimes().Select(static t => t.TotalMicroseconds).Order().ToArray();
            if (times.Length > 0)
            {
                Console.WriteLine(string.Create(CultureInfo.InvariantCulture,
                    $"//     shell's last {times.Length} trips: mean {times.Average():0.0} µs, median {times[times.Length / 2]:0.0}, 90% {times[times.Length * 9 / 10]:0.0}, 99% {times[times.Length * 99 / 100]:0.0}, longest {times[^1]:0.0}; over 200 µs: {times.Count(static t => t > 200)}, their share of the time {times.Where(static t => t > 200).Sum() / times.Sum():P1}"));
            }
        }
        return micros;
    }
}
