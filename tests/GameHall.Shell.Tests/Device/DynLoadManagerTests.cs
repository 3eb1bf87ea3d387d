/*
 * Checks how DynLoadManager gets its sprite, clip and controller lists: filled from a node
 * template inside an asset pack, or empty when the component is added by hand.
 */
using System.Text;
using GameHall.Engine.Assets;
using GameHall.Engine.Graphics;
using GameHall.Engine.Rendering;
using GameHall.Engine.Scene;
using GameHall.Shell.Device;

namespace GameHall.Shell.Tests.Device;

public sealed class DynLoadManagerTests : IDisposable
{
    private readonly ShellFixture _fx = new();

    public void Dispose()
    {
        // Packs are registered globally, so one left open would still be there for later tests.
        // They are unloaded before the fixture goes.
        foreach (var pack in AssetPack.AllOpen())
            pack.Unload(true);
        _fx.Dispose();
    }

    /// <summary>
    /// AnimCtls names the same animation twice, once as a plain string and once as an object with
    /// an asset key, so both notations are covered.
    /// </summary>
    private const string Template = """
        {
          "name": "Coins", "ui": true,
          "components": [
            { "type": "DynLoadManager", "fields": {
                "Sprites": ["coin.png", "gem.png"],
                "AnimClips": ["spin.anim"],
                "AnimCtls": ["spin.anim", { "asset": "spin.anim" }]
            } }
          ]
        }
        """;

    [Fact]
    public void ATemplate_FillsTheThreeLists_FromItsPack()
    {
        var png = PngFile.Encode(new Texture2D(2, 2));
        // The animation refers to its frames by image name, so both images must be in the pack.
        var pack = AssetPack.Open(new PackWriter("ui/coins_plat.tezra3d")
            .AddImage("coin.png", png)
            .AddImage("gem.png", png)
            .AddAnimation("spin.anim", ["coin.png", "gem.png"], 12, loop: true)
            .AddTemplate("Coins.node", Encoding.UTF8.GetBytes(Template))
            .ToBytes())!;

        var coins = Node.Instantiate(pack.LoadAsset<Node>("Coins.node")!);
        var dyn = coins.GetComponent<DynLoadManager>()!;

        Assert.Equal(["coin", "gem"], dyn.Sprites.Select(s => s.name));
        var clip = Assert.Single(dyn.AnimClips);
        Assert.Equal(("spin", 2), (clip.name, clip.Frames.Count));
        Assert.Equal(2, dyn.AnimCtls.Length);
        // Both controllers must hold the very clip instance from AnimClips, not a second load of
        // it.
        Assert.All(dyn.AnimCtls, c => Assert.Same(clip, c.GetClip("spin")));
    }

    [Fact]
    public void WithoutATemplate_TheListsAreEmpty()
    {
        var dyn = new Node("dyn").AddComponent<DynLoadManager>();
        Assert.Empty(dyn.Sprites);
        Assert.Empty(dyn.AnimClips);
        Assert.Empty(dyn.AnimCtls);
    }
}
