using System.Collections;
using GameHall.Engine.Logging;
using GameHall.Engine.Scene;
using GameHall.Shell.Core;
using GameHall.Shell.Update;
using LuaFramework;
using VextaPlatform;

namespace GameHall.Shell.Tests.Core;

public sealed class AppStartTests : IDisposable
{
    private readonly BootFixture _fx = new();

    public void Dispose() => _fx.Dispose();

    /// <summary>
    /// The hall counts as started once its facade holds a GameManager, which StartUp adds; a facade
    /// that does not exist yet gives false.
    /// </summary>
    private static bool HallStarted => AppFacade.Peek(FaceType.ePlat)?.GetManager<GameManager>(ManagerName.Game) is not null;

    [Fact]
    public void OnlyVer_GivesTheDefaults()
    {
        _fx.Ship("config", "{\"ver\":5}");
        var boot = _fx.Boot();
        Assert.Equal(5, AppConst.Version);
        Assert.Equal("127.0.0.1", AppConst.WebUrl);
        Assert.Equal("myplat", AppConst.PlatGameName);
        Assert.True(MiscCTool.bFormat);
        Assert.Equal(0, boot.delaySec);
        Assert.True(AppConst.UpdateMode);
        Assert.True(AppConst.LuaBundleMode);
        Assert.True(AppConst.bAbAsyncLoad);
        Assert.False(_fx.Engine.Screen.AutorotateToPortrait);
        Assert.False(_fx.Engine.Screen.AutorotateToPortraitUpsideDown);
        Assert.True(_fx.Engine.Screen.AutorotateToLandscapeLeft);
        // The raw config value stays readable as text, next to the parsed number in
        // AppConst.Version.
        Assert.Equal("5", MiscCTool.GetPackResVal("ver"));
        Assert.True(_fx.Log.Has("App内置配置内容 {\"ver\":5}"));
        Assert.True(_fx.Log.Has("AppStart PlatGameName myplat"));
        Assert.NotNull(boot.sdk);
        // The search object already exists after the creation step, before any frame has run.
        Assert.Same(ConfigUpdate.Peek(), ServerSearch.Current);
    }

    /// <summary>
    /// A version that is not a whole number, such as "x" or 1.0, falls back to 32. The address is
    /// trimmed and gets Android/ appended unless it already ends so: " ab/ " becomes "ab/Android/",
    /// while "ab/Android/" stays as it is.
    /// </summary>
    [Theory]
    [InlineData("{\"ver\":\"x\",\"url\":\" ab/ \"}", 32, "ab/Android/")]
    [InlineData("{\"ver\":7,\"url\":\"ab/Android/\"}", 7, "ab/Android/")]
    [InlineData("{\"ver\":1.0,\"url\":\"\"}", 32, "Android/")]
    public void Url_GetsThePlatformDirectoryOnce(string cfg, int version, string webUrl)
    {
        _fx.Ship("config", cfg);
        _fx.Boot();
        Assert.Equal(version, AppConst.Version);
        Assert.Equal(webUrl, AppConst.WebUrl);
        Assert.True(_fx.Log.Has("-------AppConst.WebUrl---" + webUrl));
    }

    [Fact]
    public void KeyFileAddress_WinsOverTheConfiguredUrl()
    {
        // Must be set before Boot, because the creation step chooses between this address and the
        // one in the config.
        AppConst.WebUrl_key = "http://key/";
        _fx.Ship("config", "{\"ver\":1,\"url\":\"http://cfg/\"}");
        _fx.Boot();
        // The search then keeps the key file's address as its only candidate.
        Assert.Equal("http://key/Android/", AppConst.WebUrl);
        Assert.Equal(["http://key/"], ConfigUpdate.Inst.appUrls);
    }

