using System.Diagnostics;
using System.Globalization;
using System.Text;

namespace GameHall.Benchmarks.Paired;

/// <summary>
/// The outside programs the update benchmarks compare with, each run as its own process and timed from its
/// start to its exit: curl (many transfers in one process, or one stream), md5sum -c, cp -r, aria2c.
/// </summary>
internal static class Anchors
{
    /// <summary>One curl process fetching every file, 16 transfers at a time, into <paramref name="into"/>.</summary>
    public static double CurlParallel(string baseUrl, IEnumerable<string> paths, string into, string scratch)
    {
        var config = new StringBuilder();
        foreach (var path in paths)
            config.Append("url = \"").Append(baseUrl).Append(path).Append("\"\noutput = \"").Append(Path.Combine(into, path)).Append("\"\n");
        var file = Path.Combine(scratch, "curl-parallel.txt");
        File.WriteAllText(file, config.ToString());
        return Time("curl", ["--parallel", "--parallel-max", "16", "--silent", "--fail", "--create-dirs", "--config", file]);
    }

    /// <summary>One stream: curl -o.</summary>
    public static double CurlSingle(string url, string output) => Time("curl", ["--silent", "--fail", "--create-dirs", "-o", output, url]);

    /// <summary>16 md5sum -c processes side by side (fewer for fewer files), each checking a sixteenth of <paramref name="files"/> inside <paramref name="dir"/>.</summary>
    public static double Md5sumCheck(IReadOnlyList<(string Path, string Md5)> files, string dir, string scratch)
    {
        var lists = new List<string>();
        for (var k = 0; k < Math.Min(16, files.Count); k++)
        {
            var text = new StringBuilder();
            for (var i = k; i < files.Count; i += 16)
                text.Append(files[i].Md5).Append("  ").Append(files[i].Path).Append('\n');
            var list = Path.Combine(scratch, string.Create(CultureInfo.InvariantCulture, $"md5-{k}.txt"));
            File.WriteAllText(list, text.ToString());
            lists.Add(list);
        }
        var watch = Stopwatch.StartNew();
        var processes = lists.Select(list => Start("md5sum", ["--quiet", "-c", list], dir)).ToList();
        foreach (var p in processes)
            End(p, "md5sum");
        return watch.Elapsed.TotalSeconds;
    }

    /// <summary>A local copy of the tree: cp -r.</summary>
    public static double CopyTree(string from, string to) => Time("cp", ["-r", from, to]);

    /// <summary>aria2c -j16, one connection per file.</summary>
    public static double Aria2c(string baseUrl, IEnumerable<string> paths, string into, string scratch)
    {
        var list = Path.Combine(scratch, "aria-input.txt");
        File.WriteAllLines(list, paths.Select(p => baseUrl + p + "\n  out=" + p));
        return Time("aria2c", ["-j16", "-x1", "--quiet=true", "--allow-overwrite=true", "--auto-file-renaming=false", "--file-allocation=none", "-d", into, "-i", list]);
    }

    /// <summary>Deletes <paramref name="dir"/> if it is there (untimed clean-up between runs).</summary>
    public static void Clear(string dir)
    {
        if (Directory.Exists(dir))
            Directory.Delete(dir, true);
    }

    private static double Time(string program, string[] args)
    {
        var watch = Stopwatch.StartNew();
        End(Start(program, args, null), program);
        return watch.Elapsed.TotalSeconds;
    }

    private static Process Start(string program, string[] args, string? dir)
    {
        var info = new ProcessStartInfo(program) { UseShellExecute = false, RedirectStandardOutput = true, RedirectStandardError = true };
        if (dir is not null)
            info.WorkingDirectory = dir;
        foreach (var arg in args)
            info.ArgumentList.Add(arg);
        return Process.Start(info)!;
    }

    private static void End(Process process, string program)
    {
        var errors = process.StandardError.ReadToEndAsync();
        process.StandardOutput.ReadToEnd();
        process.WaitForExit();
        if (process.ExitCode != 0)
            throw new InvalidOperationException(string.Create(CultureInfo.InvariantCulture, $"{program} failed ({process.ExitCode}): {errors.Result}"));
        process.Dispose();
    }
}
