using System.IO.Compression;
using BenchmarkDotNet.Attributes;
using GameHall.Engine.Assets;

namespace GameHall.Benchmarks.Assets;

/// <summary>
/// Reading every entry of a pack (100 deflated 2,000-byte texts, 20 stored 64 KB pictures) through
/// <c>AssetPack.LoadRawData</c>, which checks each entry's CRC-32, against the anchor: the same entries read
/// straight from the archive, unchecked. The difference is what the check costs.
/// </summary>
[MemoryDiagnoser]
public class PackEntryReadBenchmarks
{
    private byte[] _bytes = [];
    private AssetPack? _pack;
    private ZipArchive? _zip;
    private string[] _names = [];
    private string[] _entries = [];

    [GlobalSetup]
    public void Setup()
    {
        var writer = new PackWriter("bench/entries.tezra3d");
        var random = new Random(5);
        for (var i = 0; i < 100; i++)
            writer.AddText($"t{i}.txt", System.Text.Encoding.UTF8.GetBytes(new string((char)('a' + (i % 26)), 2000)));
        for (var i = 0; i < 20; i++)
        {
            // Stored as they are: noise stands for the compressed pixels of a real picture.
            var picture = new byte[64 * 1024];
            random.NextBytes(picture);
            writer.AddImage($"p{i}.png", picture);
        }
        _bytes = writer.ToBytes();
        _pack = AssetPack.Open(_bytes)!;
        _names = _pack.GetAllAssetNames();
        _zip = new ZipArchive(new MemoryStream(_bytes, writable: false), ZipArchiveMode.Read);
        _entries = [.. _zip.Entries.Select(e => e.FullName).Where(n => n.StartsWith(PackFormat.DataPrefix, StringComparison.Ordinal))];
    }

    [Benchmark(Baseline = true)]
    public long ReadUnchecked()
    {
        long total = 0;
        foreach (var name in _entries)
        {
            var entry = _zip!.GetEntry(name)!;
            using var stream = entry.Open();
            var bytes = new byte[entry.Length];
            stream.ReadExactly(bytes);
            total += bytes.Length;
        }
        return total;
    }

    [Benchmark]
    public long LoadRawDataChecked()
    {
        long total = 0;
        foreach (var name in _names)
            total += _pack!.LoadRawData(name)!.Length;
        return total;
    }

    [GlobalCleanup]
    public void Cleanup()
    {
        _pack?.Unload(true);
        _zip?.Dispose();
    }
}
