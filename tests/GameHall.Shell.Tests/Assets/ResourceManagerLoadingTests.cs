/*
 * Exercises how the resource manager resolves names, opens packs with their dependencies, queues
 * requests and answers them. Each test gets a fresh fixture with the same small pack set, already
 * initialized, so only the index pack is open when it starts. Log lines serve as evidence of how
 * often a file was read, and the manager's own tables show reference counts and leftover work.
 * Requests for unopened packs are answered while frames are stepped, so tests wait on a callback
 * or, where none will come, on a log line.
 */
using GameHall.Engine.Animation;
using GameHall.Engine.Graphics;
using GameHall.Engine.Logging;
using GameHall.Engine.Scene;
using GameHall.PackTool;
using LuaFramework;

namespace GameHall.Shell.Tests.Assets;

public sealed class ResourceManagerLoadingTests : IDisposable
{
    /// <summary>
    /// The Lua manager is needed by the test that passes a script function as the second callback.
    /// </summary>
    private readonly PackSetFixture _fx = new(Content, withLua: true);

    /// <summary>A diamond (top on left and right, both on base), a chain (c1 on c2 on c3), and loose packs.</summary>
    private static void Content(ContentFolderWriter c)
    {
        const string h = PackSetFixture.Hall;
        // Each pack holds an a.txt reading "<pack> text", so the text shows which pack an asset
        // came from. x/dup and y/dup share the short name dup on purpose.
        foreach (var (pack, deps) in new[]
        {
            ("base", Array.Empty<string>()), ("left", ["base"]), ("right", ["base"]), ("top", ["left", "right"]),
            ("c3", []), ("c2", ["c3"]), ("c1", ["c2"]), ("solo", []), ("sub/deep", []), ("x/dup", []), ("y/dup", []),
        })
        {
            c.Pack(h, pack, deps).Asset(h, pack, "a.txt", pack + " text");
        }
        // The second text and the picture let one request mix names and types within a single
        // pack.
        c.Asset(h, "solo", "b.txt", "second").Asset(h, "solo", "pic.png", PackSetFixture.Png(2, 2));
    }

    public ResourceManagerLoadingTests()
    {
        try
        {
            _fx.Initialize();
        }
        catch
        {
            // The test runner does not dispose an instance whose constructor threw, so the fixture
            // is released here.
            _fx.Dispose();
            throw;
        }
    }

    public void Dispose() => _fx.Dispose();

    /// <summary>
    /// Counts file reads through the line logged for each one; the closing comma ends the pack
    /// name, so a longer name cannot match.
    /// </summary>
    private int Reads(string pack) => _fx.LinesStartingWith("OnLoadAssetBundle ab " + pack + _fx.Ext + ",");

    [Fact]
    public void Initialize_lists_every_pack_and_maps_short_names_keeping_the_first_of_a_pair()
    {
        Assert.Contains("sub/deep" + _fx.Ext, _fx.Res.m_AllManifest);
        // Short names drop the folder, so x/dup and y/dup collide: the first keeps the entry and
        // the second is only reported as an error.
        Assert.Equal("x/dup" + _fx.Ext, _fx.Res.m_AbName2Manifest["dup" + _fx.Ext]);
        Assert.True(_fx.Logged(LogKind.Error, "Initialize same AbName: dup" + _fx.Ext));
        Assert.Equal(1, _fx.LinesStartingWith("GetAllAssetBundles "));
        // The index pack stays in the table of open packs after Initialize, which is why totals
        // elsewhere include it.
        Assert.True(_fx.Res.m_LoadedAssetBundles.ContainsKey("StreamingAssets" + _fx.Ext));
    }

