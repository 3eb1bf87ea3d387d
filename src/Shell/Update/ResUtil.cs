using GameHall.Engine.Assets;
using GameHall.Shell.Core.Keys;

namespace GameHall.Shell.Update;

/// <summary>
/// Scrambling of pack files. Every reader of a pack passes its bytes through here before the engine
/// opens them; the tool that builds packs uses the same stream with the working keys.
/// </summary>
/// <remarks>
/// The class starts with the default key and factors and with <see cref="bWork"/> off; the boot installs
/// the working set (<see cref="InstallWorkingKeys"/>) and decides whether the operation applies.
/// </remarks>
public static class ResUtil
{
    public const string WorkingKeyName = "pack.key";
    public const string WorkingFactorsName = "pack.factors";
    public const string DefaultKeyName = "pack.default.key";
    public const string DefaultFactorsName = "pack.default.factors";

    /// <summary>When false the pack operations hand the bytes over untouched.</summary>
    public static bool bWork;

    public static int factor1;
    public static int factor2;
    public static int factor3;
    public static int factor4;

    public static byte[] key = [];

    static ResUtil() => InstallDefaults(ShellKeys.Defaults);

    /// <summary>The built-in default key and factors (the class's initial state).</summary>
    public static void InstallDefaults(ShellKeys keys) => Install(keys, DefaultKeyName, DefaultFactorsName);

    /// <summary>The working key and factors, the ones the pack tool scrambles with; <see cref="bWork"/> is left alone.</summary>
    public static void InstallWorkingKeys(ShellKeys keys) => Install(keys, WorkingKeyName, WorkingFactorsName);

    /// <summary>Transforms the bytes in place; an empty array stays as it is.</summary>
    public static void Encypt2(byte[] targetData) =>
        PackKeyStream.Apply(targetData, targetData, key, factor1, factor2, factor3, factor4);

    /// <summary>A transformed copy of the same length; the input is unchanged.</summary>
    public static byte[] Encypt(byte[] targetData)
    {
        var result = new byte[targetData.Length];
        PackKeyStream.Apply(targetData, result, key, factor1, factor2, factor3, factor4);
        return result;
    }

    /// <summary>Descrambles (when working) and opens the bytes as a pack at once; none when they are not a pack.</summary>
    public static AssetPack? RedAb(byte[] bytes, string abName)
    {
        _ = abName;
        if (bWork)
            Encypt2(bytes);
        return AssetPack.Open(bytes);
    }

    /// <summary>Descrambles (when working) and starts an asynchronous open of the bytes as a pack.</summary>
    public static PackOpenRequest RedAb3(byte[] bytes, string abName)
    {
        _ = abName;
        if (bWork)
            Encypt2(bytes);
        return AssetPack.OpenAsync(bytes);
    }

    /// <summary>Descrambles (when working) and returns the same array.</summary>
    public static byte[] RedAb2(byte[] bytes, string abName)
    {
        _ = abName;
        if (bWork)
            Encypt2(bytes);
        return bytes;
    }

    private static void Install(ShellKeys keys, string keyName, string factorsName)
    {
        var newKey = keys.Bytes(keyName);
        var factors = keys.Ints(factorsName);
        if (newKey.Length < 2)
            throw new InvalidDataException($"{keys.Source}: \"{keyName}\" needs at least 2 bytes");
        if (factors.Length != 4 || factors.Any(f => f <= 0))
            throw new InvalidDataException($"{keys.Source}: \"{factorsName}\" must hold four positive integers");
        key = newKey;
        (factor1, factor2, factor3, factor4) = (factors[0], factors[1], factors[2], factors[3]);
    }
}
