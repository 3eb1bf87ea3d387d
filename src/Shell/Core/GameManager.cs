using GameHall.Engine;
using GameHall.Engine.Logging;
using GameHall.Engine.Scene;
using GameHall.Shell.Update;

namespace LuaFramework;

/// <summary>
/// A facade's resource flow: first-run extraction, then the update, then the asset pack manager's start,
/// then the facade's Lua state. The splash holds the update and the asset start back through two
/// process-wide gates; asset loading starts exactly once, after both the flow and the splash allow it.
/// </summary>
[ScriptVisible("LuaFramework.GameManager")]
public sealed partial class GameManager : Manager
{
    public const string ExtractedPrefKey = "_app_has_extracted_res";
    public const string NeedExtractKey = "need_extract_res";

    /// <summary>The update may run (false while the splash plays).</summary>
    public static bool canUpdate = true;

    /// <summary>Assets may load (false while the splash plays).</summary>
    public static bool canLoad = true;

    private bool hasLoad;
    private bool bInitedOk;

    /// <summary>Both gates open again (a fresh process; tests).</summary>
    public static void ResetGates()
    {
        canUpdate = true;
        canLoad = true;
    }

    protected override void Awake() => Init();

    private void Init()
    {
        Node.SurvivesSceneLoad = true;
        EventManager.Inst.Send(EEvent.StartGame, FacadeName, 1);
        StartTask(CheckExtractResource());
        Engine.Screen.SleepTimeout = -1;
        Engine.TargetFrameRate = AppConst.GameFrameRate;
    }

    private string FacadeName => Facade?.GameName ?? "";

    [ScriptVisible] public bool IsInitedOk() => bInitedOk;

    /// <summary>Asset loading has begun for this facade.</summary>
    public bool HasLoad => hasLoad;

    /// <summary>The facade's files are ready: show the switch screen for a game that wants it, then try to load.</summary>
    public void OnResourceInited()
    {
        if (Facade is { InstType: not FaceType.ePlat } && AppConst.bDefaultGameLoad)
            ShowSwitchUI();
        bInitedOk = true;
        OnLoad();
    }

    /// <summary>Starts the asset pack manager once both the flow and the splash are done; later calls do nothing.</summary>
    [ScriptVisible]
    public void OnLoad()
    {
        if (hasLoad || !canLoad || !bInitedOk)
            return;
        hasLoad = true;
        if (Facade is { } facade)
            GameHall.Shell.Update.Generations.CheckedBoot.Booting(facade);
        ResManager?.Initialize(AppConst.AssetDir, OnInitializeOk);
    }

    private void OnInitializeOk()
    {
        Log.Info("Initialize OK!!!");
        OnInitialize();
    }

    private void OnInitialize()
    {
        EventManager.Inst.Send(EEvent.StartGame, FacadeName, 7);
        LuaManager?.InitStart();
    }

    [ScriptVisible]
    public void ShowSwitchUI()
    {
        if (GetComponent<SwitchWorker>() is null)
            Node.AddComponent<SwitchWorker>();
    }

    protected override void OnDestroy()
    {
        if (LuaManager is { } lua)
            lua.Close();
        Log.Info("~GameManager was destroyed");
    }
}
