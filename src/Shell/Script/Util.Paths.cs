using GameHall.Engine;
using GameHall.Engine.Storage;

namespace LuaFramework;

/// <summary>Persistent preferences and the facades' paths.</summary>
public static partial class Util
{
    /// <summary>The text stored under <paramref name="key"/>, or <paramref name="defualtVal"/>.</summary>
    [ScriptVisible]
    public static string GetPrefs(string key, string defualtVal) => Prefs.GetString(key, defualtVal);

    [ScriptVisible]
    public static void SetPrefs(string key, string val) => Prefs.SetString(key, val);

    /// <summary>The update URL of the facade <paramref name="appType"/> (0 the hall, 1 a game).</summary>
    [ScriptVisible]
    public static string GetUrl(int appType) => AppFacade.GetApp((FaceType)appType).UrlPath;

    [ScriptVisible]
    public static string GetDataPath(int appType) => AppFacade.GetApp((FaceType)appType).DataPath;

    [ScriptVisible]
    public static string GetDataRootPath() => AppFacade.GetDataRootPath();

    [ScriptVisible]
    public static string GetDataPathByGameName(string gameName) => AppFacade.GetDataPathByGameName(gameName);
}
