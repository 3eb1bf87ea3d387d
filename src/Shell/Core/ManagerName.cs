namespace LuaFramework;

/// <summary>Registry names of a facade's managers.</summary>
public static class ManagerName
{
    public const string Lua = "LuaManager";
    public const string Panel = "PanelManager";
    /// <summary>The timer manager is registered as "TimeManager", not "TimerManager".</summary>
    public const string Timer = "TimeManager";
    public const string Resource = "ResourceManager";
    public const string Thread = "ThreadManager";
    public const string Game = "GameManager";
}

/// <summary>Notification names; the last two key the worker thread's download jobs and progress reports.</summary>
public static class NotiConst
{
    public const string START_UP = "StartUp";
    public const string DISPATCH_MESSAGE = "DispatchMessage";
    public const string UPDATE_MESSAGE = "UpdateMessage";
    public const string UPDATE_EXTRACT = "UpdateExtract";
    public const string UPDATE_DOWNLOAD = "UpdateDownload";
    public const string UPDATE_PROGRESS = "UpdateProgress";
}
