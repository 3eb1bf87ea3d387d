using System.Numerics;
using GameHall.Engine.Animation;
using GameHall.Engine.Graphics;
using GameHall.Engine.Scene;
using GameHall.Engine.UI;
using GameHall.TestSupport;

namespace GameHall.Desktop.Tests.Rendering;

/// <summary>Turned images, a sliced frame turned by a clip mid-play, a turned colour panel and a turned sprite, drawn by the window.</summary>
[Needs(Outside.Screen)]
public sealed class TurnedImageScreenshotTests
{
    private static readonly Color Red = Color.FromRgba(220, 40, 40);
    private static readonly Color Green = Color.FromRgba(40, 200, 60);
    private static readonly Color Blue = Color.FromRgba(40, 80, 230);
    private static readonly Color Yellow = Color.FromRgba(240, 210, 40);

    /// <summary>Four coloured quarters (red top left, green top right, blue bottom left, yellow bottom right): any turn or mirror shows.</summary>
    private static Texture2D Quarters()
    {
        var texture = new Texture2D(16, 16);
        for (var y = 0; y < 16; y++)
            for (var x = 0; x < 16; x++)
                texture.SetPixel(x, y, (x < 8, y < 8) switch
                {
                    (true, true) => Red,
                    (false, true) => Green,
                    (true, false) => Blue,
                    _ => Yellow,
                });
        texture.Apply();
        return texture;
    }

    /// <summary>A 30 x 30 frame: a 10-pixel orange border round a dark centre, for nine-slicing.</summary>
    private static Sprite Frame()
    {
        var texture = new Texture2D(30, 30);
        for (var y = 0; y < 30; y++)
            for (var x = 0; x < 30; x++)
                texture.SetPixel(x, y, x is >= 10 and < 20 && y is >= 10 and < 20 ? Color.FromRgba(60, 40, 90) : Color.FromRgba(250, 150, 30));
        texture.Apply();
        return new Sprite(texture) { Border = new Vector4(10, 10, 10, 10) };
    }

    private static Node Box(Node parent, string name, Vector2 at, Vector2 size, Vector2 pivot)
    {
        var node = new Node(name, parent, isUi: true);
        var rt = node.RectTransform!;
        rt.anchorMin = rt.anchorMax = Vector2.Zero;
        rt.pivot = pivot;
        rt.sizeDelta = size;
        rt.anchoredPosition = at;
        return node;
    }

    private static void Turn(Node node, float degrees) =>
        node.Transform.localRotation = Quaternion.CreateFromAxisAngle(Vector3.UnitZ, degrees * MathF.PI / 180f);

    [Fact]
    public void Turned_images_and_a_sprite_match_their_reference() => WindowThread.Run(fx =>
    {
        var quarters = new Sprite(Quarters());
        // No backdrop: the sprite draws below every canvas.
        var canvas = Canvas.Create();

        // About its centre, a sixth of a turn anticlockwise.
        var centred = Box(canvas.Node, "centred", new Vector2(200, 200), new Vector2(160, 160), new Vector2(0.5f, 0.5f));
        centred.AddComponent<Image>().sprite = quarters;
        Turn(centred, 30);

        // About its top-left corner, a quarter turn anticlockwise: it stands above the corner, red now bottom left.
        var cornered = Box(canvas.Node, "cornered", new Vector2(420, 360), new Vector2(200, 100), Vector2.Zero);
        cornered.AddComponent<Image>().sprite = quarters;
        Turn(cornered, 90);

        // A plain colour panel as a diamond.
        var diamond = Box(canvas.Node, "diamond", new Vector2(200, 520), new Vector2(120, 120), new Vector2(0.5f, 0.5f));
        diamond.AddComponent<Image>().color = Color.FromRgba(200, 200, 210);
        Turn(diamond, 45);

        // A sliced frame that a clip swings about its bottom centre, photographed mid-swing.
        var swing = Box(canvas.Node, "swing", new Vector2(820, 420), new Vector2(300, 140), new Vector2(0.5f, 1));
        var frame = swing.AddComponent<Image>();
        frame.sprite = Frame();
        frame.type = ImageType.Sliced;
        var sway = AnimationCurve.FromModes([(new Keyframe(0, 0), TangentMode.Linear), (new Keyframe(1, -40), TangentMode.Linear)]);
        swing.AddComponent<Animator>().clips =
            [new AnimationClip("sway", [new FloatBinding("", AnimatedProperty.RotationZ, sway)], [], 30, loop: false, length: 1)];

        // A sprite in the scene below the canvas: one unit right and two down of the centre, turned a sixth anticlockwise.
        var sprite = new Node("token").AddComponent<SpriteRenderer>();
        sprite.sprite = quarters;
        sprite.sortingOrder = 1;
        var t = sprite.Node.Transform;
        t.localPosition = new Vector3(4, -2.2f, 0);
        t.localScale = new Vector3(6, 6, 1);
        Turn(sprite.Node, 60);

        fx.Step(15); // half the clip: the frame leans 20 degrees clockwise
        var shot = fx.Window.CaptureFrame();
        ScreenshotAssert.Matches("turned_images", shot);

        // The colours land where the turns put them (the frame is the design canvas, 1280 x 720).
        Assert.Equal((1280, 720), (shot.Width, shot.Height));
        Assert.Equal(Rgb(Red), ScreenshotAssert.At(shot, 440, 340)); // the cornered image's red quarter, just above its corner
        Assert.Equal(Rgb(Blue), ScreenshotAssert.At(shot, 500, 340)); // blue, which was below red, now to its right
        Assert.Equal(Rgb(Green), ScreenshotAssert.At(shot, 440, 180)); // green, right of red, now above it
        Assert.Equal(Rgb(Color.FromRgba(200, 200, 210)), ScreenshotAssert.At(shot, 200, 462)); // the diamond's top point
        Assert.NotEqual(Rgb(Color.FromRgba(200, 200, 210)), ScreenshotAssert.At(shot, 145, 465)); // a corner of the upright square
    });

    private static (byte, byte, byte) Rgb(Color c) =>
        ((byte)MathF.Round(c.r * 255), (byte)MathF.Round(c.g * 255), (byte)MathF.Round(c.b * 255));
}
