/*
 * Checks that EncryptionTool's text encryption agrees with openssl's two-key triple DES, both
 * against fixed results and by running openssl in each direction. Further tests pin down
 * repeatable output, the padding of empty text, and how failures surface: decryption logs an error
 * and returns empty text, while encrypting null throws.
 */
using System.Security.Cryptography;
using System.Text;
using GameHall.Engine.Logging;
using GameHall.Shell.Net.Crypto;
using GameHall.Shell.Tests.Core;

namespace GameHall.Shell.Tests.Net.Crypto;

public sealed class EncryptionToolTests : IDisposable
{
    private readonly ShellFixture _fx = new();
    private readonly LogCapture _log = new();

    public void Dispose()
    {
        _log.Dispose();
        _fx.Dispose();
    }

    // Made with Debian's openssl 3.0: printf %s TEXT | openssl enc -des-ede -K $(printf %s KEY | openssl md5 -binary | xxd -p) -nosalt -base64 -A
    [Theory]
    [InlineData("hello", "secret", "oo+x77ayEsk=")]
    [InlineData("", "secret", "FWgzeuB3qSY=")]
    [InlineData("你好，世界", "口令", "HfV1rUMHPrOwW+w4bEMkoA==")]
    [InlineData("The quick brown fox jumps over the lazy dog", "k", "RVKvXy7EgrZfRr1mI1lO3YWjvQn5wyMelo4A5UPkZLrsRhJ7EJqHXmiy2gQUV7KF")]
    [InlineData("12345678", "passphrase", "HxLUJqOr7w6SdW5hvfrZCw==")]
    public void EncryptString_MatchesOpenSslsTwoKeyTripleDes_AndDecryptsBack(string text, string key, string expected)
    {
        Assert.Equal(expected, EncryptionTool.EncryptString(text, key));
        Assert.Equal(text, EncryptionTool.DecryptString(expected, key));
    }

    [Fact]
    public async Task OpenSsl_DecryptsWhatWeEncrypt_AndWeDecryptWhatItEncrypts()
    {
        const string Text = "房间 42 — invite://hall?room=42&code=ÄÖÜ";
        const string Key = "每局的口令";
        // The tool's key is the MD5 hash of the UTF-8 key text; its 16 bytes make the two 8-byte
        // DES keys, passed to openssl as 32 hex digits.
        var hexKey = Convert.ToHexStringLower(MD5.HashData(Encoding.UTF8.GetBytes(Key)));
        var ours = EncryptionTool.EncryptString(Text, Key);
        Assert.Equal(Text, await OpenSsl.EncAsync(ours + "\n", "-d", "-des-ede", "-K", hexKey, "-nosalt", "-base64", "-A"));
        var theirs = await OpenSsl.EncAsync(Text, "-des-ede", "-K", hexKey, "-nosalt", "-base64", "-A");
        // Equality can be demanded because neither side adds a salt or random bytes, so the same
        // text and key give the same output.
        Assert.Equal(ours, theirs);
        Assert.Equal(Text, EncryptionTool.DecryptString(theirs, Key));
    }

    [Fact]
    public void Encryption_IsDeterministic_AndTheEmptyTextIsOnePaddingBlock()
    {
        Assert.Equal(EncryptionTool.EncryptString("same", "k"), EncryptionTool.EncryptString("same", "k"));
        Assert.NotEqual(EncryptionTool.EncryptString("same", "k"), EncryptionTool.EncryptString("same", "k2"));
        var empty = EncryptionTool.EncryptString("", "any");
        // Padding fills a whole 8-byte block even when there is no text, and Base64 turns 8 bytes
        // into 12 characters, counting its own padding.
        Assert.Equal(12, empty.Length);
        Assert.Equal(8, Convert.FromBase64String(empty).Length);
    }

    /// <summary>
    /// The failures arise at different stages: text that is not Base64, a key that does not fit,
    /// and "oo+x77ay", which decodes to 6 bytes and so is no whole 8-byte block.
    /// </summary>
    [Theory]
    [InlineData("not base64 !!", "secret")]
    [InlineData("oo+x77ayEsk=", "wrong key")]
    [InlineData("oo+x77ay", "secret")]
    [InlineData("", "secret")]
    public void DecryptString_OfBadInput_LogsTheErrorLine_AndGivesTheEmptyText(string cipher, string key)
    {
        Assert.Equal("", EncryptionTool.DecryptString(cipher, key));
        // The length check demands that some detail follows the fixed prefix.
        Assert.Contains(_log.Entries, e => e.Kind == LogKind.Error && e.Message.StartsWith("解密失败！返回空值", StringComparison.Ordinal)
            && e.Message.Length > "解密失败！返回空值".Length);
    }

    [Fact]
    public void EncryptString_OfNothing_RaisesToTheCaller() =>
        Assert.Throws<ArgumentNullException>(() => EncryptionTool.EncryptString(null!, "k"));
}
