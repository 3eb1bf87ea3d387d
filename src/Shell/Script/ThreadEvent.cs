
namespace LuaFramework;

/// <summary>A work item for the worker-thread manager: its kind and its values.</summary>
public sealed class ThreadEvent
{
    public string Key = "";
    public List<object?> evParams = [];
}

/// <summary>A notification from the worker-thread manager, delivered on the main thread.</summary>
public sealed class NotiData(string evName, object? evParam)
{
    public string evName = evName;
    public object? evParam = evParam;
}
