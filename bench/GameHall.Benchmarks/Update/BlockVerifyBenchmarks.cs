/*
 * Measures an update of 2,000 generated files with and without block digests in the manifest.
 * Setup writes the files once for a parameter value, builds both manifest texts and starts the
 * server; Clean, before an iteration, empties the client's folder and puts the chosen manifest in
 * place; the benchmark then runs a full update. Since Setup leaves files.txt unwritten, an update
 * depends on Clean having run first.
 */
using System.Diagnostics;
using System.Globalization;
using System.Text;
using BenchmarkDotNet.Attributes;
using BenchmarkDotNet.Engines;
using GameHall.Shell.Update;

namespace GameHall.Benchmarks.Update;

/// <summary>
/// The 300 MB set of <see cref="UpdateDownloadBenchmarks"/> (2,000 files, 220 of them over one block) updated
/// from the development server with and without block digests in the manifest: the difference is what the
/// per-range verification costs (block-sized ranges, a digest per range, the whole-file digest read back).
/// </summary>
[SimpleJob(RunStrategy.Monitoring, launchCount: 1, warmupCount: 1, iterationCount: 5)]
public class BlockVerifyBenchmarks
{
    private const string Game = "bench";
    private string _root = "";
    private string _data = "";
    private string _web = "";
    private string _dir = "";
    private string _plain = "";
    private string _blocks = "";
    private Process? _server;

    [Params(false, true)]
    public bool WithBlockDigests { get; set; }

    [GlobalSetup]
    public void Setup()
    {
        _root = Directory.CreateTempSubdirectory("blockbench").FullName;
        _data = Path.Combine(_root, "data");
        _dir = Path.Combine(_root, "server", "Android", Game);
        Directory.CreateDirectory(_dir);
        var random = new Random(2024);
        var plain = new StringBuilder();
        var blocks = new StringBuilder();
        // One buffer is reused for all files; 4 MB is also the largest size chosen below, so the
        // span always fits.
        var chunk = new byte[4 << 20];
        for (var i = 0; i < 2000; i++)
        {
            // Gives 1,780 files of 1 to 40 KB, 200 of about 0.5 to 1.4 MB and 20 of exactly 4 MB.
            long size = i < 1780 ? random.Next(1024, 40 * 1024) : i < 1980 ? random.Next(550_000, 1_400_000) : 4 << 20;
            var path = string.Format(CultureInfo.InvariantCulture, "d{0:00}/f{1:0000}.bin", i % 50, i);
            var bytes = chunk.AsSpan(0, (int)size);
            random.NextBytes(bytes);
            var full = Path.Combine(_dir, path);
            Directory.CreateDirectory(Path.GetDirectoryName(full)!);
            File.WriteAllBytes(full, bytes);
            // A manifest line is path|MD5|size; the second text adds a fourth field with the block
            // digests, only for files longer than one block. File 1781 is listed as d31/f1781.bin.
            var line = path + "|" + FileManifest.Md5Hex(bytes) + "|" + size.ToString(CultureInfo.InvariantCulture);
            plain.Append(line).Append('\n');
            blocks.Append(line);
            if (size > BlockDigests.BlockSize)
            {
                // Wraps just the first size bytes of the buffer, since the rest still holds data
                // of earlier files.
                using var stream = new MemoryStream(chunk, 0, (int)size);
                blocks.Append('|').Append(BlockDigests.Format(stream));
            }
            blocks.Append('\n');
        }
        (_plain, _blocks) = (plain.ToString(), blocks.ToString());
        (_server, var url) = BenchServers.Start(BenchServers.Dev, Path.Combine(_root, "server"), _root);
        _web = url + "Android/";
    }

    [IterationSetup]
    public void Clean()
    {
        // Files left from the previous iteration could spare the client downloads, so it starts
        // from nothing.
        if (Directory.Exists(_data))
            Directory.Delete(_data, true);
        File.WriteAllText(Path.Combine(_dir, "files.txt"), WithBlockDigests ? _blocks : _plain);
    }

    [Benchmark]
    public long Shell_Update300MB()
    {
        var r = ShellUpdateRun.Run(_web, _data, Game, 30);
        Console.WriteLine("// block-bench [block digests {0}]: {1:0.00} s, {2} frames", WithBlockDigests, r.Seconds, r.Frames);
        return r.Frames;
    }

    [GlobalCleanup]
    public void Cleanup()
    {
        // The server is stopped before the folder it serves is deleted.
        BenchServers.Stop(_server);
        Directory.Delete(_root, true);
    }
}
