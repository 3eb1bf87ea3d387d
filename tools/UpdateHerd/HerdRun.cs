/*
 * Drives one load test from start to finish and reduces it to a summary. RunAsync writes the
 * origin's files, starts the origin and the mirrors, launches the clients and then polls, carrying
 * out the scheduled stop, start and kill events until the client tasks have ended. Only then does
 * it read the mirrors' logs and hand them to Timeline and, with the clients and the outage times,
 * to Summarise. Two time scales run side by side: events and progress lines use seconds elapsed
 * since the start, while the log entries and the outage times are Unix seconds, tied together by
 * startEpoch.
 */
using System.Globalization;
using GameHall.Engine.Net;
using GameHall.ToolSupport;
using GameHall.UpdateServer;

namespace GameHall.UpdateHerd;

/// <summary>What a herd run measured.</summary>
public sealed record HerdSummary(
    int Clients,
    int Converged,
    int Identical,
    double SteadyRate,
    double RecoveryRate,
    double SteadyAccepted,
    double RecoveryAccepted,
    long Requests,
    long Refused429,
    long Down503,
    int Redownloaded,
    long RedownloadedBytes,
    int ClientsThatLeftAMirror,
    double LastDoneAt,
    long PeakWorkingSetMb)
{
    /// <summary>The recovery's request rate over the steady rate before the outage.</summary>
    public double RecoveryRatio => SteadyRate > 0 ? RecoveryRate / SteadyRate : double.NaN;

    /// <summary>
    /// The placeholders follow the argument list below, which is not the order of the record's
    /// parameters: LastDoneAt is {3} and RecoveryRatio {9}. Inserting an argument shifts the
    /// numbers after it.
    /// </summary>
    public override string ToString() => string.Format(CultureInfo.InvariantCulture,
        "herd: {0} clients, {1} converged, {2} with every file identical to the origin's; last done at {3:0.0} s\n" +
        "requests on the mirrors: {4} ({5} refused with 429, {6} answered 503 while the origin was down)\n" +
        "request rate: steady {7:0.0}/s before the outage, {8:0.0}/s in the first 10 s after it: {9:0.00}x (accepted {10:0.0}/s and {11:0.0}/s)\n" +
        "finished ranges fetched again: {12} ({13} bytes); clients that left a mirror: {14}; peak working set {15} MB",
        Clients, Converged, Identical, LastDoneAt, Requests, Refused429, Down503, SteadyRate, RecoveryRate, RecoveryRatio,
        SteadyAccepted, RecoveryAccepted, Redownloaded, RedownloadedBytes, ClientsThatLeftAMirror, PeakWorkingSetMb);
}

