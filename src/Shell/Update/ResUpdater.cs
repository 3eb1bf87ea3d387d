using System.Collections;
using System.Globalization;
using System.Text;
using GameHall.Engine.Logging;
using GameHall.Engine.Net;
using GameHall.Engine.Scene;
using GameHall.Engine.Tasks;

namespace GameHall.Shell.Update;

/// <summary>
/// The manifest comparison and the parallel, resumable, verified download shared by the hall's and the
/// games' update workers. One instance holds the state of one worker; each run starts with <see cref="ResetRun"/>.
/// </summary>
/// <remarks>
/// The bookkeeping runs on the main thread inside frame tasks owned by <see cref="Owner"/>, so the
/// dictionaries, counters and the journal are shared without locks: they change only between the tasks'
/// waits. Only the transfers themselves (<see cref="TransferPool"/>, <see cref="FileFetch"/>) run on the
/// thread pool; what they hand back is taken on the main thread.
/// </remarks>
public sealed class ResUpdater(Component owner, string dispatchFormat, bool oneRequestForLuaDot)
{
    public const long RangeThreshold = 512000;
    public const long RangeSpan = 512000;
    public const int RequestTimeout = 30;
    public const int FailureLimit = 6;
    public const float CheckInterval = 0.1f;
    public const float SlowSpeed = 0.3f;
    public const int SlowChecks = 120;

    public Component Owner { get; } = owner;

    public string dataPath = "";
    public string baseUrl = "";
    public Dictionary<string, string[]> newFilesDic = new(StringComparer.Ordinal);
    public Dictionary<string, string[]>? oldFilesDic;
    public Dictionary<string, bool> tmpToUpdateDic = new(StringComparer.Ordinal);
    public Dictionary<string, string[]> toUpdateDic = new(StringComparer.Ordinal);
    public Dictionary<string, WebRequest?> downloadingWr = new(StringComparer.Ordinal);
    public List<string> tmpToUpdateList = [];
    public StringBuilder curUpdateSb = new();
    public bool curAllSame = true;
    public long totalLen;
    public long curFullLoadedSize;
    public long curStepLoadedSize;
    public float curLoadSpeed;
    public int wwwErrTime;
    public int MaxWorkerNum;
    public int curMaxWorkerNum;
    public int noLoadCnt;

    /// <summary>The servers the next run may fall back on, set by the worker before <see cref="Schedule"/>; none to stay on <see cref="baseUrl"/>.</summary>
    public ServerFailover? Failover { get; set; }

    private long _lastFileEnded;

    /// <summary>The engine clock's time stamp at which the last file of the latest run ended; 0 before that.</summary>
    public long LastFileEndedTimestamp => Interlocked.Read(ref _lastFileEnded);

    // The transfers of the run in progress; none between runs.
    private TransferPool? _pool;

    // The server manifest exactly as received, kept as UTF-8 (half the size of the text): a clean run saves it
    // as it is, so the local digest is the server's.
    private byte[] _serverBytes = [];

    /// <summary>The server manifest's text exactly as received.</summary>
    public string serverText => Encoding.UTF8.GetString(_serverBytes);

    /// <summary>Set by <see cref="Schedule"/> when it gave the run up (a slow line, or an abort from outside).</summary>
    public bool Abandoned { get; private set; }

    public string LocalManifest => dataPath + FileManifest.ManifestName;

    /// <summary>Bytes loaded as the progress and the speed see them.</summary>
    public long LoadedBytes => curFullLoadedSize + curStepLoadedSize + getCurLoadedSize();

    /// <summary>Bytes of the files in flight (and of ended files not yet taken into <see cref="curFullLoadedSize"/>).</summary>
    public long getCurLoadedSize() => _pool?.Progress ?? 0;

    /// <summary>True when <paramref name="file"/> is not in flight.</summary>
    public bool isCancalDownloading(string file) => !downloadingWr.ContainsKey(file);

    /// <summary>Puts the bookkeeping back to zero, aborts and releases every request in flight, cancels their tasks.</summary>
    public void ResetRun(string disposeErrorFormat)
    {
        DeltaFiles = 0;
        DeltaBytesSaved = 0;
        curStepLoadedSize = 0;
        totalLen = 0;
        curFullLoadedSize = 0;
        AbortAll(disposeErrorFormat);
    }

