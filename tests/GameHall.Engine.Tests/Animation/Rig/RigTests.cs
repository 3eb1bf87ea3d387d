/*
 * Tests skeletal rigs from parsing to drawing. RigJson turns text into RigData, RigTracks picks
 * and times animations on it, and Apply writes the result into a RigPose, which RigDrawing or a
 * RigRenderer node turns into draw commands. Track changes show in a pose only after Update and
 * then Apply; RigPlayer does both in its own Update. Most expected numbers follow from the bones
 * and keys in RigFixture.Json.
 */
using System.Numerics;
using System.Text;
using GameHall.Engine.Animation.Rig;
using GameHall.Engine.Rendering;
using GameHall.Engine.Scene;
using GameHall.Engine.UI;

namespace GameHall.Engine.Tests.Animation.Rig;

public sealed class RigTests
{
    private static void Near(float expected, float actual) => Assert.Equal(expected, actual, 3);

    [Fact]
    public void Setup_pose_composes_bones_down_the_tree()
    {
        var data = RigFixture.Data();
        var pose = new RigPose(data);
        Assert.Equal((3, 2), (data.boneCount, data.Slots.Count));
        // A new pose is already composed: the hand's 50 along x adds to the arm's 100 up, with no
        // rotation yet.
        Near(50, pose.Bones[2].WorldX);
        Near(100, pose.Bones[2].WorldY);
        Assert.Equal("open", pose.Slots[1].Attachment!.Name);
        // The slot colour's alpha is 80 in hexadecimal, which is 128 of 255.
        Assert.Equal(new Color(1, 0, 0, 128 / 255f), pose.Slots[1].Color);
        // Names come back sorted; the file lists "wave" first.
        Assert.Equal(["grow", "wave"], data.GetAnimationNames());
    }

    [Fact]
    public void An_animation_turns_moves_and_scales_bones_and_switches_attachments_and_order()
    {
        var data = RigFixture.Data();
        var pose = new RigPose(data);
        var tracks = new RigTracks(data);
        tracks.SetAnimation(0, "wave", loop: false);
        tracks.Update(1);
        tracks.Apply(pose);
        // The arm turned a quarter anticlockwise: the hand, 50 along it, now sits above it; plus its stepped offset.
        Near(90, pose.Bones[1].Rotation);
        // The hand's local offset is 50 + 10 along x and 20 along y. A quarter turn makes (60, 20)
        // into (-20, 60), and the arm's 100 lifts it to (-20, 160).
        Near(-20, pose.Bones[2].WorldX);
        Near(160, pose.Bones[2].WorldY);
        Assert.Equal("fist", pose.Slots[1].Attachment!.Name);
        Assert.Equal([1, 0], pose.DrawOrder);
        // The colour key replaces the setup colour: alpha falls from 1 to 0 over two seconds and
        // is half at 1.
        Near(0.5f, pose.Slots[1].Color.a);

        tracks.Update(0.75f); // 1.75: the stepped key holds the hand's offset, the hand is hidden
        tracks.Apply(pose);
        Assert.Equal((60f, 20f), (pose.Bones[2].X, pose.Bones[2].Y));
        // The arm swings back from 90 to 0 between 1 and 2, so three quarters of the way leaves
        // 22.5.
        Near(22.5f, pose.Bones[1].Rotation);
        Assert.Null(pose.Slots[1].Attachment);

        // The fixture's default mix is 0, so the new animation takes over at once with no trace of
        // "wave".
        tracks.SetAnimation(0, "grow", loop: false);
        tracks.Update(0.5f);
        tracks.Apply(pose);
        // Halfway from (1, 1) to (2, 3).
        Assert.Equal((1.5f, 2f), (pose.Bones[0].ScaleX, pose.Bones[0].ScaleY));
        Assert.Equal([0, 1], pose.DrawOrder); // back to setup: grow has no order keys
        // The stated duration wins over the last key at 1.
        Assert.Equal(4, data.Animations["grow"].Duration);
    }

