/*
 * Drives the hall's own update, UpdateWorker.StartWork, as a frame task and checks what it
 * downloads, logs and asks of the loading screen. The constructor puts the worker on one node with
 * a RecordingScreen, which keeps each prompt and its retry callback. A test sets static settings
 * such as AppConst, UpdateSettings or NetworkStatus, publishes a ServerLayout and calls Start. It
 * then steps the engine until the task is done or a prompt waits, and may press retry to go on.
 * FixedSearch stands in for the server search.
 */
using System.Collections;
using System.Text.RegularExpressions;
using GameHall.Engine;
using GameHall.Engine.Logging;
using GameHall.Engine.Net;
using GameHall.Engine.Scene;
using GameHall.Engine.Tasks;
using GameHall.Shell.Update;
using GameHall.UpdateServer;
using LuaFramework;

namespace GameHall.Shell.Tests.Update;

/// <summary>A loading screen that records what the worker asks of it; its layout's tips are given by the test.</summary>
public sealed class RecordingScreen : Component, ILoadingScreen
{
    /// <summary>
    /// Keyed by tip index; an index without an entry gives LoadingScreens.NoTip.
    /// </summary>
    public Dictionary<int, string> Tips { get; } = [];

    public List<string> Prompts { get; } = [];

    /// <summary>
    /// Set from a prompt until PressRetry, so the tests wait for a non-null value to learn that the
    /// worker has stopped to ask.
    /// </summary>
    public Action? PendingRetry { get; private set; }

    public LoadWorker? Shown { get; private set; }

    public void Show(LoadWorker worker) => Shown = worker;

    public void ShowNetTip(Action onRetry, string tip)
    {
        // An empty tip is recorded as tip 0, so a prompt without a text of its own appears in
        // Prompts as "retry?".
        Prompts.Add(string.IsNullOrEmpty(tip) ? GetTip(0) : tip);
        PendingRetry = onRetry;
    }

    public string GetTip(int idx) => Tips.TryGetValue(idx, out var t) ? t : LoadingScreens.NoTip;

    public void PressRetry()
    {
        var retry = PendingRetry;
        // Cleared before the callback runs: if the callback prompts again at once, clearing
        // afterwards would wipe out the new retry.
        PendingRetry = null;
        retry?.Invoke();
    }
}

public sealed class UpdateWorkerTests : IDisposable
{
    private readonly UpdateFixture _fx = new();
    private readonly List<(float Progress, float Until)> _relays = [];
    private readonly AppFacade _hall;
    private readonly RecordingScreen _screen;
    private readonly UpdateWorker _worker;
    /// <summary>
    /// Null until Start, so Done must not be read before it.
    /// </summary>
    private FrameTask? _task;

    public UpdateWorkerTests()
    {
        // Replaces the static relay with one that just records its arguments, so a test can check
        // the progress handed on at the end of a run.
        LoadingScreens.Relay = (p, t) => _relays.Add((p, t));
        _hall = AppFacade.GetApp(FaceType.ePlat);
        var node = new Node("GameManager");
        _screen = node.AddComponent<RecordingScreen>();
        _screen.Tips[0] = "retry?";
        _screen.Tips[1] = "no internet";
        _screen.Tips[2] = "server down";
        // The format behind the "0/0" and "2/2" descriptions; the three tips above it are prompt
        // texts.
        _screen.Tips[3] = "{0}/{1}";
        _worker = node.AddComponent<UpdateWorker>();
    }

    public void Dispose() => _fx.Dispose();

    private string Local => _hall.DataPath;

    private void Start() => _task = _worker.StartTask(_worker.StartWork(_hall.DataPath, _hall, null));

    private bool Done => _task!.IsDone;

    /// <summary>
    /// Compares whole messages, so step 10, whose line begins with the same text, is not counted. A
    /// run logs this line once, which makes the count the number of runs, retries included.
    /// </summary>
    private int Runs => _fx.LogEntries.Count(static e => e.Message == "---------OnUpdateResource------1");

