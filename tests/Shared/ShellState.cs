using GameHall.Shell.Core;
using LuaFramework;

namespace GameHall.TestSupport;

/// <summary>
/// The shell's process-wide state, put back to its start-up values for a fixture that starts the shell afresh
/// on a temporary data root, and let go of again when the fixture ends. Linked into every test project that
/// runs the shell.
/// </summary>
internal static class ShellState
{
    /// <summary>
    /// Points the platform's data paths below <paramref name="dataRoot"/> ("data" and "app") on the Android
    /// profile and resets the configuration, the facade registry, the pack resource values, the log manager
    /// and the event queue.
    /// </summary>
    public static void Reset(string dataRoot)
    {
        ShellPlatform.Profile = PlatformProfile.Android;
        ShellPlatform.PersistentDataPath = dataRoot + "/data";
        ShellPlatform.EngineDataPath = dataRoot + "/app";
        AppConst.RestoreDefaults();
        AppFacade.ResetRegistry();
        MiscCTool.ResetPackResInfo();
        LogManager.Reset();
        EventManager.Inst.Clear();
        ResetSockets();
        GameHall.Shell.Authoring.DevelopmentMode.Reset();
        GameHall.Shell.Authoring.ErrorOverlay.Reset();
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
