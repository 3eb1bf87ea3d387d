/*
 * Runs complete game updates through GameUpdateRunner against the development server and checks
 * the outcome from three sides: the stages reported, the requests the server recorded, and the
 * files, manifest and digest on disk. A ServerLayout publishes the files, and fault rules on the
 * host make chosen requests fail. A clean run ends with stage 5 and its result is read from Local;
 * a run that ends unclean reports "1,1" instead, and what it wrote is read from Written. Two tests
 * ask ResUpdater directly, without a run.
 */
using GameHall.Engine.Logging;
using GameHall.Shell.Update;
using GameHall.UpdateServer;

namespace GameHall.Shell.Tests.Update;

/// <summary>The manifest journal and the ranged, verified download against the real server, through a game update.</summary>
public sealed class ResUpdaterTests : IDisposable
{
    private readonly UpdateFixture _fx = new();
    private readonly GameUpdateRunner _runner;

    public ResUpdaterTests() => _runner = new GameUpdateRunner(_fx);

    /// <summary>
    /// The runner works on the fixture's engine and server, so it goes first.
    /// </summary>
    public void Dispose()
    {
        _runner.Dispose();
        _fx.Dispose();
    }

    /// <summary>
    /// The local folder is lower case whatever the case of the game's name, while the URL keeps the
    /// name as given.
    /// </summary>
    private string Local(string game) => _fx.DataRoot + game.ToLowerInvariant() + "/";

    // A run that did not end clean wrote into the staging generation; the live one is untouched.
    private string Written(string game) => Generations.RunFolder.Of(Local(game));

    /// <summary>
    /// Leaves out the manifest, which is requested on each run even when no file has changed.
    /// </summary>
    private IReadOnlyList<RequestRecord> FileRequests(string game) =>
        [.. _fx.Host!.Requests.Snapshot().Where(r => r.Path.StartsWith("Android/" + game + "/", StringComparison.Ordinal) && !r.Path.EndsWith("files.txt", StringComparison.Ordinal))];

    /// <summary>
    /// Holds only after a clean run, because it reads the live folder. The digest file must match
    /// the manifest text beside it, as well as the files matching the server's.
    /// </summary>
    private void AssertSameAsServer(ServerLayout layout, string game)
    {
        foreach (var (path, bytes) in layout.Files)
            Assert.Equal(bytes, File.ReadAllBytes(Local(game) + path));
        Assert.Equal(layout.ManifestText, File.ReadAllText(Local(game) + "files.txt"));
        Assert.Equal(FileManifest.Md5Hex(layout.ManifestText), File.ReadAllText(Local(game) + "md5.txt"));
    }

    [Fact]
    public void FreshDirectory_IsFetchedCompletely_SecondRunFetchesNothing()
    {
        var layout = new ServerLayout(_fx.ServerRoot, "Game1")
            .Add("a.txt", 100).Add("dir/b.bin", 600000).Add("c.bin", 1200000).Add("lua/lua_main.tezra3d", 700000).Add("empty.txt", 0)
            .Publish();

        _runner.Run("Game1");

        Assert.Equal(["4,1", "4,2", "5,Game1", "6,1"], _runner.Stages);
        AssertSameAsServer(layout, "Game1");
        // The mixed-case name is fetched from its own URL into a lower-case directory.
        Assert.True(Directory.Exists(_fx.DataRoot + "game1"));
        // Event code 2 is the progress tick. Its first number may not pass its second, except
        // where the second is still 0.
        var ticks = _runner.Events.Where(static e => (int)e[1]! == 2).ToList();
        Assert.All(ticks, t => Assert.True((float)t[2]! <= (float)t[3]! || (float)t[3]! == 0f));
        // The size is logged in units of 1048576 bytes: 1200000 / 1048576 = 1.14.
        Assert.True(_fx.Logged(LogKind.Log, "游戏update: c.bin,1.14M"));

        // Cleared so that the record holds the second run alone. Stages need no clearing, as they
        // show only the latest run.
        _fx.Host!.Requests.Clear();
        _runner.Run("Game1");

        Assert.Equal(["4,1", "4,2", "5,Game1", "6,1"], _runner.Stages);
        Assert.Empty(FileRequests("Game1"));
        AssertSameAsServer(layout, "Game1");
    }

