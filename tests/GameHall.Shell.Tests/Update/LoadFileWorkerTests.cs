/*
 * Drives LoadFileWorker through real HTTP transfers from the fixture's server and watches what it
 * reports on the LoadFile event. Load sends a first report at once and leaves the transfer to the
 * ThreadManager; later reports arrive while RunUntil steps the engine. Each test records the
 * payloads in _events, waits for the end code and then checks the file, the log and the order of
 * reports. Failure, stall and cancellation must all finish with the same end event as success.
 */
using GameHall.Engine.Logging;
using GameHall.Engine.Scene;
using LuaFramework;

namespace GameHall.Shell.Tests.Update;

/// <summary>Script-requested downloads through the hall's worker-thread manager, reported on event 18.</summary>
public sealed class LoadFileWorkerTests : IDisposable
{
    private readonly UpdateFixture _fx = new();
    /// <summary>
    /// Payloads are stored with the engine time of their arrival, so that delays can be measured in
    /// engine seconds.
    /// </summary>
    private readonly List<(object?[] Args, double Time)> _events = [];
    private readonly EventHandler_mgr _handler;
    private readonly LoadFileWorker _worker;

    /// <summary>
    /// The handler is registered before any Load, since the first report is sent inside that call.
    /// The ThreadManager has to exist by then too, because it carries out the transfer.
    /// </summary>
    public LoadFileWorkerTests()
    {
        _handler = args => _events.Add((args ?? [], _fx.Engine.Time.Time));
        EventManager.Inst.Register((int)EEvent.LoadFile, _handler);
        AppFacade.GetApp(FaceType.ePlat).AddManager<ThreadManager>(ManagerName.Thread);
        _worker = new Node("AppStart").AddComponent<LoadFileWorker>();
    }

    public void Dispose()
    {
        EventManager.Inst.UnRegister((int)EEvent.LoadFile, _handler);
        _fx.Dispose();
    }

    /// <summary>
    /// The first payload value tells reports apart: 1 is progress with megabytes as third value, 2
    /// is the end and carries only the URL. Failed transfers also send 2.
    /// </summary>
    private bool Ended => _events.Any(static e => (int)e.Args[0]! == 2);

    [Fact]
    public void Download_ReportsMegabytesThenTheEnd_IntoANewDirectory()
    {
        var layout = new ServerLayout(_fx.ServerRoot, "files").Add("pkg.apk", 3 << 20).Publish();
        // 3 MB at 12 MB per second takes about a quarter of a second, long enough for several
        // partial reports.
        _fx.Host!.Faults.ThrottleBytesPerSecond = 12 << 20;
        var url = _fx.Url + "Android/files/pkg.apk";
        var target = _fx.Root + "/downloads/new/pkg.apk";
        double finishedAt = -1;

        _worker.Load(url, target);

        // The first report goes out inside the call, before the work item is even posted.
        Assert.Equal([1, url, 0f], _events[0].Args);
        Assert.True(Directory.Exists(_fx.Root + "/downloads/new"));
        // The predicate doubles as a probe: it notes the engine time at which bFinish is first
        // seen, for the delay check below.
        _fx.RunUntil(() =>
        {
            if (finishedAt < 0 && _worker.bFinish)
                finishedAt = _fx.Engine.Time.Time;
            return Ended;
        });

        Assert.Equal(layout.Files["pkg.apk"], File.ReadAllBytes(target));
        Assert.Equal(3L << 20, _worker.curSize);
        var progress = _events.Where(static e => (int)e.Args[0]! == 1).Select(static e => (float)e.Args[2]!).ToList();
        Assert.True(progress.Count > 2);
        Assert.Equal(progress.Order(), progress);
        Assert.InRange(progress[^1], 0f, 3f);
        Assert.Contains(progress, static p => p is > 0f and < 3f);
        var end = _events[^1];
        Assert.Equal([2, url], end.Args);
        // The end event trails the finished transfer by 0.2 to 0.4 seconds; the extra 0.05 on both
        // sides allows for bFinish being sampled only between steps.
        Assert.InRange(end.Time - finishedAt, 0.2 - 0.05, 0.4 + 0.05);
        _fx.Step(2);
        Assert.True(_worker.IsDestroyed);
    }