    [Fact]
    public void Tracks_queue_after_a_delay_blend_in_and_empty_out()
    {
        // Each animation holds one angle, 10 or 30, so a rotation read from the pose gives the
        // blend weight directly.
        var data = RigFixture.Data("""
            {"defaultMix": 0.5, "bones": [{"name": "root"}],
             "animations": {"a": {"bones": {"root": {"rotate": [[0, 10], [1, 10]]}}}, "b": {"bones": {"root": {"rotate": [[0, 30], [1, 30]]}}}}}
            """);
        var pose = new RigPose(data);
        var tracks = new RigTracks(data);
        // An unknown animation gives null and does not throw.
        Assert.Null(tracks.SetAnimation(0, "missing", true));

        Assert.NotNull(tracks.AddAnimation(1, "a", loop: true, delay: 0.5f)); // idle track: starts after 0.5 s
        tracks.Update(0.25f);
        Assert.Null(tracks.GetCurrent(1));
        tracks.Update(0.5f);
        // 0.75 seconds have passed and 0.5 were delay; the remainder carries over into the
        // animation, so no time is lost at the start.
        Assert.Equal(("a", 0.25f), (tracks.GetCurrent(1)!.Name, tracks.GetCurrent(1)!.Time));

        tracks.AddAnimation(1, "b", loop: false, delay: 0); // after a's first pass
        tracks.Update(0.5f);
        // "a" has reached 0.75 and must finish its pass of 1 before the queued "b" may start.
        Assert.Equal("a", tracks.GetCurrent(1)!.Name);
        tracks.Update(0.5f); // a at 1.25: b began 0.25 s ago and blends in over 0.5 s
        tracks.Apply(pose);
        Assert.Equal("b", tracks.GetCurrent(1)!.Name);
        // 0.25 of the 0.5 second mix is a weight of one half: 10 + 0.5 × 20 = 20.
        Near(20, pose.Bones[0].Rotation);
        tracks.Update(0.25f);
        tracks.Apply(pose);
        Near(30, pose.Bones[0].Rotation);

        // Fades the track out towards the setup pose, whose rotation is 0; halfway through the
        // fade 30 has become 15.
        tracks.SetEmptyAnimation(1, 0.2f);
        tracks.Update(0.1f);
        tracks.Apply(pose);
        Near(15, pose.Bones[0].Rotation);
        tracks.Update(0.1f);
        // A small step beyond the 0.2 second fade makes sure it has ended, after which the track
        // is empty and the bone back at its setup angle.
        tracks.Update(0.01f);
        tracks.Apply(pose);
        Assert.Null(tracks.GetCurrent(1));
        Near(0, pose.Bones[0].Rotation);

        // The scale multiplies the time given to Update, so 0.25 seconds move the track by 0.5.
        tracks.TimeScale = 2;
        tracks.SetAnimation(0, "a", true);
        tracks.Update(0.25f);
        Assert.Equal(0.5f, tracks.GetCurrent(0)!.Time);
    }

    [Fact]
    public void Drawing_turns_each_attachment_with_its_bone()
    {
        var data = RigFixture.Data();
        var player = new RigPlayer(data);
        player.Tracks.SetAnimation(0, "wave", false);
        player.Update(1);
        var list = new DrawList();
        // The two axis vectors map rig space to the screen: x stays, and y is flipped because rig
        // heights grow upwards while screen rows grow downwards. World (-20, 160) therefore lands
        // at (640 - 20, 600 - 160).
        RigDrawing.Draw(list, player.Pose, new Vector2(640, 600), new Vector2(1, 0), new Vector2(0, -1), Color.White);
        var commands = list.Commands.ToArray();
        Assert.Equal(2, commands.Length);
        var fist = commands[0]; // drawn first: the order key put the hand behind the arm
        Assert.Same(RigFixture.Sprites["fist.png"].texture, fist.Texture);
        // Bone turned 90, attachment 90 more: upside down on screen, centred at the hand's world position.
        Near(180, Math.Abs(fist.Rotation));
        Near(640 - 20, fist.Destination.X + fist.Destination.Width / 2);
        Near(600 - 160, fist.Destination.Y + fist.Destination.Height / 2);
        var arm = commands[1];
        Near(-90, arm.Rotation); // anticlockwise on screen
        // The size comes from the rig file, not from the 8 by 8 picture.
        Assert.Equal((50f, 10f), (arm.Destination.Width, arm.Destination.Height));
        // The attachment sits 25 along the arm, which now points up, so its centre is 25 above the
        // bone's own height of 100.
        Near(600 - 100 - 25, arm.Destination.Y + arm.Destination.Height / 2);
    }

    /// <summary>
    /// Each case holds one fault, and the expected text names the part at fault, so an error about
    /// something else doesn't pass.
    /// </summary>
    [Theory]
    [InlineData("""{"bones": []}""", "without bones")]
    [InlineData("""{"bones": [{"name": "a", "parent": "b"}]}""", "parent b")]
    [InlineData("""{"bones": [{"name": "a"}, {"name": "a"}]}""", "twice")]
    [InlineData("""{"bones": [{"name": "a"}], "slots": [{"name": "s", "bone": "x"}]}""", "bone x")]
    [InlineData("""{"bones": [{"name": "a"}], "slots": [{"name": "s", "bone": "a", "attachment": "nope"}]}""", "attachment nope")]
    [InlineData("""{"bones": [{"name": "a"}], "slots": [{"name": "s", "bone": "a", "color": "red"}]}""", "colour red")]
    [InlineData("""{"bones": [{"name": "a"}], "animations": {"x": {"bones": {"a": {"spin": [[0, 1]]}}}}}""", "channel spin")]
    [InlineData("""{"bones": [{"name": "a"}], "animations": {"x": {"bones": {"a": {"rotate": [[1, 1], [0, 2]]}}}}}""", "backwards")]
    [InlineData("""{"bones": [{"name": "a"}], "animations": {"x": {"bones": {"a": {"translate": [[0, 1]]}}}}}""", "2 value(s)")]
    [InlineData("""{"bones": [{"name": "a"}], "slots": [{"name": "s", "bone": "a"}], "animations": {"x": {"drawOrder": [[0, []]]}}}""", "every slot once")]
    [InlineData("""{"bones": [{"name": "a"}], "slots": [{"name": "s", "bone": "a"}], "attachments": {"s": {"p": {"sprite": "gone.png"}}}}""", "gone.png")]
    public void Faulty_rig_files_say_where_the_fault_is(string json, string expected)
    {
        var ex = Assert.Throws<InvalidDataException>(() => RigFixture.Data(json));
        Assert.Contains(expected, ex.Message, StringComparison.Ordinal);
    }

