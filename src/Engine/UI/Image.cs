using System.Numerics;
using GameHall.Engine.Graphics;
using GameHall.Engine.Rendering;
using GameHall.Engine.Scene;

namespace GameHall.Engine.UI;

[ScriptVisible("Engine.ImageType")]
public enum ImageType
{
    Simple = 0,
    /// <summary>
    /// Takes effect only when the sprite has a non-zero border; otherwise Populate draws it like
    /// Simple.
    /// </summary>
    Sliced = 1,
    /// <summary>
    /// Also applies without a sprite, where it cuts the plain colour rectangle.
    /// </summary>
    Filled = 3,
}

[ScriptVisible("Engine.FillMethod")]
public enum FillMethod
{
    Horizontal = 0,
    Vertical = 1,
}

/// <summary>
/// A sprite (or, without one, a plain colour) stretched over the rectangle; nine-slice and fill modes,
/// and an alpha threshold below which transparent pixels let the pointer through. The node's own turn
/// (rotation about z) turns the image about its pivot, for drawing and for hit tests.
/// </summary>
[ScriptVisible("Engine.Image")]
public sealed class Image : Graphic
{
    private Sprite? _sprite;
    private float _fillAmount = 1;

    /// <summary>
    /// Assigning raises Version even when the sprite is the same one.
    /// </summary>
    [ScriptVisible] public Sprite? sprite { get => _sprite; set { _sprite = value; SetDirty(); } }

    [ScriptVisible] public ImageType type { get; set; }

    [ScriptVisible] public FillMethod fillMethod { get; set; }

    /// <value>0 fills from the left (or the bottom), 1 from the right (or the top).</value>
    [ScriptVisible] public int fillOrigin { get; set; }

    /// <summary>
    /// Clamped on write, so 1.5 is stored as 1; FillRect relies on this range to stay inside the
    /// rectangle.
    /// </summary>
    [ScriptVisible] public float fillAmount { get => _fillAmount; set => _fillAmount = Math.Clamp(value, 0, 1); }

    /// <value>Pixels with alpha below this do not take the pointer; 0 (the whole rectangle hits) by default.</value>
    [ScriptVisible] public float alphaHitTestMinimumThreshold { get; set; }

    [ScriptVisible] public bool preserveAspect { get; set; }

    /// <summary>Sizes the rectangle to the sprite's pixel size.</summary>
    [ScriptVisible]
    public void SetNativeSize()
    {
        if (_sprite is not null)
            rectTransform.sizeDelta = new Vector2(_sprite.Region.Width, _sprite.Region.Height);
    }

    protected internal override void Populate(DrawList list, Rect rect, float alpha)
    {
        var tint = Tinted(alpha);
        if (tint.a <= 0)
            return;
        // Every piece (the nine slices, the filled part) turns about the pivot of the whole rectangle.
        var turn = TurnIn(rect);
        if (_sprite is null || _sprite.texture.IsDestroyed)
        {
            turn.Rectangle(list, FillRect(rect, new Rect(0, 0, 1, 1), out _), tint);
            return;
        }
        var uv = _sprite.Uv;
        if (preserveAspect && _sprite.Region.Height > 0 && rect.Height > 0)
            rect = FitAspect(rect, _sprite.Region.Width / _sprite.Region.Height);
        switch (type)
        {
            case ImageType.Sliced when _sprite.Border != Vector4.Zero:
                DrawSliced(list, rect, tint, turn);
                break;
            case ImageType.Filled:
                var dest = FillRect(rect, uv, out var src);
                if (dest.Width > 0 && dest.Height > 0)
                    turn.Texture(list, _sprite.texture, dest, src, tint);
                break;
            default:
                turn.Texture(list, _sprite.texture, rect, uv, tint);
                break;
        }
    }

    /// <summary>
    /// Shrinks one side and centres the result. With aspect 1, a 200 by 100 rectangle becomes 100
    /// by 100, moved 50 to the right.
    /// </summary>
    private static Rect FitAspect(Rect rect, float aspect)
    {
        if (rect.Width / rect.Height > aspect)
        {
            var w = rect.Height * aspect;
            return new Rect(rect.X + (rect.Width - w) / 2, rect.Y, w, rect.Height);
        }
        var h = rect.Width / aspect;
        return new Rect(rect.X, rect.Y + (rect.Height - h) / 2, rect.Width, h);
    }

