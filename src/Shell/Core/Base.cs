using GameHall.Engine;
using GameHall.Engine.Scene;

namespace LuaFramework;

/// <summary>
/// Base of managers and views: finds the facade of its node through the node's <see cref="AppFacadeWrapper"/>,
/// and the facade's managers by registry name. Each look-up is cached once it succeeds.
/// </summary>
[ScriptVisible("LuaFramework.Base")]
public abstract class Base : Component
{
    protected AppFacade? m_Facade;
    protected LuaManager? m_LuaMgr;
    protected ResourceManager? m_ResMgr;
    protected TimerManager? m_TimerMgr;
    protected ThreadManager? m_ThreadMgr;

    protected AppFacade? Facade => m_Facade ??= GetComponent<AppFacadeWrapper>()?.appFacade;

    protected LuaManager? LuaManager => m_LuaMgr ??= Facade?.GetManager<LuaManager>(ManagerName.Lua);

    protected ResourceManager? ResManager => m_ResMgr ??= Facade?.GetManager<ResourceManager>(ManagerName.Resource);

    protected TimerManager? TimerManager => m_TimerMgr ??= Facade?.GetManager<TimerManager>(ManagerName.Timer);

    protected ThreadManager? ThreadManager => m_ThreadMgr ??= Facade?.GetManager<ThreadManager>(ManagerName.Thread);

    /// <summary>The facade of this component's node, for code outside the class hierarchy.</summary>
    public AppFacade? OwnerFacade => Facade;
}

/// <summary>Base of a facade's managers.</summary>
[ScriptVisible("LuaFramework.Manager")]
public abstract class Manager : Base;

/// <summary>Base of script-bound views.</summary>
[ScriptVisible("LuaFramework.View")]
public abstract class View : Base;
