/*
 * Compares the shell's updater with aria2c when both fetch the same generated file set from a
 * local server process. Setup writes the files and their manifest, then StartServer launches the
 * server and reads its address from its output. Clean empties both download folders before each
 * iteration, so each run fetches everything. The shell benchmark drives the real frame loop and
 * samples the updater's queues at the end of each frame, and BoundFrames supplies the theoretical
 * frame count its printed figures are held against.
 */
using System.Diagnostics;
using System.Globalization;
using System.Text;
using BenchmarkDotNet.Attributes;
using BenchmarkDotNet.Engines;
using GameHall.Engine;
using GameHall.Engine.Scene;
using GameHall.Shell.Core;
using GameHall.Shell.Update;
using LuaFramework;

namespace GameHall.Benchmarks.Update;

/// <summary>
/// A game update of 2,000 files (1 KB to 4 MB, about 300 MB) from the development update server (a separate
/// process on 127.0.0.1), on the real frame loop at 30 frames per second, beside aria2c -j16 fetching the
/// same files from the same server. Each shell run also prints its large-file throughput against the bound
/// the frame-driven design allows (16 transfers, one 512000-byte range each per frame) and how often a free
/// slot waited while a file was ready.
/// </summary>
[SimpleJob(RunStrategy.Monitoring, launchCount: 1, warmupCount: 0, iterationCount: 3)]
[MemoryDiagnoser]
public class UpdateDownloadBenchmarks
{
    private const string Game = "bench";
    private const int Fps = 30;
    /// <summary>
    /// Files above this size are counted as large and as needing several range requests. The
    /// generated sizes leave a gap around it, from under 40 KB to at least 550,000 bytes, so no
    /// file is borderline.
    /// </summary>
    private const long Threshold = 512000;
    private string _root = "";
    private string _data = "";
    private string _aria = "";
    private string _web = "";
    private Process? _server;
    private (string Path, long Size)[] _files = [];

    [GlobalSetup]
    public void Setup()
    {
        _root = Directory.CreateTempSubdirectory("updbench").FullName;
        _data = Path.Combine(_root, "data");
        _aria = Path.Combine(_root, "aria");
        var dir = Path.Combine(_root, "server", "Android", Game);
        Directory.CreateDirectory(dir);
        // The fixed seed yields the same sizes and contents on each setup, which keeps runs
        // comparable.
        var random = new Random(2024);
        var files = new List<(string, long)>();
        var manifest = new StringBuilder();
        // One 4 MiB buffer, the largest file size, is refilled for each file and sliced to the
        // length needed, so 2,000 arrays are not allocated.
        var chunk = new byte[4 << 20];
        for (var i = 0; i < 2000; i++)
        {
            // 1,780 small files, 200 of 0.55 to 1.4 MB, 20 of 4 MB: about 300 MB in all.
            long size = i < 1780 ? random.Next(1024, 40 * 1024) : i < 1980 ? random.Next(550_000, 1_400_000) : 4 << 20;
            var path = string.Format(CultureInfo.InvariantCulture, "d{0:00}/f{1:0000}.bin", i % 50, i);
            random.NextBytes(chunk.AsSpan(0, (int)size));
            var full = Path.Combine(dir, path);
            Directory.CreateDirectory(Path.GetDirectoryName(full)!);
            File.WriteAllBytes(full, chunk.AsSpan(0, (int)size));
            // One manifest line per file, as path|md5|size. The hash covers the same slice that
            // was written to disk, and the path has the form d07/f0057.bin for i = 57.
            manifest.Append(path).Append('|').Append(FileManifest.Md5Hex(chunk.AsSpan(0, (int)size))).Append('|').Append(size).Append('\n');
            files.Add((path, size));
        }
        File.WriteAllText(Path.Combine(dir, "files.txt"), manifest.ToString());
        _files = [.. files];
        StartServer(Path.Combine(_root, "server"));
        Console.WriteLine("// update-bench: {0} files, {1:0.0} MB, {2} over {3} bytes; bound (16 transfers x one range per frame at {4} fps): all {5:0.00} s, large files {6:0.0} MB/s",
            _files.Length, _files.Sum(static f => f.Size) / 1048576.0, _files.Count(static f => f.Size > Threshold), Threshold, Fps,
            BoundFrames(_files) / (double)Fps, 16.0 * (Threshold + 1) * Fps / 1048576.0);
    }

