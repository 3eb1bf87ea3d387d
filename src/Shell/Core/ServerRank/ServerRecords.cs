using System.Globalization;
using System.Text.Json;
using System.Text.Json.Serialization;
using GameHall.Engine.Logging;
using GameHall.Engine.Net;
using GameHall.Engine.Storage;
using LuaFramework;

namespace GameHall.Shell.Core.ServerRank;

/// <summary>
/// The record of every server the shell tried ("server_records.json" under the data root) and the order it
/// suggests. The server search keeps its own rules (saved servers before shipped candidates, the
/// configuration's list as the list of mirrors); this only reorders addresses those rules hold equal, and
/// it keeps their given order wherever the records do not tell them apart.
/// </summary>
/// <remarks>
/// Order among equals: servers whose last attempt succeeded, best throughput first (more recent success
/// first on a tie); then servers never tried; then servers whose last attempt failed; last, servers that
/// failed <see cref="FailedRunsToWait"/> runs in a row, until <see cref="WaitSeconds"/> have passed since
/// their last failure. The order comes from the records as they stood when the run began: what a server
/// does during a search counts from the next search on, so one search never reorders itself.
/// </remarks>
public sealed class ServerRecords
{
    public const string FileName = "server_records.json";
    public const int FailedRunsToWait = 3;
    public const long WaitSeconds = 30 * 60;

    // The weight of the newest delivery in the smoothed throughput.
    private const double NewWeight = 0.5;

    private readonly Dictionary<string, ServerRecord> _records;
    private readonly HashSet<string> _failedThisRun = new(StringComparer.Ordinal);
    private readonly HashSet<string> _answeredThisRun = new(StringComparer.Ordinal);
    private readonly TimeProvider _clock;
    private Dictionary<string, ServerRecord> _atRunStart = new(StringComparer.Ordinal);

    private ServerRecords(string path, Dictionary<string, ServerRecord> records, TimeProvider clock)
    {
        Path = path;
        _records = records;
        _clock = clock;
        TakeSnapshot();
    }

    private void TakeSnapshot()
    {
        _atRunStart = new Dictionary<string, ServerRecord>(StringComparer.Ordinal);
        foreach (var (url, r) in _records)
            _atRunStart[url] = new ServerRecord
            {
                Successes = r.Successes, Failures = r.Failures, Timeouts = r.Timeouts, FailedRuns = r.FailedRuns,
                Throughput = r.Throughput, LastSuccess = r.LastSuccess, LastOk = r.LastOk, LastFailure = r.LastFailure,
            };
    }

    public string Path { get; }

    public IReadOnlyDictionary<string, ServerRecord> Records => _records;

    /// <summary>The records saved under <paramref name="dataRoot"/>; a missing or damaged file starts empty.</summary>
    public static ServerRecords Load(string dataRoot, TimeProvider clock)
    {
        var path = dataRoot + FileName;
        var records = new Dictionary<string, ServerRecord>(StringComparer.Ordinal);
        if (File.Exists(path))
        {
            try
            {
                foreach (var (url, record) in JsonSerializer.Deserialize(File.ReadAllText(path), ServerRecordsJson.Default.DictionaryStringServerRecord) ?? [])
                    if (record is not null)
                        records[url] = record;
            }
            catch (Exception ex) when (ex is JsonException or IOException or UnauthorizedAccessException)
            {
                // Only the order of the next searches depends on it.
                Log.Warning(string.Format(CultureInfo.InvariantCulture, "server records {0} unreadable, starting afresh: {1}", path, ex.Message));
            }
        }
        return new ServerRecords(path, records, clock);
    }

    private long Now => _clock.GetUtcNow().ToUnixTimeSeconds();

    /// <summary>
    /// <paramref name="urls"/> reordered among equals: the first <paramref name="firstGroup"/> entries stay before
    /// the rest (the search's rule that saved servers come first), each group sorted by the records, stably.
    /// </summary>
    public string[] Rank(IReadOnlyList<string> urls, int firstGroup = 0)
    {
        firstGroup = Math.Clamp(firstGroup, 0, urls.Count);
        var ranked = new string[urls.Count];
        var keys = new (int Tier, double Throughput, long LastSuccess)[urls.Count];
        for (var i = 0; i < ranked.Length; i++)
        {
            ranked[i] = urls[i];
            keys[i] = KeyOf(urls[i]);
        }
        SortGroup(ranked, keys, 0, firstGroup);
        SortGroup(ranked, keys, firstGroup, ranked.Length);
        return ranked;
    }

