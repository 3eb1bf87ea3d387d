using System.Text;
using GameHall.Engine.Logging;
using GameHall.Engine.Scene;
using GameHall.Engine.Tasks;
using GameHall.Shell.Core;
using LuaFramework;

namespace GameHall.Shell.Tests.Core;

public sealed class ConfigUpdateTests : IDisposable
{
    private readonly ShellFixture _fx = new();
    private readonly LogCapture _log = new();

    /// <summary>
    /// The overrides are static, so one left behind would hand Init a candidate list that the test
    /// did not ask for. The directory has to exist before Init because tests write the saved files
    /// straight into it.
    /// </summary>
    public ConfigUpdateTests()
    {
        BuiltinResources.ClearOverrides();
        Directory.CreateDirectory(ShellPlatform.PersistentDataPath);
        // The built-in configuration lowers the hall's name before the search ever runs.
        AppConst.PlatGameName = "myplat";
    }

    /// <summary>
    /// Goes in reverse order of setup. The override names a file below the fixture's DataRoot, so
    /// it is dropped before the fixture goes.
    /// </summary>
    public void Dispose()
    {
        _log.Dispose();
        BuiltinResources.ClearOverrides();
        _fx.Dispose();
    }

    /// <summary>
    /// Has to run before Init, which reads the candidate list. The text is written unchanged, so
    /// line endings, blank lines and letter case reach the parser exactly as the test gives them. A
    /// second call would overwrite the same file.
    /// </summary>
    private void ShipUrls(string text)
    {
        var path = Path.Combine(_fx.DataRoot, "urls.txt");
        File.WriteAllText(path, text);
        BuiltinResources.Override(ConfigUpdate.UrlsResourceName, path);
    }

    /// <summary>
    /// SimpleEnc changes the array in place and undoes itself when run twice, so the same call
    /// scrambles here and unscrambles in ReadSavedServers. The addresses are joined without a
    /// trailing newline: two addresses give exactly two lines.
    /// </summary>
    private static void SaveServers(params string[] urls)
    {
        var bytes = Encoding.UTF8.GetBytes(string.Join("\n", urls));
        ConfigUpdate.SimpleEnc(bytes);
        File.WriteAllBytes(ConfigUpdate.GetLocalUrlFileFromServer(), bytes);
    }

    /// <summary>
    /// Split keeps empty pieces, so a stray newline at the end of the saved file would show up as
    /// an extra "" and fail the comparison.
    /// </summary>
    private static string[] ReadSavedServers()
    {
        var bytes = File.ReadAllBytes(ConfigUpdate.GetLocalUrlFileFromServer());
        ConfigUpdate.SimpleEnc(bytes);
        return Encoding.UTF8.GetString(bytes).Split('\n');
    }

    /// <summary>
    /// Steps the engine until the task reports that it is done. A search that finds nothing also
    /// ends this way, so the fault check is what tells an ordinary end from an exception. The
    /// result has to be read from the search afterwards.
    /// </summary>
    private async Task SearchAsync(ConfigUpdate search, DeadEndpoint? dead = null)
    {
        var task = _fx.Engine.Tasks.Start(search, search.FindOneGoodWay());
        await BootLoop.RunUntilAsync(_fx, () => task.IsDone, dead);
        Assert.Null(task.Fault);
    }

    // A live server that answers the hall's configuration (listing itself) and the ping, shipped as the one candidate.
    private async Task<BootServer> ShipOneServerAsync()
    {
        var server = await BootServer.StartAsync();
        server.Serve("/app/myplat.txt", HallConfig(server.BaseUrl));
        server.Serve("/Android/ping.txt", "");
        ShipUrls(server.BaseUrl);
        return server;
    }

    /// <summary>
    /// Builds the reply of a hall server: HallConfig("a/", "b/") gives
    /// {"urls":["a/","b/"],"ver":"7","log":0}. Addresses are not escaped, so they must not contain
    /// quotes or backslashes. Tests rely on the fixed version 7 and on the forced log being off.
    /// </summary>
    private static string HallConfig(params string[] servers) =>
        "{\"urls\":[" + string.Join(",", servers.Select(s => "\"" + s + "\"")) + "],\"ver\":\"7\",\"log\":0}";