    /// <summary>
    /// The name ShopTC brings a delay of 5 and the network check, but explicit keys win: delay 0
    /// stays 0, and autochecknet 0 turns the check off. A delay given as text, "2", is parsed too.
    /// With caseSense 1 the name keeps its capitals but is still trimmed.
    /// </summary>
    [Theory]
    [InlineData("{\"ver\":1,\"PlatName\":\"ShopTC\"}", "shoptc", 5, true)]
    [InlineData("{\"ver\":1,\"PlatName\":\"ShopTC\",\"delay\":0}", "shoptc", 0, true)]
    [InlineData("{\"ver\":1,\"PlatName\":\"ShopTC\",\"autochecknet\":0,\"delay\":\"2\"}", "shoptc", 2, false)]
    [InlineData("{\"ver\":1,\"PlatName\":\" Hall \",\"caseSense\":1}", "Hall", 0, false)]
    public void HallName_AndTheNetworkRule(string cfg, string name, int delay, bool checkNet)
    {
        _fx.Ship("config", cfg);
        var boot = _fx.Boot();
        Assert.Equal(name, AppConst.PlatGameName);
        Assert.Equal(delay, boot.delaySec);
        Assert.Equal(checkNet, UpdateWorker.autoCheckNet);
        // The log line follows the hall name alone, so it also appears in the row where
        // autochecknet disables the check.
        Assert.Equal(name == "shoptc", _fx.Log.Has("默认启动时检测网络。 ShopTC"));
    }

    [Fact]
    public void LauncherSuffix_IsAddedBeforeLowering()
    {
        // The suffix is trimmed, joined and lowered with the name: "Hall" and " Two " give
        // "halltwo".
        AppConst.PlatGameNameSt = " Two ";
        _fx.Ship("config", "{\"ver\":1,\"PlatName\":\"Hall\"}");
        _fx.Boot();
        Assert.Equal("halltwo", AppConst.PlatGameName);
    }

    [Theory]
    [InlineData("", "en")]
    [InlineData("ch", "ch")]
    public void Lang_NeverOverwritesAChoice(string chosen, string expected)
    {
        // An empty row value means that no preference is stored, the only case in which the
        // config's language is written, trimmed to "en".
        if (chosen.Length > 0)
            _fx.Engine.Preferences.SetString(PrefsSetting.lang, chosen);
        _fx.Ship("config", "{\"ver\":1,\"lang\":\" en \"}");
        _fx.Boot();
        Assert.Equal(expected, _fx.Engine.Preferences.GetString(PrefsSetting.lang));
    }

    [Theory]
    [InlineData("\"debug\":1", false)]
    [InlineData("\"debug\":\"yes\"", true)]
    [InlineData("\"debug\":0", true)]
    public void Debug_MarksADebugBuild(string entry, bool release)
    {
        // Starts from the opposite of the expected value, so the case passes only if the boot
        // itself writes the flag.
        MiscCTool.bFormat = !release;
        _fx.Ship("config", "{\"ver\":1," + entry + "}");
        _fx.Boot();
        Assert.Equal(release, MiscCTool.bFormat);
    }

    [Fact]
    public void OtherKeys_ReachTheirSettings()
    {
        var masks = new Node("UIRoot");
        var mask = new Node("ScreenMask", masks);
        _fx.Ship("config", "{\"ver\":1,\"asyncLoad\":0,\"UpdateResExternal\":0,\"offnet\":1,\"downloadType\":3," +
            "\"ExternalPingUrl\":\" http://x/ \",\"PingWaitTime\":\"1.5\",\"fitScreen\":1,\"need_extract_res\":\" 1 \"," +
            "\"ConnectivityUrl\":\" http://127.0.0.1:9/net \"}");
        Assert.Equal("", Shell.Update.UpdateSettings.ConnectivityUrl);
        _fx.Boot();
        Assert.Equal("http://127.0.0.1:9/net", Shell.Update.UpdateSettings.ConnectivityUrl);
        Assert.False(AppConst.bAbAsyncLoad);
        Assert.False(AppConst.UpdateGameResAtExt);
        Assert.True(AppConst.bDefaultGameLoad);
        Assert.True(AppConst.bEnableOffnet);
        Assert.Equal(3, AppConst.LoadType);
        Assert.Equal(" http://x/ ", AppConst.ExternalPingUrl);
        Assert.Equal(1.5f, AppConst.PingWaitTime);
        Assert.False(mask.activeSelf);
        Assert.Equal("1", MiscCTool.GetPackResVal("need_extract_res"));
    }

