using GameHall.Desktop.Platform;
using GameHall.Engine;
using GameHall.Engine.Diagnostics;
using GameHall.Engine.Logging;
using GameHall.Engine.Net;
using GameHall.Engine.UI;
using GameHall.Shell.Core;
using GameHall.Shell.Device;
using GameHall.Shell.Platform;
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
        ResetSettings();
    }

    /// <summary>
    /// Settable statics that tests change, put back to the values they had when this class was first used (before
    /// any test changed them), so a default is written down once, where the code declares it.
    /// </summary>
    private static readonly Action[] StartValues =
    [
        Keep(() => EngineRandom.Source, v => EngineRandom.Source = v),
        Keep(() => Clipboard.Backend, v => Clipboard.Backend = v),
        Keep(() => NetworkStatus.Reachability, v => NetworkStatus.Reachability = v),
        Keep(() => HttpTransport.MaxConnectionsPerServer, v => HttpTransport.MaxConnectionsPerServer = v),
        Keep(() => FrameLanes.Recorder, v => FrameLanes.Recorder = v),
        Keep(() => GameHall.Lua.LuaState.DefaultErrorSink, v => GameHall.Lua.LuaState.DefaultErrorSink = v),
        Keep(() => GameHall.Lua.Binding.LuaTypeRegistry.LivenessCheck, v => GameHall.Lua.Binding.LuaTypeRegistry.LivenessCheck = v),
        Keep(() => SimpleScoket.SocketClient.MessageQueued, v => SimpleScoket.SocketClient.MessageQueued = v),
        Keep(() => GameHall.Shell.Net.NetFacade.MessageQueued, v => GameHall.Shell.Net.NetFacade.MessageQueued = v),
        Keep(() => GameHall.Shell.Net.NetFacade.bDestroy, v => GameHall.Shell.Net.NetFacade.bDestroy = v),
        Keep(() => GameHall.Shell.Net.PomeloFacade.MessageQueued, v => GameHall.Shell.Net.PomeloFacade.MessageQueued = v),
        Keep(() => GameHall.Shell.Net.PomeloFacade.ClientOptions, v => GameHall.Shell.Net.PomeloFacade.ClientOptions = v),
        Keep(() => GameHall.Shell.Net.PingTools.IP, v => GameHall.Shell.Net.PingTools.IP = v),
        Keep(() => GameHall.Shell.Net.PingTools.eachPingTime, v => GameHall.Shell.Net.PingTools.eachPingTime = v),
        Keep(() => GameHall.Shell.Update.DownloadJob.StallTimeout, v => GameHall.Shell.Update.DownloadJob.StallTimeout = v),
        Keep(() => GameHall.Shell.Update.ServerSearch.Current, v => GameHall.Shell.Update.ServerSearch.Current = v),
        Keep(() => GameHall.Shell.Update.LoadingUI.Relay_Progress, v => GameHall.Shell.Update.LoadingUI.Relay_Progress = v),
        Keep(() => GameHall.Shell.Update.LoadingUI.Relay_Time, v => GameHall.Shell.Update.LoadingUI.Relay_Time = v),
        Keep(() => GameHall.Shell.Update.LoadingUI.loadedUIAb, v => GameHall.Shell.Update.LoadingUI.loadedUIAb = v),
        Keep(() => GameHall.Shell.Update.LoadingUI.bCanLoadNew, v => GameHall.Shell.Update.LoadingUI.bCanLoadNew = v),
        Keep(() => GameHall.Shell.Update.ResUtil.bWork, v => GameHall.Shell.Update.ResUtil.bWork = v),
        Keep(() => GameHall.Shell.Update.ResUtil.factor1, v => GameHall.Shell.Update.ResUtil.factor1 = v),
        Keep(() => GameHall.Shell.Update.ResUtil.factor2, v => GameHall.Shell.Update.ResUtil.factor2 = v),
        Keep(() => GameHall.Shell.Update.ResUtil.factor3, v => GameHall.Shell.Update.ResUtil.factor3 = v),
        Keep(() => GameHall.Shell.Update.ResUtil.factor4, v => GameHall.Shell.Update.ResUtil.factor4 = v),
        Keep(() => GameHall.Shell.Update.ResUtil.key, v => GameHall.Shell.Update.ResUtil.key = v),
        Keep(() => GameHall.Shell.Script.ScriptPacks.Opener, v => GameHall.Shell.Script.ScriptPacks.Opener = v),
        Keep(() => AppStart.DeviceSdkFactory, v => AppStart.DeviceSdkFactory = v),
        Keep(() => AppStart.DesktopDisplay, v => AppStart.DesktopDisplay = v),
        Keep(() => KeyFlieStart.IosKeyUrl, v => KeyFlieStart.IosKeyUrl = v),
        Keep(() => DebugFPS.mLastFps, v => DebugFPS.mLastFps = v),
        Keep(() => GlobalShare.smallGameStartArg, v => GlobalShare.smallGameStartArg = v),
        Keep(() => GlobalShare.ext1, v => GlobalShare.ext1 = v),
        Keep(() => GlobalShare.needUpdateGame, v => GlobalShare.needUpdateGame = v),
        Keep(() => MiscCTool.ExitProcess, v => MiscCTool.ExitProcess = v),
        Keep(() => UpdateWorker.autoCheckNet, v => UpdateWorker.autoCheckNet = v),
        Keep(() => GameHall.Shell.Web.WebView.WebContentsDebuggingEnabled, GameHall.Shell.Web.WebView.SetWebContentsDebuggingEnabled),
    ];

    private static Action Keep<T>(Func<T> get, Action<T> set)
    {
        var start = get();
        return () => set(start);
    }

    /// <summary>
    /// The settings and switches tests change: start-up values, the gates, the launch, the script reader, the
    /// loading screens; log handlers a test added and left behind are dropped.
    /// </summary>
    public static void ResetSettings()
    {
        foreach (var restore in StartValues)
            restore();
        FrameLanes.SetEnabled(false);
        GameHall.Lua.Diagnostics.LuaSampler.Stop();
        GameManager.ResetGates();
        LaunchOptions.Reset();
        GameHall.Shell.Script.ScriptFileReader.ResetAll();
        GameHall.Shell.Update.LoadingScreens.Reset();
        GameHall.Shell.Update.LoadingArt.Reset();
        DropTestLogHandlers();
    }

    /// <summary>Keeps the log handlers of the shell's own assemblies; a handler from a test is a leak.</summary>
    private static void DropTestLogHandlers()
    {
        var shell = new HashSet<System.Reflection.Assembly>
        {
            typeof(Log).Assembly, typeof(GameHall.Lua.LuaState).Assembly, typeof(AppConst).Assembly,
        };
        // An event: its handlers are read and written through the field behind it.
        var field = typeof(Log).GetField(nameof(Log.MessageReceived), System.Reflection.BindingFlags.Static | System.Reflection.BindingFlags.NonPublic)!;
        var handlers = (field.GetValue(null) as Delegate)?.GetInvocationList() ?? [];
        field.SetValue(null, Delegate.Combine(handlers.Where(h => h.Method.DeclaringType is { } t && shell.Contains(t.Assembly)).ToArray()));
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
        GameHall.Shell.Web.WebView.AutoCache = true;
        GameHall.Shell.Web.UniWebViewCache.EnableLog = true;
        GameHall.Shell.Web.WqWrap.Reset();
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
