using System.Globalization;
using System.Text;
using NSec.Cryptography;

namespace GameHall.Shell.Update.Trust;

/// <summary>
/// The signature file "files.sig" that sits beside a directory's "files.txt": an Ed25519 signature over the
/// manifest's exact bytes, bound to the directory's name and a version number so that a manifest can be
/// neither moved to another directory nor replayed after a newer one was accepted.
/// </summary>
/// <remarks>
/// The file is UTF-8 text, one "name value" pair per line, in this order:
/// <code>
/// format 1
/// directory myplat
/// version 1766563200
/// rollout 0.10
/// key 3q2+7w...(base64 of the 32-byte public key)
/// signature Zm9v...(base64 of the 64-byte signature)
/// </code>
/// The rollout line is optional: the share of installations that take this version (<see cref="Trust.Rollout"/>).
/// The signed bytes are <see cref="Domain"/>, then "directory " + name + "\n", "version " + number + "\n", the
/// rollout line as written when there is one, then the manifest's bytes as served. The key line only picks the key to try; trust comes from the keys file.
/// </remarks>
public sealed record ManifestSignature(string Directory, long Version, byte[] PublicKey, byte[] Signature)
{
    /// <summary>
    /// The share of installations that take this version, as the file writes it ("0.10"); none for every
    /// installation. Signed with the rest, so a relay cannot widen or narrow it.
    /// </summary>
    public string? RolloutText { get; init; }

    /// <summary>The rollout fraction in [0, 1]; none when the version is for every installation.</summary>
    public double? Rollout => RolloutText is null ? null : double.Parse(RolloutText, NumberStyles.AllowDecimalPoint, CultureInfo.InvariantCulture);

    public const string FileName = "files.sig";
    public const string Domain = "gamehall signed manifest 1\n";
    public const int PublicKeySize = 32;
    public const int SignatureSize = 64;

    private static readonly SignatureAlgorithm Ed25519 = SignatureAlgorithm.Ed25519;

    /// <summary>The bytes a signature covers; a rollout line follows the version when there is one (and only then, so older signatures still hold).</summary>
    public static byte[] SignedBytes(string directory, long version, ReadOnlySpan<byte> manifest, string? rollout = null)
    {
        var rolloutLine = rollout is null ? "" : "rollout " + rollout + "\n";
        var head = Encoding.UTF8.GetBytes(string.Create(CultureInfo.InvariantCulture, $"{Domain}directory {directory}\nversion {version}\n{rolloutLine}"));
        var all = new byte[head.Length + manifest.Length];
        head.CopyTo(all, 0);
        manifest.CopyTo(all.AsSpan(head.Length));
        return all;
    }

    /// <summary>
    /// Signs <paramref name="manifest"/> for <paramref name="directory"/> at <paramref name="version"/>, for the
    /// share <paramref name="rollout"/> of installations (none for all of them).
    /// </summary>
    public static ManifestSignature Create(SigningKey key, string directory, long version, ReadOnlySpan<byte> manifest, double? rollout = null)
    {
        ArgumentNullException.ThrowIfNull(key);
        CheckDirectoryName(directory);
        ArgumentOutOfRangeException.ThrowIfNegative(version);
        string? rolloutText = null;
        if (rollout is { } share)
        {
            if (!(share is >= 0 and <= 1))
                throw new ArgumentOutOfRangeException(nameof(rollout), share, "a rollout is a share between 0 and 1");
            rolloutText = share.ToString("0.0###########", CultureInfo.InvariantCulture);
        }
        var signature = Ed25519.Sign(key.Key, SignedBytes(directory, version, manifest, rolloutText));
        return new ManifestSignature(directory, version, key.PublicKey, signature) { RolloutText = rolloutText };
    }

