/*
 * Checks that a download cut off part-way resumes at a block boundary when the manifest carries
 * block digests, with nginx's access log as proof of which byte ranges were requested.
 */
using GameHall.Shell.Update;
using GameHall.TestSupport;

namespace GameHall.Shell.Tests.Update;

/// <summary>Block-verified ranges and resume against a production-style static server (Debian's nginx).</summary>
[Needs(Outside.Nginx)]
public sealed class NginxBlockResumeTests : IDisposable
{
    private const int Block = (int)BlockDigests.BlockSize;
    private readonly UpdateFixture _fx = new(static root => new NginxServer(root));
    private readonly GameUpdateRunner _runner;

    public NginxBlockResumeTests() => _runner = new GameUpdateRunner(_fx);

    public void Dispose()
    {
        _runner.Dispose();
        _fx.Dispose();
    }

    [Fact]
    public void LeftOverBlocks_AreKept_TheRestComesInBlockRanges()
    {
        File.WriteAllText(_fx.ServerRoot + "/Android/ping.txt", "ok");
        var size = (3 * Block) + 77;
        var layout = new ServerLayout(_fx.ServerRoot, "Game1").Add("big.bin", size).Publish();
        var bytes = layout.Files["big.bin"];
        // Appends the block digests as a further field of the manifest line. Trimming the newline
        // and adding to the end works because the manifest has just this one line.
        using (var stream = new MemoryStream(bytes))
            File.WriteAllText(layout.Dir + "files.txt", layout.ManifestText.TrimEnd('\n') + "|" + BlockDigests.Format(stream) + "\n");
        var local = _fx.DataRoot + "game1/";
        Directory.CreateDirectory(local);
        // Leaves one whole block and 5000 bytes of the second. Only the whole block can be
        // verified, so fetching starts again at byte 512000, and the last range ends at 3 × 512000
        // + 77 − 1 = 1536076.
        File.WriteAllBytes(local + "big.bin" + SafeFileWriter.TempSuffix, bytes.AsSpan(0, Block + 5000).ToArray());

        _runner.Run("Game1");

        Assert.Equal(["4,1", "4,2", "5,Game1", "6,1"], _runner.Stages);
        Assert.Equal(bytes, File.ReadAllBytes(local + "big.bin"));
        var ranges = RangeOrder.ByFirstByte(((NginxServer)_fx.Server).Requests().Where(static r => r.Path == "Android/Game1/big.bin").Select(static r => r.Range));
        Assert.Equal(["bytes=512000-1023999", "bytes=1024000-1535999", "bytes=1536000-1536076"], ranges);
    }
}
