using System.Globalization;
using GameHall.Engine;
using GameHall.Engine.Assets;
using GameHall.Engine.Graphics;
using GameHall.Engine.Logging;
using GameHall.Engine.Scene;
using GameHall.Shell.Core;
using GameHall.Lua;

namespace LuaFramework;

/// <summary>
/// Opens a facade's asset packs and hands out the assets inside them. It learns the packs and their
/// dependencies from the manifest pack, opens a pack only after every pack it depends on, reads each pack
/// file once however many requests ask for it, and serves queued requests in arrival order.
/// </summary>
/// <remarks>
/// Main thread only: tasks interleave only where they wait, so the tables take no locks. The parts of the
/// manager live in several files: this one (set-up, names, intake), loading, the id index, and unloading.
/// </remarks>
[ScriptVisible("LuaFramework.ResourceManager")]
public sealed partial class ResourceManager : Manager
{
    /// <summary>The name the boot opens the manifest pack under.</summary>
    public const string ManifestPackName = "StreamingAssets";

    private const string LogDepPrefix = "font_plat";

    public string m_BaseDownloadingURL = "";
    public string[] m_AllManifest = [];
    public PackManifest? m_AssetBundleManifest;
    public readonly Dictionary<string, string> m_AbName2Manifest = new(StringComparer.Ordinal);
    public readonly Dictionary<string, string[]> m_Dependencies = new(StringComparer.Ordinal);
    public readonly Dictionary<string, AssetBundleInfo> m_LoadedAssetBundles = new(StringComparer.Ordinal);
    public readonly Dictionary<string, bool> m_LoadingAssetBundles = new(StringComparer.Ordinal);
    public readonly Dictionary<string, List<LoadAssetRequest>> m_LoadRequests = new(StringComparer.Ordinal);
    public Dictionary<string, Type>? m_Types;
    public readonly Dictionary<int, ResInfo> ResLoadDict = [];
    public int curSeq;
    public int _loadedResNum;
    public int _unloadedResNum;

    /// <summary>One call of <see cref="LoadAsset"/>: the assets asked for and who to tell.</summary>
    public sealed class LoadAssetRequest
    {
        public Type assetType = typeof(EngineObject);
        public string[] assetNames = [];
        public LuaFunction? luaFunc;
        public Action<EngineObject?[]>? sharpFunc;
        public string abName = "";
        public int seq;

        /// <summary>Claimed by a serving pass; a request is served, and counted, once.</summary>
        internal bool taken;
    }

    /// <summary>The pack extension of this manager's facade.</summary>
    private string PackExt => Facade?.PackExtName ?? AppConst.PlatExNm;

    /// <summary>The scripts' form: <paramref name="initOK"/> is called (and released) once the manifest and the index are ready.</summary>
    [ScriptVisible]
    public void Initialize(string manifestName, LuaFunction? initOK) =>
        Initialize(manifestName, initOK is null ? null : () =>
        {
            initOK.Call();
            initOK.Dispose();
        });

    /// <summary>Loads the manifest and then the asset id index; <paramref name="initOK"/> runs once both are ready.</summary>
    public void Initialize(string manifestName, Action? initOK)
    {
        if (AppConst.LOADLOCALRES)
        {
            ResIndexFileInitLocal(initOK);
            return;
        }
        var start = Engine.RealtimeSinceStartup.TotalSeconds;
        m_BaseDownloadingURL = Facade?.GetRelativePath() ?? "";
        LoadAsset(typeof(PackManifest), manifestName, [PackFormat.ManifestAssetName], objs =>
        {
            if (objs.Length > 0)
            {
                m_AssetBundleManifest = objs[0] as PackManifest;
                var listed = Engine.RealtimeSinceStartup.TotalSeconds;
                m_AllManifest = m_AssetBundleManifest?.GetAllAssetBundles() ?? [];
                var done = Engine.RealtimeSinceStartup.TotalSeconds;
                Log.Info(string.Format(CultureInfo.InvariantCulture, "GetAllAssetBundles {0}, {1}", listed - start, done - listed));
            }
            foreach (var fullName in m_AllManifest)
            {
                var slash = fullName.LastIndexOf('/');
                var shortName = slash < 0 ? fullName : fullName[(slash + 1)..];
                if (shortName.Length == 0)
                    continue;
                if (!m_AbName2Manifest.TryAdd(shortName, fullName))
                    Log.Error("Initialize same AbName: " + shortName);
            }
            // Cycles make pack loads wait for each other for ever; development builds look for them early.
            if (!MiscCTool.bFormat && m_AllManifest.Length > 0)
                StartTask(checkBadResLock());
            ResIndexFileInitDynamic(initOK);
        }, null);
    }

