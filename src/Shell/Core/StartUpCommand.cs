namespace LuaFramework;

/// <summary>Fills a facade's manager registry in the fixed order the rest of the shell relies on.</summary>
public static class StartUpCommand
{
    /// <remarks>
    /// The Lua manager comes first so every later manager finds the facade's Lua state; the flow manager
    /// comes last because its creation step starts the resource flow that uses all the others.
    /// </remarks>
    public static void Execute(AppFacade app)
    {
        if (!Util.CheckEnvironment())
            return;
        app.AddManager<LuaManager>(ManagerName.Lua);
        app.AddManager<PanelManager>(ManagerName.Panel);
        app.AddManager<TimerManager>(ManagerName.Timer);
        app.AddManager<ResourceManager>(ManagerName.Resource);
        app.AddManager<ThreadManager>(ManagerName.Thread);
        app.AddManager<GameManager>(ManagerName.Game);
    }
}
