using System.Collections;
using System.Text;
using System.Text.Json;
using System.Text.Json.Nodes;
using GameHall.Engine;
using GameHall.Engine.Logging;
using GameHall.Engine.Net;
using GameHall.Engine.Scene;
using GameHall.Engine.Storage;
using GameHall.Shell.Core.Keys;
using GameHall.Shell.Update;
using LuaFramework;

namespace GameHall.Shell.Core;

/// <summary>
/// Finds a reachable update server: fetches the hall's server configuration from the first candidate
/// address that answers, probes the servers it lists with "ping.txt", and keeps the servers and the
/// configuration's version and log switch in the data root so the next start tries them first.
/// </summary>
public sealed class ConfigUpdate : Component, IServerSearch
{
    public const string NodeName = "UrlsUpdate";
    public const string UrlFileName = "svrurl_app.txt";
    public const string CfgFileName = "cfg_app.txt";
    public const string UrlKeyName = "svrurl.key";
    public const string UrlsResourceName = "urls";
    public const string LogRootName = "PlatDebug";
    /// <summary>
    /// Candidates and pings run one after another, so each silent address can add this much: four
    /// of them hold the search for about 20 seconds.
    /// </summary>
    public const int RequestTimeoutSeconds = 5;

    private static ConfigUpdate? _inst;

    public bool bInit;
    /// <summary>A candidate list exists, so the search may run.</summary>
    public bool bEnableUpdate { get; set; }
    public string? okServerUrl;
    public string platname = "";
    public string[] appUrls = [];
    public string[] localAvailUrls = [];

    /// <summary>The server list of the configuration the last search took (the saved list until a search took one).</summary>
    public string[]? listedServers;
    public Node? logRootGo;

    /// <summary>The one search component, on its own node that outlives scene loads; created on first use.</summary>
    public static ConfigUpdate Inst
    {
        get
        {
            // A component that was destroyed or belongs to another engine cannot be reused, so a
            // new node replaces it. The new instance starts with bInit false and needs its own
            // Init call.
            if (_inst is null || _inst.IsDestroyed || _inst.Node.Engine != GameEngine.TryGetCurrent())
            {
                var node = new Node(NodeName) { SurvivesSceneLoad = true };
                _inst = node.AddComponent<ConfigUpdate>();
            }
            return _inst;
        }
    }

    /// <summary>The singleton if one exists on the running engine; never creates it.</summary>
    public static ConfigUpdate? Peek() =>
        _inst is not null && !_inst.IsDestroyed && _inst.Node.Engine == GameEngine.TryGetCurrent() ? _inst : null;

    public bool IsEnable() => bEnableUpdate;

    public string GetOkWebUrl() => string.IsNullOrEmpty(okServerUrl) ? "" : ToWebUrl(okServerUrl);

    /// <summary>
    /// The address the last search chose when <paramref name="url"/> lies on the web base it found, else none:
    /// the server record a download from <paramref name="url"/> counts for.
    /// </summary>
    public static string? ChosenServerOf(string url)
    {
        var search = Peek();
        if (search is null || string.IsNullOrEmpty(search.okServerUrl))
            return null;
        // A game fetched from elsewhere (the web base changed since the search) says nothing about that server.
        return url.StartsWith(search.GetOkWebUrl(), StringComparison.Ordinal) ? search.okServerUrl : null;
    }

    /// <summary>
    /// The servers a run fetching from <paramref name="url"/> may fall back on: the one the last search chose,
    /// then the rest of the saved list in the records' order, each with <paramref name="url"/>'s directory under
    /// its own web base. None when <paramref name="url"/> is not on the chosen server or the list has no other.
    /// A server the run leaves is recorded as failed, so the next search ranks it behind those that answer.
    /// </summary>
    public static ServerFailover? FailoverFor(string url)
    {
        var search = Peek();
        var chosen = ChosenServerOf(url);
        if (search is null || chosen is null)
            return null;
        var records = ServerRank.ServerRecords.Load(AppFacade.GetDataRootPath(), ShellClock.Provider);
        var others = records.Rank([.. (search.listedServers ?? search.localAvailUrls).Where(u => u.Length > 0 && u != chosen).Distinct(StringComparer.Ordinal)]);
        if (others.Length == 0)
            return null;
        var rest = url[search.GetOkWebUrl().Length..];
        string[] servers = [chosen, .. others];
        return new ServerFailover(servers, [.. servers.Select(s => ToWebUrl(s) + rest)], ServerRank.ServerRecords.NoteLeft);
    }

