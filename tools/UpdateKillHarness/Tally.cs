using System.Globalization;

namespace GameHall.UpdateKillHarness;

/// <summary>The figures of one harness mode; all but the first three columns must stay zero.</summary>
public sealed class Tally(string mode)
{
    public string Mode { get; } = mode;

    public int Runs { get; set; }

    public int Kills { get; set; }

    public long Faults { get; set; }

    public int CorruptedFiles { get; set; }

    public int LyingManifestLines { get; set; }

    public int TemporaryFilesLeft { get; set; }

    public int NeverConverged { get; set; }

    /// <summary>Delta bodies the server sent in the mode (reported beside the table, not a column of it).</summary>
    public int DeltaBodies { get; set; }

    /// <summary>The first problems seen, for the report.</summary>
    public List<string> Problems { get; } = [];

    public bool Clean => CorruptedFiles == 0 && LyingManifestLines == 0 && TemporaryFilesLeft == 0 && NeverConverged == 0;

    public void Note(string problem)
    {
        if (Problems.Count < 20)
            Problems.Add(problem);
    }

    public const string Header = "mode            runs  kills  faults  corrupted  lying-lines  temp-left  never-converged";

    public override string ToString() => string.Format(CultureInfo.InvariantCulture, "{0,-14} {1,5} {2,6} {3,7} {4,10} {5,12} {6,10} {7,16}",
        Mode, Runs, Kills, Faults, CorruptedFiles, LyingManifestLines, TemporaryFilesLeft, NeverConverged);
}
