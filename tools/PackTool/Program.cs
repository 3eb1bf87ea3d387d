using GameHall.Shell.Core.Keys;

namespace GameHall.PackTool;

internal static class Program
{
    private const int Ok = 0;
    private const int Failed = 1;
    private const int Usage = 2;

    private const string Help = """
        packtool: builds the asset packs, indexes, manifests and server layout from a content folder.

        usage:
          packtool build <content-dir> <output-dir> [--keys <keys.json>] [--plain] [--allow-cycles] [--quiet]
                  [--sign <private-key-file> [--manifest-version <n>]]
                  [--previous <earlier-output-dir>]... [--history <dir>] [--delta-count <k>] [--delta-max <fraction>]
                  [--compressed]
              Builds every facade folder of <content-dir> into <output-dir>: server/Android/<facade>/ with the
              scrambled packs, "StreamingAssets" manifest pack, "AbAssetsId.txt", the script pack, "files.txt" and
              "md5.txt"; server/Android/ping.txt; server/app/<hall>.txt; StreamingAssets/ with the shipped facades
              and the extraction list. The output folder must be empty or an earlier output of this tool.
              --plain writes unscrambled packs; --allow-cycles lets dependency cycles through.
              --sign writes "files.sig" beside each server "files.txt": an Ed25519 signature over it, its directory's
              name and the version (default: the build time in seconds; a client refuses a version lower than
              the last it accepted).
              --previous (repeatable, the most recent first) and --history (a folder the tool keeps each build's
              server side in) name earlier outputs: each changed file gets deltas from its last <k> versions
              (default 3) that are smaller than <fraction> of it (default 50%), under deltas/, listed in its
              manifest line. --compressed also gives every file up to 32 MB that compresses below <fraction> a
              compressed copy there, which any client may fetch instead of the file.
          packtool verify <output-dir> [--keys <keys.json>] [--plain] [--public-key <file.pub>]
                  [--previous <earlier-output-dir>]... [--history <dir>]
              Checks that every manifest line matches its file, every listed delta rebuilds it from its base in
              the --previous or --history outputs given (and matches its size and digest in any case), every pack
              opens, and the signatures: with
              --public-key (or manifest keys in the keys file) every server directory must be signed by it.
          packtool keyfile --address <url> --out <file> [--variant pc|ios] [--keys <keys.json>]
              Writes a server key file holding <url>, scrambled as the launcher reads it.
        """ + "\n" + TrustCommands.KeygenHelp + "\n" + """
          packtool --help

        exit codes: 0 done, 1 the build or the check failed, 2 wrong arguments.
        The content folder layout is described in docs/packs.md.
        """;

    private static int Main(string[] args) => Run(args);

    internal static int Run(string[] args)
    {
        if (args.Length == 0 || args[0] is "--help" or "-h" or "help")
        {
            Console.Out.Write(Help);
            return args.Length == 0 ? Usage : Ok;
        }
        try
        {
            var parsed = Arguments.Parse(args[1..]);
            return args[0] switch
            {
                "build" => RunBuild(parsed),
                "verify" => RunVerify(parsed),
                "keyfile" => RunKeyFile(parsed),
                "keygen" => TrustCommands.Keygen(parsed),
                "trust" => TrustCommands.Trust(parsed, Keys(parsed)),
                _ => UsageError($"unknown command {args[0]}"),
            };
        }
        catch (ArgumentException ex)
        {
            return UsageError(ex.Message);
        }
        catch (Exception ex) when (ex is PackBuildException or IOException or UnauthorizedAccessException or InvalidDataException)
        {
            Console.Error.WriteLine("packtool: " + ex.Message);
            return Failed;
        }
    }

    private static int RunBuild(Arguments a)
    {
        a.RequirePositional(2, "build <content-dir> <output-dir>");
        var quiet = a.Flag("--quiet");
        var options = new BuildOptions(a.Positional[0], a.Positional[1])
        {
            Keys = Keys(a),
            Scramble = !a.Flag("--plain"),
            AllowCycles = a.Flag("--allow-cycles"),
            Progress = quiet ? null : Console.Out.WriteLine,
            Signer = Signer(a),
            Deltas = Deltas(a),
        };
        a.RejectUnknown();
        new PackBuilder(options).Build();
        return Ok;
    }

    private static int RunVerify(Arguments a)
    {
        a.RequirePositional(1, "verify <output-dir>");
        var keys = Keys(a);
        var plain = a.Flag("--plain");
        var trusted = TrustedKeys(a, keys);
        var earlier = Deltas(a);
        a.RejectUnknown();
        var problems = BuildVerifier.Verify(a.Positional[0], keys, !plain, Console.Out.WriteLine, earlier)
            .Concat(SignatureVerifier.Verify(Path.Combine(a.Positional[0], PackBuilder.ServerDir, PackBuilder.PlatformDir), trusted)).ToList();
        foreach (var problem in problems)
            Console.Error.WriteLine(problem);
        Console.Out.WriteLine(problems.Count == 0 ? "verify: all files match" : $"verify: {problems.Count} problems");
        return problems.Count == 0 ? Ok : Failed;
    }

    private static int RunKeyFile(Arguments a)
    {
        a.RequirePositional(0, "keyfile --address <url> --out <file>");
        var address = a.Value("--address") ?? throw new ArgumentException("--address is required");
        var output = a.Value("--out") ?? throw new ArgumentException("--out is required");
        var variant = a.Value("--variant") ?? "pc";
        if (variant is not ("pc" or "ios"))
            throw new ArgumentException("--variant is pc or ios");
        var keys = Keys(a);
        a.RejectUnknown();
        KeyFileWriter.Write(output, address, variant == "ios", keys);
        Console.Out.WriteLine($"keyfile: wrote {output}");
        return Ok;
    }

