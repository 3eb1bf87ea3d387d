using GameHall.Engine;
using GameHall.Shell.Platform;
using VextaPlatform;

namespace LuaFramework;

/// <summary>Device services, forwarded to the device SDK interface.</summary>
public static partial class Util
{
    [ScriptVisible]
    public static void Vibrate() => AndroidBridge.Current.Vibrate();

    /// <summary>The device identifier; empty without a device SDK interface.</summary>
    [ScriptVisible]
    public static string GetIMEI() => SdkInterface.Inst?.GetIMEI() ?? "";

    [ScriptVisible]
    public static bool CopytoClipBoard(string input) => SdkInterface.Inst?.CopytoClipBoard(input, true) ?? false;

    [ScriptVisible]
    public static bool ShowToast(string msg) => SdkInterface.Inst?.ShowToast(msg) ?? false;
}
