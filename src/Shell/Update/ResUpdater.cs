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

    /// <summary>True when every non-blank line of the server manifest was accepted, so its text can be kept as it is.</summary>
    public bool serverTextAllAccepted = true;

    /// <summary>
    /// Checks a manifest reply; none when it can be taken, else why not. A reply that is not a manifest must
    /// never reach the comparison, which would delete every local file against it.
    /// </summary>
    public string? TakeServerReply(byte[] body, out bool hadLocalManifest)
    {
        hadLocalManifest = false;
        var refusal = FileManifest.ReplyRefusal(body, out var text, out var parsed);
        if (refusal is not null)
            return refusal;
        hadLocalManifest = TakeServerManifest(text, parsed);
        return null;
    }

    /// <summary>Takes the server manifest and marks what to fetch against the local one; true when a local manifest existed.</summary>
    public bool TakeServerManifest(string text) => TakeServerManifest(text, FileManifest.Parse(text));

    private bool TakeServerManifest(string text, ParsedManifest parsed)
    {
        serverText = text;
        serverTextAllAccepted = parsed.Skipped == 0;
        newFilesDic = parsed.Entries;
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
            if (newDic.TryGetValue(path, out var newItem) && string.Equals(newItem[1], oldItem[1], StringComparison.Ordinal))
                continue;
            toUpdate.TryAdd(path, true);
            stale.Add(path);
        }
        if (stale.Count == 0)
            return;
        var sb = new StringBuilder();
        foreach (var (path, item) in oldDic)
            if (!toUpdate.ContainsKey(path))
                sb.Append(FileManifest.getFileItemStr(item)).Append('\n');
        SafeFileWriter.WriteText(LocalManifest, sb.ToString());
        foreach (var path in stale)
        {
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
        SafeFileWriter.WriteText(LocalManifest, sb.ToString());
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

    /// <summary>
    /// The finishing step: journal, the server's text when nothing is left (only the accepted entries when
    /// the server sent lines the client refused, so nothing unchecked is ever saved), and "md5.txt".
    /// </summary>
    public void Finish()
    {
        SaveJournal();
        if (curAllSame)
        {
            curAllSame = toUpdateDic.Count == 0;
            if (toUpdateDic.Count == 0)
            {
                SafeFileWriter.WriteText(LocalManifest, serverTextAllAccepted ? serverText : FileManifest.Parse(serverText).AcceptedText());
                SweepTemporaryFiles();
            }
        }
        var digest = File.Exists(LocalManifest) ? FileManifest.Md5Hex(File.ReadAllBytes(LocalManifest)) : FileManifest.Md5Hex([]);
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
    /// Starts the files of <see cref="tmpToUpdateList"/> side by side, adapting their number to the speed,
    /// and ends when every file has started (at the end of that frame) or when the run is abandoned.
    /// </summary>
    public IEnumerator Schedule()
    {
        Abandoned = false;
        MaxWorkerNum = MaxWorkersFor(Environment.ProcessorCount);
        curAllSame = true;
        curLoadSpeed = 0;
        curMaxWorkerNum = MaxWorkerNum;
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
            Owner.StartTask(GuardedDownload(path, url));
            noLoadCnt = 0;
            wwwErrTime = 0;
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

    /// <summary>The per-file task, guarded: any exception ends the file as given up, with an error line naming it.</summary>
    public IEnumerator GuardedDownload(string file, string fileUrl) =>
        GuardedRoutine.Run(WebDowndLoad(file, fileUrl), ex =>
        {
            Log.Error(string.Format(CultureInfo.InvariantCulture, "download of {0} failed: {1}", file, GuardedRoutine.Describe(ex)));
            downloadingWr.Remove(file);
            wwwErrTime += 1;
            return null;
        });

    /// <summary>
    /// The per-file task: ranges or one request, up to three attempts each, MD5 check, journal. Files above
    /// the range threshold are streamed to a temporary file beside the target, so memory per transfer never
    /// depends on the file's size, and renamed into place once their digest is known.
    /// </summary>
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
        var tempPath = SafeFileWriter.TempOf(localfile);
        var temp = fileSize > RangeThreshold ? OpenTemp(tempPath) : null;
        var placed = false;
        var pause = new WaitForSeconds(1f);
        string? md5 = null;
        try
        {
            while (true)
            {
                // Request step.
                if (bFinish || Cancelled())
                    yield break;
                tryCnt += 1;
                var wr = WebRequest.Get(fileUrl);
                wr.Timeout = RequestTimeout;
                var first = startByte;
                var last = fileSize - 1;
                if (useContinue)
                {
                    last = startByte + Math.Min(fileSize - startByte - 1, RangeSpan);
                    wr.SetRequestHeader("Range", string.Format(CultureInfo.InvariantCulture, "bytes={0}-{1}", startByte, last));
                }
                if (temp is not null)
                {
                    var target = temp;
                    // A 206 lands at the range's offset; a 200 is taken as the whole file, checked once it is in.
                    wr.ReceiveInto(r => r.ResponseCode switch
                    {
                        206 when useContinue => At(target, first, last - first + 1),
                        200 => At(target, 0, fileSize),
                        _ => null,
                    });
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
                var whole = false;
                if (string.IsNullOrEmpty(error) && temp is not null)
                {
                    if (wr.ResponseCode == 200)
                    {
                        error = WholeBodyCheck(wr, fileSize);
                        whole = error is null;
                    }
                    else if (useContinue)
                    {
                        error = RangeCheck.Validate(wr, startByte, last, out received);
                    }
                    else
                    {
                        error = string.Format(CultureInfo.InvariantCulture, "answered with status {0}", wr.ResponseCode);
                    }
                }
                if (string.IsNullOrEmpty(error))
                {
                    if (whole)
                    {
                        // A server that ignores Range sent everything: no further ranges are asked for.
                        curStepLoadedSize += fileSize - startByte;
                        startByte = fileSize;
                        bFinish = true;
                    }
                    else if (temp is not null)
                    {
                        startByte += received;
                        curStepLoadedSize += received;
                        bFinish = startByte >= fileSize;
                    }
                    else
                    {
                        SafeFileWriter.Write(localfile, wr.Data);
                        // The bytes are in memory already: no second read of the file for its digest.
                        md5 = FileManifest.Md5Hex(wr.Data);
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
                if (!bFinish)
                {
                    downloadingWr.Remove(file);
                    Log.Warning(string.Format(CultureInfo.InvariantCulture, "下载失败过多 {0}: {1}", file, tryCnt));
                    curStepLoadedSize -= startByte;
                    wwwErrTime += 1;
                    yield break;
                }
                if (temp is not null)
                {
                    // Hashed off the main thread while other transfers go on; the file stays "in flight"
                    // meanwhile, so the run does not finish before it is checked.
                    var hashing = HashTempAsync(temp, fileSize);
                    yield return new WaitUntil(() => hashing.IsCompleted);
                    md5 = hashing.GetAwaiter().GetResult();
                    temp.Dispose();
                    temp = null;
                    if (generation != _generation)
                        yield break;
                    File.Move(tempPath, localfile, overwrite: true);
                    placed = true;
                }
                downloadingWr.Remove(file);
                var entry = toUpdateDic[file];
                if (!string.Equals(md5, entry[1], StringComparison.Ordinal))
                {
                    Log.Warning(string.Format(CultureInfo.InvariantCulture, "文件MD5不匹配 {0}, md5: {1}!={2}", file, entry[1], md5));
                    curAllSame = false;
                    entry[1] = md5!;
                }
                curUpdateSb.Append(FileManifest.getFileItemStr(entry)).Append('\n');
                curFullLoadedSize += curStepLoadedSize;
                curStepLoadedSize = 0;
                toUpdateDic.Remove(file);
                yield break;
            }
        }
        finally
        {
            temp?.Dispose();
            if (temp is not null && !placed)
                TryDelete(tempPath);
        }
    }

    private static FileStream OpenTemp(string path) =>
        new(path, FileMode.Create, FileAccess.ReadWrite, FileShare.None, bufferSize: 0, FileOptions.None);

    private static BodyTarget At(FileStream stream, long offset, long count)
    {
        stream.Position = offset;
        return new BodyTarget(stream, count);
    }

    /// <summary>None when a 200 carried exactly the whole file; anything else stays a failed request.</summary>
    private static string? WholeBodyCheck(WebRequest wr, long fileSize) =>
        wr.DownloadedBytes == fileSize
            ? null
            : string.Format(CultureInfo.InvariantCulture, "status 200 carried {0} bytes, the file has {1}", wr.DownloadedBytes, fileSize);

    private static Task<string> HashTempAsync(FileStream temp, long fileSize) => Task.Run(() =>
    {
        temp.SetLength(fileSize);
        temp.Position = 0;
        return Convert.ToHexStringLower(System.Security.Cryptography.MD5.HashData(temp));
    });
}
