/*
 * Checks when a view's cache locks, what it refuses and which log lines it writes on the way.
 * Every message is gathered in one list from construction to Dispose, and the tests compare those
 * lines with the cache's lockCacheID and with what WqWrap holds for the view. Some tests call
 * LockCache directly; others step frames so that a started view makes and locks its own cache. Log
 * lines of the helper itself need a TezraLogAgent on the node "GuiCamera" and a further frame to
 * arrive.
 */
using GameHall.Engine.Logging;
using GameHall.Engine.Scene;
using GameHall.Shell.Web;
using LuaFramework;
using GameHall.TestSupport;

namespace GameHall.Desktop.Tests.Web;

[Needs(Outside.Browser)]
public sealed class UniWebViewCacheTests : IClassFixture<BrowserFixture>, IDisposable
{
    private readonly ShellFixture _fx = new();
    private readonly List<LogEntry> _logs = [];

    public UniWebViewCacheTests(BrowserFixture browser)
    {
        _ = browser;
        Log.MessageReceived += _logs.Add;
    }

    public void Dispose()
    {
        // The event is static and would keep this list alive. Removal works because two delegates
        // for the same method on the same list are equal.
        Log.MessageReceived -= _logs.Add;
        _fx.Dispose();
    }

    private void Step(int frames = 1)
    {
        Log.ClaimMainThread();
        _fx.Step(frames);
    }

    private IEnumerable<string> Lines => _logs.Select(l => l.Message);

    /// <summary>
    /// Makes the view on an active node first and only then applies the two switches, so an
    /// inactive view still exists and can be handed to LockCache.
    /// </summary>
    private static WebView ViewOn(string node, bool active = true, bool enabled = true)
    {
        var n = new Node(node);
        var view = n.AddComponent<WebView>();
        view.enabled = enabled;
        n.SetActive(active);
        return view;
    }

    /// <summary>
    /// Each row breaks one condition: the first has the wrong node name but is active and enabled,
    /// the other two have the right name and fail on the node's or the component's switch. The name
    /// line gives the wanted name, then the found one.
    /// </summary>
    public static TheoryData<string, bool, bool, string> Refusals => new()
    {
        { "Other", true, true, "LockCacke view 非指定scenenode H5MainGame != Other" },
        { "H5MainGame", false, true, "LockCacke view 非激活状态, 开启缓存无效" },
        { "H5MainGame", true, false, "LockCacke view 非激活状态, 开启缓存无效" },
    };

    [Theory]
    [MemberData(nameof(Refusals))]
    public void A_view_on_another_node_or_inactive_is_refused_with_its_line_and_the_cache_stays_unlocked(string node, bool active, bool enabled, string line)
    {
        var cache = new UniWebViewCache();
        cache.LockCache(ViewOn(node, active, enabled));
        Assert.Null(cache.lockCacheID);
        Assert.Equal(line, Assert.Single(_logs, l => l.Message.StartsWith("LockCacke", StringComparison.Ordinal)).Message);
        Assert.DoesNotContain(Lines, l => l.StartsWith("------Cache", StringComparison.Ordinal));
    }

    [Fact]
    public void A_missing_view_is_refused()
    {
        var cache = new UniWebViewCache();
        cache.LockCache(null);
        Assert.Null(cache.lockCacheID);
        Assert.Contains("LockCacke view cant be null", Lines);
    }

    [Fact]
    public void Adding_a_second_cache_keeps_the_first_and_says_so()
    {
        var view = ViewOn("H5MainGame");
        var first = new UniWebViewCache { type = "one" };
        // The first call stores the cache it is given. The next two, one of them with null, return
        // that same cache and log the line, hence the count of 2. On a view without a cache, null
        // makes a new one.
        Assert.Same(first, view.AddCache(first));
        Assert.Same(first, view.AddCache(new UniWebViewCache()));
        Assert.Same(first, view.AddCache(null));
        Assert.Equal(2, Lines.Count(l => l == "已经存在cache"));
        Assert.NotNull(ViewOn("H5MainGame").AddCache(null));
    }