    [Fact]
    public void ChangedFilesAreFetchedAgain_DroppedFilesAreDeleted_OthersUntouched()
    {
        var layout = new ServerLayout(_fx.ServerRoot, "g").Add("a.txt", 100).Add("b.bin", 5000).Add("c.bin", 3000).Publish();
        _runner.Run("g");
        // The new seed changes the content but not the size, so a comparison by size would miss
        // it.
        layout.Add("a.txt", 100, seed: 2).Remove("b.bin").Publish();
        _fx.Host!.Requests.Clear();

        _runner.Run("g");

        Assert.Equal(["4,1", "4,2", "5,g", "6,1"], _runner.Stages);
        Assert.Equal(["Android/g/a.txt"], FileRequests("g").Select(static r => r.Path));
        Assert.False(File.Exists(Local("g") + "b.bin"));
        AssertSameAsServer(layout, "g");
    }

    /// <summary>
    /// At 512000 bytes a file is still one plain request. One byte more makes it ranged, though a
    /// single range covers it; 1200000 takes three, the last one shorter.
    /// </summary>
    [Theory]
    [InlineData(512000, new string[] { })]
    [InlineData(512001, new[] { "bytes=0-512000" })]
    [InlineData(1200000, new[] { "bytes=0-512000", "bytes=512001-1024001", "bytes=1024002-1199999" })]
    public void LargeFiles_AreFetchedInRangesOfAtMost512001Bytes(int size, string[] ranges)
    {
        var layout = new ServerLayout(_fx.ServerRoot, "g").Add("f.bin", size).Publish();

        _runner.Run("g");

        var requests = _fx.Host!.Requests.For("Android/g/f.bin");
        if (ranges.Length == 0)
            Assert.Equal([null], requests.Select(static r => r.Range));
        else
            Assert.Equal(ranges, RangeOrder.ByFirstByte(requests.Select(static r => r.Range)));
        AssertSameAsServer(layout, "g");
    }

    [Fact]
    public void OneLargeFile_RangesGoOutSideBySide_AndAFailedOneIsAskedAgainAfterThem()
    {
        // 34 ranges (a file large enough for lanes); the second fails once. Once the first has arrived, spare
        // slots ask for the following ones at once, so ranges further on go out before the failed one is asked
        // again (one at a time, the retry would come right after it).
        const int size = (33 * 512001) + 1000;
        // Guards the test's premise: if the lane minimum rose above this size, the file would no
        // longer take the path being tested.
        Assert.True(size >= FileFetch.LaneMinimumSize);
        var layout = new ServerLayout(_fx.ServerRoot, "g").Add("f.bin", size).Publish();
        // The rule hits the second range once, so there are 34 ranges and one repeat, 35 requests
        // in all.
        _fx.Host!.Faults.Add(new FaultRule { Range = "bytes=512001-1024001", Times = 1, Kind = FaultKind.Status500 });

        _runner.Run("g");

        Assert.Equal(["4,1", "4,2", "5,g", "6,1"], _runner.Stages);
        var ranges = _fx.Host.Requests.For("Android/g/f.bin").Select(static r => r.Range).ToList();
        Assert.Equal(35, ranges.Count);
        // The failed request is recorded too, so the last occurrence is the retry. The range
        // starting at 1536003 (3 × 512001) is the fourth.
        var retry = ranges.LastIndexOf("bytes=512001-1024001");
        Assert.True(ranges.IndexOf("bytes=1536003-2048003") < retry, "a range two further on went out before the retry");
        AssertSameAsServer(layout, "g");
    }

