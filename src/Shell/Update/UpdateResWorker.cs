using System.Collections;
using System.Globalization;
using GameHall.Engine.Logging;
using GameHall.Engine.Net;
using GameHall.Engine.Scene;
using GameHall.Shell.Core;
using GameHall.Shell.Core.ServerRank;
using GameHall.Shell.Net;
using GameHall.Shell.Update;
using GameHall.Shell.Update.Generations;

namespace LuaFramework;

/// <summary>
/// Brings a game's files up to date on the scripts' request and reports every stage and the progress on
/// event 26; no screen, no prompt, no retries: the scripts decide what follows.
/// </summary>
public sealed class UpdateResWorker : Component
{
    /// <summary>Stage codes of the event 26 payloads.</summary>
#pragma warning disable CS8981 // the scripts know the stage codes by this name
    public enum step
#pragma warning restore CS8981
    {
        /// <summary>
        /// Carries 2 when only the update server fails to answer, and 1 when the connectivity host
        /// fails too, the download is abandoned or the files do not all match afterwards.
        /// </summary>
        badNet = 1,
        progress = 2,
        badFile = 3,
        /// <summary>
        /// Sent twice in a run: with 1 from UpdateRes, then with 2 when OnUpdateResource starts.
        /// </summary>
        begin = 4,
        finish = 5,
        end = 6,
    }

    private const float ReportInterval = 0.3f;

    private ResUpdater? _updater;
    private bool _stopped;

    public string gameName = "";
    public string dataPath = "";
    public string baseUrl = "";
    public float tick;
    public long lastLoadSize;

    /// <summary>
    /// Created on first use. StopWorking reads the field instead, so a teardown does not create
    /// one.
    /// </summary>
    public ResUpdater Updater => _updater ??= new ResUpdater(this, "游戏update: {0},{1}M", oneRequestForLuaDot: true);

    public long totalLen => Updater.totalLen;
    public float curLoadSpeed => Updater.curLoadSpeed;

    protected override void Awake()
    {
        Updater.downloadingWr.Clear();
        Updater.curFullLoadedSize = 0;
        Updater.curStepLoadedSize = 0;
        Updater.totalLen = 0;
    }

    public void UpdateRes(string gameName)
    {
        Send(gameName, (int)step.begin, 1);
        this.gameName = gameName;
        StartTask(StartWork(gameName));
    }

    /// <summary>Bytes loaded over the total; the shell itself never asks.</summary>
    public float GetProgress() => (float)Updater.LoadedBytes / totalLen;

    public void LogLoadTip(string tip)
    {
    }

    protected override void Update()
    {
        if (_stopped)
            return;
        tick += Engine.Time.DeltaTime;
        if (tick <= ReportInterval)
            return;
        tick = 0;
        var loaded = Updater.LoadedBytes;
        // The loaded count can fall below the last sample; pulling the sample down makes the speed
        // 0 instead of negative.
        if (lastLoadSize > loaded)
            lastLoadSize = loaded;
        // Bytes become kilobytes per second: 30720 more bytes are 30 KB, over 0.3 seconds about
        // 100.
        Updater.curLoadSpeed = (float)((loaded - lastLoadSize) / 1024.0 / ReportInterval);
        lastLoadSize = loaded;
        Send(gameName, (int)step.progress, (float)loaded, (float)totalLen);
    }

    public IEnumerator StartWork(string gameName)
    {
        dataPath = AppFacade.GetDataPathByGameName(gameName);
        baseUrl = AppFacade.GetUrlByGameName(gameName);
        Updater.dataPath = dataPath;
        Updater.baseUrl = baseUrl;
        yield return GuardedRoutine.Run(Prepared(), RunFailed);
        Send(gameName, (int)step.end, 1);
        yield return null;
        Destroy(this);
    }

    private IEnumerator Prepared()
    {
        Directory.CreateDirectory(dataPath);
        yield return OnUpdateResource();
    }

