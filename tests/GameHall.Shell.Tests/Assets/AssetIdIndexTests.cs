/*
 * Checks how numeric asset ids lead to loaded assets and to panels. A PackSetFixture builds one
 * pack holding a node and an icon, with three ids pointing into it. Some tests initialize the
 * manager from the built index; others overwrite, delete or swap the index text and read it
 * directly. Loads finish only while frames are stepped, so tests that expect a result wait on a
 * captured variable, a Lua global or a log line. The panel tests call CreatePanel and look at what
 * its Lua callback received.
 */
using GameHall.Engine.Assets;
using GameHall.Engine.Graphics;
using GameHall.Engine.Logging;
using GameHall.Engine.Scene;
using GameHall.PackTool;
using LuaFramework;

namespace GameHall.Shell.Tests.Assets;

public sealed class AssetIdIndexTests : IDisposable
{
    private const string H = PackSetFixture.Hall;
    /// <summary>
    /// Layer 3 and the odd position and scale are there so the panel test can see them reset. Ids
    /// 101 and 102 name the same picture: with no type given 101 is indexed as Sprite, while 102
    /// asks for Texture2D.
    /// </summary>
    private readonly PackSetFixture _fx = new(c => c
        .Pack(H, "ui").Asset(H, "ui", "prefabs/Hall.node", """
            { "name": "Root", "ui": true, "layer": 3, "transform": { "localPosition": [5, 6, 0], "localScale": [3, 3, 1] },
              "children": [ { "name": "Title" } ] }
            """)
        .Asset(H, "ui", "icon.png", PackSetFixture.Png(2, 2))
        .Id(H, 100, "ui", "prefabs/Hall.node")
        .Id(H, 101, "ui", "icon.png")
        .Id(H, 102, "ui", "icon.png", "Texture2D"), withLua: true);

    public void Dispose() => _fx.Dispose();

    private string IndexPath => _fx.Facade.DataPath + "/" + ResourceManager.IndexFileName;

    [Fact]
    public void The_built_index_names_packs_the_way_the_manager_resolves_them()
    {
        _fx.Initialize();
        // The short name "ui" is stored with suffix and extension, and the type follows from the
        // file: a .node gives GameObject, a .png gives Sprite. An id outside the index gives null.
        var info = _fx.Res.GetResInfo(100)!;
        Assert.Equal(("ui_plat.tezra3d", "prefabs/Hall.node", "GameObject"), (info.ABN, info.Name, info.Type));
        Assert.Equal("Sprite", _fx.Res.GetResInfo(101)!.Type);
        Assert.Null(_fx.Res.GetResInfo(5));

        EngineObject?[]? got = null;
        _fx.Res.LoadResource(102, objs => got = objs);
        _fx.StepUntil(() => got is not null);
        Assert.IsType<Texture2D>(Assert.Single(got!));
    }

    /// <summary>
    /// Columns are the file text, the entries left in ResLoadDict, whether the ready callback runs,
    /// and how the error starts. Entries read before a bad line are kept: a blank second line
    /// leaves only id 1. An empty type passes because the line still has four fields, whereas three
    /// fields do not. With ids 1, 1, 3 the first 1 stays and 3 is not reached.
    /// </summary>
    public static TheoryData<string, int, bool, string?> IndexFiles() => new()
    {
        { "1|a_plat|x.png|Sprite\n2|b_plat|y|GameObject\n", 2, true, null },
        { "1|a_plat|x.png|\n", 1, true, null },
        { "1|a_plat|x.png|Sprite\n\n2|b_plat|y|Sprite\n", 1, false, "索引文件出问题了 str=" },
        { "1|a_plat|x.png\n2|b_plat|y|Sprite\n", 0, false, "索引文件出问题了 str=1|a_plat|x.png" },
        { "1|a|x|T\n1|b|y|T\n3|c|z|T\n", 1, false, "索引文件出现Id重复 Id=1   linedata=1|b|y|T" },
        { "x|a|b|c\n", 0, false, "索引文件Id不是整数 str=x|a|b|c" },
    };