    public void Init()
    {
        if (bInit)
            return;
        // Set before any work, so the early return for a missing list also counts as initialised
        // and a second call does not try again.
        bInit = true;
        Log.Info(string.Format("AppConst.WebUrl_key {0}", AppConst.WebUrl_key));
        CheckOutPurePlatName();

        // A set WebUrl_key replaces the whole shipped list with a single candidate, taken as it is
        // without ValidUrl.
        if (AppConst.WebUrl_key is not null)
            appUrls = [AppConst.WebUrl_key];
        else
        {
            var text = BuiltinResources.LoadText(UrlsResourceName);
            if (text is null)
            {
                // With no candidate list the saved files are not read either, and FindOneGoodWay
                // ends at once.
                bEnableUpdate = false;
                return;
            }
            appUrls = ParseTextToUrls(text);
        }

        bEnableUpdate = true;
        // The first candidate serves as the web address before any server has been probed.
        if (appUrls.Length > 0)
            AppConst.WebUrl = ToWebUrl(appUrls[0]);

        var cfgPath = GetLocalCfgFileFromServer();
        if (File.Exists(cfgPath))
        {
            var ignoredName = "";
            // The saved file goes through the same parser as a server reply. Its platform name is
            // discarded, and a damaged file yields an empty version and a closed log instead of
            // stopping Init.
            ParseCfg(File.ReadAllText(cfgPath), out _, out var ver, out var openLog, ref ignoredName);
            AppConst.CfgVersion = ver;
            AppConst.ForceLog = openLog;
            CheckForeOpenLog();
            Log.Info(string.Format("配置版本号:{0}", AppConst.CfgVersion));
        }

        var urlPath = GetLocalUrlFileFromServer();
        if (File.Exists(urlPath))
        {
            Log.Info(string.Format("读取更新配置url {0}", urlPath));
            var bytes = File.ReadAllBytes(urlPath);
            // The file is scrambled on disk, so the bytes must be restored in place before they
            // are decoded as text.
            SimpleEnc(bytes);
            var urls = ParseTextToUrls(Encoding.UTF8.GetString(bytes));
            for (var i = 0; i < urls.Length; i++)
            {
                urls[i] = ValidUrl(urls[i]);
                Log.Info(string.Format("本地更新配置url {0} {1}", i, urls[i]));
            }
            localAvailUrls = urls;
        }
    }

