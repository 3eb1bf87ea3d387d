using System.Globalization;

namespace GameHall.Benchmarks.Paired;

/// <summary>
/// Runs named contenders in interleaved rounds (each round runs every contender once, the order rotating from
/// round to round so none always goes first on a warm or a cold machine), prints every run by name, then the
/// median of each and the ratio of medians of the first contender (ours) to each of the others (the anchors),
/// with the median of the per-round ratios beside it.
/// </summary>
internal sealed class PairedRounds(string title, string unit = "s")
{
    private readonly List<(string Name, Func<double> Run, Action? Before)> _contenders = [];

    /// <summary>Adds a contender; <paramref name="run"/> returns its time (in the rounds' unit), <paramref name="before"/> runs untimed first (clean-up).</summary>
    public PairedRounds Add(string name, Func<double> run, Action? before = null)
    {
        _contenders.Add((name, run, before));
        return this;
    }

    /// <summary>Runs <paramref name="rounds"/> rounds; returns each contender's median in seconds, in the order added.</summary>
    public double[] Run(int rounds)
    {
        var times = _contenders.Select(static _ => new List<double>()).ToArray();
        Console.WriteLine("// {0}: {1} rounds, {2} contenders, load average {3}", title, rounds, _contenders.Count, LoadAverage());
        for (var round = 0; round < rounds; round++)
        {
            for (var k = 0; k < _contenders.Count; k++)
            {
                var i = (k + round) % _contenders.Count;
                var (name, run, before) = _contenders[i];
                before?.Invoke();
                var seconds = run();
                times[i].Add(seconds);
                Console.WriteLine(string.Format(CultureInfo.InvariantCulture, "// {0}: round {1}: {2}: {3:0.000} {4}", title, round + 1, name, seconds, unit));
            }
        }
        var medians = times.Select(Median).ToArray();
        Console.WriteLine("// {0}: medians over {1} rounds (load average now {2})", title, rounds, LoadAverage());
        for (var i = 0; i < _contenders.Count; i++)
            Console.WriteLine(string.Format(CultureInfo.InvariantCulture, "//   {0}: {1:0.000} {3} (runs {2})", _contenders[i].Name, medians[i], string.Join(", ", times[i].Select(static t => t.ToString("0.000", CultureInfo.InvariantCulture))), unit));
        for (var i = 1; i < _contenders.Count; i++)
        {
            var perRound = Median(times[0].Zip(times[i], static (a, b) => a / b).ToList());
            Console.WriteLine(string.Format(CultureInfo.InvariantCulture, "//   {0} / {1}: {2:0.00}x (ratio of medians), {3:0.00}x (median of the rounds' ratios)", _contenders[0].Name, _contenders[i].Name, medians[0] / medians[i], perRound));
        }
        return medians;
    }

    public static double Median(List<double> values)
    {
        var sorted = values.Order().ToArray();
        return sorted.Length == 0 ? double.NaN : sorted.Length % 2 == 1 ? sorted[sorted.Length / 2] : (sorted[(sorted.Length / 2) - 1] + sorted[sorted.Length / 2]) / 2;
    }

    public static string LoadAverage()
    {
        try
        {
            return string.Join(' ', File.ReadAllText("/proc/loadavg").Split(' ').Take(3));
        }
        catch (IOException)
        {
            return "unknown";
        }
    }

    /// <summary>The value of "--NAME N" among <paramref name="args"/>, or <paramref name="fallback"/>.</summary>
    public static string Option(string[] args, string name, string fallback)
    {
        var at = Array.IndexOf(args, "--" + name);
        return at >= 0 && at + 1 < args.Length ? args[at + 1] : fallback;
    }
}
