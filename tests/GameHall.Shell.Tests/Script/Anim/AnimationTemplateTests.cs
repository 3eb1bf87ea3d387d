using System.Text;
using GameHall.Engine.Animation;
using GameHall.Engine.Assets;
using GameHall.Engine.Scene;
using GameHall.Shell.Script.Anim;

namespace GameHall.Shell.Tests.Script.Anim;

/// <summary>Curves and clips reach the components of a node template through a real pack.</summary>
public sealed class AnimationTemplateTests : IDisposable
{
    private readonly ShellFixture _fx = new();

    public void Dispose()
    {
        foreach (var pack in AssetPack.AllOpen())
            pack.Unload(true);
        _fx.Dispose();
    }

    [Fact]
    public void A_template_fills_the_curve_list_and_the_animator_from_pack_assets()
    {
        var bytes = new PackWriter("fx_plat.tezra3d")
            .AddFile("ease.curve", Encoding.UTF8.GetBytes("""{"tangents": "linear", "keys": [[0, 0], [1, 10]]}"""))
            .AddFile("bounce.curve", Encoding.UTF8.GetBytes("""{"keys": [[0, 1]]}"""))
            .AddFile("slide.anim", Encoding.UTF8.GetBytes("""{"loop": true, "curves": [{"path": "Arm", "property": "scale.y", "tangents": "linear", "keys": [[0, 1], [2, 3]]}]}"""))
            .AddFile("Fx.node", Encoding.UTF8.GetBytes("""
                {"name": "Fx", "components": [
                   {"type": "AnimcurveListWrapper", "fields": {"curves": ["ease.curve", "bounce.curve"]}},
                   {"type": "Animator", "fields": {"clips": ["slide.anim"], "speed": 2}}],
                 "children": [{"name": "Arm"}]}
                """))
            .ToBytes();
        var pack = AssetPack.Open(bytes)!;
        var fx = Node.Instantiate(pack.LoadAsset<Node>("Fx.node")!);
        var wrapper = fx.GetComponent<AnimcurveListWrapper>()!;
        Assert.Equal(5, wrapper.GetCurve(0)!.Evaluate(0.5f), 3);
        Assert.Equal(1, wrapper.GetCurve(1)!.Evaluate(7));
        Assert.Null(wrapper.GetCurve(2));
        Assert.Null(wrapper.GetCurve(-1));

        _fx.Step(15); // half a second at speed 2: a full second into the clip
        Assert.Equal("slide", fx.GetComponent<Animator>()!.currentClip);
        Assert.Equal(2, fx.FindChild("Arm")!.Transform.localScale.Y, 3);

        // A copy of the playing tree animates its own nodes from the start; the original runs on.
        var copy = Node.Instantiate(fx);
        _fx.Step(3);
        Assert.Equal(1.2f, copy.FindChild("Arm")!.Transform.localScale.Y, 3);
        Assert.Equal(2.2f, fx.FindChild("Arm")!.Transform.localScale.Y, 3);
    }
}
