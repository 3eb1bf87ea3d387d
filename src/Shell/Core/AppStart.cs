using System.Collections;
using System.Globalization;
using GameHall.Engine.Logging;
using GameHall.Engine.Scene;
using GameHall.Engine.Tasks;
using GameHall.Engine.UI;
using GameHall.Shell.Core.Keys;
using GameHall.Shell.Update;
using LuaFramework;
using VextaPlatform;

namespace GameHall.Shell.Core;

/// <summary>
/// The boot component on the first scene's node "GameManager": fixes the screen, reads the built-in
/// configuration, prepares the server search, then starts the hall facade, and serves the scripts'
/// file download and install/share requests.
/// </summary>
public sealed partial class AppStart : Component
{
    public const string NodeName = "GameManager";

    public SdkInterface? sdk;

    /// <value>Seconds to wait before the hall starts; set by the built-in configuration.</value>
    public int delaySec;

    /// <summary>Adds the device's SDK component to the boot node; the Android one unless a host or test says otherwise.</summary>
    public static Func<Node, SdkInterface?> DeviceSdkFactory { get; set; } = DefaultDeviceSdk;

    public static SdkInterface DefaultDeviceSdk(Node node) =>
        ShellPlatform.Profile == PlatformProfile.Ios ? node.AddComponent<IOSSdkMb>() : node.AddComponent<AndroidSdkMb>();

    /// <summary>The process shows a desktop window (not a phone screen), so the desktop display file applies.</summary>
    public static bool DesktopDisplay { get; set; }

    protected override void Awake()
    {
        Extras.SoundSettings.Follow(Engine);
        var screen = Engine.Screen;
        screen.AutorotateToPortrait = false;
        screen.AutorotateToPortraitUpsideDown = false;
        screen.AutorotateToLandscapeLeft = true;
        screen.AutorotateToLandscapeRight = true;

        AppConst.UpdateMode = true;
        AppConst.LuaBundleMode = true;
        if (Node.Find("UIRoot/ScreenMask/horizontal") is { } horizontal)
        {
            TakeClicksWhereOpaque(horizontal);
            if (Node.Find("UIRoot/ScreenMask/vertical") is { } vertical)
                TakeClicksWhereOpaque(vertical);
        }
        AppConst.bAbAsyncLoad = true;
        sdk = AddSdk();

        if (DesktopDisplay)
            PaseExPcCfg();
        if (!ParseCfg())
            return;

        var search = ConfigUpdate.Inst;
        search.Init();
        ServerSearch.Current = search;
    }

    private static void TakeClicksWhereOpaque(Node mask)
    {
        foreach (var image in mask.GetComponents<Image>())
            image.alphaHitTestMinimumThreshold = 0.5f;
    }

    private SdkInterface AddSdk()
    {
        try
        {
            if (DeviceSdkFactory(Node) is { } device)
                return device;
        }
        catch (Exception ex) when (ex is not OutOfMemoryException)
        {
            Log.Error(ex.Message);
        }
        return Node.AddComponent<SdkInterface>();
    }

    protected override void Start()
    {
        sdk?.InitBugly();
        StartTask(DelayedStart());
        EventManager.Inst.Register((int)EEvent.LoadFile, OnLoadFileHandler);
        EventManager.Inst.Register((int)EEvent.Excute, OnExcuteHandler);
        CheckVer();
        Log.Info("-------AppConst.CodeVer---" + AppConst.CodeVer);
    }

    private IEnumerator DelayedStart()
    {
        ResUtil.InstallWorkingKeys(ShellKeys.Current);
        ResUtil.bWork = AppConst.UpdateMode;
        if (delaySec > 0)
            yield return new WaitForSeconds(delaySec);
        AppFacade.GetApp(FaceType.ePlat).StartUp("");
        yield return null;
        _ = sdk?.GetIMEI();
    }

    protected override void OnDestroy()
    {
        EventManager.Inst.UnRegister((int)EEvent.LoadFile, OnLoadFileHandler);
        EventManager.Inst.UnRegister((int)EEvent.Excute, OnExcuteHandler);
    }

    /// <summary>The build check: an Android player build, not an editor or iPhone one.</summary>
    public static void CheckVer()
    {
        var desc = AppConst.VerDesc;
        if (desc.Contains("Editor", StringComparison.Ordinal))
            throw new InvalidOperationException("is Editor ver");
        if (!desc.Contains("Android", StringComparison.Ordinal))
            throw new InvalidOperationException("no Android ver");
        if (desc.Contains("Iphone", StringComparison.Ordinal))
            throw new InvalidOperationException("is Iphone ver");
    }

    /// <summary>Event 18 with code 0: download entry 1 (URL) to entry 2 (local path). Other codes are progress reports.</summary>
    public void OnLoadFileHandler(object?[]? args)
    {
        if (args is not { Length: >= 3 } || !TryCode(args[0], out var code) || code != 0)
            return;
        var worker = GetComponent<LoadFileWorker>() ?? Node.AddComponent<LoadFileWorker>();
        worker.Load(Convert.ToString(args[1], CultureInfo.InvariantCulture) ?? "", Convert.ToString(args[2], CultureInfo.InvariantCulture) ?? "");
    }

    /// <summary>Event 19: code 1 shares a picture with two captions, code 0 installs a package.</summary>
    public void OnExcuteHandler(object?[]? args)
    {
        if (args is not { Length: > 0 } || !TryCode(args[0], out var code) || sdk is null)
            return;
        if (code == 1 && args.Length >= 4)
            StartTask(sdk.ShareImg(Text(args[1]), Text(args[2]), Text(args[3])));
        else if (code == 0 && args.Length >= 2)
            StartTask(sdk.InstallPack(Text(args[1])));
    }

    /// <summary>Called by name by the device side with the launch link.</summary>
    public void OnLaunchInfo(string launchInfo) => MiscCTool.ParseLuachInfo(launchInfo);

    private static string Text(object? value) => Convert.ToString(value, CultureInfo.InvariantCulture) ?? "";

    private static bool TryCode(object? value, out short code)
    {
        try
        {
            code = Convert.ToInt16(value, CultureInfo.InvariantCulture);
            return true;
        }
        catch (Exception ex) when (ex is FormatException or InvalidCastException or OverflowException)
        {
            code = 0;
            return false;
        }
    }
}
