using System.Text.Json;
using GameHall.Engine;
using GameHall.Shell.Core;

namespace GameHall.Shell.Web;

/// <summary>
/// The web view's native cache helper: serves a locked view's requests for the configured file kinds from a
/// disk cache under the data root (one folder per cache type), filling it on the first load. Requests are
/// taken over through the browser's request interception.
/// </summary>
/// <remarks>Called on the frame loop; the requests themselves are answered beside it.</remarks>
public static class WqWrap
{
    private static readonly object Gate = new();
    private static readonly Dictionary<string, Locked> LockedViews = new(StringComparer.Ordinal);
    private static readonly Dictionary<string, WebFileCache> Caches = new(StringComparer.Ordinal);
    private static (string Node, string Method)? _logTarget;
    private static CacheParams _params = CacheParams.Defaults;
    private static volatile bool _enabled = true;

    /// <summary>The parameters <see cref="SetCacheParams"/> takes, read from its JSON text.</summary>
    public sealed record CacheParams(string Type, string InfoName, int FileNum, string CareExtFormat)
    {
        public static readonly CacheParams Defaults = new("", "info.txt", 8000, "png;");

        public IReadOnlySet<string> Extensions { get; } = CareExtFormat.Split(';', StringSplitOptions.RemoveEmptyEntries | StringSplitOptions.TrimEntries)
            .Select(e => "." + e.TrimStart('.').ToLowerInvariant()).ToHashSet(StringComparer.Ordinal);
    }

    private sealed record Locked(WebView View, WebFileCache Cache, CacheParams Params)
    {
        public bool Serving { get; set; }
    }

    /// <value>Whether cached files are served and stored (<see cref="EnableCacheFlag"/>).</value>
    public static bool Enabled => _enabled;

    /// <value>The parameters the next <see cref="LockCache"/> uses.</value>
    public static CacheParams Params => _params;

    /// <summary>Sends the helper's log lines to <paramref name="method"/> of a component on the node <paramref name="nodeName"/>.</summary>
    public static void SetLogMethod(string nodeName, string method) => _logTarget = (nodeName, method);

    /// <summary>Reads the cache parameters: "type", "infoName", "fileNum", "careExtFormat".</summary>
    public static void SetCacheParams(string json)
    {
        using var doc = JsonDocument.Parse(json);
        var root = doc.RootElement;
        string Text(string name, string fallback) =>
            root.TryGetProperty(name, out var v) && v.ValueKind == JsonValueKind.String ? v.GetString()! : fallback;
        var fileNum = root.TryGetProperty("fileNum", out var n) && n.ValueKind == JsonValueKind.Number && n.TryGetInt32(out var i) ? i : CacheParams.Defaults.FileNum;
        var info = Text("infoName", CacheParams.Defaults.InfoName);
        if (!IsPlainName(info))
            throw new ArgumentException($"infoName must be a plain file name: {info}");
        _params = new CacheParams(Text("type", ""), info, fileNum, Text("careExtFormat", CacheParams.Defaults.CareExtFormat));
    }

    /// <summary>Ties the view <paramref name="id"/> to a cache made from the current parameters.</summary>
    public static string LockCache(string id)
    {
        var view = WebView.Find(id) ?? throw new InvalidOperationException($"no web view {id}");
        var p = _params;
        lock (Gate)
            LockedViews[id] = new Locked(view, CacheFor(p), p);
        Write($"cache locked: {id} type={p.Type} files={p.FileNum} ext={p.CareExtFormat}");
        return "locked " + id;
    }

    /// <summary>Starts serving the locked view <paramref name="id"/>'s requests from its cache.</summary>
    public static void EnableCache(string id)
    {
        Locked locked;
        lock (Gate)
        {
            if (!LockedViews.TryGetValue(id, out locked!))
                throw new InvalidOperationException($"web view {id} has no locked cache");
            locked.Serving = true;
        }
        var view = locked.View;
        var patterns = locked.Params.Extensions.Select(e => "*" + e + "*").ToList();
        view.OnPage("cache", page =>
        {
            page.RequestPaused = r => Serve(page, locked, r);
            return page.SetInterceptPatternsAsync(patterns);
        }, ahead: true);
    }

    /// <summary>Stops caching for the view <paramref name="id"/>.</summary>
    public static void UnlockCache(string id)
    {
        Locked? locked;
        lock (Gate)
        {
            if (!LockedViews.Remove(id, out locked))
                return;
            locked.Serving = false;
        }
        locked.View.OnPage("uncache", page =>
        {
            page.RequestPaused = null;
            return page.SetInterceptPatternsAsync([]);
        }, ahead: true);
        Write($"cache unlocked: {id}");
    }

    /// <summary>"1" serves and stores cached files, "0" lets every request through to the network.</summary>
    public static void EnableCacheFlag(string flag)
    {
        _enabled = flag.Trim() == "1";
        Write("cache " + (_enabled ? "enabled" : "disabled"));
    }

