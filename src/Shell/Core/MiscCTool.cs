using System.Globalization;
using System.Text.Json.Nodes;
using GameHall.Engine;
using GameHall.Shell.Core;

namespace LuaFramework;

/// <summary>
/// Static script-visible helpers: URL stamps, the stored built-in configuration and the release flag here;
/// launch parameters, quitting, cursor, textures and socket hooks in the other MiscCTool.*.cs files.
/// </summary>
[ScriptVisible("MiscCTool")]
public static partial class MiscCTool
{
    private static JsonObject? _packResCfg;

    /// <summary>Release build: true unless the built-in configuration's "debug" key is above 0.</summary>
    [ScriptVisible] public static bool bFormat { get; set; }

    /// <summary>The platform directory on the update server.</summary>
    [ScriptVisible]
    public static string GetWebUrlSuffix() => ShellPlatform.Profile switch
    {
        PlatformProfile.Ios => "iOS/",
        PlatformProfile.Pc => "PC/",
        _ => "Android/",
    };

    /// <summary>
    /// Appends a cache-defeating stamp. The pattern "yyyymmddhhmmss" puts the minute where the month would
    /// be and uses the 12-hour clock; servers and caches only need it to change, so it stays as it always was.
    /// </summary>
    [ScriptVisible]
    public static string AddVer(string url) =>
        url + "?v=" + ShellClock.LocalNow.ToString("yyyymmddhhmmss", CultureInfo.InvariantCulture);

    [ScriptVisible]
    public static bool IsDefualtCheckNetOnBoot(string platname)
    {
        var name = platname.Trim().ToLowerInvariant();
        return name.EndsWith("tc", StringComparison.Ordinal) || name.EndsWith("touch", StringComparison.Ordinal)
            || name.EndsWith("jp", StringComparison.Ordinal);
    }

    [ScriptVisible]
    public static string GetPlatWebDirName(string platname)
    {
        var name = platname.Trim().ToLowerInvariant();
        foreach (var ending in (ReadOnlySpan<string>)["tc", "jp", "touch"])
            if (name.EndsWith(ending, StringComparison.Ordinal))
                return name[..^ending.Length];
        return name;
    }

    /// <summary>Keeps the first configuration object given; false when none is given or one is kept already.</summary>
    [ScriptVisible]
    public static bool InitPackResInfo(JsonObject? cfg)
    {
        if (cfg is null || _packResCfg is not null)
            return false;
        _packResCfg = cfg;
        return true;
    }

    /// <summary>The value of <paramref name="key"/> in the stored configuration as trimmed text; "" when absent.</summary>
    [ScriptVisible]
    public static string GetPackResVal(string key)
    {
        if (_packResCfg is null || !_packResCfg.TryGetPropertyValue(key, out var value) || value is null)
            return "";
        return (value is JsonValue v && v.TryGetValue(out string? s) ? s : value.ToJsonString()).Trim();
    }

    /// <summary>Forgets the stored configuration (a fresh process; tests).</summary>
    public static void ResetPackResInfo() => _packResCfg = null;
}
