/*
 * Runs the update as a frame-by-frame coroutine and leaves the manifest and download state to one
 * lazily made ResUpdater. StartWork repeats OnUpdateResource until a run ends without setting
 * needRetry; the retry helpers set that flag, and an exception is routed to RunFailed, which
 * prompts as well. Two side routines share the fields: CheckNetWork flags a change of network, and
 * DisplayProgress turns the loaded bytes into text until step is eFinish. Within a run the order
 * matters: data path, server address, manifest check, staging, download list, transfer, then
 * commit.
 */
using System.Collections;
using System.Globalization;
using System.Text;
using GameHall.Engine.Logging;
using GameHall.Engine.Net;
using GameHall.Engine.Tasks;
using GameHall.Shell.Core;
using GameHall.Shell.Net;
using GameHall.Shell.Update;
using GameHall.Shell.Update.Generations;

namespace LuaFramework;

/// <summary>
/// Brings one facade's data directory up to date before the facade loads its assets: checks the network,
/// finds the server, fetches the manifest, downloads the difference, and finishes clean, retries after a
/// network change, or shows the loading screen's retry prompt.
/// </summary>
public sealed class UpdateWorker : LoadWorker
{
    /// <summary>
    /// The bar's value once the update has loaded all its bytes; GetProgress scales between
    /// start_percent and this.
    /// </summary>
    public const float MAX_UPDTATE_PERCENT = 0.5f;
    public const string DefaultProgressFormat = "{0} MB / {1} MB {2} kb/s";

    /// <summary>Wait for a network before the first check; set by the built-in configuration.</summary>
    public static bool autoCheckNet { get; set; }

    /// <summary>
    /// Stays null until Updater is first read. OnDestroy looks at this field and not the property,
    /// so tearing down an unused worker does not create an updater just to abort it.
    /// </summary>
    private ResUpdater? _updater;
    private NetworkReachability _lastReachability;

    public string? dataPath;
    public string? baseUrl;
    public AppFacade? facade;
    public bool needRetry;
    /// <summary>
    /// Set by CheckNetWork and cleared by Init, so it tells whether the network changed since the
    /// current run began.
    /// </summary>
    public bool justChangeNetWork;
    /// <summary>
    /// Automatic retries left. Init does not refill it, so the count spans all runs of this worker.
    /// </summary>
    public int autoNetTryCnt = 3;
    public float start_percent;

    /// <summary>The shared manifest and download state of this worker.</summary>
    public ResUpdater Updater => _updater ??= new ResUpdater(this, "大厅update: {0},{1}M", oneRequestForLuaDot: false);

    /// <summary>
    /// This and the following properties read through to the updater, so even a read creates it if
    /// it does not exist yet.
    /// </summary>
    public long curFullLoadedSize => Updater.curFullLoadedSize;
    public long curStepLoadedSize => Updater.curStepLoadedSize;
    public long totalLen => Updater.totalLen;
    public bool curAllSame => Updater.curAllSame;
    public StringBuilder curUpdateSb => Updater.curUpdateSb;
    public Dictionary<string, string[]> toUpdateDic => Updater.toUpdateDic;
    public Dictionary<string, WebRequest?> downloadingWr => Updater.downloadingWr;
    public float curLoadSpeed => Updater.curLoadSpeed;
    public int wwwErrTime => Updater.wwwErrTime;

    protected override void Awake()
    {
        StartTask(CheckNetWork());
    }

    /// <summary>
    /// Compares the reachability once per frame with the last one seen. It only raises the flag;
    /// WaitForNet2Retry acts on it after a download falls short.
    /// </summary>
    private IEnumerator CheckNetWork()
    {
        _lastReachability = NetworkStatus.Reachability;
        while (true)
        {
            var now = NetworkStatus.Reachability;
            if (now != _lastReachability)
            {
                _lastReachability = now;
                justChangeNetWork = true;
            }
            yield return null;
        }
    }

