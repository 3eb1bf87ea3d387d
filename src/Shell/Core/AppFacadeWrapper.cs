using GameHall.Engine;
using GameHall.Engine.Scene;

namespace LuaFramework;

/// <summary>Ties a node (a facade's node, a panel) to the facade that owns it.</summary>
[ScriptVisible("LuaFramework.AppFacadeWrapper")]
public sealed class AppFacadeWrapper : Component
{
    public AppFacade? appFacade;
}