    /// <summary>
    /// The configuration address swaps the hall folder at its end for app/ and takes the file name
    /// from platname: h/root/myplat/ becomes h/root/app/myplattc.txt. The folder and the name
    /// differ here, which shows that the two parts come from different values.
    /// </summary>
    [Fact]
    public void UrlShapes_FollowTheHallNames()
    {
        AppConst.PlatGameName = "myplattc";
        var search = ConfigUpdate.Inst;
        search.CheckOutPurePlatName();
        Assert.Equal("myplattc", search.platname);
        Assert.Equal("h/root/app/myplattc.txt", search.ToConfigUrl("h/root/myplat/"));
        Assert.Equal("s/Android/ping.txt", ConfigUpdate.ToPlatPingUrl("s/"));
        Assert.Equal("s/Android/", ConfigUpdate.ToWebUrl("s/"));

        // A leading Plat is cut off and the rest is lowered, so PlatAbc gives abc, whereas
        // myplattc above keeps its plat because it does not stand at the front.
        AppConst.PlatGameName = "PlatAbc";
        search.CheckOutPurePlatName();
        Assert.Equal("abc", search.platname);
        Assert.Equal(ConfigUpdate.NodeName, search.Node.name);
        Assert.True(search.Node.SurvivesSceneLoad);
        Assert.Same(search, ConfigUpdate.Inst);
    }

    [Fact]
    public void AddressLists_ParseMergeAndScramble()
    {
        // Entries are trimmed and lowered, but blank lines stay as "" entries, including the one
        // after the last newline. Four pieces go in and four come out, so whoever walks the list
        // has to pass over blanks.
        var plain = ConfigUpdate.ParseTextToUrls("A/\n\n b/ \n");
        Assert.Equal(["a/", "", "b/", ""], plain);
        Assert.Equal(plain, ConfigUpdate.ParseTextToUrls("A/\r\n\r\n b/ \r\n"));

        // The first list is kept whole, even its own repeated a. From the second list only c is
        // added, because b and a are already there.
        Assert.Equal(["a", "b", "a", "c"], ConfigUpdate.MergeUrls(["a", "b", "a"], ["b", "c", "a"]));
        // Eleven entries are enough to log the complaint about long lists, yet nothing is cut off:
        // 11 plus 1 still gives 12.
        var many = Enumerable.Range(0, 11).Select(i => "u" + i).ToArray();
        Assert.Equal(12, ConfigUpdate.MergeUrls(many, ["x"]).Length);
        Assert.True(_log.Has("----urls1或urls2 太多了！！---"));

        var bytes = Encoding.UTF8.GetBytes("http://a/\nhttp://b/");
        var copy = (byte[])bytes.Clone();
        ConfigUpdate.SimpleEnc(copy);
        // Without this check a SimpleEnc that did nothing would pass the round trip below.
        Assert.NotEqual(bytes, copy);
        ConfigUpdate.SimpleEnc(copy);
        Assert.Equal(bytes, copy);
    }

