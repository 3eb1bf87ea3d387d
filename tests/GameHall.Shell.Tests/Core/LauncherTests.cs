using System.Text;
using GameHall.Engine.Logging;
using GameHall.Engine.Scene;
using GameHall.Engine.UI;
using GameHall.Shell.Core;
using LuaFramework;

namespace GameHall.Shell.Tests.Core;

public sealed class LauncherTests : IDisposable
{
    private readonly BootFixture _fx = new();

    /// <summary>
    /// The download address is static and would otherwise carry over into the next test.
    /// </summary>
    public void Dispose()
    {
        KeyFlieStart.IosKeyUrl = null;
        _fx.Dispose();
    }

    /// <summary>The launcher scene: the application node inactive, the launcher beside it.</summary>
    private (Node App, KeyFlieStart Launcher, Node LogPanel) KeyScene()
    {
        _fx.Ship("config", "{\"ver\":1}");
        var app = new Node(AppStart.NodeName);
        app.SetActive(false);
        app.AddComponent<AppStart>();
        var launcherNode = new Node("KeyStart");
        var logPanel = new Node("log", launcherNode, isUi: true);
        logPanel.AddComponent<Text>().text = "key file: see the log";
        logPanel.SetActive(false);
        launcherNode.SetActive(false);
        var launcher = launcherNode.AddComponent<KeyFlieStart>();
        launcher.mAppGo = app;
        launcher.logGo = logPanel;
        launcherNode.SetActive(true);
        return (app, launcher, logPanel);
    }

    private static void WriteKeyFile(string address)
    {
        Directory.CreateDirectory(AppFacade.GetDataRootPath());
        // Encypt_pc is its own inverse, so scrambling the plain address gives a file that the
        // launcher can read back.
        File.WriteAllBytes(AppFacade.GetDataRootPath() + KeyFlieStart.KeyFileName, KeyFlieStart.Encypt_pc(Encoding.UTF8.GetBytes(address)));
    }

    [Fact]
    public void Scramblers_AreTheirOwnInverse()
    {
        var text = Encoding.UTF8.GetBytes("http://10.0.0.7:8080/hall/");
        Assert.Equal(text, KeyFlieStart.Encypt_pc(KeyFlieStart.Encypt_pc(text)));
        Assert.Equal(text, KeyFlieStart.Encypt_ios(KeyFlieStart.Encypt_ios(text)));
        // The two scramblers must differ, so a file written for one does not read correctly with
        // the other.
        Assert.NotEqual(KeyFlieStart.Encypt_pc(text), KeyFlieStart.Encypt_ios(text));
        Assert.Empty(KeyFlieStart.Encypt_pc([]));
    }

    [Fact]
    public void KeyFile_SetsTheAddress_AndTheAppStartsAfterTheWait()
    {
        WriteKeyFile("http://keyhost/");
        var (app, launcher, _) = KeyScene();
        _fx.Step();
        Assert.Equal("http://keyhost/", AppConst.WebUrl_key);
        // The address is known after the first step, yet 80 more steps must not start the
        // application. It has to become active within the next 20.
        _fx.Step(80);
        Assert.False(app.activeSelf);
        _fx.StepUntil(() => app.activeSelf, 20);
        Assert.True(launcher.IsDestroyed);
        Assert.Equal("http://keyhost/Android/", AppConst.WebUrl);
        Assert.True(_fx.Log.Has("---------begin---------path: 1---------end---------http://keyhost/"));
        Assert.True(_fx.Log.Has("------------wait tick 0 False---------------------"));
    }

