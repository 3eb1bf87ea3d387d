using System.Numerics;
using GameHall.Engine.Graphics;
using GameHall.Engine.Rendering;
using GameHall.Engine.Scene;

namespace GameHall.Engine.UI;

/// <summary>
/// A sprite in a game scene, placed by its node's world position: one world unit is
/// <see cref="PixelsPerUnit"/> design units, the origin is the canvas centre and y grows upwards.
/// Sprite renderers draw below every canvas, in ascending <see cref="sortingOrder"/>. The node's turn in
/// the world turns the sprite about its pivot (anticlockwise on screen for a positive z angle); a negative
/// scale mirrors it.
/// </summary>
[ScriptVisible("Engine.SpriteRenderer")]
public sealed class SpriteRenderer : Component
{
    public const float PixelsPerUnit = 100;
    private UISystem? _ui;

    [ScriptVisible] public Sprite? sprite { get; set; }

    [ScriptVisible] public Color color { get; set; } = Color.White;

    [ScriptVisible] public int sortingOrder { get; set; }

    [ScriptVisible] public bool flipX { get; set; }

    [ScriptVisible] public bool flipY { get; set; }

    protected override void OnEnable()
    {
        _ui = Engine.UI;
        _ui.Register(this);
    }

    protected override void OnDisable() => _ui?.Unregister(this);

    /// <summary>The rectangle the sprite covers on the design canvas before its turn (which is about its pivot).</summary>
    public Rect DesignRect => sprite is null ? default : RectFor(sprite, Node.Transform.LocalToWorld);

    /// <summary>The unturned rectangle about the pivot, sized by the world matrix's axis lengths.</summary>
    private static Rect RectFor(Sprite sprite, Matrix4x4 m)
    {
        var sx = MathF.Sqrt(m.M11 * m.M11 + m.M12 * m.M12);
        var sy = MathF.Sqrt(m.M21 * m.M21 + m.M22 * m.M22);
        var w = sprite.Region.Width * sx;
        var h = sprite.Region.Height * sy;
        var cx = DesignCanvas.Width / 2 + m.Translation.X * PixelsPerUnit;
        var cy = DesignCanvas.Height / 2 - m.Translation.Y * PixelsPerUnit;
        // The sprite's pivot is measured from its bottom-left corner, as sprites are authored.
        return new Rect(cx - w * sprite.Pivot.X, cy - h * (1 - sprite.Pivot.Y), w, h);
    }

    internal void Draw(DrawList list)
    {
        if (sprite is null || color.a <= 0 || sprite.texture.IsDestroyed)
            return;
        var uv = sprite.Uv;
        if (flipX)
            uv = new Rect(uv.Right, uv.Y, -uv.Width, uv.Height);
        if (flipY)
            uv = new Rect(uv.X, uv.Bottom, uv.Width, -uv.Height);
        var m = Node.Transform.LocalToWorld;
        // The world's x and y axes on the design canvas (y down there); the sprite turns about its pivot,
        // the node's position, by the angle of the x axis.
        var xAxis = new Vector2(m.M11, -m.M12);
        var yAxis = new Vector2(m.M21, -m.M22);
        var angle = xAxis == Vector2.Zero ? 0 : MathF.Atan2(xAxis.Y, xAxis.X);
        // A y axis pointing down the turned quad (a negative scale, a half turn about x) mirrors it top to bottom.
        var up = new Vector2(MathF.Sin(angle), -MathF.Cos(angle));
        if (Vector2.Dot(up, yAxis) < 0)
            uv = new Rect(uv.X, uv.Bottom, uv.Width, -uv.Height);
        var degrees = angle * 180f / MathF.PI;
        var pivot = new Vector2(DesignCanvas.Width / 2 + m.Translation.X * PixelsPerUnit, DesignCanvas.Height / 2 - m.Translation.Y * PixelsPerUnit);
        QuadTurn.About(pivot, degrees).Texture(list, sprite.texture, RectFor(sprite, m), uv, color);
    }
}
