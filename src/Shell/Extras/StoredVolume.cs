using System.Globalization;
using GameHall.Engine;

namespace GameHall.Shell.Extras;

/// <summary>
/// The player's stored volume for music or effects: the preference "Plat_Music2" (or "Plat_Effect2") when it is
/// set, else "Plat_Music" (or "Plat_Effect"), else a default. The value is text; text that is not a decimal
/// number counts as 0.
/// </summary>
public static class StoredVolume
{
    public const string Music2 = "Plat_Music2";
    public const string Effect2 = "Plat_Effect2";

    public static float Read(bool music, float defaultVolume)
    {
        var prefs = GameEngine.Current.Preferences;
        var second = music ? Music2 : Effect2;
        var first = music ? LuaFramework.PrefsSetting.music : LuaFramework.PrefsSetting.effect;
        var key = prefs.HasKey(second) ? second : prefs.HasKey(first) ? first : null;
        return key is null ? defaultVolume : Parse(prefs.GetString(key));
    }

    public static float Parse(string? text) =>
        float.TryParse(text, NumberStyles.Float, CultureInfo.InvariantCulture, out var v) && float.IsFinite(v) ? v : 0f;
}
