using GameHall.Shell.Core;
using GameHall.Shell.Device;
using GameHall.Shell.Platform;
using GameHall.Shell.Platform.Desktop;
using LuaFramework;
using VextaPlatform;

namespace GameHall.TestSupport;

/// <summary>
/// The shell's process-wide state, put back to its start-up values for a fixture that starts the shell afresh
/// on a temporary data root, and let go of again when the fixture ends.
/// </summary>
public static class ShellState
{
    /// <summary>
    /// Points the platform's data paths below <paramref name="dataRoot"/> ("data" and "app") on the Android
    /// profile and resets the configuration, the facade registry, the pack resource values, the log manager,
    /// the event queue and the device services.
    /// </summary>
    public static void Reset(string dataRoot)
    {
        ShellPlatform.Profile = PlatformProfile.Android;
        ShellPlatform.PersistentDataPath = dataRoot + "/data";
        ShellPlatform.EngineDataPath = dataRoot + "/app";
        AppConst.RestoreDefaults();
        GameHall.Shell.Update.UpdateSettings.Reset();
        GameHall.Shell.Core.Keys.ShellKeys.Current = GameHall.Shell.Core.Keys.ShellKeys.Defaults;
        GameHall.Shell.Assets.DamagedPacks.AllowRepair();
        GameHall.Shell.Update.Generations.CheckedBoot.Reset();
        ShellPlatform.LogFilePath = "";
        AppFacade.ResetRegistry();
        MiscCTool.ResetPackResInfo();
        MiscCTool.ResetLaunchInfo();
        LogManager.Reset();
        EventManager.Inst.Clear();
        ResetSockets();
        GameHall.Shell.Authoring.DevelopmentMode.Reset();
        GameHall.Shell.Authoring.ErrorOverlay.Reset();
        ResetDevice(dataRoot);
        ResetWebViews();
    }

    /// <summary>
    /// The desktop device on a user folder below the data root with a launcher that records instead of starting
    /// anything, so no test ever opens a real handler or browser; the default bridge, the SDK instance and the
    /// shared-preference cipher pair are forgotten.
    /// </summary>
    public static void ResetDevice(string dataRoot)
    {
        DesktopDevice.Current = new DesktopDevice(new RecordingLauncher(), dataRoot + "/user",
            new DesktopApplications([dataRoot + "/user/applications"]));
        AndroidBridge.Reset();
        SdkInterface.ResetInst();
        Cryptography.ResetKeys();
    }

    /// <summary>The web views' process-wide switches and the native cache helper's locks and parameters.</summary>
    public static void ResetWebViews()
    {
        GameHall.Shell.Platform.Web.WebView.AutoCache = true;
        GameHall.Shell.Device.Web.UniWebViewCache.EnableLog = true;
        GameHall.Shell.Platform.Web.WqWrap.Reset();
    }

    /// <summary>
    /// Clears the socket hooks and the release flag: scripts of any test may set them, and every connection
    /// made later in the process reads them.
    /// </summary>
    public static void ResetSockets()
    {
        MiscCTool.bFormat = false;
        MiscCTool.SetSckLuaCb((SocketHook?)null, null, null);
    }

    /// <summary>Drops the facades and queued events a test left behind and removes the data root.</summary>
    public static void Leave(string dataRoot)
    {
        AppFacade.ResetRegistry();
        EventManager.Inst.Clear();
        try
        {
            Directory.Delete(dataRoot, true);
        }
        catch (IOException)
        {
            // A file still held open (a log being written) is left to the temp folder's own clean-up.
        }
    }
}
