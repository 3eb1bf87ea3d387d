/*
 * Parses the options, checks them, and runs the simulated players once or several times against
 * one cluster, either given by address or started here. Each round goes through LoadRun and, with
 * the anchor option, NodeAnchor afterwards; both give LoadSummary values, which are printed and,
 * for several rounds, reduced by Median. The action is only registered at first and runs from
 * InvokeAsync at the end, after parse errors have been dealt with.
 */
using System.CommandLine;
using System.Globalization;
using GameHall.LoadTool;

// Simulated players on the lobby's Pomelo cluster: through the gate, into the lobby, a line every few
// seconds, heartbeats answered. Exit codes: 0 every player in and no error, 1 a player missing or an error,
// 2 bad usage.
var gate = new Option<string?>("--gate") { Description = "the cluster's gate as HOST:PORT; without it the tool starts tools/PomeloServer/lobby on 127.0.0.1 itself" };
var players = new Option<int>("--players") { Description = "simulated players", DefaultValueFactory = _ => 1000 };
var sayEvery = new Option<double>("--say-every") { Description = "seconds between one player's lines", DefaultValueFactory = _ => 5 };
var seconds = new Option<double>("--seconds") { Description = "seconds measured after the ramp", DefaultValueFactory = _ => 30 };
var ramp = new Option<double>("--ramp") { Description = "seconds over which the players start", DefaultValueFactory = _ => 10 };
var connectors = new Option<int>("--connectors") { Description = "connectors of a cluster the tool starts", DefaultValueFactory = _ => 2 };
// Nullable, so that leaving the option out differs from giving 0, which kills as soon as the ramp
// ends.
var killAfter = new Option<double?>("--kill-connector-after") { Description = "seconds after the ramp at which one connector of the tool's own cluster is killed (its players' return is timed)" };
var anchor = new Option<bool>("--anchor") { Description = "run the Node.js client (pinus-protocol) with the same settings after ours, against the same cluster" };
var pairs = new Option<int>("--pairs") { Description = "with --anchor: interleaved pairs of runs (ours, then Node's); medians are printed", DefaultValueFactory = _ => 1 };

