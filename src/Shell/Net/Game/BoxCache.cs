namespace GameHall.Shell.Net;

/// <summary>
/// Boxed numbers for the event arguments of the message pump, made once per value, so posting a message
/// allocates nothing but its body. Main thread only (a race would only box a value twice).
/// </summary>
internal static class BoxCache
{
    private static readonly object[] Slots = [(byte)0, (byte)1, (byte)2, (byte)3];
    private static readonly object?[] UInt16s = new object?[ushort.MaxValue + 1];
    private static readonly object?[] SmallInts = new object?[256];

    public static object Slot(int slot) => Slots[slot];

    public static object UInt16(ushort value) => UInt16s[value] ??= value;

    public static object Int(int value) =>
        value is >= 0 and < 256 ? SmallInts[value] ??= value : value;
}