    [Fact]
    public void CleanRun_FetchesTheDifference_FinishesAndRelaysItsProgress()
    {
        var layout = new ServerLayout(_fx.ServerRoot, "MyPlat").Add("a.txt", 10).Add("b.bin", 700000).Publish();

        Start();
        _fx.RunUntil(() => Done);

        Assert.Same(_worker, _screen.Shown);
        Assert.Empty(_screen.Prompts);
        Assert.Equal(layout.ManifestText, File.ReadAllText(Local + "files.txt"));
        Assert.Equal(layout.Files["b.bin"], File.ReadAllBytes(Local + "b.bin"));
        var relay = Assert.Single(_relays);
        // The update fills half of the loading bar, so a finished one hands over at 0.5, with a
        // target time about three seconds ahead.
        Assert.Equal(0.5f, relay.Progress, 3);
        Assert.Equal(_fx.Engine.Time.Time + 3, relay.Until, 0.5);
        Assert.True(_fx.Logged(LogKind.Log, "---------OnUpdateResource------20"));
        // 700000 / 1048576 = 0.668, logged as 0.67M.
        Assert.True(_fx.Logged(LogKind.Log, "大厅update: b.bin,0.67M"));
        _fx.Step(2);
        Assert.True(_worker.IsDestroyed);
    }

    [Fact]
    public void AFileCutShortOnDisk_IsFetchedAgain_ThoughTheManifestsAgree()
    {
        var layout = new ServerLayout(_fx.ServerRoot, "MyPlat").Add("a.txt", 10).Add("pack.bin", 3000).Publish();
        Start();
        _fx.RunUntil(() => Done);
        File.WriteAllBytes(Local + "pack.bin", layout.Files["pack.bin"][..1000]);
        _fx.Host!.Requests.Clear();

        // Started with no Step after the first run: a finished worker is destroyed within two
        // frames, as CleanRun checks, and this run needs the same one.
        _task = _worker.StartTask(_worker.StartWork(_hall.DataPath, _hall, null));
        _fx.RunUntil(() => Done);

        Assert.Equal(layout.Files["pack.bin"], File.ReadAllBytes(Local + "pack.bin"));
        // The cut file is fetched once and the intact a.txt not at all, so the repair does not
        // download everything again.
        Assert.Single(_fx.Host.Requests.For("Android/MyPlat/pack.bin"));
        Assert.Empty(_fx.Host.Requests.For("Android/MyPlat/a.txt"));
        Assert.True(_fx.Logged(LogKind.Warning, "pack.bin has 1000 bytes on disk, its manifest line says 3000: fetched again"));
    }

    [Fact]
    public void Offline_WithoutNetwork_EndsWithoutPromptOrFiles()
    {
        AppConst.bEnableOffnet = true;
        NetworkStatus.Reachability = NetworkReachability.NotReachable;
        // A server elsewhere: one on this machine would be reachable without any network.
        AppConst.WebUrl = "http://update.invalid/Android/";
        // Published all the same, so the files would be there to fetch if the worker turned to the
        // fixture's server.
        new ServerLayout(_fx.ServerRoot, "MyPlat").Add("a.txt", 10).Publish();

        Start();
        _fx.RunUntil(() => Done);

        Assert.Empty(_screen.Prompts);
        Assert.False(File.Exists(Local + "files.txt"));
        Assert.Equal(0, _fx.Host!.Requests.Count);
    }

    [Theory]
    [InlineData(true)]
    [InlineData(false)]
    public void LoopbackOnlyMachine_UpdatesFromAServerOnThisMachine(bool waitForNetwork)
    {
        // The two cases set opposite flags: one waits for a network, the other allows working
        // offline. With no network reported, both must still update, because the server is on this
        // machine.
        UpdateWorker.autoCheckNet = waitForNetwork;
        AppConst.bEnableOffnet = !waitForNetwork;
        NetworkStatus.Reachability = NetworkReachability.NotReachable;
        var layout = new ServerLayout(_fx.ServerRoot, "MyPlat").Add("a.txt", 10).Publish();

        Start();
        _fx.RunUntil(() => Done, realSeconds: 20);

        Assert.Empty(_screen.Prompts);
        Assert.Equal(layout.ManifestText, File.ReadAllText(Local + "files.txt"));
    }