    public override IEnumerator StartWork(string dataPath, AppFacade facade, ThreadManager? threadMgr)
    {
        this.facade = facade;
        baseUrl = facade.UrlPath;
        Updater.baseUrl = baseUrl;
        enabled = true;
        ShowUI();
        StartTask(DisplayProgress());
        // needRetry is cleared before each run, so a run that simply ends, finished or offline,
        // leaves the loop and the worker destroys itself. Only a retry request brings another
        // pass.
        do
        {
            Init();
            needRetry = false;
            yield return GuardedRoutine.Run(OnUpdateResource(), RunFailed);
        }
        while (needRetry);
        yield return null;
        Destroy(this);
    }

    /// <summary>
    /// Maps loaded bytes onto the update's part of the bar. With start_percent 0 and half of
    /// totalLen loaded the result is 0 + 0.5 * 0.5 = 0.25. An unknown or zero total returns
    /// start_percent, which also avoids dividing by zero.
    /// </summary>
    public override float GetProgress()
    {
        if (totalLen <= 0)
            return start_percent;
        return start_percent + (MAX_UPDTATE_PERCENT - start_percent) * ((float)Updater.LoadedBytes / totalLen);
    }

    private void updateDataPath()
    {
        dataPath = facade!.DataPath;
        Directory.CreateDirectory(dataPath);
        Updater.dataPath = dataPath;
    }

    /// <summary>
    /// Puts the per-run state back before each pass, so a retry does not count a network change or
    /// downloads of the pass before it.
    /// </summary>
    private void Init()
    {
        step = Step.eNone;
        justChangeNetWork = false;
        Updater.ResetRun("update worker Dispose wr ERR {0}");
    }

    private void LogLoadTip(string tip) => Log.Info(tip);

    private string Tip(int idx) => loadingUI?.GetTip(idx) ?? LoadingScreens.NoTip;

    private static bool IsNoTip(string tip) => string.IsNullOrEmpty(tip) || tip == LoadingScreens.NoTip;

    /// <summary>
    /// The formats can come from the loading screen's tips, so a malformed one is shown as it
    /// stands instead of ending the run with an exception.
    /// </summary>
    private static string Fmt(string format, params object?[] args)
    {
        try
        {
            return string.Format(CultureInfo.InvariantCulture, format, args);
        }
        catch (FormatException)
        {
            return format;
        }
    }

