using System.Globalization;
using GameHall.Shell.Core.Keys;

namespace GameHall.Shell.Update.Trust;

/// <summary>
/// What the installation trusts: the public keys that may sign manifests and whether a signature is
/// required, both from the keys file. With no key and no requirement (the built-in keys) manifests are taken
/// unsigned, as servers without signature files expect.
/// </summary>
public sealed class ManifestTrust(IReadOnlyList<byte[]> keys, bool required)
{
    /// <summary>Keys file entry: an array of base64 Ed25519 public keys (more than one while keys rotate).</summary>
    public const string KeysEntry = "manifest.public.keys";

    /// <summary>Keys file entry: 1 when every manifest must carry a valid signature, 0 otherwise.</summary>
    public const string RequiredEntry = "manifest.signature.required";

    public IReadOnlyList<byte[]> Keys { get; } = keys;

    public bool Required { get; } = required;

    /// <summary>
    /// Signatures are checked when the installation requires them or names any key: once a key is configured a
    /// missing signature is a failure too, or stripping the signature file would switch the check off.
    /// </summary>
    public bool Enforced => Required || Keys.Count > 0;

    /// <summary>The policy of a keys file; entries it does not have mean "no key" and "not required".</summary>
    public static ManifestTrust From(ShellKeys keys)
    {
        ArgumentNullException.ThrowIfNull(keys);
        var list = new List<byte[]>();
        if (keys.Has(KeysEntry))
        {
            foreach (var text in keys.Texts(KeysEntry))
            {
                var raw = new byte[ManifestSignature.PublicKeySize];
                if (!Convert.TryFromBase64String(text.Trim(), raw, out var n) || n != raw.Length)
                    throw new InvalidDataException($"{keys.Source}: \"{KeysEntry}\" holds '{text}', not a base64 32-byte public key");
                list.Add(raw);
            }
        }
        var required = keys.Has(RequiredEntry) && keys.Int(RequiredEntry) != 0;
        return new ManifestTrust(list, required);
    }

    /// <summary>
    /// Decides whether <paramref name="manifest"/> may be taken for <paramref name="directory"/>: none when it
    /// may (then <paramref name="accepted"/> is the signature to remember), else why not.
    /// </summary>
    /// <remarks>
    /// <paramref name="signatureFile"/> is the served "files.sig" (none when the server has none);
    /// <paramref name="lastVersion"/> the version accepted last time for this directory (none before the first).
    /// </remarks>
    public string? Judge(string directory, ReadOnlySpan<byte> manifest, byte[]? signatureFile, long? lastVersion, out ManifestSignature? accepted)
    {
        accepted = null;
        if (!Enforced)
            return null;
        if (Keys.Count == 0)
            return "signatures are required but the keys file names no manifest key";
        if (signatureFile is null)
            return Fmt("manifest of {0} is not signed ({1} missing)", directory, ManifestSignature.FileName);
        var signature = ManifestSignature.Parse(signatureFile, out var problem);
        if (signature is null)
            return Fmt("manifest of {0} refused: {1}", directory, problem);
        if (!string.Equals(signature.Directory, directory, StringComparison.OrdinalIgnoreCase))
            return Fmt("manifest of {0} refused: its signature is for the directory {1}", directory, signature.Directory);
        if (!Keys.Any(k => k.AsSpan().SequenceEqual(signature.PublicKey)))
            return Fmt("manifest of {0} refused: signed by a key this installation does not trust", directory);
        if (!signature.Covers(manifest))
            return Fmt("manifest of {0} refused: bad signature", directory);
        if (lastVersion is { } last && signature.Version < last)
            return Fmt("manifest of {0} refused: version {1} is older than the accepted version {2}", directory, signature.Version, last);
        accepted = signature;
        return null;
    }

    private static string Fmt(string format, params object?[] args) => string.Format(CultureInfo.InvariantCulture, format, args);
}