    /// <summary>
    /// A null list means that reading failed, an empty one that the configuration holds no
    /// addresses. In the third row urls is a string, so reading stops there and ver stays ""
    /// although the text has a 3. In the fourth a null entry turns into "" and " A/ " into "a/",
    /// joined as "|a/". The last row shows a numeric version read as text and a log flag of "1"
    /// read as true.
    /// </summary>
    [Theory]
    [InlineData("not json", null, "", false)]
    [InlineData("[1,2]", null, "", false)]
    [InlineData("{\"urls\":\"x\",\"ver\":\"3\"}", null, "", false)]
    [InlineData("{\"urls\":[null,\" A/ \"],\"ver\":null,\"log\":null}", "|a/", "", false)]
    [InlineData("{\"urls\":[],\"ver\":12,\"log\":\"1\"}", "", "12", true)]
    public void ParseCfg_KeepsWhatWasReadBeforeAnError(string text, string? urls, string ver, bool log)
    {
        var name = "";
        ConfigUpdate.ParseCfg(text, out var gotUrls, out var gotVer, out var gotLog, ref name);
        Assert.Equal(urls, gotUrls is null ? null : string.Join("|", gotUrls));
        Assert.Equal(ver, gotVer);
        Assert.Equal(log, gotLog);
        // Compares two truths, so it fails both when an error goes unlogged and when a readable
        // list, even an empty one, is logged as an error.
        Assert.Equal(urls is null, _log.Entries.Any(e => e.Kind == LogKind.Error && e.Message.StartsWith("ParseCfgERR:", StringComparison.Ordinal)));
    }

    /// <summary>
    /// With nothing shipped and nothing saved, the task is already done when Start returns, without
    /// a single engine step. GetOkWebUrl then gives "" and not a lone platform folder.
    /// </summary>
    [Fact]
    public void Init_WithoutCandidates_DisablesTheSearch()
    {
        var search = ConfigUpdate.Inst;
        search.Init();
        Assert.False(search.IsEnable());
        var task = _fx.Engine.Tasks.Start(search, search.FindOneGoodWay());
        Assert.True(task.IsDone);
        Assert.Equal("", search.GetOkWebUrl());
        Assert.True(_log.Has("AppConst.WebUrl_key "));
        Assert.True(_log.Has("平台名:myplat"));
    }

    /// <summary>
    /// The key file address is taken over with its capitals, while saved addresses are trimmed and
    /// lowered. The urls entry in the saved configuration must have no effect: addresses come from
    /// the scrambled list, and only version and log flag from this file.
    /// </summary>
    [Fact]
    public void Init_ReadsTheKeyFileAddressAndTheSavedFiles()
    {
        AppConst.WebUrl_key = "http://Key/";
        File.WriteAllText(ConfigUpdate.GetLocalCfgFileFromServer(), "{\"log\":\"1\",\"ver\":\"9\",\"urls\":[\"ignored/\"]}");
        SaveServers(" HTTP://Saved/ ", "http://other/");
        // A saved log flag of 1 has to act on the scene as well: the hidden child is shown and the
        // root gets the suffix _forelog.
        var debug = new Node(ConfigUpdate.LogRootName);
        var panel = new Node("panel", debug);
        panel.SetActive(false);

        var search = ConfigUpdate.Inst;
        search.Init();
        // The second call must change nothing. Had it run again, the key address would be logged
        // twice and the count below would not be 1.
        search.Init();
        Assert.Equal(["http://Key/"], search.appUrls);
        Assert.Equal("http://Key/Android/", AppConst.WebUrl);
        Assert.Equal("9", AppConst.CfgVersion);
        Assert.True(AppConst.ForceLog);
        Assert.Equal(["http://saved/", "http://other/"], search.localAvailUrls);
        Assert.True(panel.activeSelf);
        Assert.Equal("PlatDebug_forelog", debug.name);
        Assert.True(_log.Has("配置版本号:9"));
        Assert.True(_log.Has("本地更新配置url 0 http://saved/"));
        Assert.Equal(1, _log.Count("AppConst.WebUrl_key http://Key/"));
    }

