/*
 * Forwards each script call to the preferences of whichever engine is current at that moment and
 * holds no store itself, so a change of engine takes effect on the next call.
 */
namespace GameHall.Engine.Storage;

/// <summary>Script-facing access to the running engine's preferences.</summary>
[ScriptVisible("Engine.Prefs")]
public static class Prefs
{
    private static Preferences Store => GameEngine.Current.Preferences;

    [ScriptVisible] public static bool HasKey(string key) => Store.HasKey(key);
    [ScriptVisible] public static string GetString(string key, string defaultValue = "") => Store.GetString(key, defaultValue);
    /// <summary>
    /// The default is returned for a missing key and also for a stored value that cannot be read as
    /// an int.
    /// </summary>
    [ScriptVisible] public static int GetInt(string key, int defaultValue = 0) => Store.GetInt(key, defaultValue);
    [ScriptVisible] public static float GetFloat(string key, float defaultValue = 0) => Store.GetFloat(key, defaultValue);
    [ScriptVisible] public static void SetString(string key, string value) => Store.SetString(key, value);
    [ScriptVisible] public static void SetInt(string key, int value) => Store.SetInt(key, value);
    [ScriptVisible] public static void SetFloat(string key, float value) => Store.SetFloat(key, value);
    [ScriptVisible] public static void DeleteKey(string key) => Store.DeleteKey(key);
    [ScriptVisible] public static void DeleteAll() => Store.DeleteAll();
    /// <summary>
    /// Writes nothing when no change is pending or the preferences have no file.
    /// </summary>
    [ScriptVisible] public static void Save() => Store.Save();
}