    [Theory]
    [MemberData(nameof(IndexFiles))]
    public void The_pack_form_reader_stops_at_a_bad_line_or_a_repeated_id(string text, int entries, bool ready, string? error)
    {
        // Replaces the built index before anything has read it, so the entry count below comes
        // from this text alone.
        File.WriteAllText(IndexPath, text);
        var called = false;
        _fx.Res.ResIndexFileInitDynamic(() => called = true);
        Assert.Equal(entries, _fx.Res.ResLoadDict.Count);
        Assert.Equal(ready, called);
        if (error is not null)
            Assert.Contains(_fx.Lines, l => l.Kind == LogKind.Error && l.Message.StartsWith(error, StringComparison.Ordinal));
    }

    [Fact]
    public void A_missing_index_file_fails_the_start_with_an_error_line()
    {
        // The fixture has already copied a built index here, so it must go before the reader can
        // meet a missing file.
        File.Delete(IndexPath);
        var called = false;
        _fx.Res.ResIndexFileInitDynamic(() => called = true);
        Assert.False(called);
        Assert.Contains(_fx.Lines, l => l.Kind == LogKind.Error);
    }

    [Fact]
    public void The_development_form_skips_short_and_odd_lines_and_loading_by_id_then_does_nothing()
    {
        // The development index is looked up under the current directory, not in the facade's data
        // directory, so the folder is made here and removed in the finally block.
        var dir = Path.Combine(Environment.CurrentDirectory, "Assets", AppConst.PlatWorkName);
        Directory.CreateDirectory(dir);
        try
        {
            // Traced line by line: "1|ui\Hall.prefab " has its backslash turned and its trailing
            // space trimmed, giving Assets/Platform/ui/Hall.prefab; the blank line, "ab" and the
            // three-field "2|x|y" are skipped; id 3 is kept. That leaves keys 1 and 3.
            File.WriteAllText(Path.Combine(dir, ResourceManager.LocalIndexFileName), "1|ui\\Hall.prefab \n\nab\n2|x|y\n3|img/a.png\n");
            // Has to be set before Initialize, which then reads the local index and calls back
            // before it returns, so no frame is stepped before the check.
            AppConst.LOADLOCALRES = true;
            var ready = false;
            _fx.Res.Initialize(ResourceManager.ManifestPackName, () => ready = true);
            Assert.True(ready);
            Assert.True(_fx.Logged(LogKind.Log, "------本地加载----------"));
            Assert.Equal([1, 3], _fx.Res.ResLoadDict.Keys.Order());
            Assert.Equal("Assets/Platform/ui/Hall.prefab", _fx.Res.GetResInfo(1)!.Name);
            Assert.Empty(_fx.Res.m_LoadedAssetBundles);

            // Id 1 is known, yet in this mode the load neither calls back nor queues a request.
            // The three frames give a late callback time to show.
            var called = false;
            _fx.Res.LoadResource(1, _ => called = true);
            _fx.Panels.CreatePanel(1, null, new Node("root"));
            _fx.Step(3);
            Assert.False(called);
            Assert.Empty(_fx.Res.m_LoadRequests);
        }
        finally
        {
            Directory.Delete(Path.Combine(Environment.CurrentDirectory, "Assets"), true);
        }
    }

    [Fact]
    public void An_unknown_id_is_reported_and_nothing_is_loaded()
    {
        _fx.Initialize();
        var called = false;
        _fx.Res.LoadResource(555, _ => called = true);
        // CreatePanel checks the id itself and logs its own text, so the two calls use different
        // ids and expect different messages. Both errors are written inside the calls, so no
        // frames are needed.
        _fx.Panels.CreatePanel(556, null, null);
        Assert.False(called);
        Assert.True(_fx.Logged(LogKind.Error, "资源加载出错 不包含该Id的索引  Id=555"));
        Assert.True(_fx.Logged(LogKind.Error, "加载Id=556  不存在该ID"));
    }

    /// <summary>
    /// The name is the part after the last slash, without its last extension and trimmed of spaces,
    /// so "a/b.c.d" gives "b.c". A dot in first place does not start an extension, which is why
    /// ".hidden" stays whole.
    /// </summary>
    [Theory]
    [InlineData("Assets/Platform/Prefabs/Hall.prefab", "Hall")]
    [InlineData("Hall", "Hall")]
    [InlineData(".hidden", ".hidden")]
    [InlineData("ui/ Lobby Panel .node", "Lobby Panel")]
    [InlineData("a/b.c.d", "b.c")]
    public void A_panel_is_named_after_its_asset_file(string assetName, string panelName) =>
        Assert.Equal(panelName, PanelManager.PanelName(assetName));