/// <summary>
/// The herd: an origin (the development update server, in this process), nginx mirrors in front of it with a
/// request-rate limit, and many update clients in this process that all start within the ramp. The origin is
/// stopped in the middle and started again on the same port; a mirror may be killed too. The mirrors' access
/// logs give the request rates, the clients' folders the convergence.
/// </summary>
public static class HerdRun
{
    public static async Task<HerdSummary> RunAsync(HerdSettings s, string work, TextWriter output, CancellationToken cancel)
    {
        ArgumentNullException.ThrowIfNull(s);
        ArgumentNullException.ThrowIfNull(output);
        var clock = TimeProvider.System;
        // One process stands for many installations: each needs its own connections, as on its own device.
        HttpTransport.MaxConnectionsPerServer = Math.Max(HttpTransport.MaxConnectionsPerServer, (s.Clients * s.Transfers) + 64);
        var layout = HerdLayout.Create(Path.Combine(work, "origin"), s.SmallFiles, s.LargeSize, s.Seed);
        // The port is picked once and kept: it is written into each mirror's nginx configuration,
        // so the restarted origin has to listen on the same one.
        var originPort = ServerProcesses.FreePort();
        var origin = new UpdateServerHost(layout.Root);
        await origin.StartAsync(originPort, cancel).ConfigureAwait(false);
        // ToList matters here, because constructing a Mirror takes a port and writes a
        // configuration file; a lazy sequence would do so again at each enumeration.
        var mirrors = Enumerable.Range(0, s.Mirrors).Select(i => new Mirror(Path.Combine(work, "mirror" + i), originPort, s)).ToList();
        try
        {
            // Start waits until nginx listens, so no client is launched before its mirrors can
            // take connections.
            foreach (var mirror in mirrors)
                mirror.Start();
            output.WriteLine($"origin http://127.0.0.1:{originPort}/, mirrors {string.Join(", ", mirrors.Select(static m => m.Url))}, " +
                $"{s.RatePerMirror} requests/s each (burst {s.Burst}); {s.Clients} clients x {s.Transfers} transfers; " +
                $"{layout.Files.Count} files, {layout.Files.Values.Sum(static f => f.Size)} bytes each");
            var started = clock.GetTimestamp();
            // Wall-clock time in Unix seconds with fractions, the scale of the access logs' $msec,
            // so that log entries can be placed relative to the start.
            var startEpoch = clock.GetUtcNow().ToUnixTimeMilliseconds() / 1000.0;
            var clients = Enumerable.Range(0, s.Clients)
                .Select(i => new HerdClient(i, Path.Combine(work, "clients", i.ToString(CultureInfo.InvariantCulture)), [.. mirrors.Select(static m => m.Url)], s, clock))
                .ToList();
            // The timeout cancels the clients only. The loop below then ends because their tasks
            // complete, and the run is still summarised, with the late clients counted as not
            // converged.
            using var giveUp = CancellationTokenSource.CreateLinkedTokenSource(cancel);
            giveUp.CancelAfter(TimeSpan.FromSeconds(s.Timeout));
            // Starts are spread evenly with both ends included: with 1000 clients and a ramp of 5
            // s, client 0 starts at 0 s and client 999 at 5 s. A single client would divide by
            // zero, so it gets 0.
            var runs = clients.Select((c, i) => StartLater(c, s.Clients > 1 ? s.Ramp * i / (s.Clients - 1) : 0, started, clock, giveUp.Token)).ToList();
            var all = Task.WhenAll(runs);
            // These stay 0 if the clients end before the events are due. The steady window is then
            // empty and the recovery window matches no log entry, so both rates come out as 0 and
            // the ratio as NaN.
            double outageStart = 0, outageEnd = 0;
            var events = Events(s);
            var nextReport = 5.0;
            while (!all.IsCompleted)
            {
                var now = clock.GetElapsedTime(started).TotalSeconds;
                // Each pass carries out all events that are due, in order, so a slow pass delays
                // an event but does not lose it, and an outage of 0 s stops and starts the origin
                // in the same pass.
                while (events.Count > 0 && events.Peek().At <= now)
                {
                    var (_, what) = events.Dequeue();
                    var epoch = clock.GetUtcNow().ToUnixTimeMilliseconds() / 1000.0;
                    switch (what)
                    {
                        case "stop":
                            // Gone at once: what it was sending is cut off, new connections are refused.
                            await origin.StopAsync(new CancellationToken(canceled: true)).ConfigureAwait(false);
                            // This time was taken before the stop began, so the steady window
                            // holds no request from the shutdown.
                            outageStart = epoch;
                            output.WriteLine($"{now:0.0} s: origin stopped for {s.Outage} s");
                            break;
                        case "start":
                            // The variable is reassigned so that the finally block stops the host
                            // that is now running, not the one already stopped.
                            origin = new UpdateServerHost(layout.Root);
                            await origin.StartAsync(originPort, cancel).ConfigureAwait(false);
                            // Read anew after StartAsync instead of reusing epoch, so the startup
                            // time does not eat into the 10 s recovery window.
                            outageEnd = clock.GetUtcNow().ToUnixTimeMilliseconds() / 1000.0;
                            output.WriteLine($"{now:0.0} s: origin started again");
                            break;
                        // The remaining event is "kill". Events queues it only when there are at
                        // least two mirrors, so one is left to serve the clients.
                        default:
                            mirrors[^1].Kill();
                            output.WriteLine($"{now:0.0} s: mirror {mirrors[^1].Url} killed");
                            break;
                    }
                }
                if (now >= nextReport)
                {
                    nextReport += 5;
                    output.WriteLine($"{now:0.0} s: {clients.Count(static c => c.Converged)} of {s.Clients} clients converged");
                }
                // Wakes every 100 ms, which bounds how late an event is noticed, or at once when
                // the last client ends.
                await Task.WhenAny(all, Task.Delay(TimeSpan.FromMilliseconds(100), clock, cancel)).ConfigureAwait(false);
            }
            output.WriteLine($"{clock.GetElapsedTime(started).TotalSeconds:0.0} s: every client ended");
            // Read into a list once, since the timeline and the summary go through the requests
            // many times.
            var requests = mirrors.SelectMany(static m => m.Requests()).ToList();
            output.WriteLine("requests per second on the mirrors, 5 s buckets from the start: " + string.Join(" ",
                Timeline(requests, startEpoch, 5).Select(static b => string.Create(CultureInfo.InvariantCulture, $"{b.From:0}:{b.Rate:0}"))));
            return Summarise(s, layout, clients, requests, startEpoch, outageStart, outageEnd);
        }
        finally
        {
            foreach (var mirror in mirrors)
                mirror.Dispose();
            await origin.StopAsync(new CancellationToken(canceled: true)).ConfigureAwait(false);
        }
    }

