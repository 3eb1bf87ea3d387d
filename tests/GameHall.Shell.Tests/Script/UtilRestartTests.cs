/*
 * Checks what Util.Restart, QuitGame and ShowSwitchUI do to the hall facade (ePlat) and the game
 * facade (eGame). The restart tests boot a hall, wait for its flow manager, start a game beside it
 * and then restart. Some effects are asserted straight after the call and others only after a
 * Step, because nodes are destroyed at the end of a frame.
 */
using GameHall.Engine.Scene;
using GameHall.Lua;
using GameHall.Shell.Core;
using GameHall.Shell.Tests.Core;
using GameHall.Shell.Update;
using LuaFramework;
using VextaPlatform;

namespace GameHall.Shell.Tests.Script;

public sealed class UtilRestartTests : IDisposable
{
    private readonly BootFixture _fx = new();

    /// <summary>
    /// The config is shipped here so that it is in place before a test calls Boot.
    /// </summary>
    public UtilRestartTests() => _fx.Ship("config", "{\"ver\":1}");

    public void Dispose() => _fx.Dispose();

    /// <summary>
    /// Null until the hall facade exists and holds its GameManager, so the tests poll it to learn
    /// that a boot has reached the hall. Peek is used so that looking does not create the facade.
    /// </summary>
    private static GameManager? HallFlow => AppFacade.Peek(FaceType.ePlat)?.GetManager<GameManager>(ManagerName.Game);

    [Fact]
    public void Restart_FromARunningHall_BootsAgain_KeepsTheGame_AndSilencesTheOldHall()
    {
        var oldBoot = _fx.Boot();
        _fx.StepUntil(() => HallFlow is not null, 30);
        var oldHall = AppFacade.Peek(FaceType.ePlat)!;
        Util.StartGame("fish");
        var game = AppFacade.Peek(FaceType.eGame)!;
        var oldHallCalls = 0;
        EventManager.Inst.Register((int)EEvent.NetMsg, _ => oldHallCalls++);
        EventManager.Inst.Send((int)EEvent.NetMsg, null);
        Assert.Equal(1, oldHallCalls);

        // Restart is called through a separate Lua state; the shell types are registered and then
        // bound to it before the script can name LuaFramework.Util.
        using (var lua = new LuaState())
        {
            LuaManager.RegisterShellTypes();
            lua.BindRegisteredTypes();
            lua.DoString("LuaFramework.Util.Restart()");
        }

        // Before any frame passes, the old hall is already unregistered and inactive and a new
        // boot node can be found by name, although the old nodes are not destroyed until the Step
        // below.
        Assert.Null(AppFacade.Peek(FaceType.ePlat));
        Assert.False(oldHall.AppGameManager.activeSelf);
        var newBootNode = _fx.Engine.Scene.Find(AppStart.NodeName)!;
        var newBoot = newBootNode.GetComponent<AppStart>()!;
        Assert.NotSame(oldBoot, newBoot);
        Assert.NotSame(oldBoot.Node, newBootNode);
        Assert.Same(newBoot.sdk, SdkInterface.Inst);

        _fx.Step();
        Assert.True(oldBoot.Node.IsDestroyed);
        Assert.True(oldHall.AppGameManager.IsDestroyed);
        Assert.Same(SdkInterface.Inst, newBoot.sdk);
        Assert.Single(_fx.Engine.Scene.Roots, n => n.name == AppStart.NodeName);

        // The old hall's handler must not run again, so its count stays at the 1 reached before
        // the restart.
        EventManager.Inst.Send((int)EEvent.NetMsg, null);
        Assert.Equal(1, oldHallCalls);
        Assert.Equal(1, EventManager.Inst.CountHandlers((int)EEvent.LoadFile)); // the new boot's own

        _fx.StepUntil(() => HallFlow is not null, 30);
        Assert.NotSame(oldHall, AppFacade.Peek(FaceType.ePlat));
        Assert.Same(game, AppFacade.Peek(FaceType.eGame));
        Assert.False(game.AppGameManager.IsDestroyed);
        Assert.True(game.AppGameManager.activeSelf);
    }

    [Fact]
    public void Restart_AndQuitGame_DestroyThePanelsOfTheFacadeTheyClear()
    {
        _fx.Boot();
        _fx.StepUntil(() => HallFlow is not null, 30);
        Util.StartGame("fish");
        var ui = new Node("GuiCamera");
        var lobby = Panel("Lobby", AppFacade.Peek(FaceType.ePlat)!, ui);
        var table = Panel("Table", AppFacade.Peek(FaceType.eGame)!, ui);
        var other = new Node("Other");
        other.SetParent(ui);

        // Restart clears only the hall's facade, so the game's panel lives until QuitGame. "Other"
        // has no wrapper, belongs to neither facade and survives both.
        Util.Restart();
        _fx.Step();
        Assert.True(lobby.IsDestroyed);
        Assert.False(table.IsDestroyed);

        Util.QuitGame();
        _fx.Step();
        Assert.True(table.IsDestroyed);
        Assert.False(other.IsDestroyed);
        Assert.False(ui.IsDestroyed);
    }

    /// <summary>
    /// The AppFacadeWrapper is what ties a panel to its facade; the shared parent plays no part in
    /// which panels are destroyed.
    /// </summary>
    private static Node Panel(string name, AppFacade facade, Node parent)
    {
        var panel = new Node(name);
        panel.SetParent(parent);
        panel.AddComponent<AppFacadeWrapper>().appFacade = facade;
        return panel;
    }

    [Fact]
    public void ShowSwitchUI_GoesToTheHallsFlowManager_AndIsNothingWithoutOne()
    {
        Util.ShowSwitchUI();
        AppFacade.GetApp(FaceType.ePlat).StartUp("");
        Util.ShowSwitchUI();
        Util.ShowSwitchUI();
        // The call before StartUp had no flow manager to reach and did nothing; the two after it
        // leave one SwitchWorker between them.
        Assert.Single(HallFlow!.Node.GetComponents<SwitchWorker>());
    }
}
