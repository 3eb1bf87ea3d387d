using GameHall.Engine;

namespace LuaFramework;

/// <summary>Registered on every facade by the start-up command; its behaviour is being built in its own area.</summary>
[ScriptVisible("LuaFramework.ThreadManager")]
public sealed partial class ThreadManager : Manager
{
}