    /// <summary>
    /// Names are lower-cased and get the extension if they lack it. One with a folder is taken as a
    /// full path and returned even when no such pack exists, as with no/such. One without a folder
    /// is looked up among the short names, so deep gives sub/deep, and an unknown one gives null
    /// and an error. The index name is the exception: it resolves only in its exact casing.
    /// </summary>
    [Theory]
    [InlineData("StreamingAssets", "StreamingAssets_plat.tezra3d")]
    [InlineData("streamingassets", null)]
    [InlineData("SOLO", "solo_plat.tezra3d")]
    [InlineData("solo_plat.tezra3d", "solo_plat.tezra3d")]
    [InlineData("deep", "sub/deep_plat.tezra3d")]
    [InlineData("Sub/Deep", "sub/deep_plat.tezra3d")]
    [InlineData("no/such", "no/such_plat.tezra3d")]
    [InlineData("nothing", null)]
    public void Names_resolve_to_full_pack_names(string name, string? full)
    {
        Assert.Equal(full, _fx.Res.GetRealAssetPath(name));
        if (full is null)
            Assert.True(_fx.Logged(LogKind.Error, "GetRealAssetPath Error:>>" + name.ToLowerInvariant() + _fx.Ext));
    }

    // A host that takes work between frames (the app's loop): the pack's file and its opening cost no frame.
    [Fact]
    public void LoadAsset_HostTakingWorkBetweenFrames_ReadsAndOpensThePackWithoutAFrame()
    {
        EngineObject?[]? got = null;
        var frame = _fx.Engine.Time.FrameCount;
        _fx.Res.LoadAsset(typeof(TextAsset), "solo", ["a.txt"], objs => got = objs, null);
        // Runs only the work done when the engine is woken, not a frame; a false result means
        // nothing woke it within five seconds. The unchanged frame count below proves that the
        // read and the opening needed no frame.
        while (!_fx.IsOpen("solo"))
            Assert.True(_fx.Engine.RunEarlyPassWhenWoken(TimeSpan.FromSeconds(5)), "nothing woke the engine");

        Assert.Equal(frame, _fx.Engine.Time.FrameCount);
        Assert.Equal(1, Reads("solo"));
        _fx.StepUntil(() => got is not null);
        Assert.Equal("solo text", Assert.IsType<TextAsset>(got![0]).text);
    }

    [Fact]
    public void A_diamond_opens_every_pack_once_and_counts_each_dependent_once()
    {
        var got = _fx.Load(typeof(TextAsset), "top", "a.txt");

        Assert.Equal("top text", Assert.IsType<TextAsset>(got[0]).text);
        foreach (var pack in new[] { "base", "left", "right", "top" })
            Assert.Equal(1, Reads(pack));
        // The dependency list is transitive, so top counts base directly as well: left, right and
        // top make 3. The packs left and right are counted by top alone, and top by the request
        // itself.
        Assert.Equal(3, _fx.Count("base"));
        Assert.Equal(1, _fx.Count("left"));
        Assert.Equal(1, _fx.Count("right"));
        Assert.Equal(1, _fx.Count("top"));
        Assert.Empty(_fx.Res.m_LoadingAssetBundles);
        Assert.Empty(_fx.Res.m_LoadRequests);
        Assert.Equal(["base" + _fx.Ext, "left" + _fx.Ext, "right" + _fx.Ext], _fx.Res.m_Dependencies["top" + _fx.Ext]);
    }

    [Fact]
    public void A_chain_opens_from_the_bottom_and_a_later_pack_on_an_open_one_reads_only_itself()
    {
        _fx.Load(typeof(TextAsset), "c2", "a.txt");
        Assert.Equal(1, _fx.Count("c3"));
        Assert.False(_fx.IsOpen("c1"));

        _fx.Load(typeof(TextAsset), "c1", "a.txt");
        Assert.Equal(1, Reads("c3"));
        Assert.Equal(1, Reads("c2"));
        // Loading c2 gave c3 a count of 1 and c2 a count of 1 for its own request. Loading c1 adds
        // one to both, as its dependencies include c3 through c2, while neither file is read
        // again.
        Assert.Equal(2, _fx.Count("c3"));
        Assert.Equal(2, _fx.Count("c2"));
        Assert.Equal(1, _fx.Count("c1"));
    }