    /// <summary>
    /// Both servers could win, so the outcome depends on order alone. Init derives WebUrl from the
    /// shipped address, but the search then asks the saved server first and never contacts the
    /// shipped one.
    /// </summary>
    [Fact]
    public async Task Search_TriesSavedServersFirst_AndStampsEveryRequest()
    {
        await using var shipped = await BootServer.StartAsync();
        await using var saved = await BootServer.StartAsync();
        shipped.Serve("/app/myplat.txt", HallConfig(shipped.BaseUrl));
        shipped.Serve("/Android/ping.txt", "");
        saved.Serve("/app/myplat.txt", HallConfig(saved.BaseUrl));
        saved.Serve("/Android/ping.txt", "");
        ShipUrls(shipped.BaseUrl + "myplat/\n");
        SaveServers(saved.BaseUrl);

        var search = ConfigUpdate.Inst;
        search.Init();
        Assert.Equal(shipped.BaseUrl + "myplat/Android/", AppConst.WebUrl);
        await SearchAsync(search);

        Assert.Equal(saved.BaseUrl, search.okServerUrl);
        Assert.Equal(saved.BaseUrl + "Android/", search.GetOkWebUrl());
        Assert.Empty(shipped.Requests);
        Assert.Equal(["/app/myplat.txt", "/Android/ping.txt"], saved.Paths);
        // A stamp has fourteen digits. The prefix checked next reads 2024, 04, 02, 03 and the
        // first digit of the minute, so the last minute digit and the seconds are left open.
        Assert.All(saved.Requests, r => Assert.Matches(@"^\?v=\d{14}$", r.Query));
        // 2024-01-02 15:04:05: the minute stands in the month's place and the hour is on the 12-hour clock.
        Assert.StartsWith("?v=20240402030", saved.Requests.First().Query, StringComparison.Ordinal);
        Assert.True(_log.Has("---ping 通的url " + saved.BaseUrl));
        // The configuration names the same single address that was saved, so the list is not
        // written again. The version is new, however, and therefore the small configuration file
        // is written, with the numeric log flag 0 turned into the text "0".
        Assert.False(_log.Has("保存url配置: count 1"));
        Assert.Equal("7", AppConst.CfgVersion);
        Assert.True(_log.Has("保存配置版本号:7"));
        Assert.Equal("{\"log\":\"0\",\"ver\":\"7\"}", File.ReadAllText(ConfigUpdate.GetLocalCfgFileFromServer()));
    }

    // A host that takes replies between frames (the app's loop): the configuration and the ping cost no frame;
    // the search's own one-frame waits (after the saved list, after the saved version, at its end) stay.
    [Fact]
    public async Task Search_HostTakingRepliesBetweenFrames_TakesBothRepliesWithoutAFrame_AndKeepsItsThreeFrameWaits()
    {
        await using var server = await ShipOneServerAsync();
        var search = ConfigUpdate.Inst;
        search.Init();
        var frame = _fx.Engine.Time.FrameCount;

        var task = _fx.Engine.Tasks.Start(search, search.FindOneGoodWay());
        while (_fx.Engine.WebRequests.InFlight > 0)
            Assert.True(_fx.Engine.RunEarlyPassWhenWoken(TimeSpan.FromSeconds(5)), "no reply woke the engine");

        Assert.Equal(server.BaseUrl, search.okServerUrl);
        Assert.Equal(["/app/myplat.txt", "/Android/ping.txt"], server.Paths);
        Assert.Equal(frame, _fx.Engine.Time.FrameCount);
        for (var waits = 1; waits <= 3; waits++)
        {
            Assert.False(task.IsDone, $"ended after {waits - 1} frames");
            _fx.Step();
        }
        Assert.True(task.IsDone);
        Assert.Null(task.Fault);
        Assert.True(_log.Has("保存配置版本号:7"));
    }

    [Fact]
    public async Task Search_SkipsADeadCandidateAfterItsTimeOut()
    {
        using var dead = new DeadEndpoint();
        await using var live = await BootServer.StartAsync();
        live.Serve("/app/myplat.txt", HallConfig(live.BaseUrl));
        live.Serve("/Android/ping.txt", "pong");
        ShipUrls(dead.BaseUrl + "\n" + live.BaseUrl);

        var search = ConfigUpdate.Inst;
        search.Init();
        var start = _fx.Engine.RealtimeSinceStartup;
        await SearchAsync(search, dead);

        var spent = (_fx.Engine.RealtimeSinceStartup - start).TotalSeconds;
        Assert.InRange(spent, 5.0, 6.0);
        Assert.Equal(live.BaseUrl, search.okServerUrl);
        // A dead candidate while another answers is the log file's business, not the console's.
        Assert.True(_log.Has(LogKind.Log, "GetTextFromWeb err: Request timeout"));
        Assert.DoesNotContain(_log.Entries, e => e.Kind >= LogKind.Warning);
        Assert.Equal([live.BaseUrl], ReadSavedServers());
        Assert.True(_log.Has("保存url配置: count 1"));
        Assert.True(_log.Has("保存完url配置: " + ConfigUpdate.GetLocalUrlFileFromServer()));
    }

