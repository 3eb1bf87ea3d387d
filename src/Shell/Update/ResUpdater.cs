using System.Collections;
using System.Globalization;
using System.Text;
using GameHall.Engine.Logging;
using GameHall.Engine.Net;
using GameHall.Engine.Scene;
using GameHall.Engine.Storage;
using GameHall.Engine.Tasks;

namespace GameHall.Shell.Update;

/// <summary>
/// The manifest comparison and the parallel, resumable, verified download shared by the hall's and the
/// games' update workers. One instance holds the state of one worker; each run starts with <see cref="ResetRun"/>.
/// </summary>
/// <remarks>
/// Everything runs on the main thread inside frame tasks owned by <see cref="Owner"/>, so the dictionaries,
/// counters and the journal are shared without locks: they change only between the tasks' waits.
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

    // Bumped when a run is reset: a task of an older run sees it and ends even if its path is in flight again.
    private int _generation;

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

    /// <summary>The server manifest's text exactly as received.</summary>
    public string serverText = "";

    /// <summary>Set by <see cref="Schedule"/> when it gave the run up (too slow, or a file gave up).</summary>
    public bool Abandoned { get; private set; }

    public string LocalManifest => dataPath + FileManifest.ManifestName;

    /// <summary>Bytes loaded as the progress and the speed see them.</summary>
    public long LoadedBytes => curFullLoadedSize + curStepLoadedSize + getCurLoadedSize();

    public long getCurLoadedSize()
    {
        long sum = 0;
        foreach (var wr in downloadingWr.Values)
            if (wr is not null)
                sum += wr.DownloadedBytes;
        return sum;
    }

    public bool isCancalDownloading(string file) => !downloadingWr.ContainsKey(file);

    // A reset may have aborted and released the request already while its task waited on it.
    private static void Release(WebRequest wr)
    {
        try
        {
            wr.Dispose();
        }
        catch (ObjectDisposedException)
        {
        }
    }

    /// <summary>Puts the bookkeeping back to zero, aborts and releases every request in flight, cancels their tasks.</summary>
    public void ResetRun(string disposeErrorFormat)
    {
        curStepLoadedSize = 0;
        totalLen = 0;
        curFullLoadedSize = 0;
        AbortAll(disposeErrorFormat);
    }

    public void AbortAll(string disposeErrorFormat)
    {
        _generation++;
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

    /// <summary>Takes the server manifest and marks what to fetch against the local one; true when a local manifest existed.</summary>
    public bool TakeServerManifest(string text)
    {
        serverText = text;
        newFilesDic = FileManifest.GetFiles(text);
        tmpToUpdateDic = new Dictionary<string, bool>(StringComparer.Ordinal);
        if (File.Exists(LocalManifest))
        {
            oldFilesDic = FileManifest.GetFiles(File.ReadAllText(LocalManifest));
            ClearOldFiles(oldFilesDic, newFilesDic, tmpToUpdateDic);
            return true;
        }
        oldFilesDic = null;
        // Without a local manifest nothing on disk can be vouched for: fetch everything again.
        foreach (var path in newFilesDic.Keys)
            tmpToUpdateDic[path] = true;
        return false;
    }

    /// <summary>Marks paths whose digest changed or that the server dropped, and deletes their local files.</summary>
    public void ClearOldFiles(Dictionary<string, string[]>? oldDic, Dictionary<string, string[]>? newDic, Dictionary<string, bool> toUpdate)
    {
        if (oldDic is null || newDic is null)
            return;
        foreach (var (path, oldItem) in oldDic)
        {
            if (newDic.TryGetValue(path, out var newItem) && string.Equals(newItem[1], oldItem[1], StringComparison.Ordinal)
                && !DiskSizeCheck.Differs(dataPath, oldItem))
                continue;
            toUpdate.TryAdd(path, true);
            var local = ManifestPath.Resolve(dataPath, path);
            if (local is not null && File.Exists(local))
                File.Delete(local);
        }
    }

    /// <summary>
    /// Builds the download list entry by entry; the caller's <paramref name="afterEntry"/> runs after each
    /// server entry (the hall worker shows the count so far).
    /// </summary>
    public void BuildDownloadList(Action? afterEntry = null)
    {
        toUpdateDic.Clear();
        totalLen = 0;
        foreach (var (path, item) in newFilesDic)
        {
            AddToList(path, item);
            afterEntry?.Invoke();
        }
    }

    private void AddToList(string path, string[] item)
    {
        var local = ManifestPath.Resolve(dataPath, item[0]);
        if (local is null)
        {
            Log.Error(string.Format(CultureInfo.InvariantCulture, "manifest path refused, it could leave the data directory: {0}", item[0]));
            return;
        }
        var dir = Path.GetDirectoryName(local);
        if (!string.IsNullOrEmpty(dir))
            Directory.CreateDirectory(dir);
        if (File.Exists(local))
        {
            if (!tmpToUpdateDic.ContainsKey(path) && !Unvouched(path, local, item))
                return;
            Log.Info(string.Format(CultureInfo.InvariantCulture, "更新1 url：{0}", path));
        }
        if (toUpdateDic.ContainsKey(path))
        {
            Log.Error("更新重复的 url： " + path);
            return;
        }
        totalLen += FileManifest.SizeOf(item);
        toUpdateDic[path] = item;
    }

    /// <summary>
    /// A file on disk that the local manifest does not list is a leftover of a run that was cut off before
    /// its journal was saved (possibly of an older server version): it is kept only when its digest is the
    /// server's, never trusted just for being there.
    /// </summary>
    private bool Unvouched(string path, string local, string[] item) =>
        oldFilesDic is not null && !oldFilesDic.ContainsKey(path)
        && !string.Equals(LuaFramework.Util.md5file(local), item[1], StringComparison.Ordinal);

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
        AtomicFile.WriteAllText(LocalManifest, sb.ToString());
    }

    /// <summary>Start order: sorted from the largest to the smallest, taken from the end, so small files go first.</summary>
    public void OrderList()
    {
        tmpToUpdateList = [.. toUpdateDic.Keys];
        tmpToUpdateList.Sort((a, b) => FileManifest.SizeOf(toUpdateDic[b]).CompareTo(FileManifest.SizeOf(toUpdateDic[a])));
    }

    /// <summary>Appends the journal to the local manifest if there is one, and empties it.</summary>
    public void SaveJournal()
    {
        if (curUpdateSb.Length == 0)
            return;
        SafeFileWriter.AppendLines(LocalManifest, curUpdateSb.ToString());
        curUpdateSb.Clear();
    }

    /// <summary>The finishing step: journal, the server's text when nothing is left, and "md5.txt".</summary>
    public void Finish()
    {
        SaveJournal();
        if (curAllSame)
        {
            curAllSame = toUpdateDic.Count == 0;
            if (toUpdateDic.Count == 0)
                AtomicFile.WriteAllText(LocalManifest, serverText);
        }
        var digest = File.Exists(LocalManifest) ? FileManifest.Md5Hex(File.ReadAllBytes(LocalManifest)) : FileManifest.Md5Hex([]);
        AtomicFile.WriteAllText(dataPath + FileManifest.DigestName, digest);
    }

    private int RecomputeWorkers() => WorkersFor(curLoadSpeed, MaxWorkerNum);

    /// <summary>The most transfers allowed on this machine: twice the processors, at most 16.</summary>
    public static int MaxWorkersFor(int processors) => Math.Min(2 * processors, 16);

    /// <summary>One transfer per 100 KB/s of measured speed (halves up), at least one, at most <paramref name="max"/>.</summary>
    public static int WorkersFor(float speedKbPerSecond, int max) => Math.Min(max, Math.Max(1, (int)(speedKbPerSecond / 100 + 0.5)));

    /// <summary>
    /// Starts the files of <see cref="tmpToUpdateList"/> side by side, adapting their number to the speed,
    /// and ends when every file has started (at the end of that frame) or when the run is abandoned.
    /// </summary>
    public IEnumerator Schedule()
    {
        Abandoned = false;
        MaxWorkerNum = MaxWorkersFor(Environment.ProcessorCount);
        curAllSame = true;
        curLoadSpeed = 0;
        curMaxWorkerNum = 1;
        noLoadCnt = 0;
        var i = tmpToUpdateList.Count;
        var time = Owner.Node.Engine.Time;
        // When the next speed check is due; below zero while no wait is running.
        var nextCheck = -1.0;
        while (true)
        {
            // Next-file step.
            i--;
            if (i < 0)
            {
                yield return WaitForEndOfFrame.Instance;
                yield break;
            }
            var path = tmpToUpdateList[i];
            var item = toUpdateDic[path];
            var url = FileManifest.FileUrl(baseUrl, path, item);
            Log.Info(string.Format(CultureInfo.InvariantCulture, dispatchFormat, path, (FileManifest.SizeOf(item) / 1048576.0).ToString("0.00", CultureInfo.InvariantCulture)));
            downloadingWr[path] = null;
            Owner.StartTask(WebDowndLoad(path, url));
            noLoadCnt = 0;
            wwwErrTime = 0;
            curMaxWorkerNum = RecomputeWorkers();
            nextCheck = -1;

            // Decision.
            while (true)
            {
                var inFlight = downloadingWr.Count;
                var remaining = toUpdateDic.Count;
                if ((inFlight < curMaxWorkerNum && inFlight < remaining) || remaining < 1)
                    break;
                if (noLoadCnt > SlowChecks || wwwErrTime >= 1)
                {
                    SaveJournal();
                    Abandoned = true;
                    yield break;
                }
                // The speed is checked every 0.1 seconds, but the decision is looked at again at the end of
                // every frame: a slot that a finished file freed is filled in the same frame, after the
                // file tasks have run, so no transfer sits idle waiting for the next check.
                if (nextCheck < 0)
                    nextCheck = time.Time + CheckInterval;
                yield return WaitForEndOfFrame.Instance;
                if (time.Time + 1e-6 < nextCheck)
                    continue;
                nextCheck = -1;
                if (curLoadSpeed < SlowSpeed)
                    noLoadCnt++;
                else
                {
                    noLoadCnt = 0;
                    curMaxWorkerNum = RecomputeWorkers();
                }
            }
        }
    }

    /// <summary>Ranges are used above the threshold, except for script packs, which always come in one piece.</summary>
    public bool UsesRanges(string file, long fileSize)
    {
        if (fileSize <= RangeThreshold)
            return false;
        if (file.IndexOf("lua_", StringComparison.Ordinal) > 0)
            return false;
        return !(oneRequestForLuaDot && file.IndexOf("lua.", StringComparison.Ordinal) > 0);
    }

    /// <summary>The per-file task: ranges or one request, up to three attempts each, MD5 check, journal.</summary>
    public IEnumerator WebDowndLoad(string file, string fileUrl)
    {
        var generation = _generation;
        bool Cancelled() => generation != _generation || isCancalDownloading(file);

        var localfile = ManifestPath.Resolve(dataPath, file);
        if (localfile is null)
        {
            Log.Error(string.Format(CultureInfo.InvariantCulture, "manifest path refused, it could leave the data directory: {0}", file));
            downloadingWr.Remove(file);
            wwwErrTime += 1;
            yield break;
        }
        var fileSize = FileManifest.SizeOf(toUpdateDic[file]);
        long startByte = 0;
        var tryCnt = 0;
        var bFinish = false;
        var useContinue = UsesRanges(file, fileSize);
        var tempFileBuffer = useContinue ? new byte[fileSize] : null;
        var pause = new WaitForSeconds(1f);

        while (true)
        {
            // Request step.
            if (bFinish || Cancelled())
                yield break;
            tryCnt += 1;
            var wr = WebRequest.Get(fileUrl);
            wr.Timeout = RequestTimeout;
            long last = 0;
            if (tempFileBuffer is not null)
            {
                last = startByte + Math.Min(fileSize - startByte - 1, RangeSpan);
                wr.SetRequestHeader("Range", string.Format(CultureInfo.InvariantCulture, "bytes={0}-{1}", startByte, last));
                // The body goes straight into its place; a body longer than the range asked for fails.
                wr.ReceiveInto(tempFileBuffer, (int)startByte, (int)(last - startByte + 1));
            }
            downloadingWr[file] = wr;
            wr.Send();
            yield return wr;

            if (Cancelled())
            {
                Release(wr);
                yield break;
            }
            downloadingWr[file] = null;
            var error = wr.Error;
            long received = 0;
            if (string.IsNullOrEmpty(error) && tempFileBuffer is not null)
                error = RangeCheck.Validate(wr, startByte, last, out received);
            if (string.IsNullOrEmpty(error))
            {
                if (tempFileBuffer is not null)
                {
                    startByte += received;
                    curStepLoadedSize += received;
                    bFinish = startByte >= fileSize;
                }
                else
                {
                    SafeFileWriter.Write(localfile, wr.Data);
                    bFinish = true;
                    // Credited like a completed range: otherwise the file's bytes would drop out of the
                    // progress the moment its request ends, the bar would step back and the measured speed
                    // (which sets the parallelism) would read zero on a list of small files.
                    curStepLoadedSize += wr.Data.Length;
                }
                Release(wr);
                tryCnt = 0;
            }
            else
            {
                Log.Warning(string.Format(CultureInfo.InvariantCulture, "下载错误 {0}: {1}", file, error));
                Release(wr);
                tryCnt += 1;
                yield return pause;
                if (Cancelled())
                    yield break;
            }

            // Decision.
            if (!bFinish && tryCnt < FailureLimit)
                continue;
            downloadingWr.Remove(file);
            if (!bFinish)
            {
                Log.Warning(string.Format(CultureInfo.InvariantCulture, "下载失败过多 {0}: {1}", file, tryCnt));
                curStepLoadedSize -= startByte;
                wwwErrTime += 1;
                yield break;
            }
            string md5;
            if (tempFileBuffer is not null)
            {
                SafeFileWriter.Write(localfile, tempFileBuffer);
                md5 = FileManifest.Md5Hex(tempFileBuffer);
            }
            else
            {
                md5 = LuaFramework.Util.md5file(localfile);
            }
            var entry = toUpdateDic[file];
            if (!string.Equals(md5, entry[1], StringComparison.Ordinal))
            {
                Log.Warning(string.Format(CultureInfo.InvariantCulture, "文件MD5不匹配 {0}, md5: {1}!={2}", file, entry[1], md5));
                curAllSame = false;
                entry[1] = md5;
            }
            curUpdateSb.Append(FileManifest.getFileItemStr(entry)).Append('\n');
            curFullLoadedSize += curStepLoadedSize;
            curStepLoadedSize = 0;
            toUpdateDic.Remove(file);
            yield break;
        }
    }
}
