/*
 * Plays the update of game "g" against the fixture's server, with broken replies or an already
 * damaged data folder, and checks the reported stages, the log and the bytes on disk. A test
 * publishes a ServerLayout, sets up its fault, then lets the runner play the update to its end or
 * steps the engine itself. The runner is built on the fixture, which holds the server, the folders
 * and the engine. In the expected lists "5,g" marks a completed run, "1,1" or "3,1" a failed one,
 * and "6,1" comes last.
 */
using GameHall.Engine.Logging;
using GameHall.Engine.Scene;
using GameHall.Shell.Update;
using GameHall.UpdateServer;

namespace GameHall.Shell.Tests.Update;

/// <summary>
/// Replies, manifests and local states that once lost files or froze the update: each run must end with its
/// end stage, never delete or trust what it cannot vouch for, and leave nothing behind.
/// </summary>
public sealed class UpdateRoadFaultTests : IDisposable
{
    private readonly UpdateFixture _fx = new();
    private readonly GameUpdateRunner _runner;

    public UpdateRoadFaultTests() => _runner = new GameUpdateRunner(_fx);

    public void Dispose()
    {
        // The runner was built on the fixture, so it goes first, while the engine and folders it
        // uses still exist.
        _runner.Dispose();
        _fx.Dispose();
    }

    /// <summary>
    /// Ends in a slash, so names are appended by plain concatenation. A run that does not complete
    /// leaves its files in Generations.RunFolder.Of(Local) instead.
    /// </summary>
    private string Local => _fx.DataRoot + "g/";

    /// <summary>
    /// Nothing is served until Publish is called, so a test can still add or remove files. The
    /// three sizes range from 100 to 700000 bytes, and one file sits in a subfolder.
    /// </summary>
    private ServerLayout Layout() => new ServerLayout(_fx.ServerRoot, "g").Add("a.txt", 100).Add("sub/b.bin", 3000).Add("c.bin", 700000);

    /// <summary>
    /// Requests for the manifest are left out, so zero means that the update asked for no listed
    /// file, even if it read files.txt again.
    /// </summary>
    private int FileRequests() => _fx.Host!.Requests.Snapshot().Count(static r => r.Path.StartsWith("Android/g/", StringComparison.Ordinal) && !r.Path.EndsWith("files.txt", StringComparison.Ordinal));

    /// <summary>Every entry of the local manifest names a file whose bytes have that digest.</summary>
    private void AssertManifestHonest()
    {
        // Without a manifest nothing is claimed, so there is nothing to check. File.Exists is also
        // false while files.txt is a directory.
        if (!File.Exists(Local + "files.txt"))
            return;
        foreach (var (path, item) in FileManifest.GetFiles(File.ReadAllText(Local + "files.txt")))
        {
            Assert.True(File.Exists(Local + path), $"the local manifest lists {path}, which is not on disk");
            // A manifest line reads path|digest|size, so index 1 is the digest.
            Assert.Equal(item[1], FileManifest.Md5Hex(File.ReadAllBytes(Local + path)));
        }
    }

    /// <summary>
    /// None of the replies yields an acceptable entry: a login page, an empty body, control
    /// characters in the fields, and lines with a missing field, an empty path or a path that
    /// climbs out of the folder.
    /// </summary>
    [Theory]
    [InlineData("<html><body>Sign in to use this network</body></html>\n")]
    [InlineData("")]
    [InlineData("a.txt\0|\u0001|2\n")]
    [InlineData("a|b\n|x|1\n../up|m|1\n")]
    public void ReplyThatIsNotAManifest_IsAFailedRequest_AndTouchesNothing(string reply)
    {
        var layout = Layout().Publish();
        // A good first run gives the second one something to lose; its manifest and digest are
        // kept here to compare with afterwards.
        _runner.Run("g");
        var manifest = File.ReadAllText(Local + "files.txt");
        var digest = File.ReadAllText(Local + "md5.txt");
        File.WriteAllText(layout.Dir + "files.txt", reply);

        _runner.Run("g", realSeconds: 20);

        Assert.Equal(["4,1", "4,2", "3,1", "6,1"], _runner.Stages);
        Assert.True(_fx.Logged(LogKind.Error, "can't load: manifest reply"));
        foreach (var (path, bytes) in layout.Files)
            Assert.Equal(bytes, File.ReadAllBytes(Local + path));
        Assert.Equal(manifest, File.ReadAllText(Local + "files.txt"));
        Assert.Equal(digest, File.ReadAllText(Local + "md5.txt"));
    }

