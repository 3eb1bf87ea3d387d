using GameHall.Engine.Assets;
using GameHall.Shell.Device;

namespace GameHall.Shell.Tests.Device;

public sealed class DynLoadManagerTests : IDisposable
{
    private readonly ShellFixture _fx = new();

    public void Dispose() => _fx.Dispose();

    [Fact]
    public void TemplatesFindItByName_AndItsListsStartEmpty()
    {
        Assert.Equal(typeof(DynLoadManager), ComponentTypes.Find("DynLoadManager"));
        var manager = new GameHall.Engine.Scene.Node("dyn").AddComponent<DynLoadManager>();
        Assert.Empty(manager.Sprites);
        Assert.Empty(manager.AnimClips);
        Assert.Empty(manager.AnimCtls);
    }
}
