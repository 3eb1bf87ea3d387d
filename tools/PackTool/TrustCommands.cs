/*
 * Builds three System.CommandLine commands that create a manifest signing key, add its public half
 * to an installation's keys file, and sign a shell package. Each factory method only wires options
 * to a private worker, which runs through Program.Guard when the command is invoked, prints what
 * it wrote and returns 0, or throws when it refuses its input. The commands meet through files:
 * keygen stores the private key and the .pub text, and trust reads that .pub.
 */
using System.CommandLine;
using System.Text.Json.Nodes;
using GameHall.Shell.Core.Keys;
using GameHall.Shell.Update.Trust;

namespace GameHall.PackTool;

/// <summary>The key handling commands: <c>keygen</c> and <c>trust</c>.</summary>
internal static class TrustCommands
{
    public static Command KeygenCommand()
    {
        var output = new Option<string>("--out") { Description = "the private key file to write", Required = true, HelpName = "private-key-file" };
        var command = new Command("keygen", """
            Writes a new Ed25519 manifest signing key to <private-key-file> (readable by its owner only; an existing
            file is never overwritten) and its public key to <private-key-file>.pub. Keep the private key on the build
            machine, outside the repository and out of every pack and server folder (the demo keeps its key under the
            ignored .data/ folder); only the public key goes into installations.
            """)
        {
            output,
        };
        command.SetAction(parse => Program.Guard(() => Keygen(parse.GetValue(output)!)));
        return command;
    }

    public static Command TrustCommand(Option<string?> keys, Func<string?, ShellKeys> load)
    {
        var publicKey = new Option<string>("--public") { Description = "the public key to trust", Required = true, HelpName = "file.pub" };
        var output = new Option<string>("--out") { Description = "the keys file to write", Required = true, HelpName = "keys.json" };
        var optional = new Option<bool>("--optional") { Description = "leaves \"manifest.signature.required\" as it was" };
        var command = new Command("trust", """
            Writes an installation keys file: the given (or built-in) keys plus the public key added to
            "manifest.public.keys" (keys already listed stay, so a key can rotate) and signatures required.
            """)
        {
            publicKey, output, keys, optional,
        };
        // The load call sits inside the guarded action, so the base keys are read only when trust
        // is invoked, and an exception from reading them passes through Program.Guard like the
        // worker's own.
        command.SetAction(parse => Program.Guard(() =>
            Trust(parse.GetValue(publicKey)!, parse.GetValue(output)!, parse.GetValue(optional), load(parse.GetValue(keys)))));
        return command;
    }

    public static Command SignShellCommand()
    {
        var package = new Argument<string>("package.tar.gz") { Description = "the release tarball" };
        var key = new Option<string>("--key") { Description = "the private signing key", Required = true, HelpName = "private-key-file" };
        var version = new Option<string>("--version") { Description = "the shell version the package holds", Required = true, HelpName = "MAJOR.MINOR.PATCH" };
        var command = new Command("sign-shell", """
            Writes <package.tar.gz>.sig: the release tarball's signature as a shell package of that version, which a
            per-user installation that trusts the key installs (and no older or equal version).
            """)
        {
            package, key, version,
        };
        command.SetAction(parse => Program.Guard(() => SignShell(parse.GetValue(package)!, parse.GetValue(key)!, parse.GetValue(version)!)));
        return command;
    }

    private static int SignShell(string package, string keyFile, string versionText)
    {
        // Version and package path are checked before the private key is loaded, so a mistyped
        // argument throws without the key file being read.
        if (!GameHall.Shell.Update.ShellPackages.ShellVersion.TryParse(versionText, out var version))
            throw new ArgumentException($"--version must be MAJOR.MINOR.PATCH, not '{versionText}'");
        if (!File.Exists(package))
            throw new ArgumentException($"no such package '{package}'");
        using var key = SigningKey.Load(keyFile);
        var written = GameHall.Shell.Update.ShellPackages.ShellPackageSignature.Sign(key, package, version);
        Console.Out.WriteLine($"sign-shell: wrote {written} (version {version})");
        return 0;
    }

    private static int Keygen(string output)
    {
        if (File.Exists(output))
            throw new IOException($"{output} exists; a signing key is never overwritten");
        using var key = SigningKey.Generate();
        // GetFullPath lets a bare name such as "signing.key" resolve to the current directory;
        // GetDirectoryName on the bare name would give an empty string.
        var dir = Path.GetDirectoryName(Path.GetFullPath(output));
        if (!string.IsNullOrEmpty(dir))
            Directory.CreateDirectory(dir);
        // The private key is saved first, so a save that throws leaves no new .pub behind for a
        // key that was not stored.
        key.Save(output);
        File.WriteAllText(output + ".pub", key.PublicKeyText + "\n");
        Console.Out.WriteLine($"keygen: private key {output} (keep it off the repository), public key {output}.pub: {key.PublicKeyText}");
        return 0;
    }

    private static int Trust(string publicFile, string output, bool optional, ShellKeys baseKeys)
    {
        var publicKey = ReadPublicKey(publicFile);
        // Starts from the JSON text of the base keys' source file, or from the built-in defaults
        // when no such file exists. Editing the parsed tree carries the other entries over to the
        // output unchanged.
        var root = JsonNode.Parse(File.Exists(baseKeys.Source) ? File.ReadAllText(baseKeys.Source) : ShellKeys.ReadDefaultsText())!.AsObject();
        var entries = root["entries"]!.AsObject();
        // A missing list, or a value that is not an array, becomes a new empty array. Keys are
        // compared as exact text, so trusting the same .pub twice leaves one entry.
        var keys = entries[ManifestTrust.KeysEntry] as JsonArray ?? [];
        entries[ManifestTrust.KeysEntry] = keys;
        if (!keys.Any(k => k?.GetValue<string>() == publicKey))
            keys.Add(publicKey);
        // Without --optional the entry becomes 1 whatever it held. With it, an existing value
        // stays and a missing one is written as 0.
        if (!optional)
            entries[ManifestTrust.RequiredEntry] = 1;
        else if (!entries.ContainsKey(ManifestTrust.RequiredEntry))
            entries[ManifestTrust.RequiredEntry] = 0;
        File.WriteAllText(output, root.ToJsonString(new System.Text.Json.JsonSerializerOptions { WriteIndented = true }) + "\n");
        // Reads the written file back through the normal loader: if that throws, the success line
        // is not printed, though the file is already on disk.
        ShellKeys.Load(output);
        Console.Out.WriteLine($"trust: wrote {output}");
        return 0;
    }

    /// <summary>A ".pub" file: the base64 of a 32-byte public key on one line.</summary>
    public static string ReadPublicKey(string path)
    {
        var text = File.ReadAllText(path).Trim();
        var raw = new byte[ManifestSignature.PublicKeySize];
        // The buffer is exactly one key long, so longer data fails to decode and shorter data is
        // caught by the count: 31 bytes decode, but n is 31, not 32.
        if (!Convert.TryFromBase64String(text, raw, out var n) || n != raw.Length)
            throw new InvalidDataException($"{path}: not a public key (one line of base64, 32 bytes)");
        return text;
    }
}
