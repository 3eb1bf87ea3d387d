using GameHall.Engine.Logging;
using LuaFramework;

namespace GameHall.Shell.Tests.Update;

/// <summary>The stages a game update reports on event 26, and its start and cancellation from the scripts.</summary>
public sealed class UpdateResWorkerTests : IDisposable
{
    private readonly UpdateFixture _fx = new();
    private readonly GameUpdateRunner _runner;

    public UpdateResWorkerTests() => _runner = new GameUpdateRunner(_fx);

    public void Dispose()
    {
        _runner.Dispose();
        _fx.Dispose();
    }

    [Theory]
    [InlineData("reachable", "1,2")]
    [InlineData("unreachable", "1,1")]
    [InlineData("not configured", "1,2")]
    public void UnreachableServer_ReportsWhetherTheInternetAnswers(string internetProbe, string stage)
    {
        _fx.Host!.Faults.Add(new UpdateServer.FaultRule { PathContains = "Android/ping.txt", Kind = UpdateServer.FaultKind.Stall });
        Shell.Update.UpdateSettings.ConnectivityUrl = internetProbe switch
        {
            "reachable" => _fx.Url + "net/ping.txt",
            "not configured" => "",
            _ => Shell.Update.UpdateSettings.ConnectivityUrl,
        };
        var start = _fx.Engine.Time.Time;

        _runner.Run("g");

        Assert.Equal(["4,1", "4,2", stage, "6,1"], _runner.Stages);
        // Progress ticks run while the server is probed.
        Assert.Contains(_runner.Events, static e => (int)e[1]! == 2 && (float)e[2]! == 0f && (float)e[3]! == 0f);
        // Two probes of the update server (3 s, then 7 s at most), the public probe (3 s at most), no pauses.
        var elapsed = _fx.Engine.Time.Time - start;
        Assert.InRange(elapsed, 3 + 7, 3 + 7 + 3 + 1);
        Assert.Equal(2, _fx.Host.Requests.For("Android/ping.txt").Count);
    }

    // A host that takes replies between frames (the app's headless loop): the probe's and the manifest's
    // replies cost no frame, so the files start on the first frame (after the one-frame wait that follows
    // clearing the list), and the end comes one frame after the last file (the wait after the finishing step).
    [Fact]
    public void Update_HostTakingRepliesBetweenFrames_StartsTheFilesOnFrameOne_AndEndsOnFrameTwo()
    {
        var layout = new ServerLayout(_fx.ServerRoot, "g").Add("a.bin", 3000).Add("b.bin", 700000, seed: 2).Publish();
        var frames = new List<string>();
        void OnLog(LogEntry e)
        {
            if (e.Message.StartsWith("游戏update:", StringComparison.Ordinal))
                frames.Add($"file@{_fx.Engine.Time.FrameCount}");
        }
        EventHandler_mgr onEvent = args => frames.Add($"{string.Join(",", args!.Skip(1).Take(1))}@{_fx.Engine.Time.FrameCount}");
        Log.MessageReceived += OnLog;
        EventManager.Inst.Register((int)EEvent.UpdateRes, onEvent);
        try
        {
            _runner.Start("g");
            TakeRepliesUntilNoneInFlight();
            Assert.DoesNotContain(frames, static f => f.StartsWith("file", StringComparison.Ordinal));
            _fx.Step();
            Assert.Equal(["file@1", "file@1"], frames.Where(static f => f.StartsWith("file", StringComparison.Ordinal)));
            TakeRepliesUntilNoneInFlight();
            Assert.False(_runner.Ended);
            _fx.Step();
        }
        finally
        {
            Log.MessageReceived -= OnLog;
            EventManager.Inst.UnRegister((int)EEvent.UpdateRes, onEvent);
        }

        Assert.Equal(["4,1", "4,2", "5,g", "6,1"], _runner.Stages);
        Assert.Equal(["5@2", "6@2"], frames.Where(static f => f[0] is '5' or '6'));
        foreach (var (path, bytes) in layout.Files)
            Assert.Equal(bytes, File.ReadAllBytes(_fx.DataRoot + "g/" + path));
    }

    // Early passes, as the host runs them between frames, until every request has ended and been taken.
    private void TakeRepliesUntilNoneInFlight()
    {
        while (_fx.Engine.WebRequests.InFlight > 0)
            Assert.True(_fx.Engine.RunEarlyPassWhenWoken(TimeSpan.FromSeconds(30)), "nothing woke the engine");
    }

    [Fact]
    public void ManifestError_ReportsBadFile()
    {
        _runner.Run("missing");

        Assert.Equal(["4,1", "4,2", "3,1", "6,1"], _runner.Stages);
        Assert.True(_fx.Logged(LogKind.Error, "can't load: HTTP/1.1 404"));
    }

    [Fact]
    public void UtilUpdateRes_WithoutAHall_SaysSoAtErrorLevel()
    {
        Assert.Null(AppFacade.Peek(FaceType.ePlat));
        Util.UpdateRes("g");
        Assert.True(_fx.Logged(LogKind.Error, "Util.UpdateRes(g): no hall facade is running, the game is not updated"));
    }

    [Fact]
    public void UtilUpdateRes_ReplacesARunningUpdate_CancelStopsWithoutEndEvent()
    {
        new ServerLayout(_fx.ServerRoot, "A").Add("slow.bin", 100000).Publish();
        new ServerLayout(_fx.ServerRoot, "B").Add("b.txt", 10).Publish();
        // Cutting slow.bin after 10 of its 100000 bytes keeps A from completing, so it is still
        // running when B replaces it. B has no file that matches the rule.
        _fx.Host!.Faults.Add(new UpdateServer.FaultRule { PathContains = "slow.bin", Kind = UpdateServer.FaultKind.Truncate, TruncateAfter = 10 });
        _fx.Host.Faults.DelayMs = 0;
        var hall = AppFacade.GetApp(FaceType.ePlat);
        hall.AddManager<GameManager>(ManagerName.Game);
        var node = hall.GetManager<GameManager>(ManagerName.Game)!.Node;

        Util.UpdateRes("A");
        _fx.RunUntil(() => _runner.Events.Any(static e => (string)e[0]! == "A" && (int)e[1]! == 4 && (int)e[2]! == 2));
        // The reference is taken before B starts, because the node later no longer gives access to
        // A's worker.
        var first = node.GetComponent<UpdateResWorker>()!;
        Util.UpdateRes("B");
        _fx.RunUntil(() => _runner.Ended);
        _fx.Step(2);

        Assert.True(first.IsDestroyed);
        Assert.DoesNotContain(_runner.Events, static e => (string)e[0]! == "A" && (int)e[1]! == 6);
        Assert.Contains(_runner.Events, static e => (string)e[0]! == "B" && (int)e[1]! == 5);
        Assert.Null(node.GetComponent<UpdateResWorker>());

        // B's stages 5 and 6 from the finished run must go, or the last assertion would find them.
        _runner.Events.Clear();
        Util.UpdateRes("B");
        Util.CancelUpdateRes();
        _fx.Step(30);
        Assert.Null(node.GetComponent<UpdateResWorker>());
        Assert.DoesNotContain(_runner.Events, static e => (int)e[1]! is 5 or 6);
    }
}