    [Fact]
    public async Task Search_WhereNoCandidateAnswers_WarnsOnceNamingEachFailure()
    {
        var refusing = await BootServer.StartAsync();
        var gone = refusing.BaseUrl;
        await refusing.DisposeAsync();
        await using var failing = await BootServer.StartAsync();
        failing.Serve("/app/myplat.txt", "down", 503);
        ShipUrls(gone + "\n" + failing.BaseUrl);

        var search = ConfigUpdate.Inst;
        search.Init();
        await SearchAsync(search);

        Assert.Null(search.okServerUrl);
        var warning = Assert.Single(_log.Entries, e => e.Kind >= LogKind.Warning);
        Assert.StartsWith("no update server answered: " + gone + "app/myplat.txt", warning.Message, StringComparison.Ordinal);
        Assert.Contains(failing.BaseUrl + "app/myplat.txt", warning.Message, StringComparison.Ordinal);
        Assert.Equal(2, _log.Entries.Count(e => e.Kind == LogKind.Log && e.Message.StartsWith("GetTextFromWeb err: ", StringComparison.Ordinal)));
    }

    [Fact]
    public async Task Search_RewritesTheSavedListOnlyWhenItChanged()
    {
        await using var server = await BootServer.StartAsync();
        // Serves as a second list entry that is not expected to answer. In the last round it
        // stands first and the search still has to end at the real server.
        var other = "http://127.0.0.1:1/";
        server.Serve("/app/myplat.txt", HallConfig(server.BaseUrl, other));
        server.Serve("/Android/ping.txt", "");
        ShipUrls(server.BaseUrl);

        var search = ConfigUpdate.Inst;
        search.Init();
        await SearchAsync(search);
        Assert.Equal([server.BaseUrl, other], ReadSavedServers());

        // Same list as saved: the file stays untouched.
        search.localAvailUrls = [server.BaseUrl, other];
        // Init is not run again, so the list above was put in memory by hand. Setting an old write
        // time reveals even a rewrite that would leave the content the same.
        var path = ConfigUpdate.GetLocalUrlFileFromServer();
        File.SetLastWriteTimeUtc(path, new DateTime(2020, 1, 1, 0, 0, 0, DateTimeKind.Utc));
        await SearchAsync(search);
        Assert.Equal(new DateTime(2020, 1, 1, 0, 0, 0, DateTimeKind.Utc), File.GetLastWriteTimeUtc(path));
        Assert.Equal(1, _log.Count("保存url配置: count 2"));

        // The same servers in another order are a change.
        server.Serve("/app/myplat.txt", HallConfig(other, server.BaseUrl));
        await SearchAsync(search);
        Assert.Equal([other, server.BaseUrl], ReadSavedServers());
        Assert.Equal(2, _log.Count("保存url配置: count 2"));
        Assert.Equal(server.BaseUrl, search.okServerUrl);
    }