    [Fact]
    public void LocalManifest_NeverListsADeletedFile_AtAnyFrameOfTheRun()
    {
        var layout = Layout().Add("d.bin", 2000).Publish();
        _runner.Run("g");
        // The new sub/b.bin has the same 3000 bytes in length but other content, so only its
        // digest shows the change. d.bin leaves the manifest and must leave the disk too.
        layout.Add("sub/b.bin", 3000, seed: 2).Remove("d.bin").Publish();
        _runner.Events.Clear();

        // A kill can land between any two frames: the invariant must hold after every one of them.
        _runner.Start("g");
        _fx.RunUntil(() =>
        {
            // The check comes before the test for the end, so the state in which the run ends is
            // checked as well.
            AssertManifestHonest();
            return _runner.Ended;
        });

        Assert.Equal(["4,1", "4,2", "5,g", "6,1"], _runner.Stages);
        Assert.False(File.Exists(Local + "d.bin"));
        Assert.Equal(layout.ManifestText, File.ReadAllText(Local + "files.txt"));
    }

    [Theory]
    [InlineData("files.txt is a directory")]
    [InlineData("md5.txt is a directory")]
    [InlineData("the data folder is a file")]
    public void FileSystemFailureInsideTheRun_EndsItWithAFailureStage(string situation)
    {
        Layout().Publish();
        Directory.CreateDirectory(_fx.DataRoot);
        switch (situation)
        {
            case "files.txt is a directory":
                // The inner folder x keeps the directory from being empty, so a plain
                // non-recursive delete cannot clear it out of the way.
                Directory.CreateDirectory(Local + "files.txt/x");
                break;
            case "md5.txt is a directory":
                Directory.CreateDirectory(Local + "md5.txt/x");
                break;
            default:
                // Written without the trailing slash, so a file takes the very name of the game's
                // folder and nothing can be created below it.
                File.WriteAllText(_fx.DataRoot + "g", "not a folder");
                break;
        }

        _runner.Run("g", realSeconds: 20);

        // Just the last two stages are compared, since how far a run gets before it fails may
        // depend on the obstacle.
        Assert.Equal(["1,1", "6,1"], _runner.Stages.TakeLast(2));
        Assert.Contains(_fx.LogEntries, static e => e.Kind == LogKind.Error && e.Message.Contains(" failed: ", StringComparison.Ordinal));
        AssertManifestHonest();
    }

    [Fact]
    public void Run_DirectoryWhereAListedFileGoes_RemovesItAndFetchesTheFile()
    {
        var layout = Layout().Publish();
        _runner.Run("g");
        File.Delete(Local + "sub/b.bin");
        // The manifest of the first run still lists sub/b.bin with the right digest, while a
        // non-empty directory now has its name.
        Directory.CreateDirectory(Local + "sub/b.bin/x");
        _runner.Events.Clear();

        _runner.Run("g", realSeconds: 20);

        Assert.Equal(["4,1", "4,2", "5,g", "6,1"], _runner.Stages);
        Assert.Equal(layout.Files["sub/b.bin"], File.ReadAllBytes(Local + "sub/b.bin"));
        Assert.Contains(_fx.LogEntries, static e => e.Kind == LogKind.Warning && e.Message.Contains("sub/b.bin is a directory", StringComparison.Ordinal));
        AssertManifestHonest();
    }

