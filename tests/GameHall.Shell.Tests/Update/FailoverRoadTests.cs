using GameHall.Engine.Logging;
using GameHall.Shell.Core;
using GameHall.Shell.Core.ServerRank;
using GameHall.UpdateServer;
using LuaFramework;

namespace GameHall.Shell.Tests.Update;

/// <summary>
/// A mirror of the saved list that stops answering in the middle of a game update: the run goes on from the
/// next mirror without fetching again what had arrived, and the next search ranks the dead one last. Two
/// development servers on loopback serve the same folder; the fixture's own hands out the configuration.
/// </summary>
public sealed class FailoverRoadTests : IDisposable
{
    private const int BigSize = 1600000;

    private readonly UpdateFixture _fx = new();
    private readonly GameUpdateRunner _runner;
    private readonly UpdateServerHost _firstHost;
    private readonly UpdateServerHost _secondHost;
    private readonly string _first;
    private readonly string _second;

    public FailoverRoadTests()
    {
        _runner = new GameUpdateRunner(_fx);
        File.WriteAllText(_fx.ServerRoot + "/Android/ping.txt", "ok");
        Directory.CreateDirectory(_fx.ServerRoot + "/app");
        _firstHost = new UpdateServerHost(_fx.ServerRoot);
        _secondHost = new UpdateServerHost(_fx.ServerRoot);
        _first = Start(_firstHost);
        _second = Start(_secondHost);
        var urls = _fx.Root + "/urls.txt";
        File.WriteAllText(urls, _fx.Url);
        BuiltinResources.Override(ConfigUpdate.UrlsResourceName, urls);
        Directory.CreateDirectory(ShellPlatform.PersistentDataPath);
        AppConst.PlatGameName = "myplat";
        File.WriteAllText(_fx.ServerRoot + "/app/myplat.txt", "{\"urls\":[\"" + _first + "\",\"" + _second + "\"],\"ver\":\"1\",\"log\":\"0\"}");
    }

    public void Dispose()
    {
        _runner.Dispose();
        BuiltinResources.ClearOverrides();
        Stop(_firstHost);
        Stop(_secondHost);
        _fx.Dispose();
    }

    private static string Start(UpdateServerHost host) => host.StartAsync(0).WaitAsync(TimeSpan.FromSeconds(30)).GetAwaiter().GetResult();

    private static void Stop(UpdateServerHost host) => host.StopAsync().WaitAsync(TimeSpan.FromSeconds(30)).GetAwaiter().GetResult();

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

    // The ranges a server sent whole, as "bytes=S-E".
    private static List<string> Whole(UpdateServerHost host, string path) =>
        [.. host.Requests.For(path).Where(static r => r.Status == 206 && r.Range is not null && r.BodyBytes == Length(r.Range)).Select(static r => r.Range!)];

    private static long Length(string range)
    {
        var span = range["bytes=".Length..].Split('-');
        return long.Parse(span[1], System.Globalization.CultureInfo.InvariantCulture) - long.Parse(span[0], System.Globalization.CultureInfo.InvariantCulture) + 1;
    }

    [Fact]
    public void MirrorStopsMidRun_TheRunGoesOnFromTheNext_WithoutFetchingFinishedRangesAgain()
    {
        var layout = new ServerLayout(_fx.ServerRoot, "Game1").Add("big.bin", BigSize).Add("a.txt", 300).Publish();
        Assert.Equal(_first, Search());
        // Slow enough that the file is mid-way when the first mirror goes; quick enough for the request time-out.
        _firstHost.Faults.ThrottleBytesPerSecond = 1500000;
        const string big = "Android/Game1/big.bin";

        _runner.Events.Clear();
        _runner.Start("Game1");
        _fx.RunUntil(() => _firstHost.Requests.For(big).Any(static r => r.Status == 206 && r.BodyBytes > 0));
        // Gone at once: the request in flight is dropped and every later one is refused.
        _ = _firstHost.StopAsync(new CancellationToken(canceled: true));
        _fx.RunUntil(() => _runner.Ended);
        _fx.Step(2);

        Assert.Equal(["4,1", "4,2", "5,Game1", "6,1"], _runner.Stages);
        foreach (var (path, bytes) in layout.Files)
            Assert.Equal(bytes, File.ReadAllBytes(_fx.DataRoot + "game1/" + path));
        Assert.True(_fx.Logged(LogKind.Warning, "server " + _first + " stopped answering"));
        var wholeOnFirst = Whole(_firstHost, big);
        var fromSecond = _secondHost.Requests.For(big).Select(static r => r.Range!).ToList();
        Assert.NotEmpty(wholeOnFirst);
        Assert.NotEmpty(fromSecond);
        // Nothing the first mirror delivered whole is asked of the second, and together they sent the file once.
        Assert.Empty(fromSecond.Intersect(wholeOnFirst));
        Assert.Equal(fromSecond, Whole(_secondHost, big));
        Assert.Equal(BigSize, wholeOnFirst.Sum(Length) + fromSecond.Sum(Length));

        var records = ServerRecords.Load(AppFacade.GetDataRootPath(), _fx.Clock);
        Assert.False(records.Records[_first].LastOk);
        Assert.True(records.Records[_second].LastOk);
        Assert.Equal([_second, _first], records.Rank([_first, _second]));
    }
}
