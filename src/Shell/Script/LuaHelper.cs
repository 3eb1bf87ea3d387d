/*
 * Finds a facade's managers from a plain number, giving null when the number is out of range or
 * there is no such facade.
 */
using GameHall.Engine;

namespace LuaFramework;

/// <summary>Look-ups of a facade's managers by facade kind (0 the hall, 1 a game) for scripts.</summary>
[ScriptVisible("LuaFramework.LuaHelper")]
public static class LuaHelper
{
    [ScriptVisible]
    public static PanelManager? GetPanelManager(int appType) => Facade(appType)?.GetManager<PanelManager>(ManagerName.Panel);

    [ScriptVisible]
    public static ResourceManager? GetResManager(int appType) => Facade(appType)?.GetManager<ResourceManager>(ManagerName.Resource);

    [ScriptVisible]
    public static TimerManager? GetTimerManager(int appType) => Facade(appType)?.GetManager<TimerManager>(ManagerName.Timer);

    /// <summary>
    /// LuaManager.Of repeats the range check and look-up of Facade below.
    /// </summary>
    [ScriptVisible]
    public static LuaManager? GetLuaManager(int appType) => LuaManager.Of(appType);

    /// <summary>
    /// The range is tested before the cast because C# casts any integer to an enum without
    /// complaint.
    /// </summary>
    private static AppFacade? Facade(int appType)
        => appType is < 0 or >= (int)FaceType.eCnt ? null : AppFacade.Peek((FaceType)appType);
}
