/*
 * Tests glyph placement from plain layout arithmetic up to captured frames. The Pack tests need no
 * window; the others go through WindowThread.Run because they create textures. Both kinds end in
 * AssertPlaced where places are checked: each padded area inside the atlas, none overlapping. The
 * helpers that use an atlas follow one order: ask for each character's advance, call EnsureBuilt,
 * and only then draw or look up places.
 */
using System.Text.Json.Nodes;
using System.Text.RegularExpressions;
using GameHall.Desktop.Rendering;
using GameHall.Desktop.Tests.EndToEnd;
using GameHall.Engine.Scene;
using GameHall.Engine.UI;
using GameHall.Shell.Update;

namespace GameHall.Desktop.Tests.Rendering;

public sealed partial class FontAtlasTests
{
    /// <summary>
    /// The rows cover a lone glyph, a small set, thousands, and glyphs up to 300 wide, more than
    /// the 256 that the small atlas further down comes to.
    /// </summary>
    [Theory]
    [InlineData(1, 40, 40)]
    [InlineData(95, 30, 52)]
    [InlineData(3000, 48, 50)]
    [InlineData(40, 300, 20)]
    public void Pack_PlacesEveryGlyphInsideTheAtlas_WithoutOverlap(int count, int width, int height)
    {
        // Seeded with the count, so a failing row fails again with the same sizes. Next excludes
        // its upper bound, hence the + 1; widths may be 0, heights are at least 1.
        var random = new Random(count);
        var glyphs = Enumerable.Range(0, count).Select(_ => (random.Next(0, width + 1), random.Next(1, height + 1))).ToList();
        var (atlasWidth, atlasHeight, places) = GlyphPacker.Pack(glyphs, RaylibFontAtlas.Padding);
        var areas = glyphs.Select((g, i) => new Rect(places[i].X, places[i].Y, g.Item1, g.Item2)).ToList();
        AssertPlaced(areas, (atlasWidth, atlasHeight));
    }

    // A one-byte atlas read as white with its byte as alpha must draw exactly what grey and alpha drew.
    [Fact]
    public void Draw_FromAOneByteAtlas_GivesThePixelsOfAGreyAndAlphaOne() => WindowThread.Run(fx =>
    {
        // The one-byte atlas relies on this ability, so its absence should fail here and not as a
        // puzzling pixel difference.
        Assert.True(GlyphTexture.CanReadAsAlpha);
        var path = FontLocator.Find(null) ?? FontLocator.FindLatin();
        Assert.NotNull(path);
        using var oneByte = new RaylibFontAtlas(FontFile.Map(path), singleChannel: true);
        using var greyAlpha = new RaylibFontAtlas(FontFile.Map(path), singleChannel: false);

        var drawnByOne = DrawGlyphs(oneByte, "玩Ag9%");
        var drawnByTwo = DrawGlyphs(greyAlpha, "玩Ag9%");

        Assert.Equal(greyAlpha.AtlasSize, oneByte.AtlasSize);
        Assert.True(drawnByTwo.Count(b => b > 200) > 500, "the glyphs drew almost nothing");
        Assert.True(drawnByOne.SequenceEqual(drawnByTwo), $"{drawnByOne.Zip(drawnByTwo).Count(p => p.First != p.Second)} bytes differ");
    });

