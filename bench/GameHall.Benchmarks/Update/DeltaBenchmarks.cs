/*
 * Compares the project's delta format with three command-line tools, and times the client's
 * rebuild and the pack tool's delta step. Setup fills _pairs with old and new file contents, which
 * the three benchmarks share and must leave unchanged. WireBytes sends a pair through PatchCodec
 * and then through Tool, which makes a delta, applies it and checks the result. ApplySpeed uses
 * the 200 MB pair alone, and BuildStep turns the generated pairs into three version folders for
 * DeltaWriter. They work in separate folders under _root, which Cleanup deletes.
 */
using System.Diagnostics;
using System.Globalization;
using BenchmarkDotNet.Attributes;
using BenchmarkDotNet.Engines;
using GameHall.PackTool;
using GameHall.Shell.Core.Keys;
using GameHall.Shell.Update;
using GameHall.Shell.Update.Delta;

namespace GameHall.Benchmarks.Update;

/// <summary>
/// Deltas on the demo's five-version history and the generated 300 MB set: bytes on the wire per update
/// against the xdelta3 (VCDIFF), bsdiff and zstd --patch-from command-line tools on the same pairs in the
/// same run (their apply times too), the client's rebuild speed, and the pack tool's delta step.
/// </summary>
[SimpleJob(RunStrategy.Monitoring, launchCount: 1, warmupCount: 0, iterationCount: 1)]
public class DeltaBenchmarks
{
    private string _root = "";
    private List<DeltaPair> _pairs = [];

    [GlobalSetup]
    public void Setup()
    {
        _root = Directory.CreateTempSubdirectory("deltabench").FullName;
        var watch = Stopwatch.StartNew();
        _pairs = [.. DeltaHistory.Demo(RepoContent(), Path.Combine(_root, "demo")), .. DeltaHistory.Generated()];
        Console.WriteLine("// delta-bench: {0} pairs made in {1:0.0} s", _pairs.Count, watch.Elapsed.TotalSeconds);
    }

    [GlobalCleanup]
    public void Cleanup() => Directory.Delete(_root, true);

    private static string RepoContent()
    {
        // Walks up from the program's folder to the first parent that has content/build.json, so
        // the benchmark can be started from any working directory.
        for (var dir = new DirectoryInfo(AppContext.BaseDirectory); dir is not null; dir = dir.Parent)
            if (File.Exists(Path.Combine(dir.FullName, "content", "build.json")))
                return Path.Combine(dir.FullName, "content");
        throw new InvalidOperationException("the repository's content folder was not found");
    }