    [Fact]
    public async Task Search_SkipsBadRepliesAndFailingPings()
    {
        await using var first = await BootServer.StartAsync();
        await using var second = await BootServer.StartAsync();
        await using var broken = await BootServer.StartAsync();
        first.Serve("/app/myplat.txt", "{\"ver\":\"1\"}");
        second.Serve("/app/myplat.txt", HallConfig(broken.BaseUrl, second.BaseUrl));
        second.Serve("/Android/ping.txt", "");
        broken.Serve("/Android/ping.txt", "oops", 500);
        ShipUrls(first.BaseUrl + "\r\n\r\n" + second.BaseUrl + "\r\n");

        var search = ConfigUpdate.Inst;
        search.Init();
        await SearchAsync(search);

        Assert.Equal(second.BaseUrl, search.okServerUrl);
        Assert.Contains(_log.Entries, e => e.Kind == LogKind.Warning && e.Message.StartsWith("ParseCfg no urls:", StringComparison.Ordinal));
        Assert.True(_log.Has(LogKind.Log, "GetTextFromWeb err: HTTP/1.1 500 Internal Server Error"));
        Assert.Equal(["/Android/ping.txt"], broken.Paths);
    }

    [Fact]
    public async Task Search_TurningTheForcedLogOff_GivesTheLogRootItsNameBack()
    {
        File.WriteAllText(ConfigUpdate.GetLocalCfgFileFromServer(), "{\"log\":\"1\",\"ver\":\"7\"}");
        var debug = new Node(ConfigUpdate.LogRootName);
        var panel = new Node("panel", debug);
        await using var server = await ShipOneServerAsync();

        var search = ConfigUpdate.Inst;
        search.Init();
        Assert.Equal("PlatDebug_forelog", debug.name);
        await SearchAsync(search);

        Assert.False(AppConst.ForceLog);
        Assert.Equal(ConfigUpdate.LogRootName, debug.name);
        Assert.False(panel.activeSelf);
        Assert.True(_log.Has("----不强制开启，日志节点名字---PlatDebug"));
        Assert.Equal("{\"log\":\"0\",\"ver\":\"7\"}", File.ReadAllText(ConfigUpdate.GetLocalCfgFileFromServer()));
    }

    /// <summary>
    /// The configuration can be read, but no ping file is served, so its only address fails. The
    /// saved list must not be written until an address has answered its ping.
    /// </summary>
    [Fact]
    public async Task Search_WhenEverythingFails_LeavesNoServer()
    {
        await using var server = await BootServer.StartAsync();
        server.Serve("/app/myplat.txt", HallConfig(server.BaseUrl));
        ShipUrls(server.BaseUrl);
        var search = ConfigUpdate.Inst;
        search.Init();
        await SearchAsync(search);
        Assert.Null(search.okServerUrl);
        Assert.Equal("", search.GetOkWebUrl());
        Assert.False(File.Exists(ConfigUpdate.GetLocalUrlFileFromServer()));
        Assert.True(_log.Has("配置版本号:"));
    }

    /// <summary>
    /// OtherHall arrives from the server and is lowered before use. With bFormat set, the name in
    /// the reply is ignored and the hall keeps its own.
    /// </summary>
    [Theory]
    [InlineData(false, "otherhall")]
    [InlineData(true, "myplat")]
    public async Task Search_RenamesTheHallOnlyInDebugBuilds(bool release, string expected)
    {
        MiscCTool.bFormat = release;
        AppConst.PlatGameName = "myplat";
        // The facade is fetched before the search, so the test shows that a rename also reaches a
        // facade that already exists, including its data path.
        var hall = AppFacade.GetApp(FaceType.ePlat);
        await using var server = await BootServer.StartAsync();
        server.Serve("/app/myplat.txt", "{\"urls\":[\"" + server.BaseUrl + "\"],\"ver\":\"\",\"platname\":\"OtherHall\"}");
        server.Serve("/Android/ping.txt", "");
        ShipUrls(server.BaseUrl);
        var search = ConfigUpdate.Inst;
        search.Init();
        await SearchAsync(search);

        Assert.Equal(expected, AppConst.PlatGameName);
        Assert.Equal(expected, hall.GameName);
        Assert.EndsWith("/" + expected + "/", hall.DataPath, StringComparison.Ordinal);
        Assert.Equal(expected == "otherhall" ? "otherhall" : "myplat", search.platname);
        Assert.Equal(!release, _log.Has("----调整平台名！！！！！---otherhall"));
    }
}