    /// <summary>
    /// Builds the schedule in time order; the defaults give a stop at 30 s and a start at 90 s.
    /// OrderBy is stable, so with an outage of 0 s the stop still comes before the start.
    /// </summary>
    private static Queue<(double At, string What)> Events(HerdSettings s)
    {
        var list = new List<(double, string)> { (s.OutageAt, "stop"), (s.OutageAt + s.Outage, "start") };
        if (s.KillMirrorAt is { } kill && s.Mirrors > 1)
            list.Add((kill, "kill"));
        return new Queue<(double, string)>(list.OrderBy(static e => e.Item1));
    }

    /// <summary>
    /// Waits for the client's turn in the ramp, then runs it. Cancellation is swallowed because
    /// giving up on a client is a result to be counted, not an error of the run; other exceptions
    /// stay in the task.
    /// </summary>
    private static async Task StartLater(HerdClient client, double after, long started, TimeProvider clock, CancellationToken cancel)
    {
        try
        {
            await Task.Delay(TimeSpan.FromSeconds(after), clock, cancel).ConfigureAwait(false);
            await client.RunAsync(started, cancel).ConfigureAwait(false);
        }
        catch (OperationCanceledException)
        {
        }
    }

    /// <summary>Rates, convergence and finished ranges fetched twice, from the mirrors' logs and the clients' folders.</summary>
    public static HerdSummary Summarise(HerdSettings s, HerdLayout layout, IReadOnlyList<HerdClient> clients, IReadOnlyList<MirrorRequest> requests,
        double startEpoch, double outageStart, double outageEnd)
    {
        ArgumentNullException.ThrowIfNull(layout);
        ArgumentNullException.ThrowIfNull(clients);
        ArgumentNullException.ThrowIfNull(requests);
        // The steady window: the 20 s before the outage, after the ramp and its first seconds.
        var steadyFrom = Math.Max(startEpoch + s.Ramp + 2, outageStart - 20);
        // The window includes its start and excludes its end, and an empty one gives 0 instead of
        // a division by zero. With the default settings the steady window runs from 10 s to 30 s
        // after the start, the later of 5 + 2 and 30 - 20.
        double Rate(double from, double to, Func<MirrorRequest, bool> which) =>
            to > from ? requests.Count(r => r.At >= from && r.At < to && which(r)) / (to - from) : 0;
        static bool Accepted(MirrorRequest r) => r.Status is 200 or 206;
        // Hashes what lies on disk, independently of the client's own Converged flag; one missing
        // or differing file is enough to leave the client out.
        var identical = clients.Count(c => layout.Files.All(f => File.Exists(c.LocalFile(f.Key))
            && Convert.ToHexStringLower(System.Security.Cryptography.MD5.HashData(File.ReadAllBytes(c.LocalFile(f.Key)))) == f.Value.Md5));
        // A range (or a whole small file) delivered complete more than once to the same client was fetched again.
        var whole = requests.Where(r => r.Client >= 0 && layout.Files.TryGetValue(r.Path, out var f)
                && ((r.Status == 206 && r.Bytes == RangeLength(r.Range)) || (r.Status == 200 && r.Bytes == f.Size)))
            .GroupBy(static r => (r.Client, r.Path, r.Range))
            .Where(static g => g.Count() > 1)
            .ToList();
        // Many neighbouring arguments share a type, so a swapped pair would still compile.
        // Redownloads count the deliveries after the first: a 1000-byte range delivered three
        // times adds 2 and 2000 bytes. DefaultIfEmpty keeps Max from throwing when no client
        // converged.
        return new HerdSummary(
            clients.Count,
            clients.Count(static c => c.Converged),
            identical,
            Rate(steadyFrom, outageStart, static _ => true),
            Rate(outageEnd, outageEnd + 10, static _ => true),
            Rate(steadyFrom, outageStart, Accepted),
            Rate(outageEnd, outageEnd + 10, Accepted),
            requests.Count,
            requests.Count(static r => r.Status == 429),
            requests.Count(static r => r.Status == 503),
            whole.Sum(static g => g.Count() - 1),
            whole.Sum(static g => (g.Count() - 1) * g.First().Bytes),
            clients.Count(static c => c.MirrorsLeft > 0),
            clients.Where(static c => c.Converged).Select(static c => c.DoneAt).DefaultIfEmpty(0).Max(),
            Environment.WorkingSet > 0 ? System.Diagnostics.Process.GetCurrentProcess().PeakWorkingSet64 / (1024 * 1024) : 0);
    }

