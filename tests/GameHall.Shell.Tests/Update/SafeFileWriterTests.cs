/*
 * Runs SafeFileWriter on real files in a temporary folder that Dispose deletes. One test watches
 * the target from a second task while it is replaced again and again; the others compare the exact
 * text or bytes left on disk.
 */
using GameHall.Shell.Update;

namespace GameHall.Shell.Tests.Update;

public sealed class SafeFileWriterTests : IDisposable
{
    private readonly string _dir = Directory.CreateTempSubdirectory("sfw").FullName;

    public void Dispose() => Directory.Delete(_dir, true);

    [Fact]
    public async Task Write_NeverShowsAPartFileUnderTheTargetName()
    {
        var path = Path.Combine(_dir, "pack.bin");
        // Eight mebibytes make each write long enough for the watcher to catch a partial file, if
        // one ever appeared under this name.
        var bytes = new byte[8 << 20];
        new Random(1).NextBytes(bytes);
        var seen = new HashSet<long>();
        using var stop = new CancellationTokenSource();
        var watcher = Task.Run(() =>
        {
            while (!stop.IsCancellationRequested)
            {
                // A failed open counts as nothing seen; the target does not exist before the first
                // write lands.
                try
                {
                    // Sharing write and delete access keeps the watcher from blocking the
                    // replacement on Windows.
                    using var s = new FileStream(path, FileMode.Open, FileAccess.Read, FileShare.ReadWrite | FileShare.Delete);
                    lock (seen)
                        seen.Add(s.Length);
                }
                catch (FileNotFoundException)
                {
                }
                catch (IOException)
                {
                }
            }
        });
        for (var i = 0; i < 20; i++)
            SafeFileWriter.Write(path, bytes);
        stop.Cancel();
        // The watcher has to end before its set is read below.
        await watcher.WaitAsync(TimeSpan.FromSeconds(10));

        Assert.NotEmpty(seen);
        // A single partial length would add a second element.
        Assert.Equal([bytes.Length], seen);
        Assert.Equal(bytes, File.ReadAllBytes(path));
        Assert.False(File.Exists(path + SafeFileWriter.TempSuffix));
    }

    [Fact]
    public void AppendLines_StartsOnANewLineAfterAnInterruptedWrite()
    {
        var path = Path.Combine(_dir, "files.txt");
        // Has no closing newline, like a line cut short. The first append must supply one, the
        // second must not.
        File.WriteAllText(path, "a|m|1");
        SafeFileWriter.AppendLines(path, "b|m|2\n");
        SafeFileWriter.AppendLines(path, "c|m|3\n");
        Assert.Equal("a|m|1\nb|m|2\nc|m|3\n", File.ReadAllText(path));
    }

    [Fact]
    public void Text_FromAStringOrABuildersChunks_IsTheSameUtf8_SplitPairsAndLongTextsIncluded()
    {
        // Pairs of surrogates (😀), three-byte letters and a lone surrogate, well past one write buffer.
        var line = "d/文件😀|" + new string('x', 37) + "|\uD800|9\n";
        var text = string.Concat(Enumerable.Repeat(line, 3000));
        // Starting at capacity 1 and adding single characters spreads the text over many chunks,
        // whose borders can split a surrogate pair.
        var chunked = new System.Text.StringBuilder(1);
        foreach (var c in text)
            chunked.Append(c);
        // No byte order mark, and the lone surrogate becomes U+FFFD.
        var expected = new System.Text.UTF8Encoding(false).GetBytes(text);

        var fromString = Path.Combine(_dir, "s.txt");
        var fromBuilder = Path.Combine(_dir, "b.txt");
        var appended = Path.Combine(_dir, "a.txt");
        SafeFileWriter.WriteText(fromString, text);
        SafeFileWriter.WriteText(fromBuilder, chunked);
        File.WriteAllText(appended, "first|m|1");
        SafeFileWriter.AppendLines(appended, chunked);

        Assert.Equal(expected, File.ReadAllBytes(fromString));
        Assert.Equal(expected, File.ReadAllBytes(fromBuilder));
        Assert.Equal([.. "first|m|1\n"u8, .. expected], File.ReadAllBytes(appended));
    }
}
