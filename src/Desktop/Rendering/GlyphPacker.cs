namespace GameHall.Desktop.Rendering;

/// <summary>
/// Places glyph pictures on a square atlas in rows (tallest first), growing the square until every glyph
/// fits. The window library's own atlas guesses its size once and, when the guess is short, leaves the last
/// glyphs out ("Failed to package character") with an unset rectangle that draws a strip of other glyphs.
/// The atlas is as tall as its rows need, not square: the window library keeps a copy of every pixel.
/// </summary>
internal static class GlyphPacker
{
    public const int MinSize = 256;
    public const int MaxSize = 16384;

    /// <summary>The atlas's width, its height (the rows used, never more than the width) and each glyph's top-left corner (inside <paramref name="padding"/> on every side).</summary>
    public static (int Width, int Height, (int X, int Y)[] Places) Pack(IReadOnlyList<(int Width, int Height)> glyphs, int padding)
    {
        var order = new int[glyphs.Count];
        for (var i = 0; i < order.Length; i++)
            order[i] = i;
        Array.Sort(order, (a, b) => glyphs[b].Height != glyphs[a].Height ? glyphs[b].Height.CompareTo(glyphs[a].Height) : a.CompareTo(b));
        var places = new (int X, int Y)[glyphs.Count];
        for (var size = MinSize; ; size *= 2)
        {
            if (TryPack(glyphs, order, padding, size, places) is { } height)
                return (size, Math.Max(1, height), places);
            if (size >= MaxSize)
                throw new InvalidOperationException($"{glyphs.Count} glyphs do not fit a {MaxSize} pixel atlas");
        }
    }

    /// <summary>The height the rows take when every glyph fits a square of <paramref name="size"/>; null when they do not.</summary>
    private static int? TryPack(IReadOnlyList<(int Width, int Height)> glyphs, int[] order, int padding, int size, (int X, int Y)[] places)
    {
        int x = 0, y = 0, rowHeight = 0;
        foreach (var i in order)
        {
            var (w, h) = (glyphs[i].Width + 2 * padding, glyphs[i].Height + 2 * padding);
            if (w > size)
                return null;
            if (x + w > size)
            {
                y += rowHeight;
                (x, rowHeight) = (0, 0);
            }
            if (y + h > size)
                return null;
            places[i] = (x + padding, y + padding);
            x += w;
            rowHeight = Math.Max(rowHeight, h);
        }
        return y + rowHeight;
    }
}
