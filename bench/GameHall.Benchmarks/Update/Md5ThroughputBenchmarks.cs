using System.Diagnostics;
using BenchmarkDotNet.Attributes;
using BenchmarkDotNet.Engines;

namespace GameHall.Benchmarks.Update;

/// <summary>
/// MD5 over a 256 MB file: md5sum against the update's own path (64 KB chunks fed to an incremental MD5 as
/// a body is written, and the read-back used when a file's ranges were disturbed). The ratio is the target's.
/// </summary>
[SimpleJob(RunStrategy.Monitoring, launchCount: 1, warmupCount: 1, iterationCount: 5)]
public class Md5ThroughputBenchmarks
{
    private const int Size = 256 << 20;
    private string _file = "";
    private byte[] _bytes = [];

    [GlobalSetup]
    public void Setup()
    {
        _bytes = new byte[Size];
        new Random(11).NextBytes(_bytes);
        _file = Path.Combine(Directory.CreateTempSubdirectory("md5bench").FullName, "data.bin");
        File.WriteAllBytes(_file, _bytes);
    }

    [Benchmark(Baseline = true)]
    public int Md5sum()
    {
        using var process = Process.Start(new ProcessStartInfo("md5sum", [_file]) { RedirectStandardOutput = true, UseShellExecute = false })!;
        process.StandardOutput.ReadToEnd();
        process.WaitForExit();
        return process.ExitCode;
    }

    [Benchmark]
    public byte[] IncrementalAsBytesArrive()
    {
        using var md5 = System.Security.Cryptography.IncrementalHash.CreateHash(System.Security.Cryptography.HashAlgorithmName.MD5);
        for (var offset = 0; offset < Size; offset += 65536)
            md5.AppendData(_bytes, offset, 65536);
        return md5.GetHashAndReset();
    }

    [Benchmark]
    public byte[] ReadBackFromTheFile()
    {
        using var stream = new FileStream(_file, FileMode.Open, FileAccess.Read, FileShare.Read, 0);
        return System.Security.Cryptography.MD5.HashData(stream);
    }

    [GlobalCleanup]
    public void Cleanup() => Directory.Delete(Path.GetDirectoryName(_file)!, true);
}
