using System.Text;
using NSec.Cryptography;

namespace GameHall.Shell.Update.Trust;

/// <summary>
/// An Ed25519 key pair for signing manifests. Only the build machine holds the private half; the
/// installation's keys file carries the public half (<see cref="PublicKeyText"/>).
/// </summary>
/// <remarks>
/// The private key file is two lines of text: <see cref="Header"/> and the base64 of the 32-byte raw private
/// key. It is written readable by its owner only.
/// </remarks>
public sealed class SigningKey : IDisposable
{
    public const string Header = "gamehall manifest signing key 1";

    private SigningKey(Key key)
    {
        Key = key;
        PublicKey = key.PublicKey.Export(KeyBlobFormat.RawPublicKey);
    }

    internal Key Key { get; }

    /// <summary>The raw 32-byte public key.</summary>
    public byte[] PublicKey { get; }

    /// <summary>The public key as the keys file lists it (base64).</summary>
    public string PublicKeyText => Convert.ToBase64String(PublicKey);

    public static SigningKey Generate() => new(Key.Create(SignatureAlgorithm.Ed25519, new KeyCreationParameters { ExportPolicy = KeyExportPolicies.AllowPlaintextExport }));

    /// <summary>Writes the private key to <paramref name="path"/>, which must not exist yet (a key is never overwritten).</summary>
    public void Save(string path)
    {
        var text = Header + "\n" + Convert.ToBase64String(Key.Export(KeyBlobFormat.RawPrivateKey)) + "\n";
        var options = new FileStreamOptions { Mode = FileMode.CreateNew, Access = FileAccess.Write };
        if (!OperatingSystem.IsWindows())
            options.UnixCreateMode = UnixFileMode.UserRead | UnixFileMode.UserWrite;
        using var stream = new FileStream(path, options);
        stream.Write(Encoding.ASCII.GetBytes(text));
    }

    /// <summary>Reads a private key file written by <see cref="Save"/>.</summary>
    public static SigningKey Load(string path)
    {
        var lines = File.ReadAllText(path).Split('\n', StringSplitOptions.TrimEntries | StringSplitOptions.RemoveEmptyEntries);
        var raw = new byte[32];
        if (lines.Length != 2 || lines[0] != Header || !Convert.TryFromBase64String(lines[1], raw, out var n) || n != raw.Length)
            throw new InvalidDataException($"{path}: not a manifest signing key (expected \"{Header}\" and a base64 key)");
        return new SigningKey(Key.Import(SignatureAlgorithm.Ed25519, raw, KeyBlobFormat.RawPrivateKey, new KeyCreationParameters { ExportPolicy = KeyExportPolicies.AllowPlaintextExport }));
    }

    public void Dispose() => Key.Dispose();
}