    /// <summary>Our delta and the three tools' on every pair; the sums per update; make and apply times.</summary>
    [Benchmark]
    public long WireBytes()
    {
        var scratch = Path.Combine(_root, "pairs");
        Directory.CreateDirectory(scratch);
        var rows = new List<(DeltaPair Pair, long Ours, long Xdelta, long Bsdiff, long Zstd)>();
        Console.WriteLine("// delta-bench: set | file | new bytes | ours (make s, apply s) | xdelta3 -9 | bsdiff | zstd -19 --patch-from | ours/best");
        foreach (var pair in _pairs)
        {
            // The names are the same for all pairs, so a pair overwrites the one before. Tool
            // reads "new" again for its check, so both files must be written before it is called.
            var old = Path.Combine(scratch, "old");
            var now = Path.Combine(scratch, "new");
            File.WriteAllBytes(old, pair.Old);
            File.WriteAllBytes(now, pair.New);
            var make = Stopwatch.StartNew();
            var ours = PatchCodec.Create(pair.Old, pair.New);
            var made = make.Elapsed.TotalSeconds;
            var apply = Stopwatch.StartNew();
            long sum = 0;
            // The callback only reads the first byte of a chunk, so this time includes no file
            // writing. The tools' apply times below do include it, along with process start.
            PatchCodec.Apply(pair.Old, new MemoryStream(ours), pair.New.Length, chunk => sum += chunk[0]);
            var applied = apply.Elapsed.TotalSeconds;
            // The old file's length rounded up to a power of two, kept between 16 MB and 2 GB:
            // 20,000,000 bytes gives 33,554,432, and a 1 MB file gives 16,777,216.
            var window = Math.Max(1 << 24, (long)Math.Min(1L << 31, BitOperations(pair.Old.Length)));
            // Tool replaces {out} with the delta's path and {back} with the rebuilt file's. The -f
            // is needed because both paths are reused from pair to pair.
            var xdelta = Tool(scratch, "xdelta3", ["-e", "-9", "-f", "-B", window.ToString(CultureInfo.InvariantCulture), "-s", old, now, "{out}"], ["-d", "-f", "-B", window.ToString(CultureInfo.InvariantCulture), "-s", old, "{out}", "{back}"]);
            // bspatch expects the old file, the new file and then the patch, hence {back} before
            // {out}.
            var bsdiff = Tool(scratch, "bsdiff", [old, now, "{out}"], [old, "{back}", "{out}"], applyTool: "bspatch");
            // Decompression needs --long=31 as well, because zstd refuses by default to decode
            // windows that large.
            var zstd = Tool(scratch, "zstd", ["-q", "-f", "-19", "--long=31", "--patch-from=" + old, now, "-o", "{out}"], ["-q", "-f", "-d", "--long=31", "--patch-from=" + old, "{out}", "-o", "{back}"]);
            var best = Math.Min(xdelta.Bytes, Math.Min(bsdiff.Bytes, zstd.Bytes));
            Console.WriteLine(string.Format(CultureInfo.InvariantCulture,
                "// delta-bench: {0} | {1} | {2} | {3} ({4:0.00} s, {5:0.000} s) | {6} ({7:0.00} s, {8:0.000} s) | {9} ({10:0.00} s, {11:0.000} s) | {12} ({13:0.00} s, {14:0.000} s) | {15:0.000}",
                pair.Set, pair.Name, pair.New.Length, ours.Length, made, applied, xdelta.Bytes, xdelta.Make, xdelta.Apply,
                bsdiff.Bytes, bsdiff.Make, bsdiff.Apply, zstd.Bytes, zstd.Make, zstd.Apply, ours.Length / (double)best));
            rows.Add((pair, ours.Length, xdelta.Bytes, bsdiff.Bytes, zstd.Bytes));
        }
        // A generated pair counts as an update of its own; the other pairs are summed by their
        // set.
        foreach (var update in rows.GroupBy(r => r.Pair.Set == "generated" ? "generated: " + r.Pair.Name : r.Pair.Set))
        {
            // The cast makes this a long sum; an int sum throws once the total passes 2 GB.
            long full = update.Sum(r => (long)r.Pair.New.Length), ours = update.Sum(r => r.Ours);
            // The best single tool over the whole update, not the best per file. If one tool needs
            // 10 and 30 bytes for two files and another 20 and 15, this gives 35, not 10 + 15.
            long best = Math.Min(update.Sum(r => r.Xdelta), Math.Min(update.Sum(r => r.Bsdiff), update.Sum(r => r.Zstd)));
            Console.WriteLine(string.Format(CultureInfo.InvariantCulture,
                "// delta-bench: update {0}: changed files {1} bytes, on the wire {2} bytes = {3:0.00} % of them; best tool {4} bytes; ours/best {5:0.000}",
                update.Key, full, ours, 100.0 * ours / full, best, ours / (double)best));
        }
        return rows.Sum(r => r.Ours);
    }

    /// <summary>
    /// Returns the smallest power of two that is not below length: 5 gives 8, 8 stays 8, and 0 or 1
    /// gives 1.
    /// </summary>
    private static long BitOperations(long length)
    {
        long window = 1;
        while (window < length)
            window <<= 1;
        return window;
    }

