using System.Text.Json.Nodes;
using GameHall.Shell.Core.Keys;
using GameHall.Shell.Update.Trust;

namespace GameHall.PackTool;

/// <summary>The key handling commands: <c>keygen</c> and <c>trust</c>.</summary>
internal static class TrustCommands
{
    public const string KeygenHelp = """
          packtool keygen --out <private-key-file>
              Writes a new Ed25519 manifest signing key to <private-key-file> (readable by its owner only; an
              existing file is never overwritten) and its public key to <private-key-file>.pub. Keep the private
              key on the build machine, outside the repository and out of every pack and server folder (the demo
              keeps its key under the ignored .data/ folder); only the public key goes into installations.
          packtool trust --public <file.pub> --out <keys.json> [--keys <keys.json>] [--optional]
              Writes an installation keys file: the given (or built-in) keys plus the public key added to
              "manifest.public.keys" (keys already listed stay, so a key can rotate) and signatures required
              (--optional leaves "manifest.signature.required" as it was).
          packtool sign-shell <package.tar.gz> --key <private-key-file> --version <MAJOR.MINOR.PATCH>
              Writes <package.tar.gz>.sig: the release tarball's signature as a shell package of that version,
              which a per-user installation that trusts the key installs (and no older or equal version).
        """;

    public static int Keygen(Arguments a)
    {
        a.RequirePositional(0, "keygen --out <private-key-file>");
        var output = a.Value("--out") ?? throw new ArgumentException("--out is required");
        a.RejectUnknown();
        if (File.Exists(output))
            throw new IOException($"{output} exists; a signing key is never overwritten");
        using var key = SigningKey.Generate();
        var dir = Path.GetDirectoryName(Path.GetFullPath(output));
        if (!string.IsNullOrEmpty(dir))
            Directory.CreateDirectory(dir);
        key.Save(output);
        File.WriteAllText(output + ".pub", key.PublicKeyText + "\n");
        Console.Out.WriteLine($"keygen: private key {output} (keep it off the repository), public key {output}.pub: {key.PublicKeyText}");
        return 0;
    }

    public static int SignShell(Arguments a)
    {
        a.RequirePositional(1, "sign-shell <package.tar.gz> --key <private-key-file> --version <V>");
        var package = a.Positional[0];
        var keyFile = a.Value("--key") ?? throw new ArgumentException("--key is required");
        var versionText = a.Value("--version") ?? throw new ArgumentException("--version is required");
        a.RejectUnknown();
        if (!GameHall.Shell.Update.ShellPackages.ShellVersion.TryParse(versionText, out var version))
            throw new ArgumentException($"--version must be MAJOR.MINOR.PATCH, not '{versionText}'");
        if (!File.Exists(package))
            throw new ArgumentException($"no such package '{package}'");
        using var key = SigningKey.Load(keyFile);
        var written = GameHall.Shell.Update.ShellPackages.ShellPackageSignature.Sign(key, package, version);
        Console.Out.WriteLine($"sign-shell: wrote {written} (version {version})");
        return 0;
    }

    public static int Trust(Arguments a, ShellKeys baseKeys)
    {
        a.RequirePositional(0, "trust --public <file.pub> --out <keys.json>");
        var publicFile = a.Value("--public") ?? throw new ArgumentException("--public is required");
        var output = a.Value("--out") ?? throw new ArgumentException("--out is required");
        var optional = a.Flag("--optional");
        a.RejectUnknown();
        var publicKey = ReadPublicKey(publicFile);
        var root = JsonNode.Parse(File.Exists(baseKeys.Source) ? File.ReadAllText(baseKeys.Source) : ShellKeys.ReadDefaultsText())!.AsObject();
        var entries = root["entries"]!.AsObject();
        var keys = entries[ManifestTrust.KeysEntry] as JsonArray ?? [];
        entries[ManifestTrust.KeysEntry] = keys;
        if (!keys.Any(k => k?.GetValue<string>() == publicKey))
            keys.Add(publicKey);
        if (!optional)
            entries[ManifestTrust.RequiredEntry] = 1;
        else if (!entries.ContainsKey(ManifestTrust.RequiredEntry))
            entries[ManifestTrust.RequiredEntry] = 0;
        File.WriteAllText(output, root.ToJsonString(new System.Text.Json.JsonSerializerOptions { WriteIndented = true }) + "\n");
        ShellKeys.Load(output);
        Console.Out.WriteLine($"trust: wrote {output}");
        return 0;
    }

    /// <summary>A ".pub" file: the base64 of a 32-byte public key on one line.</summary>
    public static string ReadPublicKey(string path)
    {
        var text = File.ReadAllText(path).Trim();
        var raw = new byte[ManifestSignature.PublicKeySize];
        if (!Convert.TryFromBase64String(text, raw, out var n) || n != raw.Length)
            throw new InvalidDataException($"{path}: not a public key (one line of base64, 32 bytes)");
        return text;
    }
}
