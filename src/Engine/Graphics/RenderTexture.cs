using GameHall.Engine.Scene;

namespace GameHall.Engine.Graphics;

/// <summary>
/// A picture that something draws into every frame (a video player, a camera), shown by a raw image.
/// Its colour buffer is kept in memory, so every renderer (the headless one included) shows the same frames.
/// </summary>
[ScriptVisible("Engine.RenderTexture")]
public sealed class RenderTexture : Texture
{
    [ScriptVisible]
    public RenderTexture(int width, int height)
    {
        ColorBuffer = new Texture2D(width, height) { name = "RenderTexture" };
    }

    public Texture2D ColorBuffer { get; }

    [ScriptVisible] public override int width => ColorBuffer.width;

    [ScriptVisible] public override int height => ColorBuffer.height;

    public override Texture2D PixelSource => ColorBuffer;

    /// <summary>Draws <paramref name="source"/> over the whole target, scaled by nearest pixel.</summary>
    public void Blit(Texture2D source)
    {
        var dst = ColorBuffer.Pixels;
        var src = source.Pixels;
        int dw = ColorBuffer.width, dh = ColorBuffer.height, sw = source.width, sh = source.height;
        if (src.Length < sw * sh * 4)
            return;
        if (sw == dw && sh == dh)
        {
            src.AsSpan(0, dst.Length).CopyTo(dst);
        }
        else
        {
            for (var y = 0; y < dh; y++)
            {
                var sy = (int)((long)y * sh / dh);
                for (var x = 0; x < dw; x++)
                {
                    var sx = (int)((long)x * sw / dw);
                    Buffer.BlockCopy(src, (sy * sw + sx) * 4, dst, (y * dw + x) * 4, 4);
                }
            }
        }
        ColorBuffer.Apply();
    }

    /// <summary>Fills the target with one colour.</summary>
    public void Clear(Color color)
    {
        var (r, g, b, a) = color.ToBytes();
        var dst = ColorBuffer.Pixels;
        for (var i = 0; i < dst.Length; i += 4)
        {
            dst[i] = r;
            dst[i + 1] = g;
            dst[i + 2] = b;
            dst[i + 3] = a;
        }
        ColorBuffer.Apply();
    }
}