    [Fact]
    public void The_parameters_go_to_the_helper_as_json_with_the_members_in_order()
    {
        // The member verFormat goes out under the name careExtFormat, and quotes inside a value
        // are escaped.
        Assert.Equal("""{"type":"","infoName":"info.txt","fileNum":8000,"careExtFormat":"png;"}""", new UniWebViewCache().JsonParam());
        Assert.Equal("""{"type":"h5 \"x\"","infoName":"i.txt","fileNum":3,"careExtFormat":"png;mp3;"}""",
            new UniWebViewCache { type = "h5 \"x\"", infoName = "i.txt", fileNum = 3, verFormat = "png;mp3;" }.JsonParam());
    }

    [Fact]
    public void A_started_view_gets_a_cache_that_locks_half_a_second_later_and_unlocks_when_the_view_goes()
    {
        var agent = new Node("GuiCamera").AddComponent<TezraLogAgent>();
        var view = ViewOn("H5MainGame");
        // This frame starts the view, which gives it its cache but does not lock it yet.
        Step();
        var cache = view.cache!;
        Assert.Null(cache.lockCacheID);
        Step(14); // just under 0.5 s
        Assert.Null(cache.lockCacheID);
        // Sixteen frames after the cache appeared the half second is over and the lock is set.
        Step(2);
        Assert.Equal(view.CacheID, cache.lockCacheID);
        Assert.Contains("""------Cache paramStr:{"type":"","infoName":"info.txt","fileNum":8000,"careExtFormat":"png;"}""", Lines);
        Assert.NotNull(WqWrap.CacheOf(view.CacheID));
        Step();
        // The helper's own lines come through the log agent on "GuiCamera".
        Assert.Contains(Lines, l => l == $"[WqWrap] cache locked: {view.CacheID} type= files=8000 ext=png;");
        _ = agent;

        EngineObject.Destroy(view.Node);
        Step();
        // The cache object outlives its view, so the test can see that both the identifier and the
        // helper's entry were cleared.
        Assert.Null(cache.lockCacheID);
        Assert.Null(WqWrap.CacheOf(view.CacheID));
    }

    [Fact]
    public void Views_that_ignore_the_cache_or_start_with_automatic_caches_off_get_none()
    {
        var ignoring = ViewOn("H5MainGame");
        ignoring.ignoreCache = true;
        WebView.AutoCache = false;
        var plain = ViewOn("H5MainGame");
        // Longer than the 17 frames after which a started view has its lock in the test above, so
        // a late cache would show.
        Step(20);
        Assert.Null(ignoring.cache);
        Assert.Null(plain.cache);
    }

    [Fact]
    public void One_cache_locks_one_view_and_a_failing_helper_call_is_logged()
    {
        // With this setting views on "Any" and "Other" pass the name check, which by default
        // demands "H5MainGame".
        var cache = new UniWebViewCache { uniWebViewSpecSceneNode = "" };
        var a = ViewOn("Any");
        var b = ViewOn("Other");
        cache.LockCache(a);
        // The cache is already held by the first view, so this call changes nothing: the
        // identifier stays and no second parameter line is written.
        cache.LockCache(b);
        Assert.Equal(a.CacheID, cache.lockCacheID);
        Assert.Single(Lines, l => l.StartsWith("------Cache paramStr:", StringComparison.Ordinal));

        var bad = new UniWebViewCache { uniWebViewSpecSceneNode = "", infoName = "../escape.txt" };
        // A name that leads out of the folder is refused by the helper; LockCache logs the error
        // and does not throw.
        bad.LockCache(b);
        Assert.Contains("LockCache err: infoName must be a plain file name: ../escape.txt", Lines);
        // As the device does: the identifier stays set after a failure, and unlocking clears it.
        Assert.Equal(b.CacheID, bad.lockCacheID);
        bad.UnLockCache();
        Assert.Null(bad.lockCacheID);
    }

    [Fact]
    public void Without_helper_logging_the_helper_lines_stay_out_of_the_log()
    {
        new Node("GuiCamera").AddComponent<TezraLogAgent>();
        UniWebViewCache.EnableLog = false;
        var view = ViewOn("H5MainGame");
        Step(20);
        // The lock proves that the helper did run, so the missing lines are due to the switch
        // alone.
        Assert.NotNull(view.cache!.lockCacheID);
        Assert.DoesNotContain(Lines, l => l.StartsWith("[WqWrap]", StringComparison.Ordinal));
    }
}