    private void StartServer(string root)
    {
        var dll = Path.Combine(AppContext.BaseDirectory, "GameHall.UpdateServer.dll");
        var info = new ProcessStartInfo("dotnet") { UseShellExecute = false, RedirectStandardOutput = true, RedirectStandardInput = true };
        // Port 0 lets the system pick a free port, which is why the address must be read back from
        // the server's output.
        foreach (var arg in (string[])[dll, "--root", root, "--port", "0"])
            info.ArgumentList.Add(arg);
        _server = Process.Start(info)!;
        // Blocks until the server prints its base line. If the output ends first, ReadLine returns
        // null and the method throws. "Android/" is appended without a separator, so the printed
        // address has to end in a slash.
        while (_server.StandardOutput.ReadLine() is { } line)
        {
            if (line.StartsWith("base:", StringComparison.Ordinal))
            {
                _web = line[5..].Trim() + "Android/";
                return;
            }
        }
        throw new InvalidOperationException("the update server did not start");
    }

    /// <summary>Frames the design needs at best: 16 slots, smallest first, one request per slot per frame.</summary>
    private static int BoundFrames((string Path, long Size)[] files)
    {
        var slots = new int[16];
        foreach (var (_, size) in files.OrderBy(static f => f.Size))
        {
            // Rounds up to whole ranges of Threshold + 1 = 512,001 bytes: a 4 MiB file gives
            // (4,194,304 + 512,000) / 512,001 = 9 requests, a 550,000-byte file gives 2. Files up
            // to the threshold take one.
            var requests = size > Threshold ? (int)((size + Threshold) / (Threshold + 1)) : 1;
            // Each file goes to the slot with the fewest frames so far, the first one on a tie.
            // The busiest slot then determines the total.
            var slot = Array.IndexOf(slots, slots.Min());
            slots[slot] += requests;
        }
        return slots.Max();
    }

    [IterationSetup]
    public void Clean()
    {
        if (Directory.Exists(_data))
            Directory.Delete(_data, true);
        if (Directory.Exists(_aria))
            Directory.Delete(_aria, true);
    }

    [Benchmark(Baseline = true)]
    public int Aria2c_j16()
    {
        var list = Path.Combine(_root, "aria-input.txt");
        // In aria2c's input format an indented line sets options for the URL above it; out=
        // recreates the relative path below the -d folder.
        File.WriteAllLines(list, _files.Select(f => _web + Game + "/" + f.Path + "\n  out=" + f.Path));
        var info = new ProcessStartInfo("aria2c") { UseShellExecute = false, RedirectStandardOutput = true, RedirectStandardError = true };
        foreach (var arg in (string[])["-j16", "-x1", "--quiet=true", "--allow-overwrite=true", "--auto-file-renaming=false", "--file-allocation=none", "-d", _aria, "-i", list])
            info.ArgumentList.Add(arg);
        using var aria = Process.Start(info)!;
        aria.StandardOutput.ReadToEnd();
        aria.WaitForExit();
        if (aria.ExitCode != 0)
            throw new InvalidOperationException("aria2c failed: " + aria.ExitCode);
        return aria.ExitCode;
    }

