using GameHall.Engine;

namespace LuaFramework;

/// <summary>Bit operations on 32-bit signed integers; shift counts are taken modulo 32.</summary>
public static partial class Util
{
    /// <summary>
    /// True when the bit at <paramref name="pos"/> is set and the masked value is positive: bit 31 makes
    /// it negative, so it always reads as false. Scripts rely on that reading.
    /// </summary>
    [ScriptVisible]
    public static bool IsBit(int val, int pos) => (val & (1 << pos)) > 0;

    /// <summary>Shifts left; bits shifted out are lost.</summary>
    [ScriptVisible]
    public static int BitLm(int val, int n) => val << n;

    /// <summary>Shifts right, copying the sign bit.</summary>
    [ScriptVisible]
    public static int BitRm(int val, int n) => val >> n;
}
