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
    public static Func<Node, SdkInterface?> AddDeviceSdk { get; set; } = DefaultDeviceSdk;

    public static SdkInterface DefaultDeviceSdk(Node node) => node.AddComponent<AndroidSdkMb>();

    /// <summary>Installs the working pack descrambling key and switches descrambling on or off.</summary>
    public static void InstallPackKeys(bool work)
    {
        GameHall.Shell.Update.ResUtil.InstallWorkingKeys(Keys.ShellKeys.Current);
        GameHall.Shell.Update.ResUtil.bWork = work;
    }

    /// <summary>Starts the asset pack manager from its manifest pack; <paramref name="done"/> runs when it is ready.</summary>
    public static void InitializeAssets(ResourceManager? manager, string manifestName, Action done)
    {
        if (manager is null)
        {
            NotWired("asset pack manager");
            return;
        }
        manager.Initialize(manifestName, done);
    }

    private static void NotWired(string what)
    {
        if (_reported.Add(what))
            Log.Warning($"boot: the {what} is not part of this build yet; the road goes on without it");
    }

    /// <summary>Forgets which missing links were reported (tests).</summary>
    public static void ResetReports() => _reported.Clear();
}
