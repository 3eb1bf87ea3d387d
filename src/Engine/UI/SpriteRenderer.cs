using GameHall.Engine.Graphics;
using GameHall.Engine.Rendering;
using GameHall.Engine.Scene;

namespace GameHall.Engine.UI;

/// <summary>
/// A sprite in a game scene, placed by its node's world position: one world unit is
/// <see cref="PixelsPerUnit"/> design units, the origin is the canvas centre and y grows upwards.
/// Sprite renderers draw below every canvas, in ascending <see cref="sortingOrder"/>.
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

    /// <summary>The rectangle the sprite covers on the design canvas.</summary>
    public Rect DesignRect
    {
        get
        {
            if (sprite is null)
                return default;
            var m = Node.Transform.LocalToWorld;
            var sx = MathF.Sqrt(m.M11 * m.M11 + m.M12 * m.M12);
            var sy = MathF.Sqrt(m.M21 * m.M21 + m.M22 * m.M22);
            var w = sprite.Region.Width * sx;
            var h = sprite.Region.Height * sy;
            var cx = DesignCanvas.Width / 2 + m.Translation.X * PixelsPerUnit;
            var cy = DesignCanvas.Height / 2 - m.Translation.Y * PixelsPerUnit;
            // The sprite's pivot is measured from its bottom-left corner, as sprites are authored.
            return new Rect(cx - w * sprite.Pivot.X, cy - h * (1 - sprite.Pivot.Y), w, h);
        }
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
        list.Texture(sprite.texture, DesignRect, uv, color);
    }
}
