using GameHall.Engine.Logging;
using GameHall.Shell.Core;

namespace LuaFramework;

/// <summary>
/// One application instance (the hall, or a game) with its name, data directory, server URL and managers.
/// At most one of each kind exists; <see cref="GetApp"/> creates it on first request.
/// </summary>
public sealed class AppFacade : Facade
{
    /// <summary>Name of a game facade started without a name.</summary>
    public const string SmallGameName = "vexta";

    private static readonly AppFacade?[] _instances = new AppFacade?[(int)FaceType.eCnt];

    private string m_GameName = "";
    private string? m_DataPath;
    private string? m_UrlPath;

    private AppFacade(FaceType kind)
    {
        InstType = kind;
        m_GameName = kind == FaceType.eGame ? SmallGameName : AppConst.PlatGameName;
    }

    public FaceType InstType { get; set; }

    public string GameName => m_GameName;

    /// <summary>The facade of <paramref name="appType"/>, created on first request with its kind's name.</summary>
    public static AppFacade GetApp(FaceType appType)
    {
        var index = CheckIndex(appType);
        return _instances[index] ??= new AppFacade(appType);
    }

    /// <summary>The facade of that kind if one exists; never creates one.</summary>
    public static AppFacade? Peek(FaceType appType) => _instances[CheckIndex(appType)];

    /// <summary>
    /// Clears the facade of that kind (its node and the panels its scripts opened) and frees its slot; the next
    /// request creates a fresh one.
    /// </summary>
    public static void Clear(FaceType appType)
    {
        var index = CheckIndex(appType);
        var facade = _instances[index];
        if (facade is null)
            return;
        FacadePanels.DestroyBoundTo(facade);
        facade.Clear();
        _instances[index] = null;
    }

    private static int CheckIndex(FaceType appType)
    {
        var index = (int)appType;
        if (index < 0 || index >= _instances.Length)
            throw new ArgumentOutOfRangeException(nameof(appType), appType, "no such facade kind");
        return index;
    }

    /// <summary>Starts the facade: renames it when given a name, ties its node to it and adds its managers.</summary>
    public void StartUp(string gameName)
    {
        if (!string.IsNullOrEmpty(gameName))
            m_GameName = gameName;
        var wrapper = AppGameManager.GetComponent<AppFacadeWrapper>() ?? AppGameManager.AddComponent<AppFacadeWrapper>();
        wrapper.appFacade = this;
        StartUpCommand.Execute(this);
    }

    /// <summary>The data root, always ending in "/".</summary>
    public static string GetDataRootPath()
    {
        if (ShellPlatform.IsMobile)
            return ShellPlatform.Slash(ShellPlatform.PersistentDataPath);
        return ShellPlatform.Slash(ShellPlatform.EngineDataPath) + "StreamingAssets/";
    }

    /// <summary>Data root + the lower-case name + "/"; the name is not trimmed.</summary>
    public static string GetDataPathByGameName(string gameName) => GetDataRootPath() + gameName.ToLowerInvariant() + "/";

    /// <summary>The server URL + the trimmed name (letter case kept) + "/".</summary>
    public static string GetUrlByGameName(string gameName) => AppConst.WebUrl + gameName.Trim() + "/";

    public string DataPath => m_DataPath ??= GetDataPathByGameName(m_GameName);

    public string UrlPath => m_UrlPath ??= GetUrlByGameName(m_GameName);

    public void UpdateUrlPath() => m_UrlPath = GetUrlByGameName(m_GameName);

    /// <summary>The base URL the asset pack manager reads packs from.</summary>
    public string GetRelativePath() => "file:///" + DataPath;

    /// <summary>Where this facade's shipped content lies inside the installation.</summary>
    public string AppContentPath()
    {
        var basePath = ShellPlatform.Profile == PlatformProfile.Ios
            ? ShellPlatform.Slash(ShellPlatform.EngineDataPath) + "Raw/"
            // The desktop player copies shipped files from a plain folder, so the Android build's archive URL is not used.
            : ShellPlatform.ContentRoot;
        return basePath + m_GameName + "/";
    }

    public string WorkDir => InstType == FaceType.eGame ? AppConst.GameWorkName : AppConst.PlatWorkName;

    public string PackExtName => InstType == FaceType.eGame ? AppConst.GameExNm : AppConst.PlatExNm;

    /// <summary>Renames the hall after the server configuration named another one; never in a release build.</summary>
    public void AdjustPlatName(string name)
    {
        if (MiscCTool.bFormat)
            return;
        Log.Info(string.Format("----调整平台名！！！！！---{0}", name));
        m_GameName = name;
        m_DataPath = null;
        Log.Info(string.Format("path:{0}", DataPath));
        UpdateUrlPath();
    }

    /// <summary>Drops both facades without running their teardown (a fresh process; tests).</summary>
    public static void ResetRegistry()
    {
        for (var i = 0; i < _instances.Length; i++)
            _instances[i] = null;
    }
}
