/*
 * Drives the loading screen frame by frame through a ShellFixture and reads back its bar, texts,
 * tips and lifetime. A test adds a worker to the shared host node, shows the screen, changes the
 * worker or sends SwitchProgress events, then steps frames, because the screen follows its worker
 * only as frames pass. LoadingUI and LoadingScreens hold static state, so the constructor resets
 * it before a test and Dispose releases the pack and the log handler after it. Tests that need a
 * layout pack must install it before the screen is shown.
 */
using GameHall.Engine.Logging;
using GameHall.Engine.Scene;
using GameHall.Engine.Storage;
using GameHall.Engine.UI;
using GameHall.Shell.Update;
using LuaFramework;

namespace GameHall.Shell.Tests.Update;

public sealed class LoadingUITests : IDisposable
{
    private readonly ShellFixture _fx = new();
    private readonly List<LogEntry> _log = [];
    private readonly Node _host;

    public LoadingUITests()
    {
        // These statics outlive a test instance. Without the reset, a relay or pack left by one
        // test would decide how the next one's screen starts.
        LoadingUI.Relay_Progress = 0;
        LoadingUI.Relay_Time = 0;
        LoadingUI.loadedUIAb = null;
        LoadingUI.bCanLoadNew = true;
        LoadingScreens.Reset();
        // The event is static, so Dispose has to remove this same handler; otherwise later tests
        // would go on filling this list.
        Log.MessageReceived += _log.Add;
        var layer = Canvas.Create("LoadingLayer");
        // The screen is found a place through this tag: the test that renames it gets a screen
        // without a layout.
        layer.Node.tag = "Loading";
        _host = new Node("GameManager");
    }

    public void Dispose()
    {
        Log.MessageReceived -= _log.Add;
        // The constructor only clears the field; the pack itself is unloaded here, while the
        // fixture still exists.
        LoadingUI.loadedUIAb?.Unload(true);
        LoadingUI.loadedUIAb = null;
        _fx.Dispose();
    }

    /// <summary>
    /// A worker whose progress is whatever the test last wrote, so a bar value can be compared with
    /// an exact number.
    /// </summary>
    private sealed class TestWorker : LoadWorker
    {
        public float progress;

        public override float GetProgress() => progress;
    }

    /// <summary>
    /// Sets the step before showing the screen, then gives it two frames to attach and lay out.
    /// With an installed pack that is not enough, and StepUntilLaidOut has to follow.
    /// </summary>
    private TestWorker ShowWorker()
    {
        var worker = _host.AddComponent<TestWorker>();
        worker.step = LoadWorker.Step.eUpdate;
        worker.ShowUI();
        _fx.Step(2);
        return worker;
    }

    /// <summary>
    /// Looked up again on each use, so it gives null once the screen has closed. Tests that look at
    /// a closed screen take the reference beforehand.
    /// </summary>
    private LoadingUI Screen => _host.GetComponent<LoadingUI>()!;

    // A layout pack is read from disk off the main thread: step frames until the screen has its layout.
    private void StepUntilLaidOut()
    {
        // Frames alone can outrun a cold thread pool: bound the wait by time, not by a count of frames.
        var clock = System.Diagnostics.Stopwatch.StartNew();
        while (Screen.mUI is null && clock.Elapsed < TimeSpan.FromSeconds(10))
            _fx.Step();
        Assert.NotNull(Screen.mUI);
    }

    /// <summary>
    /// Engine time, the clock that a relay's deadline is given in.
    /// </summary>
    private float Now => (float)_fx.Engine.Time.Time;

