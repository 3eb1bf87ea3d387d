/*
 * Carries colour as floats and converts to and from 8-bit channels at the edges. Nothing clamps on
 * construction or multiplication, so channels may leave 0 to 1 until ToBytes forces them into
 * range.
 */
namespace GameHall.Engine.Scene;

/// <summary>A colour with float channels from 0 to 1; scripts read the channels (a colour never changes).</summary>
[ScriptVisible("Engine.Color")]
public readonly record struct Color(
    [property: ScriptVisible] float r,
    [property: ScriptVisible] float g,
    [property: ScriptVisible] float b,
    [property: ScriptVisible] float a = 1f)
{
    public static readonly Color White = new(1, 1, 1);
    public static readonly Color Black = new(0, 0, 0);
    public static readonly Color Clear = new(0, 0, 0, 0);
    public static readonly Color Red = new(1, 0, 0);
    public static readonly Color Yellow = new(1, 0.92f, 0.016f);
    public static readonly Color Grey = new(0.5f, 0.5f, 0.5f);

    [ScriptVisible] public static Color New(float r, float g, float b, float a) => new(r, g, b, a);

    public static Color FromRgba(byte r, byte g, byte b, byte a = 255) => new(r / 255f, g / 255f, b / 255f, a / 255f);

    public Color WithAlpha(float alpha) => this with { a = alpha };

    /// <summary>
    /// Multiplies alpha too, so tinting by White changes nothing and two half-transparent colours
    /// give 0.25.
    /// </summary>
    public static Color operator *(Color x, Color y) => new(x.r * y.r, x.g * y.g, x.b * y.b, x.a * y.a);

    public (byte R, byte G, byte B, byte A) ToBytes() =>
        (ToByte(r), ToByte(g), ToByte(b), ToByte(a));

    /// <summary>
    /// Rounds before clamping: 0.5 gives 127.5, then 128, and 2 gives 510, then 255. Rounding
    /// rather than truncating lets bytes from FromRgba survive the round trip.
    /// </summary>
    private static byte ToByte(float v) => (byte)Math.Clamp((int)MathF.Round(v * 255f), 0, 255);
}
