using System.Globalization;
using System.Text.Json;
using System.Text.Json.Nodes;
using GameHall.Engine.Logging;
using GameHall.Engine.Scene;
using GameHall.Shell.Update;
using LuaFramework;

namespace GameHall.Shell.Core;

public sealed partial class AppStart
{
    public const string ConfigResourceName = "config";
    public const string MissingConfigError = "缺少配置";
    public const string DesktopDisplayFile = "exCfg.txt";

    /// <summary>
    /// Reads the built-in configuration into the settings, keys in their fixed order. Returns false when
    /// the configuration was rejected; the boot component has then removed itself and the hall never starts.
    /// </summary>
    /// <exception cref="InvalidOperationException">"缺少配置" when the installation carries no configuration.</exception>
    internal bool ParseCfg()
    {
        delaySec = 0;
        AppConst.WebUrl = "127.0.0.1";
        UpdateWorker.autoCheckNet = false;

        var text = BuiltinResources.LoadText(ConfigResourceName);
        if (text is null)
        {
            // Without a configuration nothing may start; the error itself leaves the creation step.
            Destroy(this);
            throw new InvalidOperationException(MissingConfigError);
        }
        try
        {
            Log.Info(string.Format("App内置配置内容 {0}", text));
            var cfg = JsonNode.Parse(text) as JsonObject ?? throw new InvalidDataException("the configuration is not a JSON object");
            MiscCTool.InitPackResInfo(cfg);
            ApplyConfig(cfg);
            return true;
        }
        catch (Exception ex) when (ex is JsonException or InvalidDataException or KeyNotFoundException or InvalidOperationException or FormatException)
        {
            // The parser's message alone does not say which file to mend.
            Log.Error(string.Format("the configuration {0} cannot be used: {1}", BuiltinResources.PathOf(ConfigResourceName), ex.Message));
            Destroy(this);
            return false;
        }
    }

    private void ApplyConfig(JsonObject cfg)
    {
        if (cfg.ContainsKey("url") || AppConst.WebUrl_key is not null)
        {
            AppConst.WebUrl = AppConst.WebUrl_key ?? Text(cfg, "url").Trim();
            var suffix = MiscCTool.GetWebUrlSuffix();
            if (suffix.Length > 0 && !AppConst.WebUrl.EndsWith(suffix, StringComparison.Ordinal))
                AppConst.WebUrl += suffix;
            Log.Info("-------AppConst.WebUrl---" + AppConst.WebUrl);
        }

        // "ver" is mandatory: reading it throws when it is missing.
        if (TryInt(Text(cfg, "ver"), out var version))
            AppConst.Version = version;
        if (TryIntKey(cfg, "asyncLoad", out var asyncLoad))
            AppConst.bAbAsyncLoad = asyncLoad == 1;
        if (TryIntKey(cfg, "UpdateResExternal", out var external))
        {
            AppConst.UpdateGameResAtExt = external > 0;
            AppConst.bDefaultGameLoad = external == 0;
        }
        if (cfg.ContainsKey("lang"))
        {
            var lang = Text(cfg, "lang").Trim();
            var prefs = Engine.Preferences;
            if (lang.Length > 0 && prefs.GetString(PrefsSetting.lang, "").Length == 0)
                prefs.SetString(PrefsSetting.lang, lang);
        }

        if (AppConst.UpdateMode && cfg.ContainsKey("PlatName"))
            AppConst.PlatGameName = Text(cfg, "PlatName").Trim();
        if (AppConst.UpdateMode && MiscCTool.IsDefualtCheckNetOnBoot(AppConst.PlatGameName))
        {
            delaySec = 5;
            UpdateWorker.autoCheckNet = true;
            Log.Info(string.Format("默认启动时检测网络。 {0}", AppConst.PlatGameName));
        }

        if (TryIntKey(cfg, "delay", out var delay))
            delaySec = delay;
        if (TryIntKey(cfg, "autochecknet", out var checkNet))
            UpdateWorker.autoCheckNet = checkNet > 0;
        if (TryIntKey(cfg, "offnet", out var offnet))
            AppConst.bEnableOffnet = offnet > 0;
        if (TryIntKey(cfg, "downloadType", out var loadType))
            AppConst.LoadType = loadType;
        var keepCase = TryIntKey(cfg, "caseSense", out var caseSense) && caseSense > 0;

        var name = AppConst.PlatGameName.Trim();
        if (AppConst.PlatGameNameSt is not null)
            name += AppConst.PlatGameNameSt.Trim();
        AppConst.PlatGameName = keepCase ? name : name.ToLowerInvariant();
        Log.Info(string.Format("AppStart PlatGameName {0}", AppConst.PlatGameName));

        MiscCTool.bFormat = !(TryIntKey(cfg, "debug", out var debug) && debug > 0);
        if (cfg.ContainsKey("ExternalPingUrl"))
            AppConst.ExternalPingUrl = Text(cfg, "ExternalPingUrl");
        if (cfg.ContainsKey(UpdateSettings.ConnectivityUrlKey))
            UpdateSettings.ConnectivityUrl = Text(cfg, UpdateSettings.ConnectivityUrlKey).Trim();
        if (cfg.ContainsKey("PingWaitTime"))
            AppConst.PingWaitTime = float.TryParse(Text(cfg, "PingWaitTime"), NumberStyles.Float, CultureInfo.InvariantCulture, out var wait) ? wait : 0f;
        if (TryIntKey(cfg, "fitScreen", out var fit) && fit == 1)
            Node.Find("UIRoot/ScreenMask")?.SetActive(false);
    }