    [Fact]
    public void PingWaitTime_ThatDoesNotParse_IsZero()
    {
        // An unreadable number here gives zero and does not abort the boot, unlike the null values
        // in the bad configuration cases.
        _fx.Ship("config", "{\"ver\":1,\"PingWaitTime\":\"soon\"}");
        _fx.Boot();
        Assert.Equal(0f, AppConst.PingWaitTime);
    }

    [Theory]
    [InlineData("not json")]
    [InlineData("[1]")]
    [InlineData("{\"url\":\"a/\"}")]
    [InlineData("{\"ver\":null}")]
    [InlineData("{\"ver\":1,\"PlatName\":null}")]
    [InlineData("{\"ver\":1,\"delay\":null}")]
    public void BadConfiguration_RemovesTheBootAndNothingStarts(string cfg)
    {
        _fx.Ship("config", cfg);
        var boot = _fx.Boot();
        // The error names the file to mend, not only what the parser found.
        Assert.Contains(_fx.Log.Entries, e => e.Kind == LogKind.Error && e.Message.Contains(BuiltinResources.PathOf(AppStart.ConfigResourceName), StringComparison.Ordinal));
        _fx.Step(3);
        Assert.True(boot.IsDestroyed);
        Assert.False(HallStarted);
        Assert.Null(ConfigUpdate.Peek());
        Assert.False(_fx.Log.Has("-------AppConst.CodeVer---60"));
    }

    [Fact]
    public void MissingConfiguration_RaisesAndStopsTheBoot()
    {
        var boot = _fx.Boot();
        // A missing config is logged as an exception, while a malformed one is logged as an error.
        // Boot still returns the component, so the failure has to be looked for in the log.
        Assert.Contains(_fx.Log.Entries, e => e.Kind == LogKind.Exception && e.Message.Contains(AppStart.MissingConfigError, StringComparison.Ordinal));
        _fx.Step(3);
        Assert.True(boot.IsDestroyed);
        Assert.False(HallStarted);
        Assert.Null(ConfigUpdate.Peek());
    }

    [Fact]
    public void NoDelay_StartsTheHallInsideTheStartStep_BeforeHandlersAndVersionLine()
    {
        _fx.Ship("config", "{\"ver\":1}");
        // Both start values are the opposite of what is expected, so the test fails if the
        // StartGame handler never runs.
        var handlersAtStart = -1;
        var versionLoggedAtStart = true;
        EventManager.Inst.Register((int)EEvent.StartGame, args =>
        {
            // Only a two-element message whose second value is the integer 1 is taken as the
            // hall's start.
            if (args is [_, 1])
            {
                handlersAtStart = EventManager.Inst.CountHandlers((int)EEvent.LoadFile);
                versionLoggedAtStart = _fx.Log.Has("-------AppConst.CodeVer---60");
            }
        });
        _fx.Boot();
        // Boot runs the creation step only; the hall appears during the first frame.
        Assert.False(HallStarted);
        _fx.Step();
        Assert.True(HallStarted);
        Assert.Equal(0, handlersAtStart);
        Assert.False(versionLoggedAtStart);
        // Inside the StartGame event the LoadFile count was 0, so the boot registers its handlers
        // after the hall has started.
        Assert.Equal(1, EventManager.Inst.CountHandlers((int)EEvent.LoadFile));
        Assert.Equal(1, EventManager.Inst.CountHandlers((int)EEvent.Excute));
        Assert.True(_fx.Log.Has("-------AppConst.CodeVer---60"));
        Assert.Equal(30, _fx.Engine.TargetFrameRate);
        Assert.Equal(-1, _fx.Engine.Screen.SleepTimeout);
        Assert.True(AppFacade.GetApp(FaceType.ePlat).AppGameManager.SurvivesSceneLoad);
        Assert.True(ResUtil.bWork);
        Assert.Equal(GameHall.Shell.Core.Keys.ShellKeys.Current.Bytes(ResUtil.WorkingKeyName), ResUtil.key);
    }

