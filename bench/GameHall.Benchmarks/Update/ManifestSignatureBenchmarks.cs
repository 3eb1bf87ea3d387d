using System.Text;
using BenchmarkDotNet.Attributes;
using GameHall.Shell.Update.Trust;

namespace GameHall.Benchmarks.Update;

/// <summary>
/// The signature check of one manifest reply: parsing "files.sig" and verifying Ed25519 over the manifest of
/// a 300 MB set (600 files of 500 KB, about 40 KB of manifest text), against hashing those 300 MB once, which
/// every update of the set does anyway.
/// </summary>
[MemoryDiagnoser]
public class ManifestSignatureBenchmarks
{
    private readonly ManifestTrust _trust;
    private readonly byte[] _manifest;
    private readonly byte[] _signature;
    private readonly byte[] _set = new byte[300 << 20];

    public ManifestSignatureBenchmarks()
    {
        var text = new StringBuilder();
        for (var i = 0; i < 600; i++)
            text.Append("game/res/pack_").Append(i).Append(".tezra3d|0123456789abcdef0123456789abcdef|512000\n");
        _manifest = Encoding.UTF8.GetBytes(text.ToString());
        using var key = SigningKey.Generate();
        _signature = Encoding.UTF8.GetBytes(ManifestSignature.Create(key, "game1", 9, _manifest).ToText());
        _trust = new ManifestTrust([key.PublicKey], required: true);
        new Random(1).NextBytes(_set);
    }

    [Benchmark]
    public string? JudgeSignedManifest() => _trust.Judge("game1", _manifest, _signature, 8, out _);

    [Benchmark(Baseline = true)]
    public byte[] Md5OfThe300MbSet() => System.Security.Cryptography.MD5.HashData(_set);
}
