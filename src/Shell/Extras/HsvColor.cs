using GameHall.Engine.Scene;

namespace GameHall.Shell.Extras;

/// <summary>
/// Hue, saturation and value to a colour, the way the bar display colours its bars: inputs are wrapped into 0..1,
/// then saturation, value and hue are kept just inside the range, so a hue of 0 gives a red with a trace of green.
/// </summary>
internal static class HsvColor
{
    public static Color ToRgb(float hue, float saturation, float value, float alpha)
    {
        hue = Wrap(hue);
        saturation = Wrap(saturation);
        value = Wrap(value);
        if (saturation < 0.001f)
            return new Color(value, value, value, alpha);
        saturation = Math.Clamp(saturation, 0.001f, 0.999f);
        value = Math.Clamp(value, 0.001f, 0.999f);
        var h = Math.Clamp(hue, 0.001f, 0.999f) * 6f;
        if (h >= 6f)
            h = 0f;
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

    private static float Wrap(float x)
    {
        if (!float.IsFinite(x))
            return 0f;
        // Whole turns come off until the value lies in 0..1; 1 itself stays 1 (a full saturation is not grey).
        if (x > 1)
        {
            x %= 1;
            if (x == 0)
                x = 1;
        }
        else if (x < 0)
        {
            x %= 1;
            if (x < 0)
                x += 1;
        }
        return x;
    }
}