    [Fact]
    public void SizeBeyondAnyBuffer_IsStreamed_AndAWrongSizeGivesUp()
    {
        var layout = Layout().Publish();
        var bytes = layout.Files["a.txt"];
        // The server lists three gigabytes for a file of a hundred bytes.
        File.AppendAllText(layout.Dir + "files.txt", "huge.bin|" + FileManifest.Md5Hex(bytes) + "|3000000000\n");
        File.WriteAllBytes(layout.Dir + "huge.bin", bytes);

        _runner.Run("g", realSeconds: 30);

        Assert.Equal(["4,1", "4,2", "1,1", "6,1"], _runner.Stages);
        Assert.True(_fx.Logged(LogKind.Warning, "下载失败过多 huge.bin: 6"));
        // The run did not complete, so its files are looked for in the run's own folder and not in
        // Local.
        var written = Generations.RunFolder.Of(Local);
        Assert.False(File.Exists(written + "huge.bin"));
        Assert.Empty(Directory.EnumerateFiles(written, "*" + SafeFileWriter.TempSuffix, SearchOption.AllDirectories));
        // One hopeless file does not cost the others: c.bin was still fetched whole.
        Assert.Equal(layout.Files["c.bin"], File.ReadAllBytes(written + "c.bin"));
    }

    [Fact]
    public void ServerThatIgnoresRange_SendsTheWholeFileOnce()
    {
        var layout = Layout().Add("big.bin", 1_300_000).Publish();
        _fx.Host!.Faults.Add(new FaultRule { Kind = FaultKind.IgnoreRange });

        _runner.Run("g");

        Assert.Equal(["4,1", "4,2", "5,g", "6,1"], _runner.Stages);
        // One request has to be enough: the whole-file reply to it must be taken as the complete
        // file, not as one part of several.
        Assert.Single(_fx.Host.Requests.For("Android/g/big.bin"));
        Assert.Equal(layout.Files["big.bin"], File.ReadAllBytes(Local + "big.bin"));
    }

    [Fact]
    public void EntriesNamingTheClientsOwnFiles_AreRefused_AndTheDirectoryConverges()
    {
        var layout = Layout();
        // The digest and size given for md5.txt match the "evil" text served under that name, so
        // its name is the only ground for refusing it. MD5.TXT tries the same name in other letter
        // case.
        layout.Publish("files.txt|" + FileManifest.Md5Hex("x") + "|1", "md5.txt|" + FileManifest.Md5Hex("evil") + "|4", "MD5.TXT|" + FileManifest.Md5Hex("evil") + "|4");
        File.WriteAllText(layout.Dir + "md5.txt", "evil");

        _runner.Run("g");
        // Clears the first run's requests, so that FileRequests below counts those of the second
        // run alone.
        _fx.Host!.Requests.Clear();
        _runner.Run("g");

        // The refused entries keep even the second run from counting as complete, yet it fetches
        // nothing again: the accepted files are already in place.
        Assert.Equal(["4,1", "4,2", "1,1", "6,1"], _runner.Stages);
        Assert.Equal(0, FileRequests());
        Assert.True(_fx.Logged(LogKind.Error, "manifest path refused, it names the client's own bookkeeping: md5.txt"));
        // Not complete, so never switched in: the run's folder is the staging generation, kept for the next run.
        var run = Generations.RunFolder.Of(Local);
        // The digest file matches the saved manifest, which the served "evil" would not.
        Assert.Equal(FileManifest.Md5Hex(File.ReadAllText(run + "files.txt")), File.ReadAllText(run + "md5.txt"));
    }

    [Fact]
    public void RefusedLines_AreNotSaved_OnlyTheAcceptedEntries()
    {
        var layout = Layout();
        layout.Publish("../escape.txt|" + FileManifest.Md5Hex("x") + "|1", "neg.txt|" + FileManifest.Md5Hex("x") + "|-1");
        // Rebuilds the expected manifest from the published one, each line closed by a newline.
        // The filter looks for bare substrings, so no file of the layout may have "escape" or
        // "neg" in its name; a hex digest cannot contain either.
        var accepted = string.Concat(layout.ManifestText.Split('\n').Where(static l => l.Length > 0 && !l.Contains("escape", StringComparison.Ordinal) && !l.Contains("neg", StringComparison.Ordinal)).Select(static l => l + "\n"));

        _runner.Run("g");

        Assert.Equal(["4,1", "4,2", "1,1", "6,1"], _runner.Stages);
        var run = Generations.RunFolder.Of(Local);
        Assert.Equal(accepted, File.ReadAllText(run + "files.txt"));
        Assert.Equal(FileManifest.Md5Hex(accepted), File.ReadAllText(run + "md5.txt"));
    }

