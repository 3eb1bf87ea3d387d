using System.Collections;
using System.Globalization;
using GameHall.Engine.Assets;
using GameHall.Engine.Logging;
using GameHall.Engine.Net;
using GameHall.Engine.Scene;
using GameHall.Shell.Update;

namespace LuaFramework;

public sealed partial class ResourceManager
{
    /// <summary>Task: makes sure the pack (and what it depends on) is open, then serves its requests.</summary>
    public IEnumerator OnLoadAsset(Type assetType, string abName)
    {
        var start = getCurTime();
        var info = GetLoadedAssetBundle(abName);
        if (info is null)
        {
            yield return OnLoadAssetBundle(abName, assetType, true);
            info = GetLoadedAssetBundle(abName);
            if (info is null)
            {
                m_LoadRequests.Remove(abName);
                Log.Error("OnLoadAsset--->>>" + abName + "====================引用=" + assetType.FullName);
                yield break;
            }
        }
        if (AppConst.bAbAsyncLoad)
            yield return LoadAsset2_Async(info, abName);
        else
            LoadAsset2(info, abName);
        Log.Info(string.Format(CultureInfo.InvariantCulture, "OnLoadAsset ab {0}, use total:{1:N2}", abName, getCurTime() - start));
    }

    /// <summary>
    /// Task: reads, descrambles and opens one pack after its dependencies. With <paramref name="needWait"/>
    /// a task that finds the pack already being read waits for that read instead of reading it again.
    /// </summary>
    public IEnumerator OnLoadAssetBundle(string abName, Type assetType, bool needWait)
    {
        if (m_LoadingAssetBundles.ContainsKey(abName))
        {
            if (needWait)
            {
                while (!m_LoadedAssetBundles.ContainsKey(abName) && m_LoadingAssetBundles.ContainsKey(abName))
                    yield return null;
            }
            yield break;
        }

        m_LoadingAssetBundles[abName] = true;
        var awaited = new HashSet<string>(StringComparer.Ordinal);
        var url = m_BaseDownloadingURL + abName;
        var t1 = getCurTime();
        if (assetType != typeof(PackManifest) && m_AssetBundleManifest is not null)
        {
            var deps = m_AssetBundleManifest.GetAllDependencies(abName);
            if (deps.Length > 0)
            {
                m_Dependencies.TryAdd(abName, deps);
                foreach (var dep in deps)
                {
                    if (m_LoadedAssetBundles.TryGetValue(dep, out var depInfo))
                    {
                        depInfo.m_ReferencedCount++;
                        if (_isLogDep(dep))
                            Log.Info(string.Format(CultureInfo.InvariantCulture, "dep1+    {0} -> {1} | {2}", abName, dep, depInfo.m_ReferencedCount));
                    }
                    else
                    {
                        awaited.Add(dep);
                        StartTask(OnLoadAssetBundle(dep, assetType, false));
                    }
                }
            }
        }
        var t2 = getCurTime();

        if (m_LoadedAssetBundles.ContainsKey(abName))
        {
            // Only dependencies were missing: wait for them, count them, and let the pack be served again.
            yield return WaitForDependencies(abName, awaited);
            m_LoadingAssetBundles.Remove(abName);
            yield break;
        }

        var www = WebRequest.Get(url).Send();
        // The pack's bytes are taken as soon as they are read (between frames under an idling host).
        yield return www.WhenDone();
        if (www.Error is not null || www.Data.Length == 0)
        {
            www.Dispose();
            FailPack(abName, www.Error ?? "empty file");
            yield break;
        }
        var bytes = www.Data;
        if (ResUtil.bWork)
            ResUtil.Encypt2(bytes);

        var dependencies = new DependencyWait();
        yield return WaitForDependencies(abName, awaited, dependencies);
        if (dependencies.Failed is { } failedDep)
        {
            www.Dispose();
            FailPack(abName, "dependency " + failedDep + " could not be opened", fileAtFault: false);
            yield break;
        }

        if (m_LoadingAssetBundles.ContainsKey(abName))
        {
            var open = AssetPack.OpenAsync(bytes);
            yield return open.WhenDone();
            if (!m_LoadingAssetBundles.ContainsKey(abName))
            {
                // Every pack was closed while this one was being opened: it must not come back.
                open.assetBundle?.Unload(true);
            }
            else if (open.assetBundle is null)
            {
                www.Dispose();
                FailPack(abName, open.Error ?? "not a pack");
                yield break;
            }
            else
            {
                m_LoadingAssetBundles.Remove(abName);
                _loadedResNum++;
                m_LoadedAssetBundles[abName] = new AssetBundleInfo(open.assetBundle);
                open.assetBundle.DataFault += (_, reason) => EntryDamaged(abName, reason);
            }
        }

        var t3 = getCurTime();
        www.Dispose();
        var t4 = getCurTime();
        Log.Info(string.Format(CultureInfo.InvariantCulture, "OnLoadAssetBundle ab {0}, use dispose:{1:N2} RedAb:{2:N2} www:{3:N2}",
            abName, t4 - t3, t3 - t2, t2 - t1));
    }

    /// <summary>The first dependency that can no longer open, found by <see cref="WaitForDependencies"/>.</summary>
    private sealed class DependencyWait
    {
        public string? Failed;
    }