    [Fact]
    public void RelayedProgress_StartsTheNextWorkersBar_HalfPlusPointFourOfTheRestIsPointSeven()
    {
        var first = ShowWorker();
        first.progress = 0.5f;
        _fx.Step();
        Assert.Equal(0.5f, Screen.mSlider!.value);

        first.step = LoadWorker.Step.eFinish;
        // Hands on 0.5 with a deadline three seconds ahead. The finished worker would otherwise
        // let the screen close; the thirty frames below end before the deadline, so it must still
        // be there.
        LoadingScreens.Relay(first.GetProgress(), Now + 3);
        _fx.Step(30);
        Assert.NotNull(_host.GetComponent<LoadingUI>());
        // Thirty frames of holding are one line of the log.
        Assert.Single(_log, e => e.Message.Contains("relay time not passed yet", StringComparison.Ordinal));

        var second = _host.AddComponent<SwitchWorker>();
        // The payload is a code and a value; code 0 sets the progress directly. The relayed 0.5 is
        // the new bar's floor and 0.4 fills that share of the rest: 0.5 + 0.4 × (1 − 0.5) = 0.7.
        EventManager.Inst.Send(EEvent.SwitchProgress, 0, 0.4f);
        _fx.Step(2);
        Assert.Same(second, Screen.mWorker);
        Assert.Equal(0.7f, Screen.mSlider!.value, 4);
        // Formatted with the current culture because the decimal separator of N2 depends on it.
        Assert.Equal(string.Format(System.Globalization.CultureInfo.CurrentCulture, "{0:N2}%", 70f), Screen.mPercentText!.text);
    }

    [Fact]
    public void FinishedWithoutRelay_BarHoldsForTwoTestsThenRisesToNinetyFivePercentAndTheScreenCloses()
    {
        var worker = ShowWorker();
        worker.progress = 0.3f;
        _fx.Step();
        // Layout and slider are kept in locals because the component is gone from the host by the
        // time they are checked.
        var layout = Screen.mUI!;
        worker.step = LoadWorker.Step.eFinish;
        // Four frames after finishing the bar still stands at the worker's last value; the climb
        // to the end comes only later.
        _fx.Step(4);
        Assert.Equal(0.3f, Screen.mSlider!.value);
        var slider = Screen.mSlider;

        _fx.Step(30);
        Assert.Null(_host.GetComponent<LoadingUI>());
        Assert.True(layout.IsDestroyed);
        // The bar climbs in steps and the screen closes on reaching 0.95, so the range leaves room
        // for a last step that lands just above it.
        Assert.InRange(slider.value, 0.95f, 0.951f);
    }

    [Fact]
    public void SwitchEvents_JumpToTheTarget_DestroyTheWorker_AndTheScreenAnimatesClosed()
    {
        var worker = _host.AddComponent<SwitchWorker>();
        _fx.Step(2);
        var screen = Screen;
        Assert.Same(worker, screen.mWorker);

        // Code 1 sets a target. It is stored during Send, before a frame runs, while curProgress
        // moves toward it over frames and is still short of 0.99 after one.
        EventManager.Inst.Send(EEvent.SwitchProgress, 1, 0.99);
        Assert.Equal(0.99f, worker.toProgress);
        _fx.Step();
        Assert.True(worker.curProgress < 0.99f);
        // Code 3 ends the switch: the worker is gone after one frame, yet the screen stays to run
        // its bar up to 95% before it closes.
        EventManager.Inst.Send(EEvent.SwitchProgress, 3, 0);
        _fx.Step();
        Assert.True(worker.IsDestroyed);
        // A destroyed worker must have taken its handler off the shared EventManager, or it would
        // still receive the events of later tests.
        Assert.Equal(0, EventManager.Inst.CountHandlers((int)EEvent.SwitchProgress));
        _fx.Step(40);
        Assert.True(screen.IsDestroyed);
        Assert.InRange(screen.mSlider!.value, 0.95f, 0.951f);
    }

