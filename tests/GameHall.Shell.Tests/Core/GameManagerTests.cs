/*
 * Follows GameManager from the start of a facade to loading, including the first-run copy of
 * shipped files and the hand-over to the update and switch workers. Tests set the static switches
 * and the package configuration first, then call Start, and step the engine where the flow needs
 * frames. Two event handlers record progress and stages as text for the asserts.
 */
using System.Text.Json.Nodes;
using GameHall.Engine.Logging;
using GameHall.Shell.Core;
using GameHall.Shell.Update;
using LuaFramework;

namespace GameHall.Shell.Tests.Core;

public sealed class GameManagerTests : IDisposable
{
    private readonly BootFixture _fx = new();
    private readonly List<string> _progress = [];
    private readonly List<string> _stages = [];

    /// <summary>
    /// Registered before the facade starts, because StartUp can send events before it returns.
    /// Progress is noted together with the type, so 0:Single and 0:Int32 count as different values.
    /// </summary>
    public GameManagerTests()
    {
        EventManager.Inst.Register((int)EEvent.SwitchProgress, args => _progress.Add(string.Join(",", args!.Select(a => $"{a}:{a?.GetType().Name}"))));
        EventManager.Inst.Register((int)EEvent.StartGame, args => _stages.Add(string.Join(",", args!)));
    }

    public void Dispose() => _fx.Dispose();

    private static GameManager Start(FaceType kind, string name = "")
    {
        var facade = AppFacade.GetApp(kind);
        facade.StartUp(name);
        return facade.GetManager<GameManager>(ManagerName.Game)!;
    }

    private static void PackConfig(string json) => MiscCTool.InitPackResInfo((JsonObject)JsonNode.Parse(json)!);

    [Fact]
    public void WithoutUpdateMode_ResourcesAreReadyAtOnce_AndLoadingStartsOnce()
    {
        var flow = Start(FaceType.ePlat);
        Assert.True(flow.IsInitedOk());
        Assert.True(flow.HasLoad);
        Assert.Equal(["MyPlat,1"], _stages);
        Assert.True(flow.Node.SurvivesSceneLoad);
        var assets = AppFacade.GetApp(FaceType.ePlat).GetManager<ResourceManager>(ManagerName.Resource)!;
        Assert.Equal(AppFacade.GetApp(FaceType.ePlat).GetRelativePath(), assets.m_BaseDownloadingURL);
        // The address is blanked as a marker. If the second OnLoad did its work again, it would be
        // filled in once more.
        assets.m_BaseDownloadingURL = "";
        flow.OnLoad();
        Assert.Equal("", assets.m_BaseDownloadingURL);
    }

    [Fact]
    public void OnLoad_WaitsForBothGates()
    {
        // Resources are ready, but the closed gate holds loading back. Opening it starts nothing
        // by itself; OnLoad has to be called again.
        GameManager.canLoad = false;
        var flow = Start(FaceType.ePlat);
        Assert.True(flow.IsInitedOk());
        Assert.False(flow.HasLoad);
        GameManager.canLoad = true;
        flow.OnLoad();
        Assert.True(flow.HasLoad);
    }

    [Fact]
    public void FirstRun_CopiesTheShippedFilesOnce_WithProgress()
    {
        AppConst.UpdateMode = true;
        AppConst.PlatGameName = "hall";
        PackConfig("{\"need_extract_res\":\"1\"}");
        // The blank line in the middle counts as an entry and the newline at the end does not,
        // which makes four entries. Progress therefore moves in quarters: 0, 0.25, 0.5 and 0.75.
        // The backslash in sub\b.txt becomes a folder below the data directory.
        _fx.ShipContent("files.txt", "hall/a.txt\nsub\\b.txt\n\nkeep.txt\n");
        _fx.ShipContent("hall/a.txt", "A");
        _fx.ShipContent("sub\\b.txt", "B");
        _fx.ShipContent("keep.txt", "shipped");
        // A file already present in the data directory must survive the copy.
        File.WriteAllText(_fx.DataDir + "keep.txt", "mine");

        var flow = Start(FaceType.eGame, "hall");
        _fx.StepUntil(flow.IsInitedOk, 30);

        Assert.Equal("A", File.ReadAllText(_fx.DataDir + "hall/a.txt"));
        Assert.Equal("B", File.ReadAllText(_fx.DataDir + "sub/b.txt"));
        Assert.Equal("mine", File.ReadAllText(_fx.DataDir + "keep.txt"));
        Assert.True(File.Exists(_fx.DataDir + "files.txt"));
        Assert.Equal("1", _fx.Engine.Preferences.GetString(GameManager.ExtractedPrefKey));
        // The doubles 0.01 and 0.99 frame the four per-file values, and the pair 3,0 comes last.
        Assert.Equal(["1:Int32,0.01:Double", "1:Int32,0:Single", "1:Int32,0.25:Single", "1:Int32,0.5:Single", "1:Int32,0.75:Single",
            "1:Int32,0.99:Double", "3:Int32,0:Int32"], _progress);
        Assert.True(_fx.Log.Has("Extract--------3：4"));
        Assert.True(_fx.Log.Has("do Extract--1:" + _fx.DataDir + "sub/b.txt"));

        // A second facade of the same installation finds the flag and copies nothing.
        File.Delete(_fx.DataDir + "hall/a.txt");
        // Clearing is followed by one step so that the old manager is destroyed before the new one
        // starts. The deleted file stays missing because the stored flag skips the copy.
        AppFacade.Clear(FaceType.eGame);
        _fx.Step();
        _progress.Clear();
        var again = Start(FaceType.eGame, "hall");
        Assert.True(again.IsInitedOk());
        Assert.Empty(_progress);
        Assert.False(File.Exists(_fx.DataDir + "hall/a.txt"));
        Assert.True(_fx.Log.Has("~GameManager was destroyed"));
    }

