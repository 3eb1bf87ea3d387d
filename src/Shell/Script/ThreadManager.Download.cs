using GameHall.Engine.Logging;
using GameHall.Shell.Update;

namespace LuaFramework;

/// <summary>The worker-thread manager's file downloads ("UpdateDownload" work items).</summary>
public sealed partial class ThreadManager
{
    private readonly HashSet<Action<NotiData>> _listeners = [];

    /// <summary>
    /// Accepts a work item. "UpdateDownload" with [URL, local path] downloads on the worker thread and calls
    /// <paramref name="func"/> on the main thread with "UpdateProgress" (bytes so far in the upper 32 bits,
    /// elapsed milliseconds in the lower) and once with "UpdateDownload" at the end; that last one carries
    /// none on success and the failure's text when the transfer failed.
    /// </summary>
    public void AddEvent(ThreadEvent ev, Action<NotiData> func)
    {
        if (ev.Key != NotiConst.UPDATE_DOWNLOAD || ev.evParams.Count < 2
            || ev.evParams[0] is not string url || ev.evParams[1] is not string localPath)
        {
            Log.Warning("ThreadManager: work item not understood: " + ev.Key);
            return;
        }
        _listeners.Add(func);
        var job = new DownloadJob(url, localPath, data => PostToMain(() =>
        {
            if (_listeners.Contains(func))
                func(data);
        }));
        Enqueue(job.Run);
    }

    /// <summary>Without a work item: stops calling <paramref name="func"/>.</summary>
    public void RmEvent(ThreadEvent? ev, Action<NotiData> func)
    {
        if (ev is null)
            _listeners.Remove(func);
    }
}