    /// <summary>A value as text: a string's characters, a number's digits. A missing key or a null value is an error.</summary>
    private static string Text(JsonObject cfg, string key)
    {
        if (!cfg.TryGetPropertyValue(key, out var node))
            throw new KeyNotFoundException($"the configuration has no \"{key}\"");
        if (node is null)
            throw new InvalidDataException($"the configuration's \"{key}\" is null");
        return ConfigUpdate.JsonText(node);
    }

    /// <summary>
    /// Returns false for a missing key or non-integer text, and callers then ignore the value. A
    /// key that is present but null still throws in Text, so "delay": null rejects the whole
    /// configuration.
    /// </summary>
    private static bool TryIntKey(JsonObject cfg, string key, out int value)
    {
        value = 0;
        return cfg.ContainsKey(key) && TryInt(Text(cfg, key), out value);
    }

    /// <summary>
    /// Accepts digits with an optional leading sign: "-5" parses, but " 5", "1.0", "true" and
    /// 2147483648 do not.
    /// </summary>
    private static bool TryInt(string text, out int value) =>
        int.TryParse(text, NumberStyles.AllowLeadingSign, CultureInfo.InvariantCulture, out value);

    /// <summary>
    /// The desktop display file "exCfg.txt" in the current directory: "FullScreen" 1 goes full screen (any
    /// non-zero value ends here), else "ScreenWh" "width;height" sizes the window.
    /// </summary>
    public void PaseExPcCfg()
    {
        var path = Path.Combine(Directory.GetCurrentDirectory(), DesktopDisplayFile);
        if (!File.Exists(path))
            return;
        try
        {
            var cfg = JsonNode.Parse(File.ReadAllText(path)) as JsonObject ?? throw new InvalidDataException("not a JSON object");
            var screen = Engine.Screen;
            if (TryIntKey(cfg, "FullScreen", out var full) && full != 0)
            {
                if (full == 1)
                    screen.FullScreen = true;
                return;
            }
            if (!cfg.ContainsKey("ScreenWh"))
                return;
            var size = Text(cfg, "ScreenWh");
            var parts = size.Split(';');
            // "1280;720" passes and further parts are ignored; "1280" alone, "0;720" or "a;720"
            // leave the window as it was.
            if (parts.Length < 2 || !TryInt(parts[0].Trim(), out var width) || !TryInt(parts[1].Trim(), out var height) || width <= 0 || height <= 0)
            {
                Log.Warning(string.Format("exCfg.txt ScreenWh ignored: {0}", size));
                return;
            }
            screen.FullScreen = false;
            screen.WindowSize = (width, height);
        }
        catch (Exception ex) when (ex is JsonException or InvalidDataException or IOException or UnauthorizedAccessException or InvalidOperationException)
        {
            Log.Error(string.Format("exCfg.txt: {0}", ex.Message));
        }
    }
}