    [Theory]
    [InlineData("http://127.0.0.1:8080/Android/", true)]
    [InlineData("http://localhost/x/", true)]
    [InlineData("http://[::1]:9/", true)]
    [InlineData("http://127.5.0.1/", true)]
    [InlineData("http://10.0.0.1/", false)]
    [InlineData("http://update.invalid/", false)]
    [InlineData("127.0.0.1", false)]
    [InlineData("", false)]
    public void LoopbackUrls_AreRecognised(string url, bool local) => Assert.Equal(local, LocalServers.IsLoopbackUrl(url));

    [Theory]
    [InlineData("reachable", "server down", false)]
    [InlineData("unreachable", "no internet", false)]
    [InlineData("not configured", "server down", false)]
    [InlineData("unreachable", "", true)]
    public void UnreachableServer_PromptsAfterThreeProbes_RetryStartsANewRun(string internetProbe, string prompt, bool offline)
    {
        AppConst.bEnableOffnet = offline;
        var internet = internetProbe != "unreachable";
        // Port 9 on this machine is used as an address where nothing answers.
        AppConst.ExternalPingUrl = internet ? null : "http://127.0.0.1:9/external";
        // Three stalls use up the three probes of the first run; the rule is then spent, so the
        // run started by the retry gets its answer.
        _fx.Host!.Faults.Add(new FaultRule { PathContains = "Android/ping.txt", Kind = FaultKind.Stall, Times = 3 });
        if (internetProbe == "reachable")
            UpdateSettings.ConnectivityUrl = _fx.Url + "net/ping.txt";
        if (internetProbe == "not configured")
            UpdateSettings.ConnectivityUrl = "";
        var layout = new ServerLayout(_fx.ServerRoot, "MyPlat").Add("a.txt", 10).Publish();
        var start = _fx.Engine.Time.Time;

        Start();
        // Waits for either outcome, since the offline case ends the task and the others stop at a
        // prompt.
        _fx.RunUntil(() => Done || _screen.PendingRetry is not null);

        if (offline)
        {
            Assert.True(Done);
            Assert.True(_fx.Logged(LogKind.Log, "---------OnUpdateResource------进入离线, 不下载新资源"));
            return;
        }
        Assert.Equal([prompt], _screen.Prompts);
        // Probes of 3, 5 and 7 seconds, each followed by the 2-second pause, before the public probe.
        Assert.InRange(_fx.Engine.Time.Time - start, 3 + 2 + 5 + 2 + 7 + 2, 3 + 2 + 5 + 2 + 7 + 2 + 5 + 1);
        // Nothing arrived: the bar shows nothing, however long the prompt stays up.
        Assert.Equal(0f, _worker.GetProgress());
        _fx.Step(600);
        Assert.Equal(0f, _worker.GetProgress());
        if (!internet)
        {
            Assert.True(_fx.Logged(LogKind.Error, "can't connect http://127.0.0.1:9/"));
            Assert.True(_fx.Logged(LogKind.Error, "can't connect http://127.0.0.1:9/external"));
        }
        else
            Assert.True(_fx.Logged(LogKind.Warning, "the update server does not answer"));

        _screen.PressRetry();
        _fx.RunUntil(() => Done);
        Assert.Equal(2, Runs);
        Assert.Equal(layout.ManifestText, File.ReadAllText(Local + "files.txt"));
    }

    [Fact]
    public void ManifestError_PromptsWithTheErrorText()
    {
        Start();
        // No layout has been published yet, so the manifest request gets a 404, and the prompt
        // shows that error text instead of a tip.
        _fx.RunUntil(() => _screen.PendingRetry is not null);

        Assert.Equal(["HTTP/1.1 404 Not Found"], _screen.Prompts);
        Assert.True(_fx.Logged(LogKind.Error, "can't load: HTTP/1.1 404 Not Found"));

        new ServerLayout(_fx.ServerRoot, "MyPlat").Add("a.txt", 10).Publish();
        _screen.PressRetry();
        _fx.RunUntil(() => Done);
        Assert.True(File.Exists(Local + "a.txt"));
    }