    [Benchmark]
    public long Shell_Update30fps()
    {
        ShellPlatform.Profile = PlatformProfile.Android;
        ShellPlatform.PersistentDataPath = _data;
        AppConst.WebUrl = _web;
        // Drops the handler registered by the previous iteration, whose closure refers to that
        // run's variables.
        EventManager.Inst.Clear();
        using var engine = new GameEngine();
        engine.TargetFrameRate = Fps;
        var ended = false;
        var clean = false;
        // The second element of the event arguments decides: 6 ends the frame loop, and 5 must
        // have been seen by then or the run is rejected. The flags are only ever set, so later
        // events cannot clear them. Registration comes before UpdateRes so that no event is
        // missed.
        EventManager.Inst.Register((int)EEvent.UpdateRes, v =>
        {
            ended |= v is [_, 6, ..];
            clean |= v is [_, 5, ..];
        });
        var worker = new Node("bench").AddComponent<UpdateResWorker>();
        // Updater paths are looked up here by exact string, so they must match the manifest paths;
        // an unknown path would throw inside the hook.
        var sizes = _files.ToDictionary(static f => f.Path, static f => f.Size);
        var started = new HashSet<string>();
        long frame = 0, largeFirst = -1, largeLast = -1, waitingSlotFrames = 0, smallFrames = 0, smallInFlight = 0, smallCap = 0;
        double smallSpeed = 0;
        var watch = Stopwatch.StartNew();
        using var sampler = engine.AddHook(FramePhase.EndOfFrame, () =>
        {
            frame++;
            var u = worker.Updater;
            foreach (var path in u.downloadingWr.Keys)
                started.Add(path);
            var largeInFlight = u.downloadingWr.Keys.Any(p => sizes[p] > Threshold);
            if (largeInFlight && largeFirst < 0)
                largeFirst = frame;
            // Records the first frame end, after a large download was seen, at which no large file
            // remains in toUpdateDic.
            if (largeFirst > 0 && largeLast < 0 && !u.toUpdateDic.Keys.Any(p => sizes[p] > Threshold))
                largeLast = frame;
            // Small-file figures are gathered only until the first large download appears, so the
            // averages are not mixed with large transfers.
            if (largeFirst < 0 && u.downloadingWr.Count > 0)
            {
                smallFrames++;
                smallInFlight += u.downloadingWr.Count;
                smallCap += u.curMaxWorkerNum;
                smallSpeed += u.curLoadSpeed;
            }
            // toUpdateDic can still contain files that are already downloading, so those seen in
            // started are subtracted: 10 entries with 4 started leave 6 waiting. The frame counts
            // once if fewer transfers run than the current limit allows.
            var unstarted = u.toUpdateDic.Count - u.toUpdateDic.Keys.Count(started.Contains);
            if (unstarted > 0 && u.downloadingWr.Count < u.curMaxWorkerNum)
                waitingSlotFrames++;
        });
        worker.UpdateRes(Game);
        while (!ended)
        {
            engine.Step();
            // Sleeping away the rest of the frame holds the loop to the target rate, which the
            // per-frame bound assumes; without it the loop would spin.
            var idle = engine.TimeUntilNextFrame();
            if (idle > TimeSpan.Zero)
                Thread.Sleep(idle);
        }
        var seconds = watch.Elapsed.TotalSeconds;
        if (!clean)
            throw new InvalidOperationException("the update did not finish clean");
        var largeBytes = _files.Where(static f => f.Size > Threshold).Sum(static f => f.Size);
        // Both end frames are included, hence the + 1: frames 100 to 159 are 60 frames, or 2
        // seconds at 30 fps. This uses the nominal rate, while largeRate below uses the run's
        // measured average frame time.
        var largeSeconds = (largeLast - largeFirst + 1) / (double)Fps;
        var largeRate = largeBytes / 1048576.0 / ((largeLast - largeFirst + 1) * watchPerFrame(seconds, frame));
        var bound = 16.0 * (Threshold + 1) * Fps / 1048576.0;
        Console.WriteLine("// update-bench: shell {0:0.00} s, {1} frames ({2:0.0} fps); large files {3:0.0} MB/s over {4} frames = {5:0.0} % of the per-frame bound {6:0.0} MB/s; frames with a free slot while a file waited: {7}; peak working set {8:0} MB",
            seconds, frame, frame / seconds, largeBytes / 1048576.0 / (largeSeconds), largeLast - largeFirst + 1,
            100 * largeBytes / 1048576.0 / largeSeconds / bound, bound, waitingSlotFrames, Process.GetCurrentProcess().PeakWorkingSet64 / 1048576.0);
        Console.WriteLine("// update-bench: small files: {0} frames, {1:0.0} in flight and a limit of {2:0.0} on average",
            smallFrames, smallInFlight / (double)Math.Max(1, smallFrames), smallCap / (double)Math.Max(1, smallFrames));
        Console.WriteLine("// update-bench: small files: measured speed {0:0} KB/s on average", smallSpeed / Math.Max(1, smallFrames));
        // The bound is computed again for the large files alone, to compare with the frames they
        // really took: a best of 45 against 50 used prints 90 %.
        var largeBound = BoundFrames([.. _files.Where(static f => f.Size > Threshold)]);
        Console.WriteLine("// update-bench: large files by wall clock {0:0.0} MB/s; frames for the large files {1}, the design's best {2} ({3:0.0} %)",
            largeRate, largeLast - largeFirst + 1, largeBound, 100.0 * largeBound / (largeLast - largeFirst + 1));
        return frame;

        static double watchPerFrame(double seconds, long frames) => seconds / frames;
    }

    [GlobalCleanup]
    public void Cleanup()
    {
        // The server is stopped, with up to ten seconds for it to exit, before the folder it
        // serves is deleted. A server that never started or has already exited is not killed.
        if (_server is { HasExited: false })
        {
            _server.Kill();
            _server.WaitForExit(10000);
        }
        _server?.Dispose();
        Directory.Delete(_root, true);
    }
}
