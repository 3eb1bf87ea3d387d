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

    private readonly UpdateFixture _fx = new();
    private readonly GameUpdateRunner _runner;
    private readonly UpdateServerHost _fastHost;
    private readonly UpdateServerHost _slowHost;
    private readonly string _fast;
    private readonly string _slow;

    public MeasuredThroughputRoadTests()
    {
        _runner = new GameUpdateRunner(_fx);
        // The fixture's server hands out the configuration; the two mirrors serve the same folder as it does.
        File.WriteAllText(_fx.ServerRoot + "/Android/ping.txt", "ok");
        Directory.CreateDirectory(_fx.ServerRoot + "/app");
        _fastHost = new UpdateServerHost(_fx.ServerRoot);
        _slowHost = new UpdateServerHost(_fx.ServerRoot);
        _fast = Start(_fastHost);
        _slow = Start(_slowHost);
        _slowHost.Faults.ThrottleBytesPerSecond = Throttle;
        var urls = _fx.Root + "/urls.txt";
        File.WriteAllText(urls, _fx.Url);
        BuiltinResources.Override(ConfigUpdate.UrlsResourceName, urls);
        Directory.CreateDirectory(ShellPlatform.PersistentDataPath);
        AppConst.PlatGameName = "myplat";
    }

    public void Dispose()
    {
        _runner.Dispose();
        BuiltinResources.ClearOverrides();
        Stop(_fastHost);
        Stop(_slowHost);
        _fx.Dispose();
    }

    private static string Start(UpdateServerHost host) => host.StartAsync(0).WaitAsync(TimeSpan.FromSeconds(30)).GetAwaiter().GetResult();

    private static void Stop(UpdateServerHost host) => host.StopAsync().WaitAsync(TimeSpan.FromSeconds(30)).GetAwaiter().GetResult();

    private void ListMirrors(params string[] mirrors) =>
        File.WriteAllText(_fx.ServerRoot + "/app/myplat.txt",
            "{\"urls\":[" + string.Join(",", mirrors.Select(static m => "\"" + m + "\"")) + "],\"ver\":\"1\",\"log\":\"0\"}");

    /// <summary>One server search, its result set as the web base the way the hall's update sets it.</summary>
    private string Search()
    {
        var search = ConfigUpdate.Inst;
        search.Init();
        var task = _fx.Engine.Tasks.Start(search, search.FindOneGoodWay());
        _fx.RunUntil(() => task.IsDone);
        Assert.Null(task.Fault);
        AppConst.WebUrl = search.GetOkWebUrl();
        return search.okServerUrl!;
    }

    private void UpdateGame(string name)
    {
        // Each game's file differs, so none of them is found already in place.
        new ServerLayout(_fx.ServerRoot, name).Add("data.bin", GameSize, seed: name.Length + name[^1]).Publish();
        _runner.Run(name);
        Assert.Equal(["4,1", "4,2", "5," + name, "6,1"], _runner.Stages);
    }

    private ServerRecord Record(string url) => ServerRecords.Load(AppFacade.GetDataRootPath(), _fx.Clock).Records[url];

    [Fact]
    public void GameUpdate_FeedsItsDownloadIntoTheChosenServersRecord()
    {
        ListMirrors(_fast);
        Assert.Equal(_fast, Search());
        var searched = Record(_fast);

        UpdateGame("Game1");

        var updated = Record(_fast);
        Assert.Equal(searched.Successes + 1, updated.Successes);
        // Twelve kilobytes in a few frames beat the two bytes of the ping the search measured.
        Assert.True(updated.Throughput > searched.Throughput * 10, $"throughput {searched.Throughput} -> {updated.Throughput}");
        Assert.Equal(_fx.Clock.GetUtcNow().ToUnixTimeSeconds(), updated.LastSuccess);
    }

    [Fact]
    public void GameUpdate_FromAnotherWebBase_LeavesTheChosenServersRecordAlone()
    {
        ListMirrors(_fast);
        Assert.Equal(_fast, Search());
        var searched = Record(_fast);
        AppConst.WebUrl = _slow + "Android/";

        UpdateGame("Game1");

        Assert.Equal(searched.Successes, Record(_fast).Successes);
        Assert.False(ServerRecords.Load(AppFacade.GetDataRootPath(), _fx.Clock).Records.ContainsKey(_slow));
    }

    [Fact]
    public void BothMirrorsDeliver_TheNextSearchTriesTheOneWhoseDownloadsWereFaster()
    {
        // The fast mirror is the only one at first, then the throttled one; each is chosen once and a game comes from it.
        ListMirrors(_fast);
        Assert.Equal(_fast, Search());
        UpdateGame("Game1");
        ListMirrors(_slow);
        Assert.Equal(_slow, Search());
        UpdateGame("Game2");
        // The throttled server logs a request once its pacing ends, a moment after the client had the last byte.
        Assert.True(SpinWait.SpinUntil(() => _slowHost.Requests.For("Android/Game2/data.bin").Count == 1, TimeSpan.FromSeconds(10)));

        // Both answered last time, and the throttled one more recently, so only what they measured can put it second.
        var fast = Record(_fast);
        var slow = Record(_slow);
        Assert.True(fast.LastOk && slow.LastOk);
        Assert.True(slow.LastSuccess >= fast.LastSuccess);
        Assert.True(fast.Throughput > slow.Throughput * 2, $"fast {fast.Throughput} B/s, throttled {slow.Throughput} B/s");

        // The configuration now lists the throttled mirror first.
        ListMirrors(_slow, _fast);
        var slowPings = _slowHost.Requests.For("Android/ping.txt").Count;
        var mark = _fx.LogEntries.Count;

        Assert.Equal(_fast, Search());
        var lines = _fx.LogEntries.Skip(mark).Select(static e => e.Message).ToList();
        var pings = lines.Where(static l => l.Contains("尝试网络url:", StringComparison.Ordinal) && l.Contains("ping.txt", StringComparison.Ordinal)).ToList();
        Assert.StartsWith("0 尝试网络url:" + _fast + "Android/ping.txt", Assert.Single(pings), StringComparison.Ordinal);
        Assert.Equal(slowPings, _slowHost.Requests.For("Android/ping.txt").Count);
        // The saved list keeps the configuration's order: ranking changes what is tried first, not what is saved.
        Assert.Contains("更新url配置: 0," + _slow, lines);
    }
}