    /// <summary>
    /// Only the two framing values and the final 3,0 are sent, with nothing per file. The numeric 1
    /// in the configuration works like the text "1" used elsewhere.
    /// </summary>
    [Fact]
    public void DesktopProfile_CopiesNothing_ButSetsTheFlagAndClosesTheScreen()
    {
        ShellPlatform.Profile = PlatformProfile.Pc;
        AppConst.UpdateMode = true;
        PackConfig("{\"need_extract_res\":1}");
        _fx.ShipContent("files.txt", "a.txt");
        _fx.ShipContent("a.txt", "A");
        var flow = Start(FaceType.eGame);
        _fx.StepUntil(flow.IsInitedOk, 10);
        Assert.False(File.Exists(_fx.DataDir + "a.txt"));
        Assert.Equal("1", _fx.Engine.Preferences.GetString(GameManager.ExtractedPrefKey));
        Assert.Equal(["1:Int32,0.01:Double", "1:Int32,0.99:Double", "3:Int32,0:Int32"], _progress);
    }

    [Fact]
    public void FailingCopiesAndEscapingLines_AreLoggedAndTheFlowGoesOn()
    {
        AppConst.UpdateMode = true;
        PackConfig("{\"need_extract_res\":\"1\"}");
        _fx.ShipContent("files.txt", "missing.txt\n../outside.txt\nok.txt");
        _fx.ShipContent("ok.txt", "fine");
        // The file really exists outside the content folder, so a missing source cannot be the
        // reason that it is not copied. Neither this line nor missing.txt may keep ok.txt from
        // being reached.
        File.WriteAllText(Path.Combine(_fx.ContentDir, "..", "outside.txt"), "x");
        var flow = Start(FaceType.eGame);
        _fx.StepUntil(flow.IsInitedOk, 20);
        Assert.Equal("fine", File.ReadAllText(_fx.DataDir + "ok.txt"));
        Assert.False(File.Exists(Path.Combine(_fx.DataDir, "..", "outside.txt")));
        Assert.Contains(_fx.Log.Entries, e => e.Kind == LogKind.Error && e.Message.StartsWith("Extract copy failed: ", StringComparison.Ordinal));
        Assert.True(_fx.Log.Has(LogKind.Error, "Extract: ../outside.txt leaves the content or data folder, not copied"));
    }

    /// <summary>
    /// UpdateMode is on, but without a package configuration that asks for extraction the flow is
    /// ready as soon as StartUp returns, and the switch worker is already attached.
    /// </summary>
    [Fact]
    public void GameWithDefaultLoad_ShowsTheSwitchScreen()
    {
        AppConst.UpdateMode = true;
        AppConst.bDefaultGameLoad = true;
        var flow = Start(FaceType.eGame, "g1");
        Assert.True(flow.IsInitedOk());
        Assert.Equal(["g1,1"], _stages);
        Assert.NotNull(flow.GetComponent<SwitchWorker>());
    }

    /// <summary>
    /// The ten steps show that the hall really waits, not merely that it is slow: once the gate
    /// opens, two more steps are enough for the worker to appear.
    /// </summary>
    [Fact]
    public void Hall_WaitsForTheSplashGateBeforeItsUpdate()
    {
        AppConst.UpdateMode = true;
        GameManager.canUpdate = false;
        var flow = Start(FaceType.ePlat);
        _fx.Step(10);
        Assert.Null(flow.GetComponent<UpdateWorker>());
        GameManager.canUpdate = true;
        _fx.Step(2);
        Assert.NotNull(flow.GetComponent<UpdateWorker>());
    }
}