    [Theory]
    [InlineData("<html>portal</html>", "manifest reply holds no valid entry")]
    [InlineData("", "manifest reply is empty")]
    public void ReplyThatIsNotAManifest_PromptsAndKeepsTheLocalFiles(string reply, string prompt)
    {
        var layout = new ServerLayout(_fx.ServerRoot, "MyPlat").Add("a.txt", 10).Publish();
        Directory.CreateDirectory(Local);
        // The local state is written by hand, without a first run, so whatever changes in it
        // afterwards was done by the run under test.
        File.WriteAllBytes(Local + "a.txt", layout.Files["a.txt"]);
        File.WriteAllText(Local + "files.txt", layout.ManifestText);
        File.WriteAllText(layout.Dir + "files.txt", reply);

        Start();
        _fx.RunUntil(() => _screen.PendingRetry is not null, realSeconds: 20);

        Assert.Equal([prompt], _screen.Prompts);
        Assert.True(File.Exists(Local + "a.txt"));
        Assert.Equal(layout.ManifestText, File.ReadAllText(Local + "files.txt"));
    }

    [Fact]
    public void FileSystemFailure_PromptsForARetry_TheRetryRunsAgain()
    {
        var layout = new ServerLayout(_fx.ServerRoot, "MyPlat").Add("a.txt", 10).Publish();
        // The folder inside keeps md5.txt from being an empty directory that a plain delete could
        // remove.
        Directory.CreateDirectory(Local + "md5.txt/in-the-way");

        Start();
        _fx.RunUntil(() => _screen.PendingRetry is not null, realSeconds: 20);

        Assert.Equal(["retry?"], _screen.Prompts);
        Assert.Contains(_fx.LogEntries, static e => e.Kind == LogKind.Error && e.Message.Contains(" failed: ", StringComparison.Ordinal) && e.Message.Contains("md5.txt", StringComparison.Ordinal));
        // The run writes into the staging generation, made from the live folder, so the obstacle is there too.
        Directory.Delete(Generations.RunFolder.Of(Local) + "md5.txt", true);
        _screen.PressRetry();
        _fx.RunUntil(() => Done);
        Assert.Equal(layout.ManifestText, File.ReadAllText(Local + "files.txt"));
    }

    [Fact]
    public void UncleanRun_RetriesByItselfAfterNetworkChanges_ThreeTimes_ThenPrompts()
    {
        var layout = new ServerLayout(_fx.ServerRoot, "MyPlat").Add("m.bin", 3000).Publish();
        // The served bytes no longer match the manifest, so no run can end clean, however often it
        // is repeated.
        layout.Corrupt("m.bin");
        var frames = 0;
        using var flip = _fx.Engine.AddHook(FramePhase.EarlyUpdate, () =>
        {
            // Switches between the two kinds of network on frames 5, 10, 15 and so on, so that
            // each failed run sees a change.
            if (++frames % 5 == 0)
                NetworkStatus.Reachability = NetworkStatus.Reachability == NetworkReachability.ReachableViaLocalAreaNetwork
                    ? NetworkReachability.ReachableViaCarrierDataNetwork
                    : NetworkReachability.ReachableViaLocalAreaNetwork;
        });

        Start();
        _fx.RunUntil(() => _screen.PendingRetry is not null);

        // One run started by the test and three started by the worker after network changes; then
        // it gives up and prompts.
        Assert.Equal(4, Runs);
        Assert.Equal(["retry?"], _screen.Prompts);
        Assert.Equal(-1, _worker.autoNetTryCnt);
    }

    [Fact]
    public void AbandonedRun_WithARequestInFlight_IsResetCleanlyByTheNextRun()
    {
        var layout = new ServerLayout(_fx.ServerRoot, "MyPlat").Add("x.bin", 100).Add("s.bin", 200).Publish();
        // Both rules run out: x.bin is refused three times and s.bin stalls once, so that a later
        // run can finish. The stalled request is the one still open when the first run is
        // abandoned.
        _fx.Host!.Faults.Add(new FaultRule { PathContains = "x.bin", Times = 3, Kind = FaultKind.Status500 });
        _fx.Host.Faults.Add(new FaultRule { PathContains = "s.bin", Times = 1, Kind = FaultKind.Stall });
        var frames = 0;
        using var flip = _fx.Engine.AddHook(FramePhase.EarlyUpdate, () =>
        {
            // Fires on frame 10 alone, so there is a single network change to set off an automatic
            // retry.
            if (++frames == 10)
                NetworkStatus.Reachability = NetworkReachability.ReachableViaCarrierDataNetwork;
        });

        Start();
        _fx.RunUntil(() => Done);

        Assert.Equal(2, Runs);
        Assert.Empty(_screen.Prompts);
        Assert.DoesNotContain(_fx.LogEntries, static e => e.Kind == LogKind.Exception);
        Assert.Equal(layout.ManifestText, File.ReadAllText(Local + "files.txt"));
    }