    public void AbortAll(string disposeErrorFormat)
    {
        _pool?.Cancel();
        _pool = null;
        foreach (var wr in downloadingWr.Values)
        {
            if (wr is null)
                continue;
            try
            {
                wr.Abort();
                wr.Dispose();
            }
            catch (Exception ex) when (ex is ObjectDisposedException or InvalidOperationException or AggregateException)
            {
                Log.Error(string.Format(CultureInfo.InvariantCulture, disposeErrorFormat, ex.Message));
            }
        }
        downloadingWr.Clear();
    }

    /// <summary>Lines of the server manifest refused as unsafe (with an error line each): the run cannot be complete.</summary>
    public int RefusedLines { get; private set; }

    /// <summary>True when every non-blank line of the server manifest was accepted, so its text can be kept as it is.</summary>
    public bool serverTextAllAccepted = true;

    /// <summary>
    /// Checks a manifest reply; none when it can be taken, else why not. A reply that is not a manifest must
    /// never reach the comparison, which would delete every local file against it.
    /// </summary>
    public string? TakeServerReply(byte[] body, out bool hadLocalManifest)
    {
        hadLocalManifest = false;
        var refusal = FileManifest.ReplyRefusal(body, out var parsed);
        if (refusal is not null)
            return refusal;
        hadLocalManifest = TakeServerManifest(body, parsed);
        return null;
    }

    /// <summary>Takes the server manifest and marks what to fetch against the local one; true when a local manifest existed.</summary>
    public bool TakeServerManifest(string text) => TakeServerManifest(Encoding.UTF8.GetBytes(text), FileManifest.Parse(text));

    private bool TakeServerManifest(byte[] text, ParsedManifest parsed)
    {
        _serverBytes = text;
        serverTextAllAccepted = parsed.Skipped == 0;
        RefusedLines = parsed.Refused;
        _baseOf.Clear();
        newFilesDic = parsed.Entries;
        tmpToUpdateDic = new Dictionary<string, bool>(StringComparer.Ordinal);
        if (File.Exists(LocalManifest))
        {
            oldFilesDic = FileManifest.GetFiles(File.ReadAllText(LocalManifest));
            ClearOldFiles(oldFilesDic, newFilesDic, tmpToUpdateDic);
            return true;
        }
        oldFilesDic = null;
        // Without a local manifest nothing on disk can be vouched for: fetch everything again. (Every path
        // counts as marked then, without a table of a million marks.)
        return false;
    }

    /// <summary>
    /// Marks paths whose digest changed or that the server dropped, and deletes their local files. The local
    /// manifest is rewritten without the marked entries first, so a kill between the two never leaves it
    /// claiming a file that was just deleted.
    /// </summary>
    public void ClearOldFiles(Dictionary<string, string[]>? oldDic, Dictionary<string, string[]>? newDic, Dictionary<string, bool> toUpdate)
    {
        if (oldDic is null || newDic is null)
            return;
        var stale = new List<string>();
        foreach (var (path, oldItem) in oldDic)
        {
            var listed = newDic.TryGetValue(path, out var newItem);
            var sizeDiffers = DiskSizeCheck.Differs(dataPath, oldItem);
            if (listed && string.Equals(newItem![1], oldItem[1], StringComparison.Ordinal) && !sizeDiffers)
                continue;
            toUpdate.TryAdd(path, true);
            // A file the new line offers a delta from stays (outside the manifest) as the delta's base; the
            // rebuilt file replaces it only once it matches, and a file that fails to rebuild comes whole.
            if (listed && !sizeDiffers && UpdateSettings.UseDeltas && Delta.DeltaSource.From(newItem!, oldItem[1]) is not null)
            {
                _baseOf[path] = oldItem[1];
                continue;
            }
            stale.Add(path);
        }
        if (stale.Count == 0 && _baseOf.Count > 0)
        {
            // Only bases: their lines leave the manifest all the same before anything is fetched.
            WriteManifestWithout(oldDic, toUpdate);
            return;
        }
        if (stale.Count == 0)
            return;
        WriteManifestWithout(oldDic, toUpdate);
        foreach (var path in stale)
        {
            var local = ManifestPath.Resolve(dataPath, path);
            if (local is not null && File.Exists(local))
                File.Delete(local);
        }
    }

