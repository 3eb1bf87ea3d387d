using System.Collections;

namespace GameHall.Shell.Update;

/// <summary>The server search the hall update runs before it fetches the manifest.</summary>
public interface IServerSearch
{
    /// <summary>A candidate list exists, so the search may run.</summary>
    bool bEnableUpdate { get; }

    /// <summary>The search task.</summary>
    IEnumerator FindOneGoodWay();

    /// <summary>The web base of the server found, or "".</summary>
    string GetOkWebUrl();
}

/// <summary>Where the hall update finds the server search; the boot installs it. None means no candidate list.</summary>
public static class ServerSearch
{
    public static IServerSearch? Current { get; set; }
}