    /// <summary>The full pack name for a short or full name, with or without extension, in any case; none when unknown.</summary>
    public string? GetRealAssetPath(string abName)
    {
        var ext = PackExt;
        if (abName == ManifestPackName)
            return abName + ext;
        var name = abName.ToLowerInvariant();
        if (!name.EndsWith(ext, StringComparison.Ordinal))
            name += ext;
        if (name.Contains('/'))
            return name;
        if (m_AbName2Manifest.TryGetValue(name, out var full))
            return full;
        Log.Error("GetRealAssetPath Error:>>" + name);
        return null;
    }

    /// <summary>Queues a request for assets of one pack and makes sure it is served.</summary>
    public void LoadAsset(Type assetType, string abName, string[] assetNames, Action<EngineObject?[]>? action, LuaFunction? func)
    {
        var fullName = GetRealAssetPath(abName);
        if (fullName is null)
            return;
        var request = new LoadAssetRequest
        {
            assetType = assetType,
            assetNames = assetNames,
            sharpFunc = action,
            luaFunc = func,
            abName = fullName,
            seq = curSeq++,
        };
        if (!m_LoadRequests.TryGetValue(fullName, out var list))
            m_LoadRequests[fullName] = list = [];
        list.Add(request);

        var info = GetLoadedAssetBundle(fullName);
        if (info is not null)
        {
            if (AppConst.bAbAsyncLoad)
                StartTask(LoadAsset2_Async(info, fullName));
            else
                LoadAsset2(info, fullName);
        }
        else
        {
            StartTask(OnLoadAsset(assetType, fullName));
        }
    }

    /// <summary>The open pack, but only while every dependency recorded for it is open too.</summary>
    public AssetBundleInfo? GetLoadedAssetBundle(string abName)
    {
        if (!m_LoadedAssetBundles.TryGetValue(abName, out var info))
            return null;
        if (!m_Dependencies.TryGetValue(abName, out var deps))
            return info;
        foreach (var dep in deps)
            if (!m_LoadedAssetBundles.ContainsKey(dep))
                return null;
        return info;
    }

    /// <summary>
    /// The asset type for an engine short type name ("GameObject", "Sprite", "Texture2D", "TextAsset",
    /// "AudioClip", "AnimationClip", "Font", ...) or a full engine type name; none (and an error line) when unknown.
    /// </summary>
    public Type? GetUObjectType(string typeName)
    {
        if (m_Types is null)
        {
            m_Types = new Dictionary<string, Type>(StringComparer.Ordinal)
            {
                [nameof(AudioClip)] = typeof(AudioClip),
                [nameof(VideoClip)] = typeof(VideoClip),
            };
        }
        if (m_Types.TryGetValue(typeName, out var cached))
            return cached;
        var type = EngineAssetTypes.Find(typeName);
        if (type is null && !typeName.StartsWith(EngineAssetTypes.NamespacePrefix, StringComparison.Ordinal))
            type = EngineAssetTypes.Find(EngineAssetTypes.NamespacePrefix + typeName);
        if (type is null)
        {
            Log.Error("没有对应的类型: " + typeName);
            return null;
        }
        m_Types[typeName] = type;
        return type;
    }

    /// <summary>The local clock in seconds; only the timing lines use it.</summary>
    public double getCurTime() => ShellClock.LocalNow.Ticks / 10_000_000.0;

    /// <summary>Reference-count trace lines are written only for these packs.</summary>
    public bool _isLogDep(string name) => name.StartsWith(LogDepPrefix, StringComparison.Ordinal);

    protected override void OnDestroy() => UnloadAllAb();
}
