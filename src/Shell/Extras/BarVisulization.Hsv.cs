using GameHall.Engine;
using GameHall.Engine.Scene;

namespace GameHall.Shell.Extras;

/// <summary>The bar display's colour rule; the display itself lives beside the audio helpers.</summary>
public sealed partial class BarVisulization : Component
{
    /// <summary>
    /// Hue, saturation and value (each brought into 0..1 by whole turns) to a colour. Below a saturation of
    /// 0.001 the result is grey; otherwise saturation, value and hue are clamped to 0.001..0.999 first, so
    /// even pure red comes out a little off (about 0.999, 0.007, 0.001).
    /// </summary>
    [ScriptVisible]
    public static Color HSVtoRGB(float hue, float saturation, float value, float alpha)
    {
        hue = IntoUnit(hue);
        saturation = IntoUnit(saturation);
        value = IntoUnit(value);
        if (saturation < 0.001f)
            return new Color(value, value, value, alpha);
        saturation = Math.Clamp(saturation, 0.001f, 0.999f);
        value = Math.Clamp(value, 0.001f, 0.999f);
        var h = Math.Clamp(hue, 0.001f, 0.999f) * 6f;
        if (h >= 6f)
            h = 0;
        var sector = (int)MathF.Floor(h);
        var f = h - sector;
        var p = value * (1 - saturation);
        var q = value * (1 - f * saturation);
        var t = value * (1 - (1 - f) * saturation);
        return sector switch
        {
            0 => new Color(value, t, p, alpha),
            1 => new Color(q, value, p, alpha),
            2 => new Color(p, value, t, alpha),
            3 => new Color(p, q, value, alpha),
            4 => new Color(t, p, value, alpha),
            _ => new Color(value, p, q, alpha),
        };
    }

    /// <summary>
    /// What adding or subtracting 1 until the value lies in 0..1 gives (2 stays 1, −1 becomes 0), worked out in
    /// one step: a loop never ends on a float too large for 1 to change it.
    /// </summary>
    private static float IntoUnit(float x)
    {
        if (!float.IsFinite(x))
            return 0;
        double d = x;
        if (d < 0)
            d -= Math.Floor(d);
        else if (d > 1)
            d -= Math.Ceiling(d) - 1;
        return (float)Math.Clamp(d, 0, 1);
    }
}
