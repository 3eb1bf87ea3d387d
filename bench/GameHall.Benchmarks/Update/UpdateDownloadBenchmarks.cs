using System.Diagnostics;
using BenchmarkDotNet.Attributes;
using BenchmarkDotNet.Engines;

namespace GameHall.Benchmarks.Update;

/// <summary>
/// A game update of 2,000 files (1 KB to 4 MB, about 300 MB) on the real frame loop at 30 frames per second,
/// beside aria2c -j16 fetching the same files from the same server in the same run; once from the
/// development update server and once from nginx (each a separate process on 127.0.0.1). Each shell
/// iteration prints its own peak working set, its managed allocation per downloaded byte and the transfer
/// cap over the first second of transfers.
/// </summary>
/// <remarks>
/// BenchmarkDotNet runs one method's iterations back to back; the comparison with curl, md5sum and cp -r in
/// interleaved rounds with medians is "paired-update" (<see cref="Paired.UpdatePaired"/>).
/// </remarks>
[SimpleJob(RunStrategy.Monitoring, launchCount: 1, warmupCount: 0, iterationCount: 3)]
[MemoryDiagnoser]
public class UpdateDownloadBenchmarks
{
    private const string Game = "bench";
    private const int Fps = 30;
    private string _root = "";
    private string _data = "";
    private string _aria = "";
    private string _web = "";
    private Process? _server;
    private UpdateFileSet _set = null!;
    private (string Path, long Size)[] _files = [];

    [Params(BenchServers.Dev, BenchServers.Nginx)]
    public string Server { get; set; } = BenchServers.Dev;

    [GlobalSetup]
    public void Setup()
    {
        _set = UpdateFileSet.ManyFiles("updbench", Game);
        _root = _set.Root;
        _data = Path.Combine(_root, "data");
        _aria = Path.Combine(_root, "aria");
        _files = [.. _set.Files.Select(static f => (f.Path, f.Size))];
        (_server, var url) = BenchServers.Start(Server, _set.ServerRoot, _root);
        _web = url + "Android/";
        Console.WriteLine("// update-bench [{0}]: {1} files, {2:0.0} MB", Server, _files.Length, _files.Sum(static f => f.Size) / 1048576.0);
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
        File.WriteAllLines(list, _files.Select(f => _web + Game + "/" + f.Path + "\n  out=" + f.Path));
        var info = new ProcessStartInfo("aria2c") { UseShellExecute = false, RedirectStandardOutput = true, RedirectStandardError = true };
        foreach (var arg in (string[])["-j16", "-x1", "--quiet=true", "--allow-overwrite=true", "--auto-file-renaming=false", "--file-allocation=none", "-d", _aria, "-i", list])
            info.ArgumentList.Add(arg);
        var watch = Stopwatch.StartNew();
        using var aria = Process.Start(info)!;
        aria.StandardOutput.ReadToEnd();
        aria.WaitForExit();
        if (aria.ExitCode != 0)
            throw new InvalidOperationException("aria2c failed: " + aria.ExitCode);
        Console.WriteLine("// update-bench [{0}]: aria2c -j16 from the {0}: {1:0.00} s", Server, watch.Elapsed.TotalSeconds);
        return aria.ExitCode;
    }

    [Benchmark]
    public long Shell_Update30fps()
    {
        var r = ShellUpdateRun.Run(_web, _data, Game, Fps);
        var bytes = _files.Sum(static f => f.Size);
        Console.WriteLine("// update-bench [{0}]: shell from the {0}: {1:0.00} s, {2} frames; cap {3} and up to {4} in flight in the first second of transfers; allocated {5:0.0} MB = {6:0.000} bytes per downloaded byte; peak working set of this iteration {7:0} MB",
            Server, r.Seconds, r.Frames, r.CapAtOneSecond, r.MostInFlightFirstSecond, r.AllocatedBytes / 1048576.0, r.AllocatedBytes / (double)bytes, r.PeakMegabytes);
        return r.Frames;
    }

    /// <summary>
    /// The floor under the shell's allocation: the same requests (ranges of 512001 bytes above the threshold)
    /// through the process's shared HTTP client, 16 at a time, bodies read into a pooled buffer and dropped.
    /// </summary>
    [Benchmark]
    public long HttpClient_SameRequests()
    {
        var requests = new System.Collections.Concurrent.ConcurrentQueue<(string Url, long First, long Last)>();
        foreach (var (path, size) in _files.OrderBy(static f => f.Size))
        {
            if (size <= 512000)
            {
                requests.Enqueue((_web + Game + "/" + path, -1, -1));
                continue;
            }
            for (long first = 0; first < size; first += 512001)
                requests.Enqueue((_web + Game + "/" + path, first, Math.Min(size - 1, first + 512000)));
        }
        var count = requests.Count;
        var before = GC.GetTotalAllocatedBytes(precise: true);
        var watch = Stopwatch.StartNew();
        var workers = Enumerable.Range(0, 16).Select(_ => Task.Run(async () =>
        {
            var buffer = System.Buffers.ArrayPool<byte>.Shared.Rent(65536);
            while (requests.TryDequeue(out var r))
            {
                using var message = new HttpRequestMessage(HttpMethod.Get, r.Url);
                if (r.First >= 0)
                    message.Headers.Range = new System.Net.Http.Headers.RangeHeaderValue(r.First, r.Last);
                using var response = await GameHall.Engine.Net.HttpTransport.Client.SendAsync(message, HttpCompletionOption.ResponseHeadersRead).ConfigureAwait(false);
                await using var body = await response.Content.ReadAsStreamAsync().ConfigureAwait(false);
                while (await body.ReadAsync(buffer).ConfigureAwait(false) > 0)
                {
                }
            }
            System.Buffers.ArrayPool<byte>.Shared.Return(buffer);
        })).ToArray();
        Task.WhenAll(workers).GetAwaiter().GetResult();
        var allocated = GC.GetTotalAllocatedBytes(precise: true) - before;
        Console.WriteLine("// update-bench [{0}]: the bare HTTP client, the same {1} requests: {2:0.00} s, allocated {3:0.0} MB = {4:0.000} bytes per downloaded byte ({5:0} bytes per request)",
            Server, count, watch.Elapsed.TotalSeconds, allocated / 1048576.0, allocated / (double)_files.Sum(static f => f.Size), allocated / (double)count);
        return allocated;
    }

    [GlobalCleanup]
    public void Cleanup()
    {
        BenchServers.Stop(_server);
        _set.Delete();
    }
}
