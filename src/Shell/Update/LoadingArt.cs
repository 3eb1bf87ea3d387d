using System.Numerics;
using GameHall.Engine.Graphics;
using GameHall.Engine.Scene;

namespace GameHall.Shell.Update;

/// <summary>
/// Pictures of the built-in loading screen, drawn in code so the app needs no image files for it:
/// a night-blue gradient background with a soft glow, rounded panels for nine-slicing, and a glow dot.
/// Each is made once per process and shared.
/// </summary>
public static class LoadingArt
{
    private static Sprite? _background;
    private static Sprite? _rounded;
    private static Sprite? _barFill;
    private static Sprite? _glow;

    public static Sprite Background => Alive(_background) ?? (_background = new Sprite(CreateBackground(640, 360), name: "loading_bg"));

    /// <summary>A white rounded rectangle, sliced by its 16-pixel corners; tint it with the image colour.</summary>
    public static Sprite Rounded => Alive(_rounded) ?? (_rounded = new Sprite(CreateRounded(64, 16), name: "rounded")
    {
        Border = new Vector4(16, 16, 16, 16),
    });

    /// <summary>The bar's fill: a warm gold-to-amber rounded strip.</summary>
    public static Sprite BarFill => Alive(_barFill) ?? (_barFill = new Sprite(CreateBarFill(256, 32), name: "bar_fill")
    {
        Border = new Vector4(16, 16, 16, 16),
    });

    public static Sprite Glow => Alive(_glow) ?? (_glow = new Sprite(CreateGlow(64), name: "glow"));

    private static Sprite? Alive(Sprite? s) => s is not null && !s.texture.IsDestroyed ? s : null;

    public static Texture2D CreateBackground(int width, int height)
    {
        var tex = new Texture2D(width, height) { name = "loading_bg" };
        var top = new Vector3(0.05f, 0.08f, 0.20f);
        var bottom = new Vector3(0.16f, 0.07f, 0.25f);
        var glowColor = new Vector3(0.30f, 0.42f, 0.75f);
        var glowCentre = new Vector2(width * 0.5f, height * 0.38f);
        var glowRadius = height * 0.75f;
        var p = tex.Pixels;
        for (var y = 0; y < height; y++)
        {
            var t = y / (float)(height - 1);
            var baseColor = Vector3.Lerp(top, bottom, t * t * (3 - 2 * t));
            for (var x = 0; x < width; x++)
            {
                var d = Vector2.Distance(new Vector2(x, y), glowCentre) / glowRadius;
                var glow = MathF.Max(0, 1 - d);
                glow = glow * glow * 0.55f;
                // A light vignette keeps the eye in the middle.
                var nx = x / (float)width - 0.5f;
                var ny = y / (float)height - 0.5f;
                var vignette = 1 - 0.35f * (nx * nx + ny * ny) * 2;
                var c = (baseColor + glowColor * glow) * vignette;
                // A little ordered dither avoids banding in the dark blues.
                var dither = (((x * 7) ^ (y * 13)) & 3) / 1020f;
                var i = (y * width + x) * 4;
                p[i] = ToByte(c.X + dither);
                p[i + 1] = ToByte(c.Y + dither);
                p[i + 2] = ToByte(c.Z + dither);
                p[i + 3] = 255;
            }
        }
        tex.Apply();
        return tex;
    }

    public static Texture2D CreateRounded(int size, int radius)
    {
        var tex = new Texture2D(size, size) { name = "rounded" };
        var p = tex.Pixels;
        for (var y = 0; y < size; y++)
        {
            for (var x = 0; x < size; x++)
            {
                var a = RoundedCoverage(x + 0.5f, y + 0.5f, size, size, radius);
                var i = (y * size + x) * 4;
                p[i] = p[i + 1] = p[i + 2] = 255;
                p[i + 3] = ToByte(a);
            }
        }
        tex.Apply();
        return tex;
    }

    private static Texture2D CreateBarFill(int width, int height)
    {
        var tex = new Texture2D(width, height) { name = "bar_fill" };
        var left = new Vector3(1.00f, 0.80f, 0.30f);
        var right = new Vector3(1.00f, 0.55f, 0.15f);
        var p = tex.Pixels;
        for (var y = 0; y < height; y++)
        {
            // A brighter upper half gives the strip some depth.
            var shine = y < height / 2 ? 1.12f : 0.95f;
            for (var x = 0; x < width; x++)
            {
                var c = Vector3.Lerp(left, right, x / (float)(width - 1)) * shine;
                var i = (y * width + x) * 4;
                p[i] = ToByte(c.X);
                p[i + 1] = ToByte(c.Y);
                p[i + 2] = ToByte(c.Z);
                p[i + 3] = ToByte(RoundedCoverage(x + 0.5f, y + 0.5f, width, height, 16));
            }
        }
        tex.Apply();
        return tex;
    }

    private static Texture2D CreateGlow(int size)
    {
        var tex = new Texture2D(size, size) { name = "glow" };
        var p = tex.Pixels;
        var c = (size - 1) / 2f;
        for (var y = 0; y < size; y++)
        {
            for (var x = 0; x < size; x++)
            {
                var d = MathF.Sqrt((x - c) * (x - c) + (y - c) * (y - c)) / c;
                var a = MathF.Max(0, 1 - d);
                var i = (y * size + x) * 4;
                p[i] = 255;
                p[i + 1] = 240;
                p[i + 2] = 200;
                p[i + 3] = ToByte(a * a);
            }
        }
        tex.Apply();
        return tex;
    }

    // Fraction of a pixel inside a rounded rectangle, from the signed distance to its edge.
    private static float RoundedCoverage(float x, float y, float w, float h, float r)
    {
        var qx = MathF.Abs(x - w / 2) - (w / 2 - r);
        var qy = MathF.Abs(y - h / 2) - (h / 2 - r);
        var outside = new Vector2(MathF.Max(qx, 0), MathF.Max(qy, 0)).Length();
        var distance = outside + MathF.Min(MathF.Max(qx, qy), 0) - r;
        return Math.Clamp(0.5f - distance, 0, 1);
    }

    private static byte ToByte(float v) => (byte)Math.Clamp((int)MathF.Round(v * 255), 0, 255);

    /// <summary>Drops the cached pictures (a new engine in tests).</summary>
    internal static void Reset()
    {
        _background = _rounded = _barFill = _glow = null;
    }

    internal static Color Rgb(int rgb, float a = 1) =>
        Color.FromRgba((byte)(rgb >> 16), (byte)(rgb >> 8), (byte)rgb, (byte)Math.Round(a * 255));
}