    /// <summary>The search: saved servers first, then the shipped candidates; one request in flight at a time.</summary>
    public IEnumerator FindOneGoodWay()
    {
        if (!bEnableUpdate)
            yield break;
        okServerUrl = null;
        _failures.Clear();
        var records = ServerRank.ServerRecords.Load(AppFacade.GetDataRootPath(), ShellClock.Provider);
        var candidates = records.Rank(MergeUrls(localAvailUrls, appUrls), localAvailUrls.Length);
        if (candidates.Length > 10)
            Log.Info(string.Format("要检测的url太多啦！！{0}", candidates.Length));
        var oldVersion = AppConst.CfgVersion;
        var oldLog = AppConst.ForceLog;

        string[]? servers = null;
        var ver = "";
        var openLog = false;
        var newPlatName = "";
        for (var i = 0; i < candidates.Length && okServerUrl is null; i++)
        {
            var configUrl = MiscCTool.AddVer(ToConfigUrl(candidates[i]));
            Log.Info(string.Format("{0} 尝试网络url:{1}", i, configUrl));
            var request = Request(configUrl);
            // Taken as soon as it is in (between frames under an idling host), not at the next frame.
            yield return request.WhenDone();
            records.Note(candidates[i], request, ShellClock.Provider.GetElapsedTime(_sentAt).TotalSeconds);
            var text = GetTextFromWeb(request);
            if (text is null)
                continue;

            newPlatName = "";
            ParseCfg(text, out servers, out ver, out openLog, ref newPlatName);
            if (servers is null)
            {
                // A reply without a server list cannot lead anywhere: treat it like a candidate that failed.
                Log.Warning(string.Format("ParseCfg no urls: {0}", configUrl));
                continue;
            }
            var tryOrder = records.Rank(servers);
            for (var k = 0; k < tryOrder.Length; k++)
            {
                var pingUrl = MiscCTool.AddVer(ToPlatPingUrl(tryOrder[k]));
                Log.Info(string.Format("{0} 尝试网络url:{1}", k, pingUrl));
                var ping = Request(pingUrl);
                yield return ping.WhenDone();
                records.Note(tryOrder[k], ping, ShellClock.Provider.GetElapsedTime(_sentAt).TotalSeconds);
                if (GetTextFromWeb(ping) is null)
                    continue;
                okServerUrl = tryOrder[k];
                Log.Info(string.Format("---ping 通的url {0}", okServerUrl));
                break;
            }
        }

        if (okServerUrl is not null && servers is not null)
        {
            listedServers = servers;
            UpdateNewConfig(null, servers);
            yield return null;
            if (openLog != oldLog || ver != oldVersion)
            {
                AppConst.CfgVersion = ver;
                AppConst.ForceLog = openLog;
                SaveCfg();
                CheckForeOpenLog();
                Log.Info(string.Format("保存配置版本号:{0}", ver));
                yield return null;
            }
            if (newPlatName != "")
            {
                AppConst.PlatGameName = newPlatName;
                AppFacade.GetApp(FaceType.ePlat).AdjustPlatName(newPlatName);
                CheckOutPurePlatName();
            }
        }

        if (okServerUrl is null && _failures.Count > 0)
            Log.Warning("no update server answered: " + string.Join("; ", _failures));
        records.EndRun();
        Log.Info(string.Format("配置版本号:{0}", AppConst.CfgVersion));
        yield return null;
    }

    // When the one request in flight was sent, for the server records.
    private long _sentAt;

    private WebRequest Request(string url)
    {
        _sentAt = ShellClock.Provider.GetTimestamp();
        var request = WebRequest.Get(url);
        request.Timeout = RequestTimeoutSeconds;
        return request.Send();
    }

    // The candidates' failures of this search, said once on the console when none of them answered.
    private readonly List<string> _failures = [];

    /// <summary>
    /// The body of a request that succeeded (possibly empty), or none after a failure or an error status. A
    /// failure goes to the log file only: a stale saved address or a server not up yet is normal while
    /// another candidate answers; the search warns when none did.
    /// </summary>
    internal string? GetTextFromWeb(WebRequest request)
    {
        try
        {
            if (string.IsNullOrEmpty(request.Error))
                return request.Text;
            var line = string.Format("GetTextFromWeb err: {0}", request.Error);
            Log.Info(line);
            _failures.Add(request.Url + ": " + request.Error);
            return null;
        }
        finally
        {
            request.Dispose();
        }
    }

