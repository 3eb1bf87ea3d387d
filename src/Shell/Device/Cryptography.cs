using System.Security.Cryptography;
using System.Text;
using GameHall.Engine;
using GameHall.Engine.Logging;
using GameHall.Shell.Core.Keys;

namespace GameHall.Shell.Device;

/// <summary>
/// The cipher of the shared preferences: UTF-8 text enciphered with DES in CBC mode, PKCS#7 padding, under the
/// key <see cref="pwd1"/> and vector <see cref="pwd2"/> of the keys file, then Base64. Stored values can only be
/// read by a build with the same pair.
/// </summary>
[ScriptVisible("Cryptography")]
public static class Cryptography
{
    public const string KeyName = "Cryptography.pwd1";
    public const string VectorName = "Cryptography.pwd2";

    private static byte[]? _pwd1;
    private static byte[]? _pwd2;

    /// <value>The DES key, read from the keys in force when first used.</value>
    public static byte[] pwd1 => _pwd1 ??= EightBytes(KeyName);

    /// <value>The DES initialisation vector, read from the keys in force when first used.</value>
    public static byte[] pwd2 => _pwd2 ??= EightBytes(VectorName);

    [ScriptVisible]
    public static string Encrypt(string input)
    {
        using var des = Cipher();
        return Convert.ToBase64String(des.EncryptCbc(Encoding.UTF8.GetBytes(input), pwd2, PaddingMode.PKCS7));
    }

    /// <summary>
    /// The text enciphered by <see cref="Encrypt"/>; null, with a warning, when the text is not Base64 or not
    /// enciphered under this pair. The warning leaves the text out: it may be a secret of the caller's.
    /// </summary>
    [ScriptVisible]
    public static string? Decrypt(string? input)
    {
        if (input is null)
        {
            Log.Warning("Cryptography.Decrypt: no text; answered nil");
            return null;
        }
        try
        {
            using var des = Cipher();
            var plain = des.DecryptCbc(Convert.FromBase64String(input), pwd2, PaddingMode.PKCS7);
            return new UTF8Encoding(false, throwOnInvalidBytes: true).GetString(plain);
        }
        catch (FormatException)
        {
            Log.Warning($"Cryptography.Decrypt: a text of {input.Length} characters is not Base64; answered nil");
        }
        catch (CryptographicException)
        {
            Log.Warning($"Cryptography.Decrypt: a text of {input.Length} characters is not enciphered under this pair; answered nil");
        }
        catch (DecoderFallbackException)
        {
            // Its message would quote the deciphered bytes.
            Log.Warning($"Cryptography.Decrypt: a text of {input.Length} characters does not decipher to UTF-8 under this pair; answered nil");
        }
        return null;
    }

    /// <summary>Reads the pair again at the next use (another keys file; tests).</summary>
    public static void ResetKeys()
    {
        _pwd1 = null;
        _pwd2 = null;
    }

#pragma warning disable CA5351 // The stored format is DES: other builds and the device side read the same values.
    private static DES Cipher()
    {
        var des = DES.Create();
        des.Key = pwd1;
        return des;
    }
#pragma warning restore CA5351

    private static byte[] EightBytes(string name)
    {
        var bytes = ShellKeys.Current.Bytes(name);
        return bytes.Length == 8 ? bytes : throw new InvalidDataException($"{ShellKeys.Current.Source}: key \"{name}\" needs 8 bytes, not {bytes.Length}");
    }
}
