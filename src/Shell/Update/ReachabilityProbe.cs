using System.Collections;
using GameHall.Engine;
using GameHall.Engine.Net;

namespace GameHall.Shell.Update;

/// <summary>
/// Whether a URL answers within a time-out: a GET that is bad when it fails, or when it shows no progress
/// before the time-out. A server that starts sending in time is good even if its body is still loading.
/// </summary>
public sealed class ReachabilityProbe
{
    /// <summary>Seconds until the response began.</summary>
    public float time;
    public bool bOutTime;
    public bool bError;
    public string errorTip = "";

    public bool IsBad => bOutTime || bError;

    /// <summary>Probes <paramref name="url"/>; yield it from a frame task, then read <see cref="IsBad"/>.</summary>
    public IEnumerator Ping(string url, float timeOut)
    {
        bOutTime = false;
        bError = false;
        time = 0;
        errorTip = "";
        var engine = GameEngine.Current;
        var start = engine.RealtimeSinceStartup;
        var wr = WebRequest.Get(url).Send();
        try
        {
            while (!wr.IsDone && Progress(wr) < 0.01f)
            {
                yield return null;
                if ((engine.RealtimeSinceStartup - start).TotalSeconds > timeOut)
                {
                    bOutTime = true;
                    yield break;
                }
            }
            if (string.IsNullOrEmpty(wr.Error))
                time = (float)(engine.RealtimeSinceStartup - start).TotalSeconds;
            else
            {
                bError = true;
                errorTip = wr.Error ?? "";
            }
        }
        finally
        {
            wr.Abort();
            wr.Dispose();
        }
    }

    private static float Progress(WebRequest wr)
    {
        if (wr.ContentLength > 0)
            return (float)wr.DownloadedBytes / wr.ContentLength;
        return wr.DownloadedBytes > 0 ? 1f : 0f;
    }
}