    private void WriteManifestWithout(Dictionary<string, string[]> oldDic, Dictionary<string, bool> toUpdate)
    {
        var sb = new StringBuilder();
        foreach (var (path, item) in oldDic)
            if (!toUpdate.ContainsKey(path))
                sb.Append(FileManifest.getFileItemStr(item)).Append('\n');
        SafeFileWriter.WriteText(LocalManifest, sb);
    }

    // The digest of each local file kept as a delta's base, by path.
    private readonly Dictionary<string, string> _baseOf = new(StringComparer.Ordinal);

    /// <summary>Files of the run rebuilt from deltas, and the bytes that saved on the wire.</summary>
    public int DeltaFiles { get; private set; }

    public long DeltaBytesSaved { get; private set; }

    /// <summary>
    /// Builds the download list entry by entry; the caller's <paramref name="afterEntry"/> runs after each
    /// server entry (the hall worker shows the count so far).
    /// </summary>
    public void BuildDownloadList(Action? afterEntry = null)
    {
        toUpdateDic.Clear();
        totalLen = 0;
        var root = ManifestPath.RootOf(dataPath);
        // A marked path is always listed, so the tables are sized once for the marked ones rather than regrown.
        toUpdateDic.EnsureCapacity(oldFilesDic is null ? newFilesDic.Count : tmpToUpdateDic.Count);
        var made = new Dictionary<string, bool>(StringComparer.Ordinal).GetAlternateLookup<ReadOnlySpan<char>>();
        foreach (var (path, item) in newFilesDic)
        {
            AddToList(path, item, root, made);
            afterEntry?.Invoke();
        }
    }

    private void AddToList(string path, string[] item, string root, Dictionary<string, bool>.AlternateLookup<ReadOnlySpan<char>> made)
    {
        var local = ManifestPath.Resolve(dataPath, item[0], root);
        if (local is null)
        {
            Log.Error(string.Format(CultureInfo.InvariantCulture, "manifest path refused, it could leave the data directory: {0}", item[0]));
            RefusedLines++;
            return;
        }
        // Looked up as a span: a directory name becomes a string only the first time it is met. A directory this
        // build made (true) holds no file yet, so its files cost no look at the disk (a first install).
        var dir = Path.GetDirectoryName(local.AsSpan());
        var fresh = false;
        if (!dir.IsEmpty && !made.TryGetValue(dir, out fresh))
        {
            var name = dir.ToString();
            fresh = !Directory.Exists(name);
            Directory.CreateDirectory(name);
            made[dir] = fresh;
        }
        // One look at the disk for a file that is missing otherwise.
        var present = !fresh && Path.Exists(local);
        if (present && Directory.Exists(local))
        {
            // Nothing can be written where a directory stands; it is no file of ours, so it gives way.
            Log.Warning(string.Format(CultureInfo.InvariantCulture, "{0} is a directory where the manifest lists a file: removed, fetched again", path));
            try
            {
                Directory.Delete(local, recursive: true);
            }
            catch (Exception ex) when (ex is IOException or UnauthorizedAccessException)
            {
                Log.Error(string.Format(CultureInfo.InvariantCulture, "{0} could not be removed: {1}", path, ex.Message));
            }
        }
        if (present && File.Exists(local))
        {
            if (oldFilesDic is not null && !tmpToUpdateDic.ContainsKey(path) && !Unvouched(path, local, item))
                return;
            Log.Info(string.Format(CultureInfo.InvariantCulture, "更新1 url：{0}", path));
        }
        if (toUpdateDic.ContainsKey(path))
        {
            Log.Error("更新重复的 url： " + path);
            return;
        }
        totalLen += PlanFor(path, item) is { } plan ? plan.Source.Size : FileManifest.SizeOf(item);
        toUpdateDic[path] = item;
    }