    // A stable insertion sort of [from, to): the lists are a handful of addresses, and a plain loop costs the
    // start no compiling of generic sorting code.
    private static void SortGroup(string[] urls, (int Tier, double Throughput, long LastSuccess)[] keys, int from, int to)
    {
        for (var i = from + 1; i < to; i++)
        {
            var url = urls[i];
            var key = keys[i];
            var j = i - 1;
            for (; j >= from && Before(key, keys[j]); j--)
            {
                urls[j + 1] = urls[j];
                keys[j + 1] = keys[j];
            }
            urls[j + 1] = url;
            keys[j + 1] = key;
        }
    }

    // Lower tier first, then more throughput, then the later success.
    private static bool Before((int Tier, double Throughput, long LastSuccess) a, (int Tier, double Throughput, long LastSuccess) b)
    {
        if (a.Tier != b.Tier)
            return a.Tier < b.Tier;
        if (a.Throughput != b.Throughput)
            return a.Throughput > b.Throughput;
        return a.LastSuccess > b.LastSuccess;
    }

    private (int Tier, double Throughput, long LastSuccess) KeyOf(string url)
    {
        if (!_atRunStart.TryGetValue(url, out var r))
            return (1, 0, 0);
        if (r.FailedRuns >= FailedRunsToWait && Now - r.LastFailure < WaitSeconds)
            return (3, 0, 0);
        if (r.LastOk)
            return (0, r.Throughput, r.LastSuccess);
        return (2, 0, 0);
    }

    /// <summary>Notes how a request to <paramref name="url"/> ended, <paramref name="seconds"/> after it was sent.</summary>
    public void Note(string url, WebRequest request, double seconds)
    {
        ArgumentNullException.ThrowIfNull(request);
        if (string.IsNullOrEmpty(request.Error))
            Delivered(url, Math.Max(request.DownloadedBytes, request.Data.Length), seconds);
        else
            Failed(url, request.Error.Contains("timeout", StringComparison.OrdinalIgnoreCase));
    }

    /// <summary>An update run's downloads from <paramref name="server"/> (none when no search chose it): its throughput.</summary>
    public static void NoteDownload(string? server, long bytes, double seconds)
    {
        if (string.IsNullOrEmpty(server) || bytes <= 0)
            return;
        var records = Load(AppFacade.GetDataRootPath(), ShellClock.Provider);
        records.Delivered(server, bytes, seconds);
        records.Save();
    }

    /// <summary>An update run left <paramref name="server"/> when it stopped answering: a failed run of it, saved at once.</summary>
    public static void NoteLeft(string server, bool timedOut)
    {
        var records = Load(AppFacade.GetDataRootPath(), ShellClock.Provider);
        records.Failed(server, timedOut);
        records.EndRun();
    }

    public void Delivered(string url, long bytes, double seconds)
    {
        var r = Get(url);
        r.Successes += 1;
        r.FailedRuns = 0;
        r.LastSuccess = Now;
        r.LastOk = true;
        // Small replies measure latency more than bandwidth; the floor keeps a quick answer from counting as zero.
        var rate = Math.Max(bytes, 1) / Math.Max(seconds, 0.001);
        r.Throughput = r.Throughput <= 0 ? rate : (NewWeight * rate) + ((1 - NewWeight) * r.Throughput);
        _answeredThisRun.Add(url);
        _failedThisRun.Remove(url);
    }

    public void Failed(string url, bool timedOut)
    {
        var r = Get(url);
        r.Failures += 1;
        if (timedOut)
            r.Timeouts += 1;
        r.LastFailure = Now;
        r.LastOk = false;
        if (!_answeredThisRun.Contains(url))
            _failedThisRun.Add(url);
    }

    /// <summary>
    /// Ends a search run: a server that failed in it and never answered has one more failed run; the records
    /// are saved and rank the next run.
    /// </summary>
    public void EndRun()
    {
        foreach (var url in _failedThisRun)
            Get(url).FailedRuns += 1;
        _failedThisRun.Clear();
        _answeredThisRun.Clear();
        TakeSnapshot();
        Save();
    }

    public void Save()
    {
        try
        {
            AtomicFile.WriteAllText(Path, JsonSerializer.Serialize(_records, ServerRecordsJson.Default.DictionaryStringServerRecord));
        }
        catch (Exception ex) when (ex is IOException or UnauthorizedAccessException)
        {
            Log.Warning(string.Format(CultureInfo.InvariantCulture, "server records {0} not saved: {1}", Path, ex.Message));
        }
    }

    private ServerRecord Get(string url)
    {
        if (!_records.TryGetValue(url, out var r))
            _records[url] = r = new ServerRecord();
        return r;
    }
}

/// <summary>The records file's form, compiled with the build: a start reads it without building a serializer first.</summary>
[JsonSourceGenerationOptions(WriteIndented = true)]
[JsonSerializable(typeof(Dictionary<string, ServerRecord>))]
internal sealed partial class ServerRecordsJson : JsonSerializerContext;