    // Makes and applies one delta with a command-line tool; the applied result must be the new file.
    private static (long Bytes, double Make, double Apply) Tool(string scratch, string tool, string[] makeArgs, string[] applyArgs, string? applyTool = null)
    {
        var output = Path.Combine(scratch, tool + ".delta");
        var back = Path.Combine(scratch, tool + ".back");
        string[] Fill(string[] args) => [.. args.Select(a => a.Replace("{out}", output, StringComparison.Ordinal).Replace("{back}", back, StringComparison.Ordinal))];
        var make = Run(tool, Fill(makeArgs));
        var apply = Run(applyTool ?? tool, Fill(applyArgs));
        // A tool that exits normally but rebuilds other bytes would make its size meaningless, so
        // a mismatch ends the benchmark.
        if (!File.ReadAllBytes(back).AsSpan().SequenceEqual(File.ReadAllBytes(Path.Combine(scratch, "new"))))
            throw new InvalidOperationException(tool + " did not give the new file back");
        return (new FileInfo(output).Length, make, apply);
    }

    private static double Run(string tool, string[] args)
    {
        var info = new ProcessStartInfo(tool) { UseShellExecute = false, RedirectStandardOutput = true, RedirectStandardError = true };
        foreach (var arg in args)
            info.ArgumentList.Add(arg);
        // The time runs from before the process starts until it has exited, so start-up cost
        // weighs most on small files.
        var watch = Stopwatch.StartNew();
        using var process = Process.Start(info)!;
        // Standard error is drained in the background while standard output is read. Reading them
        // one after the other could hang, with the tool blocked on a full pipe.
        var error = process.StandardError.ReadToEndAsync();
        process.StandardOutput.ReadToEnd();
        process.WaitForExit();
        if (process.ExitCode != 0)
            throw new InvalidOperationException($"{tool} failed ({process.ExitCode}): {error.Result}");
        return watch.Elapsed.TotalSeconds;
    }

    /// <summary>
    /// The client's rebuild of the 200 MB pack (read the base, unscramble, apply, scramble, digest and block
    /// digests, write the temporary file), five times, beside the bare decoder and a copy of the file.
    /// </summary>
    [Benchmark]
    public double ApplySpeed()
    {
        // Single throws unless exactly one pair has a name that starts this way.
        var pair = _pairs.Single(p => p.Name.StartsWith("200 MB", StringComparison.Ordinal));
        var keys = ShellKeys.Defaults;
        // Must come before the Encypt calls. ResUtil is static, so the change reaches beyond this
        // method, and InstallDefaults at the end replaces these keys.
        ResUtil.InstallWorkingKeys(keys);
        var dir = Path.Combine(_root, "apply");
        Directory.CreateDirectory(dir);
        var scrambledOld = ResUtil.Encypt(pair.Old);
        var scrambledNew = ResUtil.Encypt(pair.New);
        File.WriteAllBytes(Path.Combine(dir, "base"), scrambledOld);
        // The delta is made between the plain contents, while the base on disk is scrambled; that
        // is why the rebuild has to unscramble and scramble again.
        var delta = PatchCodec.Create(pair.Old, pair.New);
        File.WriteAllBytes(Path.Combine(dir, "delta"), delta);
        // Base and output are described by digests of their scrambled bytes, as they are on disk.
        // The four-element array has the layout of a split manifest line, with the block digests
        // in the last field.
        var plan = new DeltaPlan(new DeltaSource(FileManifest.Md5Hex(scrambledOld), delta.Length, FileManifest.Md5Hex(delta), true, "d"), "",
            FileManifest.Md5Hex(scrambledNew), scrambledNew.Length, BlockDigests.Of(["f", "", "", BlockDigests.Format(new MemoryStream(scrambledNew))], scrambledNew.Length));
        var rebuild = new List<double>();
        var decode = new List<double>();
        var copy = new List<double>();
        for (var i = 0; i < 5; i++)
        {
            // The three timings are taken in turn within a round, so a slow spell of the machine
            // does not fall on one of them alone.
            var watch = Stopwatch.StartNew();
            var failure = plan.Rebuild(Path.Combine(dir, "base"), Path.Combine(dir, "delta"), Path.Combine(dir, "out"), CancellationToken.None);
            rebuild.Add(watch.Elapsed.TotalSeconds);
            // Rebuild reports trouble through its return value; null means success.
            if (failure is not null)
                throw new InvalidOperationException(failure);
            watch.Restart();
            PatchCodec.Apply(pair.Old, new MemoryStream(delta), pair.New.Length, static _ => { });
            decode.Add(watch.Elapsed.TotalSeconds);
            watch.Restart();
            File.Copy(Path.Combine(dir, "base"), Path.Combine(dir, "copy"), overwrite: true);
            copy.Add(watch.Elapsed.TotalSeconds);
        }
        // Speed relative to the new file's length: 209,715,200 bytes in 0.5 s is 400 MB/s.
        double Mb(double seconds) => pair.New.Length / 1048576.0 / seconds;
        Console.WriteLine(string.Format(CultureInfo.InvariantCulture,
            "// delta-bench: rebuild of the 200 MB pack from a {0} byte delta: median {1:0} MB/s of output (bare decoder {2:0} MB/s; copying the file {3:0} MB/s)",
            delta.Length, Mb(Median(rebuild)), Mb(Median(decode)), Mb(Median(copy))));
        ResUtil.InstallDefaults(keys);
        return Median(rebuild);
    }