    /// <summary>
    /// A file on disk that the local manifest does not list is a leftover of a run that was cut off before
    /// its journal was saved (possibly of an older server version): it is kept only when its digest is the
    /// server's, never trusted just for being there.
    /// </summary>
    /// <remarks>Such a file whose digest is the base of one of the line's deltas is kept as that base (a run cut off while it was rebuilt).</remarks>
    private bool Unvouched(string path, string local, string[] item)
    {
        if (oldFilesDic is null || oldFilesDic.ContainsKey(path))
            return false;
        var md5 = LuaFramework.Util.md5file(local);
        if (string.Equals(md5, item[1], StringComparison.Ordinal))
            return false;
        if (UpdateSettings.UseDeltas && Delta.DeltaSource.From(item, md5) is not null)
            _baseOf[path] = md5;
        return true;
    }

    /// <summary>
    /// The delta the run tries for <paramref name="path"/>: one whose base is the local file's digest, else a
    /// compressed copy of the whole file; none when the line offers neither.
    /// </summary>
    private Delta.DeltaPlan? PlanFor(string path, string[] item)
    {
        if (item.Length < 4 || !UpdateSettings.UseDeltas)
            return null;
        var source = _baseOf.Count > 0 && _baseOf.TryGetValue(path, out var baseMd5) ? Delta.DeltaSource.From(item, baseMd5) : null;
        source ??= Delta.DeltaSource.Compressed(item);
        if (source is null)
            return null;
        var size = FileManifest.SizeOf(item);
        return size > Delta.DeltaPlan.MaxFileSize ? null
            : new Delta.DeltaPlan(source, FileManifest.FileUrl(baseUrl, source.Path, [source.Path, source.Md5]), item[1].Trim(), size, BlockDigests.Of(item, size));
    }

    /// <summary>Before downloading: the local manifest keeps only entries known valid on disk.</summary>
    public void RewriteLocalManifest()
    {
        if (toUpdateDic.Count == 0)
            return;
        var sb = new StringBuilder();
        if (oldFilesDic is not null)
        {
            foreach (var (path, item) in oldFilesDic)
                if (newFilesDic.ContainsKey(path) && !toUpdateDic.ContainsKey(path))
                    sb.Append(FileManifest.getFileItemStr(item)).Append('\n');
        }
        SafeFileWriter.WriteText(LocalManifest, sb);
    }

    /// <summary>Start order: sorted from the largest to the smallest, taken from the end, so small files go first.</summary>
    public void OrderList()
    {
        // Each size read once, not twice per comparison; the same sort on the same keys gives the same order.
        var sized = new List<(string Path, long Size)>(toUpdateDic.Count);
        foreach (var (path, item) in toUpdateDic)
            sized.Add((path, FileManifest.SizeOf(item)));
        sized.Sort(static (a, b) => b.Size.CompareTo(a.Size));
        tmpToUpdateList = new List<string>(sized.Count);
        foreach (var (path, _) in sized)
            tmpToUpdateList.Add(path);
    }

    /// <summary>Appends the journal to the local manifest if there is one, and empties it.</summary>
    public void SaveJournal()
    {
        if (curUpdateSb.Length == 0)
            return;
        SafeFileWriter.AppendLines(LocalManifest, curUpdateSb);
        curUpdateSb.Clear();
    }

    /// <summary>
    /// The finishing step: journal, the server's text when nothing is left (only the accepted entries when
    /// the server sent lines the client refused, so nothing unchecked is ever saved), and "md5.txt".
    /// </summary>
    public void Finish()
    {
        SaveJournal();
        if (DeltaFiles > 0)
            Log.Info(string.Format(CultureInfo.InvariantCulture, "deltas: {0} files rebuilt, {1} bytes saved", DeltaFiles, DeltaBytesSaved));
        if (curAllSame)
        {
            curAllSame = toUpdateDic.Count == 0;
            if (toUpdateDic.Count == 0)
            {
                // The accepted entries are the server's, in its order: no second parse of the text is needed.
                if (serverTextAllAccepted)
                    SafeFileWriter.WriteFlushed(LocalManifest, _serverBytes);
                else
                    SafeFileWriter.WriteText(LocalManifest, new ParsedManifest(newFilesDic, 0).AcceptedText());
                SweepTemporaryFiles();
            }
        }
        var digest = File.Exists(LocalManifest) ? FileManifest.Md5HexOfFile(LocalManifest) : FileManifest.Md5Hex([]);
        SafeFileWriter.WriteText(dataPath + FileManifest.DigestName, digest);
    }

