/*
 * Exercises how the resource manager releases packs, by name, by id or all at once, and how it
 * searches a pack set for dependency cycles. An open pack carries a count made up of its own
 * requests plus one for each open pack that recorded it as a dependency. Releasing by name lowers
 * that count and closes the pack when nothing is left, whereas closing by id ignores it. Several
 * tests edit the manager's public tables directly to reach states that plain calls would not
 * produce.
 */
using GameHall.Engine.Graphics;
using GameHall.Engine.Logging;
using GameHall.Engine.Scene;
using GameHall.PackTool;
using LuaFramework;

namespace GameHall.Shell.Tests.Assets;

public sealed class ResourceManagerUnloadingTests : IDisposable
{
    private const string H = PackSetFixture.Hall;
    /// <summary>
    /// Both left and right depend on base, which makes shared counts visible. Id 7 stands for a.txt
    /// in left and is what UnloadAb is called with.
    /// </summary>
    private readonly PackSetFixture _fx = new(c => c
        .Pack(H, "base").Asset(H, "base", "a.txt", "base")
        .Pack(H, "left", "base").Asset(H, "left", "a.txt", "left")
        .Pack(H, "right", "base").Asset(H, "right", "a.txt", "right")
        .Id(H, 7, "left", "a.txt"));

    public ResourceManagerUnloadingTests() => _fx.Initialize();

    public void Dispose() => _fx.Dispose();

    [Fact]
    public void A_pack_used_once_and_released_once_is_closed_with_its_assets()
    {
        var text = (TextAsset)_fx.Load(typeof(TextAsset), "base", "a.txt")[0]!;
        Assert.Equal(1, _fx.Count("base"));

        // The only request is given back, so the count goes from 1 to 0 and the pack closes;
        // passing true destroys the loaded text as well.
        _fx.Res.UnloadAssetBundle("base", true);

        Assert.False(_fx.IsOpen("base"));
        Assert.True(text.IsDestroyed);
        Assert.True(_fx.Logged(LogKind.Log, "Forbit Use UnloadAssetBundle"));
        Assert.True(_fx.Logged(LogKind.Log, "UnloadAssetBundleInternal---3 base" + _fx.Ext));
        Assert.Equal(1, _fx.Res._unloadedResNum);
    }

    [Fact]
    public void A_pack_two_open_packs_depend_on_counts_both_and_stays_open_when_one_goes()
    {
        _fx.Load(typeof(TextAsset), "left", "a.txt");
        _fx.Load(typeof(TextAsset), "right", "a.txt");
        Assert.Equal(2, _fx.Count("base"));

        // Releasing left closes it and takes its share off base, 2 to 1, so base stays open for
        // right.
        _fx.Res.UnloadAssetBundle("left", false);

        Assert.False(_fx.IsOpen("left"));
        Assert.True(_fx.IsOpen("base"));
        Assert.Equal(1, _fx.Count("base"));
        Assert.False(_fx.Res.m_Dependencies.ContainsKey("left" + _fx.Ext));
    }

    [Fact]
    public void Releasing_a_pack_still_in_use_releases_its_dependencies_and_forgets_them()
    {
        _fx.Load(typeof(TextAsset), "left", "a.txt");
        _fx.Load(typeof(TextAsset), "left", "a.txt");
        _fx.Load(typeof(TextAsset), "right", "a.txt");
        Assert.Equal(2, _fx.Count("left"));
        // Two loads raise left to 2, but left counts on base only once; the other one comes from
        // right.
        Assert.Equal(2, _fx.Count("base"));

        // The dependencies are released on this call even though left only drops from 2 to 1 and
        // stays open, so base also falls to 1.
        _fx.Res.UnloadAssetBundle("left", false);

        Assert.Equal(1, _fx.Count("left"));
        Assert.Equal(1, _fx.Count("base"));
        Assert.False(_fx.Res.m_Dependencies.ContainsKey("left" + _fx.Ext));
        // Without a recorded list the pack is served with no dependency check, even with its dependency closed.
        _fx.Res.UnloadAssetBundle("base", false);
        Assert.False(_fx.IsOpen("base"));
        var served = false;
        _fx.Res.LoadAsset(typeof(TextAsset), "left", ["a.txt"], _ => served = true, null);
        Assert.True(served);
    }

