using System.Collections;
using Dns = System.Net.Dns;
using System.Net.Sockets;
using GameHall.Engine;
using GameHall.Engine.Logging;
using GameHall.Engine.Net;

namespace GameHall.Shell.Net;

/// <summary>
/// Whether a URL answers within a time-out, and how long the first response took. A server that starts
/// sending in time counts as good even while its body is still arriving.
/// </summary>
public sealed class TezraPing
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
        var request = WebRequest.Get(url).Send();
        try
        {
            // Looked at every frame, and at once when the reply is in: a probe that answered costs no frame.
            var answered = request.WhenDone(() => Progress(request) >= 0.01f || (engine.RealtimeSinceStartup - start).TotalSeconds > timeOut);
            while (!request.IsDone && Progress(request) < 0.01f)
            {
                yield return answered;
                if ((engine.RealtimeSinceStartup - start).TotalSeconds > timeOut)
                {
                    bOutTime = true;
                    yield break;
                }
            }
            // A request that is still running here has started its body: it carries no error yet.
            if (!request.IsDone || string.IsNullOrEmpty(request.Error))
                time = (float)(engine.RealtimeSinceStartup - start).TotalSeconds;
            else
            {
                bError = true;
                errorTip = request.Error ?? "";
            }
        }
        finally
        {
            // Runs also when the owner stops the task, so no transfer outlives its probe.
            request.Abort();
            request.Dispose();
        }
    }

    private static float Progress(WebRequest request)
    {
        var received = request.DownloadedBytes;
        if (received <= 0)
            return 0f;
        return request.ContentLength > 0 ? (float)received / request.ContentLength : 1f;
    }

    /// <summary>A dotted four-part number whose parts each read as a 32-bit integer.</summary>
    public static bool IsIp(string host)
    {
        var parts = host.Split('.');
        if (parts.Length != 4)
            return false;
        foreach (var part in parts)
            if (!int.TryParse(part, out _))
                return false;
        return true;
    }

    /// <summary>The host's address as text: the host itself when it is one, else the first DNS answer, else "".</summary>
    public static string GetIp(string host)
    {
        if (string.IsNullOrEmpty(host))
            return "";
        if (IsIp(host))
            return host;
        try
        {
            var addresses = Dns.GetHostAddresses(host);
            return addresses.Length > 0 ? addresses[0].ToString() : "";
        }
        catch (Exception ex) when (ex is SocketException or ArgumentException)
        {
            Log.Error(ex.Message);
            return "";
        }
    }
}