    /// <summary>True when the signature covers <paramref name="manifest"/> under this file's directory and version.</summary>
    public bool Covers(ReadOnlySpan<byte> manifest)
    {
        if (!NSec.Cryptography.PublicKey.TryImport(Ed25519, PublicKey.AsSpan(), KeyBlobFormat.RawPublicKey, out var key) || key is null)
            return false;
        return Ed25519.Verify(key, SignedBytes(Directory, Version, manifest, RolloutText), Signature);
    }

    public string ToText() => string.Create(CultureInfo.InvariantCulture,
        $"format 1\ndirectory {Directory}\nversion {Version}\n{(RolloutText is null ? "" : "rollout " + RolloutText + "\n")}key {Convert.ToBase64String(PublicKey)}\nsignature {Convert.ToBase64String(Signature)}\n");

    /// <summary>Reads a signature file; none (with the reason) when it is not one.</summary>
    public static ManifestSignature? Parse(ReadOnlySpan<byte> bytes, out string? problem)
    {
        string text;
        try
        {
            text = new UTF8Encoding(false, throwOnInvalidBytes: true).GetString(bytes);
        }
        catch (DecoderFallbackException)
        {
            problem = "signature file is not text";
            return null;
        }
        var fields = new Dictionary<string, string>(StringComparer.Ordinal);
        foreach (var raw in text.Split('\n'))
        {
            var line = raw.Trim();
            if (line.Length == 0)
                continue;
            var space = line.IndexOf(' ', StringComparison.Ordinal);
            if (space <= 0 || !fields.TryAdd(line[..space], line[(space + 1)..].Trim()))
            {
                problem = "signature file has a malformed or repeated line";
                return null;
            }
        }
        problem = Read(fields, out var result);
        return result;
    }

    private static string? Read(Dictionary<string, string> f, out ManifestSignature? result)
    {
        result = null;
        if (!f.TryGetValue("format", out var format) || format != "1")
            return "signature file has no known format line";
        if (!f.TryGetValue("directory", out var directory) || !IsDirectoryName(directory))
            return "signature file names no valid directory";
        if (!f.TryGetValue("version", out var v) || !long.TryParse(v, NumberStyles.None, CultureInfo.InvariantCulture, out var version))
            return "signature file has no valid version";
        var key = Base64(f, "key", PublicKeySize);
        var signature = Base64(f, "signature", SignatureSize);
        if (key is null || signature is null)
            return "signature file has no valid key or signature";
        string? rollout = null;
        if (f.TryGetValue("rollout", out var share))
        {
            if (!IsShare(share))
                return "signature file has a rollout that is not a share between 0 and 1";
            rollout = share;
        }
        result = new ManifestSignature(directory, version, key, signature) { RolloutText = rollout };
        return null;
    }

    private static byte[]? Base64(Dictionary<string, string> f, string name, int size)
    {
        if (!f.TryGetValue(name, out var text))
            return null;
        var buffer = new byte[size];
        return Convert.TryFromBase64String(text, buffer, out var n) && n == size ? buffer : null;
    }

    // "0", "1", "0.1", "0.10", "1.0": digits and one point, nothing else, between 0 and 1.
    private static bool IsShare(string text) =>
        text.Length is > 0 and <= 20 && text.All(static c => char.IsAsciiDigit(c) || c == '.') && text.Count(static c => c == '.') <= 1
        && text[0] != '.' && text[^1] != '.'
        && double.TryParse(text, NumberStyles.AllowDecimalPoint, CultureInfo.InvariantCulture, out var v) && v is >= 0 and <= 1;

    /// <summary>A directory name is one path segment of letters, digits, '_', '-' and '.' (not "." or "..").</summary>
    public static bool IsDirectoryName(string name) =>
        name.Length is > 0 and <= 128 && name is not ("." or "..")
        && name.All(static c => char.IsAsciiLetterOrDigit(c) || c is '_' or '-' or '.');

    private static void CheckDirectoryName(string name)
    {
        if (!IsDirectoryName(name))
            throw new ArgumentException($"'{name}' is not a directory name a signature can carry", nameof(name));
    }
}