    [Fact]
    public void A_panel_is_a_placed_copy_tied_to_its_facade_before_its_behaviour_wakes()
    {
        _fx.Initialize();
        // The behaviour reaches the Lua state only through the facade wrapper, so a bound table proves the order.
        _fx.Lua.DoString("""
            calls = {}
            function NewMonoLuaObj(name, node) return { boundName = name } end
            """);
        // Must exist before the template arrives: with a null parent, the factory finds its root
        // by this tag and keeps it in Panels.parent.
        var uiRoot = new Node("UIRoot") { tag = PanelManager.UiRootTag };
        var func = _fx.Function("function(panel, id, t) calls[#calls + 1] = { panel = panel, id = id, t = t } end");

        _fx.Panels.CreatePanel(100, func, null);
        _fx.StepUntil(() => Convert.ToInt32(_fx.Lua.DoString("return #calls")[0]) == 1);

        var panel = Assert.IsType<Node>(_fx.Lua.DoString("return calls[1].panel")[0]);
        Assert.Equal(100.0, Convert.ToDouble(_fx.Lua.DoString("return calls[1].id")[0]));
        Assert.Equal("Hall", _fx.Lua.DoString("return calls[1].t.boundName")[0]);
        // The factory disposes the Lua function once it has been called, so a caller must pass a
        // fresh one for each panel.
        Assert.True(func.IsDisposed);
        // The template's own values are replaced: name "Root" becomes "Hall" after the asset file,
        // layer 3 becomes 0, and scale (3, 3, 1) and position (5, 6, 0) become one and zero.
        Assert.Equal(("Hall", 0), (panel.name, panel.layer));
        Assert.Same(uiRoot, panel.Parent);
        Assert.Equal((System.Numerics.Vector3.One, System.Numerics.Vector3.Zero), (panel.Transform.localScale, panel.Transform.localPosition));
        Assert.NotNull(panel.FindChild("Title"));
        Assert.Same(_fx.Facade, panel.GetComponent<AppFacadeWrapper>()!.appFacade);
        Assert.NotNull(panel.GetComponent<LuaBehaviour>()!.GetChunk());
        Assert.Same(uiRoot, _fx.Panels.parent);

        // A parent given by the caller wins over the tagged root that still exists.
        var explicitRoot = new Node("Other");
        _fx.Panels.CreatePanel(100, _fx.Function("function(panel) calls[#calls + 1] = { panel = panel } end"), explicitRoot);
        _fx.StepUntil(() => Convert.ToInt32(_fx.Lua.DoString("return #calls")[0]) == 2);
        Assert.Same(explicitRoot, ((Node)_fx.Lua.DoString("return calls[2].panel")[0]!).Parent);
    }

    [Fact]
    public void Scripts_load_by_id_with_a_function_that_gets_the_array()
    {
        _fx.Initialize();
        // Lua counts from 1, so objs[1] is the first asset. gotWidth stays nil until the callback
        // runs, which is what the wait relies on.
        _fx.Res.LoadResource(102, _fx.Function("function(objs) gotWidth = objs[1].width end"));
        _fx.StepUntil(() => _fx.Lua.DoString("return gotWidth")[0] is not null);
        Assert.Equal(2.0, Convert.ToDouble(_fx.Lua.DoString("return gotWidth")[0]));
    }

    [Fact]
    public void Without_a_ui_root_the_template_loads_but_no_panel_is_made()
    {
        _fx.Initialize();
        _fx.Panels.CreatePanel(100, _fx.Function("function() made = true end"), null);
        // No callback can be awaited here, so the log line marks the end of the load, and two more
        // frames would let a late panel appear.
        _fx.StepUntil(() => _fx.LinesStartingWith("OnLoadAsset ab ui") == 1);
        _fx.Step(2);
        Assert.Null(_fx.Lua.DoString("return made")[0]);
        Assert.Null(_fx.Panels.parent);
    }
}