var root = new RootCommand("gamehall load tool: simulated players on the lobby's Pomelo cluster")
{
    gate, players, sayEvery, seconds, ramp, connectors, killAfter, anchor, pairs,
};
root.SetAction(async (parse, cancel) =>
{
    var count = parse.GetValue(players);
    var every = parse.GetValue(sayEvery);
    var steady = parse.GetValue(seconds);
    var rampSeconds = parse.GetValue(ramp);
    var runs = parse.GetValue(pairs);
    var gateText = parse.GetValue(gate);
    // A zero ramp is allowed and starts all players at once; a zero interval would make a line due
    // on each tick of the run.
    if (count < 1 || every <= 0 || steady <= 0 || rampSeconds < 0 || runs < 1 || parse.GetValue(connectors) < 1)
    {
        Console.Error.WriteLine("load: --players, --say-every, --seconds, --pairs and --connectors must be positive, --ramp not negative");
        return 2;
    }
    string host = "127.0.0.1";
    var port = 0;
    if (gateText is not null)
    {
        // Splits at the last colon: "localhost:3010" gives host "localhost" and port 3010. An
        // index of -1 (no colon) or 0 (no host) is refused, and NumberStyles.None rejects signs
        // and spaces in the port.
        var colon = gateText.LastIndexOf(':');
        if (colon <= 0 || !int.TryParse(gateText[(colon + 1)..], NumberStyles.None, CultureInfo.InvariantCulture, out port) || port is < 1 or > 65535)
        {
            Console.Error.WriteLine("load: --gate takes HOST:PORT");
            return 2;
        }
        host = gateText[..colon];
    }
    // LoadRun skips the kill without a word when it has no cluster, so the combination is refused
    // here.
    if (parse.GetValue(killAfter) is not null && gateText is not null)
    {
        Console.Error.WriteLine("load: --kill-connector-after needs the tool's own cluster (leave out --gate)");
        return 2;
    }

    // One cluster serves all the runs and is disposed when the action returns or throws; with a
    // given gate it is null, which using accepts.
    using var cluster = gateText is null ? await LobbyCluster.StartAsync(parse.GetValue(connectors), TimeSpan.FromSeconds(60)) : null;
    if (cluster is not null)
    {
        port = cluster.GatePort;
        Console.WriteLine($"lobby cluster on 127.0.0.1: gate {port}, connectors {string.Join(", ", cluster.ConnectorPorts)}");
    }
    // Ramp goes before steady. Both are TimeSpan, so the compiler would not notice a swap.
    var settings = new LoadSettings(host, port, count, TimeSpan.FromSeconds(every), TimeSpan.FromSeconds(rampSeconds), TimeSpan.FromSeconds(steady),
        parse.GetValue(killAfter) is { } k ? TimeSpan.FromSeconds(k) : null);
    var ours = new List<LoadSummary>();
    var theirs = new List<LoadSummary>();
    for (var run = 1; run <= runs; run++)
    {
        Console.WriteLine($"run {run} of {runs}: {count} players, a line every {every} s each, {rampSeconds} s ramp, {steady} s measured");
        // Only the first run may kill, so at most one connector is killed however many runs
        // follow.
        var summary = await LoadRun.RunAsync(settings with { KillConnectorAfter = run == 1 ? settings.KillConnectorAfter : null }, cluster, Console.Out, cancel);
        ours.Add(summary);
        Console.WriteLine(summary);
        if (parse.GetValue(anchor))
        {
            // A pause lets the cluster drop the last run's sessions before the next clients arrive.
            await Task.Delay(TimeSpan.FromSeconds(3), cancel);
            var node = await NodeAnchor.RunAsync(settings, cancel);
            theirs.Add(node);
            Console.WriteLine(node);
            await Task.Delay(TimeSpan.FromSeconds(3), cancel);
        }
    }
    if (runs > 1)
    {
        Console.WriteLine("medians of " + runs + " runs:");
        Console.WriteLine(Median(ours));
        if (theirs.Count > 0)
            Console.WriteLine(Median(theirs));
    }
    // A killed connector's players must all be back, within 10 s.
    var ok = ours.All(s => s.Connections == count && s.Errors == "none" && (s.Kill is null || (s.Kill.Back == s.Kill.Held && s.Kill.Slowest <= TimeSpan.FromSeconds(10))));
    // The Node client's results are printed but do not affect the exit code. Connections is the
    // number still in the lobby when the run ended, so a player lost and back in time does not
    // fail it.
    return ok ? 0 : 1;
});

var result = root.Parse(args);
// Handled before invoking, so that bad usage ends with this tool's own code 2 and message prefix.
if (result.Errors.Count > 0)
{
    foreach (var error in result.Errors)
        Console.Error.WriteLine("load: " + error.Message);
    return 2;
}
return await result.InvokeAsync();

// Takes each figure's median separately, so the printed row may mix several runs. Connections,
// Errors, Seconds, Kill and Lost are copied from the first run, and the per-connection figures are
// computed from that mixture. The list must not be empty.
static LoadSummary Median(List<LoadSummary> runs)
{
    // Three runs take sorted index 1, the middle one; two runs also take index 1, the larger
    // value, with no averaging.
    double M(Func<LoadSummary, double> f) => runs.Select(f).Order().ElementAt(runs.Count / 2);
    var first = runs[0];
    return first with
    {
        Client = first.Client + ", median",
        PerSecond = M(s => s.PerSecond),
        P50Ms = M(s => s.P50Ms),
        P99Ms = M(s => s.P99Ms),
        MaxMs = M(s => s.MaxMs),
        CpuSeconds = M(s => s.CpuSeconds),
        RssMiB = M(s => s.RssMiB),
        Answered = (long)M(s => s.Answered),
    };
}