    /// <summary>
    /// Waits until every recorded dependency of the pack is open, counting each awaited one once as it
    /// opens. A dependency that is neither open nor being read any more has failed and ends the wait.
    /// </summary>
    private IEnumerator WaitForDependencies(string abName, HashSet<string> awaited, DependencyWait? outcome = null)
    {
        while (m_LoadingAssetBundles.ContainsKey(abName) && m_Dependencies.TryGetValue(abName, out var deps) && deps.Length > 0)
        {
            string? missing = null;
            foreach (var dep in deps)
            {
                if (!m_LoadedAssetBundles.TryGetValue(dep, out var depInfo))
                {
                    missing = dep;
                    break;
                }
                if (awaited.Remove(dep))
                {
                    depInfo.m_ReferencedCount++;
                    if (_isLogDep(dep))
                        Log.Info(string.Format(CultureInfo.InvariantCulture, "dep2+     {0} -> {1} | {2} 20241119", abName, dep, depInfo.m_ReferencedCount));
                }
            }
            if (missing is null)
                yield break;
            if (!m_LoadingAssetBundles.ContainsKey(missing))
            {
                if (outcome is not null)
                    outcome.Failed = missing;
                yield break;
            }
            yield return null;
            yield return null;
        }
    }

    /// <summary>
    /// A pack that cannot be read or opened: say so, drop its requests, keep no record of it. When its own
    /// bytes are at fault the damaged file is dropped too, so an update fetches it again.
    /// </summary>
    private void FailPack(string abName, string reason, bool fileAtFault = true)
    {
        Log.Error("OnLoadAssetBundle failed ab " + abName + ": " + reason);
        m_LoadingAssetBundles.Remove(abName);
        m_LoadRequests.Remove(abName);
        if (fileAtFault && Facade is { } facade)
            GameHall.Shell.Assets.DamagedPacks.Report(facade, abName, reason);
    }

    // Packs already reported as damaged by one of their entries: one report per pack is enough.
    private readonly HashSet<string> _damagedEntryPacks = new(StringComparer.Ordinal);

    /// <summary>An entry of an open pack that fails its CRC-32 or does not decode: the pack file is damaged.</summary>
    private void EntryDamaged(string abName, string reason)
    {
        if (Facade is { } facade && _damagedEntryPacks.Add(abName))
            GameHall.Shell.Assets.DamagedPacks.Report(facade, abName, reason);
    }

    /// <summary>Serves every pending request of an open pack at once.</summary>
    public void LoadAsset2(AssetBundleInfo bundleInfo, string abName)
    {
        if (!m_LoadRequests.TryGetValue(abName, out var list))
        {
            m_LoadRequests.Remove(abName);
            return;
        }
        for (var i = 0; i < list.Count; i++)
        {
            var request = list[i];
            if (request.taken)
                continue;
            request.taken = true;
            var results = new EngineObject?[request.assetNames.Length];
            for (var j = 0; j < results.Length; j++)
                results[j] = bundleInfo.m_AssetBundle.LoadAsset(request.assetNames[j], request.assetType);
            Finish(request, results, bundleInfo, abName);
        }
        RemoveRequestList(abName, list);
    }

    /// <summary>Task: serves the pending requests of an open pack, one asynchronous engine load per asset name.</summary>
    public IEnumerator LoadAsset2_Async(AssetBundleInfo bundleInfo, string abName)
    {
        if (!m_LoadRequests.TryGetValue(abName, out var list))
        {
            m_LoadRequests.Remove(abName);
            yield break;
        }
        // Requests added while this pass waits join the same list and are served by it.
        for (var i = 0; i < list.Count; i++)
        {
            var request = list[i];
            if (request.taken)
                continue;
            request.taken = true;
            var results = new EngineObject?[request.assetNames.Length];
            for (var j = 0; j < results.Length; j++)
            {
                var load = bundleInfo.m_AssetBundle.LoadAssetAsync(request.assetNames[j], request.assetType);
                yield return load;
                results[j] = load.asset;
            }
            Finish(request, results, bundleInfo, abName);
        }
        RemoveRequestList(abName, list);
    }

    private void Finish(LoadAssetRequest request, EngineObject?[] results, AssetBundleInfo bundleInfo, string abName)
    {
        if (request.sharpFunc is { } sharp)
        {
            request.sharpFunc = null;
            Guard(() => sharp(results));
        }
        if (request.luaFunc is { } lua)
        {
            request.luaFunc = null;
            // One argument: the whole array of results.
            Guard(() => lua.Call(results));
            lua.Dispose();
        }
        bundleInfo.m_ReferencedCount++;
        if (_isLogDep(abName))
            Log.Info(string.Format(CultureInfo.InvariantCulture, "dep3+      {0} | {1}", abName, bundleInfo.m_ReferencedCount));
    }

    /// <summary>Removes the pass's list unless a newer list for the pack has taken its place meanwhile.</summary>
    private void RemoveRequestList(string abName, List<LoadAssetRequest> list)
    {
        if (m_LoadRequests.TryGetValue(abName, out var current) && ReferenceEquals(current, list))
            m_LoadRequests.Remove(abName);
    }

    /// <summary>A failing callback must not stop the requests after it.</summary>
    private static void Guard(Action callback)
    {
        try
        {
            callback();
        }
        catch (Exception ex) when (ex is not OutOfMemoryException)
        {
            Log.Exception(ex);
        }
    }
}
