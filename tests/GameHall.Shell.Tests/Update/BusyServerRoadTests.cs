using GameHall.Engine.Logging;
using GameHall.TestSupport;
using GameHall.UpdateServer;

namespace GameHall.Shell.Tests.Update;

/// <summary>A server that says "come back later" (503 or 429 with Retry-After) is waited out, not counted as failing.</summary>
public sealed class BusyServerRoadTests : IDisposable
{
    private readonly UpdateFixture _fx = new();
    private readonly GameUpdateRunner _runner;

    public BusyServerRoadTests() => _runner = new GameUpdateRunner(_fx);

    public void Dispose()
    {
        _runner.Dispose();
        _fx.Dispose();
    }

    [Theory]
    [InlineData(FaultKind.Busy)]
    [InlineData(FaultKind.TooMany)]
    public void BusyReplies_MoreThanTheFailuresAllowed_AreWaitedOutForAsLongAsAsked(FaultKind kind)
    {
        var layout = new ServerLayout(_fx.ServerRoot, "g").Add("x.bin", 4000).Add("y.bin", 3000).Publish();
        // Four replies: as failures, the third would have given the file up.
        _fx.Host!.Faults.Add(new FaultRule { PathContains = "x.bin", Times = 4, Kind = kind, RetryAfter = "7" });
        var started = _fx.Clock.GetUtcNow();

        _runner.Run("g");

        Assert.Equal(["4,1", "4,2", "5,g", "6,1"], _runner.Stages);
        Assert.Equal(layout.Files["x.bin"], File.ReadAllBytes(_fx.DataRoot + "g/x.bin"));
        Assert.False(_fx.Logged(LogKind.Warning, "下载错误 x.bin"));
        var waits = _fx.LogEntries.Where(static e => e.Message.StartsWith("server busy for x.bin", StringComparison.Ordinal)).ToList();
        Assert.Equal(4, waits.Count);
        Assert.True(_fx.Clock.GetUtcNow() - started >= TimeSpan.FromSeconds(28), "the client came back before the server's time");
        Assert.Equal(5, _fx.Host.Requests.For("Android/g/x.bin").Count);
        Assert.Equal(layout.Files["y.bin"], File.ReadAllBytes(_fx.DataRoot + "g/y.bin"));
    }

    [Fact]
    public void BusyReply_HoldsTheRunsOtherTransfersUntilTheServersTime()
    {
        var layout = new ServerLayout(_fx.ServerRoot, "g").Add("a.bin", 3000).Add("big.bin", 3000000).Publish();
        _fx.Host!.Faults.Add(new FaultRule { PathContains = "a.bin", Times = 1, Kind = FaultKind.Busy, RetryAfter = "20" });
        // Each range takes a while, so the large file is still on its way when the small one is told to wait.
        _fx.Host.Faults.ThrottleBytesPerSecond = 2000000;

        _runner.Run("g");

        Assert.Equal(["4,1", "4,2", "5,g", "6,1"], _runner.Stages);
        Assert.Equal(layout.Files["big.bin"], File.ReadAllBytes(_fx.DataRoot + "g/big.bin"));
        var log = _fx.Host.Requests.Snapshot();
        var refused = log.Single(static r => r.Status == 503).Sequence;
        var retried = log.Single(static r => r.Path.EndsWith("a.bin", StringComparison.Ordinal) && r.Status == 200).Sequence;
        // Only what was already on its way (and one racing the end of the wait) reaches the server in between.
        var between = log.Count(r => r.Path.EndsWith("big.bin", StringComparison.Ordinal) && r.Sequence > refused && r.Sequence < retried);
        Assert.True(between <= 2, $"{between} requests for big.bin while the server had asked to wait");
        // No lane of the large file is started only to hand its range back, over and over, while the run is held.
        Assert.InRange(_fx.LogEntries.Count(static e => e.Message.EndsWith("the server asked to wait", StringComparison.Ordinal)), 0, 4);
    }

    [Fact]
    public void BusyRepliesWithoutEnd_GiveTheFileUpInTheEnd()
    {
        new ServerLayout(_fx.ServerRoot, "g").Add("x.bin", 4000).Publish();
        _fx.Host!.Faults.Add(new FaultRule { PathContains = "x.bin", Kind = FaultKind.Busy, RetryAfter = "1" });

        _runner.Run("g", realSeconds: 60);

        Assert.Equal(["4,1", "4,2", "1,1", "6,1"], _runner.Stages);
        Assert.True(_fx.Logged(LogKind.Warning, "下载失败过多 x.bin: 6"));
        Assert.Equal(Shell.Update.FileFetch.MostWaitsAsked + 3, _fx.Host.Requests.For("Android/g/x.bin").Count);
    }
}

/// <summary>A mirror behind nginx's request-rate limit: the 429s it sends with Retry-After slow the client down, and the update still ends clean.</summary>
[Needs(Outside.Nginx)]
public sealed class RateLimitedMirrorRoadTests : IDisposable
{
    private readonly UpdateFixture _fx = new(static root => new NginxServer(root,
        "limit_req zone=road burst=2 nodelay;\nadd_header Retry-After 1 always;",
        "limit_req_zone $server_port zone=road:1m rate=20r/s;\nlimit_req_status 429;"));

    private readonly GameUpdateRunner _runner;

    public RateLimitedMirrorRoadTests() => _runner = new GameUpdateRunner(_fx);

    public void Dispose()
    {
        _runner.Dispose();
        _fx.Dispose();
    }

    [Fact]
    public void ManyFilesAtOnce_429sAreWaitedOut_AndEveryFileArrives()
    {
        File.WriteAllText(_fx.ServerRoot + "/Android/ping.txt", "ok");
        var layout = new ServerLayout(_fx.ServerRoot, "g");
        for (var i = 0; i < 24; i++)
            layout.Add("f" + i + ".bin", 2000, seed: i);
        layout.Publish();

        _runner.Run("g");

        Assert.Equal(["4,1", "4,2", "5,g", "6,1"], _runner.Stages);
        foreach (var (path, bytes) in layout.Files)
            Assert.Equal(bytes, File.ReadAllBytes(_fx.DataRoot + "g/" + path));
        var statuses = ((NginxServer)_fx.Server).Statuses();
        Assert.Contains(429, statuses);
        Assert.True(_fx.Logged(LogKind.Log, "server busy for"));
        Assert.False(_fx.Logged(LogKind.Warning, "下载失败过多"));
    }
}
