using System.Text;
using BenchmarkDotNet.Attributes;
using BenchmarkDotNet.Engines;
using GameHall.Engine;
using GameHall.Engine.Scene;
using GameHall.Shell.Update;

namespace GameHall.Benchmarks.Update;

/// <summary>
/// The comparison of a 1,000,000-line server manifest whose files are all missing (a first install of a huge
/// game): the reply taken, the download list built, the local manifest rewritten and the list ordered, as
/// an update run does before its first transfer. The anchor parses the same reply and nothing else. Each
/// iteration prints the managed heap the comparison holds at its end and the process's peak working set.
/// File sizes take 5,000 values, or one value a line (no two files of one size).
/// </summary>
[SimpleJob(RunStrategy.Monitoring, launchCount: 1, warmupCount: 1, iterationCount: 3)]
[MemoryDiagnoser]
public class ManifestComparisonBenchmarks
{
    private const int Lines = 1_000_000;
    private byte[] _reply = [];
    private string _data = "";
    private GameEngine? _engine;
    private ResUpdater? _kept;
    private long _heapBefore;

    [Params(5000, Lines)]
    public int DistinctSizes { get; set; }

    [GlobalSetup]
    public void Setup()
    {
        var text = new StringBuilder(Lines * 60);
        for (var i = 0; i < Lines; i++)
            text.Append("res/d").Append(i % 1000).Append("/file").Append(i).Append(".bin|0123456789abcdef0123456789abcdef|").Append(1000 + (i % DistinctSizes)).Append('\n');
        _reply = Encoding.UTF8.GetBytes(text.ToString());
        _engine = new GameEngine();
    }

    [IterationSetup]
    public void Fresh()
    {
        _data = Directory.CreateTempSubdirectory("cmpbench").FullName + "/";
        _kept = null;
        GC.Collect();
        GC.WaitForPendingFinalizers();
        _heapBefore = GC.GetTotalMemory(forceFullCollection: true);
        IterationPeak.Reset();
    }

    [Benchmark(Baseline = true)]
    public int ParseOnly() => FileManifest.Parse(Encoding.UTF8.GetString(_reply)).Entries.Count;

    [Benchmark]
    public int CompareAllMissing()
    {
        var u = new ResUpdater(new Node("bench").AddComponent<LuaFramework.UpdateResWorker>(), "{0}{1}", false) { dataPath = _data };
        if (u.TakeServerReply(_reply, out _) is { } refusal)
            throw new InvalidOperationException(refusal);
        u.BuildDownloadList();
        u.RewriteLocalManifest();
        u.OrderList();
        _kept = u;
        return u.tmpToUpdateList.Count;
    }

    [IterationCleanup]
    public void Report()
    {
        var held = (GC.GetTotalMemory(forceFullCollection: true) - _heapBefore) / 1048576.0;
        Console.WriteLine(FormattableString.Invariant($"// held at the end {held:F0} MB, peak working set {IterationPeak.Megabytes():F0} MB"));
        _kept = null;
        Directory.Delete(_data, true);
    }

    [GlobalCleanup]
    public void Cleanup() => _engine?.Dispose();
}
