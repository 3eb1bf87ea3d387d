using System.Globalization;
using GameHall.Engine;
using GameHall.Shell.Core;

namespace LuaFramework;

/// <summary>Conversions, random numbers and time.</summary>
public static partial class Util
{
    /// <summary>General conversion to a 32-bit integer: numbers round to the nearest, halves to even; texts are parsed.</summary>
    [ScriptVisible]
    public static int Int(object o) => Convert.ToInt32(o, CultureInfo.InvariantCulture);

    /// <summary>Converts to a float rounded to 2 decimals, halves to even.</summary>
    [ScriptVisible]
    public static float Float(object o) =>
        (float)Math.Round(Convert.ToSingle(o, CultureInfo.InvariantCulture), 2, MidpointRounding.ToEven);

    [ScriptVisible]
    public static long Long(object o) => Convert.ToInt64(o, CultureInfo.InvariantCulture);

    /// <summary>An integer from <paramref name="min"/> up to, but not including, <paramref name="max"/>.</summary>
    public static int Random(int min, int max) => EngineRandom.Range(min, max);

    /// <summary>A float from <paramref name="min"/> to <paramref name="max"/>, both included.</summary>
    public static float Random(float min, float max) => EngineRandom.Range(min, max);

    /// <summary>
    /// "Random" as scripts see it. Lua has one number type, so the integer draw is taken when both bounds are
    /// whole numbers within 32 bits, the float draw otherwise.
    /// </summary>
    [ScriptVisible("Random")]
    public static double RandomOfScript(double min, double max) =>
        IsInt32(min) && IsInt32(max) ? Random((int)min, (int)max) : Random((float)min, (float)max);

    private static bool IsInt32(double v) => v == Math.Floor(v) && v >= int.MinValue && v <= int.MaxValue;

    /// <summary>The text after the last "_"; the whole text when there is none.</summary>
    [ScriptVisible]
    public static string Uid(string uid)
    {
        var position = uid.LastIndexOf('_');
        return position < 0 ? uid : uid[(position + 1)..];
    }

    /// <summary>Milliseconds, with fraction, since 1970-01-01 00:00:00 UTC.</summary>
    [ScriptVisible]
    public static double GetTime() => (ShellClock.Provider.GetUtcNow() - DateTimeOffset.UnixEpoch).TotalMilliseconds;
}