    /// <summary>Removes every file of the cache type <paramref name="type"/>.</summary>
    public static void ClearCache(string type)
    {
        var folder = Folder(type ?? "");
        lock (Gate)
        {
            foreach (var (key, cache) in Caches.Where(c => c.Value.Folder == folder).ToList())
            {
                cache.Clear();
                Caches.Remove(key);
            }
            foreach (var (id, locked) in LockedViews.ToList())
            {
                if (locked.Cache.Folder == folder)
                    LockedViews[id] = new Locked(locked.View, CacheFor(locked.Params), locked.Params) { Serving = locked.Serving };
            }
        }
        if (Directory.Exists(folder))
            Directory.Delete(folder, true);
        Write($"cache cleared: {type}");
    }

    /// <summary>The folder of a cache type under the data root; a type that is not a plain name is made into one.</summary>
    public static string Folder(string type)
    {
        var trimmed = type.Trim();
        var name = trimmed.Length == 0 ? "default" : new string(trimmed.Select(c => char.IsAsciiLetterOrDigit(c) || c is '-' or '_' or '.' ? c : '_').ToArray());
        if (name.Trim('.').Length == 0)
            name = "_" + name;
        // A type that had to be made into a name gets a digest of itself, so two such types ("游戏", "棋牌")
        // never share a folder and clearing one never clears the other.
        if (trimmed.Length > 0 && name != trimmed)
            name += "~" + Convert.ToHexStringLower(System.Security.Cryptography.SHA256.HashData(System.Text.Encoding.UTF8.GetBytes(trimmed)))[..8];
        return ShellPlatform.PersistentDataPath + "/webcache/" + name;
    }

    /// <summary>Forgets every lock, the parameters, the flag and the log target (tests).</summary>
    public static void Reset()
    {
        lock (Gate)
        {
            LockedViews.Clear();
            Caches.Clear();
        }
        _logTarget = null;
        _params = CacheParams.Defaults;
        _enabled = true;
    }

    /// <summary>The cache held for the view <paramref name="id"/>, if locked.</summary>
    public static WebFileCache? CacheOf(string id)
    {
        lock (Gate)
            return LockedViews.GetValueOrDefault(id)?.Cache;
    }

    private static WebFileCache CacheFor(CacheParams p)
    {
        var folder = Folder(p.Type);
        var key = folder + "|" + p.InfoName + "|" + p.FileNum;
        if (!Caches.TryGetValue(key, out var cache))
            Caches[key] = cache = new WebFileCache(folder, p.InfoName, p.FileNum, Write);
        return cache;
    }

    private static bool IsPlainName(string name) =>
        name.Length > 0 && name.IndexOfAny(['/', '\\', '\0']) < 0 && name != "." && name != "..";

    private static async Task Serve(BrowserPage page, Locked locked, PausedRequest request)
    {
        var cares = locked.Serving && _enabled && request.Method == "GET"
            && locked.Params.Extensions.Contains(Path.GetExtension(WebFileCache.UrlPath(request.Url)).ToLowerInvariant());
        if (!cares)
        {
            await page.ContinueAsync(request).ConfigureAwait(false);
            return;
        }
        if (request.ResponseStatus is null)
        {
            if (locked.Cache.TryGet(request.Url) is { } hit)
            {
                await page.FulfilAsync(request, 200, [new("Content-Type", hit.ContentType), new("Access-Control-Allow-Origin", "*")], hit.Body).ConfigureAwait(false);
                Write($"cache hit: {request.Url}");
                return;
            }
            await page.ContinueAsync(request, atResponse: true).ConfigureAwait(false);
            return;
        }
        if (request.ResponseStatus != 200)
        {
            await page.ContinueAsync(request).ConfigureAwait(false);
            return;
        }
        var body = await page.GetResponseBodyAsync(request).ConfigureAwait(false);
        var type = request.ResponseHeaders.FirstOrDefault(h => h.Key.Equals("Content-Type", StringComparison.OrdinalIgnoreCase)).Value ?? "application/octet-stream";
        try
        {
            locked.Cache.Put(request.Url, body, type);
            Write($"cache stored: {request.Url} ({body.Length} bytes)");
        }
        catch (Exception ex) when (ex is IOException or UnauthorizedAccessException)
        {
            // A full or read-only disk costs the cache, never the page: the answer still goes through.
            Write($"cache store failed: {request.Url}: {ex.Message}");
        }
        // The body we hold is decoded: the answer must not claim an encoding or another length.
        var headers = request.ResponseHeaders.Where(h => !h.Key.Equals("Content-Encoding", StringComparison.OrdinalIgnoreCase)
            && !h.Key.Equals("Content-Length", StringComparison.OrdinalIgnoreCase)).ToList();
        await page.FulfilAsync(request, 200, headers, body).ConfigureAwait(false);
    }

    // The helper's lines go to the log agent on the frame loop, as the device side's messages do.
    private static void Write(string line)
    {
        if (_logTarget is not { } target || GameEngine.TryGetCurrent() is not { } engine)
            return;
        engine.Post(() =>
        {
            var node = engine.Scene.Find(target.Node);
            if (node is null)
                return;
            foreach (var component in node.Components)
            {
                var method = component.GetType().GetMethod(target.Method, [typeof(string)]);
                if (method is not null)
                {
                    method.Invoke(component, ["[WqWrap] " + line]);
                    return;
                }
            }
        });
    }
}