    [Fact]
    public void SwitchEvents_SetTextJumpCloseAtOnce_AndIgnoreShortOrForeignPayloads()
    {
        var worker = _host.AddComponent<SwitchWorker>();
        _fx.Step(2);
        // Three payloads that must change nothing: one without a value, one whose code is not a
        // number, and one with a code the worker does not know.
        EventManager.Inst.Send((int)EEvent.SwitchProgress, [1]);
        EventManager.Inst.Send((int)EEvent.SwitchProgress, ["abc", 0.5]);
        EventManager.Inst.Send(EEvent.SwitchProgress, 9, 0.5);
        Assert.Equal(0f, worker.toProgress);

        // Code 2 carries a text instead of a number, and it appears in the screen's label with the
        // next frame.
        EventManager.Inst.Send(EEvent.SwitchProgress, 2, "正在切换");
        EventManager.Inst.Send(EEvent.SwitchProgress, 0, 0.25);
        _fx.Step();
        Assert.Equal(0.25f, worker.curProgress);
        Assert.Equal("正在切换", Screen.mText!.text);

        // Going down moves the bar down at once.
        EventManager.Inst.Send(EEvent.SwitchProgress, 1, 0.1);
        _fx.Step();
        Assert.Equal(0.1f, worker.curProgress);

        var screen = Screen;
        // Code 4 closes without the closing animation: one frame later both screen and worker are
        // destroyed, where code 3 leaves the screen running.
        EventManager.Inst.Send(EEvent.SwitchProgress, 4, 0);
        _fx.Step();
        Assert.True(screen.IsDestroyed);
        Assert.True(worker.IsDestroyed);
        Assert.Contains(_log, e => e.Message == "关闭 加载界面");
    }

    [Fact]
    public void Tips_RetryAndQuit()
    {
        ShowWorker();
        var screen = Screen;
        Assert.Equal("无法连接服务器，请稍后重试", screen.GetTip(2));
        // An index outside the tips, above or below, gives NO_TIP instead of throwing.
        Assert.Equal(LoadingUI.NO_TIP, screen.GetTip(7));
        Assert.Equal(LoadingUI.NO_TIP, screen.GetTip(-1));
        // Tip 5 is the place of the percent format. The built-in layout has no text there, so the
        // default format stays in force.
        Assert.True(LoadingUI.IsNoTip(screen.GetTip(5)));
        Assert.Equal("{0:N2}%", screen.mPercentFormat);

        var retries = 0;
        screen.ShowNetTip(() => retries++, "");
        Assert.True(screen.mBadNetTip!.activeSelf);
        Assert.Equal(screen.GetTip(0), screen.mRetryText!.text);
        // The first call runs the callback and hides the prompt; the second finds nothing left to
        // run, so a double press retries once.
        screen.Retry();
        screen.Retry();
        Assert.Equal(1, retries);
        Assert.False(screen.mBadNetTip.activeSelf);

        screen.Quit();
        Assert.True(_fx.Engine.QuitRequested);
    }

    [Fact]
    public void LanguageWithoutANode_FallsBackToTheDefaultAndCorrectsThePreference()
    {
        // Has to be set before the screen is shown, since the language node is picked while the
        // layout is set up.
        Prefs.SetString(PrefsSetting.lang, "fr");
        ShowWorker();
        Assert.Contains(_log, e => e.Kind == LogKind.Error && e.Message == "找不到设置的语言:fr");
        // The preference itself is overwritten, so the next start finds a language that exists.
        Assert.Equal(ELang.Default, Prefs.GetString(PrefsSetting.lang));
        var layout = Screen.mUI!;
        Assert.True(layout.FindChild("root/Lang/ch")!.activeSelf);
        Assert.False(layout.FindChild("root/Lang/en")!.activeSelf);
        Assert.True(layout.FindChild("root/spec/plat/Android")!.activeSelf);
        Assert.False(layout.FindChild("root/spec/plat/PC")!.activeSelf);
    }

    [Fact]
    public void EnglishIsShownWhenChosen()
    {
        Prefs.SetString(PrefsSetting.lang, ELang.English);
        ShowWorker();
        Assert.Equal("The server cannot be reached. Please try again later.", Screen.GetTip(2));
    }

    [Fact]
    public void WithoutALoadingNode_ThereIsNoScreen_AndTipsAndPromptDoNothing()
    {
        // Removing the tag before ShowUI leaves the screen without a parent for its layout.
        Node.FindWithTag("Loading")!.tag = "Untagged";
        var worker = _host.AddComponent<TestWorker>();
        worker.ShowUI();
        // Taken from the worker and used before a frame is stepped, because the screen destroys
        // itself within the next two.
        var screen = (LoadingUI)worker.loadingUI!;
        Assert.Equal(LoadingUI.NO_TIP, screen.GetTip(0));
        screen.ShowNetTip(() => { }, "x");
        _fx.Step(2);
        Assert.True(screen.IsDestroyed);
        Assert.Null(screen.mUI);
    }