    public IEnumerator OnUpdateResource()
    {
        Send(gameName, (int)step.begin, 2);
        var serverGood = false;
        for (var i = 0; i < 2; i++)
        {
            var probe = new TezraPing();
            yield return probe.Ping(AppConst.WebUrl + "ping.txt", i * 4 + 3);
            if (!probe.IsBad)
            {
                serverGood = true;
                break;
            }
        }
        if (!serverGood)
        {
            var internet = new ConnectivityCheck();
            yield return internet.Run(3);
            Send(gameName, (int)step.badNet, internet.NoInternet ? 1 : 2);
            yield break;
        }

        var www = WebRequest.Get(FileManifest.ManifestUrl(baseUrl));
        www.Timeout = 13;
        www.Send();
        yield return www.WhenDone();
        if (!string.IsNullOrEmpty(www.Error))
        {
            Log.Error(string.Format(CultureInfo.InvariantCulture, "can't load: {0}", www.Error));
            www.Dispose();
            Send(gameName, (int)step.badFile, 1);
            yield break;
        }
        var body = www.Data;
        www.Dispose();
        var u = Updater;
        // The signature is judged first: a refused manifest must not even make a staging generation.
        var signed = new GameHall.Shell.Update.Trust.ManifestCheck(baseUrl, dataPath, body);
        yield return signed.Run();
        if (signed.Refusal is null)
        {
            // Not part of the rollout yet, or a version that broke here before: the files stay as they are.
            if (signed.HeldBack || UpdateGenerations.Refused(dataPath, body))
            {
                Send(gameName, (int)step.finish, gameName);
                yield break;
            }
            UpdateGenerations.Stage(u, dataPath, body);
            signed.Record(u.dataPath);
        }
        var hadLocal = false;
        var refusal = signed.Refusal ?? u.TakeServerReply(body, out hadLocal);
        if (refusal is not null)
        {
            // Not a manifest (an error page, a portal, an empty body): a failed manifest request, nothing touched.
            Log.Error(string.Format(CultureInfo.InvariantCulture, "can't load: {0}", refusal));
            Send(gameName, (int)step.badFile, 1);
            yield break;
        }
        if (hadLocal)
            yield return null;
        u.toUpdateDic.Clear();
        yield return null;
        u.BuildDownloadList();
        u.RewriteLocalManifest();
        u.OrderList();
        var started = ShellClock.Provider.GetTimestamp();
        u.Failover = ConfigUpdate.FailoverFor(baseUrl);
        yield return u.Schedule();
        // A game's files come from the server the hall's search chose (or the one it fell back on); what they measure ranks that server too.
        ServerRecords.NoteDownload(u.Failover?.CurrentServer ?? ConfigUpdate.ChosenServerOf(baseUrl), u.curFullLoadedSize, ShellClock.Provider.GetElapsedTime(started).TotalSeconds);
        if (u.Abandoned)
        {
            Send(gameName, (int)step.badNet, 1);
            yield break;
        }
        u.Finish();
        yield return null;
        if (u.curAllSame && u.RefusedLines == 0)
        {
            UpdateGenerations.Commit(dataPath);
            Send(gameName, (int)step.finish, gameName);
        }
        else
        {
            // Refused lines are files the game lacks: the run ends as one whose file failed, never as clean.
            if (u.RefusedLines > 0)
                Log.Error(string.Format(CultureInfo.InvariantCulture, "update of {0} is not complete: {1} manifest lines were refused", gameName, u.RefusedLines));
            Send(gameName, (int)step.badNet, 1);
        }
    }

    /// <summary>
    /// A failure of the file system (or anything else) inside a run ends it like a failed download: the
    /// requests stop, the error is logged with its reason, the scripts get [game, 1, 1] and then the end stage.
    /// </summary>
    private IEnumerator? RunFailed(Exception ex)
    {
        Log.Error(string.Format(CultureInfo.InvariantCulture, "update of {0} failed: {1}", dataPath, GuardedRoutine.Describe(ex)));
        Updater.AbortAll("UpdateResWorker Dispose wr ERR {0}");
        try
        {
            Updater.SaveJournal();
        }
        catch (Exception saveError) when (saveError is IOException or UnauthorizedAccessException)
        {
            Log.Error(string.Format(CultureInfo.InvariantCulture, "update journal not saved in {0}: {1}", dataPath, saveError.Message));
        }
        Send(gameName, (int)step.badNet, 1);
        return null;
    }

    /// <summary>Stops the tasks and aborts the requests now; used when the worker is replaced or cancelled.</summary>
    internal void StopWorking()
    {
        // Update is not a task, so StopAllTasks does not silence it; this flag does.
        _stopped = true;
        StopAllTasks();
        _updater?.AbortAll("UpdateResWorker Dispose wr ERR {0}");
    }

    protected override void OnDestroy() => StopWorking();

    private static void Send(string game, params object?[] values)
    {
        // The game name goes in front of the values: Send("g", 2, 10f, 40f) makes the payload "g",
        // 2, 10, 40.
        var payload = new object?[values.Length + 1];
        payload[0] = game;
        values.CopyTo(payload, 1);
        EventManager.Inst.Send((int)EEvent.UpdateRes, payload);
    }
}