    /// <summary>
    /// Files under lua/ named "lua_" or "lua." come whole even above the limit. A "lua_" name
    /// outside that folder, or another folder, gets ranges: 600000 bytes make two.
    /// </summary>
    [Theory]
    [InlineData("lua/lua_main.tezra3d", false)]
    [InlineData("a/b.txt", true)]
    [InlineData("lua_first.bin", true)]
    [InlineData("lua/lua.pack", false)]
    public void ScriptPacks_ComeInOneRequest(string path, bool ranged)
    {
        new ServerLayout(_fx.ServerRoot, "g").Add(path, 600000).Publish();

        _runner.Run("g");

        var requests = _fx.Host!.Requests.For("Android/g/" + path);
        Assert.Equal(ranged ? 2 : 1, requests.Count);
        Assert.Equal(ranged, requests[0].Range is not null);
        Assert.Equal(["4,1", "4,2", "5,g", "6,1"], _runner.Stages);
    }

    [Fact]
    public void HallWorker_FetchesLuaDotPathsInRanges()
    {
        // With the flag off, "lua/lua." paths lose the exception and are ranged like other files,
        // while "lua/lua_" paths keep it.
        var updater = new ResUpdater(new Engine.Scene.Node("n").AddComponent<LuaFramework.UpdateResWorker>(), "{0}{1}", oneRequestForLuaDot: false);
        Assert.True(updater.UsesRanges("lua/lua.pack", 600000));
        Assert.False(updater.UsesRanges("lua/lua_x.pack", 600000));
    }

    /// <summary>
    /// The count steps from 1 to 2 between 149.9 and 150, and a speed of zero still leaves one
    /// worker. At 5000 the cap taken from the processors decides: 16 for 8 processors, 4 for 2.
    /// </summary>
    [Theory]
    [InlineData(250f, 8, 3)]
    [InlineData(5000f, 8, 16)]
    [InlineData(0f, 8, 1)]
    [InlineData(149.9f, 8, 1)]
    [InlineData(150f, 8, 2)]
    [InlineData(5000f, 2, 4)]
    public void Parallelism_FollowsTheMeasuredSpeed(float speed, int processors, int expected) =>
        Assert.Equal(expected, ResUpdater.WorkersFor(speed, ResUpdater.MaxWorkersFor(processors)));

    [Fact]
    public void UpperCaseServerDigest_IsFetchedOnEveryRun_AndNeverEndsClean()
    {
        var bytes = new byte[100];
        new Random(5).NextBytes(bytes);
        Directory.CreateDirectory(_fx.ServerRoot + "/Android/g");
        File.WriteAllBytes(_fx.ServerRoot + "/Android/g/u.bin", bytes);
        // The digest is right but in upper case. The comparison is by exact text and the client
        // computes lower case, so the file never counts as matching.
        File.WriteAllText(_fx.ServerRoot + "/Android/g/files.txt", "u.bin|" + FileManifest.Md5Hex(bytes).ToUpperInvariant() + "|100\n");

        _runner.Run("g");
        _runner.Run("g");

        Assert.Equal(["4,1", "4,2", "1,1", "6,1"], _runner.Stages);
        Assert.Equal(2, _fx.Host!.Requests.For("Android/g/u.bin").Count);
        // The journal holds the client's own lower-case digest, which differs from the server's
        // again on the next run; hence the two requests.
        Assert.Equal("u.bin|" + FileManifest.Md5Hex(bytes) + "|100\n", File.ReadAllText(Written("g") + "files.txt"));
    }

    /// <summary>
    /// A file gets one request and two retries: two failures still complete it, the third makes it
    /// give up.
    /// </summary>
    [Theory]
    [InlineData(2, true)]
    [InlineData(3, false)]
    public void FailedRequests_AreRetriedTwice_ThenTheFileGivesUp(int failures, bool completes)
    {
        var layout = new ServerLayout(_fx.ServerRoot, "g").Add("x.bin", 4000).Add("y.bin", 100).Publish();
        _fx.Host!.Faults.Add(new FaultRule { PathContains = "x.bin", Times = failures, Kind = FaultKind.Status500 });

        _runner.Run("g");

        Assert.Equal(failures, _fx.LogEntries.Count(e => e.Kind == LogKind.Warning && e.Message.Contains("下载错误 x.bin", StringComparison.Ordinal)));
        if (completes)
        {
            Assert.Equal(["4,1", "4,2", "5,g", "6,1"], _runner.Stages);
            AssertSameAsServer(layout, "g");
        }
        else
        {
            Assert.Equal(["4,1", "4,2", "1,1", "6,1"], _runner.Stages);
            Assert.True(_fx.Logged(LogKind.Warning, "下载失败过多 x.bin: 6"));
            // Nothing may remain under the final name for a file that never arrived.
            Assert.False(File.Exists(Written("g") + "x.bin"));
            // The file that did arrive is journalled, so the next run does not fetch it again.
            Assert.Contains("y.bin|", File.ReadAllText(Written("g") + "files.txt"));
            Assert.DoesNotContain("x.bin", File.ReadAllText(Written("g") + "files.txt"));
            // Once every file has started, a file that gave up leads to the finishing step, which ends unclean.
            Assert.Equal(FileManifest.Md5Hex(File.ReadAllText(Written("g") + "files.txt")), File.ReadAllText(Written("g") + "md5.txt"));
        }
    }

