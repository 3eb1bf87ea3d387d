using System.Numerics;
using GameHall.Engine.Animation;
using GameHall.Engine.Animation.Rig;
using GameHall.Engine.Tests.Animation.Rig;
using GameHall.Engine.Graphics;
using GameHall.Engine.Rendering;
using GameHall.Engine.Scene;
using GameHall.Engine.UI;

namespace GameHall.Engine.Tests.UI;

/// <summary>A node's turn reaches the draw list for images and sprites, about their pivots, and the hit test follows it.</summary>
public sealed class TurnTests : IDisposable
{
    private readonly UiFixture _ui = new();

    public void Dispose() => _ui.Dispose();

    private DrawCommand[] Frame()
    {
        _ui.Step();
        return ((HeadlessRenderer)_ui.Engine.Renderer).LastFrame.ToArray();
    }

    private static void Turn(Node node, float degrees) =>
        node.Transform.localRotation = Quaternion.CreateFromAxisAngle(Vector3.UnitZ, degrees * MathF.PI / 180f);

    private static Vector2 Centre(Rect r) => new(r.X + r.Width / 2, r.Y + r.Height / 2);

    private static void Near(Vector2 expected, Vector2 actual)
    {
        Assert.Equal(expected.X, actual.X, 3);
        Assert.Equal(expected.Y, actual.Y, 3);
    }

    [Fact]
    public void An_image_turns_anticlockwise_about_its_pivot()
    {
        var node = _ui.Box("bar", 100, 100, 40, 20); // pivot at the top-left corner
        _ui.Add<Image>(node).sprite = new Sprite(new Texture2D(4, 2));
        Turn(node, 90);

        var c = Assert.Single(Frame());
        Assert.Equal(DrawKind.Texture, c.Kind);
        Assert.Equal(-90, c.Rotation, 3); // clockwise on screen in the draw list
        // Drawn turned about its own centre, the quad's centre must sit where the corner turn carries it:
        // (20 right, 10 down) of the corner becomes (10 right, 20 up).
        Near(new Vector2(110, 80), Centre(c.Destination));
        Assert.Equal((40f, 20f), (c.Destination.Width, c.Destination.Height));
    }

    [Fact]
    public void A_clip_turning_an_image_shows_the_turn_mid_clip()
    {
        var node = _ui.Box("coin", 600, 300, 80, 80);
        node.RectTransform!.pivot = new Vector2(0.5f, 0.5f);
        _ui.Add<Image>(node).sprite = new Sprite(new Texture2D(8, 8));
        var quarter = AnimationCurve.FromModes([(new Keyframe(0, 0), TangentMode.Linear), (new Keyframe(1, 90), TangentMode.Linear)]);
        var clip = new AnimationClip("spin", [new FloatBinding("", AnimatedProperty.RotationZ, quarter)], [], 30, loop: false, length: 1);
        node.AddComponent<Animator>().clips = [clip];

        var c = Assert.Single(Frame());
        Assert.Equal(-3, c.Rotation, 2); // one frame of 30 in: 3 degrees anticlockwise
        _ui.Step(14);
        c = Assert.Single(((HeadlessRenderer)_ui.Engine.Renderer).LastFrame.ToArray());
        Assert.Equal(-45, c.Rotation, 2);
        Near(new Vector2(600, 300), Centre(c.Destination)); // about its centre, which stays
        _ui.Step(30);
        Assert.Equal(-90, Assert.Single(Frame()).Rotation, 2);
    }

    [Fact]
    public void An_unturned_image_draws_as_before_and_a_plain_colour_turns_too()
    {
        var node = _ui.Box("panel", 100, 100, 40, 20);
        _ui.Add<Image>(node).color = Color.Red;
        var c = Assert.Single(Frame());
        Assert.Equal((DrawKind.Rectangle, 0f, new Rect(100, 100, 40, 20)), (c.Kind, c.Rotation, c.Destination));

        node.RectTransform!.pivot = new Vector2(0.5f, 0.5f);
        Turn(node, -30);
        c = Assert.Single(Frame());
        Assert.Equal((DrawKind.Rectangle, 30f), (c.Kind, MathF.Round(c.Rotation, 3)));
        Assert.Equal(new Rect(80, 90, 40, 20), c.Destination); // about the centre: the centre stays
    }

