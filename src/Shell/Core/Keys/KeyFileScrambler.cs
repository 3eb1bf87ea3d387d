namespace GameHall.Shell.Core.Keys;

/// <summary>
/// The scrambler of server key files ("gamekey.txt" and its downloaded variant): byte i is combined with
/// (k[p] + a + i) mod 256, p cycling through the key from a start and a per-file addend both taken from
/// the length. The same call scrambles and unscrambles; the launcher reads with it, the pack tool writes.
/// </summary>
public static class KeyFileScrambler
{
    public const string PcKeyName = "keyfile.pc.key";
    public const string PcFactorsName = "keyfile.pc.factors";
    public const string IosKeyName = "keyfile.ios.key";
    public const string IosFactorsName = "keyfile.ios.factors";

    /// <summary>The file variant (20-byte key).</summary>
    public static byte[] Encypt_pc(byte[] targetData, ShellKeys? keys = null)
    {
        keys ??= ShellKeys.Current;
        return Apply(targetData, keys.Bytes(PcKeyName), keys.Ints(PcFactorsName));
    }

    /// <summary>The download variant (30-byte key).</summary>
    public static byte[] Encypt_ios(byte[] targetData, ShellKeys? keys = null)
    {
        keys ??= ShellKeys.Current;
        return Apply(targetData, keys.Bytes(IosKeyName), keys.Ints(IosFactorsName));
    }

    /// <summary>
    /// Start position: ((L div f0) + (L mod f1)) mod (K − 1) + 1, wrapping to 0 past K − 1;
    /// addend: (L mod f2) + (L div f3). Returns a new array.
    /// </summary>
    public static byte[] Apply(byte[] data, byte[] key, int[] factors)
    {
        if (key.Length < 2)
            throw new ArgumentException("the key needs at least 2 bytes", nameof(key));
        if (factors.Length != 4 || factors.Any(f => f <= 0))
            throw new ArgumentException("four positive factors are needed", nameof(factors));
        var n = data.Length;
        var result = new byte[n];
        if (n == 0)
            return result;
        var k = key.Length;
        var p = ((n / factors[0]) + (n % factors[1])) % (k - 1) + 1;
        if (p > k - 1)
            p = 0;
        var a = (n % factors[2]) + (n / factors[3]);
        for (var i = 0; i < n; i++)
        {
            result[i] = (byte)(data[i] ^ (byte)(key[p] + a + i));
            if (++p == k)
                p = 0;
        }
        return result;
    }
}
