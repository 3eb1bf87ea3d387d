/*
 * Builds the repository's own content folder through PackSetFixture, requests every indexed id at
 * once, and steps frames until each has answered.
 */
using GameHall.Engine.Logging;
using GameHall.Engine.Scene;
using LuaFramework;

namespace GameHall.Shell.Tests.Assets;

/// <summary>The repository's demo content builds, and every id of its hall loads with no template fault.</summary>
public sealed class DemoContentTests : IDisposable
{
    private readonly PackSetFixture _fx = new(Path.Combine(RepositoryRoot(), "content"), "demohall");

    public void Dispose() => _fx.Dispose();

    private static string RepositoryRoot()
    {
        // Climbs from the test binaries to the folder holding the solution file, so the test does
        // not depend on the current directory.
        for (var dir = new DirectoryInfo(AppContext.BaseDirectory); dir is not null; dir = dir.Parent)
            if (File.Exists(Path.Combine(dir.FullName, "GameHall.slnx")))
                return dir.FullName;
        throw new DirectoryNotFoundException("repository root not found above " + AppContext.BaseDirectory);
    }

    [Fact]
    public void Every_asset_of_the_demo_hall_loads_by_id()
    {
        _fx.Initialize();
        Assert.NotEmpty(_fx.Res.ResLoadDict);
        var results = new Dictionary<int, EngineObject?>();
        foreach (var id in _fx.Res.ResLoadDict.Keys)
            _fx.Res.LoadResource(id, objs => results[id] = objs[0]);
        // An asset missing from its pack still answers, with null, so it is reported by id below
        // instead of as a timeout.
        _fx.StepUntil(() => results.Count == _fx.Res.ResLoadDict.Count);

        Assert.All(results, r => Assert.True(r.Value is not null, $"id {r.Key} ({_fx.Res.GetResInfo(r.Key)!.Name}) did not load"));
        Assert.DoesNotContain(_fx.Lines, l => l.Kind is LogKind.Warning or LogKind.Error or LogKind.Exception
            && !l.Message.StartsWith("---------------", StringComparison.Ordinal));
    }
}
