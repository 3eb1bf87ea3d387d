/*
 * Runs whole game updates against static servers other than the development one and compares the
 * local files with the published layout. The first class reads nginx's access log to see which
 * files and ranges were requested, over a fresh run and a second one after changes. The second
 * class uses servers that answer a range request with the whole file, and checks that the update
 * still ends with the right bytes.
 */
using GameHall.Shell.Update;
using GameHall.TestSupport;

namespace GameHall.Shell.Tests.Update;

/// <summary>The update road against a production-style static server (Debian's nginx) instead of the development one.</summary>
[Needs(Outside.Nginx)]
[Needs(Outside.Python)]
public sealed class NginxRoadTests : IDisposable
{
    private readonly UpdateFixture _fx = new(static root => new NginxServer(root));
    private readonly GameUpdateRunner _runner;

    public NginxRoadTests() => _runner = new GameUpdateRunner(_fx);

    public void Dispose()
    {
        _runner.Dispose();
        _fx.Dispose();
    }

    [Fact]
    public void FreshFetch_Ranges_SecondRun_ChangedAndDroppedFiles()
    {
        File.WriteAllText(_fx.ServerRoot + "/Android/ping.txt", "ok");
        // The sizes lie on both sides of the range limit: 512000 bytes go out as a plain request,
        // 512001 already as a range. 1200000 makes two ranges of 512001 bytes and a last one of
        // 175998.
        var layout = new ServerLayout(_fx.ServerRoot, "Game1")
            .Add("a.txt", 100).Add("exact.bin", 512000).Add("over.bin", 512001).Add("big.bin", 1200000)
            .Add("lua/lua_main.tezra3d", 700000).Add("gone.txt", 20)
            .Publish();
        var local = _fx.DataRoot + "game1/";
        var nginx = (NginxServer)_fx.Server;

        _runner.Run("Game1");

        Assert.Equal(["4,1", "4,2", "5,Game1", "6,1"], _runner.Stages);
        foreach (var (path, bytes) in layout.Files)
            Assert.Equal(bytes, File.ReadAllBytes(local + path));
        Assert.Equal(layout.ManifestText, File.ReadAllText(local + "files.txt"));
        Assert.Equal(FileManifest.Md5Hex(layout.ManifestText), File.ReadAllText(local + "md5.txt"));
        // A copy of the log taken before the second run, so RangesOf counts the first run's
        // requests only.
        var requests = nginx.Requests();
        List<string?> RangesOf(string path) => RangeOrder.ByFirstByte(requests.Where(r => r.Path == "Android/Game1/" + path).Select(static r => r.Range ?? "none"));
        Assert.Equal(["none"], RangesOf("exact.bin"));
        Assert.Equal(["bytes=0-512000"], RangesOf("over.bin"));
        Assert.Equal(["bytes=0-512000", "bytes=512001-1024001", "bytes=1024002-1199999"], RangesOf("big.bin"));
        Assert.Equal(["none"], RangesOf("lua/lua_main.tezra3d"));

        // The size stays 100 and only the content changes, so the digest alone must cause the new
        // fetch.
        layout.Add("a.txt", 100, seed: 9).Remove("gone.txt").Publish();
        // The access log only grows; the count marks where the second run's entries begin.
        var before = nginx.Requests().Count;
        _runner.Run("Game1");

        Assert.Equal(["4,1", "4,2", "5,Game1", "6,1"], _runner.Stages);
        // Drops the ping, manifest and other .txt requests but keeps a.txt, which shares their
        // extension.
        var second = nginx.Requests().Skip(before).Select(static r => r.Path).Where(static p => !p.EndsWith(".txt", StringComparison.Ordinal) || p.EndsWith("a.txt", StringComparison.Ordinal));
        Assert.Equal(["Android/Game1/a.txt"], second);
        Assert.False(File.Exists(local + "gone.txt"));
        Assert.Equal(layout.Files["a.txt"], File.ReadAllBytes(local + "a.txt"));
        Assert.Equal(layout.ManifestText, File.ReadAllText(local + "files.txt"));
    }
}

/// <summary>Static servers that ignore Range: each answers a range request with 200 and the whole file.</summary>
public sealed class RangelessServerRoadTests
{
    /// <summary>
    /// The names also choose the server: one starting with "python" starts Python's, any other
    /// starts nginx with ranges turned off.
    /// </summary>
    public static TheoryData<string> Servers => ["python3 -m http.server", "nginx with max_ranges 0"];

    [Theory]
    [MemberData(nameof(Servers))]
    public void WholeFileAnswers_AreTakenAsTheFile(string server)
    {
        using var fx = new UpdateFixture(root => server.StartsWith("python", StringComparison.Ordinal) ? new PythonStaticServer(root) : new NginxServer(root, "max_ranges 0;"));
        using var runner = new GameUpdateRunner(fx);
        File.WriteAllText(fx.ServerRoot + "/Android/ping.txt", "ok");
        // over.bin and big.bin are above the range limit, so their range requests are answered
        // with 200 and the full content. Writing such an answer at a range's offset would spoil
        // the file.
        var layout = new ServerLayout(fx.ServerRoot, "g")
            .Add("a.txt", 100).Add("over.bin", 512001).Add("big.bin", 1_700_000).Add("lua/lua_main.tezra3d", 700000)
            .Publish();

        runner.Run("g");

        Assert.Equal(["4,1", "4,2", "5,g", "6,1"], runner.Stages);
        foreach (var (path, bytes) in layout.Files)
            Assert.Equal(bytes, File.ReadAllBytes(fx.DataRoot + "g/" + path));
        Assert.Equal(layout.ManifestText, File.ReadAllText(fx.DataRoot + "g/files.txt"));
    }
}