    /// <summary>
    /// Removes temporary files that earlier, killed runs left (fixed names beside their targets, and the
    /// process-numbered names older versions used for the manifest). Runs after a clean finish only, when no
    /// transfer of this directory is in flight.
    /// </summary>
    public void SweepTemporaryFiles()
    {
        if (!Directory.Exists(dataPath))
            return;
        foreach (var file in Directory.EnumerateFiles(dataPath, "*" + SafeFileWriter.TempSuffix, SearchOption.AllDirectories))
            TryDelete(file);
        foreach (var name in (string[])[FileManifest.ManifestName, FileManifest.DigestName])
            foreach (var file in Directory.EnumerateFiles(dataPath, name + ".tmp*", SearchOption.TopDirectoryOnly))
                TryDelete(file);
    }

    private static void TryDelete(string file)
    {
        try
        {
            File.Delete(file);
        }
        catch (Exception ex) when (ex is IOException or UnauthorizedAccessException)
        {
            Log.Warning(string.Format(CultureInfo.InvariantCulture, "temporary file not removed {0}: {1}", file, ex.Message));
        }
    }

    private int RecomputeWorkers() => WorkersFor(curLoadSpeed, downloadingWr.Count, MaxWorkerNum);

    /// <summary>The most transfers allowed on this machine: twice the processors, at most 16.</summary>
    public static int MaxWorkersFor(int processors) => Math.Min(2 * processors, 16);

    /// <summary>One transfer per 100 KB/s of measured speed (halves up), at least one, at most <paramref name="max"/>.</summary>
    public static int WorkersFor(float speedKbPerSecond, int max) => Math.Min(max, Math.Max(1, (int)(speedKbPerSecond / 100 + 0.5)));

    /// <summary>
    /// The cap after a speed check. A run starts at <paramref name="max"/>; while each busy transfer still
    /// gets 100 KB/s or more the line keeps up and the cap stays there. Only a line too slow for that falls
    /// back to one transfer per 100 KB/s of the whole, down to one. (Measured over the whole line alone, the
    /// cap would hold a fast line at one transfer for seconds: speed comes from transfers running.)
    /// </summary>
    public static int WorkersFor(float speedKbPerSecond, int busy, int max) =>
        speedKbPerSecond / Math.Max(1, busy) >= 100 ? max : WorkersFor(speedKbPerSecond, max);

