using System.Collections;
using GameHall.Engine.Logging;
using GameHall.Shell.Net;
using LuaFramework;

namespace GameHall.Shell.Update;

/// <summary>
/// Run after the update server failed to answer: finds out whether the internet itself is reachable
/// through the installation's connectivity address and then its <see cref="AppConst.ExternalPingUrl"/>.
/// With neither configured nothing is probed and the server is taken to be the one that is down.
/// </summary>
internal sealed class ConnectivityCheck
{
    /// <summary>True when every configured probe failed: the player has no internet.</summary>
    public bool NoInternet { get; private set; }

    public IEnumerator Run(float timeOut)
    {
        NoInternet = false;
        var urls = new[] { UpdateSettings.ConnectivityUrl, AppConst.ExternalPingUrl ?? "" }.Where(u => u.Length > 0);
        foreach (var url in urls)
        {
            var probe = new TezraPing();
            yield return probe.Ping(url, timeOut);
            NoInternet = probe.IsBad;
            if (!probe.IsBad)
                break;
            Log.Error("can't connect " + url);
        }
        if (!NoInternet)
            Log.Warning("the update server does not answer");
    }
}
