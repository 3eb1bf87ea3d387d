/*
 * Turns the command line into HerdSettings, runs the herd once and turns its summary into the exit
 * code. Main only declares the options and starts the parser; the work happens in the action,
 * which checks the values, picks a work folder, awaits HerdRun.RunAsync and prints the summary. A
 * folder made here is removed afterwards, while one given with --work is kept with its logs and
 * client files.
 */
using System.CommandLine;

namespace GameHall.UpdateHerd;

/// <summary>
/// Many update clients at once against rate-limited nginx mirrors of one origin, which is stopped in the
/// middle. Exit codes: 0 every client converged with identical files and no finished range was fetched
/// again, 1 otherwise, 2 bad usage.
/// </summary>
internal static class Program
{
    private static async Task<int> Main(string[] args)
    {
        // The options take their defaults from this instance, so HerdSettings remains the one
        // place to change them.
        var defaults = new HerdSettings();
        var clients = new Option<int>("--clients") { Description = "simulated installations", DefaultValueFactory = _ => defaults.Clients };
        var mirrors = new Option<int>("--mirrors") { Description = "nginx mirrors in front of the origin", DefaultValueFactory = _ => defaults.Mirrors };
        var transfers = new Option<int>("--transfers") { Description = "transfers per client", DefaultValueFactory = _ => defaults.Transfers };
        var rate = new Option<int>("--rate") { Description = "requests per second each mirror lets through (limit_req)", DefaultValueFactory = _ => defaults.RatePerMirror };
        var burst = new Option<int>("--burst") { Description = "requests a mirror queues before it answers 429", DefaultValueFactory = _ => defaults.Burst };
        var outageAt = new Option<double>("--outage-at") { Description = "seconds from the start to the origin's outage", DefaultValueFactory = _ => defaults.OutageAt };
        var outage = new Option<double>("--outage") { Description = "seconds the origin stays stopped", DefaultValueFactory = _ => defaults.Outage };
        // Without a default factory a missing option yields null, which means no mirror is killed.
        // HerdRun also ignores the value when there is only one mirror.
        var killAt = new Option<double?>("--kill-mirror-at") { Description = "seconds from the start at which the last mirror is killed (by its pid)" };
        var small = new Option<int>("--small-files") { Description = "small files per client", DefaultValueFactory = _ => defaults.SmallFiles };
        var large = new Option<int>("--large-size") { Description = "bytes of the one large (ranged) file; 0 for none", DefaultValueFactory = _ => defaults.LargeSize };
        var ramp = new Option<double>("--ramp") { Description = "seconds over which the clients start", DefaultValueFactory = _ => defaults.Ramp };
        var timeout = new Option<double>("--timeout") { Description = "seconds after which clients that have not converged are given up", DefaultValueFactory = _ => defaults.Timeout };
        var seed = new Option<int>("--seed") { Description = "seed of the origin's files", DefaultValueFactory = _ => defaults.Seed };
        var fixedRetries = new Option<bool>("--fixed-retries") { Description = "the anchor: retry one second after every failure, Retry-After not read (the rule before)" };
        var work = new Option<string?>("--work") { Description = "folder for the origin, the mirrors and the clients (default: a new temporary folder, removed after)" };

        // An option has to be listed here as well as declared, or the parser rejects it as
        // unknown.
        var root = new RootCommand("gamehall update herd: many update clients against rate-limited nginx mirrors whose origin goes down")
        {
            clients, mirrors, transfers, rate, burst, outageAt, outage, killAt, small, large, ramp, timeout, seed, fixedRetries, work,
        };
        root.SetAction(async (parse, cancel) =>
        {
            var settings = new HerdSettings
            {
                Clients = parse.GetValue(clients),
                Mirrors = parse.GetValue(mirrors),
                Transfers = parse.GetValue(transfers),
                RatePerMirror = parse.GetValue(rate),
                Burst = parse.GetValue(burst),
                OutageAt = parse.GetValue(outageAt),
                Outage = parse.GetValue(outage),
                KillMirrorAt = parse.GetValue(killAt),
                SmallFiles = parse.GetValue(small),
                LargeSize = parse.GetValue(large),
                Ramp = parse.GetValue(ramp),
                Timeout = parse.GetValue(timeout),
                Seed = parse.GetValue(seed),
                FixedRetries = parse.GetValue(fixedRetries),
            };
            // Checked before any folder or process exists. Clients, mirrors, transfers and the
            // rate need at least 1, and the outage's start and the timeout must be above 0. The
            // burst, the outage's length, the file sizes and counts and the ramp may be 0, which
            // switches that part off or makes it immediate.
            if (settings.Clients < 1 || settings.Mirrors < 1 || settings.Transfers < 1 || settings.RatePerMirror < 1 || settings.Burst < 0
                || settings.OutageAt <= 0 || settings.Outage < 0 || settings.SmallFiles < 0 || settings.LargeSize < 0 || settings.Ramp < 0 || settings.Timeout <= 0)
            {
                Console.Error.WriteLine("herd: counts, the rate and the times must be positive");
                return 2;
            }
            var folder = parse.GetValue(work);
            // Has to be recorded before the next line fills in folder; afterwards a caller's
            // folder could not be told from a temporary one, and the cleanup relies on the
            // difference.
            var temporary = folder is null;
            folder ??= Directory.CreateTempSubdirectory("herd").FullName;
            try
            {
        var summary = await HerdRun.RunAsync(settings, folder, Console.Out, cancel);
        Console.WriteLine(summary);
        // The three conditions are independent: if 1000 of 1000 clients converge with identical
        // files but a single range was delivered complete twice to one of them, the result is
        // still 1.
        return summary.Converged == settings.Clients && summary.Identical == settings.Clients && summary.Redownloaded == 0 ? 0 : 1;
            }
            finally
            {
        // Runs after a failed or cancelled run too. By then RunAsync has left its own finally
        // block, where the mirrors writing into this folder are killed.
        if (temporary)
            Directory.Delete(folder, true);
            }
        });
        // The number the action returns becomes the process's exit code.
        return await root.Parse(args).InvokeAsync();
    }
}