    // A layout pack as the pack tool writes it: a node template "LoadingUI" with the screen's paths.
    private static string Layout(string percentFormat, bool withLanguages) => withLanguages ? $$"""
        {
          "name": "PackLayout", "ui": true,
          "children": [
            { "name": "root", "ui": true, "children": [
              { "name": "Slider", "ui": true, "components": [ { "type": "Slider" } ] },
              { "name": "Title", "ui": true, "components": [ { "type": "Text", "fields": { "text": "新大厅" } } ] },
              { "name": "Lang", "ui": true, "children": [
                { "name": "ch", "ui": true, "children": [
                  { "name": "percent", "ui": true, "components": [ { "type": "Text" } ] },
                  { "name": "Tip", "ui": true, "children": [
                    { "name": "0", "components": [ { "type": "Text", "fields": { "text": "重试" } } ] },
                    { "name": "1" }, { "name": "2" }, { "name": "3" }, { "name": "4" },
                    { "name": "5", "ui": true, "components": [ { "type": "Text", "fields": { "text": "{{percentFormat}}" } } ] }
                  ] }
                ] }
              ] }
            ] }
          ]
        }
        """ : """
        { "name": "Bare", "ui": true, "children": [
          { "name": "root", "ui": true, "children": [ { "name": "Slider", "ui": true, "components": [ { "type": "Slider" } ] } ] }
        ] }
        """;

    /// <summary>
    /// Writes a pack where the hall looks for an installed one. Call it before ShowWorker, or the
    /// built-in layout is used.
    /// </summary>
    private void InstallPack(string template)
    {
        var hall = AppFacade.GetApp(FaceType.ePlat);
        Directory.CreateDirectory(hall.DataPath);
        var bytes = new Engine.Assets.PackWriter("loading" + hall.PackExtName)
            .AddTemplate("LoadingUI", System.Text.Encoding.UTF8.GetBytes(template))
            .ToBytes();
        // The result of the call is not used and the same array is written below, so the bytes are
        // changed in place. The reader expects them in that form whenever bWork is set.
        if (ResUtil.bWork)
            ResUtil.Encypt2(bytes);
        File.WriteAllBytes(hall.DataPath + "/loading" + hall.PackExtName, bytes);
    }

    [Fact]
    public void InstalledLayoutPack_IsUsed_AndItsPercentFormatReplacesTheDefault()
    {
        // The format lands in tip 5 of the pack, so 0.5 is shown as "50%" and not with the
        // default's two decimals.
        InstallPack(Layout("{0:N0}%", withLanguages: true));
        var worker = ShowWorker();
        StepUntilLaidOut();
        worker.progress = 0.5f;
        _fx.Step(2);
        Assert.Equal("PackLayout", Screen.mUI!.name);
        Assert.Equal("新大厅", Screen.mUI.FindChild("root/Title")!.GetComponent<Text>()!.text);
        Assert.Equal("50%", Screen.mPercentText!.text);
        Assert.Equal("重试", Screen.GetTip(0));
        // Node 1 exists in the pack but has no Text, which counts as no tip.
        Assert.Equal(LoadingUI.NO_TIP, Screen.GetTip(1));
        Assert.NotNull(LoadingUI.loadedUIAb);
    }

    [Fact]
    public void LayoutWithoutOptionalNodes_StillShowsTheBar()
    {
        // This layout has only root and Slider; the format argument is not used in it. Label,
        // percent, language and tips are all missing, and the bar must work without them.
        InstallPack(Layout("", withLanguages: false));
        var worker = ShowWorker();
        StepUntilLaidOut();
        worker.progress = 0.4f;
        _fx.Step(2);
        var screen = Screen;
        Assert.Equal(0.4f, screen.mSlider!.value, 4);
        Assert.Null(screen.mText);
        Assert.Null(screen.mPercentText);
        Assert.Equal(LoadingUI.NO_TIP, screen.GetTip(0));
        screen.ShowNetTip(() => { }, "x");
        Assert.Contains(_log, e => e.Message == "--------GetLangRoot----------10");
    }
}