    [Fact]
    public void A_sliced_image_turns_its_nine_pieces_as_one_about_the_pivot()
    {
        var sprite = new Sprite(new Texture2D(30, 30)) { Border = new Vector4(10, 10, 10, 10) };
        var node = _ui.Box("frame", 200, 100, 120, 80);
        var image = _ui.Add<Image>(node);
        image.sprite = sprite;
        image.type = ImageType.Sliced;
        node.RectTransform!.pivot = new Vector2(0.25f, 1); // the pivot stays at (200, 100), the rectangle moves round it
        var upright = Frame();
        Assert.Equal(9, upright.Length);

        Turn(node, 45);
        var turned = Frame();
        var turn = QuadTurn.About(new Vector2(200, 100), -45);
        Assert.Equal(9, turned.Length);
        for (var i = 0; i < 9; i++)
        {
            Assert.Equal(-45, turned[i].Rotation, 3);
            Assert.Equal(upright[i].Source, turned[i].Source);
            Near(turn.Turn(Centre(upright[i].Destination)), Centre(turned[i].Destination));
        }
    }

    [Fact]
    public void A_filled_image_turns_the_part_it_shows()
    {
        var node = _ui.Box("meter", 0, 0, 100, 10);
        var image = _ui.Add<Image>(node);
        image.sprite = new Sprite(new Texture2D(10, 1));
        image.type = ImageType.Filled;
        image.fillAmount = 0.5f;
        node.RectTransform!.pivot = new Vector2(0.5f, 0.5f);
        node.RectTransform.anchoredPosition = new Vector2(50, 5); // the pivot, the right edge of the filled half
        Turn(node, 180);

        var c = Assert.Single(Frame());
        Assert.Equal(180, Math.Abs(c.Rotation), 3);
        Near(new Vector2(75, 5), Centre(c.Destination)); // the left half, turned over to the right
        Assert.Equal(0.5f, c.Source.Width, 3);
    }

    [Fact]
    public void The_hit_test_of_a_turned_image_follows_the_turn()
    {
        // A long bar about its centre (400, 300): upright it spans x 300..500, y 290..310.
        var node = _ui.Box("bar", 300, 290, 200, 20);
        node.RectTransform!.pivot = new Vector2(0.5f, 0.5f);
        node.RectTransform.anchoredPosition = new Vector2(400, 300);
        _ui.Add<Image>(node);
        var ui = _ui.Engine.UI;
        _ui.Step();
        Assert.Same(node, ui.Raycast(new Vector2(480, 300), default, out _));
        Assert.Null(ui.Raycast(new Vector2(400, 380), default, out _));

        Turn(node, 90); // standing up: x 390..410, y 200..400
        _ui.Step();
        Assert.Null(ui.Raycast(new Vector2(480, 300), default, out _));
        Assert.Same(node, ui.Raycast(new Vector2(400, 380), default, out var mapped));
        Assert.Equal(new Vector2(400, 380), mapped); // events still get the canvas position
        var all = new List<Node>();
        ui.RaycastAll(new Vector2(405, 220), all);
        Assert.Equal([node], all);
    }

    [Fact]
    public void A_turned_image_s_transparent_pixels_are_found_in_the_turned_picture()
    {
        // Left half opaque, right half transparent; turned a half turn the transparent half is on the left.
        var texture = new Texture2D(2, 1);
        texture.SetPixel(0, 0, Color.White);
        texture.SetPixel(1, 0, new Color(1, 1, 1, 0));
        texture.Apply();
        var node = _ui.Box("half", 100, 100, 100, 50);
        node.RectTransform!.pivot = new Vector2(0.5f, 0.5f);
        node.RectTransform.anchoredPosition = new Vector2(150, 125);
        var image = _ui.Add<Image>(node);
        image.sprite = new Sprite(texture);
        image.alphaHitTestMinimumThreshold = 0.5f;
        Turn(node, 180);
        _ui.Step();
        var ui = _ui.Engine.UI;
        Assert.Null(ui.Raycast(new Vector2(120, 125), default, out _));
        Assert.Same(node, ui.Raycast(new Vector2(180, 125), default, out _));
    }