    [Fact]
    public void ResetConnection_IsAFailedRequestToo()
    {
        var layout = new ServerLayout(_fx.ServerRoot, "g").Add("x.bin", 700000).Publish();
        // Two resets are within the retries allowed, so the file must still arrive whole.
        _fx.Host!.Faults.Add(new FaultRule { PathContains = "x.bin", Times = 2, Kind = FaultKind.Reset });

        _runner.Run("g");

        Assert.Equal(["4,1", "4,2", "5,g", "6,1"], _runner.Stages);
        AssertSameAsServer(layout, "g");
    }

    [Theory]
    [InlineData(FaultKind.WrongContentRange)]
    [InlineData(FaultKind.Truncate)]
    public void RangeResponseThatIsNotTheRangeAsked_FailsTheRequest(FaultKind kind)
    {
        new ServerLayout(_fx.ServerRoot, "g").Add("big.bin", 1200000).Publish();
        _fx.Host!.Faults.Add(new FaultRule { PathContains = "big.bin", Kind = kind, TruncateAfter = 1000 });

        _runner.Run("g");

        Assert.Equal(["4,1", "4,2", "1,1", "6,1"], _runner.Stages);
        Assert.True(_fx.Logged(LogKind.Warning, "下载失败过多 big.bin: 6"));
        Assert.False(File.Exists(Local("g") + "big.bin"));
        // Three requests in all: a wrong or short range counts like an error status, and the third
        // failure ends the file.
        Assert.Equal(3, _fx.Host.Requests.For("Android/g/big.bin").Count);
    }

    [Fact]
    public void SlowLine_AbandonsTheRun()
    {
        var layout = new ServerLayout(_fx.ServerRoot, "g").Add("keep.txt", 10).Publish();
        _runner.Run("g");
        // Kept before the layout changes, since ManifestText will then describe the new file as
        // well.
        var finished = layout.ManifestText;
        layout.Add("slow.bin", 200000).Publish();
        // At 200 bytes a second the 200000-byte file would need 1000 seconds, so the run can only
        // end by being abandoned.
        _fx.Host!.Faults.ThrottleBytesPerSecond = 200;

        _runner.Run("g");

        Assert.Equal(["4,1", "4,2", "1,1", "6,1"], _runner.Stages);
        // No file gave up through failed requests; it was the speed that ended the run.
        Assert.False(_fx.Logged(LogKind.Warning, "下载失败过多"));
        Assert.False(File.Exists(Local("g") + "slow.bin"));
        // Cut off: the manifest lists what is valid on disk, the digest file is the last finished run's.
        Assert.Equal(finished, File.ReadAllText(Local("g") + "files.txt"));
        Assert.Equal(FileManifest.Md5Hex(finished), File.ReadAllText(Local("g") + "md5.txt"));
    }

