using System.Collections;
using System.Globalization;
using System.Text;
using GameHall.Engine;
using GameHall.Engine.Logging;
using GameHall.Engine.Tasks;

namespace LuaFramework;

public sealed partial class ResourceManager
{
    /// <summary>Releases one use of a pack and one use of each of its recorded dependencies.</summary>
    [ScriptVisible]
    public void UnloadAssetBundle(string abName, bool isThorough)
    {
        Log.Info("Forbit Use UnloadAssetBundle");
        var fullName = GetRealAssetPath(abName);
        if (fullName is null)
            return;
        UnloadAssetBundleInternal(fullName, isThorough);
        UnloadDependencies(fullName, isThorough);
    }

    /// <summary>Closes the pack that holds an asset id at once, whatever its count; optionally releases its dependencies.</summary>
    [ScriptVisible]
    public void UnloadAb(int id, bool isThrougth, bool needDep)
    {
        if (AppConst.LOADLOCALRES || !ResLoadDict.TryGetValue(id, out var info))
            return;
        var fullName = GetRealAssetPath(info.ABN);
        // A queued list means a serving pass may still be taking assets from this pack, since
        // LoadAsset2_Async keeps its list in the table until the last request is finished. The
        // call is then dropped, not postponed.
        if (fullName is null || m_LoadRequests.ContainsKey(fullName) || !m_LoadedAssetBundles.TryGetValue(fullName, out var bundle))
            return;
        bundle.m_AssetBundle.Unload(isThrougth);
        m_LoadedAssetBundles.Remove(fullName);
        _unloadedResNum++;
        if (needDep)
            UnloadDependencies(fullName, isThrougth);
    }

    /// <summary>Closes every open pack, destroying the assets taken from them.</summary>
    [ScriptVisible]
    public void UnloadAllAb()
    {
        foreach (var bundle in m_LoadedAssetBundles.Values)
        {
            _unloadedResNum++;
            bundle.m_AssetBundle.Unload(true);
        }
        // The entries go only after the loop, because removing them inside would change the
        // dictionary while it is enumerated.
        m_LoadedAssetBundles.Clear();
        // OnLoadAssetBundle looks for its key here after opening a pack; with the key gone it
        // unloads the new pack instead of recording it, and WaitForDependencies ends its loop.
        m_LoadingAssetBundles.Clear();
        logLoadResNum("UnloadAllAb");
    }

    internal void UnloadAssetBundleInternal(string abName, bool isThorough)
    {
        var trace = _isLogDep(abName);
        if (trace)
            Log.Info(string.Format(CultureInfo.InvariantCulture, "UnloadAssetBundleInternal---1 {0}", abName));
        if (!m_LoadedAssetBundles.TryGetValue(abName, out var bundle))
            return;
        bundle.m_ReferencedCount--;
        if (trace)
            Log.Info(string.Format(CultureInfo.InvariantCulture, "UnloadAssetBundleInternal---2 {0},{1}", abName, bundle.m_ReferencedCount));
        // A count going from 2 to 1 keeps the pack open and 1 to 0 closes it, unless requests are
        // queued; Finish then raises the count again for each one served.
        if (bundle.m_ReferencedCount > 0 || m_LoadRequests.ContainsKey(abName))
            return;
        Log.Info(string.Format(CultureInfo.InvariantCulture, "UnloadAssetBundleInternal---3 {0}", abName));
        bundle.m_AssetBundle.Unload(isThorough);
        m_LoadedAssetBundles.Remove(abName);
        // An open pack can also be marked as loading while it waits for missing dependencies;
        // dropping the mark ends that wait.
        m_LoadingAssetBundles.Remove(abName);
        _unloadedResNum++;
    }

    internal void UnloadDependencies(string abName, bool isThorough)
    {
        if (!m_Dependencies.TryGetValue(abName, out var deps))
            return;
        // Only the listed packs are released, without descending into their own records, because
        // the list comes from GetAllDependencies.
        foreach (var dep in deps)
            UnloadAssetBundleInternal(dep, isThorough);
        // With the record gone, a repeated call releases nothing until a later load records the
        // dependencies again.
        m_Dependencies.Remove(abName);
    }

    // Packs left open are worth a warning; the tally of a clean close is for the log file only.
    internal void logLoadResNum(string tag)
    {
        var left = _loadedResNum - _unloadedResNum;
        Log.Write(left == 0 ? LogKind.Log : LogKind.Warning, string.Format(CultureInfo.InvariantCulture,
            "---------------{0}------------num: left {1}, total {2}", tag, left, _loadedResNum), "");
    }

    /// <summary>Task: looks for dependency cycles in the pack set and writes each one it finds as an error line.</summary>
    public IEnumerator checkBadResLock()
    {
        // This is the only wait; the whole search then runs in one go on the main thread.
        yield return new WaitForSeconds(1);
        var map = new Dictionary<string, string[]>(StringComparer.Ordinal);
        foreach (var pack in m_AllManifest)
            map[pack] = m_AssetBundleManifest?.GetAllDependencies(pack) ?? [];
        Log.Info(string.Format(CultureInfo.InvariantCulture, "找循环包----------1: {0}", map.Count));
        // Packs whose whole dependency tree was searched without meeting a cycle need no second search:
        // the closure lists would otherwise make the search grow with the number of paths, not of packs.
        var clean = new HashSet<string>(StringComparer.Ordinal);
        for (var i = 0; i < m_AllManifest.Length; i++)
        {
            var pack = m_AllManifest[i];
            Log.Info(string.Format(CultureInfo.InvariantCulture, "找循环包----------2: {0}->{1}", i, pack));
            // Path and set are new for each pack because a search that finds a cycle returns
            // without emptying them.
            _checkDieLock(pack, map, [], new HashSet<string>(StringComparer.Ordinal), clean);
        }
    }

    /// <summary>
    /// Depth-first search in which stack keeps the current path in order for the message and dic
    /// holds the same names for fast lookup. With A needing B and B needing A, it goes A, B, meets
    /// A again, logs " -&gt; A -&gt; B -&gt; A" and returns true.
    /// </summary>
    internal bool _checkDieLock(string parent, Dictionary<string, string[]> basicDic, List<string> stack, HashSet<string> dic,
        HashSet<string>? clean = null)
    {
        if (clean is not null && clean.Contains(parent))
            return false;
        if (!basicDic.TryGetValue(parent, out var deps) || deps.Length == 0)
            return false;
        stack.Add(parent);
        dic.Add(parent);
        foreach (var dep in deps)
        {
            Log.Info("check: " + dep);
            if (dic.Contains(dep))
            {
                var chain = new StringBuilder();
                foreach (var element in stack)
                    chain.Append(" -> ").Append(element);
                chain.Append(" -> ").Append(dep);
                Log.Error(string.Format(CultureInfo.InvariantCulture, "包死锁依赖: {0}", chain));
                return true;
            }
            if (_checkDieLock(dep, basicDic, stack, dic, clean))
                return true;
        }
        // Leaving a pack takes it off the path, so one reached by two separate branches is not
        // mistaken for a cycle.
        stack.RemoveAt(stack.Count - 1);
        dic.Remove(parent);
        clean?.Add(parent);
        return false;
    }
}