    [Fact]
    public void A_turned_node_s_children_stay_upright()
    {
        var parent = _ui.Box("parent", 100, 100, 50, 50);
        _ui.Add<Image>(parent);
        _ui.Add<Image>(_ui.Box("child", 10, 10, 20, 20, parent));
        Turn(parent, 30);
        var frame = Frame();
        Assert.Equal(-30, frame[0].Rotation, 3);
        Assert.Equal((0f, new Rect(110, 110, 20, 20)), (frame[1].Rotation, frame[1].Destination));
    }

    [Fact]
    public void A_raw_image_turns_like_an_image()
    {
        var node = _ui.Box("video", 0, 0, 64, 36);
        _ui.Add<RawImage>(node).texture = new Texture2D(2, 2);
        node.RectTransform!.pivot = new Vector2(0.5f, 0.5f);
        Turn(node, 10);
        var c = Assert.Single(Frame());
        Assert.Equal((DrawKind.Texture, -10f), (c.Kind, MathF.Round(c.Rotation, 3)));
    }

    [Fact]
    public void A_sprite_renderer_turns_about_its_pivot_with_the_world_turn()
    {
        var parent = new Node("table");
        var node = new Node("dice", parent);
        var renderer = node.AddComponent<SpriteRenderer>();
        renderer.sprite = new Sprite(new Texture2D(40, 20), pivot: Vector2.Zero); // pivot at the bottom-left corner
        node.Transform.localPosition = new Vector3(1, 0, 0);
        var upright = Assert.Single(Frame());
        Assert.Equal((0f, new Rect(740, 340, 40, 20)), (upright.Rotation, upright.Destination));

        // A quarter turn of the parent about the world origin carries the dice up and stands it on its left edge.
        Turn(parent, 90);
        var c = Assert.Single(Frame());
        Assert.Equal(-90, c.Rotation, 3);
        // The pivot (the node's position) is now one unit up: (640, 260); the sprite's centre, 20 right and
        // 10 up of it upright, is 20 up and 10 left of it turned.
        Near(new Vector2(630, 240), Centre(c.Destination));
        Assert.Equal(upright.Source, c.Source);
    }

    [Fact]
    public void A_negative_scale_mirrors_a_sprite()
    {
        var node = new Node("arrow");
        var renderer = node.AddComponent<SpriteRenderer>();
        renderer.sprite = new Sprite(new Texture2D(40, 20));
        node.Transform.localScale = new Vector3(-1, 1, 1);
        var c = Assert.Single(Frame());
        // Mirrored left to right: a half turn with the picture flipped top to bottom.
        Assert.Equal(180, Math.Abs(c.Rotation), 3);
        Assert.True(c.Source.Height < 0);
        Assert.Equal(new Vector2(640, 360), Centre(c.Destination));
    }

    [Fact]
    public void A_canvas_rig_turns_with_its_node_about_its_pivot()
    {
        var node = _ui.Box("mascot", 400, 300, 100, 100); // the pivot, the rig's origin, at (400, 300)
        var rig = _ui.Add<RigGraphic>(node);
        rig.rigData = RigFixture.Data("""
            {"bones": [{"name": "root"}], "slots": [{"name": "s", "bone": "root", "attachment": "a"}],
             "attachments": {"s": {"a": {"sprite": "arm.png", "x": 10, "width": 40, "height": 8}}}}
            """);
        Turn(node, 90);
        var quad = Assert.Single(Frame());
        Assert.Equal(-90, quad.Rotation, 3);
        // Ten units along the rig's x axis, which the quarter turn points up the screen.
        Near(new Vector2(400, 290), Centre(quad.Destination));
        Assert.Same(node, _ui.Engine.UI.Raycast(new Vector2(420, 220), default, out _)); // the rectangle right and below the pivot stands above it now
        Assert.Null(_ui.Engine.UI.Raycast(new Vector2(480, 350), default, out _));
    }
}
