using System.Numerics;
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
internal sealed unsafe class RaylibFontAtlas : IDisposable
{
    public const int BaseSize = 48;
    private readonly byte[]? _fileData;
    private readonly List<int> _codepoints = [];
    private readonly Dictionary<int, float> _advances = [];
    private readonly Dictionary<int, int> _glyphIndex = [];
    private RlFont _font;
    private bool _loaded;
    private bool _dirty = true;

    public RaylibFontAtlas(byte[]? fileData)
    {
        _fileData = fileData;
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
        fixed (byte* data = _fileData)
        {
            var glyphs = Raylib.LoadFontData(data, _fileData!.Length, BaseSize, &cp, 1, FontType.Default);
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
        var next = Raylib.LoadFontFromMemory(".ttf", _fileData, BaseSize, [.. _codepoints], _codepoints.Count);
        if (next.Texture.Id == 0)
        {
            _dirty = false;
            return;
        }
        if (_loaded)
            Raylib.UnloadFont(_font);
        _font = next;
        _loaded = true;
        _dirty = false;
        Builds++;
        Raylib.SetTextureFilter(_font.Texture, TextureFilter.Bilinear);
        _glyphIndex.Clear();
        for (var i = 0; i < _font.GlyphCount; i++)
            _glyphIndex[_font.Glyphs[i].Value] = i;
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
        if (!_glyphIndex.TryGetValue(codepoint, out var index) && !_glyphIndex.TryGetValue('?', out index))
            return;
        var glyph = _font.Glyphs[index];
        var rec = _font.Recs[index];
        var scale = size / _font.BaseSize;
        var pad = _font.GlyphPadding;
        var src = new Rectangle(rec.X - pad, rec.Y - pad, rec.Width + 2 * pad, rec.Height + 2 * pad);
        var dst = new Rectangle(position.X + (glyph.OffsetX - pad) * scale, position.Y + (glyph.OffsetY - pad) * scale,
            src.Width * scale, src.Height * scale);
        Raylib.DrawTexturePro(_font.Texture, src, dst, Vector2.Zero, 0, tint);
    }

    public void Dispose()
    {
        if (_loaded && _fileData is not null)
            Raylib.UnloadFont(_font);
        _loaded = false;
    }
}
