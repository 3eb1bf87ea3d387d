using System.Net;
using LuaFramework;

namespace GameHall.Shell.Update;

/// <summary>
/// Whether the configured update server is on this machine. Such a server needs no network interface beyond
/// loopback, so a machine whose only interface is loopback can still update and boot from it.
/// </summary>
public static class LocalServers
{
    /// <summary>True when <see cref="AppConst.WebUrl"/> names a loopback host.</summary>
    public static bool UpdateServerIsLocal => IsLoopbackUrl(AppConst.WebUrl);

    /// <summary>True for an absolute URL whose host is "localhost" or a loopback address.</summary>
    public static bool IsLoopbackUrl(string? url)
    {
        if (string.IsNullOrEmpty(url) || !Uri.TryCreate(url, UriKind.Absolute, out var uri) || uri.IsFile)
            return false;
        if (uri.IsLoopback)
            return true;
        return IPAddress.TryParse(uri.DnsSafeHost, out var address) && IPAddress.IsLoopback(address);
    }
}