    [Theory]
    [InlineData(null, "---------no ip---------", "no key file at ")]
    [InlineData("", "---------no ip---------", "the key file does not hold a server address (an http or https URL)")]
    [InlineData("short", "ERR:the key file does not hold a server address", "the key file does not hold a server address (an http or https URL)")]
    public void BadKeyFile_OpensTheLogAndHoldsTheApp_SayingWhyOnThePanelAndAtErrorLevel(string? content, string logged, string why)
    {
        if (content is not null)
        {
            // An empty file is as good as none; a stray file unscrambles to noise.
            File.WriteAllBytes(_fx.DataDir + KeyFlieStart.KeyFileName, content.Length == 0 ? [1, 2, 3] : Encoding.UTF8.GetBytes(content));
            logged = "ERR:the key file does not hold a server address";
        }
        var (app, _, logPanel) = KeyScene();
        _fx.Step();
        Assert.True(logPanel.activeSelf);
        _fx.Step(30 * 10);
        Assert.False(app.activeSelf);
        Assert.Null(AppConst.WebUrl_key);
        Assert.Equal(2, _fx.Log.Entries.Count(e => e.Message.Contains(logged, StringComparison.Ordinal)));
        Assert.StartsWith("key file refused: " + why, logPanel.GetComponent<Text>()!.text, StringComparison.Ordinal);
        Assert.Single(_fx.Log.Entries, e => e.Kind == LogKind.Error && e.Message.StartsWith("key file refused: " + why, StringComparison.Ordinal));
    }

    [Fact]
    public void DesktopProfile_LooksInTheDataRootFirst()
    {
        // The profile has to be set before the scene is built and stepped, because it decides
        // where the key file is looked for.
        ShellPlatform.Profile = PlatformProfile.Pc;
        WriteKeyFile("https://pc-host/");
        KeyScene();
        _fx.Step();
        Assert.Equal("https://pc-host/", AppConst.WebUrl_key);
    }

    /// <summary>
    /// IosKeyUrl is left null, so there is nowhere to fetch the key from. The failure is logged and
    /// the address stays null.
    /// </summary>
    [Fact]
    public void IosBuild_WithoutADownloadAddress_Fails()
    {
        ShellPlatform.Profile = PlatformProfile.Ios;
        KeyScene();
        _fx.Step();
        Assert.True(_fx.Log.Has("-----ios err----no address for ios_game.key"));
        Assert.Null(AppConst.WebUrl_key);
    }

    [Fact]
    public void HiddenTaps_OpenThenCloseTheLog()
    {
        WriteKeyFile("http://keyhost/");
        var (app, launcher, logPanel) = KeyScene();
        _fx.Step();
        // Tag 1 arms the counter, and the fourth tap on 2 opens the log. That also raises the wait
        // to 300, and 600 further steps still do not start the application.
        foreach (var tag in new[] { "1", "2", "2", "2", "2" })
            launcher.onClickButton(tag);
        Assert.True(logPanel.activeSelf);
        Assert.Equal(300, launcher._waitTick);
        _fx.Step(30 * 20);
        Assert.False(app.activeSelf);

        // Four more taps close the log and set the wait back to 0, so the application can start.
        // The logged 108 fits a count that is armed at 100 and goes up by one for each of the
        // eight taps on 2.
        foreach (var tag in new[] { "2", "2", "2", "2" })
            launcher.onClickButton(tag);
        Assert.False(logPanel.activeSelf);
        Assert.Equal(0, launcher._waitTick);
        _fx.StepUntil(() => app.activeSelf, 30 * 6);
        Assert.True(_fx.Log.Has("click 2 108"));
        Assert.True(_fx.Log.Has("----------close-------log------"));
    }

    [Fact]
    public void DisarmedTaps_DoNothing()
    {
        WriteKeyFile("http://keyhost/");
        var (_, launcher, logPanel) = KeyScene();
        launcher.onClickButton("1");
        // Tag 0 takes the arming back by moving the count far below the opening point. The ten
        // taps that follow still count: -9990 fits a start at -10000.
        launcher.onClickButton("0");
        for (var i = 0; i < 10; i++)
            launcher.onClickButton("2");
        Assert.False(logPanel.activeSelf);
        Assert.Equal(-9990, launcher.clickNum);
    }