    [Fact]
    public void Delay_HoldsTheHallBack()
    {
        _fx.Ship("config", "{\"ver\":1,\"delay\":2}");
        _fx.Boot();
        // The two-second delay must end between frames 55 and 65, which fits a fixture frame of
        // about a thirtieth of a second (roughly 1.8 s and 2.2 s). A different frame length would
        // need new counts.
        _fx.Step(55);
        Assert.False(HallStarted);
        _fx.Step(10);
        Assert.True(HallStarted);
    }

    [Theory]
    [InlineData(GameHall.Shell.Core.PlatformProfile.Pc, "no Android ver")]
    [InlineData(GameHall.Shell.Core.PlatformProfile.Ios, "no Android ver")]
    public void CheckVer_FailsOtherBuilds_AfterTheStartWasMade(GameHall.Shell.Core.PlatformProfile profile, string error)
    {
        _fx.Ship("config", "{\"ver\":1}");
        _fx.Boot();
        // Switched after Boot, so the creation step still runs under the fixture's profile and
        // only the start step meets the other one.
        ShellPlatform.Profile = profile;
        _fx.Step();
        Assert.Contains(_fx.Log.Entries, e => e.Kind == LogKind.Exception && e.Message.EndsWith(error, StringComparison.Ordinal));
        // The version check comes after the hall start and the handler registration, so both
        // remain in place and only the code version line is missing.
        Assert.True(HallStarted);
        Assert.Equal(1, EventManager.Inst.CountHandlers((int)EEvent.Excute));
        Assert.False(_fx.Log.Has("-------AppConst.CodeVer---60"));
    }

    private sealed class RecordingSdk : SdkInterface
    {
        public readonly List<string> Calls = [];

        public override void InitBugly() => Calls.Add("bugly");

        public override string GetIMEI()
        {
            Calls.Add("imei");
            return "id";
        }

        public override IEnumerator InstallPack(string apkPath)
        {
            // An iterator body runs only when it is advanced, so this entry proves that the
            // coroutine was really started and not just created.
            Calls.Add("install " + apkPath);
            yield return null;
        }

        public override IEnumerator ShareImg(string filePath, string shareTip1, string shareTip2)
        {
            Calls.Add($"share {filePath} {shareTip1} {shareTip2}");
            yield return null;
        }
    }

    [Fact]
    public void Requests_FromTheScripts_ReachTheSdkAndTheDownloadWorker()
    {
        // The creation step calls the factory, so it must be replaced before Boot.
        AppStart.DeviceSdkFactory = node => node.AddComponent<RecordingSdk>();
        _fx.Ship("config", "{\"ver\":1}");
        var boot = _fx.Boot();
        var sdk = Assert.IsType<RecordingSdk>(boot.sdk);
        _fx.Step(2);
        Assert.Equal(["bugly", "imei"], sdk.Calls);

        // The first value selects the action: 0 installs a package, 1 shares an image. A double
        // such as 0.0 is accepted, since script numbers may arrive that way. A share without both
        // texts, an unknown code 7 and a code that is not a number are ignored without an error.
        EventManager.Inst.Send((int)EEvent.Excute, [0.0, "a.apk"]);
        EventManager.Inst.Send((int)EEvent.Excute, [1, "p.png", "t1", "t2"]);
        EventManager.Inst.Send((int)EEvent.Excute, [1, "p.png"]);
        EventManager.Inst.Send((int)EEvent.Excute, [7, "x"]);
        EventManager.Inst.Send((int)EEvent.Excute, ["zz", "x"]);
        // No frame is stepped after the sends, so each coroutine must reach its first yield within
        // Send itself.
        Assert.Equal(["bugly", "imei", "install a.apk", "share p.png t1 t2"], sdk.Calls);

        // Only code 0 with an address and a target path adds a download worker; code 1 adds none.
        EventManager.Inst.Send((int)EEvent.LoadFile, [1, 0.5]);
        Assert.Null(boot.GetComponent<LoadFileWorker>());
        EventManager.Inst.Send((int)EEvent.LoadFile, [0, "http://127.0.0.1:1/x.apk", _fx.DataDir + "x.apk"]);
        var worker = boot.GetComponent<LoadFileWorker>();
        Assert.NotNull(worker);
        Assert.Equal("http://127.0.0.1:1/x.apk", worker.url);
    }