    /// <summary>The pack tool's delta step for the 300 MB generated set, scrambled packs, two earlier versions each.</summary>
    [Benchmark]
    public double BuildStep()
    {
        var keys = ShellKeys.Defaults;
        var key = keys.Bytes(ResUtil.WorkingKeyName);
        var f = keys.Ints(ResUtil.WorkingFactorsName);
        var generated = _pairs.Where(p => p.Set == "generated").ToList();
        // The full folder of one version. DeltaWriter gets the earlier versions by their root,
        // such as build/v2, but the new one by this full path.
        string Facade(string version) => Path.Combine(_root, "build", version, PackBuilder.ServerDir, PackBuilder.PlatformDir, "g");
        var packs = new HashSet<string>(StringComparer.Ordinal);
        for (var i = 0; i < generated.Count; i++)
        {
            // The index makes the name unique, and using it in all three versions is what ties a
            // pack to its earlier ones.
            var name = "p" + i + "_plat.tezra3d";
            packs.Add(name);
            foreach (var (version, bytes) in new[] { ("v1", generated[i].Old), ("v2", generated[i].Old), ("v3", generated[i].New) })
            {
                // The clone is essential: v1 and v2 come from the same array, and the edit and the
                // in-place scrambling below would otherwise spoil _pairs for the other benchmarks.
                var copy = (byte[])bytes.Clone();
                // v2 differs from v1 by one byte, so each file has two earlier versions to start from.
                if (version == "v2")
                    copy[^100] ^= 1;
                PackKeyStream.Apply(copy, copy, key, f[0], f[1], f[2], f[3]);
                Directory.CreateDirectory(Facade(version));
                File.WriteAllBytes(Path.Combine(Facade(version), name), copy);
            }
        }
        // Written after the loop, when the folders hold all their packs, and before the writer is
        // given these versions as its starting points.
        ManifestFiles.Write(Facade("v1"));
        ManifestFiles.Write(Facade("v2"));
        var lines = new List<string>();
        // The writer's messages are collected in lines and printed after the clock is read, so
        // console output does not count.
        var writer = new DeltaWriter(new DeltaOptions { Previous = [Path.Combine(_root, "build", "v2"), Path.Combine(_root, "build", "v1")] }, key, f, true, lines.Add);
        var watch = Stopwatch.StartNew();
        var fields = writer.Write("g", Facade("v3"), packs);
        var seconds = watch.Elapsed.TotalSeconds;
        foreach (var line in lines)
            Console.WriteLine("// delta-bench: packtool " + line.Trim());
        var (count, deltaBytes, fileBytes) = writer.Totals;
        Console.WriteLine(string.Format(CultureInfo.InvariantCulture,
            "// delta-bench: delta step for {0:0} MB of changed packs: {1:0.0} s, {2} deltas for {3} files, {4} bytes of deltas for {5} bytes of files",
            generated.Sum(p => (long)p.New.Length) / 1048576.0, seconds, count, fields.Count, deltaBytes, fileBytes));
        return seconds;
    }

    /// <summary>
    /// Sorts a copy and takes the middle value: the third smallest of five, the upper of the two
    /// middle ones for an even count. An empty list throws.
    /// </summary>
    private static double Median(List<double> values)
    {
        var sorted = values.Order().ToList();
        return sorted[sorted.Count / 2];
    }
}
