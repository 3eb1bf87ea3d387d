/*
 * Runs as a single task on a node. StartWork resets the counters, shows the loading screen, waits
 * for OnExtractResource and then destroys the component. OnExtractResource copies the list first
 * and uses the copy as its work queue, one line per frame, while curLen, totalLen and describeText
 * hold what the screen shows. Copy turns I/O and access errors into a log line and false; only a
 * failed list copy ends the run early.
 */
using System.Collections;
using GameHall.Engine;
using GameHall.Engine.Logging;
using GameHall.Engine.Tasks;
using LuaFramework;

namespace GameHall.Shell.Update;

/// <summary>
/// A loading worker that rebuilds a data directory from a content location: empties it, copies the
/// location's "files.txt" and every file it names, and shows the count on the loading screen.
/// Nothing in the shell starts one; whoever adds it to a node does.
/// </summary>
[ScriptVisible("UpPackWorker")]
public sealed class UpPackWorker : LoadWorker
{
    public const int CountTip = 4;

    public string dataPath = "";
    public string baseUrl = "";
    public int totalLen;
    public int curLen;
    public float curProgress;

    public override IEnumerator StartWork(string dataPath, string baseUrl, ThreadManager? threadMgr)
    {
        _ = threadMgr;
        this.dataPath = dataPath;
        this.baseUrl = baseUrl;
        curProgress = 0;
        totalLen = 0;
        curLen = 0;
        describeText = "";
        ShowUI();
        yield return OnExtractResource();
        Destroy(this);
    }

    public override float GetProgress() => curProgress;

    public IEnumerator OnExtractResource()
    {
        // The whole directory goes first, so a file the list does not name is lost even if it was
        // there before.
        if (Directory.Exists(dataPath))
            Directory.Delete(dataPath, true);
        Directory.CreateDirectory(dataPath);

        // Plain concatenation adds no separator: a path "a.lua" lands in folder "d" only when
        // dataPath is "d/".
        var listSource = baseUrl + ExtractWorker.ListName;
        var listCopy = dataPath + ExtractWorker.ListName;
        if (File.Exists(listCopy))
            File.Delete(listCopy);
        if (!Copy(listSource, listCopy))
            yield break;
        yield return WaitForEndOfFrame.Instance;

        var lines = File.ReadAllLines(listCopy);
        totalLen = lines.Length;
        describeText = CountText();
        foreach (var line in lines)
        {
            // The path ends at the first bar: "a/b.lua|x|12" gives "a/b.lua", and a line without a
            // bar is taken whole.
            var bar = line.IndexOf('|', StringComparison.Ordinal);
            var path = bar >= 0 ? line[..bar] : line;
            var source = baseUrl + path;
            var destination = dataPath + path;
            if (path.Length > 0 && ExtractWorker.Inside(dataPath, destination))
            {
                if (File.Exists(destination))
                    File.Delete(destination);
                Copy(source, destination);
            }
            else
                Log.Error(string.Format("UpPackWorker: {0} is not a file inside {1}", path, dataPath));
            // Rejected and failed lines are counted below as well, so curLen still reaches
            // totalLen.
            yield return WaitForEndOfFrame.Instance;
            curLen += 1;
            // The cast keeps the fraction: 1 of 4 gives 0.25, where integer division would give 0.
            curProgress = (float)curLen / totalLen;
            describeText = CountText();
        }
        yield return new WaitForSeconds(0.1f);
        curProgress = 1;
    }

    private string CountText()
    {
        var tip = loadingUI?.GetTip(CountTip) ?? LoadingScreens.NoTip;
        // The tip is supplied by the loading screen, so one with broken placeholders is shown as
        // it stands instead of ending the task.
        try
        {
            return string.Format(tip, curLen, totalLen);
        }
        catch (FormatException)
        {
            return tip;
        }
    }

    private static bool Copy(string source, string destination)
    {
        try
        {
            // File.Copy does not create folders, and listed paths may contain them.
            Directory.CreateDirectory(Path.GetDirectoryName(destination)!);
            File.Copy(source, destination, true);
            return true;
        }
        catch (Exception ex) when (ex is IOException or UnauthorizedAccessException)
        {
            Log.Error(string.Format("UpPackWorker copy failed: {0}->{1} {2}", source, destination, ex.Message));
            return false;
        }
    }
}
