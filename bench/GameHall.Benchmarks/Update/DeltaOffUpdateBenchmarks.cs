/*
 * Measures what offered deltas cost an update that can use none of them. Setup writes 2,000 files
 * into one game folder, links them into a second, and gives the two folders manifests that differ
 * only in their delta fields. It then starts the server whose address the runs use. Interleaved
 * rebuilds the client's data folder from the stale manifest before each run, switches the static
 * UseDeltas setting and collects the seconds per variant.
 */
using System.Globalization;
using System.Text;
using BenchmarkDotNet.Attributes;
using BenchmarkDotNet.Engines;
using GameHall.Shell.Update;
using GameHall.Shell.Update.Delta;

namespace GameHall.Benchmarks.Update;

/// <summary>
/// The 300 MB / 2,000-file game update when no delta can be used: every line offers a delta from a base the
/// client does not have (its local manifest names other digests for every file). Interleaved in one run:
/// deltas on, deltas off (<see cref="UpdateSettings.UseDeltas"/>), and the same files under a manifest
/// without delta fields, nine times each, from the development update server; medians printed.
/// </summary>
[SimpleJob(RunStrategy.Monitoring, launchCount: 1, warmupCount: 0, iterationCount: 1)]
public class DeltaOffUpdateBenchmarks
{
    private const string WithFields = "withdeltas";
    private const string Plain = "plain";
    /// <summary>
    /// Odd, so the sorted times have one middle element: index 9 / 2 = 4, the fifth of nine.
    /// </summary>
    private const int Rounds = 9;
    private string _root = "";
    private string _web = "";
    private System.Diagnostics.Process? _server;
    /// <summary>
    /// Kept in memory because the client's data folder is wiped before each run and needs this
    /// manifest written again.
    /// </summary>
    private string _staleManifest = "";

    [GlobalSetup]
    public void Setup()
    {
        _root = Directory.CreateTempSubdirectory("deltaoff").FullName;
        var android = Path.Combine(_root, "server", "Android");
        var plain = Path.Combine(android, Plain);
        var fields = Path.Combine(android, WithFields);
        Directory.CreateDirectory(plain);
        Directory.CreateDirectory(fields);
        var random = new Random(2024);
        var manifest = new StringBuilder();
        var offered = new StringBuilder();
        var stale = new StringBuilder();
        // One buffer reused for each file; 4 MB is the largest size drawn below, so the slices
        // always fit.
        var chunk = new byte[4 << 20];
        var md5 = new byte[16];
        for (var i = 0; i < 2000; i++)
        {
            // Indexes 0 to 1779 get 1 to 40 KB, 1780 to 1979 get 0.55 to 1.4 MB, and the last 20
            // get 4 MB each, so most files are small while most bytes sit in the large ones.
            long size = i < 1780 ? random.Next(1024, 40 * 1024) : i < 1980 ? random.Next(550_000, 1_400_000) : 4 << 20;
            var path = string.Format(CultureInfo.InvariantCulture, "d{0:00}/f{1:0000}.bin", i % 50, i);
            random.NextBytes(chunk.AsSpan(0, (int)size));
            var full = Path.Combine(plain, path);
            Directory.CreateDirectory(Path.GetDirectoryName(full)!);
            File.WriteAllBytes(full, chunk.AsSpan(0, (int)size));
            var line = path + "|" + FileManifest.Md5Hex(chunk.AsSpan(0, (int)size)) + "|" + size.ToString(CultureInfo.InvariantCulture);
            // Block digests go on the line both manifests share, before the delta field, so they
            // cannot account for a difference between the variants.
            if (size > BlockDigests.BlockSize)
                line += "|" + BlockDigests.Format(new MemoryStream(chunk, 0, (int)size));
            manifest.Append(line).Append('\n');
            random.NextBytes(md5);
            var oldDigest = Convert.ToHexStringLower(md5);
            random.NextBytes(md5);
            // The offer claims a delta of a twentieth of the file's size, from a base with a
            // random digest. No delta file is written under "deltas/".
            offered.Append(line).Append('|').Append(new DeltaSource(oldDigest, size / 20, Convert.ToHexStringLower(md5), false, "deltas/" + path + ".zst").Format()).Append('\n');
            // The local record names yet another digest: the offered base is not the client's.
            random.NextBytes(md5);
            stale.Append(path).Append('|').Append(Convert.ToHexStringLower(md5)).Append('|').Append(size).Append('\n');
        }
        File.WriteAllText(Path.Combine(plain, "files.txt"), manifest.ToString());
        // Only the directories are linked, so both games serve the same bytes while each keeps its
        // own "files.txt".
        foreach (var dir in Directory.GetDirectories(plain))
            Directory.CreateSymbolicLink(Path.Combine(fields, Path.GetFileName(dir)), dir);
        File.WriteAllText(Path.Combine(fields, "files.txt"), offered.ToString());
        File.WriteAllText(Path.Combine(android, "ping.txt"), "ok");
        _staleManifest = stale.ToString();
        (_server, var url) = BenchServers.Start(BenchServers.Dev, Path.Combine(_root, "server"), _root);
        _web = url + "Android/";
    }

    [GlobalCleanup]
    public void Cleanup()
    {
        // The setting is static, so a run that threw with deltas off would otherwise leave it off
        // for later code in this process.
        UpdateSettings.UseDeltas = true;
        BenchServers.Stop(_server);
        Directory.Delete(_root, true);
    }

    [Benchmark]
    public double Interleaved()
    {
        var runs = new Dictionary<string, List<double>>(StringComparer.Ordinal) { ["deltas on"] = [], ["deltas off"] = [], ["no delta fields"] = [] };
        for (var round = 0; round < Rounds; round++)
        {
            // Taking the variants in turn within a round spreads slow drift of the machine over
            // all three. Adding to the lists leaves the dictionary itself unchanged, so
            // enumerating its keys stays valid.
            foreach (var variant in runs.Keys)
            {
                var game = variant == "no delta fields" ? Plain : WithFields;
                // Deltas stay enabled for "no delta fields" too, so that variant differs from
                // "deltas on" by its manifest alone.
                UpdateSettings.UseDeltas = variant != "deltas off";
                var data = Path.Combine(_root, "data");
                // Files left by the previous run would otherwise still be there for the next one.
                if (Directory.Exists(data))
                    Directory.Delete(data, true);
                // An older version on record: every digest differs, none is a delta's base.
                Directory.CreateDirectory(Path.Combine(data, game));
                File.WriteAllText(Path.Combine(data, game, "files.txt"), _staleManifest);
                var r = ShellUpdateRun.Run(_web, data, game, 30);
                runs[variant].Add(r.Seconds);
                Console.WriteLine(string.Format(CultureInfo.InvariantCulture, "// delta-off: round {0}, {1}: {2:0.00} s", round + 1, variant, r.Seconds));
            }
        }
        UpdateSettings.UseDeltas = true;
        foreach (var (variant, seconds) in runs)
            Console.WriteLine(string.Format(CultureInfo.InvariantCulture, "// delta-off: {0}: median {1:0.00} s of {2}", variant, seconds.Order().ElementAt(Rounds / 2), string.Join(", ", seconds.Select(s => s.ToString("0.00", CultureInfo.InvariantCulture)))));
        // The benchmark framework times the whole method, all 27 runs together; the figures per
        // variant are the printed medians.
        return runs["deltas on"].Order().ElementAt(Rounds / 2);
    }
}
