using GameHall.Shell.Core;
using GameHall.Shell.Core.ServerRank;
using GameHall.Shell.Tests.Update;
using GameHall.UpdateServer;
using LuaFramework;
using Microsoft.Extensions.Time.Testing;

namespace GameHall.Shell.Tests.Core.ServerRank;

/// <summary>Servers ranked across runs by what they delivered, inside the server search's own order.</summary>
public sealed class ServerRankingTests : IDisposable
{
    private readonly string _root = Directory.CreateTempSubdirectory("ranks").FullName + "/";
    private readonly FakeTimeProvider _clock = new(new DateTimeOffset(2026, 12, 24, 8, 0, 0, TimeSpan.Zero));

    public void Dispose() => Directory.Delete(_root, true);

    private ServerRecords Records() => ServerRecords.Load(_root, _clock);

    [Fact]
    public void Rank_KeepsTheGivenOrderAmongEquals_AndTheFirstGroupFirst()
    {
        var r = Records();
        Assert.Equal(["a", "b", "c"], r.Rank(["a", "b", "c"]));
        r.Delivered("c", 1000, 1);
        r.Delivered("b", 9000, 1);
        r.Failed("a", timedOut: true);
        // What happens during a run orders the next one, not itself.
        Assert.Equal(["a", "b", "c"], r.Rank(["a", "b", "c"]));
        r.EndRun();
        // Delivered best first, then never tried, then failed.
        Assert.Equal(["b", "c", "d", "a"], r.Rank(["a", "b", "c", "d"]));
        // The saved servers (the first group) stay before the shipped candidates, whatever their records.
        Assert.Equal(["a", "b", "c"], r.Rank(["a", "c", "b"], firstGroup: 1));
    }

    [Fact]
    public void Rank_EqualThroughput_GoesToTheMoreRecentDelivery()
    {
        var r = Records();
        r.Delivered("old", 1000, 1);
        _clock.Advance(TimeSpan.FromMinutes(1));
        r.Delivered("new", 1000, 1);
        r.EndRun();
        Assert.Equal(["new", "old"], r.Rank(["old", "new"]));
    }

    [Fact]
    public void ThreeFailedRuns_WaitBeforeBeingTriedFirstAgain_RecordsSurviveARestart()
    {
        var r = Records();
        for (var run = 0; run < 3; run++)
        {
            r.Failed("flaky", timedOut: false);
            r.Failed("flaky", timedOut: true);
            r.EndRun();
        }
        var back = Records();
        var record = back.Records["flaky"];
        Assert.Equal((6, 3, 3, false), (record.Failures, record.Timeouts, record.FailedRuns, record.LastOk));
        // While it waits, a thrice-failed server goes after one never tried and after one that failed once;
        // once the wait is over it is their equal again.
        Assert.Equal(["fresh", "flaky"], back.Rank(["flaky", "fresh"]));
        back.Failed("other", timedOut: false);
        back.EndRun();
        Assert.Equal(["other", "flaky"], back.Rank(["flaky", "other"]));
        _clock.Advance(TimeSpan.FromSeconds(ServerRecords.WaitSeconds));
        Assert.Equal(["flaky", "other"], back.Rank(["flaky", "other"]));
        // One answer wipes the run count: it is tried first again when it delivers best.
        back.Delivered("flaky", 10, 1);
        back.EndRun();
        Assert.Equal((0, true), (Records().Records["flaky"].FailedRuns, Records().Records["flaky"].LastOk));
        Assert.Equal(["flaky", "other"], back.Rank(["other", "flaky"]));
    }

    [Fact]
    public void DamagedRecordsFile_StartsAfresh()
    {
        File.WriteAllText(_root + ServerRecords.FileName, "{ not json");
        Assert.Empty(Records().Records);
    }
}

/// <summary>
/// The search itself against two development servers on loopback, one of them delayed past the search's
/// time-out: the order here comes from the failure rule (what delivering servers measured decides in
/// <see cref="MeasuredThroughputRoadTests"/>).
/// </summary>
public sealed class RankedSearchRoadTests : IDisposable
{
    private readonly UpdateFixture _fx = new();
    private readonly string _slowRoot;
    private readonly UpdateServerHost _slow;
    private readonly string _slowUrl;

    public RankedSearchRoadTests()
    {
        _slowRoot = _fx.Root + "/slow";
        Directory.CreateDirectory(_slowRoot + "/Android");
        File.WriteAllText(_slowRoot + "/Android/ping.txt", "ok");
        _slow = new UpdateServerHost(_slowRoot);
        _slowUrl = _slow.StartAsync(0).WaitAsync(TimeSpan.FromSeconds(30)).GetAwaiter().GetResult();
        // Slower than the search's five-second time-out once the frames run at their usual pace.
        _slow.Faults.DelayMs = 1500;
        File.WriteAllText(_fx.ServerRoot + "/Android/ping.txt", "ok");
        Directory.CreateDirectory(_fx.ServerRoot + "/app");
        File.WriteAllText(_fx.ServerRoot + "/app/myplat.txt", "{\"urls\":[\"" + _slowUrl + "\",\"" + _fx.Url + "\"],\"ver\":\"1\",\"log\":\"0\"}");
        var urls = _fx.Root + "/urls.txt";
        File.WriteAllText(urls, _fx.Url);
        BuiltinResources.Override(ConfigUpdate.UrlsResourceName, urls);
        Directory.CreateDirectory(ShellPlatform.PersistentDataPath);
        AppConst.PlatGameName = "myplat";
    }

    public void Dispose()
    {
        BuiltinResources.ClearOverrides();
        _slow.StopAsync().WaitAsync(TimeSpan.FromSeconds(30)).GetAwaiter().GetResult();
        _fx.Dispose();
    }

    private ConfigUpdate Search()
    {
        var search = ConfigUpdate.Inst;
        search.Init();
        var task = _fx.Engine.Tasks.Start(search, search.FindOneGoodWay());
        _fx.RunUntil(() => task.IsDone);
        Assert.Null(task.Fault);
        return search;
    }

    [Fact]
    public void SecondRun_TriesTheServerThatDeliveredFirst()
    {
        var first = Search();
        Assert.Equal(_fx.Url, first.okServerUrl);
        Assert.Single(_slow.Requests.For("Android/ping.txt"));
        var records = ServerRecords.Load(AppFacade.GetDataRootPath(), _fx.Clock).Records;
        Assert.Equal((1, 1, 1), (records[_slowUrl].Failures, records[_slowUrl].Timeouts, records[_slowUrl].FailedRuns));
        Assert.True(records[_fx.Url].Successes >= 2);

        var pings = _fx.Host!.Requests.For("Android/ping.txt").Count;
        var second = Search();

        Assert.Equal(_fx.Url, second.okServerUrl);
        // The throttled server is not asked again: the fast one, which delivered, answered first.
        Assert.Single(_slow.Requests.For("Android/ping.txt"));
        Assert.Equal(pings + 1, _fx.Host.Requests.For("Android/ping.txt").Count);
        Assert.True(_fx.Logged(Engine.Logging.LogKind.Log, "0 尝试网络url:" + _fx.Url + "Android/ping.txt"));
        // The saved list keeps the configuration's order: ranking changes what is tried first, not what is saved.
        Assert.True(_fx.Logged(Engine.Logging.LogKind.Log, "更新url配置: 0," + _slowUrl));
    }
}
