using System.Security.Cryptography;
using System.Text;
using GameHall.Engine;
using GameHall.Engine.Logging;

namespace GameHall.Shell.Net.Crypto;

/// <summary>
/// Text encryption under a passphrase the script supplies: the MD5 digest of the passphrase's UTF-8 bytes is
/// a two-key Triple-DES key, used in ECB mode with PKCS#7 padding; the cipher text travels as Base64.
/// Stateless: each call makes its cipher and clears it.
/// </summary>
/// <remarks>ECB has no vector, so the same text under the same passphrase always gives the same result.</remarks>
[ScriptVisible("EncryptionTool")]
public static class EncryptionTool
{
    /// <summary>Encrypts <paramref name="str"/>; errors (a missing text or passphrase) reach the caller.</summary>
    [ScriptVisible]
    public static string EncryptString(string str, string key)
    {
        ArgumentNullException.ThrowIfNull(str);
        using var cipher = Cipher(key);
        return Convert.ToBase64String(cipher.EncryptEcb(Encoding.UTF8.GetBytes(str), PaddingMode.PKCS7));
    }

    /// <summary>Decrypts what <see cref="EncryptString"/> made; any failure logs "解密失败！返回空值" and the reason, and gives "".</summary>
    [ScriptVisible]
    public static string DecryptString(string str, string key)
    {
        try
        {
            using var cipher = Cipher(key);
            var plain = cipher.DecryptEcb(Convert.FromBase64String(str), PaddingMode.PKCS7);
            return new UTF8Encoding(false, throwOnInvalidBytes: true).GetString(plain);
        }
        catch (Exception ex) when (ex is not OutOfMemoryException)
        {
            Log.Error("解密失败！返回空值" + ex.Message);
            return "";
        }
    }

#pragma warning disable CA5350, CA5351 // The format is fixed: MD5-derived two-key Triple-DES, read by peers of the scripts.
    private static TripleDES Cipher(string key)
    {
        ArgumentNullException.ThrowIfNull(key);
        // Two-key Triple-DES is K1 K2 K1; spelled out as 24 bytes because the platform's ECB transform takes no 16-byte key.
        var digest = MD5.HashData(Encoding.UTF8.GetBytes(key));
        var cipher = TripleDES.Create();
        cipher.Key = [.. digest, .. digest.AsSpan(0, 8)];
        return cipher;
    }
#pragma warning restore CA5350, CA5351
}