    // A link planted where a download's temporary file goes is removed, never written through: the bytes
    // stay inside the data directory, whatever the link points at.
    [Fact]
    public void Update_ALinkWhereATemporaryFileGoes_IsReplaced_NotWrittenThrough()
    {
        var layout = Layout().Publish();
        // Lies outside the data folder, so a download written through one of the links would show
        // up as changed text here.
        var outside = Path.Combine(_fx.Root, "outside.bin");
        File.WriteAllText(outside, "not the update's");
        Directory.CreateDirectory(Local + "sub");
        foreach (var path in (string[])["a.txt", "sub/b.bin", "c.bin"])
            File.CreateSymbolicLink(Local + path + SafeFileWriter.TempSuffix, outside);

        _runner.Run("g");

        Assert.Equal(["4,1", "4,2", "5,g", "6,1"], _runner.Stages);
        Assert.Equal("not the update's", File.ReadAllText(outside));
        foreach (var (path, bytes) in layout.Files)
            Assert.Equal(bytes, File.ReadAllBytes(Local + path));
    }

    [Fact]
    public void TemporaryFilesOfKilledRuns_AreGoneAfterACleanRun()
    {
        Layout().Publish();
        Directory.CreateDirectory(Local + "sub");
        // sub/old.bin is in no manifest, so cleaning up next to the listed files alone would leave
        // its leftover behind.
        foreach (var leftover in (string[])["files.txt.tmp4242", "md5.txt.tmp77", "a.txt.dl~", "sub/old.bin.dl~", "files.txt.dl~"])
            File.WriteAllText(Local + leftover, "left by a kill");

        _runner.Run("g");

        Assert.Equal(["4,1", "4,2", "5,g", "6,1"], _runner.Stages);
        Assert.Empty(Directory.EnumerateFiles(Local, "*" + SafeFileWriter.TempSuffix, SearchOption.AllDirectories));
        Assert.Empty(Directory.EnumerateFiles(Local, "*.tmp*"));
    }

    [Theory]
    [InlineData(0, true)]
    [InlineData(2000, false)]
    public void TransferCap_IsFullOnAFastLine_AndOneOnASlowLine(long throttle, bool fast)
    {
        var layout = new ServerLayout(_fx.ServerRoot, "g");
        for (var i = 0; i < 40; i++)
            layout.Add($"f{i:00}.bin", 30000 + i);
        layout.Publish();
        _fx.Host!.Faults.ThrottleBytesPerSecond = throttle;
        // The full cap depends on the processor count, so it is computed by the updater's own
        // function and not written as a number.
        var max = ResUpdater.MaxWorkersFor(Environment.ProcessorCount);
        var worker = _runner.Start("g");
        var trace = new List<(double Time, int Cap, int InFlight)>();
        // Negative until the first transfer is seen; from then on trace times count from that
        // frame.
        var start = -1.0;

        // Traced per frame from the first transfer on (the probes and the manifest come through the throttle too).
        _fx.RunUntil(() =>
        {
            var now = _fx.Engine.Time.Time;
            if (start < 0 && worker.Updater.downloadingWr.Count > 0)
                start = now;
            if (start >= 0)
                trace.Add((now - start, worker.Updater.curMaxWorkerNum, worker.Updater.downloadingWr.Count));
            // Two seconds are enough for the trace. At 2000 bytes a second one file of 30000 bytes
            // takes about 15 seconds, so the slow case cannot wait for the end.
            return _runner.Ended || (start >= 0 && now - start > 2);
        });

        if (fast)
        {
            // The cap and the transfers in flight must both reach the maximum within the first
            // second; a high cap with idle slots would not pass.
            Assert.Contains(trace, t => t.Time <= 1 && t.InFlight == max && t.Cap == max);
        }
        else
        {
            Assert.Equal(1, trace[^1].Cap);
            Assert.Contains(trace, t => t.Time <= 1 && t.Cap == 1);
            // The slow run is still under way here, so its worker is destroyed and given two
            // frames to go before the fixture is disposed.
            EngineObject.Destroy(worker);
            _fx.Step(2);
        }
    }
}
