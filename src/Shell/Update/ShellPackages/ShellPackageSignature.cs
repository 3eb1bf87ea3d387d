using System.Globalization;
using System.Security.Cryptography;
using System.Text;
using GameHall.Shell.Update.Trust;

namespace GameHall.Shell.Update.ShellPackages;

/// <summary>
/// The detached signature of a shell package ("PACKAGE.sig" beside the release tarball), in the manifests'
/// trust format: an Ed25519 signature bound to the directory name <see cref="Directory"/> and the shell's
/// version as a number, over a short description of the tarball (its size and SHA-512), so that the package
/// is read once, streaming, to check it.
/// </summary>
public static class ShellPackageSignature
{
    /// <summary>The name a shell package's signature is bound to; a content manifest's signature never is.</summary>
    public const string Directory = "gamehall-shell-linux-x64";

    public const string Extension = ".sig";

    /// <summary>What is signed for a package: its size and digest, one "name value" line each.</summary>
    public static byte[] Describe(string packagePath)
    {
        using var stream = File.OpenRead(packagePath);
        var digest = SHA512.HashData(stream);
        return Encoding.UTF8.GetBytes(string.Create(CultureInfo.InvariantCulture,
            $"size {stream.Length}\nsha512 {Convert.ToHexStringLower(digest)}\n"));
    }

    /// <summary>Writes the signature of <paramref name="packagePath"/> at <paramref name="version"/> beside it; returns its path.</summary>
    public static string Sign(SigningKey key, string packagePath, ShellVersion version)
    {
        var signature = ManifestSignature.Create(key, Directory, version.Number, Describe(packagePath));
        var path = packagePath + Extension;
        File.WriteAllText(path, signature.ToText());
        return path;
    }

    /// <summary>
    /// Checks the package against its signature file: a key the installation trusts, this directory, a good
    /// signature over the package as it is on disk, and a version above <paramref name="running"/>. The
    /// package's version, or why it is refused.
    /// </summary>
    public static ShellVersion? Verify(string packagePath, string signaturePath, IReadOnlyList<byte[]> trustedKeys, ShellVersion running, out string? problem)
    {
        if (!File.Exists(packagePath))
            return Refuse(out problem, "the package file is missing");
        if (!File.Exists(signaturePath))
            return Refuse(out problem, $"the package is not signed ({Path.GetFileName(signaturePath)} missing)");
        if (trustedKeys.Count == 0)
            return Refuse(out problem, "the installation trusts no key to sign a shell package");
        var signature = ManifestSignature.Parse(File.ReadAllBytes(signaturePath), out var why);
        if (signature is null)
            return Refuse(out problem, why!);
        if (signature.Directory != Directory)
            return Refuse(out problem, $"the signature is for {signature.Directory}, not a shell package");
        if (!trustedKeys.Any(k => k.AsSpan().SequenceEqual(signature.PublicKey)))
            return Refuse(out problem, "signed by a key this installation does not trust");
        if (!signature.Covers(Describe(packagePath)))
            return Refuse(out problem, "bad signature");
        var version = ShellVersion.FromNumber(signature.Version);
        if (version <= running)
            return Refuse(out problem, $"version {version} is not newer than the running {running}");
        problem = null;
        return version;
    }

    private static ShellVersion? Refuse(out string? problem, string reason)
    {
        problem = reason;
        return null;
    }
}