    [Fact]
    public void An_open_pack_whose_dependency_was_closed_waits_for_it_and_is_served_again()
    {
        _fx.Load(typeof(TextAsset), "left", "a.txt");
        // Closes base without the manager's release path, so left stays open with a recorded
        // dependency that is missing from the table.
        _fx.Res.m_LoadedAssetBundles["base" + _fx.Ext].m_AssetBundle.Unload(false);
        _fx.Res.m_LoadedAssetBundles.Remove("base" + _fx.Ext);

        var got = _fx.Load(typeof(TextAsset), "left", "a.txt");

        Assert.Equal("left", Assert.IsType<TextAsset>(got[0]).text);
        Assert.Equal(2, _fx.LinesStartingWith("OnLoadAssetBundle ab base" + _fx.Ext + ","));
        // Only the missing dependency is read again; left itself was open all along.
        Assert.Equal(1, _fx.LinesStartingWith("OnLoadAssetBundle ab left" + _fx.Ext + ","));
        Assert.Equal(1, _fx.Count("base"));
        Assert.Empty(_fx.Res.m_LoadingAssetBundles);
    }

    [Fact]
    public void Closing_by_id_ignores_the_count_and_leaves_dependencies_unless_asked()
    {
        for (var i = 0; i < 5; i++)
            _fx.Load(typeof(TextAsset), "left", "a.txt");
        Assert.Equal(5, _fx.Count("left"));
        var baseCount = _fx.Count("base");

        // The five requests do not matter here. With the last argument false, base keeps the share
        // that left had in it.
        _fx.Res.UnloadAb(7, true, false);
        Assert.False(_fx.IsOpen("left"));
        Assert.Equal(baseCount, _fx.Count("base"));

        _fx.Load(typeof(TextAsset), "left", "a.txt");
        // Loading left again added one to base, and closing with the last argument true takes it
        // off, so base is back at the earlier count.
        _fx.Res.UnloadAb(7, true, true);
        Assert.Equal(baseCount, _fx.Count("base"));
        Assert.False(_fx.Res.m_Dependencies.ContainsKey("left" + _fx.Ext));
        // An id that maps to nothing must pass without an exception.
        _fx.Res.UnloadAb(99, true, true);
    }

    [Fact]
    public void A_pack_with_pending_requests_is_not_closed_by_either_release()
    {
        _fx.Load(typeof(TextAsset), "left", "a.txt");
        // A planted request makes left look as if callers were still waiting.
        _fx.Res.m_LoadRequests["left" + _fx.Ext] = [new ResourceManager.LoadAssetRequest()];
        _fx.Res.UnloadAssetBundle("left", true);
        _fx.Res.UnloadAb(7, true, false);
        Assert.True(_fx.IsOpen("left"));
        // The release by name still lowers the count from 1 to 0 without closing the pack, and the
        // release by id leaves the count alone.
        Assert.Equal(0, _fx.Count("left"));
        // No load stands behind the planted request, so it is removed before teardown.
        _fx.Res.m_LoadRequests.Clear();
    }

    [Fact]
    public void Releasing_a_pack_at_zero_takes_it_to_minus_one_and_closes_it()
    {
        _fx.Load(typeof(TextAsset), "base", "a.txt");
        // Keeps the entry itself, because closing the pack removes it from the table and the count
        // could not be looked up afterwards.
        var info = _fx.Res.m_LoadedAssetBundles["base" + _fx.Ext];
        info.m_ReferencedCount = 0;
        _fx.Res.UnloadAssetBundle("base", false);
        // The count is lowered before it is tested, and a negative result closes the pack just as
        // zero does.
        Assert.Equal(-1, info.m_ReferencedCount);
        Assert.False(_fx.IsOpen("base"));
    }

