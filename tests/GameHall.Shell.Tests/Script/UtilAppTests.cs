/*
 * Covers the application side of Util: starting and quitting the game facade, preferences, paths,
 * folder checks, garbage collection and device calls. Device calls pass through the current
 * SdkInterface component and, on Android, on to the AndroidBridge, which is replaced here by one
 * that records. Both are static state, so the constructor installs the bridge and Dispose resets
 * them before the next test.
 */
using GameHall.Engine.Storage;
using GameHall.Shell.Platform;
using GameHall.Shell.Tests.Platform;
using LuaFramework;
using VextaPlatform;

namespace GameHall.Shell.Tests.Script;

public sealed class UtilAppTests : IDisposable
{
    private readonly ShellFixture _fx = new();
    private readonly RecordingAndroidBridge _bridge = new();

    public UtilAppTests() => AndroidBridge.Current = _bridge;

    public void Dispose()
    {
        AndroidBridge.Reset();
        SdkInterface.ResetInst();
        _fx.Dispose();
    }

    [Fact]
    public void StartGame_StartsTheGameFacadeByName_QuitGame_ClearsOnlyIt()
    {
        var hall = AppFacade.GetApp(FaceType.ePlat);
        hall.StartUp("");
        Util.StartGame("Fish");
        var game = AppFacade.Peek(FaceType.eGame)!;
        Assert.Equal("Fish", game.GameName);
        Assert.NotNull(game.GetManager<GameManager>(ManagerName.Game));

        // QuitGame clears the game facade at once, but its manager node is only checked as
        // destroyed after a frame has been stepped. The hall facade must come through both stages
        // untouched.
        Util.QuitGame();
        Assert.Null(AppFacade.Peek(FaceType.eGame));
        Assert.Same(hall, AppFacade.Peek(FaceType.ePlat));
        _fx.Step();
        Assert.True(game.AppGameManager.IsDestroyed);
        Assert.False(hall.AppGameManager.IsDestroyed);
    }

    [Fact]
    public void PrefsAndPaths_ComeFromTheEngineAndTheFacades()
    {
        Assert.Equal("dflt", Util.GetPrefs("k", "dflt"));
        Util.SetPrefs("k", "v");
        Assert.Equal("v", Util.GetPrefs("k", "dflt"));
        // Reading through Prefs shows that Util stores in the engine's own preferences under the
        // unchanged key.
        Assert.Equal("v", Prefs.GetString("k"));

        var root = _fx.DataRoot + "/data/";
        Assert.Equal(root, Util.GetDataRootPath());
        // Data paths use the name in lower case, so "Poker" gives "poker/", while GetUrl keeps the
        // capitals of "MyPlat/".
        Assert.Equal(root + "myplat/", Util.GetDataPath(0));
        Assert.Equal(root + "vexta/", Util.GetDataPath(1));
        Assert.Equal(root + "poker/", Util.GetDataPathByGameName("Poker"));
        Assert.Equal("127.0.0.1MyPlat/", Util.GetUrl(0));
    }

    [Fact]
    public void QuitApp_RequestsTheOrderlyEnd_AndTheFixedAnswersStay()
    {
        Util.QuitApp();
        // Quitting only raises a request on the engine, so the test can carry on and call the
        // rest.
        Assert.True(_fx.Engine.QuitRequested);
        Util.PauseApp();
        Assert.True(Util.CheckEnvironment());
        Assert.Equal(1, Util.GetPlatformType());
        Assert.Equal(0, Util.CheckRuntimeFile()); // the player is never the development environment
    }

    [Fact]
    public void CheckRuntimeFolders_NamesWhatIsMissing()
    {
        var content = _fx.DataRoot + "/content/";
        var binding = _fx.DataRoot + "/binding/";
        // The result is -1 while the content folder is missing or has no files.txt, then -2 while
        // the binding folder is missing or holds no file, and 0 when both are in place. Content is
        // judged first, so -1 hides a binding problem.
        Assert.Equal(-1, Util.CheckRuntimeFolders(content, binding));
        Directory.CreateDirectory(content);
        File.WriteAllText(content + "a.bin", "x");
        Assert.Equal(-1, Util.CheckRuntimeFolders(content, binding));
        // An empty files.txt is enough: its presence counts, not its text.
        File.WriteAllText(content + "files.txt", "");
        Assert.Equal(-2, Util.CheckRuntimeFolders(content, binding));
        // A bare subfolder doesn't count as binding content, but a file inside it does, so the
        // search goes below the top level.
        Directory.CreateDirectory(binding + "sub");
        Assert.Equal(-2, Util.CheckRuntimeFolders(content, binding));
        File.WriteAllText(binding + "sub/Wrap.cs", "");
        Assert.Equal(0, Util.CheckRuntimeFolders(content, binding));
    }

    [Fact]
    public void Gc_ReleasesUnusedAssetsOrCollects_OtherCodesDoNothing()
    {
        var sweeps = 0;
        _fx.Engine.UnusedAssetsUnloading += () => sweeps++;
        var before = GC.CollectionCount(0);
        // Code 0 is the one that raises the unloading event; the three codes after it must leave
        // the sweep count at 1.
        Util.Gc(0, 0);
        Assert.Equal(1, sweeps);
        Util.Gc(1, 0);
        Util.Gc(2, 0);
        Util.Gc(7, 0);
        Assert.Equal(1, sweeps);
        // Collections of higher generations also raise the generation 0 count, and the runtime may
        // collect by itself, so only a lower bound can be asserted.
        Assert.True(GC.CollectionCount(0) >= before + 3);
    }

    [Fact]
    public void DeviceCalls_GoThroughTheSdkInterface_WithTheBaseAnsweringNothing()
    {
        Assert.Equal("", Util.GetIMEI()); // no SDK component yet
        Assert.False(Util.ShowToast("x"));

        // The base component answers like a missing one, with empty text and false, and must not
        // touch the bridge.
        var sdkNode = new GameHall.Engine.Scene.Node("GameManager");
        sdkNode.AddComponent<SdkInterface>();
        Assert.Equal("", Util.GetIMEI());
        Assert.False(Util.CopytoClipBoard("x"));
        Assert.False(Util.ShowToast("x"));
        Assert.Empty(_bridge.Calls);

        // Added to the same node, the Android component takes over from the base one, and the same
        // Util calls now reach the bridge.
        sdkNode.AddComponent<AndroidSdkMb>();
        Assert.Equal("356938035643809", Util.GetIMEI());
        Assert.True(Util.CopytoClipBoard("邀请码 42"));
        Assert.True(Util.ShowToast("已复制"));
        Util.Vibrate();
        // The recorded list checks order and arguments together, including the label "data" that
        // the clipboard call adds.
        Assert.Equal(["getImei 0", "setPrimaryClip data 邀请码 42", "toast 已复制", "vibrate"], _bridge.Calls);
    }
}