    /// <summary>
    /// Runs the files of <see cref="tmpToUpdateList"/> side by side (smallest first) and ends when every file
    /// has ended, or when the run is abandoned on a slow line. The transfers chain their ranges and files off
    /// the frame loop; each frame takes the files that ended (journal, list), and every 0.1 seconds the speed
    /// check adapts the number of transfers.
    /// </summary>
    public IEnumerator Schedule()
    {
        Abandoned = false;
        Interlocked.Exchange(ref _lastFileEnded, 0);
        MaxWorkerNum = MaxWorkersFor(Environment.ProcessorCount);
        curAllSame = true;
        curLoadSpeed = 0;
        curMaxWorkerNum = MaxWorkerNum;
        noLoadCnt = 0;
        wwwErrTime = 0;
        var engine = Owner.Node.Engine;
        var time = engine.Time;
        var fetches = new List<FileFetch>(tmpToUpdateList.Count);
        var root = ManifestPath.RootOf(dataPath);
        // One pause for the whole run: its transfers back off together when the server struggles.
        var pause = new RetryPause();
        for (var i = tmpToUpdateList.Count - 1; i >= 0; i--)
        {
            var path = tmpToUpdateList[i];
            var item = toUpdateDic[path];
            // Resolved again here rather than kept from the list: a table of a million local paths would
            // outweigh the whole comparison.
            if (ManifestPath.Resolve(dataPath, path, root) is not { } local)
            {
                Log.Error(string.Format(CultureInfo.InvariantCulture, "manifest path refused, it could leave the data directory: {0}", path));
                continue;
            }
            var size = FileManifest.SizeOf(item);
            fetches.Add(new FileFetch(path, FileManifest.FileUrl(baseUrl, path, item), local, size, UsesRanges(path, size))
            {
                Verifier = RangeVerifierFor(path, item, size),
                Delta = PlanFor(path, item),
                Pause = pause,
                Failover = Failover,
            });
        }
        var clock = engine.Clock;
        var pool = _pool = new TransferPool(fetches, clock, dispatchFormat)
        {
            Drained = () =>
            {
                Interlocked.Exchange(ref _lastFileEnded, clock.GetTimestamp());
                engine.Wake();
            },
        };
        pool.Limit = curMaxWorkerNum;
        pool.Start(engine.WebRequests.Hold());
        var nextCheck = time.Time + CheckInterval;
        // Every frame's end for the bookkeeping, and at once when the last file has ended: the run's end
        // does not wait for the frame that would have seen it.
        var endOfFrameOrDrained = new WaitForEndOfFrameOrWake(() => pool.AllEnded);
        while (true)
        {
            MirrorInFlight(pool);
            yield return endOfFrameOrDrained;
            if (!ReferenceEquals(_pool, pool))
            {
                // Aborted from outside: nothing of this run may reach the finishing step.
                Abandoned = true;
                yield break;
            }
            TakeEnded(pool);
            if (pool.Idle)
            {
                pool.Release();
                downloadingWr.Clear();
                yield break;
            }
            if (time.Time + 1e-6 < nextCheck)
                continue;
            nextCheck = time.Time + CheckInterval;
            if (curLoadSpeed < SlowSpeed)
            {
                // A server that named its time to come back is pacing the run, not a slow line.
                if (pool.AnyWaitingAsked)
                    continue;
                if (++noLoadCnt > SlowChecks)
                {
                    pool.Cancel();
                    _pool = null;
                    downloadingWr.Clear();
                    SaveJournal();
                    Abandoned = true;
                    yield break;
                }
            }
            else
            {
                noLoadCnt = 0;
                curMaxWorkerNum = RecomputeWorkers();
                pool.Limit = curMaxWorkerNum;
            }
        }
    }

    // The files in flight, as the progress, the speed rule and the scripts see them.
    private void MirrorInFlight(TransferPool pool)
    {
        downloadingWr.Clear();
        foreach (var path in pool.RunningPaths())
            downloadingWr[path] = null;
    }

    /// <summary>The bookkeeping of files that ended: digest check, journal, list; a file that gave up stays listed.</summary>
    private void TakeEnded(TransferPool pool)
    {
        while (pool.Done.TryDequeue(out var fetch))
        {
            pool.Settle(fetch);
            if (!fetch.Finished)
            {
                wwwErrTime += 1;
                continue;
            }
            noLoadCnt = 0;
            curFullLoadedSize += fetch.Progress;
            if (fetch.DeltaFailed && fetch.Delta is { } failed)
                totalLen += fetch.Size - failed.Source.Size;
            if (fetch.FromDelta)
            {
                DeltaFiles++;
                DeltaBytesSaved += fetch.Size - fetch.Delta!.Source.Size;
            }
            var entry = toUpdateDic[fetch.Path];
            if (!fetch.Md5Is(entry[1]))
            {
                Log.Warning(string.Format(CultureInfo.InvariantCulture, "文件MD5不匹配 {0}, md5: {1}!={2}", fetch.Path, entry[1], fetch.Md5));
                curAllSame = false;
                entry[1] = fetch.Md5 ?? "";
            }
            // The journal line, written as getFileItemStr gives it, without building it first.
            curUpdateSb.Append(entry[0]).Append('|').Append(entry[1]).Append('|').Append(entry[2]).Append('\n');
            toUpdateDic.Remove(fetch.Path);
        }
    }

    private RangeVerifier? RangeVerifierFor(string path, string[] item, long size) =>
        UsesRanges(path, size) && BlockDigests.Of(item, size) is { } blocks ? new RangeVerifier(blocks) : null;

    /// <summary>Ranges are used above the threshold, except for script packs, which always come in one piece.</summary>
    public bool UsesRanges(string file, long fileSize)
    {
        if (fileSize <= RangeThreshold)
            return false;
        if (file.IndexOf("lua_", StringComparison.Ordinal) > 0)
            return false;
        return !(oneRequestForLuaDot && file.IndexOf("lua.", StringComparison.Ordinal) > 0);
    }
}
