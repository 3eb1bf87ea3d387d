using System.Globalization;
using System.Numerics;
using GameHall.Engine.Logging;
using GameHall.Engine.Scene;
using GameHall.Engine.UI;

namespace GameHall.Shell.Extras;

/// <summary>
/// A canvas hit tester that maps window positions onto a fixed design resolution itself, whatever the
/// window's aspect: two marker nodes at the lower-left and upper-right corners tell how big the screen is,
/// and a pointer is mapped proportionally (same aspect) or around the centre of the wider or taller axis.
/// </summary>
public sealed class GraphicRaycaster3d : GraphicRaycaster
{
    public float fitWith = 1280;
    public float fitHeigh = 720;

    /// <value>Path of the camera node; the desktop engine's camera is the window viewport, so the node is optional.</value>
    public string camPath = "GuiCamera";

    public Node? lbTrans;
    public Node? trTrans;

    private float _screenW = 2;
    private float _screenH = 2;
    private float _aspect = 1;
    private float _designAspect = 1280f / 720f;

    protected override void OnEnable()
    {
        base.OnEnable();
        var lb = ToScreen(lbTrans);
        var tr = ToScreen(trTrans);
        _screenW = Math.Max(lb.X + tr.X, 2);
        _screenH = Math.Max(lb.Y + tr.Y, 2);
        _aspect = _screenW / _screenH;
        Log.Info(string.Format(CultureInfo.InvariantCulture, " Screen WH {0}:{1} ", lb, tr));
        fitWith = Math.Max(fitWith, 2);
        fitHeigh = Math.Max(fitHeigh, 2);
        _designAspect = fitWith / fitHeigh;
    }

    // A marker's pivot point on the design canvas, then through the window's viewport into pixels.
    private Vector2 ToScreen(Node? marker)
    {
        if (marker is null || marker.IsDestroyed)
            return Vector2.Zero;
        Vector2 design;
        if (marker.RectTransform is { } rt)
        {
            var r = rt.WorldRect(new Rect(0, 0, DesignCanvas.Width, DesignCanvas.Height));
            design = new Vector2(r.X + r.Width * rt.pivot.X, r.Y + r.Height * rt.pivot.Y);
        }
        else
        {
            var p = marker.Transform.position;
            design = new Vector2(p.X, p.Y);
        }
        return Engine.UI.Viewport.ToScreen(design);
    }

    public override Vector2 MapPointer(Vector2 designPosition, Vector2 screenPosition) => Map(screenPosition);

    /// <summary>A window position in the design resolution.</summary>
    public Vector2 Map(Vector2 screen)
    {
        var x = screen.X;
        var y = screen.Y;
        if (Math.Abs(_aspect - _designAspect) < 0.01f)
            return new Vector2(x / _screenW * fitWith, y / _screenH * fitHeigh);
        if (_aspect > _designAspect)
            return new Vector2(fitWith * ((x - _screenW / 2) / (_designAspect * _screenH) + 0.5f), y / _screenH * fitHeigh);
        return new Vector2(x / _screenW * fitWith, fitHeigh * ((y - _screenH / 2) / (_screenW / _designAspect) + 0.5f));
    }
}