    /// <summary>
    /// Builds on KeyScene so that a launcher exists for the chooser to take over from. The root
    /// stays inactive until the four references are set. List items share one name and have empty
    /// labels, because naming them is the chooser's job.
    /// </summary>
    private (Node App, AllHallTest Chooser, InputField Input, Node List, KeyFlieStart Key) ChooserScene()
    {
        var (app, key, _) = KeyScene();
        var root = new Node("AllHall");
        root.SetActive(false);
        var input = new Node("input", root, isUi: true).AddComponent<InputField>();
        var list = new Node("list", root, isUi: true);
        for (var i = 0; i < 3; i++)
        {
            var item = new Node("item", list, isUi: true);
            item.AddComponent<Button>();
            new Node("label", item, isUi: true).AddComponent<Text>();
        }
        var go = new Node("go", root, isUi: true).AddComponent<Button>();
        var chooser = root.AddComponent<AllHallTest>();
        chooser.customInput = input;
        chooser.chooseList = list;
        chooser.btnGo = go;
        chooser.mAppGo = app;
        root.SetActive(true);
        return (app, chooser, input, list, key);
    }

    [Fact]
    public void Chooser_TakesOverAndStartsWithTheChosenSuffix()
    {
        // Stored with spaces to show that the remembered suffix is trimmed before it fills the
        // input.
        _fx.Engine.Preferences.SetString(AllHallTest.SAVE_KEY, " saved ");
        var (app, chooser, input, list, key) = ChooserScene();
        _fx.Step();
        Assert.Equal("saved", input.text);
        // The chooser takes the application node away from the launcher. Otherwise the launcher's
        // wait would run out and start the application before a choice is made.
        Assert.Null(key.mAppGo);
        Assert.Equal(["0", "1", "2"], list.Children.Select(c => c.name));
        Assert.Equal("默认", list.Children[0].GetComponentInChildren<Text>()!.text);
        Assert.Equal("2", list.Children[2].GetComponentInChildren<Text>()!.text);

        list.Children[2].GetComponent<Button>()!.onClick.Invoke();
        Assert.Equal("2", AppConst.PlatGameNameSt);
        Assert.Equal("2", _fx.Engine.Preferences.GetString(AllHallTest.SAVE_KEY));
        Assert.True(app.activeSelf);
        // The chosen suffix is put behind the configured name: myplat and 2 give myplat2.
        Assert.Equal("myplat2", AppConst.PlatGameName);
        _fx.Step();
        Assert.True(chooser.IsDestroyed);
        Assert.True(_fx.Log.Has("选择启动项:2"));
    }

    [Fact]
    public void Chooser_DefaultItemKeepsTheConfiguredName()
    {
        var (app, _, input, list, _) = ChooserScene();
        _fx.Step();
        // The typed text must not leak into the choice: item 0 stands for an empty suffix whatever
        // the input holds.
        input.text = "typed";
        list.Children[0].GetComponent<Button>()!.onClick.Invoke();
        Assert.Equal("", AppConst.PlatGameNameSt);
        Assert.True(app.activeSelf);
        Assert.Equal("myplat", AppConst.PlatGameName);
    }

    /// <summary>
    /// The chooser stands alone with no application node in the scene. The error is expected only
    /// after some steps, not at the moment the component is added.
    /// </summary>
    [Fact]
    public void Chooser_WithoutAnAppNode_SaysSo()
    {
        var root = new Node("AllHall");
        var chooser = root.AddComponent<AllHallTest>();
        Assert.Null(chooser.mAppGo);
        _fx.Step(40);
        Assert.True(_fx.Log.Has(LogKind.Error, "没有 GameManager Go 节点"));
    }

    /// <summary>
    /// Here the node is active from the start, so the chooser has to switch it off as soon as it is
    /// added, before any step. The log then asks for the node to be set inactive by hand, but the
    /// node still counts as found.
    /// </summary>
    [Fact]
    public void Chooser_FindsAnActiveAppNode_AndHoldsItBack()
    {
        _fx.Ship("config", "{\"ver\":1}");
        var app = new Node(AppStart.NodeName);
        new Node("AllHall").AddComponent<AllHallTest>();
        Assert.False(app.activeSelf);
        _fx.Step(40);
        Assert.True(_fx.Log.Has(LogKind.Error, "请先把GameManager Go 的active 手动设置为 false"));
        Assert.True(_fx.Log.Has("----------i find app go----------"));
    }
}
