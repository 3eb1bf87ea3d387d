using GameHall.Engine.Scene;
using StbImageSharp;

namespace GameHall.Engine.Graphics;

/// <summary>
/// A picture held as RGBA32 pixels, first row at the top. Renderers upload it when <see cref="Version"/>
/// changes, so code that edits pixels calls <see cref="Apply"/> once it is done.
/// </summary>
[ScriptVisible("Engine.Texture2D")]
public sealed class Texture2D : Texture
{
    [ScriptVisible]
    public Texture2D(int width, int height)
    {
        ArgumentOutOfRangeException.ThrowIfNegativeOrZero(width);
        ArgumentOutOfRangeException.ThrowIfNegativeOrZero(height);
        _width = width;
        _height = height;
        Pixels = new byte[checked(width * height * 4)];
    }

    private int _width;
    private int _height;

    /// <summary>
    /// A texture that records the format code and mip chain asked for; the pixels are held as RGBA32 whatever
    /// the format, and renderers convert on upload.
    /// </summary>
    public Texture2D(int width, int height, int format, bool mipChain) : this(width, height)
    {
        Format = format;
        MipChain = mipChain;
    }

    /// <value>The engine's texture format code the texture was created with; 4 (RGBA32) by default.</value>
    public int Format { get; } = 4;

    public bool MipChain { get; }

    [ScriptVisible] public override int width => _width;

    [ScriptVisible] public override int height => _height;

    public override Texture2D PixelSource => this;

    /// <summary>RGBA bytes, row by row from the top.</summary>
    public byte[] Pixels { get; private set; }

    public int Version { get; private set; }

    /// <summary>Decodes a PNG or JPEG file's bytes into a new texture.</summary>
    public static Texture2D Decode(ReadOnlySpan<byte> encoded, string name = "")
    {
        var image = ImageResult.FromMemory(encoded.ToArray(), ColorComponents.RedGreenBlueAlpha);
        var texture = new Texture2D(image.Width, image.Height) { name = name };
        texture.Pixels = image.Data;
        return texture;
    }

    /// <summary>Replaces the content with a decoded PNG or JPEG; false (content kept) when the bytes are not a picture.</summary>
    [ScriptVisible]
    public bool LoadImage(byte[] encoded)
    {
        try
        {
            var image = ImageResult.FromMemory(encoded, ColorComponents.RedGreenBlueAlpha);
            _width = image.Width;
            _height = image.Height;
            Pixels = image.Data;
            Version++;
            return true;
        }
        catch (Exception ex) when (ex is InvalidOperationException or ArgumentException or IndexOutOfRangeException)
        {
            return false;
        }
    }

    /// <summary>Copies raw RGBA bytes into the pixels; a short array fills only the start.</summary>
    public void SetPixelData(ReadOnlySpan<byte> rgba)
    {
        rgba[..Math.Min(rgba.Length, Pixels.Length)].CopyTo(Pixels);
    }

    public Color GetPixel(int x, int y)
    {
        var i = (y * width + x) * 4;
        return Color.FromRgba(Pixels[i], Pixels[i + 1], Pixels[i + 2], Pixels[i + 3]);
    }

    public void SetPixel(int x, int y, Color color)
    {
        var i = (y * width + x) * 4;
        var (r, g, b, a) = color.ToBytes();
        Pixels[i] = r;
        Pixels[i + 1] = g;
        Pixels[i + 2] = b;
        Pixels[i + 3] = a;
    }

    /// <summary>Marks the pixels as changed so renderers upload them again.</summary>
    [ScriptVisible]
    public void Apply() => Version++;

    protected override void OnAssetDestroyed() => Pixels = [];
}
