using System.Diagnostics;
using System.Globalization;

namespace GameHall.LoadTool;

/// <summary>The settings of one run of simulated players.</summary>
public sealed record LoadSettings(string GateHost, int GatePort, int Players, TimeSpan SayEvery, TimeSpan Ramp, TimeSpan Steady, TimeSpan? KillConnectorAfter);

/// <summary>How the players of a killed connector came back: how many it held, how many returned, the last one's time.</summary>
public sealed record KillOutcome(int Held, int Back, TimeSpan Slowest)
{
    public override string ToString() => string.Create(CultureInfo.InvariantCulture,
        $"reconnected: {Back} of {Held} players of the killed connector back in the lobby, the last after {Slowest.TotalSeconds:F2} s");
}

/// <summary>What one run measured; the Node anchor's run fills the same fields.</summary>
public sealed record LoadSummary(string Client, long Connections, long Answered, double PerSecond, double P50Ms, double P99Ms, double MaxMs, string Errors, double CpuSeconds, double RssMiB, double Seconds)
{
    public KillOutcome? Kill { get; init; }

    public long Lost { get; init; }

    public double CpuMsPerConnectionSecond => Connections == 0 ? 0 : CpuSeconds * 1000 / Connections / Seconds;

    public double KiBPerConnection => Connections == 0 ? 0 : RssMiB * 1024 / Connections;

    public override string ToString() => string.Create(CultureInfo.InvariantCulture,
        $"{Client}: connections {Connections}, round trips {Answered} ({PerSecond:F0}/s), p50 {P50Ms:F2} ms, p99 {P99Ms:F2} ms, max {MaxMs:F2} ms, errors {Errors}, " +
        $"CPU {CpuSeconds:F2} s ({CpuMsPerConnectionSecond:F3} ms per connection-second), RSS {RssMiB:F0} MiB ({KiBPerConnection:F1} KiB per connection), connections lost {Lost}");
}

/// <summary>
/// Runs the simulated players in this process: starts them over the ramp, lets them talk for the steady
/// part, prints a line every second, and optionally kills one connector of a cluster this tool started and
/// times its players' return.
/// </summary>
public static class LoadRun
{
    public static async Task<LoadSummary> RunAsync(LoadSettings settings, LobbyCluster? cluster, TextWriter output, CancellationToken cancel)
    {
        var stats = new LoadStats();
        var players = Enumerable.Range(0, settings.Players)
            .Select(i => new SimulatedPlayer(i, settings.GateHost, settings.GatePort, stats, settings.SayEvery)).ToArray();
        var self = Process.GetCurrentProcess();
        var cpuAtStart = self.TotalProcessorTime;
        var clock = Stopwatch.StartNew();
        using var stop = CancellationTokenSource.CreateLinkedTokenSource(cancel);

        // One thread starts the players over the ramp and then says their lines when due: a check of every
        // player each 10 ms costs little beside the network work and keeps the lines evenly spread.
        var ticker = new Thread(() =>
        {
            var started = 0;
            while (!stop.IsCancellationRequested)
            {
                var due = settings.Ramp <= TimeSpan.Zero ? players.Length
                    : (int)Math.Min(players.Length, players.Length * clock.Elapsed.TotalSeconds / settings.Ramp.TotalSeconds);
                for (; started < due; started++)
                    players[started].Start();
                var now = Stopwatch.GetTimestamp();
                foreach (var p in players)
                    p.SayIfDue(now);
                stop.Token.WaitHandle.WaitOne(10);
            }
        }) { IsBackground = true, Name = "load ticker" };
        ticker.Start();

        var end = settings.Ramp + settings.Steady;
        var killAt = settings.KillConnectorAfter is { } after ? settings.Ramp + after : (TimeSpan?)null;
        KillOutcome? kill = null;
        var lastAnswered = 0L;
        var steadyCpu = TimeSpan.Zero;
        var steadyAnswered = 0L;
        var inSteady = false;
        var steadyClock = new Stopwatch();
        using var timer = new PeriodicTimer(TimeSpan.FromSeconds(1));
        while (clock.Elapsed < end && await timer.WaitForNextTickAsync(stop.Token))
        {
            var second = stats.Second;
            if (!inSteady && clock.Elapsed >= settings.Ramp)
            {
                // Only the steady part counts in the summary's rates and quantiles.
                inSteady = true;
                steadyCpu = self.TotalProcessorTime;
                steadyAnswered = stats.Answered;
                steadyClock.Start();
            }
            var answered = stats.Answered;
            self.Refresh();
            output.WriteLine(string.Create(CultureInfo.InvariantCulture,
                $"{clock.Elapsed.TotalSeconds,5:F0} s  connections {stats.Connected,6}  round trips/s {answered - lastAnswered,6}  pushes {stats.Pushes,9}  " +
                $"p50 {second.Quantile(0.5).TotalMilliseconds,6:F2} ms  p99 {second.Quantile(0.99).TotalMilliseconds,6:F2} ms  max {second.Max.TotalMilliseconds,7:F2} ms  " +
                $"errors {stats.ErrorText()}  CPU {(self.TotalProcessorTime - cpuAtStart).TotalSeconds / clock.Elapsed.TotalSeconds:F2} cores  RSS {self.WorkingSet64 / 1048576.0:F0} MiB"));
            lastAnswered = answered;
            if (inSteady)
                stats.Run.Add(second);
            else
                second.Clear();
            if (killAt is { } at && clock.Elapsed >= at && cluster is not null)
            {
                killAt = null;
                kill = await KillOneConnector(cluster, players, output, stop.Token);
            }
        }
        await stop.CancelAsync();
        ticker.Join();
        self.Refresh();
        var summary = new LoadSummary("ours (C#, the shell's Pomelo client)", stats.Connected, stats.Answered - steadyAnswered,
            (stats.Answered - steadyAnswered) / Math.Max(0.001, steadyClock.Elapsed.TotalSeconds),
            stats.Run.Quantile(0.5).TotalMilliseconds, stats.Run.Quantile(0.99).TotalMilliseconds, stats.Run.Max.TotalMilliseconds,
            stats.ErrorText(), (self.TotalProcessorTime - steadyCpu).TotalSeconds, self.WorkingSet64 / 1048576.0, steadyClock.Elapsed.TotalSeconds)
        {
            Kill = kill,
            Lost = stats.Lost,
        };
        foreach (var p in players)
            p.Stop();
        return summary;
    }

    // Kills the connector that holds the first player and waits until every player it held is back in the lobby.
    private static async Task<KillOutcome> KillOneConnector(LobbyCluster cluster, SimulatedPlayer[] players, TextWriter output, CancellationToken cancel)
    {
        var port = players.First(p => p.InLobby).ConnectorPort;
        var held = players.Where(p => p.InLobby && p.ConnectorPort == port).ToList();
        var killed = Stopwatch.GetTimestamp();
        cluster.KillServerOnPort(port);
        output.WriteLine($"killed the connector on 127.0.0.1:{port}, which held {held.Count} players");
        var limit = TimeSpan.FromSeconds(30);
        while (held.Any(p => !p.InLobby || p.EnteredAt < killed) && Stopwatch.GetElapsedTime(killed) < limit)
            await Task.Delay(20, cancel);
        var back = held.Count(p => p.InLobby && p.EnteredAt > killed);
        var slowest = held.Where(p => p.EnteredAt > killed).Select(p => Stopwatch.GetElapsedTime(killed, p.EnteredAt)).DefaultIfEmpty().Max();
        var outcome = new KillOutcome(held.Count, back, slowest);
        output.WriteLine(outcome);
        return outcome;
    }
}