    [Fact]
    public void DigestMismatch_KeepsTheFile_JournalsItsRealDigest_EndsUnclean()
    {
        var layout = new ServerLayout(_fx.ServerRoot, "g").Add("m.bin", 3000).Add("ok.bin", 10).Publish();
        // Changes the served file after its manifest line was published, so the download succeeds
        // but its digest cannot match.
        layout.Corrupt("m.bin");
        var served = File.ReadAllBytes(layout.Dir + "m.bin");

        _runner.Run("g");

        Assert.Equal(["4,1", "4,2", "1,1", "6,1"], _runner.Stages);
        Assert.Equal(served, File.ReadAllBytes(Written("g") + "m.bin"));
        var manifest = File.ReadAllText(Written("g") + "files.txt");
        // The manifest records what is really on disk, not what the server promised. Writing the
        // promised digest would make the next run take the wrong content for current.
        Assert.Contains("m.bin|" + FileManifest.Md5Hex(served) + "|3000\n", manifest);
        Assert.NotEqual(layout.ManifestText, manifest);
        Assert.Equal(FileManifest.Md5Hex(manifest), File.ReadAllText(Written("g") + "md5.txt"));
        Assert.True(_fx.Logged(LogKind.Warning, "文件MD5不匹配 m.bin"));

        // The journalled digest differs from the server's, so the next run fetches the file again.
        _fx.Host!.Requests.Clear();
        _runner.Run("g");
        Assert.Single(_fx.Host.Requests.For("Android/g/m.bin"));
    }

    [Theory]
    [InlineData(true)]
    [InlineData(false)]
    public void FileLeftByACutOffRun_IsKeptOnlyWhenItsDigestIsTheServers(bool current)
    {
        var layout = new ServerLayout(_fx.ServerRoot, "g").Add("left.bin", 5000).Add("other.txt", 10).Publish();
        Directory.CreateDirectory(Local("g"));
        // A run cut off before its journal was saved: the file is on disk, the local manifest does not list it.
        File.WriteAllText(Local("g") + "files.txt", "");
        // The stale file has the right length but only zero bytes, so only its digest can show
        // that it must be fetched.
        File.WriteAllBytes(Local("g") + "left.bin", current ? layout.Files["left.bin"] : new byte[5000]);

        _runner.Run("g");

        Assert.Equal(current ? 0 : 1, _fx.Host!.Requests.For("Android/g/left.bin").Count);
        AssertSameAsServer(layout, "g");
    }

    [Fact]
    public void UnsafeManifestPaths_AreNeverWrittenOrDeleted()
    {
        var victim = _fx.DataRoot + "victim.txt";
        Directory.CreateDirectory(_fx.DataRoot);
        File.WriteAllText(victim, "keep");
        Directory.CreateDirectory(Local("g"));
        // A local manifest that would have the comparison delete the victim if its path were followed.
        File.WriteAllText(Local("g") + "files.txt", "../victim.txt|0000|4\nsub/../../victim.txt|0000|4\n");
        // Adds four raw lines to the server's manifest: two that climb out of the folder, one
        // absolute path and one whose size is not a number.
        var layout = new ServerLayout(_fx.ServerRoot, "g").Add("fine.txt", 10).Publish(
            "../victim.txt|" + FileManifest.Md5Hex("evil") + "|4",
            "/tmp/abs.txt|" + FileManifest.Md5Hex("evil") + "|4",
            "sub/../../victim.txt|" + FileManifest.Md5Hex("evil") + "|4",
            "size.txt|" + FileManifest.Md5Hex("evil") + "|12x");
        // Stands at the address "../victim.txt" would lead to, so that following the path would
        // really deliver other content.
        File.WriteAllText(_fx.ServerRoot + "/Android/victim.txt", "evil");

        _runner.Run("g");

        Assert.Equal("keep", File.ReadAllText(victim));
        // Another program may own a file of this name, so only the content "evil" counts as a
        // write by the update.
        Assert.False(File.Exists("/tmp/abs.txt") && File.ReadAllText("/tmp/abs.txt") == "evil");
        Assert.True(_fx.Logged(LogKind.Error, "manifest path refused, it could leave the data directory: ../victim.txt"));
        Assert.True(_fx.Logged(LogKind.Error, "manifest path refused, it could leave the data directory: /tmp/abs.txt"));
        Assert.True(_fx.Logged(LogKind.Error, "manifest size is not an integer, line skipped: size.txt|"));
        Assert.Equal(["Android/g/fine.txt"], FileRequests("g").Select(static r => r.Path));
        // The good file is fetched, but refused lines keep the run from ending clean.
        Assert.Equal(["4,1", "4,2", "1,1", "6,1"], _runner.Stages);
    }
}