    private IEnumerator OnUpdateResource()
    {
        // Inside the guarded run: a data folder that cannot be made ends in the retry prompt.
        updateDataPath();
        start_percent = 0;
        Log.Info("------------Util.NetAvailable------------");
        if (autoCheckNet)
        {
            // Checks once a second with no limit: without a network the run stays here.
            while (!Util.NetAvailable)
                yield return new WaitForSeconds(1f);
        }
        Log.Info(Fmt("OnUpdateResource------Util.NetAvailable------------ {0}", Util.NetAvailable));
        if (AppConst.bEnableOffnet)
        {
            // Offline play is allowed and there is no network: the run ends without a prompt, and
            // as needRetry is false StartWork does not repeat it.
            if (!Util.NetAvailable)
                yield break;
            Log.Info("---------OnUpdateResource------可离线");
        }
        Log.Info("---------OnUpdateResource------1");
        step = Step.eUpdateFirstFile;
        var serverGood = false;

        // A missing search, or one with bEnableUpdate off, falls to the ping loop below, which
        // tests the WebUrl already set.
        var search = ServerSearch.Current ?? ConfigUpdate.Peek();
        if (search is { bEnableUpdate: true })
        {
            yield return search.FindOneGoodWay();
            updateDataPath();
            AppConst.WebUrl = search.GetOkWebUrl();
            // Must come after WebUrl is set and before UrlPath is read; the updater keeps its own
            // copy of the address and needs it again.
            facade!.UpdateUrlPath();
            baseUrl = facade.UrlPath;
            Updater.baseUrl = baseUrl;
            Log.Info(Fmt("--WebUrl {0}", AppConst.WebUrl));
            serverGood = !string.IsNullOrEmpty(AppConst.WebUrl);
        }
        else
        {
            // Up to three probes, passing 3, 5 and 7 to Ping; the first good one ends the loop.
            for (var i = 0; i < 3; i++)
            {
                var pingUrl = AppConst.WebUrl + "ping.txt";
                Log.Info(Fmt("----OnUpdateResource---url {0}", pingUrl));
                var probe = new TezraPing();
                yield return probe.Ping(pingUrl, i * 2 + 3);
                if (!probe.IsBad)
                {
                    serverGood = true;
                    break;
                }
                yield return new WaitForSeconds(AppConst.PingWaitTime);
            }
        }
        Log.Info("---------OnUpdateResource------2");

        if (!serverGood)
        {
            if (AppConst.bEnableOffnet)
            {
                Log.Info("---------OnUpdateResource------进入离线, 不下载新资源");
                yield break;
            }
            var internet = new ConnectivityCheck();
            yield return internet.Run(5);
            // Returns only after the user asked for a retry, so the yield break that follows leads
            // StartWork into a new run.
            yield return WaitForRetry(Tip(internet.NoInternet ? 1 : 2));
            yield break;
        }

        Log.Info("---------OnUpdateResource------3");
        var manifestUrl = FileManifest.ManifestUrl(baseUrl!);
        Log.Info(Fmt("----OnUpdateResource---url {0}", manifestUrl));
        var www = WebRequest.Get(manifestUrl);
        www.Timeout = 13;
        www.Send();
        yield return www.WhenDone();
        if (!string.IsNullOrEmpty(www.Error))
        {
            Log.Error(Fmt("can't load: {0}", www.Error));
            var error = www.Error;
            yield return WaitForRetry(error);
            www.Dispose();
            yield break;
        }
        var body = www.Data;
        www.Dispose();
        var u = Updater;
        // The signature is judged first: a refused manifest must not even make a staging generation.
        var signed = new GameHall.Shell.Update.Trust.ManifestCheck(baseUrl!, dataPath!, body);
        yield return signed.Run();
        if (signed.Refusal is null)
        {
            // Not part of the rollout yet, or a version that broke here before: the files stay as they are.
            if (signed.HeldBack || UpdateGenerations.Refused(dataPath!, body))
            {
                // Ends DisplayProgress too, and with needRetry still false the worker finishes
                // without downloading.
                step = Step.eFinish;
                yield break;
            }
            // Stage is given the updater, and Record then takes the path from it, not from this
            // worker's dataPath; keep the two in this order.
            UpdateGenerations.Stage(u, dataPath!, body);
            signed.Record(u.dataPath);
        }
        var hadLocal = false;
        // With a refusal from the check, ?? skips TakeServerReply, so the reply is not taken in
        // and hadLocal keeps its initial false.
        var refusal = signed.Refusal ?? u.TakeServerReply(body, out hadLocal);
        if (refusal is not null)
        {
            // Not a manifest (an error page, a portal, an empty body): nothing local is touched.
            Log.Error(Fmt("can't load: {0}", refusal));
            yield return WaitForRetry(refusal);
            yield break;
        }
        if (hadLocal)
            yield return null;
        describeText = Fmt(Tip(3), 0, 0);
        u.toUpdateDic.Clear();
        yield return null;

        step = Step.eCalLoadSize;
        u.BuildDownloadList(() => describeText = Fmt(Tip(3), u.toUpdateDic.Count, u.newFilesDic.Count));

        Log.Info("---------OnUpdateResource------10");
        step = Step.eUpdate;
        u.RewriteLocalManifest();
        u.OrderList();
        var started = ShellClock.Provider.GetTimestamp();
        // Only a ConfigUpdate search offers other servers to switch to; any other case downloads
        // without failover.
        u.Failover = search is ConfigUpdate ? ConfigUpdate.FailoverFor(baseUrl!) : null;
        yield return u.Schedule();
        // Credits the server in use at the end of the transfer, or the one first chosen if there
        // was no failover. It is noted before the Abandoned test, so broken-off downloads count
        // too.
        GameHall.Shell.Core.ServerRank.ServerRecords.NoteDownload(u.Failover?.CurrentServer ?? (search as ConfigUpdate)?.okServerUrl, u.curFullLoadedSize, ShellClock.Provider.GetElapsedTime(started).TotalSeconds);
        if (u.Abandoned)
        {
            yield return WaitForNet2Retry();
            yield break;
        }

        u.Finish();
        yield return null;
        // The staged generation is committed only when everything matches; otherwise the run ends
        // in a retry.
        if (u.curAllSame)
        {
            UpdateGenerations.Commit(dataPath!);
            step = Step.eFinish;
            LoadingScreens.Relay(GetProgress(), (float)Engine.Time.Time + 3f);
            Log.Info("---------OnUpdateResource------20");
            yield break;
        }
        yield return WaitForNet2Retry();
    }

