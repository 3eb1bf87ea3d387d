using GameHall.Engine.Logging;
using GameHall.Engine.Scene;
using LuaFramework;
using VextaPlatform;

namespace GameHall.Shell.Core;

/// <summary>
/// The points where the boot road hands over to other parts of the shell. Each link either calls the
/// part directly or, while that part is not in the build, says so once in the log and lets the road go
/// on, so the boot can be run and tested up to the point where the missing part plugs in.
/// </summary>
public static class BootLinks
{
    private static readonly HashSet<string> _reported = [];

    /// <summary>Adds the device's SDK component to the boot node; none when this platform has no device implementation.</summary>
    public static Func<Node, SdkInterface?> AddDeviceSdk { get; set; } = static _ => null;

    /// <summary>Installs the working pack descrambling key and switches descrambling on or off.</summary>
    public static void InstallPackKeys(bool work)
    {
        _ = work;
        NotWired("pack descrambler");
    }

    /// <summary>Lets the loading screen open (the splash sets it before it plays).</summary>
    public static void AllowNewLoadingScreen() => NotWired("loading screen");

    /// <summary>Adds the switch screen's worker to <paramref name="node"/> unless it has one.</summary>
    public static void ShowSwitchScreen(Node node)
    {
        _ = node;
        NotWired("switch screen");
    }

    /// <summary>Starts the asset pack manager from its manifest pack; <paramref name="done"/> runs when it is ready.</summary>
    public static void InitializeAssets(ResourceManager? manager, string manifestName, Action done)
    {
        _ = (manager, manifestName, done);
        NotWired("asset pack manager");
    }

    /// <summary>Starts the facade's Lua state and calls the scripts' "Main".</summary>
    public static void StartLua(LuaManager? manager)
    {
        _ = manager;
        NotWired("Lua start");
    }

    /// <summary>Closes the facade's Lua state.</summary>
    public static void CloseLua(LuaManager manager)
    {
        _ = manager;
        NotWired("Lua close");
    }

    /// <summary>Hands a launch link from the device to the launch parameters.</summary>
    public static void ParseLaunchInfo(string launchInfo)
    {
        _ = launchInfo;
        NotWired("launch parameters");
    }

    /// <summary>Image widgets of the letterbox masks take clicks only where they are opaque enough.</summary>
    public static void SetClickAlphaThreshold(Node node, float threshold)
    {
        _ = (node, threshold);
        NotWired("image hit test");
    }

    private static void NotWired(string what)
    {
        if (_reported.Add(what))
            Log.Warning($"boot: the {what} is not part of this build yet; the road goes on without it");
    }

    /// <summary>Forgets which missing links were reported (tests).</summary>
    public static void ResetReports() => _reported.Clear();
}