    /// <summary>
    /// Gives the byte count a Range header asks for; both ends are inclusive, so "bytes=0-1023" is
    /// 1024. Open, suffix and multiple ranges give -1, which matches no logged byte count, so such
    /// answers are not taken as complete ranges.
    /// </summary>
    private static long RangeLength(string range)
    {
        if (!range.StartsWith("bytes=", StringComparison.Ordinal))
            return -1;
        var span = range["bytes=".Length..].Split('-');
        return span.Length == 2 && long.TryParse(span[0], CultureInfo.InvariantCulture, out var first) && long.TryParse(span[1], CultureInfo.InvariantCulture, out var last)
            ? last - first + 1 : -1;
    }

    /// <summary>Requests per second on all mirrors, in buckets of <paramref name="seconds"/> from the start, for the timeline.</summary>
    public static IEnumerable<(double From, double Rate)> Timeline(IReadOnlyList<MirrorRequest> requests, double startEpoch, double seconds)
    {
        ArgumentNullException.ThrowIfNull(requests);
        // Max below would throw on an empty sequence.
        if (requests.Count == 0)
            return [];
        // With 5 s buckets a request 12.3 s after the start falls into bucket 2, shown as 10.
        // Floor puts times before the start into negative buckets, which the range from 0 leaves
        // out; a plain cast would round them up into bucket 0.
        var counts = requests.GroupBy(r => (int)Math.Floor((r.At - startEpoch) / seconds)).ToDictionary(static g => g.Key, static g => g.Count());
        // Empty buckets too: an outage shows as zeros, not as a gap.
        return Enumerable.Range(0, counts.Keys.Max() + 1).Select(k => (k * seconds, counts.GetValueOrDefault(k) / seconds));
    }
}