    [Fact]
    public void Masks_TakeClicksOnlyWhereOpaque_AndLaunchLinksReachTheParameters()
    {
        // The masks are looked up by name during the creation step, so this tree has to exist
        // before Boot.
        var root = new Node("UIRoot", null, isUi: true);
        var masks = new Node("ScreenMask", root, isUi: true);
        var horizontal = new Node("horizontal", masks, isUi: true).AddComponent<GameHall.Engine.UI.Image>();
        var vertical = new Node("vertical", masks, isUi: true).AddComponent<GameHall.Engine.UI.Image>();
        _fx.Ship("config", "{\"ver\":1}");
        var boot = _fx.Boot();
        Assert.Equal(0.5f, horizontal.alphaHitTestMinimumThreshold);
        Assert.Equal(0.5f, vertical.alphaHitTestMinimumThreshold);
        // Without fitScreen in the config the mask root stays visible.
        Assert.True(masks.activeSelf);

        // Launch parameters are static, so they are cleared before the link is parsed and again at
        // the end to keep them out of other tests.
        MiscCTool.ResetLaunchInfo();
        boot.OnLaunchInfo("gamehall://room=12&seat=3");
        Assert.Equal("3", MiscCTool.mLuanchInfoKeys!["seat"]);
        MiscCTool.ResetLaunchInfo();
    }

    [Fact]
    public void FailingDeviceSdk_FallsBackToTheBaseOne()
    {
        AppStart.DeviceSdkFactory = _ => throw new InvalidOperationException("no device bridge");
        _fx.Ship("config", "{\"ver\":1}");
        var boot = _fx.Boot();
        // Compares the exact type, because a derived SDK would also pass an assignability check.
        Assert.Equal(typeof(SdkInterface), boot.sdk!.GetType());
        Assert.True(_fx.Log.Has(LogKind.Error, "no device bridge"));
    }

    /// <summary>
    /// FullScreen 1 switches to full screen and leaves ScreenWh unused, 2 applies neither, and 0
    /// applies the size. Without FullScreen the size is still read, but it needs a semicolon:
    /// "800x600" is skipped with a warning. Null or unreadable content leaves the display
    /// unchanged.
    /// </summary>
    [Theory]
    [InlineData("{\"FullScreen\":1,\"ScreenWh\":\"800;600\"}", true, null)]
    [InlineData("{\"FullScreen\":2,\"ScreenWh\":\"800;600\"}", false, null)]
    [InlineData("{\"FullScreen\":0,\"ScreenWh\":\"800;600\"}", false, "800x600")]
    [InlineData("{\"ScreenWh\":\"800x600\"}", false, null)]
    [InlineData("{\"ScreenWh\":null}", false, null)]
    [InlineData("nonsense", false, null)]
    public void DesktopDisplayFile_SetsTheWindow(string file, bool fullScreen, string? size)
    {
        var cwd = Directory.GetCurrentDirectory();
        var dir = Directory.CreateTempSubdirectory("excfg").FullName;
        try
        {
            File.WriteAllText(Path.Combine(dir, AppStart.DesktopDisplayFile), file);
            // The display file is looked up in the working directory, so the test moves there
            // before Boot.
            Directory.SetCurrentDirectory(dir);
            AppStart.DesktopDisplay = true;
            _fx.Ship("config", "{\"ver\":1}");
            _fx.Boot();
            Assert.Equal(fullScreen, _fx.Engine.Screen.FullScreen);
            var got = _fx.Engine.Screen.WindowSize;
            Assert.Equal(size, got is { } s ? $"{s.Width}x{s.Height}" : null);
            if (file.Contains("800x600", StringComparison.Ordinal))
                Assert.True(_fx.Log.Has(LogKind.Warning, "exCfg.txt ScreenWh ignored: 800x600"));
        }
        finally
        {
            // The working directory belongs to the whole process, so it is restored even when an
            // assertion fails. This comes before the delete, because Windows refuses to remove a
            // directory that is still current.
            Directory.SetCurrentDirectory(cwd);
            Directory.Delete(dir, true);
        }
    }
}
