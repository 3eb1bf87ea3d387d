using System.Diagnostics;
using System.Globalization;
using BenchmarkDotNet.Attributes;
using BenchmarkDotNet.Engines;

namespace GameHall.Benchmarks.Update;

/// <summary>
/// A game update of one 2 GB file from the development update server: the transfer streams range by range
/// to its temporary file, so the peak working set stays near the process's base whatever the file's size.
/// </summary>
[SimpleJob(RunStrategy.Monitoring, launchCount: 1, warmupCount: 0, iterationCount: 2)]
public class UpdateLargeFileBenchmarks
{
    private const string Game = "large";
    private const long Size = 2L << 30;
    private string _root = "";
    private string _data = "";
    private string _web = "";
    private Process? _server;

    [GlobalSetup]
    public void Setup()
    {
        _root = Directory.CreateTempSubdirectory("updlarge").FullName;
        _data = Path.Combine(_root, "data");
        var dir = Path.Combine(_root, "server", "Android", Game);
        Directory.CreateDirectory(dir);
        var block = new byte[4 << 20];
        new Random(7).NextBytes(block);
        using var md5 = System.Security.Cryptography.IncrementalHash.CreateHash(System.Security.Cryptography.HashAlgorithmName.MD5);
        using (var file = new FileStream(Path.Combine(dir, "huge.bin"), FileMode.Create, FileAccess.Write))
        {
            for (long written = 0; written < Size; written += block.Length)
            {
                // Each block differs a little, so no two ranges carry the same bytes.
                BitConverter.GetBytes(written).CopyTo(block, 0);
                file.Write(block);
                md5.AppendData(block);
            }
        }
        File.WriteAllText(Path.Combine(dir, "files.txt"), string.Format(CultureInfo.InvariantCulture, "huge.bin|{0}|{1}\n", Convert.ToHexStringLower(md5.GetHashAndReset()), Size));
        (_server, var url) = BenchServers.Start(BenchServers.Dev, Path.Combine(_root, "server"), _root);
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
        Directory.Delete(_root, true);
    }
}
