using System.Diagnostics;
using BenchmarkDotNet.Attributes;
using BenchmarkDotNet.Engines;

namespace GameHall.Benchmarks.Update;

/// <summary>
/// A game update of one 2 GB file from the development update server: the transfer streams range by range
/// to its temporary file, so the peak working set stays near the process's base whatever the file's size.
/// </summary>
/// <remarks>Beside single-stream curl in interleaved rounds: "paired-large" (<see cref="Paired.UpdatePaired"/>).</remarks>
[SimpleJob(RunStrategy.Monitoring, launchCount: 1, warmupCount: 0, iterationCount: 2)]
public class UpdateLargeFileBenchmarks
{
    private const string Game = "large";
    private const long Size = 2L << 30;
    private UpdateFileSet _set = null!;
    private string _data = "";
    private string _web = "";
    private Process? _server;

    [GlobalSetup]
    public void Setup()
    {
        _set = UpdateFileSet.OneFile("updlarge", Game, Size);
        _data = Path.Combine(_set.Root, "data");
        (_server, var url) = BenchServers.Start(BenchServers.Dev, _set.ServerRoot, _set.Root);
        _web = url + "Android/";
    }

    [IterationSetup]
    public void Clean()
    {
        if (Directory.Exists(_data))
            Directory.Delete(_data, true);
    }

    [Benchmark]
    public long Shell_Update2GBFile()
    {
        var r = ShellUpdateRun.Run(_web, _data, Game, 30);
        Console.WriteLine("// update-bench [dev-server, one 2 GB file]: shell {0:0.00} s ({1:0} MB/s); allocated {2:0.0} MB = {3:0.0000} bytes per downloaded byte; peak working set of this iteration {4:0} MB",
            r.Seconds, Size / 1048576.0 / r.Seconds, r.AllocatedBytes / 1048576.0, r.AllocatedBytes / (double)Size, r.PeakMegabytes);
        return r.Frames;
    }

    [GlobalCleanup]
    public void Cleanup()
    {
        BenchServers.Stop(_server);
        _set.Delete();
    }
}
