using GameHall.Engine;
using GameHall.Engine.Scene;
using GameHall.Shell.Core;

namespace LuaFramework;

/// <summary>Application and facade control.</summary>
public static partial class Util
{
    /// <summary>Starts the game facade under <paramref name="gameName"/>.</summary>
    [ScriptVisible]
    public static void StartGame(string gameName) => AppFacade.GetApp(FaceType.eGame).StartUp(gameName);

    [ScriptVisible]
    public static void QuitGame() => AppFacade.Clear(FaceType.eGame);

    /// <summary>
    /// Boots the shell again in this process: clears the hall facade (a running game stays), empties the
    /// event bus, destroys the boot node "GameManager" and creates a new one with a new boot component,
    /// whose creation step runs at once and whose start comes with the next frame.
    /// </summary>
    [ScriptVisible]
    public static void Restart()
    {
        AppFacade.Clear(FaceType.ePlat);
        EventManager.Inst.Clear();
        EngineObject.Destroy(Node.Find(AppStart.NodeName));
        new Node(AppStart.NodeName).AddComponent<AppStart>();
    }

    /// <summary>Shows the switching screen through the hall's flow manager; nothing without one.</summary>
    [ScriptVisible]
    public static void ShowSwitchUI() =>
        AppFacade.Peek(FaceType.ePlat)?.GetManager<GameManager>(ManagerName.Game)?.ShowSwitchUI();

    /// <summary>The shell's own version (the app, not the hall's content), for example "1.0.0".</summary>
    [ScriptVisible]
    public static string GetAppVersion() => ShellPlatform.AppVersion;

    /// <summary>
    /// The package path an update server's shell offer (a downloaded "shell/latest.txt") names when this
    /// installation would take it (newer than the running shell, never failed here); "" otherwise.
    /// </summary>
    [ScriptVisible]
    public static string GetAppUpdateOffer(string offerPath) => GameHall.Shell.Update.ShellPackages.ShellUpdate.Offered(offerPath);

    /// <summary>
    /// Sets the frame rate the shell aims for (-1: as fast as it can) and keeps it: a rate a script asked for
    /// is not lowered after a while without input. 0 gives the choice back to the shell: its own 30 frames per
    /// second, lowered while the window is left alone.
    /// </summary>
    [ScriptVisible]
    public static void SetFrameRate(int fps)
    {
        var engine = GameEngine.Current;
        engine.IdleRate.RateAsked = fps != 0;
        engine.TargetFrameRate = fps != 0 ? fps : AppConst.GameFrameRate;
    }

    /// <summary>Orderly end of the application after the current frame.</summary>
    [ScriptVisible]
    public static void QuitApp() => GameEngine.Current.RequestQuit();

    [ScriptVisible]
    public static void PauseApp()
    {
    }

    [ScriptVisible]
    public static int GetPlatformType() => 1;

    /// <summary>
    /// Development check of the shipped content and of the binding folder: 0 when fine or outside the
    /// development environment, -1 when the content lacks files or "files.txt", -2 when the binding folder is empty.
    /// </summary>
    [ScriptVisible]
    public static int CheckRuntimeFile()
    {
        if (!ShellPlatform.IsEditor)
            return 0;
        return CheckRuntimeFolders(ShellPlatform.ContentRoot, AppConst.FrameworkRoot + "/Binding/Generate/");
    }

    internal static int CheckRuntimeFolders(string contentRoot, string bindingDir)
    {
        if (!HasFiles(contentRoot) || !File.Exists(Path.Combine(contentRoot, "files.txt")))
            return -1;
        if (!HasFiles(bindingDir))
            return -2;
        return 0;
    }

    private static bool HasFiles(string dir) =>
        Directory.Exists(dir) && Directory.EnumerateFiles(dir, "*", SearchOption.AllDirectories).Any();

    /// <summary>0: unused assets are released; 1: full managed collection; 2: collection of generation <paramref name="gen"/>.</summary>
    [ScriptVisible]
    public static void Gc(int opType, int gen)
    {
        switch (opType)
        {
            case 0:
                GameEngine.Current.UnloadUnusedAssets();
                break;
            case 1:
                GC.Collect();
                break;
            case 2:
                GC.Collect(gen);
                break;
        }
    }
}