    [Fact]
    public void Rig_files_go_through_packs_and_their_pictures_are_checked()
    {
        using var fx = new EngineFixture();
        var bytes = new GameHall.Engine.Assets.PackWriter("rig_plat.tezra3d")
            .AddImage("arm.png", GameHall.Engine.Tests.Assets.TestPictures.Png(8, 8))
            .AddImage("hand.png", GameHall.Engine.Tests.Assets.TestPictures.Png(20, 16))
            .AddImage("fist.png", GameHall.Engine.Tests.Assets.TestPictures.Png(12, 12))
            .AddFile("arm.rig", Encoding.UTF8.GetBytes(RigFixture.Json))
            .ToBytes();
        // The pack is unloaded in the finally block even when a check fails, so that it doesn't
        // stay open for later tests.
        var pack = GameHall.Engine.Assets.AssetPack.Open(bytes)!;
        try
        {
            var data = pack.LoadAsset<RigData>("arm.rig")!;
            Assert.Equal("arm", data.name);
            // The first argument is the slot's index, 1 being the hand, and the attachment must
            // hold the very sprite the pack serves.
            Assert.Same(pack.LoadAsset<Graphics.Sprite>("fist.png"), data.FindAttachment(1, "fist")!.Sprite);
            // This attachment states no size, so it takes the picture's 20 by 16.
            Assert.Equal((20f, 16f), (data.FindAttachment(1, "open")!.Width, data.FindAttachment(1, "open")!.Height));
        }
        finally
        {
            pack.Unload(true);
        }
        // The same rig without its pictures must fail while the pack is being written, and the
        // message must name a missing picture.
        var missing = new GameHall.Engine.Assets.PackWriter("rig_plat.tezra3d").AddFile("arm.rig", Encoding.UTF8.GetBytes(RigFixture.Json));
        Assert.Contains("arm.png", Assert.Throws<InvalidDataException>(() => missing.ToBytes()).Message, StringComparison.Ordinal);
    }
}

/// <summary>
/// Covers the scene component: a RigRenderer on a node, drawn by a running engine in the same frame
/// as a canvas.
/// </summary>
public sealed class RigRendererTests : IDisposable
{
    private readonly EngineFixture _fx = new();

    public void Dispose() => _fx.Dispose();

    [Fact]
    public void Scene_rigs_draw_at_their_node_turned_with_it_below_the_canvases()
    {
        var node = new Node("rig");
        node.Transform.localPosition = new Vector3(1, 0.5f, 0);
        node.Transform.localEulerAngles = new Vector3(0, 0, 90);
        var renderer = node.AddComponent<RigRenderer>();
        // One bone and one attachment 10 units off the origin along x, so the quad shows both the
        // node's position and its turn.
        renderer.rigData = RigFixture.Data("""
            {"bones": [{"name": "root"}], "slots": [{"name": "s", "bone": "root", "attachment": "a"}],
             "attachments": {"s": {"a": {"sprite": "arm.png", "x": 10, "width": 40, "height": 8}}}}
            """);
        var canvas = Canvas.Create();
        // An image without a sprite draws as a plain rectangle, which tells the canvas's command
        // from the rig's textured quad.
        new Node("cover", canvas.Node, isUi: true).AddComponent<GameHall.Engine.UI.Image>();
        _fx.Step(2);

        var commands = _fx.Engine.DrawList.Commands.ToArray();
        var quad = commands[0];
        Assert.Same(RigFixture.Sprites["arm.png"].texture, quad.Texture);
        Assert.Equal(-90, quad.Rotation, 3); // a quarter anticlockwise in the scene is anticlockwise on screen
        // The node's origin is at (740, 310) on the canvas; the attachment sits 10 units along the turned x axis.
        Assert.Equal(740, quad.Destination.X + quad.Destination.Width / 2, 3);
        // After the quarter turn the 10 units point up the screen, so the centre is at 310 - 10 =
        // 300 while x stays at 740.
        Assert.Equal(300, quad.Destination.Y + quad.Destination.Height / 2, 3);
        Assert.Equal(DrawKind.Rectangle, commands[1].Kind); // the canvas draws over it

        renderer.enabled = false;
        _fx.Step();
        // The search goes by texture because the canvas image is still drawn and the list isn't
        // empty.
        Assert.DoesNotContain(_fx.Engine.DrawList.Commands.ToArray(), c => c.Texture == quad.Texture);
    }
}