    [Fact]
    public void FailedTransfer_EndsTheReport_AndSaysWhy()
    {
        var url = _fx.Url + "Android/none/pkg.apk";
        var target = _fx.Root + "/downloads/pkg.apk";

        _worker.Load(url, target);
        _fx.RunUntil(() => Ended);

        Assert.Equal([2, url], _events[^1].Args);
        Assert.True(_fx.Logged(LogKind.Warning, "download failed " + url + ": HTTP/1.1 404"));
        Assert.False(File.Exists(target));
        // A failed transfer must leave neither the target nor the temporary file beside it.
        Assert.False(File.Exists(target + Shell.Update.SafeFileWriter.TempSuffix));
    }

    [Fact]
    public void StalledTransfer_IsEndedAsFailed()
    {
        new ServerLayout(_fx.ServerRoot, "files").Add("slow.bin", 50000).Publish();
        // One byte a second: the body keeps coming, but slower than the stall limit allows between reads.
        _fx.Host!.Faults.ThrottleBytesPerSecond = 1;
        var url = _fx.Url + "Android/files/slow.bin";
        // The limit is static and shared by all downloads, so the finally block has to restore 30
        // seconds even if an assertion or the wait fails.
        Shell.Update.DownloadJob.StallTimeout = TimeSpan.FromMilliseconds(300);
        try
        {
            _worker.Load(url, _fx.Root + "/d/slow.bin");
            _fx.RunUntil(() => Ended, realSeconds: 30);
        }
        finally
        {
            Shell.Update.DownloadJob.StallTimeout = TimeSpan.FromSeconds(30);
        }

        Assert.True(_fx.Logged(LogKind.Warning, "download failed " + url + ": transfer stalled"));
        Assert.False(File.Exists(_fx.Root + "/d/slow.bin"));
    }

    [Fact]
    public void ManagerDestroyedMidway_EndsTheTransferAsCancelled()
    {
        new ServerLayout(_fx.ServerRoot, "files").Add("big.bin", 1 << 20).Publish();
        // 1 MB at 20000 bytes per second needs about 52 seconds, so the transfer is surely
        // unfinished when the manager is destroyed.
        _fx.Host!.Faults.ThrottleBytesPerSecond = 20000;
        var url = _fx.Url + "Android/files/big.bin";
        _worker.Load(url, _fx.Root + "/d/big.bin");
        // Waiting for the first bytes makes this a cancellation of a running transfer, not of a
        // queued one.
        _fx.RunUntil(() => _worker.curSize > 0);

        Engine.Scene.EngineObject.Destroy(AppFacade.GetApp(FaceType.ePlat).GetManager<ThreadManager>(ManagerName.Thread));
        _fx.RunUntil(() => Ended);

        Assert.True(_fx.Logged(LogKind.Warning, "download failed " + url + ": transfer cancelled"));
        Assert.False(File.Exists(_fx.Root + "/d/big.bin"));
    }

    [Fact]
    public void SecondRequest_TakesOverTheReports()
    {
        new ServerLayout(_fx.ServerRoot, "files").Add("one.bin", 1000).Add("two.bin", 2000).Publish();
        var first = _fx.Url + "Android/files/one.bin";
        var second = _fx.Url + "Android/files/two.bin";

        _worker.Load(first, _fx.Root + "/d/one.bin");
        _worker.Load(second, _fx.Root + "/d/two.bin");
        // Load reports synchronously, so the newest event is already the second request's first
        // report; from this index on, no event may name the first URL.
        var fromSecond = _events.Count - 1;
        _fx.RunUntil(() => Ended);

        Assert.All(_events.Skip(fromSecond), e => Assert.Equal(second, e.Args[1]));
    }
}
