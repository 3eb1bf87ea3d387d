using GameHall.Shell.Core.Keys;

namespace GameHall.Shell.Script;

/// <summary>
/// Scrambles and descrambles external script files (the same routine both ways): each byte is XORed with a key
/// byte plus a base plus the byte's index. The key table and the factors that derive the starting key position
/// and the base from the data length come from the keys file ("script.descrambler.key",
/// "script.descrambler.factors").
/// </summary>
public static class ScriptDescrambler
{
    public static void Apply(Span<byte> data) => Apply(data, ShellKeys.Current);

    public static void Apply(Span<byte> data, ShellKeys keys)
    {
        var table = keys.Bytes("script.descrambler.key");
        var f = keys.Ints("script.descrambler.factors");
        if (table.Length == 0 || f.Length < 3 || f[0] <= 0 || f[1] <= 0)
        {
            throw new InvalidDataException("script descrambler keys are malformed");
        }
        var length = data.Length;
        var position = length / f[0] % table.Length;
        var addend = length % f[1] * f[2];
        for (var i = 0; i < data.Length; i++)
        {
            position = (position + 1) % table.Length;
            data[i] ^= (byte)((table[position] + addend + i) & 0xFF);
        }
    }
}