    /// <summary>
    /// Cuts destination and source by the same fraction, so the sprite is revealed rather than
    /// squashed.
    /// </summary>
    private Rect FillRect(Rect rect, Rect uv, out Rect src)
    {
        src = uv;
        if (type != ImageType.Filled || _fillAmount >= 1)
            return rect;
        var f = _fillAmount;
        if (fillMethod == FillMethod.Horizontal)
        {
            var w = rect.Width * f;
            if (fillOrigin == 1)
            {
                src = new Rect(uv.X + uv.Width * (1 - f), uv.Y, uv.Width * f, uv.Height);
                return new Rect(rect.Right - w, rect.Y, w, rect.Height);
            }
            src = uv with { Width = uv.Width * f };
            return rect with { Width = w };
        }
        var h = rect.Height * f;
        if (fillOrigin == 1)
        {
            src = uv with { Height = uv.Height * f };
            return rect with { Height = h };
        }
        // Y grows downwards, so filling from the bottom moves the start down: at 0.25, a height of
        // 100 keeps the lowest 25 units and the last quarter of the source.
        src = new Rect(uv.X, uv.Y + uv.Height * (1 - f), uv.Width, uv.Height * f);
        return new Rect(rect.X, rect.Bottom - h, rect.Width, h);
    }

    private void DrawSliced(DrawList list, Rect rect, Color tint, QuadTurn turn)
    {
        var s = _sprite!;
        var tex = s.texture;
        var b = s.Border;
        // Borders keep their pixel size unless the rectangle is too small for both of them.
        var sx = Math.Min(1, rect.Width / Math.Max(1e-3f, b.X + b.Z));
        var sy = Math.Min(1, rect.Height / Math.Max(1e-3f, b.Y + b.W));
        Span<float> dx = [rect.X, rect.X + b.X * sx, rect.Right - b.Z * sx, rect.Right];
        Span<float> dy = [rect.Y, rect.Y + b.Y * sy, rect.Bottom - b.W * sy, rect.Bottom];
        var r = s.Region;
        Span<float> px = [r.X, r.X + b.X, r.Right - b.Z, r.Right];
        Span<float> py = [r.Y, r.Y + b.Y, r.Bottom - b.W, r.Bottom];
        for (var row = 0; row < 3; row++)
        {
            for (var col = 0; col < 3; col++)
            {
                var dest = new Rect(dx[col], dy[row], dx[col + 1] - dx[col], dy[row + 1] - dy[row]);
                if (dest.Width <= 0 || dest.Height <= 0)
                    continue;
                var src = new Rect(px[col] / tex.width, py[row] / tex.height,
                    (px[col + 1] - px[col]) / tex.width, (py[row + 1] - py[row]) / tex.height);
                turn.Texture(list, tex, dest, src, tint);
            }
        }
    }

    protected internal override QuadTurn TurnIn(Rect rect) => OwnTurnIn(rect);

    public override bool IsRaycastLocationValid(Vector2 point, Rect rect)
    {
        if (alphaHitTestMinimumThreshold <= 0 || _sprite is null || rect.Width <= 0 || rect.Height <= 0)
            return true;
        var tex = _sprite.texture;
        // Without pixel data there is no alpha to read, so the whole rectangle hits.
        if (tex.Pixels.Length == 0)
            return true;
        var u = (point.X - rect.X) / rect.Width;
        var v = (point.Y - rect.Y) / rect.Height;
        var x = (int)(_sprite.Region.X + u * _sprite.Region.Width);
        var y = (int)(_sprite.Region.Y + v * _sprite.Region.Height);
        // A point on the right or bottom edge maps one pixel past the region, which could lie
        // outside the texture.
        x = Math.Clamp(x, 0, tex.width - 1);
        y = Math.Clamp(y, 0, tex.height - 1);
        // Pixels are stored row by row, four bytes each with alpha last. At a threshold of 0.5,
        // alpha 128 hits and 127 does not.
        return tex.Pixels[(y * tex.width + x) * 4 + 3] / 255f >= alphaHitTestMinimumThreshold;
    }
}

/// <summary>
/// A texture (or a render target) over the rectangle, showing the part given by <see cref="uvRect"/>; turned
/// about its pivot by the node's own turn, as an <see cref="Image"/> is.
/// </summary>
[ScriptVisible("Engine.RawImage")]
public sealed class RawImage : Graphic
{
    private Texture? _texture;

    [ScriptVisible] public Texture? texture { get => _texture; set { _texture = value; SetDirty(); } }

    /// <value>Normalised source rectangle, (0, 0, 1, 1) by default.</value>
    [ScriptVisible] public Rect uvRect { get; set; } = new(0, 0, 1, 1);

    protected internal override QuadTurn TurnIn(Rect rect) => OwnTurnIn(rect);

    protected internal override void Populate(DrawList list, Rect rect, float alpha)
    {
        var tint = Tinted(alpha);
        if (tint.a <= 0)
            return;
        var turn = TurnIn(rect);
        if (_texture is null || _texture.IsDestroyed)
            turn.Rectangle(list, rect, tint);
        else
            turn.Texture(list, _texture.PixelSource, rect, uvRect, tint);
    }
}