    private static ManifestSigner? Signer(Arguments a)
    {
        var version = a.Value("--manifest-version");
        if (a.Value("--sign") is not { } keyFile)
            return version is null ? null : throw new ArgumentException("--manifest-version needs --sign");
        long n = 0;
        if (version is not null && !long.TryParse(version, System.Globalization.NumberStyles.None, System.Globalization.CultureInfo.InvariantCulture, out n))
            throw new ArgumentException("--manifest-version is a non-negative integer");
        // A private key inside the content or the output would be packed, shipped or served with them.
        foreach (var folder in a.Positional)
            if (ManifestSigner.IsInside(keyFile, folder))
                throw new ArgumentException($"the signing key {keyFile} lies inside {folder}; keep it outside the content and the output");
        return new ManifestSigner(GameHall.Shell.Update.Trust.SigningKey.Load(keyFile), version is null ? ManifestSigner.DefaultVersion(TimeProvider.System) : n);
    }

    private static DeltaOptions? Deltas(Arguments a)
    {
        var previous = a.Values("--previous");
        var history = a.Value("--history");
        var count = a.Value("--delta-count");
        var ratio = a.Value("--delta-max");
        var compressed = a.Flag("--compressed");
        if (previous.Count == 0 && history is null && !compressed)
            return count is null && ratio is null ? null : throw new ArgumentException("--delta-count and --delta-max need --previous, --history or --compressed");
        var options = new DeltaOptions { Previous = previous, HistoryDir = history, Compressed = compressed };
        if (count is not null)
            options = options with { Count = int.TryParse(count, System.Globalization.NumberStyles.None, System.Globalization.CultureInfo.InvariantCulture, out var k) && k >= 1 ? k : throw new ArgumentException("--delta-count is a whole number of at least 1") };
        if (ratio is not null)
            options = options with { MaxRatio = ParsePercent(ratio) };
        return options;
    }

    // "50%" or "0.5": a fraction above 0 and at most 1.
    private static double ParsePercent(string text)
    {
        var percent = text.EndsWith('%');
        if (!double.TryParse(percent ? text[..^1] : text, System.Globalization.NumberStyles.AllowDecimalPoint, System.Globalization.CultureInfo.InvariantCulture, out var value))
            throw new ArgumentException("--delta-max is a fraction (0.5) or a percentage (50%)");
        value = percent ? value / 100 : value;
        return value is > 0 and <= 1 ? value : throw new ArgumentException("--delta-max lies above 0 and at most 100%");
    }

    private static List<byte[]> TrustedKeys(Arguments a, ShellKeys keys)
    {
        if (a.Value("--public-key") is { } file)
            return [Convert.FromBase64String(TrustCommands.ReadPublicKey(file))];
        return [.. GameHall.Shell.Update.Trust.ManifestTrust.From(keys).Keys];
    }

    private static ShellKeys Keys(Arguments a) => a.Value("--keys") is { } path ? ShellKeys.Load(path) : ShellKeys.Defaults;

    private static int UsageError(string message)
    {
        Console.Error.WriteLine("packtool: " + message);
        Console.Error.WriteLine("packtool --help shows the usage");
        return Usage;
    }
}

/// <summary>Positional arguments and "--name value" / "--flag" options.</summary>
internal sealed class Arguments
{
    private static readonly HashSet<string> Flags = ["--plain", "--allow-cycles", "--quiet", "--optional", "--compressed"];
    private static readonly HashSet<string> Repeatable = ["--previous"];
    private readonly List<(string Name, string Value)> _repeated = [];
    private readonly Dictionary<string, string?> _options = new(StringComparer.Ordinal);
    private readonly HashSet<string> _used = new(StringComparer.Ordinal);

    public List<string> Positional { get; } = [];

    public static Arguments Parse(string[] args)
    {
        var result = new Arguments();
        for (var i = 0; i < args.Length; i++)
        {
            var arg = args[i];
            if (!arg.StartsWith("--", StringComparison.Ordinal))
            {
                result.Positional.Add(arg);
                continue;
            }
            if (Flags.Contains(arg))
            {
                result._options[arg] = null;
                continue;
            }
            if (i + 1 >= args.Length)
                throw new ArgumentException($"{arg} needs a value");
            var value = args[++i];
            result._options[arg] = value;
            if (Repeatable.Contains(arg))
                result._repeated.Add((arg, value));
        }
        return result;
    }

    public void RequirePositional(int count, string usage)
    {
        if (Positional.Count != count)
            throw new ArgumentException("usage: packtool " + usage);
    }

    public bool Flag(string name)
    {
        _used.Add(name);
        return _options.ContainsKey(name);
    }

    public string? Value(string name)
    {
        _used.Add(name);
        return _options.GetValueOrDefault(name);
    }

    /// <summary>Every value of a repeatable option, in the order given.</summary>
    public List<string> Values(string name)
    {
        _used.Add(name);
        return [.. _repeated.Where(o => o.Name == name).Select(o => o.Value)];
    }

    public void RejectUnknown()
    {
        foreach (var name in _options.Keys)
            if (!_used.Contains(name))
                throw new ArgumentException($"unknown option {name}");
    }
}
