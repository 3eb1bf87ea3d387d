using GameHall.Shell.Core;
using GameHall.Shell.Core.ServerRank;
using GameHall.Shell.Tests.Update;
using GameHall.UpdateServer;
using LuaFramework;

namespace GameHall.Shell.Tests.Core.ServerRank;

/// <summary>
/// What game downloads measure goes into the server records, and ranks mirrors that all answer: two
/// development servers on loopback serve the same files, one of them throttled.
/// </summary>
public sealed class MeasuredThroughputRoadTests : IDisposable
{
    // The throttled download takes a second and a half (inside the request time-out of the frames' faster clock);
    // a ping's two bytes are not slowed in any way that counts.
    private const long Throttle = 8000;
    private const int GameSize = 12000;

    private readonly MirrorPair _mirrors = new();

    public MeasuredThroughputRoadTests()
    {
        SlowHost.Faults.ThrottleBytesPerSecond = Throttle;
    }

    private UpdateFixture Fx => _mirrors.Fx;

    private GameUpdateRunner Runner => _mirrors.Runner;

    private UpdateServerHost FastHost => _mirrors.FirstHost;

    private UpdateServerHost SlowHost => _mirrors.SecondHost;

    private string Fast => _mirrors.First;

    private string Slow => _mirrors.Second;

    public void Dispose() => _mirrors.Dispose();

    private string Search() => _mirrors.Search();

    private void ListMirrors(params string[] mirrors) =>
        File.WriteAllText(Fx.ServerRoot + "/app/myplat.txt",
            "{\"urls\":[" + string.Join(",", mirrors.Select(static m => "\"" + m + "\"")) + "],\"ver\":\"1\",\"log\":\"0\"}");

    private void UpdateGame(string name)
    {
        // Each game's file differs, so none of them is found already in place.
        new ServerLayout(Fx.ServerRoot, name).Add("data.bin", GameSize, seed: name.Length + name[^1]).Publish();
        Runner.Run(name);
        Assert.Equal(["4,1", "4,2", "5," + name, "6,1"], Runner.Stages);
    }

    private ServerRecord Record(string url) => ServerRecords.Load(AppFacade.GetDataRootPath(), Fx.Clock).Records[url];

    [Fact]
    public void GameUpdate_FeedsItsDownloadIntoTheChosenServersRecord()
    {
        ListMirrors(Fast);
        Assert.Equal(Fast, Search());
        var searched = Record(Fast);

        UpdateGame("Game1");

        var updated = Record(Fast);
        Assert.Equal(searched.Successes + 1, updated.Successes);
        // Twelve kilobytes in a few frames beat the two bytes of the ping the search measured.
        Assert.True(updated.Throughput > searched.Throughput * 10, $"throughput {searched.Throughput} -> {updated.Throughput}");
        Assert.Equal(Fx.Clock.GetUtcNow().ToUnixTimeSeconds(), updated.LastSuccess);
    }

    [Fact]
    public void GameUpdate_FromAnotherWebBase_LeavesTheChosenServersRecordAlone()
    {
        ListMirrors(Fast);
        Assert.Equal(Fast, Search());
        var searched = Record(Fast);
        AppConst.WebUrl = Slow + "Android/";

        UpdateGame("Game1");

        Assert.Equal(searched.Successes, Record(Fast).Successes);
        Assert.False(ServerRecords.Load(AppFacade.GetDataRootPath(), Fx.Clock).Records.ContainsKey(Slow));
    }

    [Fact]
    public void BothMirrorsDeliver_TheNextSearchTriesTheOneWhoseDownloadsWereFaster()
    {
        // The fast mirror is the only one at first, then the throttled one; each is chosen once and a game comes from it.
        ListMirrors(Fast);
        Assert.Equal(Fast, Search());
        UpdateGame("Game1");
        ListMirrors(Slow);
        Assert.Equal(Slow, Search());
        UpdateGame("Game2");
        // The throttled server logs a request once its pacing ends, a moment after the client had the last byte.
        Assert.True(SpinWait.SpinUntil(() => SlowHost.Requests.For("Android/Game2/data.bin").Count == 1, TimeSpan.FromSeconds(10)));

        // Both answered last time, and the throttled one more recently, so only what they measured can put it second.
        var fast = Record(Fast);
        var slow = Record(Slow);
        Assert.True(fast.LastOk && slow.LastOk);
        Assert.True(slow.LastSuccess >= fast.LastSuccess);
        Assert.True(fast.Throughput > slow.Throughput * 2, $"fast {fast.Throughput} B/s, throttled {slow.Throughput} B/s");

        // The configuration now lists the throttled mirror first.
        ListMirrors(Slow, Fast);
        var slowPings = SlowHost.Requests.For("Android/ping.txt").Count;
        var mark = Fx.LogEntries.Count;

        Assert.Equal(Fast, Search());
        var lines = Fx.LogEntries.Skip(mark).Select(static e => e.Message).ToList();
        var pings = lines.Where(static l => l.Contains("尝试网络url:", StringComparison.Ordinal) && l.Contains("ping.txt", StringComparison.Ordinal)).ToList();
        Assert.StartsWith("0 尝试网络url:" + Fast + "Android/ping.txt", Assert.Single(pings), StringComparison.Ordinal);
        Assert.Equal(slowPings, SlowHost.Requests.For("Android/ping.txt").Count);
        // The saved list keeps the configuration's order: ranking changes what is tried first, not what is saved.
        Assert.Contains("更新url配置: 0," + Slow, lines);
    }
}