    /// <summary>
    /// A failure of the file system (or anything else) inside a run: the requests stop, the error is logged
    /// with its reason, and the user gets the retry prompt. "md5.txt" is not rewritten, so nothing of the
    /// failed run is trusted beyond the journal lines of files that were completely in place.
    /// </summary>
    private IEnumerator RunFailed(Exception ex)
    {
        Log.Error(Fmt("update of {0} failed: {1}", dataPath, GuardedRoutine.Describe(ex)));
        // Requests stop before the journal is saved. With no yield in this method, these steps run
        // at the call itself, and only the returned prompt is spread over frames.
        Updater.AbortAll("update worker Dispose wr ERR {0}");
        TrySaveJournal();
        return WaitForRetry(Tip(0));
    }

    /// <summary>
    /// A full or locked disk may be what failed the run, so a file error here is only logged and
    /// the retry prompt still appears.
    /// </summary>
    private void TrySaveJournal()
    {
        try
        {
            Updater.SaveJournal();
        }
        catch (Exception ex) when (ex is IOException or UnauthorizedAccessException)
        {
            Log.Error(Fmt("update journal not saved in {0}: {1}", dataPath, ex.Message));
        }
    }

    /// <summary>
    /// Holds the run until the prompt's callback sets needRetry; there is no timeout.
    /// </summary>
    private IEnumerator WaitForRetry(string tip)
    {
        needRetry = false;
        loadingUI?.ShowNetTip(() => needRetry = true, tip);
        while (!needRetry)
            yield return null;
    }

    private IEnumerator WaitForNet2Retry()
    {
        if (justChangeNetWork)
        {
            // Counting down from 3, three network changes can retry unasked (2, 1, 0); the fourth
            // gives -1 and prompts. A try is used up even if no network is available at that
            // moment.
            autoNetTryCnt -= 1;
            if (autoNetTryCnt >= 0 && Util.NetAvailable)
            {
                needRetry = true;
                yield break;
            }
        }
        yield return WaitForRetry("");
    }

    private IEnumerator DisplayProgress()
    {
        long last = -1;
        var wait = new WaitForSeconds(0.1f);
        while (step != Step.eFinish)
        {
            yield return wait;
            // The run may have finished during the wait; without this second test one more
            // progress text would be written.
            if (step == Step.eFinish)
                break;
            // Before the download size is known nothing has arrived, and the bar says so: it does not creep
            // on its own (behind a "cannot connect" prompt that would show progress that never happened).
            if (totalLen <= 0)
                continue;
            var loaded = Updater.LoadedBytes;
            // On the first sample, or when a new run has reset the count, the speed becomes 0
            // instead of a false jump or a negative value.
            if (last < 0 || last > loaded)
                last = loaded;
            // Bytes per 0.1 s tick to KB/s: 51200 new bytes give 50 / 0.1 = 500.
            Updater.curLoadSpeed = (float)((loaded - last) / 1024.0 / 0.1);
            last = loaded;
            var format = Tip(6);
            if (IsNoTip(format))
                format = DefaultProgressFormat;
            describeText = Fmt(format,
                (loaded / 1048576.0).ToString("0.00", CultureInfo.InvariantCulture),
                (totalLen / 1048576.0).ToString("0.00", CultureInfo.InvariantCulture),
                Updater.curLoadSpeed.ToString("0.00", CultureInfo.InvariantCulture));
        }
        describeText = "";
    }

    protected override void OnDestroy()
    {
        // Stops requests still running when the worker is destroyed early; after a normal end this
        // is reached through Destroy in StartWork.
        _updater?.AbortAll("update worker Dispose wr ERR {0}");
    }
}