    /// <summary>Reads a server configuration; on any error the outputs keep what was set before it.</summary>
    internal static void ParseCfg(string text, out string[]? urls, out string ver, out bool openLog, ref string platname0)
    {
        // Keys are read in the order urls, ver, log, platname, so an error in "urls" leaves all
        // the others at these defaults, while an error in a later key keeps the server list.
        urls = null;
        openLog = false;
        ver = "";
        try
        {
            var root = JsonNode.Parse(text) as JsonObject ?? throw new InvalidDataException("the configuration is not a JSON object");
            if (root.TryGetPropertyValue("urls", out var list))
            {
                // A JSON null also lands here, since it is not an array; it is rejected like any
                // other wrong type.
                if (list is not JsonArray array)
                    throw new InvalidDataException("\"urls\" is not an array");
                var result = new string[array.Count];
                for (var i = 0; i < array.Count; i++)
                    result[i] = ValidUrl(JsonText(array[i]));
                // Assigned only once every entry is converted, so callers see a complete list or
                // null. A null entry becomes an empty string.
                urls = result;
            }
            if (root.TryGetPropertyValue("ver", out var v))
                ver = JsonText(v);
            // Both 1 and "1" open the log; true does not, because its text is "true".
            if (root.TryGetPropertyValue("log", out var l))
                openLog = JsonText(l) == "1";
            // Read only while bFormat is false, meaning the built-in configuration enabled
            // "debug". An empty name causes no rename in FindOneGoodWay.
            if (!MiscCTool.bFormat && root.TryGetPropertyValue("platname", out var p))
                platname0 = JsonText(p).ToLowerInvariant();
            Log.Info(string.Format("配置内容：{0}", text));
        }
        catch (Exception ex) when (ex is JsonException or InvalidDataException or InvalidOperationException or FormatException)
        {
            Log.Error(string.Format("ParseCfgERR:{0}", ex.Message));
        }
    }

    /// <summary>A JSON value as text: a string's characters, anything else in its JSON form; null gives "".</summary>
    internal static string JsonText(JsonNode? node) => node switch
    {
        null => "",
        JsonValue value when value.TryGetValue(out string? s) => s,
        _ => node.ToJsonString(),
    };

    internal void UpdateNewConfig(string? configUrl, string[] serverUrls)
    {
        _ = configUrl;
        // The comparison depends on order, so the same servers in a different sequence are written
        // again; an unchanged list costs no write.
        if (serverUrls.AsSpan().SequenceEqual(localAvailUrls))
            return;
        Log.Info(string.Format("保存url配置: count {0}", serverUrls.Length));
        var text = new StringBuilder();
        for (var i = 0; i < serverUrls.Length; i++)
        {
            Log.Info(string.Format("更新url配置: {0},{1}", i, serverUrls[i]));
            // The separator goes only between entries, because ParseTextToUrls would read a
            // trailing line break back as an extra empty address.
            if (i > 0)
                text.Append('\n');
            text.Append(serverUrls[i]);
        }
        var bytes = Encoding.UTF8.GetBytes(text.ToString());
        SimpleEnc(bytes);
        var path = GetLocalUrlFileFromServer();
        try
        {
            AtomicFile.WriteAllBytes(path, bytes);
            Log.Info(string.Format("保存完url配置: {0}", path));
        }
        catch (Exception ex) when (ex is IOException or UnauthorizedAccessException)
        {
            // The search itself succeeded; losing the saved list only costs the next start some time.
            Log.Error(string.Format("保存url配置失败: {0} {1}", path, ex.Message));
        }
    }

    private static void SaveCfg()
    {
        // The switch is stored as "1" or "0" because ParseCfg opens the log only for the text "1".
        var cfg = new JsonObject
        {
            ["log"] = AppConst.ForceLog ? "1" : "0",
            ["ver"] = AppConst.CfgVersion,
        };
        var path = GetLocalCfgFileFromServer();
        try
        {
            AtomicFile.WriteAllText(path, cfg.ToJsonString());
        }
        catch (Exception ex) when (ex is IOException or UnauthorizedAccessException)
        {
            Log.Error(string.Format("保存配置失败: {0} {1}", path, ex.Message));
        }
    }

    /// <summary>Hides or shows the debug log, and renames its root so the hall's scripts cannot hide a forced log.</summary>
    internal void CheckForeOpenLog()
    {
        // The node must stay cached: once renamed below, a search for LogRootName would no longer
        // find it and the name could not be put back.
        logRootGo ??= Node.Find(LogRootName);
        if (logRootGo is null || logRootGo.IsDestroyed)
            return;
        if (logRootGo.Children.Count > 0)
            logRootGo.Children[0].SetActive(AppConst.ForceLog);
        if (AppConst.ForceLog)
        {
            logRootGo.name = LogRootName + "_forelog";
            Log.Info("----强制开启日志---不给大厅关日志。");
        }
        else
        {
            logRootGo.name = LogRootName;
            Log.Info("----不强制开启，日志节点名字---" + logRootGo.name);
        }
    }

