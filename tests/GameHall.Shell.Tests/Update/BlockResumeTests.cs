/*
 * Runs the game update against a test server with one file large enough to be fetched in ranges,
 * and checks which byte ranges are requested. The constructor publishes a small and a large file
 * and adds block digests to the large one's manifest line. Tests then inject server faults or
 * leave a temporary file behind, run the updater, and compare its stages, the recorded requests
 * and the finished file. The last test checks directly when a digest field is accepted.
 */
using System.Text;
using GameHall.Engine.Logging;
using GameHall.Shell.Update;
using GameHall.UpdateServer;

namespace GameHall.Shell.Tests.Update;

/// <summary>Large files with block digests: each range verified as it arrives, and resumed from what a cut-off run verified.</summary>
public sealed class BlockResumeTests : IDisposable
{
    private const int Block = (int)BlockDigests.BlockSize;
    /// <summary>
    /// Two full blocks and a short third. With blocks of 512000 bytes the size is 1324000, which
    /// gives the ranges 0-511999, 512000-1023999 and 1024000-1323999 expected below.
    /// </summary>
    private const int Size = (2 * Block) + 300000;
    private readonly UpdateFixture _fx = new();
    private readonly GameUpdateRunner _runner;
    private readonly ServerLayout _layout;

    public BlockResumeTests()
    {
        _runner = new GameUpdateRunner(_fx);
        File.WriteAllText(_fx.ServerRoot + "/Android/ping.txt", "ok");
        // Publish comes first, because the manifest text and file contents used next come from the
        // published layout; the extended manifest is then written to files.txt.
        _layout = new ServerLayout(_fx.ServerRoot, "Game1").Add("a.txt", 100).Add("big.bin", Size).Publish();
        // The manifest as the pack tool writes it: the large file's line carries its block digests.
        var text = _layout.ManifestText.Replace(
            "big.bin|" + FileManifest.Md5Hex(_layout.Files["big.bin"]) + "|" + Size,
            "big.bin|" + FileManifest.Md5Hex(_layout.Files["big.bin"]) + "|" + Size + "|" + Digests(_layout.Files["big.bin"]),
            StringComparison.Ordinal);
        File.WriteAllText(_layout.Dir + "files.txt", text);
        // Created in advance, since some tests put a temporary file here before the updater has
        // run.
        Directory.CreateDirectory(Local);
    }

    public void Dispose()
    {
        _runner.Dispose();
        _fx.Dispose();
    }

    private string Local => _fx.DataRoot + "game1/";

    private static string Digests(byte[] bytes)
    {
        using var stream = new MemoryStream(bytes);
        return BlockDigests.Format(stream);
    }

    /// <summary>
    /// Sorted by first byte, so the assertions do not depend on the order in which the requests
    /// arrived; a request without a Range header shows as "none".
    /// </summary>
    private List<string?> Ranges() => RangeOrder.ByFirstByte(_fx.Host!.Requests.For("Android/Game1/big.bin").Select(static r => r.Range ?? "none"));

    [Fact]
    public void Ranges_FollowTheBlocks_AndACorruptedRangeIsFetchedAgainAlone()
    {
        // One response is damaged, so the first range is requested twice and the other two once
        // each.
        _fx.Host!.Faults.Add(new FaultRule { PathContains = "big.bin", Times = 1, Kind = FaultKind.Corrupt });

        _runner.Run("Game1");

        Assert.Equal(["4,1", "4,2", "5,Game1", "6,1"], _runner.Stages);
        Assert.Equal(_layout.Files["big.bin"], File.ReadAllBytes(Local + "big.bin"));
        Assert.Equal(["bytes=0-511999", "bytes=0-511999", "bytes=512000-1023999", "bytes=1024000-1323999"], Ranges());
        Assert.True(_fx.Logged(LogKind.Warning, "下载错误 big.bin: range at 0 does not match its block digest"));
        Assert.False(File.Exists(Local + "big.bin" + SafeFileWriter.TempSuffix));
    }