    [Fact]
    public void Two_requests_for_an_unopened_pack_read_it_once_and_are_answered_in_order()
    {
        var order = new List<string>();
        _fx.Res.LoadAsset(typeof(TextAsset), "solo", ["a.txt"], _ => order.Add("first"), null);
        _fx.Res.LoadAsset(typeof(TextAsset), "solo", ["b.txt"], _ => order.Add("second"), null);
        // Waits for both serving log lines as well as the callbacks, so the count and the queue
        // are checked after both requests are finished.
        _fx.StepUntil(() => order.Count == 2 && _fx.LinesStartingWith("OnLoadAsset ab solo") == 2);

        Assert.Equal(["first", "second"], order);
        Assert.Equal(1, Reads("solo"));
        Assert.Equal(2, _fx.Count("solo"));
        Assert.Empty(_fx.Res.m_LoadRequests);
    }

    [Fact]
    public void An_asset_the_pack_lacks_gives_an_empty_element_in_its_place()
    {
        // Results keep the order of the names. The missing file gives null, and so does pic.png,
        // which exists but is not a TextAsset; asked for as a Sprite it is found.
        var got = _fx.Load(typeof(TextAsset), "solo", "nope.txt", "b.txt", "pic.png");
        Assert.Null(got[0]);
        Assert.Equal("second", Assert.IsType<TextAsset>(got[1]).text);
        Assert.Null(got[2]);
        Assert.IsType<Sprite>(_fx.Load(typeof(Sprite), "solo", "pic.png")[0]);
    }

    [Theory]
    [InlineData(false)]
    [InlineData(true)]
    public void A_request_for_an_open_pack_is_served_inside_the_call_or_from_a_task(bool async)
    {
        _fx.Load(typeof(TextAsset), "solo", "a.txt");
        AppConst.bAbAsyncLoad = async;
        // The results reach Lua as a table counted from 1, so objs[1] is the first C# element.
        var lua = _fx.Function("function(objs) luaGot = objs[1].text end");
        object?[]? got = null;
        _fx.Res.LoadAsset(typeof(TextAsset), "solo", ["b.txt"], objs => got = objs, lua);

        // With the flag off the callback has already run when LoadAsset returns; with it on
        // nothing has arrived yet and frames must be stepped.
        Assert.Equal(!async, got is not null);
        _fx.StepUntil(() => got is not null);
        Assert.Equal("second", _fx.Lua.DoString("return luaGot")[0]);
        // The manager takes ownership of the Lua function and disposes it after the call, so a
        // caller must not reuse it.
        Assert.True(lua.IsDisposed);
        Assert.Equal(2, _fx.Count("solo"));
    }

    [Fact]
    public void Serving_passes_that_overlap_serve_and_count_each_request_once()
    {
        AppConst.bAbAsyncLoad = true;
        _fx.Load(typeof(TextAsset), "solo", "a.txt");
        var calls = 0;
        // The three requests are queued before any frame runs. Each asks for two assets but counts
        // once, so with the first load the total is 1 + 3 = 4.
        for (var i = 0; i < 3; i++)
            _fx.Res.LoadAsset(typeof(TextAsset), "solo", ["a.txt", "b.txt"], _ => calls++, null);
        _fx.StepUntil(() => calls == 3 && _fx.Res.m_LoadRequests.Count == 0);
        // Extra frames give a repeated callback the chance to show up before the calls are
        // counted.
        _fx.Step(5);
        Assert.Equal(3, calls);
        Assert.Equal(4, _fx.Count("solo"));
    }

