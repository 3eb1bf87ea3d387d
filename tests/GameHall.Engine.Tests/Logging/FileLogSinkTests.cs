/*
 * Runs the log sink against a temporary folder of its own and reads back the files it leaves. Run
 * stands for one program run: it writes its lines through a sink and disposes it, which must
 * happen before the files are read or the next run opens the same path. Dispose then deletes the
 * folder with all it holds.
 */
using GameHall.Engine.Logging;

namespace GameHall.Engine.Tests.Logging;

public sealed class FileLogSinkTests : IDisposable
{
    private readonly string _dir = Directory.CreateTempSubdirectory("logs").FullName;

    public void Dispose() => Directory.Delete(_dir, true);

    private string Log => Path.Combine(_dir, "gamehall.log");

    private static void Run(FileLogSink sink, params string[] lines)
    {
        using (sink)
            foreach (var line in lines)
                sink.Write(new LogEntry(line, "", LogKind.Log));
    }

    [Fact]
    public void EachRun_StartsAFreshFile_AndKeepsTheLastFewRuns()
    {
        // With two old runs kept, run 4 is in the main file, run 3 in the first rotated one and
        // run 2 in the second. Run 1 is dropped, which leaves three files.
        for (var run = 1; run <= 4; run++)
            Run(new FileLogSink(Log, keep: 2), "run " + run);

        Assert.Equal(["run 4"], File.ReadAllLines(Log));
        Assert.Equal(["run 3"], File.ReadAllLines(FileLogSink.RotatedPath(Log, 1)));
        Assert.Equal(["run 2"], File.ReadAllLines(FileLogSink.RotatedPath(Log, 2)));
        Assert.Equal(3, Directory.GetFiles(_dir).Length);
    }

    [Fact]
    public void ARunPastTheCap_RotatesWithinTheRun_SoTheFolderStaysBounded()
    {
        // 400 lines of 23 characters are over 9,000 bytes, far more than three files of 1,000 can
        // hold, so old lines have to go.
        var lines = Enumerable.Range(0, 400).Select(i => $"line {i:D4} of a long run").ToArray();
        Run(new FileLogSink(Log, keep: 2, maxBytes: 1000), lines);

        var files = Directory.GetFiles(_dir);
        Assert.Equal(3, files.Length);
        // The extra 64 bytes let the line that crosses the cap be written in full.
        Assert.All(files, f => Assert.InRange(new FileInfo(f).Length, 1, 1000 + 64));
        Assert.Equal(lines[^1], File.ReadAllLines(Log)[^1]);
    }

    [Fact]
    public void WithoutRotation_RunsAppendToOneFile()
    {
        Run(new FileLogSink(Log), "a");
        Run(new FileLogSink(Log), "b");
        Assert.Equal(["a", "b"], File.ReadAllLines(Log));
        Assert.Single(Directory.GetFiles(_dir));
    }
}
