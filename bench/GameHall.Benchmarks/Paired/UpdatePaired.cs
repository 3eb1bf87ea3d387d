/*
 * Times the shell's update and outside tools doing the same transfer, taking turns in rounds
 * against one local server. ManyFiles and OneLargeFile read their options, build a file set and
 * pass a body to Run, which starts the server, calls the body with the round count, web address
 * and scratch folder, and afterwards stops the server and deletes the set. The body registers
 * contenders with PairedRounds, as a function that returns seconds and, where files are written, a
 * second one that clears the target folder.
 */
using System.Globalization;
using GameHall.Benchmarks.Update;

namespace GameHall.Benchmarks.Paired;

/// <summary>
/// The update road against its anchors in interleaved rounds, from one server process on 127.0.0.1:
/// "paired-update" (2,000 files, about 300 MB) and "paired-large" (one 2 GB file).
/// </summary>
/// <remarks>
/// <code>
/// dotnet bench/GameHall.Benchmarks/bin/Release/net10.0/GameHall.Benchmarks.dll paired-update [--server nginx|dev-server] [--rounds 5] [--fps 30] [--aria 1]
/// dotnet bench/GameHall.Benchmarks/bin/Release/net10.0/GameHall.Benchmarks.dll paired-large [--server nginx|dev-server] [--rounds 3]
/// </code>
/// </remarks>
internal static class UpdatePaired
{
    /// <summary>
    /// A rounds or fps value that is not a whole number throws in int.Parse, before any file is
    /// generated or server started.
    /// </summary>
    public static void ManyFiles(string[] args)
    {
        var server = PairedRounds.Option(args, "server", BenchServers.Nginx);
        var rounds = int.Parse(PairedRounds.Option(args, "rounds", "5"), CultureInfo.InvariantCulture);
        var fps = int.Parse(PairedRounds.Option(args, "fps", "30"), CultureInfo.InvariantCulture);
        var set = UpdateFileSet.ManyFiles("updpaired", "bench");
        Run(set, server, rounds, (rounds, web, scratch) =>
        {
            // The shell writes to "data" and the tools to "into", so clearing after one contender
            // leaves the other's folder alone. Both lie under the set's root and go when Run
            // deletes the set.
            var data = Path.Combine(scratch, "data");
            var into = Path.Combine(scratch, "into");
            var paths = set.Files.Select(static f => f.Path).ToArray();
            var checks = set.Files.Select(static f => (f.Path, f.Md5)).ToArray();
            var title = string.Create(CultureInfo.InvariantCulture, $"update-paired [{server}, {set.Files.Length} files, {set.Bytes / 1048576.0:0.0} MB, {fps} fps]");
            var pairs = new PairedRounds(title)
                .Add("shell update (download + MD5)", () => Shell(web, data, set, fps), () => Anchors.Clear(data))
                .Add("curl --parallel --parallel-max 16", () => Anchors.CurlParallel(web + set.Game + "/", paths, into, scratch), () => Anchors.Clear(into))
                .Add("curl --parallel --parallel-max 16, then 16x md5sum -c", () => Anchors.CurlParallel(web + set.Game + "/", paths, into, scratch) + Anchors.Md5sumCheck(checks, into, scratch), () => Anchors.Clear(into))
                .Add("cp -r of the tree", () => Anchors.CopyTree(set.GameDir, into), () => Anchors.Clear(into));
            // Only the exact value "1" adds this contender, so "--aria 0" runs without aria2c. The
            // result of Add is dropped here, which relies on Add changing pairs itself.
            if (PairedRounds.Option(args, "aria", "1") == "1")
                pairs.Add("aria2c -j16", () => Anchors.Aria2c(web + set.Game + "/", paths, into, scratch), () => Anchors.Clear(into));
            pairs.Run(rounds);
        });
    }

    public static void OneLargeFile(string[] args)
    {
        var server = PairedRounds.Option(args, "server", BenchServers.Dev);
        var rounds = int.Parse(PairedRounds.Option(args, "rounds", "3"), CultureInfo.InvariantCulture);
        // The size is 2 x 2^30 = 2,147,483,648 bytes, shown as 2048 MB in the title. The L suffix
        // matters: as an int the shift would overflow to a negative number.
        var set = UpdateFileSet.OneFile("updpairedlarge", "large", 2L << 30);
        Run(set, server, rounds, (rounds, web, scratch) =>
        {
            var data = Path.Combine(scratch, "data");
            var into = Path.Combine(scratch, "into");
            var file = set.Files[0];
            var title = string.Create(CultureInfo.InvariantCulture, $"large-paired [{server}, one file of {file.Size / 1048576.0:0} MB]");
            new PairedRounds(title)
                .Add("shell update (download + MD5)", () => Shell(web, data, set, 30), () => Anchors.Clear(data))
                .Add("curl -o (one stream)", () => Anchors.CurlSingle(web + set.Game + "/" + file.Path, Path.Combine(into, file.Path)), () => Anchors.Clear(into))
                .Add("curl -o, then md5sum -c", () => Anchors.CurlSingle(web + set.Game + "/" + file.Path, Path.Combine(into, file.Path)) + Anchors.Md5sumCheck([(file.Path, file.Md5)], into, scratch), () => Anchors.Clear(into))
                .Add("MD5 of the file alone (IncrementalHash over the server's copy: the digest's floor)", () => Md5Floor(Path.Combine(set.GameDir, file.Path), file.Md5))
                .Run(rounds);
        });
    }

    // One sequential MD5 pass over the file, as the update's digest makes it: no download can end before it.
    private static double Md5Floor(string path, string md5)
    {
        // The clock covers the hashing alone; the comparison with the manifest's digest comes
        // after it has been read. The pass only reads the server's copy, so this contender is
        // registered without a clearing step.
        var watch = System.Diagnostics.Stopwatch.StartNew();
        var hex = Md5Paired.Incremental(path);
        var seconds = watch.Elapsed.TotalSeconds;
        if (hex != md5)
            throw new InvalidOperationException("the floor's digest is not the manifest's");
        return seconds;
    }

    private static void Run(UpdateFileSet set, string server, int rounds, Action<int, string, string> body)
    {
        var (process, url) = BenchServers.Start(server, set.ServerRoot, set.Root);
        try
        {
            Console.WriteLine("// server: {0} at {1} (pid {2})", server, url, process.Id);
            body(rounds, url + "Android/", set.Root);
        }
        finally
        {
            // The server goes first, because it serves from the folder that Delete removes. Being
            // in finally, both steps also run when a contender throws.
            BenchServers.Stop(process);
            set.Delete();
        }
    }

    /// <summary>
    /// Does one complete update into data and returns its seconds as the measurement. The other
    /// figures are only printed; bytes allocated are divided by the set's size as a double, so 0.25
    /// would mean one byte allocated for four downloaded.
    /// </summary>
    private static double Shell(string web, string data, UpdateFileSet set, int fps)
    {
        var r = ShellUpdateRun.Run(web, data, set.Game, fps);
        Console.WriteLine(string.Format(CultureInfo.InvariantCulture, "//     shell: {0} frames, {1} in flight at most in the first second; allocated {2:0.000} bytes per downloaded byte; peak working set {3:0} MB; {4}",
            r.Frames, r.MostInFlightFirstSecond, r.AllocatedBytes / (double)set.Bytes, r.PeakMegabytes, r.Split));
        return r.Seconds;
    }
}
