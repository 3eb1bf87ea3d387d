using System.Diagnostics;
using BenchmarkDotNet.Attributes;
using BenchmarkDotNet.Engines;

namespace GameHall.Benchmarks.Update;

/// <summary>
/// The generations on the 300 MB set: a new version (one changed file) staged and switched in, and the
/// start-time check of a warm start (target: under 20 ms), once with the live generation good and once
/// on trial with its previous generation to check. Prints the extra disk use of the two generations.
/// </summary>
[SimpleJob(RunStrategy.Monitoring, launchCount: 1, warmupCount: 2, iterationCount: 10)]
public class GenerationBenchmarks
{
    private GenerationSet? _set;
    private int _next = 1;

    [GlobalSetup]
    public void Setup()
    {
        _set = new GenerationSet();
        var clock = Stopwatch.StartNew();
        _set.UpdateTo(1);
        Console.WriteLine("// generations: {0} files, {1:0.0} MB; first stage and switch {2:0.0} ms; extra disk use with two generations {3:0.0} KB",
            GenerationSet.Files, _set.Bytes / 1048576.0, clock.Elapsed.TotalMilliseconds, _set.Store.ExtraBytes() / 1024.0);
        _set.Store.BeginBoot();
        _set.Store.MarkGood();
        _next = 0;
    }

    [GlobalCleanup]
    public void Cleanup() => _set?.Dispose();

    /// <summary>Staging (hard links for 2,000 files), the changed file and manifest written, the switch.</summary>
    [Benchmark]
    public void StageAndSwitch()
    {
        _set!.UpdateTo(_next);
        _set.Store.BeginBoot();
        _set.Store.MarkGood();
        _next = 1 - _next;
    }

    /// <summary>The check every start makes: recovery scan, state, trial count; the live generation good.</summary>
    [Benchmark]
    public int StartCheckSettled()
    {
        _set!.Store.Recover();
        return _set.Store.TrialBoots;
    }
}

/// <summary>The start-time check while the live generation is on trial: the previous one is checked file by file.</summary>
[SimpleJob(RunStrategy.Monitoring, launchCount: 1, warmupCount: 2, iterationCount: 10)]
public class GenerationTrialCheckBenchmarks
{
    private GenerationSet? _set;

    [GlobalSetup]
    public void Setup()
    {
        _set = new GenerationSet();
        _set.UpdateTo(1);
    }

    [GlobalCleanup]
    public void Cleanup() => _set?.Dispose();

    [Benchmark]
    public int StartCheckOnTrial()
    {
        _set!.Store.Recover();
        return _set.Store.TrialBoots;
    }
}