    /// <summary>The glyphs of <paramref name="text"/> drawn in gold on dark blue into a texture of their own, read back as RGBA.</summary>
    private static unsafe byte[] DrawGlyphs(RaylibFontAtlas atlas, string text)
    {
        var codepoints = text.EnumerateRunes().Select(r => r.Value).ToList();
        // The advances are dropped: the calls are made so that the atlas takes in these characters
        // before it is built.
        foreach (var c in codepoints)
            atlas.GetAdvance(c, 40);
        atlas.EnsureBuilt();
        var target = Raylib_cs.Raylib.LoadRenderTexture(320, 80);
        try
        {
            Raylib_cs.Raylib.BeginTextureMode(target);
            Raylib_cs.Raylib.ClearBackground(new Raylib_cs.Color(10, 20, 60, 255));
            var x = 4f;
            foreach (var c in codepoints)
            {
                atlas.Draw(c, new System.Numerics.Vector2(x, 8), 40, new Raylib_cs.Color(240, 190, 60, 255));
                x += atlas.GetAdvance(c, 40);
            }
            Raylib_cs.Raylib.EndTextureMode();
            var image = Raylib_cs.Raylib.LoadImageFromTexture(target.Texture);
            try
            {
                // The span points into native memory, so it is copied before the image is
                // unloaded.
                return new ReadOnlySpan<byte>(image.Data, image.Width * image.Height * 4).ToArray();
            }
            finally
            {
                Raylib_cs.Raylib.UnloadImage(image);
            }
        }
        finally
        {
            Raylib_cs.Raylib.UnloadRenderTexture(target);
        }
    }

    // The atlas used to be square: ten glyphs took a 256 by 256 texture, most of it empty.
    [Fact]
    public void Pack_FewGlyphs_TakeOnlyTheRowsTheyNeed()
    {
        var glyphs = Enumerable.Repeat((40, 40), 10).ToList();
        var (width, height, _) = GlyphPacker.Pack(glyphs, RaylibFontAtlas.Padding);
        // Cells of 48 by 48 with the padding: five to a row of 256, so two rows.
        Assert.Equal((256, 96), (width, height));
    }

    /// <summary>Every area lies inside the atlas with its padding and keeps its padding clear of the others.</summary>
    private static void AssertPlaced(IReadOnlyList<Rect> areas, (int Width, int Height) size)
    {
        const int pad = RaylibFontAtlas.Padding;
        // Grows each area by the padding on all four sides: 40 by 40 at (4, 4) becomes 48 by 48 at
        // (0, 0). Two glyphs side by side thus keep twice the padding between them.
        var padded = areas.Select(a => new Rect(a.X - pad, a.Y - pad, a.Width + 2 * pad, a.Height + 2 * pad)).ToList();
        Assert.All(padded, p => Assert.True(p.X >= 0 && p.Y >= 0 && p.Right <= size.Width && p.Bottom <= size.Height, $"{p} outside {size}"));
        // Sorted by left edge, so the inner loop can stop at the first area that starts at or
        // beyond the current right edge: the ones after it start no earlier. This spares comparing
        // all pairs of 3000 glyphs.
        var sorted = padded.OrderBy(p => p.X).ToList();
        for (var i = 0; i < sorted.Count; i++)
        {
            for (var j = i + 1; j < sorted.Count && sorted[j].X < sorted[i].Right; j++)
            {
                var (a, b) = (sorted[i], sorted[j]);
                // The loop condition already established overlap in X, so only Y is left to test.
                // The comparisons are strict, so areas may touch.
                Assert.False(a.Width > 0 && b.Width > 0 && a.Y < b.Bottom && b.Y < a.Bottom, $"{a} overlaps {b}");
            }
        }
    }

    // The window library's own atlas came out a row short for the first set (its last glyph, ')', got an
    // unset place that drew a strip of the others) and corrupted the heap for a single glyph.
    [Theory]
    [InlineData("!\"#$%&'()")]
    [InlineData("!")]
    [InlineData("玩家573 7.94%Wi-Fi \"127.0.0.1\"")]
    public void Atlas_GivesEveryCharacterOfTheSetItsOwnPlace(string set) => WindowThread.Run(fx =>
    {
        using var fonts = new RaylibFonts(null);
        // Spaces are left out because they draw nothing and would fail the check for an empty
        // place; repeats are dropped because a character has one place, which would overlap
        // itself.
        AssertEveryCharacterPlaced(fonts, [.. set.EnumerateRunes().Select(r => r.Value).Where(c => c > ' ').Distinct()]);
    });

