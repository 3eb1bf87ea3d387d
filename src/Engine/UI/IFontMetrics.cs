using GameHall.Engine.Graphics;

namespace GameHall.Engine.UI;

/// <summary>Glyph measures for laying out text; the window renderer supplies the real font's, headless runs an estimate.</summary>
public interface IFontMetrics
{
    /// <summary>Horizontal advance of <paramref name="codepoint"/> at <paramref name="size"/> design units.</summary>
    float GetAdvance(Font? font, int codepoint, float size);

    /// <summary>Distance between two baselines at <paramref name="size"/>, before the text's line spacing.</summary>
    float GetLineHeight(Font? font, float size);
}

/// <summary>
/// Fixed proportions without a font file: wide characters (CJK, full-width forms) take a full em, others
/// a little over half. Deterministic, so headless layouts and their tests do not depend on the machine.
/// </summary>
public sealed class ApproximateFontMetrics : IFontMetrics
{
    public static readonly ApproximateFontMetrics Instance = new();

    public float GetAdvance(Font? font, int codepoint, float size)
    {
        if (codepoint == ' ')
            return size * 0.3f;
        if (codepoint is '\n' or '\r')
            return 0;
        return IsWide(codepoint) ? size : size * 0.55f;
    }

    public float GetLineHeight(Font? font, float size) => size * 1.2f;

    /// <summary>East Asian wide and full-width characters.</summary>
    public static bool IsWide(int cp) =>
        cp is >= 0x1100 and <= 0x115F or >= 0x2E80 and <= 0xA4CF or >= 0xAC00 and <= 0xD7A3
            or >= 0xF900 and <= 0xFAFF or >= 0xFE30 and <= 0xFE4F or >= 0xFF00 and <= 0xFF60
            or >= 0xFFE0 and <= 0xFFE6 or >= 0x20000 and <= 0x3FFFD;
}