    internal void CheckOutPurePlatName()
    {
        var name = AppConst.PlatGameName.ToLowerInvariant();
        // "PlatAbc" becomes "abc", while a name without that prefix is only lower-cased.
        platname = name.StartsWith("plat", StringComparison.Ordinal) ? name[4..] : name;
        Log.Info(string.Format("平台名:{0}", platname));
    }

    /// <summary>
    /// The whole address is lower-cased, path included, so the exact comparisons in MergeUrls and
    /// UpdateNewConfig do not treat a difference in case as a new server.
    /// </summary>
    internal static string ValidUrl(string url) => url.Trim().ToLowerInvariant();

    /// <summary>One address per line; carriage returns become blanks and empty lines stay as empty entries.</summary>
    internal static string[] ParseTextToUrls(string content)
    {
        var lines = content.Split('\n');
        for (var i = 0; i < lines.Length; i++)
            lines[i] = ValidUrl(lines[i].Replace('\r', ' '));
        return lines;
    }

    /// <summary>
    /// Reduces a server address to its root and appends the configuration path. With platname "abc"
    /// and PlatGameName "platabc", "host/abc/" becomes "host/" and then "host/app/platabc.txt". No
    /// slash is inserted, so the address must already end with one.
    /// </summary>
    internal string ToConfigUrl(string url)
    {
        var result = url;
        // The length check matters: with an empty name the search text would be just "/", and
        // every slash in the address would be removed. The same holds for webDir below.
        if (platname.Length > 0)
            result = result.Replace(platname + "/", "", StringComparison.Ordinal);
        var webDir = MiscCTool.GetPlatWebDirName(platname);
        if (webDir.Length > 0)
            result = result.Replace(webDir + "/", "", StringComparison.Ordinal);
        return result + "app/" + AppConst.PlatGameName + ".txt";
    }

    /// <summary>
    /// Plain concatenation, so address and suffix must bring their own slashes: "host/" with suffix
    /// "x/" gives "host/x/ping.txt".
    /// </summary>
    internal static string ToPlatPingUrl(string url) => url + MiscCTool.GetWebUrlSuffix() + "ping.txt";

    /// <summary>
    /// Derived from the ping address so that the web address is the very folder that was probed:
    /// "host/x/ping.txt" becomes "host/x/".
    /// </summary>
    internal static string ToWebUrl(string url) => ToPlatPingUrl(url).Replace("ping.txt", "", StringComparison.Ordinal);

    /// <summary>
    /// Keeps the first list in its order and appends only unseen entries of the second: [b, c] with
    /// [a, b] gives [b, c, a]. Neither input array is changed.
    /// </summary>
    internal static string[] MergeUrls(string[] urls1, string[] urls2)
    {
        if (urls1.Length > 10 || urls2.Length > 10)
            Log.Info("----urls1或urls2 太多了！！---");
        var result = new List<string>(urls1);
        foreach (var url in urls2)
            if (!result.Contains(url))
                result.Add(url);
        return [.. result];
    }

    /// <summary>The saved list's scramble; applying it twice gives the bytes back.</summary>
    internal static void SimpleEnc(byte[] bytes)
    {
        // XORs the array in place with the key, repeating the key when the data is longer. The key
        // position starts at zero on each call, so a file has to be processed whole and not in
        // separately scrambled chunks. The key must not be empty, or the remainder below would
        // divide by zero.
        var key = ShellKeys.Current.Bytes(UrlKeyName);
        for (var i = 0; i < bytes.Length; i++)
            bytes[i] ^= key[i % key.Length];
    }

    /// <summary>
    /// Both files lie directly in the data root and not in a folder named after the hall, so
    /// renaming the platform does not lose them.
    /// </summary>
    internal static string GetLocalUrlFileFromServer() => AppFacade.GetDataRootPath() + UrlFileName;

    internal static string GetLocalCfgFileFromServer() => AppFacade.GetDataRootPath() + CfgFileName;
}