    /// <summary>A text drawn straight from its string after the UI, as overlays draw theirs.</summary>
    private sealed class LateText : Component, GameHall.Engine.Rendering.IOverlayDrawer
    {
        public string Value = "";

        public void DrawOverlay(GameHall.Engine.Rendering.DrawList drawList) =>
            drawList.Text(Value, new Rect(100, 500, 900, 80), null, 48, Color.White);
    }

    [Fact]
    public void AnOverlayTextThatGrowsTheAtlasMidFrame_LeavesTheGlyphsDrawnBeforeItAsTheyWere() => WindowThread.Run(fx =>
    {
        var canvas = Canvas.Create("Texts");
        var node = new Node("Name", canvas.Node, isUi: true);
        var rt = node.RectTransform!;
        (rt.anchorMin, rt.anchorMax, rt.pivot) = (System.Numerics.Vector2.Zero, System.Numerics.Vector2.Zero, System.Numerics.Vector2.Zero);
        (rt.anchoredPosition, rt.sizeDelta) = (new System.Numerics.Vector2(100, 100), new System.Numerics.Vector2(900, 120));
        var text = node.AddComponent<Text>();
        (text.text, text.fontSize, text.color) = ("ABCDEFGHIJ", 64, Color.White);
        // Gets the capitals onto the atlas and drawn before the late text exists.
        fx.Step(2);
        var late = new Node("Late").AddComponent<LateText>();
        // Ten characters the canvas text doesn't use, first asked for while the overlay draws. The
        // atlas has to grow when the capitals of the same frame are already recorded with their
        // old places.
        late.Value = "klmnopqrst";
        fx.Step();
        // The frame in which the atlas grew. If growing moved or replaced what the recorded glyphs
        // point to, they would differ from the settled frame below.
        var grown = fx.Window.CaptureFrame();
        // The same characters in another order: drawn again, nothing new for the atlas.
        late.Value = "tsrqponmlk";
        fx.Step();
        var settled = fx.Window.CaptureFrame();
        // The late text changes its order between the frames, so it must stay outside the compared
        // region.
        var (x0, y0, x1, y1) = (100, 100, 1000, 220);
        // Counts differing colour bytes; the fourth byte of each pixel, alpha, is skipped.
        var differing = 0;
        for (var y = y0; y < y1; y++)
            for (var x = x0; x < x1; x++)
                for (var k = 0; k < 3; k++)
                    if (grown.Pixels[(y * grown.Width + x) * 4 + k] != settled.Pixels[(y * settled.Width + x) * 4 + k])
                        differing++;
        Assert.Equal(0, differing);
    });

    [Fact]
    public void EveryCharacterTheDemoShows_InBothLanguages_HasAFontThatHasIt_AndItsOwnPlaceOnTheAtlas() => WindowThread.Run(fx =>
    {
        // U+3000 is the full-width space: above ' ' in value but just as blank, so it has to be
        // excluded by name.
        var characters = DemoTexts().SelectMany(t => t.EnumerateRunes()).Select(r => r.Value)
            .Where(c => c > ' ' && c != '\u3000').Distinct().Order().ToList();
        Assert.Contains('"', characters);
        Assert.Contains('玩', characters);
        using var fonts = new RaylibFonts(null);
        AssertEveryCharacterPlaced(fonts, characters);
    });

