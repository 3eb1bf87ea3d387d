/*
 * Checks that a reader of the target path sees only complete files while it is rewritten, and that
 * appended lines never join a line left unfinished.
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
        var bytes = new byte[8 << 20];
        new Random(1).NextBytes(bytes);
        // Collects distinct lengths: a part-written file would add a second one.
        var seen = new HashSet<long>();
        using var stop = new CancellationTokenSource();
        var watcher = Task.Run(() =>
        {
            while (!stop.IsCancellationRequested)
            {
                try
                {
                    // The sharing flags let the writer replace the file while it is open here; on
                    // Windows a stricter mode would make the write fail.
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
        await watcher.WaitAsync(TimeSpan.FromSeconds(10));

        // Without this, a watcher that never managed to open the file would have proved nothing.
        Assert.NotEmpty(seen);
        Assert.Equal([bytes.Length], seen);
        Assert.Equal(bytes, File.ReadAllBytes(path));
        Assert.False(File.Exists(path + SafeFileWriter.TempSuffix));
    }

    [Fact]
    public void AppendLines_StartsOnANewLineAfterAnInterruptedWrite()
    {
        var path = Path.Combine(_dir, "files.txt");
        // The missing line end imitates a cut-off write. The first append must add one, the second
        // must not, or a blank line would appear.
        File.WriteAllText(path, "a|m|1");
        SafeFileWriter.AppendLines(path, "b|m|2\n");
        SafeFileWriter.AppendLines(path, "c|m|3\n");
        Assert.Equal("a|m|1\nb|m|2\nc|m|3\n", File.ReadAllText(path));
    }
}
