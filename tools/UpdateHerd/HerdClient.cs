using System.Globalization;
using GameHall.Engine.Net;
using GameHall.Shell.Update;

namespace GameHall.UpdateHerd;

/// <summary>
/// One simulated installation: the update road's transfer layer as a player's update runs it (one
/// <see cref="RetryPause"/> and one <see cref="ServerFailover"/> for the run, a <see cref="TransferPool"/> of
/// <see cref="FileFetch"/>es), against the mirrors in an order of its own. Files that gave up are fetched again
/// after the run's pause, as a player pressing "retry" would, until every file matches its manifest line.
/// </summary>
public sealed class HerdClient
{
    private readonly string _dir;
    private readonly string[] _bases;
    private readonly HerdSettings _settings;
    private readonly TimeProvider _clock;
    private readonly RetryPause _pause;
    private readonly ServerFailover _failover;
    private int _left;

    public HerdClient(int id, string dir, IReadOnlyList<string> mirrors, HerdSettings settings, TimeProvider clock)
    {
        Id = id;
        _dir = dir;
        _settings = settings;
        _clock = clock;
        _pause = settings.FixedRetries ? RetryPause.FixedSecond() : new RetryPause();
        // Clients spread over the mirrors; each falls back on the others in turn.
        string[] order = [.. Enumerable.Range(0, mirrors.Count).Select(k => mirrors[(id + k) % mirrors.Count])];
        _bases = [.. order.Select(m => string.Create(CultureInfo.InvariantCulture, $"{m}c/{id}/Android/{HerdLayout.Directory}/"))];
        _failover = new ServerFailover(order, _bases, (_, _) => Interlocked.Increment(ref _left));
    }

    public int Id { get; }

    public bool Converged { get; private set; }

    /// <summary>Seconds from the run's start to the client's last file in place.</summary>
    public double DoneAt { get; private set; }

    /// <summary>Mirrors the client left because they stopped answering.</summary>
    public int MirrorsLeft => Volatile.Read(ref _left);

    /// <summary>Rounds of the file list it needed (1 when nothing gave up).</summary>
    public int Rounds { get; private set; }

    public string LocalFile(string path) => Path.Combine(_dir, path);

    public async Task RunAsync(long startedAt, CancellationToken cancel)
    {
        Directory.CreateDirectory(_dir);
        while (!cancel.IsCancellationRequested)
        {
            var manifest = await ManifestAsync(cancel).ConfigureAwait(false);
            if (manifest is null)
                return;
            var todo = manifest.Where(e => !InPlace(e.Key, e.Value)).ToList();
            if (todo.Count == 0)
            {
                Converged = true;
                DoneAt = _clock.GetElapsedTime(startedAt).TotalSeconds;
                return;
            }
            Rounds++;
            // Smallest first, as the road orders them.
            todo.Sort(static (a, b) => FileManifest.SizeOf(a.Value).CompareTo(FileManifest.SizeOf(b.Value)));
            var fetches = todo.Select(e =>
            {
                var size = FileManifest.SizeOf(e.Value);
                return new FileFetch(e.Key, FileManifest.FileUrl(_bases[0], e.Key, e.Value), LocalFile(e.Key), size, size > ResUpdater.RangeThreshold)
                {
                    Pause = _pause,
                    Failover = _failover,
                };
            });
            var pool = new TransferPool(fetches, _clock, "herd {0} {1}") { Limit = _settings.Transfers };
            pool.Start();
            var gaveUp = false;
            while (!pool.Idle)
            {
                while (pool.Done.TryDequeue(out var fetch))
                {
                    pool.Settle(fetch);
                    gaveUp |= !fetch.Finished;
                }
                try
                {
                    await Task.Delay(TimeSpan.FromMilliseconds(50), _clock, cancel).ConfigureAwait(false);
                }
                catch (OperationCanceledException)
                {
                    pool.Cancel();
                    return;
                }
            }
            pool.Release();
            if (gaveUp)
                await PauseAsync(_pause.Failed(), cancel).ConfigureAwait(false);
        }
    }

    private static bool Matches(string file, string md5)
    {
        using var stream = File.OpenRead(file);
        return Convert.ToHexStringLower(System.Security.Cryptography.MD5.HashData(stream)) == md5;
    }

    private bool InPlace(string path, string[] item) => File.Exists(LocalFile(path)) && Matches(LocalFile(path), item[1]);

    /// <summary>The manifest's entries, asked like a file is: the run's pauses, Retry-After, the next mirror.</summary>
    private async Task<Dictionary<string, string[]>?> ManifestAsync(CancellationToken cancel)
    {
        while (!cancel.IsCancellationRequested)
        {
            if (!await PauseAsync(_pause.HeldFor(_clock.GetUtcNow()), cancel).ConfigureAwait(false))
                return null;
            var url = _failover.UrlFor(_bases[0] + FileManifest.ManifestName + "?v=" + _clock.GetUtcNow().ToUnixTimeSeconds().ToString(CultureInfo.InvariantCulture));
            using var request = WebRequest.Get(url);
            request.Timeout = 13;
            request.Clock = _clock;
            await request.SendAsync().ConfigureAwait(false);
            if (string.IsNullOrEmpty(request.Error) && FileManifest.ReplyRefusal(request.Data, out var parsed) is null)
            {
                _pause.Succeeded();
                _failover.Answered(url);
                return parsed.Entries;
            }
            var asked = _pause.ReadsRetryAfter ? RetryPause.RetryAfterOf(request, _clock) : null;
            if (request.ResponseCode == 0)
                _failover.NoAnswer(url, request.Error ?? "no reply");
            var pause = asked is { } wait ? _pause.Asked(wait) : _pause.Failed();
            if (asked is not null)
                _pause.HoldUntil(_clock.GetUtcNow() + pause);
            if (!await PauseAsync(pause, cancel).ConfigureAwait(false))
                return null;
        }
        return null;
    }

    private async Task<bool> PauseAsync(TimeSpan pause, CancellationToken cancel)
    {
        try
        {
            await Task.Delay(pause, _clock, cancel).ConfigureAwait(false);
            return true;
        }
        catch (OperationCanceledException)
        {
            return false;
        }
    }
}
