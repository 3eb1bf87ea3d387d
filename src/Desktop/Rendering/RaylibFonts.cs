using System.Numerics;
using GameHall.Engine.Logging;
using GameHall.Engine.UI;
using EngineFont = GameHall.Engine.Graphics.Font;
using RlColor = Raylib_cs.Color;

namespace GameHall.Desktop.Rendering;

/// <summary>
/// Fonts of the window: the main (Chinese-capable) font, a Latin font for what the main one lacks, and the
/// fonts texts name. Each character is drawn with the first font of the chain that has it; raylib's own
/// font is the last resort when no file could be read. Also the layout's glyph metrics.
/// </summary>
internal sealed class RaylibFonts : IFontMetrics, IDisposable
{
    /// <summary>
    /// Keyed by reference, so two font objects with equal bytes get separate chains and atlases.
    /// </summary>
    private readonly Dictionary<EngineFont, FontChain> _byFont = new(ReferenceEqualityComparer.Instance);
    private readonly List<Face> _defaultFaces = [];

    public RaylibFonts(string? fontSetting)
    {
        var main = FontLocator.Find(fontSetting);
        if (main is null)
            Log.Warning("font: no Chinese-capable font found on this machine; Chinese text cannot be shown");
        else if (Load(main) is { } face)
        {
            _defaultFaces.Add(face);
            DefaultFontPath = main;
        }
        // When the main font is the Latin file itself, loading it again would only make a second
        // atlas of the same glyphs.
        if (FontLocator.FindLatin() is { } latin && latin != main && Load(latin) is { } latinFace)
            _defaultFaces.Add(latinFace);
        if (_defaultFaces.Count == 0)
        {
            Log.Warning("font: no font file could be read; using raylib's default font (Latin only)");
            // The null map makes Pick accept this face for any character.
            _defaultFaces.Add(new Face(new RaylibFontAtlas(null), null));
        }
        Default = new FontChain(_defaultFaces);
    }

    public FontChain Default { get; }

    /// <summary>The main font file; none when it could not be read.</summary>
    public string? DefaultFontPath { get; }

    private static Face? Load(string path)
    {
        try
        {
            var file = FontFile.Map(path);
            return new Face(new RaylibFontAtlas(file), TrueTypeCharacterMap.Read(file));
        }
        catch (Exception ex) when (ex is IOException or UnauthorizedAccessException)
        {
            Log.Warning($"font: cannot read {path} ({ex.Message}); falling back");
            return null;
        }
    }

    public FontChain For(EngineFont? font)
    {
        if (font is null || font.FileData.Length == 0)
            return Default;
        if (!_byFont.TryGetValue(font, out var chain))
        {
            var file = FontFile.FromBytes(font.FileData);
            var own = new Face(new RaylibFontAtlas(file), TrueTypeCharacterMap.Read(file));
            _byFont[font] = chain = new FontChain([own, .. _defaultFaces]);
        }
        return chain;
    }

    public float GetAdvance(EngineFont? font, int codepoint, float size)
    {
        // Line breaks take no width, and stopping here keeps them from being added to an atlas as
        // glyphs.
        if (codepoint is '\n' or '\r')
            return 0;
        return For(font).GetAdvance(codepoint, size);
    }

    public float GetLineHeight(EngineFont? font, float size) => size * 1.2f;

    public void EnsureBuilt()
    {
        foreach (var face in _defaultFaces)
            face.Atlas.EnsureBuilt();
        // These chains also hold the default faces, but an atlas that is already up to date
        // returns at once.
        foreach (var chain in _byFont.Values)
            chain.EnsureBuilt();
    }

    public void Dispose()
    {
        foreach (var face in _defaultFaces)
            face.Atlas.Dispose();
        foreach (var chain in _byFont.Values)
            chain.DisposeOwn();
        _byFont.Clear();
    }

    internal sealed record Face(RaylibFontAtlas Atlas, TrueTypeCharacterMap? Map);

    /// <summary>Fonts tried in order for each character.</summary>
    internal sealed class FontChain(IReadOnlyList<Face> faces)
    {
        private readonly Dictionary<int, RaylibFontAtlas> _chosen = [];

        public int GlyphCount => faces.Sum(f => f.Atlas.GlyphCount);

        public int Builds => faces.Sum(f => f.Atlas.Builds);

        private RaylibFontAtlas Pick(int codepoint)
        {
            if (_chosen.TryGetValue(codepoint, out var atlas))
                return atlas;
            atlas = FaceFor(codepoint).Atlas;
            _chosen[codepoint] = atlas;
            return atlas;
        }

        /// <summary>The first face whose character map has <paramref name="codepoint"/>; the last one when none has it.</summary>
        internal Face FaceFor(int codepoint)
        {
            foreach (var face in faces)
                if (face.Map is null || face.Map.Contains(codepoint))
                    return face;
            return faces[^1];
        }

        public float GetAdvance(int codepoint, float size) => Pick(codepoint).GetAdvance(codepoint, size);

        public void Draw(int codepoint, Vector2 position, float size, RlColor tint) =>
            Pick(codepoint).Draw(codepoint, position, size, tint);

        public void EnsureBuilt()
        {
            foreach (var face in faces)
                face.Atlas.EnsureBuilt();
        }

        public void DisposeOwn() => faces[0].Atlas.Dispose();
    }
}
