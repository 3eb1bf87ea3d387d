using System.Collections;
using System.Globalization;
using GameHall.Engine.Logging;
using GameHall.Engine.Scene;
using GameHall.Engine.Tasks;

namespace LuaFramework;

/// <summary>
/// Downloads a URL to a local file for the scripts through the hall's worker-thread manager and reports on
/// event 18: [1, URL, megabytes] every 0.2 seconds while it runs, [2, URL] at the end.
/// </summary>
public sealed class LoadFileWorker : Component
{
    private readonly WaitForSeconds _reportWait = new(0.2f);
    private Action<NotiData>? _callback;

    public ThreadManager? threadManager;
    public AppFacade? ap;
    public long curSize;
    public string url = "";
    public bool bFinish;

    /// <summary>The failure the manager reported for the last transfer, or none.</summary>
    public string? failure;

    protected override void Awake()
    {
        bFinish = false;
        curSize = 0;
        ap = AppFacade.GetApp(FaceType.ePlat);
        threadManager = ap.GetManager<ThreadManager>(ManagerName.Thread);
        _callback = OnThreadCompleted;
    }

    public void Load(string url, string localPath)
    {
        bFinish = false;
        curSize = 0;
        failure = null;
        this.url = url;
        var dir = Path.GetDirectoryName(localPath);
        if (!string.IsNullOrEmpty(dir))
            Directory.CreateDirectory(dir);
        StopAllTasks();
        StartTask(ReportLoop());
        BeginDownload(url, localPath);
    }

    public void BeginDownload(string url, string file)
    {
        var ev = new ThreadEvent { Key = NotiConst.UPDATE_DOWNLOAD };
        ev.evParams.Add(url);
        ev.evParams.Add(file);
        // The hall may have gained its managers after this worker was created.
        threadManager ??= ap?.GetManager<ThreadManager>(ManagerName.Thread);
        if (threadManager is null)
        {
            // Without a manager nothing would ever end the report loop; end it as a failed transfer.
            OnThreadCompleted(new NotiData(NotiConst.UPDATE_DOWNLOAD, "no worker-thread manager on the hall facade"));
            return;
        }
        threadManager.AddEvent(ev, _callback!);
    }

    public void OnThreadCompleted(NotiData data)
    {
        switch (data.evName)
        {
            case NotiConst.UPDATE_DOWNLOAD:
                bFinish = true;
                if (data.evParam is string error)
                {
                    failure = error;
                    Log.Warning(string.Format(CultureInfo.InvariantCulture, "download failed {0}: {1}", url, error));
                }
                break;
            case NotiConst.UPDATE_PROGRESS:
                if (data.evParam is long packed)
                    curSize = packed >> 32;
                break;
        }
    }

    private IEnumerator ReportLoop()
    {
        while (!bFinish)
        {
            EventManager.Inst.Send((int)EEvent.LoadFile, [1, url, (float)(curSize * (1.0 / 1048576))]);
            yield return _reportWait;
        }
        yield return _reportWait;
        EventManager.Inst.Send((int)EEvent.LoadFile, [2, url]);
        Destroy(this);
    }

    protected override void OnDestroy()
    {
        if (_callback is not null)
            threadManager?.RmEvent(null, _callback);
    }
}