    private static void AssertEveryCharacterPlaced(RaylibFonts fonts, List<int> characters)
    {
        var chain = fonts.Default;
        // A face without a map and a map without the character both count as missing. They are
        // gathered first, so one failure names them all.
        var missing = characters.Where(c => chain.FaceFor(c).Map?.Contains(c) != true).Select(c => char.ConvertFromUtf32(c)).ToList();
        Assert.True(missing.Count == 0, "no font has: " + string.Join(" ", missing));

        // Asks for every character before the build, through the whole font chain, so each atlas
        // involved knows its share.
        foreach (var c in characters)
            fonts.GetAdvance(null, c, 24);
        fonts.EnsureBuilt();
        // The chain may spread the characters over several atlases. Places are comparable only
        // within one, so each atlas is checked with its own characters.
        foreach (var atlas in characters.Select(c => chain.FaceFor(c).Atlas).Distinct())
        {
            var mine = characters.Where(c => chain.FaceFor(c).Atlas == atlas).ToList();
            var areas = new List<Rect>();
            foreach (var c in mine)
            {
                Assert.True(atlas.TryGetPlace(c, out var place), $"'{char.ConvertFromUtf32(c)}' has no place on its atlas");
                Assert.True(place.Area.Width > 0 && place.Area.Height > 0, $"'{char.ConvertFromUtf32(c)}' has an empty place");
                areas.Add(new Rect(place.Area.X, place.Area.Y, place.Area.Width, place.Area.Height));
            }
            AssertPlaced(areas, atlas.AtlasSize);
        }
    }

    /// <summary>
    /// What the demo can put on screen: the string literals of its scripts, the texts of its node templates,
    /// the shipped loading screen's texts, and the digits, signs and player names filled into them.
    /// </summary>
    private static List<string> DemoTexts()
    {
        var content = Path.Combine(DemoInstallation.RepoRoot, "content");
        var texts = new List<string> { "0123456789.%/-+", "玩家573" };
        foreach (var file in Directory.EnumerateFiles(content, "*.lua", SearchOption.AllDirectories))
        {
            // Scripts under a "tests" folder aren't shown by the demo. The separators on both
            // sides keep the match to a whole folder name.
            if (file.Contains(Path.DirectorySeparatorChar + "tests" + Path.DirectorySeparatorChar, StringComparison.Ordinal))
                continue;
            // Group 2 is the text between the quotes; unescaping turns \" into the quote that
            // would be drawn.
            foreach (Match m in LuaString().Matches(File.ReadAllText(file)))
                texts.Add(Regex.Unescape(m.Groups[2].Value));
        }
        foreach (var file in Directory.EnumerateFiles(content, "*.node", SearchOption.AllDirectories))
            CollectTexts(JsonNode.Parse(File.ReadAllText(file)), texts);
        // The loading screen is built in code, so its texts are read from live components instead
        // of a file.
        var root = new Node("LoadingRoot");
        LoadingLayout.Build(root);
        Collect(root, texts);
        return texts;
    }

    /// <summary>
    /// Walks the node and all its descendants. Hint lines are taken from the component's list,
    /// since they needn't be in a Text at this moment.
    /// </summary>
    private static void Collect(Node node, List<string> texts)
    {
        if (node.GetComponent<Text>() is { } text)
            texts.Add(text.text);
        if (node.GetComponent<LoadingHints>() is { } hints)
            texts.AddRange(hints.lines);
        foreach (var child in node.Children)
            Collect(child, texts);
    }

    /// <summary>
    /// Takes strings stored under "text" at any depth: {"text":"a","children":[{"text":"b"}]} gives
    /// a and b. A "text" that holds something else is searched like any other value; null and plain
    /// values match no case and end the recursion.
    /// </summary>
    private static void CollectTexts(JsonNode? node, List<string> texts)
    {
        switch (node)
        {
            case JsonObject o:
                foreach (var (key, value) in o)
                {
                    if (key == "text" && value is JsonValue v && v.TryGetValue<string>(out var s))
                        texts.Add(s);
                    else
                        CollectTexts(value, texts);
                }
                break;
            case JsonArray a:
                foreach (var item in a)
                    CollectTexts(item, texts);
                break;
        }
    }

    /// <summary>
    /// Group 1 is the opening quote and \1 demands the same one at the end, so 'say "hi"' gives say
    /// "hi" whole. The body takes a backslash together with the character after it, so an escaped
    /// quote doesn't end the string, and it never crosses a line break.
    /// </summary>
    [GeneratedRegex("""(["'])((?:\\.|(?!\1)[^\\\n])*)\1""")]
    private static partial Regex LuaString();
}
