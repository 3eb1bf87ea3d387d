using BenchmarkDotNet.Attributes;
using GameHall.Shell.Core.Keys;
using GameHall.Shell.Update;

namespace GameHall.Benchmarks.Assets;

/// <summary>Descrambling a 64 MB pack in place, against a plain copy of a buffer of the same size.</summary>
[MemoryDiagnoser]
public class PackScrambleBenchmarks
{
    private const int Size = 64 * 1024 * 1024;
    private byte[] _source = [];
    private byte[] _target = [];

    [GlobalSetup]
    public void Setup()
    {
        _source = new byte[Size];
        _target = new byte[Size];
        new Random(1).NextBytes(_source);
        ResUtil.InstallWorkingKeys(ShellKeys.Defaults);
    }

    [Benchmark(Baseline = true)]
    public void CopyBuffer() => _source.AsSpan().CopyTo(_target);

    [Benchmark]
    public void Encypt2InPlace() => ResUtil.Encypt2(_target);
}