    /// <summary>
    /// Three ways for a pack file to be unusable: absent, cut to its first 40 bytes, or replaced by
    /// 300 bytes that are no pack.
    /// </summary>
    public static TheoryData<string, Action<string>> Damage() => new()
    {
        { "missing", File.Delete },
        { "cut short", path => File.WriteAllBytes(path, File.ReadAllBytes(path)[..40]) },
        { "garbage", path => File.WriteAllBytes(path, [.. Enumerable.Range(0, 300).Select(i => (byte)i)]) },
    };

    [Theory]
    [MemberData(nameof(Damage))]
    public void A_damaged_pack_fails_cleanly_and_opens_once_repaired(string what, Action<string> damage)
    {
        var file = _fx.PackFile("base");
        var good = File.ReadAllBytes(file);
        // The damage is done to base while the request is for left, so the failure has to travel
        // from a dependency to the pack that needs it.
        damage(file);
        var called = false;
        _fx.Res.LoadAsset(typeof(TextAsset), "left", ["a.txt"], _ => called = true, null);
        // The callback never runs for a failed load, so this log line is the only sign that the
        // request has ended.
        _fx.StepUntil(() => _fx.Lines.Any(l => l.Message.StartsWith("OnLoadAsset--->>>left" + _fx.Ext + "====================引用=", StringComparison.Ordinal)));

        Assert.False(called, what);
        Assert.Contains(_fx.Lines, l => l.Kind == LogKind.Error && l.Message.StartsWith("OnLoadAssetBundle failed ab base" + _fx.Ext, StringComparison.Ordinal));
        Assert.False(_fx.IsOpen("base"));
        Assert.False(_fx.IsOpen("left"));
        Assert.Empty(_fx.Res.m_LoadingAssetBundles);
        Assert.Empty(_fx.Res.m_LoadRequests);
        // The local manifest no longer vouches for it, so the next update fetches it again.
        Assert.False(File.Exists(file));
        // The leading line break is put on both sides so that an entry on the first line would
        // match too, and the bar ends the name.
        Assert.DoesNotContain("\nbase" + _fx.Ext + "|", "\n" + File.ReadAllText(Path.Combine(Path.GetDirectoryName(file)!, "files.txt")), StringComparison.Ordinal);

        // Putting the bytes back is enough: the failure left no state behind, so the next load
        // opens both packs without a new Initialize.
        File.WriteAllBytes(file, good);
        Assert.Equal("left text", Assert.IsType<TextAsset>(_fx.Load(typeof(TextAsset), "left", "a.txt")[0]).text);
    }

    /// <summary>
    /// A name may be short, fully qualified, or carry a namespace the type is not in:
    /// GameHall.Engine.Sprite still gives the Sprite from GameHall.Engine.Graphics. GameObject
    /// stands for the engine's Node. Unknown and empty names give null and an error.
    /// </summary>
    [Theory]
    [InlineData("GameObject", typeof(GameHall.Engine.Scene.Node))]
    [InlineData("Sprite", typeof(Sprite))]
    [InlineData("Texture2D", typeof(Texture2D))]
    [InlineData("TextAsset", typeof(TextAsset))]
    [InlineData("AudioClip", typeof(AudioClip))]
    [InlineData("AnimationClip", typeof(AnimationClip))]
    [InlineData("AnimationCurve", typeof(AnimationCurve))]
    [InlineData("RigData", typeof(GameHall.Engine.Animation.Rig.RigData))]
    [InlineData("Font", typeof(Font))]
    [InlineData("VideoClip", typeof(VideoClip))]
    [InlineData("GameHall.Engine.Graphics.Sprite", typeof(Sprite))]
    [InlineData("GameHall.Engine.Sprite", typeof(Sprite))]
    [InlineData("Widget", null)]
    [InlineData("", null)]
    public void Type_names_map_to_engine_asset_types(string name, Type? expected)
    {
        Assert.Equal(expected, _fx.Res.GetUObjectType(name));
        if (expected is null)
            Assert.True(_fx.Logged(LogKind.Error, "没有对应的类型: " + name));
    }
}
