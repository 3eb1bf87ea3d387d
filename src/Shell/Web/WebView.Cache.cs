using System.Collections;
using GameHall.Engine;
using GameHall.Engine.Logging;
using GameHall.Engine.Tasks;

namespace GameHall.Shell.Web;

// The shell's extension of the web view: every view gets a file cache that locks shortly after it starts.
public sealed partial class WebView
{
    /// <value>Attach a default cache to every view that starts without one.</value>
    [ScriptVisible] public static bool AutoCache { get; set; } = true;

    /// <value>This view takes no automatic cache.</value>
    [ScriptVisible] public bool ignoreCache { get; set; }

    /// <value>The attached cache, or null.</value>
    [ScriptVisible] public UniWebViewCache? cache { get; set; }

    /// <value>The view's identifier towards the native helper.</value>
    [ScriptVisible] public string CacheID => ListenerName;

    /// <summary>Attaches <paramref name="_cache"/> (or a default one); a view that has a cache keeps it.</summary>
    [ScriptVisible]
    public UniWebViewCache AddCache(UniWebViewCache? _cache)
    {
        if (cache is not null)
        {
            Log.Info("已经存在cache");
            return cache;
        }
        cache = _cache ?? new UniWebViewCache();
        return cache;
    }

    // A view that will take a cache keeps its first loads back until the cache is locked: otherwise the page's
    // files are fetched in the half second before and the first visit never fills the cache.
    private static partial bool HoldsFirstLoads() => AutoCache;

    partial void OnViewStarted()
    {
        if (AutoCache && !ignoreCache && cache is null)
            AddCache(null);
        if (cache is not null)
            StartTask(LockCacheSoon());
        else
            ReleasePageWork();
    }

    private IEnumerator LockCacheSoon()
    {
        try
        {
            yield return new WaitForSeconds(0.5f);
            cache?.LockCache(this);
        }
        finally
        {
            ReleasePageWork();
        }
    }

    partial void OnViewDestroying() => cache?.UnLockCache();
}
