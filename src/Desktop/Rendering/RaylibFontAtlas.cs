using System.Numerics;
using System.Runtime.InteropServices;
using Raylib_cs;
using RlColor = Raylib_cs.Color;
using RlFont = Raylib_cs.Font;

namespace GameHall.Desktop.Rendering;

/// <summary>
/// One font file's glyph atlas. It grows as texts show new characters: a new
/// character's advance is measured at once (one glyph rasterised), and the atlas texture is rebuilt with
/// every character seen so far before the next frame is drawn. Without a font file it uses raylib's
/// built-in font, which has Latin glyphs only and never grows.
/// </summary>
/// <remarks>
/// The glyphs are rasterised by the library but placed by <see cref="GlyphPacker"/>: the library's own
/// atlas can come out too small for the set, and then drops its last glyphs and draws one of them as a
/// strip of other glyphs.
/// </remarks>
internal sealed unsafe class RaylibFontAtlas : IDisposable
{
    public const int BaseSize = 48;

    /// <summary>Empty pixels around each glyph, so bilinear sampling never reaches a neighbour.</summary>
    public const int Padding = 4;

    private readonly FontFile? _fileData;
    private readonly bool _singleChannel;
    private readonly List<int> _codepoints = [];
    private readonly Dictionary<int, float> _advances = [];
    private readonly Dictionary<int, GlyphPlace> _places = [];
    private RlFont _font;
    private Texture2D _texture;
    private bool _loaded;
    private bool _dirty = true;

    /// <summary>Where a glyph's picture sits on the atlas (pixels), and how far it is drawn from its cell's corner at the base size.</summary>
    internal readonly record struct GlyphPlace(Rectangle Area, int OffsetX, int OffsetY);

    /// <param name="fileData">The font file; none uses raylib's built-in font. The atlas owns it and disposes it with itself.</param>
    /// <param name="singleChannel">One byte a pixel (the default where the texture can be told to read it as alpha) instead of grey and alpha.</param>
    public RaylibFontAtlas(FontFile? fileData, bool? singleChannel = null)
    {
        _fileData = fileData;
        _singleChannel = singleChannel ?? GlyphTexture.CanReadAsAlpha;
    }

    public bool IsFallback => _fileData is null;

    /// <summary>Characters in the atlas (or waiting for its next rebuild).</summary>
    public int GlyphCount => _codepoints.Count;

    /// <summary>Times the atlas texture was built.</summary>
    public int Builds { get; private set; }

    public float GetAdvance(int codepoint, float size)
    {
        if (_fileData is null)
        {
            EnsureBuilt();
            var index = Raylib.GetGlyphIndex(_font, codepoint);
            var glyph = _font.Glyphs[index];
            var width = glyph.AdvanceX != 0 ? glyph.AdvanceX : _font.Recs[index].Width;
            // raylib spaces its own font's glyphs by one pixel of its base size.
            return (width + 1) * size / _font.BaseSize;
        }
        if (!_advances.TryGetValue(codepoint, out var advance))
        {
            advance = MeasureOne(codepoint);
            _advances[codepoint] = advance;
            _codepoints.Add(codepoint);
            _dirty = true;
        }
        return advance * size / BaseSize;
    }

    private float MeasureOne(int codepoint)
    {
        var cp = codepoint;
        fixed (byte* data = _fileData!.Span)
        {
            var glyphs = Raylib.LoadFontData(data, _fileData.Length, BaseSize, &cp, 1, FontType.Default);
            if (glyphs is null)
                return BaseSize / 2f;
            var advance = glyphs[0].AdvanceX != 0 ? glyphs[0].AdvanceX : glyphs[0].Image.Width;
            Raylib.UnloadFontData(glyphs, 1);
            return advance;
        }
    }

    /// <summary>Rebuilds the atlas texture when characters were added since the last build.</summary>
    public void EnsureBuilt()
    {
        if (_loaded && !_dirty)
            return;
        if (_fileData is null)
        {
            if (!_loaded)
                _font = Raylib.GetFontDefault();
            _loaded = true;
            _dirty = false;
            return;
        }
        if (_codepoints.Count == 0 || Build() is not { } built)
        {
            _dirty = false;
            return;
        }
        if (_loaded)
        {
            // A rebuild can come in the middle of a frame (a text drawn straight from a string): glyphs
            // already queued must be drawn from the old texture before its name can be given to the new one.
            Rlgl.DrawRenderBatchActive();
            Raylib.UnloadTexture(_texture);
        }
        (_texture, var places) = built;
        _places.Clear();
        foreach (var (codepoint, place) in places)
            _places[codepoint] = place;
        _loaded = true;
        _dirty = false;
        Builds++;
        Raylib.SetTextureFilter(_texture, TextureFilter.Bilinear);
    }

    /// <summary>Size of the atlas texture in pixels (0 by 0 before the first build).</summary>
    public (int Width, int Height) AtlasSize => _loaded && _fileData is not null ? (_texture.Width, _texture.Height) : (0, 0);

    /// <summary>The glyph's place on the atlas, when it has one.</summary>
    internal bool TryGetPlace(int codepoint, out GlyphPlace place) => _places.TryGetValue(codepoint, out place);

