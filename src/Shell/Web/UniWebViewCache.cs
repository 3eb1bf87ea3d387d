using System.Text.Json;
using GameHall.Engine;
using GameHall.Engine.Logging;

namespace GameHall.Shell.Web;

/// <summary>
/// Switches the native file cache on for one web view: checks the view, hands the parameters to the native
/// helper and locks the cache to that view until it is unlocked or the view goes away.
/// </summary>
[ScriptVisible("UniWebViewCache")]
public sealed class UniWebViewCache
{
    [ScriptVisible] public UniWebViewCache()
    {
    }

    /// <value>Route the native helper's log lines to the shell's log agent.</value>
    [ScriptVisible] public static bool EnableLog { get; set; } = true;

    /// <value>The cache's category; also what <see cref="ClearCache"/> clears.</value>
    [ScriptVisible] public string type { get; set; } = "";

    [ScriptVisible] public int fileNum { get; set; } = 8000;

    [ScriptVisible] public string infoName { get; set; } = "info.txt";

    /// <value>File extensions to cache, each followed by ";".</value>
    [ScriptVisible] public string verFormat { get; set; } = "png;";

    /// <value>The only node name whose view may be cached; empty allows every view.</value>
    [ScriptVisible] public string uniWebViewSpecSceneNode { get; set; } = "H5MainGame";

    /// <value>The view whose cache is locked, or null.</value>
    [ScriptVisible] public string? lockCacheID { get; set; }

    /// <summary>The parameters for the native helper, as JSON with the members in a fixed order.</summary>
    [ScriptVisible]
    public string JsonParam()
    {
        using var buffer = new MemoryStream();
        using (var w = new Utf8JsonWriter(buffer, new JsonWriterOptions { Encoder = System.Text.Encodings.Web.JavaScriptEncoder.UnsafeRelaxedJsonEscaping }))
        {
            w.WriteStartObject();
            w.WriteString("type", type ?? "");
            w.WriteString("infoName", infoName ?? "");
            w.WriteNumber("fileNum", fileNum);
            w.WriteString("careExtFormat", verFormat ?? "");
            w.WriteEndObject();
        }
        return System.Text.Encoding.UTF8.GetString(buffer.ToArray());
    }

    [ScriptVisible]
    public void LockCache(WebView? view)
    {
        if (view is null || view.IsDestroyed)
        {
            Log.Warning("LockCacke view cant be null");
            return;
        }
        if (!string.IsNullOrEmpty(uniWebViewSpecSceneNode) && view.Node.name != uniWebViewSpecSceneNode)
        {
            Log.Warning(string.Format(System.Globalization.CultureInfo.InvariantCulture, "LockCacke view 非指定scenenode {0} != {1}", uniWebViewSpecSceneNode, view.Node.name));
            return;
        }
        if (!view.enabled || !view.Node.activeInHierarchy)
        {
            Log.Warning("LockCacke view 非激活状态, 开启缓存无效");
            return;
        }
        if (lockCacheID is not null)
            return;
        lockCacheID = view.CacheID;
        try
        {
            if (EnableLog)
                WqWrap.SetLogMethod("GuiCamera", "AndLog");
            var text = JsonParam();
            Log.Info("------Cache paramStr:" + text);
            WqWrap.SetCacheParams(text);
            WqWrap.LockCache(lockCacheID);
            WqWrap.EnableCache(lockCacheID);
        }
        catch (Exception ex)
        {
            Log.Error("LockCache err: " + ex.Message);
        }
    }

    [ScriptVisible]
    public void UnLockCache()
    {
        if (lockCacheID is null)
            return;
        try
        {
            WqWrap.UnlockCache(lockCacheID);
        }
        catch (Exception ex)
        {
            Log.Error("UnlockCache err: " + ex.Message);
        }
        finally
        {
            lockCacheID = null;
        }
    }

    [ScriptVisible]
    public void EnableCache(bool bEnabled)
    {
        try
        {
            WqWrap.EnableCacheFlag(bEnabled ? "1" : "0");
        }
        catch (Exception ex)
        {
            Log.Error("tezra EnableCache err: " + ex.Message);
        }
    }

    [ScriptVisible]
    public void ClearCache()
    {
        try
        {
            WqWrap.ClearCache(type?.Trim() ?? "");
        }
        catch (Exception ex)
        {
            Log.Error("tezra ClearCache err: " + ex.Message);
        }
    }
}
