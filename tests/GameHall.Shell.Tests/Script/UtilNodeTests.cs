/*
 * Exercises the Util helpers that act on nodes, transforms, images, animation clips and the
 * pointer. xUnit makes a new instance for each test, so each one gets its own ShellFixture,
 * released in Dispose. Results that need a frame to pass, such as deferred destruction and pointer
 * input, are read only after a Step. Most tests also pass null, which the helpers must accept
 * without throwing.
 */
using System.Numerics;
using GameHall.Engine.Animation;
using GameHall.Engine.Graphics;
using GameHall.Engine.Input;
using GameHall.Engine.Rendering;
using GameHall.Engine.Scene;
using GameHall.Engine.UI;
using LuaFramework;

namespace GameHall.Shell.Tests.Script;

public sealed class UtilNodeTests : IDisposable
{
    private readonly ShellFixture _fx = new();

    public void Dispose() => _fx.Dispose();

    /// <summary>
    /// Builds root/panel/header/title with root/footer beside the panel. Parents attach their
    /// children in creation order, so the panel is Children[0] and root has exactly two children, a
    /// count the ClearChild test relies on.
    /// </summary>
    private static Node Tree()
    {
        var root = new Node("root");
        var panel = new Node("panel", root);
        _ = new Node("title", new Node("header", panel));
        _ = new Node("footer", root);
        return root;
    }

    [Fact]
    public void Child_AndPeer_FindByPath_FromANodeOrItsTransform()
    {
        var root = Tree();
        var panel = root.Children[0];
        Assert.Equal("title", Util.Child(root, "panel/header/title")!.name);
        Assert.Equal("header", Util.Child(panel.Transform, "header")!.name);
        Assert.Null(Util.Child(root, "panel/none"));
        Assert.Equal("footer", Util.Peer(panel, "footer")!.name);
        Assert.Equal("footer", Util.Peer(panel.Transform, "footer")!.name);
        // Root has no parent and so no peers; its own child "panel" must not be returned in their
        // place.
        Assert.Null(Util.Peer(root, "panel"));
        Assert.Null(Util.Child((Node?)null, "x"));
        Assert.Null(Util.Peer((Transform?)null, "x"));
    }

    [Fact]
    public void ClearChild_DestroysAtTheEndOfTheFrame_DestroyChilds_AlsoDetachesAtOnce()
    {
        var a = Tree();
        // Copied first, because the live list is emptied and the destroyed nodes could no longer
        // be reached through it.
        var aChildren = a.Children.ToArray();
        Util.ClearChild(a);
        Assert.Equal(2, a.Children.Count);
        _fx.Step();
        Assert.Empty(a.Children);
        Assert.All(aChildren, c => Assert.True(c.IsDestroyed));

        var b = Tree();
        var bChildren = b.Children.ToArray();
        Util.DestroyChilds(b.Transform);
        Assert.Empty(b.Children);
        Assert.All(bChildren, c => Assert.Null(c.Parent));
        _fx.Step();
        Assert.All(bChildren, c => Assert.True(c.IsDestroyed));

        Util.ClearChild(null);
        Util.DestroyChilds(null);
    }

    [Fact]
    public void NormalizeTrans_AndRotLocalZto_SetLocalValues()
    {
        var t = new Node("n").Transform;
        t.localPosition = new Vector3(1, 2, 3);
        t.localScale = new Vector3(2, 2, 2);
        t.localEulerAngles = new Vector3(0, 0, 45);
        Util.NormalizeTrans(t);
        Assert.Equal(Vector3.Zero, t.localPosition);
        Assert.Equal(Vector3.One, t.localScale);
        Assert.Equal(Quaternion.Identity, t.localRotation);

        Util.RotLocalZto(t, 90);
        // The angle is given in degrees and compared to three decimals, since it is read back as
        // Euler angles; the rotation below must equal a quarter turn about Z exactly.
        Assert.Equal(90, t.localEulerAngles.Z, 3);
        Assert.Equal(Quaternion.CreateFromAxisAngle(Vector3.UnitZ, MathF.PI / 2), t.localRotation);
        Util.NormalizeTrans(null);
        Util.RotLocalZto(null, 1);
    }

    [Fact]
    public void SetRawImageUV_MovesTheRectangleBack_KeepingItsSize()
    {
        var img = new Node("raw", null, isUi: true).AddComponent<RawImage>();
        img.uvRect = new Rect(0.5f, 0.25f, 0.5f, 0.5f);
        Util.SetRawImageUV(img, 0.25f, -0.25f);
        // The offsets are subtracted: x is 0.5 - 0.25 = 0.25 and y is 0.25 - (-0.25) = 0.5, while
        // width and height stay 0.5.
        Assert.Equal(new Rect(0.25f, 0.5f, 0.5f, 0.5f), img.uvRect);
        Util.SetRawImageUV(null, 1, 1);
    }

    [Fact]
    public void AddAnimEvent_AddsANamedEventWithItsText()
    {
        var clip = new AnimationClip("walk", [], 12, true);
        Util.AddAnimEvent(clip, "OnStep", "left", 0.5f);
        Assert.Equal(new AnimationEvent(0.5f, "OnStep", "left"), Assert.Single(clip.Events));
        Util.AddAnimEvent(null, "x", "y", 1);
    }

    [Fact]
    public void GetInputPos_ScalesThePointerToTheOutput()
    {
        _fx.Engine.Renderer = new HeadlessRenderer(640, 360);
        ((ManualInput)_fx.Engine.InputSource).MoveTo(640, 180);
        _fx.Step();
        // Both axes are halved, 640 to 320 and 180 to 90, and y is not flipped.
        Assert.Equal(new Vector3(320, 90, 0), Util.GetInputPos());
    }

    [Fact]
    public void SetFacade_AddsOrReusesTheWrapper()
    {
        var node = new Node("panel");
        Util.SetFacade(node, 1);
        var wrapper = node.GetComponent<AppFacadeWrapper>()!;
        Assert.Same(AppFacade.GetApp(FaceType.eGame), wrapper.appFacade);
        // The second call must change the wrapper already fetched above, from the game facade (1)
        // to the hall's (0), rather than add another.
        Util.SetFacade(node, 0);
        Assert.Single(node.GetComponents<AppFacadeWrapper>());
        Assert.Same(AppFacade.GetApp(FaceType.ePlat), wrapper.appFacade);
        Util.SetFacade(null, 0);
    }
}
