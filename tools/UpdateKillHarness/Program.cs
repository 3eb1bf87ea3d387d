namespace GameHall.UpdateKillHarness;

/// <summary>Command line of the update kill harness.</summary>
internal static class Program
{
    private const string Help = """
        Update kill harness: kills the headless update client with SIGKILL at seeded random moments against
        servers on 127.0.0.1, restarts it, and checks every file, every local manifest line and every
        temporary file after each run and at every convergence.

        Usage: GameHall.UpdateKillHarness [--seed N] [--kills N] [--files N] [--max-size BYTES]
                                          [--version-every N] [--converge-every N] [--modes LIST]
                                          [--max-wait MS] [--deltas]

          --seed N          seed of the layouts, the faults and the kill moments (default 1)
          --kills N         kills per mode (default 250: 1,000 over the four modes); rounds go on until
                            that many runs were cut off, or four times as many rounds
          --files N         files in the generated layout (default 500)
          --max-size BYTES  largest file (default 3145728)
          --version-every N publish a new version every N rounds (default 5)
          --converge-every N
                            every N rounds, run the client alone until it finishes clean and compare
                            every file with the server's (default 50; also at the end of each mode)
          --modes LIST      comma-separated, of: dev, dev-faults, nginx-proxy, replace (default all)
          --max-wait MS     longest time before a kill (default 2500)
          --deltas          changed files are mostly edits of their earlier bytes and are also offered as
                            deltas from their last two versions; one delta in ten is made from other bytes
                            than the base it names, so a client that trusts it would keep a wrong file
          --help            this text

        Prints one line per mode: runs, kills, faults, corrupted files, manifest lines claiming a missing
        or wrong file, temporary files left, runs that never converged. Exit code: 0 when the last four
        columns are zero everywhere, 1 otherwise, 2 on bad options.
        """;

    private static async Task<int> Main(string[] args)
    {
        HarnessOptions options;
        try
        {
            options = HarnessOptions.Parse(args, out var help);
            if (help)
            {
                Console.WriteLine(Help);
                return 0;
            }
        }
        catch (Exception ex) when (ex is ArgumentException or FormatException or OverflowException)
        {
            Console.Error.WriteLine(ex.Message);
            Console.Error.WriteLine("try --help");
            return 2;
        }
        Console.WriteLine(Tally.Header);
        var tallies = await new KillHarness(options).RunAsync();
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
        return total.Clean ? 0 : 1;
    }
}
