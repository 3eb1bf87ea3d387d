/*
 * Checks AppFacade, which keeps one facade for the hall (ePlat) and one for the small game
 * (eGame), each with its own name, manager node and paths. GetApp hands out the facade of a face,
 * StartUp fills its node with components, and Clear empties the slot so that the next GetApp
 * builds a new one. Names, addresses and the build flag come from static settings, so each test
 * sets them before the call that reads them.
 */
using GameHall.Engine.Scene;
using LuaFramework;

namespace GameHall.Shell.Tests.Core;

public sealed class AppFacadeTests : IDisposable
{
    private readonly ShellFixture _fx = new();

    public void Dispose() => _fx.Dispose();

    [Fact]
    public void StartUp_AddsSixManagersInOrder_OnceOnly()
    {
        var hall = AppFacade.GetApp(FaceType.ePlat);
        hall.StartUp("");
        var node = hall.AppGameManager;
        Assert.Equal("AppGameManager", node.name);
        // The wrapper comes first and six managers follow, hence seven names.
        var types = node.Components.Select(c => c.GetType().Name).ToArray();
        Assert.Equal(["AppFacadeWrapper", "LuaManager", "PanelManager", "TimerManager", "ResourceManager", "ThreadManager", "GameManager"], types);
        Assert.Same(hall, node.GetComponent<AppFacadeWrapper>()!.appFacade);

        // A repeated StartUp takes the new name but must not add the components again.
        hall.StartUp("other");
        Assert.Equal(types.Length, node.Components.Count);
        Assert.Equal("other", hall.GameName);
        // The timer manager is registered under "TimeManager", so a lookup by its type name finds
        // nothing.
        Assert.NotNull(hall.GetManager<TimerManager>("TimeManager"));
        Assert.Null(hall.GetManager<TimerManager>("TimerManager"));
    }

    [Fact]
    public void Names_ComeFromSettingsAtCreation_AndClearGivesAFreshFacade()
    {
        AppConst.PlatGameName = "hallone";
        var hall = AppFacade.GetApp(FaceType.ePlat);
        Assert.Equal("hallone", hall.GameName);
        Assert.Equal(AppFacade.SmallGameName, AppFacade.GetApp(FaceType.eGame).GameName);
        hall.StartUp("");
        var oldNode = hall.AppGameManager;

        AppFacade.Clear(FaceType.eGame);
        AppFacade.Clear(FaceType.eGame); // an empty slot: nothing happens
        AppConst.PlatGameName = "halltwo";
        AppFacade.Clear(FaceType.ePlat);
        var fresh = AppFacade.GetApp(FaceType.ePlat);
        Assert.NotSame(hall, fresh);
        Assert.Equal("halltwo", fresh.GameName);
        // Clear switches the node off at once; its destruction is checked only after a frame step.
        Assert.False(oldNode.activeSelf);
        _fx.Step();
        Assert.True(oldNode.IsDestroyed);
    }

    private sealed class Probe : Manager
    {
        public AppFacade? Seen => OwnerFacade;
    }

    [Fact]
    public void ComponentWithoutWrapper_HasNoFacade()
    {
        var probe = new Node("loose").AddComponent<Probe>();
        Assert.Null(probe.Seen);
    }

    [Fact]
    public void Paths_FollowLetterCaseAndTrimRules()
    {
        AppConst.WebUrl = "s/Android/";
        // The address trims the name and keeps its case, while the data path lowers the case and
        // keeps the spaces.
        Assert.Equal("s/Android/Game1/", AppFacade.GetUrlByGameName(" Game1 "));
        Assert.Equal(AppFacade.GetDataRootPath() + " game1 /", AppFacade.GetDataPathByGameName(" Game1 "));
        Assert.Equal(_fx.DataRoot + "/data/", AppFacade.GetDataRootPath());
        var game = AppFacade.GetApp(FaceType.eGame);
        Assert.Equal(".tezra3d", game.PackExtName);
        Assert.Equal("SmallGame", game.WorkDir);
        Assert.Equal("_plat.tezra3d", AppFacade.GetApp(FaceType.ePlat).PackExtName);
        Assert.Equal("file:///" + game.DataPath, game.GetRelativePath());
    }

    [Fact]
    public void AdjustPlatName_RenamesOnlyOutsideReleaseBuilds()
    {
        AppConst.WebUrl = "http://h/Android/";
        var hall = AppFacade.GetApp(FaceType.ePlat);
        var before = hall.DataPath;
        // With bFormat true the rename is ignored; with false it changes both paths.
        MiscCTool.bFormat = true;
        hall.AdjustPlatName("newhall");
        Assert.Equal(before, hall.DataPath);
        MiscCTool.bFormat = false;
        hall.AdjustPlatName("newhall");
        Assert.EndsWith("/newhall/", hall.DataPath);
        Assert.Equal("http://h/Android/newhall/", hall.UrlPath);
    }
}
