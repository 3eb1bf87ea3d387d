/*
 * Verifies what reaches the renderer, and in which order, by reading the draw commands of a
 * headless frame. Tests build sprites or UI nodes, call Frame to step the engine once, and compare
 * command kinds, colours, rectangles or textures. Colours serve as labels that tell which object a
 * command came from. Sprites are placed in world units and UI boxes in canvas units, so expected
 * rectangles depend on the canvas size.
 */
using System.Numerics;
using GameHall.Engine.Graphics;
using GameHall.Engine.Rendering;
using GameHall.Engine.Scene;
using GameHall.Engine.UI;

namespace GameHall.Engine.Tests.UI;

public sealed class DrawOrderTests : IDisposable
{
    private readonly UiFixture _ui = new();

    public void Dispose() => _ui.Dispose();

    /// <summary>
    /// Steps one frame and copies its commands into an array, so a change to a node shows only in
    /// the next call.
    /// </summary>
    private DrawCommand[] Frame()
    {
        _ui.Step();
        return ((HeadlessRenderer)_ui.Engine.Renderer).LastFrame.ToArray();
    }

    [Fact]
    public void SpritesDrawBelowCanvases_EachInSortingOrder_AndMasksWrapTheirChildren()
    {
        var tex = new Texture2D(10, 10);
        var back = new Node("back").AddComponent<SpriteRenderer>();
        back.sprite = new Sprite(tex);
        back.sortingOrder = 5;
        back.color = new Color(0, 0, 1);
        var front = new Node("front").AddComponent<SpriteRenderer>();
        front.sprite = new Sprite(tex);
        front.sortingOrder = -1;
        front.color = new Color(0, 1, 0);
        front.Node.Transform.position = new Vector3(1, 1, 0);

        // Created before the masked nodes but drawn after them, because its sorting order of 10
        // outranks creation order.
        var top = Canvas.Create("top", sortingOrder: 10);
        _ui.Add<Image>(_ui.Box("on top", 0, 0, 10, 10, top.Node)).color = Color.Red;
        var maskNode = _ui.Box("mask", 100, 100, 50, 50);
        _ui.Add<Image>(maskNode).color = Color.Black;
        // The black image is hidden yet its rectangle still clips: no black command appears, only
        // the clip pair around the child.
        _ui.Add<Mask>(maskNode).showMaskGraphic = false;
        _ui.Add<Image>(_ui.Box("inside", 0, 0, 80, 80, maskNode)).color = Color.White;

        var frame = Frame();
        var kinds = frame.Select(c => (c.Kind, c.Color)).ToList();
        Assert.Equal([
            (DrawKind.Texture, new Color(0, 1, 0)),
            (DrawKind.Texture, new Color(0, 0, 1)),
            (DrawKind.PushClip, default(Color)),
            (DrawKind.Rectangle, Color.White),
            (DrawKind.PopClip, default(Color)),
            (DrawKind.Rectangle, Color.Red),
        ], kinds);
        Assert.Equal(new Rect(100, 100, 50, 50), frame[2].Destination);
        // One world unit is 100 design units from the canvas centre, y up.
        Assert.Equal(new Rect(735, 255, 10, 10), frame[0].Destination);
    }

    [Fact]
    public void CanvasGroupAlpha_FadesItsSubtree_AndZeroDrawsNothing()
    {
        var panel = _ui.Box("panel", 0, 0, 100, 100);
        var group = _ui.Add<CanvasGroup>(panel);
        group.alpha = 0.5f;
        _ui.Add<Image>(_ui.Box("child", 0, 0, 10, 10, panel));
        // The panel has no graphic, so the child is the only command and carries the group's
        // alpha.
        Assert.Equal(0.5f, Frame().Single().Color.a);
        group.alpha = 0;
        Assert.Empty(Frame());
    }

    [Fact]
    public void SlicedImage_DrawsNinePatchesKeepingTheBorders_FilledImageDrawsItsShare()
    {
        var tex = new Texture2D(30, 30);
        var sprite = new Sprite(tex) { Border = new Vector4(10, 10, 10, 10) };
        var node = _ui.Box("sliced", 0, 0, 300, 60);
        var image = _ui.Add<Image>(node);
        image.sprite = sprite;
        image.type = ImageType.Sliced;
        var patches = Frame();
        Assert.Equal(9, patches.Length);
        Assert.Equal(new Rect(0, 0, 10, 10), patches[0].Destination);
        // Patch 4 is the centre: 300 - 2 x 10 = 280 wide and 60 - 2 x 10 = 40 high.
        Assert.Equal(new Rect(10, 10, 280, 40), patches[4].Destination);

        image.type = ImageType.Filled;
        image.fillAmount = 0.25f;
        var filled = Frame().Single();
        Assert.Equal(new Rect(0, 0, 75, 60), filled.Destination);
        // The source is cut to the same share as the destination (300 x 0.25 = 75), so the picture
        // is cropped, not squeezed.
        Assert.Equal(0.25f, filled.Source.Width, 4);
    }

    [Fact]
    public void RawImage_ShowsARenderTargetsPixels()
    {
        var target = new RenderTexture(4, 2);
        var frameTex = new Texture2D(2, 1);
        frameTex.SetPixel(0, 0, Color.Red);
        frameTex.SetPixel(1, 0, Color.White);
        target.Blit(frameTex);
        var raw = _ui.Add<RawImage>(_ui.Box("video", 0, 0, 1280, 720));
        raw.texture = target;
        var command = Frame().Single();
        Assert.Same(target.ColorBuffer, command.Texture);
        // Blit stretches 2 x 1 pixels over 4 x 2, so columns 0 and 1 are red and columns 2 and 3
        // white.
        Assert.Equal(Color.Red, target.ColorBuffer.GetPixel(1, 1));
        Assert.Equal(Color.White, target.ColorBuffer.GetPixel(2, 0));
    }
}
