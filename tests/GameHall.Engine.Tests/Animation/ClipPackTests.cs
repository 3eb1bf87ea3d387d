/*
 * Takes clip files through a whole asset pack: PackWriter gathers pictures, a curve and a clip,
 * ToBytes checks and writes them, and AssetPack.Open and LoadAsset read them back. One test
 * follows a good clip and its references to other assets in the pack. The other feeds in broken
 * clips and expects ToBytes to refuse them.
 */
using System.Text;
using GameHall.Engine.Animation;
using GameHall.Engine.Assets;
using GameHall.Engine.Graphics;
using GameHall.Engine.Tests.Assets;

namespace GameHall.Engine.Tests.Animation;

public sealed class ClipPackTests : IDisposable
{
    private readonly EngineFixture _fx = new();

    public void Dispose()
    {
        // Open packs are listed globally, so any left by a test are unloaded here, before the
        // engine goes, and can't leak into the next test.
        foreach (var pack in AssetPack.AllOpen())
            pack.Unload(true);
        _fx.Dispose();
    }

    /// <summary>
    /// The sprite keys are written latest first, so the loader has to sort them. The second event
    /// refers to another asset of the same pack by file name.
    /// </summary>
    private const string Clip = """
        {
          "frameRate": 10, "loop": true,
          "curves": [{"path": "arm", "property": "rotation.z", "tangents": "linear", "keys": [[0, 0], [1, 90]]}],
          "sprites": [{"path": "", "keys": [[0.5, "f/b.png"], [0, "f/a.png"]]}],
          "events": [{"time": 0.5, "function": "OnLuaAnimCb", "string": "half"}, {"time": 0.9, "function": "Touch", "object": "bounce.curve"}]
        }
        """;

    /// <summary>
    /// Supplies everything the good clip refers to, so a refusal can be blamed on the clip text
    /// passed in. The pictures differ in their red value.
    /// </summary>
    private static PackWriter Writer(string clip) => new PackWriter("fx_plat.tezra3d")
        .AddImage("f/a.png", TestPictures.Png(2, 2, r: 1))
        .AddImage("f/b.png", TestPictures.Png(2, 2, r: 2))
        .AddFile("bounce.curve", Encoding.UTF8.GetBytes("""{"keys": [[0, 0], [1, 1]], "postWrap": "pingpong"}"""))
        .AddFile("wave.anim", Encoding.UTF8.GetBytes(clip));

    [Fact]
    public void Clip_files_load_with_curves_sprites_events_and_pack_references()
    {
        var pack = AssetPack.Open(Writer(Clip).ToBytes())!;
        var clip = pack.LoadAsset<AnimationClip>("wave.anim")!;
        Assert.Equal(("wave", 10f, true, 1f), (clip.name, clip.frameRate, clip.isLooping, clip.length));
        Assert.Equal(AnimatedProperty.RotationZ, clip.Curves[0].Property);
        Assert.Equal(45, clip.Curves[0].Curve.Evaluate(0.5f), 3);
        // Time 0.2 falls under the key at 0, which the file lists second. The same sprite instance
        // must come back as from a direct load, not a second copy.
        Assert.Same(pack.LoadAsset<Sprite>("f/a.png"), clip.Sprites[0].At(0.2f));
        Assert.Same(pack.LoadAsset<Sprite>("f/b.png"), clip.Sprites[0].At(0.7f));
        // The second event has no string, so nothing follows its colon.
        Assert.Equal(["OnLuaAnimCb:half", "Touch:"], clip.Events.Select(e => e.Function + ":" + e.StringParameter));
        var curve = pack.LoadAsset<AnimationCurve>("bounce.curve")!;
        Assert.Same(curve, clip.Events[1].ObjectParameter);
        Assert.Equal(CurveWrap.PingPong, curve.postWrapMode);
        // The name also works without its extension, with no type asked for.
        Assert.Equal("AnimationCurve", pack.LoadAsset("bounce", null)!.GetType().Name);
    }

    [Theory]
    [InlineData("""{"sprites": [{"keys": [[0, "f/none.png"]]}]}""", "f/none.png")]
    [InlineData("""{"frames": ["f/a.png", "bounce.curve"]}""", "bounce.curve")]
    [InlineData("""{"events": [{"time": 0, "function": "Touch", "object": "nothing.txt"}]}""", "nothing.txt")]
    [InlineData("""{"curves": [{"property": "size.w", "keys": [[0, 1]]}]}""", "size.w")]
    [InlineData("""{"frameRate": 0, "frames": []}""", "frameRate")]
    [InlineData("""{"events": [{"time": 0, "function": ""}]}""", "function")]
    public void Bad_clip_files_are_refused_before_the_pack_is_written(string clip, string named)
    {
        // No pack is opened here, so the exception comes from building or writing it. The message
        // must contain the faulty name or field, so that whoever made the file can find it.
        var ex = Record.Exception(() => Writer(clip).ToBytes());
        Assert.IsType<InvalidDataException>(ex);
        Assert.Contains(named, ex.Message, StringComparison.Ordinal);
    }
}
