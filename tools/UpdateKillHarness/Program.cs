/*
 * Turns command-line options into a HarnessOptions, runs a KillHarness with it and reduces the
 * resulting tallies to a table and an exit code. Main declares the options and their validators,
 * and its action hands the parsed values to RunAsync. The harness prints a row as each mode
 * finishes, so RunAsync only adds the header before and the total after. The total decides the
 * exit code.
 */
using System.CommandLine;
using GameHall.Shell.Core;

namespace GameHall.UpdateKillHarness;

/// <summary>Command line of the update kill harness.</summary>
public static class Program
{
    private const string Name = "GameHall.UpdateKillHarness";

    public static async Task<int> Main(string[] args)
    {
        // One instance supplies the option defaults and is the base of the `with` copy below, so
        // settings without an option, such as ClientDll and Report, keep their default values.
        var defaults = new HarnessOptions();
        // Zero and negative seeds are accepted, unlike the numbers made by Positive. A seed does
        // not repeat kill moments exactly, because their upper bound follows the measured length
        // of earlier runs.
        var seed = new Option<int>("--seed") { Description = "seed of the layouts, the faults and the kill moments", DefaultValueFactory = _ => defaults.Seed, HelpName = "N" };
        var kills = Positive("--kills", "kills per mode (1,000 over the four modes by default); rounds go on until that many runs were cut off, or four times as many rounds", defaults.Kills, "N");
        var files = Positive("--files", "files in the generated layout", defaults.Files, "N");
        var maxSize = Positive("--max-size", "largest file (at least 2048)", defaults.MaxFileSize, "BYTES");
        var versionEvery = Positive("--version-every", "publish a new version every N rounds", defaults.VersionEvery, "N");
        var convergeEvery = Positive("--converge-every", "every N rounds, run the client alone until it finishes clean and compare every file with the server's (also at the end of each mode)", defaults.ConvergeEvery, "N");
        var maxWait = Positive("--max-wait", "longest time before a kill (at least 100)", defaults.MaxWaitMs, "MS");
        var deltas = new Option<bool>("--deltas") { Description = "changed files are mostly edits of their earlier bytes and are also offered as deltas from their last two versions; one delta in ten is made from other bytes than the base it names, so a client that trusts it would keep a wrong file" };
        var modes = new Option<string>("--modes") { Description = "comma-separated, of: " + string.Join(", ", HarnessOptions.AllModes) + " (default all)", HelpName = "LIST" };
        // An unknown name has to be stopped here: RunModeAsync would run it against the plain
        // development server, as if it were "dev". The comparison is case-sensitive.
        modes.Validators.Add(r =>
        {
            foreach (var mode in Modes(r.GetValueOrDefault<string>()))
                if (!HarnessOptions.AllModes.Contains(mode))
                    r.AddError($"unknown mode {mode}");
        });
        var root = new RootCommand("""
            Update kill harness: kills the headless update client with SIGKILL at seeded random moments against
            servers on 127.0.0.1, restarts it, and checks every file, every local manifest line and every
            temporary file after each run and at every convergence.

            Prints one line per mode: runs, kills, faults, corrupted files, manifest lines claiming a missing
            or wrong file, temporary files left, runs that never converged. Exit code: 0 when the last four
            columns are zero everywhere, 1 otherwise, 2 on bad options.
            """)
        {
            seed, kills, files, maxSize, versionEvery, convergeEvery, modes, maxWait, deltas,
        };
        // Sizes and waits that are positive but too small are raised, not refused: --max-size 500
        // becomes 2048 and --max-wait 20 becomes 100. A missing --modes gives null and so selects
        // all modes.
        root.SetAction((parse, _) => RunAsync(defaults with
        {
            Seed = parse.GetValue(seed),
            Kills = parse.GetValue(kills),
            Files = parse.GetValue(files),
            MaxFileSize = Math.Max(2048, parse.GetValue(maxSize)),
            VersionEvery = parse.GetValue(versionEvery),
            ConvergeEvery = parse.GetValue(convergeEvery),
            MaxWaitMs = Math.Max(100, parse.GetValue(maxWait)),
            Modes = parse.GetValue(modes) is { } list ? Modes(list) : HarnessOptions.AllModes,
            Deltas = parse.GetValue(deltas),
        }));
        return await CommandLineRun.RunAsync(Name, root, args);
    }

    /// <summary>
    /// Null gives an empty array, and blanks and empty entries are dropped: "dev, ,replace" gives
    /// "dev" and "replace".
    /// </summary>
    private static string[] Modes(string? list) =>
        (list ?? "").Split(',', StringSplitOptions.RemoveEmptyEntries | StringSplitOptions.TrimEntries);

    /// <summary>
    /// Zero must not get through: the harness takes the round number modulo VersionEvery and
    /// ConvergeEvery, which would throw.
    /// </summary>
    private static Option<int> Positive(string name, string description, int fallback, string helpName)
    {
        var option = new Option<int>(name) { Description = description, DefaultValueFactory = _ => fallback, HelpName = helpName };
        option.Validators.Add(r =>
        {
            if (r.GetValueOrDefault<int>() <= 0)
                r.AddError($"{name} needs a positive number");
        });
        return option;
    }

    private static async Task<int> RunAsync(HarnessOptions options)
    {
        Console.WriteLine(Tally.Header);
        var tallies = await new KillHarness(options).RunAsync();
        // DeltaBodies and Problems are left out because the harness has already reported them
        // under each mode's row.
        var total = new Tally("total")
        {
            Runs = tallies.Sum(static t => t.Runs),
            Kills = tallies.Sum(static t => t.Kills),
            Faults = tallies.Sum(static t => t.Faults),
            CorruptedFiles = tallies.Sum(static t => t.CorruptedFiles),
            LyingManifestLines = tallies.Sum(static t => t.LyingManifestLines),
            TemporaryFilesLeft = tallies.Sum(static t => t.TemporaryFilesLeft),
            NeverConverged = tallies.Sum(static t => t.NeverConverged),
        };
        Console.WriteLine(total);
        // The counters only ever grow from zero, so a zero sum means that each mode was clean; one
        // corrupted file in one mode is enough to fail the run.
        return total.Clean ? CommandLineRun.Done : CommandLineRun.Failed;
    }
}