    [Fact]
    public void Closing_everything_writes_the_tallies_even_with_nothing_open()
    {
        _fx.Res.UnloadAllAb();
        // The single pack in the total is the index pack that Initialize opened.
        Assert.True(_fx.Logged(LogKind.Log, "---------------UnloadAllAb------------num: left 0, total 1"));
        Assert.Empty(_fx.Res.m_LoadedAssetBundles);
        _fx.Res.UnloadAllAb();
        Assert.True(_fx.Logged(LogKind.Log, "---------------UnloadAllAb------------num: left 0, total 1"));
    }

    [Fact]
    public void A_load_under_way_when_everything_is_closed_drops_its_bytes()
    {
        var called = false;
        _fx.Res.LoadAsset(typeof(TextAsset), "base", ["a.txt"], _ => called = true, null);
        // The read of base is still under way here, so its bytes arrive after the tables were
        // emptied and must not bring the pack back.
        _fx.Res.UnloadAllAb();
        _fx.StepUntil(() => _fx.LinesStartingWith("OnLoadAsset--->>>base") == 1);
        Assert.False(called);
        Assert.False(_fx.IsOpen("base"));
        Assert.Empty(_fx.Res.m_LoadingAssetBundles);
        // The engine's own list is checked too, since a pack could be open there without being in
        // the manager's table.
        Assert.DoesNotContain(GameHall.Engine.Assets.AssetPack.AllOpen(), p => p.Name == "base" + _fx.Ext);
    }

    [Fact]
    public void Destroying_the_manager_node_closes_every_pack()
    {
        var text = (TextAsset)_fx.Load(typeof(TextAsset), "left", "a.txt")[0]!;
        // Copied to a list first, because closing the packs empties the table.
        var packs = _fx.Res.m_LoadedAssetBundles.Values.Select(i => i.m_AssetBundle).ToList();
        _fx.Facade.Clear();
        _fx.Step();
        Assert.All(packs, p => Assert.True(p.IsClosed));
        Assert.True(text.IsDestroyed);
        Assert.Contains(_fx.Lines, l => l.Message.StartsWith("---------------UnloadAllAb", StringComparison.Ordinal));
    }
}

/// <summary>
/// Checks the cycle search that follows Initialize in development builds, over a set where a and b
/// depend on each other and c stands alone. The set can be built only because the fixture passes
/// allowCycles to the pack tool.
/// </summary>
public sealed class DependencyCycleCheckTests : IDisposable
{
    private const string H = PackSetFixture.Hall;
    private readonly PackSetFixture _fx = new(c => c
        .Pack(H, "a", "b").Asset(H, "a", "x.txt", "a")
        .Pack(H, "b", "a").Asset(H, "b", "x.txt", "b")
        .Pack(H, "c").Asset(H, "c", "x.txt", "c"), allowCycles: true);

    public void Dispose() => _fx.Dispose();

    [Fact]
    public void Development_builds_search_the_pack_set_for_cycles_after_initialize()
    {
        _fx.Initialize();
        // The search is spread over frames after the index is read, so it needs time to reach the
        // last pack.
        _fx.Step(40);

        var ext = _fx.Ext;
        Assert.True(_fx.Logged(LogKind.Log, "找循环包----------1: 3"));
        // Each pack is searched from in turn, so the one cycle is reported twice, once starting at
        // a and once at b. The progress lines number packs from 0, which makes b number 1 and c
        // number 2.
        Assert.True(_fx.Logged(LogKind.Error, $"包死锁依赖:  -> a{ext} -> b{ext} -> a{ext}"));
        Assert.True(_fx.Logged(LogKind.Log, $"找循环包----------2: 1->b{ext}"));
        Assert.True(_fx.Logged(LogKind.Error, $"包死锁依赖:  -> b{ext} -> a{ext} -> b{ext}"));
        Assert.True(_fx.Logged(LogKind.Log, $"找循环包----------2: 2->c{ext}"));
    }

    [Fact]
    public void A_release_build_does_not_run_the_check()
    {
        MiscCTool.bFormat = true;
        try
        {
            _fx.Initialize();
            // Steps as many frames as the development test does, so silence means the search was
            // not run rather than not yet reached.
            _fx.Step(40);
            Assert.Equal(0, _fx.LinesStartingWith("找循环包"));
        }
        finally
        {
            // The flag is static and would turn later tests into release builds.
            MiscCTool.bFormat = false;
        }
    }
}
