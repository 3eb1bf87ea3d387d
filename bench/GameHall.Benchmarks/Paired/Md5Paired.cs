using System.Diagnostics;
using System.Globalization;
using System.Security.Cryptography;

namespace GameHall.Benchmarks.Paired;

/// <summary>
/// "paired-md5": the MD5 of one file (in the page cache) as the update computes it, against md5sum and
/// openssl over the same bytes in interleaved rounds, with a plain read of the file as the floor of reading
/// it. Every contender's digest is checked against the others', so a faster road is also a correct one.
/// </summary>
/// <remarks>
/// <code>
/// dotnet bench/GameHall.Benchmarks/bin/Release/net10.0/GameHall.Benchmarks.dll paired-md5 [--rounds 5] [--megabytes 1024]
/// </code>
/// </remarks>
internal static class Md5Paired
{
    private const int Chunk = 65536;

    public static void Run(string[] args)
    {
        var rounds = int.Parse(PairedRounds.Option(args, "rounds", "5"), CultureInfo.InvariantCulture);
        var megabytes = int.Parse(PairedRounds.Option(args, "megabytes", "1024"), CultureInfo.InvariantCulture);
        var dir = Directory.CreateTempSubdirectory("md5paired").FullName;
        var file = Path.Combine(dir, "data.bin");
        try
        {
            Write(file, megabytes);
            var digests = new Dictionary<string, string>();
            double Timed(string name, Func<string> digest)
            {
                var watch = Stopwatch.StartNew();
                var hex = digest();
                var seconds = watch.Elapsed.TotalSeconds;
                digests[name] = hex;
                return seconds;
            }
            var title = string.Create(CultureInfo.InvariantCulture, $"md5-paired [{megabytes} MiB in the page cache]");
            var medians = new PairedRounds(title)
                .Add("IncrementalHash, 64 KB appends (the update's digest)", () => Timed("incremental", () => Incremental(file)))
                .Add("md5sum", () => Timed("md5sum", () => Tool("md5sum", [file])))
                .Add("openssl dgst -md5", () => Timed("openssl", () => Tool("openssl", ["dgst", "-md5", "-r", file])))
                .Add("read only, 64 KB reads (no digest)", () => Timed("read", () => ReadOnly(file)))
                .Run(rounds);
            var hexes = digests.Where(static d => d.Key != "read").Select(static d => d.Value).Distinct().ToList();
            if (hexes.Count != 1)
                throw new InvalidOperationException("the digests differ: " + string.Join(", ", digests.Select(static d => d.Key + " " + d.Value)));
            Console.WriteLine(string.Format(CultureInfo.InvariantCulture, "//   digest {0}; seconds per GiB: IncrementalHash {1:0.000}, md5sum {2:0.000}, openssl {3:0.000}, read {4:0.000}",
                hexes[0], medians[0] * 1024 / megabytes, medians[1] * 1024 / megabytes, medians[2] * 1024 / megabytes, medians[3] * 1024 / megabytes));
        }
        finally
        {
            Directory.Delete(dir, true);
        }
    }

    private static void Write(string file, int megabytes)
    {
        var block = new byte[1 << 20];
        var random = new Random(5);
        using var stream = File.Create(file);
        for (var i = 0; i < megabytes; i++)
        {
            random.NextBytes(block);
            stream.Write(block);
        }
    }

    /// <summary>The MD5 of <paramref name="file"/> as lower-case hex, read in 64 KB chunks into an incremental MD5.</summary>
    public static string Incremental(string file)
    {
        using var md5 = IncrementalHash.CreateHash(HashAlgorithmName.MD5);
        using var stream = new FileStream(file, FileMode.Open, FileAccess.Read, FileShare.Read, 0);
        var buffer = new byte[Chunk];
        int read;
        while ((read = stream.Read(buffer)) > 0)
            md5.AppendData(buffer, 0, read);
        return Convert.ToHexStringLower(md5.GetHashAndReset());
    }

    private static string ReadOnly(string file)
    {
        using var stream = new FileStream(file, FileMode.Open, FileAccess.Read, FileShare.Read, 0);
        var buffer = new byte[Chunk];
        long total = 0;
        int read;
        while ((read = stream.Read(buffer)) > 0)
            total += read;
        return total.ToString(CultureInfo.InvariantCulture);
    }

    // The first word of the tool's output is the digest (md5sum's form; openssl's with -r).
    private static string Tool(string program, string[] args)
    {
        var info = new ProcessStartInfo(program) { UseShellExecute = false, RedirectStandardOutput = true };
        foreach (var arg in args)
            info.ArgumentList.Add(arg);
        using var process = Process.Start(info)!;
        var output = process.StandardOutput.ReadToEnd();
        process.WaitForExit();
        if (process.ExitCode != 0)
            throw new InvalidOperationException(program + " failed");
        return output.Split(' ', 2)[0].Trim().ToLowerInvariant();
    }
}
