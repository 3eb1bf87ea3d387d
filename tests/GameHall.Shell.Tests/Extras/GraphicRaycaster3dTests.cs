/*
 * Checks how GraphicRaycaster3d turns window pixels into the 1280 x 720 design space and uses the
 * result for hit tests. Two marker nodes, lbTrans and trTrans, span the screen area; its size in
 * pixels decides whether a position is scaled evenly or mapped around the centre along one axis.
 * The helper builds the canvas and markers, and the tests call Map directly or go through the UI's
 * Raycast.
 */
using System.Numerics;
using GameHall.Engine.Input;
using GameHall.Engine.Rendering;
using GameHall.Engine.Scene;
using GameHall.Engine.UI;
using GameHall.Shell.Extras;

namespace GameHall.Shell.Tests.Extras;

public sealed class GraphicRaycaster3dTests : IDisposable
{
    private readonly ShellFixture _fx = new();

    public void Dispose() => _fx.Dispose();

    private static void Near(Vector2 expected, Vector2 actual)
    {
        Assert.Equal(expected.X, actual.X, 3);
        Assert.Equal(expected.Y, actual.Y, 3);
    }

    private GraphicRaycaster3d Raycaster(int windowW, int windowH, Vector2 lb, Vector2 tr)
    {
        _fx.Engine.UI.Viewport = CanvasViewport.Fit(windowW, windowH);
        var canvas = Canvas.Create();
        // Canvas and raycaster are off while the markers are placed, so that both come to life
        // with the markers already in position.
        canvas.enabled = false;
        var raycaster = canvas.Node.AddComponent<GraphicRaycaster3d>();
        raycaster.enabled = false;
        raycaster.lbTrans = new Node("lb") { };
        raycaster.lbTrans.Transform.position = new Vector3(lb, 0);
        raycaster.trTrans = new Node("tr");
        raycaster.trTrans.Transform.position = new Vector3(tr, 0);
        raycaster.enabled = true;
        canvas.enabled = true;
        return raycaster;
    }

    [Fact]
    public void ScreenOfTheDesignAspect_ScalesProportionally()
    {
        // The viewport doubles the design size, so the markers lie 2560 x 1440 pixels apart and x
        // 1280 maps to 1280 * 1280 / 2560 = 640.
        var r = Raycaster(2560, 1440, new Vector2(0, 720), new Vector2(1280, 0));
        Near(new Vector2(640, 360), r.Map(new Vector2(1280, 720)));
        Near(new Vector2(100, 50), r.Map(new Vector2(200, 100)));
    }

    [Fact]
    public void WiderScreen_MapsXAroundTheCentre()
    {
        // Markers 2000 x 720 pixels apart on an identity viewport: wider than 16:9.
        var r = Raycaster(1280, 720, new Vector2(0, 720), new Vector2(2000, 0));
        var centre = r.Map(new Vector2(1000, 360));
        Assert.Equal(640, centre.X, 3);
        Assert.Equal(360, centre.Y, 3);
        // The height of 720 allows a width of 1280, so x 0 gives 1280 * (-1000 / 1280 + 0.5) =
        // -360, left of the design area.
        Assert.Equal(1280 * ((0 - 1000f) / (1280f / 720f * 720) + 0.5f), r.Map(Vector2.Zero).X, 3);
    }

    [Fact]
    public void TallerScreen_MapsYAroundTheCentre()
    {
        var r = Raycaster(1280, 720, new Vector2(0, 1000), new Vector2(1280, 0));
        Near(new Vector2(640, 360), r.Map(new Vector2(640, 500)));
        // The width of 1280 allows a height of 720, so y 0 gives 720 * (-500 / 720 + 0.5) = -140.
        Assert.Equal(720 * ((0 - 500f) / (1280f / (1280f / 720f)) + 0.5f), r.Map(Vector2.Zero).Y, 3);
    }

    [Fact]
    public void HitTests_UseTheMappedWindowPosition()
    {
        Raycaster(2560, 1440, new Vector2(0, 720), new Vector2(1280, 0));
        var canvas = Canvas.Create("Target canvas");
        canvas.Node.AddComponent<GraphicRaycaster3d>();
        var raycaster = Node.Find("Canvas")!.GetComponent<GraphicRaycaster3d>()!;
        var target = new Node("target", raycaster.Node, isUi: true);
        var rt = target.RectTransform!;
        // Zero anchors and pivot put the target's corner at the origin, so it covers 0 to 100 on
        // both axes.
        rt.anchorMin = rt.anchorMax = rt.pivot = Vector2.Zero;
        rt.sizeDelta = new Vector2(100, 100);
        target.AddComponent<Image>();
        _fx.Step();
        var ui = _fx.Engine.UI;
        // Window pixel (100, 100) is design (50, 50) under the 2x viewport: inside the target.
        Assert.Equal(target, ui.Raycast(new Vector2(900, 900), new Vector2(100, 100), out var mapped));
        Near(new Vector2(50, 50), mapped);
        // The first position lies inside the target, but window pixel 400 maps to 200, outside it;
        // the window position decides.
        Assert.Null(ui.Raycast(new Vector2(50, 50), new Vector2(400, 400), out _));
        var input = (ManualInput)_fx.Engine.InputSource;
        input.ScreenPosition = new Vector2(100, 100);
        _fx.Step();
        Assert.Equal(target, ui.EventSystem.hoveredGameObject);
    }
}
