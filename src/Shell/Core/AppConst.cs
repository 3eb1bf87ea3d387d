/*
 * Keeps the shell's settings in static properties that other code reads at the moment it needs
 * them, so a change takes effect at the next read and nobody is notified. The static constructor
 * fills them through RestoreDefaults, which makes that method the one place where defaults are
 * decided. Constants and get-only properties stay outside that reset.
 */
using GameHall.Engine;
using GameHall.Shell.Core;

namespace LuaFramework;

/// <summary>
/// Process-wide settings of the shell with their defaults. The boot switches some on, the built-in
/// configuration overrides some, the server configuration others; scripts read nearly all of them.
/// </summary>
[ScriptVisible("LuaFramework.AppConst")]
public static class AppConst
{
    /// <summary>
    /// Constants are copied into the code that uses them at compile time, so a changed value
    /// reaches other assemblies only when they are rebuilt.
    /// </summary>
    public const bool DebugMode = false;
    public const bool ExampleMode = true;
    public const bool LuaByteMode = false;
    public const int TimerInterval = 1;
    public const int GameFrameRate = 30;
    public const string FrameDir = "LuaFramework";
    [ScriptVisible] public const string AssetDir = "StreamingAssets";
    [ScriptVisible] public const string AssetsIds = "AssetsId.txt";
    [ScriptVisible] public const string AbAssetsIds = "AbAssetsId.txt";
    [ScriptVisible] public const string PureResDir = "PureRes";

    /// <summary>
    /// Runs before the first access to a static property; the empty strings in the initializers
    /// below are overwritten here.
    /// </summary>
    static AppConst() => RestoreDefaults();

    [ScriptVisible] public static int Version { get; set; }
    [ScriptVisible] public static string CfgVersion { get; set; } = "";
    [ScriptVisible] public static bool ForceLog { get; set; }
    /// <summary>
    /// When true, ResourceManager.Initialize builds its index locally without loading a manifest,
    /// and UnloadAb returns at once.
    /// </summary>
    [ScriptVisible] public static bool LOADLOCALRES { get; set; }
    [ScriptVisible] public static bool UpdateMode { get; set; }
    [ScriptVisible] public static bool LuaBundleMode { get; set; }
    [ScriptVisible] public static bool UpdateGameResAtExt { get; set; }
    [ScriptVisible] public static bool bDefaultGameLoad { get; set; }
    [ScriptVisible] public static bool bEnableOffnet { get; set; }
    /// <summary>
    /// Read anew for each load: true serves requests through LoadAsset2_Async with a wait per asset
    /// name, false loads them within one call.
    /// </summary>
    [ScriptVisible] public static bool bAbAsyncLoad { get; set; }
    [ScriptVisible] public static string WebUrl { get; set; } = "";
    [ScriptVisible] public static string? WebUrl_key { get; set; }
    [ScriptVisible] public static string? ExternalPingUrl { get; set; }
    [ScriptVisible] public static float PingWaitTime { get; set; }
    [ScriptVisible] public static bool extLuaSec { get; set; }
    [ScriptVisible] public static string UserId { get; set; } = "";
    [ScriptVisible] public static int SocketPort { get; set; }
    [ScriptVisible] public static string SocketAddress { get; set; } = "";
    [ScriptVisible] public static string GameWorkName { get; } = "SmallGame";
    [ScriptVisible] public static string PlatWorkName { get; } = "Platform";
    [ScriptVisible] public static string PlatGameName { get; set; } = "";
    /// <summary>
    /// Null until a launcher choice is made; the launcher's default item sets an empty string
    /// instead, so the two states differ.
    /// </summary>
    [ScriptVisible] public static string? PlatGameNameSt { get; set; }
    [ScriptVisible] public static int MinNetSpeed { get; set; }
    [ScriptVisible] public static int LoadType { get; set; }
    [ScriptVisible] public static string GameExNm { get; } = ".tezra3d";
    /// <summary>
    /// ResourceManager falls back to this when its facade gives no extension. It must stay lower
    /// case, because GetRealAssetPath lowercases a name before comparing its ending: "Font" becomes
    /// "font_plat.tezra3d". Such names also end with GameExNm, so a test for that extension matches
    /// both.
    /// </summary>
    [ScriptVisible] public static string PlatExNm { get; } = "_plat.tezra3d";

    /// <summary>The native shell's version, logged at boot.</summary>
    [ScriptVisible] public static int CodeVer => 60;

    [ScriptVisible] public static double mid => 0;

    /// <summary>Only meaningful inside an editor; the player has none.</summary>
    [ScriptVisible]
    public static string FrameworkRoot => ShellPlatform.IsEditor
        ? ShellPlatform.EngineDataPath + "/" + FrameDir
        : throw new InvalidOperationException("-----------FrameworkRoot---------- only use in editor");

    /// <summary>The build description the boot checks; follows the platform profile.</summary>
    [ScriptVisible]
    public static string VerDesc => ShellPlatform.Profile switch
    {
        PlatformProfile.Ios => "Iphone;",
        PlatformProfile.Pc => "PC;",
        _ => "Android;",
    };

    /// <summary>Puts every changeable setting back to its default (a fresh process; tests).</summary>
    public static void RestoreDefaults()
    {
        // Each property with a setter needs an assignment here; one left out would keep its
        // changed value from one test to the next.
        Version = 32;
        CfgVersion = "";
        ForceLog = false;
        LOADLOCALRES = false;
        UpdateMode = false;
        LuaBundleMode = false;
        // The only switch that starts switched on.
        UpdateGameResAtExt = true;
        bDefaultGameLoad = false;
        bEnableOffnet = false;
        bAbAsyncLoad = false;
        WebUrl = "127.0.0.1";
        WebUrl_key = null;
        ExternalPingUrl = null;
        PingWaitTime = 2.0f;
        extLuaSec = false;
        UserId = "";
        SocketPort = 0;
        SocketAddress = "";
        PlatGameName = "MyPlat";
        PlatGameNameSt = null;
        MinNetSpeed = 3;
        LoadType = 1;
    }
}