    [Fact]
    public void UncleanRun_WithoutNetworkChange_PromptsAtOnce()
    {
        var layout = new ServerLayout(_fx.ServerRoot, "MyPlat").Add("m.bin", 3000).Publish();
        layout.Corrupt("m.bin");

        Start();
        _fx.RunUntil(() => _screen.PendingRetry is not null);

        // With no network change the automatic retries are not used: one run, then the prompt.
        Assert.Equal(1, Runs);
        Assert.Equal(["retry?"], _screen.Prompts);
    }

    [Fact]
    public void Progress_StaysWithinHalfTheBar_DescriptionShowsMegabytesAndSpeed()
    {
        new ServerLayout(_fx.ServerRoot, "MyPlat").Add("big.bin", 1200000).Add("small.txt", 50).Publish();
        // At 3000000 bytes a second the 1200050 bytes take about 0.4 seconds, long enough for
        // frames that show partial progress and a speed.
        _fx.Host!.Faults.ThrottleBytesPerSecond = 3_000_000;
        var descriptions = new List<string>();
        var maxProgress = 0f;
        using var watch = _fx.Engine.AddHook(FramePhase.PreRender, () =>
        {
            descriptions.Add(_worker.GetDescribe());
            // Keeps the highest value of all frames, so the range below catches both a bar that
            // passes one half and one that stops short of it.
            maxProgress = Math.Max(maxProgress, _worker.GetProgress());
        });
        // The count of the finished list lives only until the next progress tick, which may fall in the same
        // frame; read it when the worker announces the list is built (a main-thread log line), not at a frame.
        void OnListBuilt(LogEntry e)
        {
            if (e.Message == "---------OnUpdateResource------10")
                descriptions.Add(_worker.GetDescribe());
        }
        Log.MessageReceived += OnListBuilt;

        Start();
        try
        {
            _fx.RunUntil(() => Done);
        }
        finally
        {
            Log.MessageReceived -= OnListBuilt;
        }

        Assert.InRange(maxProgress, 0.49f, 0.5f);
        // 1200050 / 1048576 = 1.144, shown as 1.14 MB.
        Assert.Contains(descriptions, static d => Regex.IsMatch(d, @"^\d+\.\d\d MB / 1\.14 MB \d+\.\d\d kb/s$"));
        Assert.Contains("0/0", descriptions);
        // Both files of the layout have been counted into the list.
        Assert.Contains("2/2", descriptions);
    }

    private sealed class FixedSearch(string found) : IServerSearch
    {
        public int Runs { get; private set; }

        public bool bEnableUpdate => true;

        public IEnumerator FindOneGoodWay()
        {
            // The body of an iterator starts with the first MoveNext, so this counts searches that
            // were really run, not mere calls of the method.
            Runs++;
            yield return null;
        }

        public string GetOkWebUrl() => found;
    }

    [Fact]
    public void ServerSearch_WhenEnabled_DecidesTheServer()
    {
        var search = new FixedSearch(_fx.Url + "Android/");
        ServerSearch.Current = search;
        // Nothing answers at this address, so the files can arrive only if the worker takes the
        // URL that the search found.
        AppConst.WebUrl = "http://127.0.0.1:9/Android/";
        new ServerLayout(_fx.ServerRoot, "MyPlat").Add("a.txt", 10).Publish();
        try
        {
            Start();
            _fx.RunUntil(() => Done);
        }
        finally
        {
            // The search is static, so it is taken out even when the run fails; otherwise later
            // tests would use it too.
            ServerSearch.Current = null;
        }

        Assert.Equal(1, search.Runs);
        Assert.True(_fx.Logged(LogKind.Log, "--WebUrl " + _fx.Url + "Android/"));
        Assert.True(File.Exists(Local + "a.txt"));
        // The search takes the place of the ping probe, so ping.txt is not requested.
        Assert.Empty(_fx.Host!.Requests.For("Android/ping.txt"));
    }
}