    private (Texture2D Texture, List<(int Codepoint, GlyphPlace Place)> Places)? Build()
    {
        var codepoints = _codepoints.ToArray();
        GlyphInfo* glyphs;
        fixed (byte* data = _fileData!.Span)
        fixed (int* cps = codepoints)
            glyphs = Raylib.LoadFontData(data, _fileData.Length, BaseSize, cps, codepoints.Length, FontType.Default);
        if (glyphs is null)
            return null;
        try
        {
            var sizes = new (int Width, int Height)[codepoints.Length];
            for (var i = 0; i < sizes.Length; i++)
                sizes[i] = (glyphs[i].Image.Width, glyphs[i].Image.Height);
            var (size, height, at) = GlyphPacker.Pack(sizes, Padding);
            // White glyphs whose coverage is the alpha, so the tint gives the colour: one byte a pixel where the
            // texture can be told to read it so (GlyphTexture), grey and alpha otherwise. The pixels live only
            // until the upload (the window library keeps its own copy), outside the managed heap, so a rebuild
            // leaves no large garbage behind.
            var bytesPerPixel = _singleChannel ? 1 : 2;
            var length = (nuint)size * (nuint)height * (nuint)bytesPerPixel;
            var pixels = (byte*)NativeMemory.Alloc(length);
            try
            {
                var span = new Span<byte>(pixels, checked((int)length));
                if (_singleChannel)
                    span.Clear();
                else
                    MemoryMarshal.Cast<byte, ushort>(span).Fill(BitConverter.IsLittleEndian ? (ushort)0x00FF : (ushort)0xFF00);
                var places = new List<(int, GlyphPlace)>(sizes.Length);
                for (var i = 0; i < sizes.Length; i++)
                {
                    var image = glyphs[i].Image;
                    CopyAlpha(image, span, bytesPerPixel, size, at[i].X, at[i].Y);
                    places.Add((glyphs[i].Value, new GlyphPlace(new Rectangle(at[i].X, at[i].Y, image.Width, image.Height), glyphs[i].OffsetX, glyphs[i].OffsetY)));
                }
                var format = _singleChannel ? PixelFormat.UncompressedGrayscale : PixelFormat.UncompressedGrayAlpha;
                var atlas = new Image { Data = pixels, Width = size, Height = height, Mipmaps = 1, Format = format };
                var texture = Raylib.LoadTextureFromImage(atlas);
                if (texture.Id == 0)
                    return null;
                if (_singleChannel)
                    GlyphTexture.ReadAsAlpha(texture.Id);
                return (texture, places);
            }
            finally
            {
                NativeMemory.Free(pixels);
            }
        }
        finally
        {
            Raylib.UnloadFontData(glyphs, codepoints.Length);
        }
    }

    // The library hands glyphs over as one byte of coverage per pixel (blank ones may come as colour images).
    // The coverage goes to the last byte of each atlas pixel: the alpha of grey and alpha, the only byte of one channel.
    private static void CopyAlpha(Image image, Span<byte> atlas, int atlasBytesPerPixel, int atlasWidth, int x, int y)
    {
        var bytesPerPixel = image.Format switch
        {
            PixelFormat.UncompressedGrayscale => 1,
            PixelFormat.UncompressedGrayAlpha => 2,
            PixelFormat.UncompressedR8G8B8A8 => 4,
            _ => 0,
        };
        if (bytesPerPixel == 0 || image.Data is null)
            return;
        var source = (byte*)image.Data;
        for (var row = 0; row < image.Height; row++)
        {
            for (var col = 0; col < image.Width; col++)
            {
                var px = source + (row * image.Width + col) * bytesPerPixel;
                atlas[((y + row) * atlasWidth + x + col) * atlasBytesPerPixel + atlasBytesPerPixel - 1] = bytesPerPixel == 1 ? px[0] : px[bytesPerPixel - 1];
            }
        }
    }

    /// <summary>Draws one glyph with its cell's top-left corner at <paramref name="position"/> (window pixels).</summary>
    public void Draw(int codepoint, Vector2 position, float size, RlColor tint)
    {
        if (!_loaded)
            return;
        if (_fileData is null)
        {
            Raylib.DrawTextCodepoint(_font, codepoint, position, size, tint);
            return;
        }
        if (!_places.TryGetValue(codepoint, out var place) && !_places.TryGetValue('?', out place))
            return;
        var scale = size / BaseSize;
        var src = new Rectangle(place.Area.X - Padding, place.Area.Y - Padding, place.Area.Width + 2 * Padding, place.Area.Height + 2 * Padding);
        var dst = new Rectangle(position.X + (place.OffsetX - Padding) * scale, position.Y + (place.OffsetY - Padding) * scale,
            src.Width * scale, src.Height * scale);
        Raylib.DrawTexturePro(_texture, src, dst, Vector2.Zero, 0, tint);
    }

    public void Dispose()
    {
        if (_loaded && _fileData is not null)
            Raylib.UnloadTexture(_texture);
        _loaded = false;
        _fileData?.Dispose();
    }
}
