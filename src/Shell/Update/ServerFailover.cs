using System.Globalization;
using GameHall.Engine.Logging;

namespace GameHall.Shell.Update;

/// <summary>
/// The servers one update run may fetch from, in the order the server search ranked them, and which of them
/// the run is on. When the one in use stops answering (no reply at all, <see cref="NoAnswersToLeave"/> times
/// in a row), every file moves to the next one on its next request and carries on from the bytes it has:
/// the same paths live under each server's base. A server left is never gone back to in the same run.
/// </summary>
/// <remarks>
/// Thread-safe: the transfers of the run share one instance. <see cref="Left"/> is called once per server
/// left, on the transfer's thread that noticed it (the search's records learn from it).
/// </remarks>
public sealed class ServerFailover
{
    /// <summary>Requests in a row without any reply after which a server counts as gone.</summary>
    public const int NoAnswersToLeave = 2;

    private readonly Lock _lock = new();
    private readonly string[] _bases;
    private readonly string[] _servers;
    private readonly int[] _noAnswers;
    private int _current;

    /// <param name="servers">The servers' addresses as the search records them, best first; the first is the one the run starts on.</param>
    /// <param name="bases">The web base of the run's directory on each server, in the same order.</param>
    /// <param name="left">Told of a server left: its address, and whether its last failure was a time-out.</param>
    public ServerFailover(IReadOnlyList<string> servers, IReadOnlyList<string> bases, Action<string, bool>? left = null)
    {
        ArgumentNullException.ThrowIfNull(servers);
        ArgumentNullException.ThrowIfNull(bases);
        if (servers.Count == 0 || servers.Count != bases.Count)
            throw new ArgumentException("one base per server, and at least one server", nameof(bases));
        _servers = [.. servers];
        _bases = [.. bases];
        _noAnswers = new int[_bases.Length];
        Left = left;
    }

    public Action<string, bool>? Left { get; }

    /// <summary>The address of the server the run is on now.</summary>
    public string CurrentServer
    {
        get
        {
            lock (_lock)
                return _servers[_current];
        }
    }

    /// <summary>The base the run is on now.</summary>
    public string CurrentBase
    {
        get
        {
            lock (_lock)
                return _bases[_current];
        }
    }

    /// <summary><paramref name="url"/> (made on any base of the list) on the base in use now; unchanged when it is on none.</summary>
    public string UrlFor(string url)
    {
        ArgumentNullException.ThrowIfNull(url);
        lock (_lock)
        {
            var at = BaseIndexOf(url);
            return at < 0 || at == _current ? url : _bases[_current] + url[_bases[at].Length..];
        }
    }

    /// <summary>A request to <paramref name="url"/> was answered: its server's count of silences starts again.</summary>
    public void Answered(string url)
    {
        lock (_lock)
        {
            var at = BaseIndexOf(url);
            if (at >= 0)
                _noAnswers[at] = 0;
        }
    }

    /// <summary>
    /// A request to <paramref name="url"/> got no reply. True when the run is now on another server than the one
    /// asked (this silence made it leave, or another transfer's did); false while it stays.
    /// </summary>
    public bool NoAnswer(string url, string error)
    {
        string? leftServer = null;
        string? nextBase = null;
        bool moved;
        lock (_lock)
        {
            var at = BaseIndexOf(url);
            if (at < 0)
                return false;
            if (at != _current)
                return true;
            if (++_noAnswers[at] < NoAnswersToLeave || _current == _bases.Length - 1)
                return false;
            leftServer = _servers[at];
            _current = at + 1;
            nextBase = _bases[_current];
            moved = true;
        }
        Log.Warning(string.Format(CultureInfo.InvariantCulture, "server {0} stopped answering ({1}): the run goes on from {2}", leftServer, error, nextBase));
        Left?.Invoke(leftServer, error.Contains("timeout", StringComparison.OrdinalIgnoreCase));
        return moved;
    }

    // The longest base the URL starts with, so that a base that is a prefix of another cannot take its URLs.
    private int BaseIndexOf(string url)
    {
        var best = -1;
        for (var i = 0; i < _bases.Length; i++)
            if (url.StartsWith(_bases[i], StringComparison.Ordinal) && (best < 0 || _bases[i].Length > _bases[best].Length))
                best = i;
        return best;
    }
}