    /// <summary>
    /// Each row gives a description, the length of the leftover file and the ranges still to fetch.
    /// With 1025000 bytes left, the third block starts again at 1024000, not at 1025000: only whole
    /// verified blocks are kept.
    /// </summary>
    public static TheoryData<string, long, string[]> LeftOvers => new()
    {
        { "two blocks verified, the third cut off", (2 * Block) + 1000, ["bytes=1024000-1323999"] },
        { "one block verified, the second damaged", 2 * Block, ["bytes=512000-1023999", "bytes=1024000-1323999"] },
        { "nothing usable", 100, ["bytes=0-511999", "bytes=512000-1023999", "bytes=1024000-1323999"] },
        { "every block there", Size, [] },
    };

    [Theory]
    [MemberData(nameof(LeftOvers))]
    public void TemporaryFileOfACutOffRun_ResumesAfterItsVerifiedBlocks(string leftOver, long length, string[] ranges)
    {
        var partial = _layout.Files["big.bin"].AsSpan(0, (int)length).ToArray();
        // The description also steers the test: "damaged" flips bits inside the second block, at
        // offset 512010, so only the first block still verifies.
        if (leftOver.Contains("damaged", StringComparison.Ordinal))
            partial[Block + 10] ^= 0x55;
        if (leftOver == "nothing usable")
            partial[0] ^= 0x55;
        File.WriteAllBytes(Local + "big.bin" + SafeFileWriter.TempSuffix, partial);

        _runner.Run("Game1");

        Assert.Equal(["4,1", "4,2", "5,Game1", "6,1"], _runner.Stages);
        Assert.Equal(ranges, Ranges());
        Assert.Equal(_layout.Files["big.bin"], File.ReadAllBytes(Local + "big.bin"));
    }

    [Fact]
    public void AFileThatGaveUp_KeepsItsVerifiedBlocksForTheNextRun()
    {
        // The third range fails every attempt: the file gives up and the run ends unclean.
        _fx.Host!.Faults.Add(new FaultRule { PathContains = "big.bin", Kind = FaultKind.Status500, Times = -1 });
        // Exactly two good blocks are left, so only the third range is requested, and the fault
        // rule makes that one fail.
        File.WriteAllBytes(Local + "big.bin" + SafeFileWriter.TempSuffix, _layout.Files["big.bin"].AsSpan(0, 2 * Block).ToArray());
        _runner.Run("Game1");
        Assert.Equal("1,1", _runner.Stages[2]);
        Assert.True(File.Exists(Local + "big.bin" + SafeFileWriter.TempSuffix));

        _fx.Host.Faults.Clear();
        // The fault rule is gone but the failed requests stay recorded; their count lets the
        // assertion look only at the second run.
        var before = _fx.Host.Requests.For("Android/Game1/big.bin").Count;
        _runner.Run("Game1");

        Assert.Equal(["4,1", "4,2", "5,Game1", "6,1"], _runner.Stages);
        Assert.Equal(["bytes=1024000-1323999"], _fx.Host.Requests.For("Android/Game1/big.bin").Skip(before).Select(static r => r.Range));
        Assert.Equal(_layout.Files["big.bin"], File.ReadAllBytes(Local + "big.bin"));
    }

    [Theory]
    [InlineData("", false)]
    [InlineData("other:abc", false)]
    [InlineData("blocks:AAAA", false)]
    [InlineData("full", true)]
    public void BlockDigests_AreTakenOnlyWhenTheyFitTheFile(string field, bool taken)
    {
        var bytes = _layout.Files["big.bin"];
        var value = field == "full" ? Digests(bytes) : field;
        // The fields of a manifest line in order: name, MD5, size and block digests.
        var item = new[] { "big.bin", FileManifest.Md5Hex(bytes), Size.ToString(System.Globalization.CultureInfo.InvariantCulture), value };
        Assert.Equal(taken, BlockDigests.Of(item, Size) is not null);
        // A file of one block or less has nothing to verify by range.
        Assert.Null(BlockDigests.Of(item, Block));
        // The digests of this file's three blocks take 64 characters after the prefix, which is
        // why "blocks:AAAA" is refused as not fitting.
        Assert.Equal(Encoding.ASCII.GetByteCount(Digests(bytes)), BlockDigests.Prefix.Length + 64);
    }
}
