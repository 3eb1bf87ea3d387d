/*
 * Turns the command line into build, verify, keyfile and trust work and hands back a process exit
 * code. Run parses the arguments against a new command tree from Build, and the chosen command's
 * action reads its option values and calls PackBuilder, the verifiers or KeyFileWriter inside
 * Guard. Guard maps exceptions to exit codes, so the helpers that interpret option text report bad
 * input by throwing ArgumentException. Options with numeric values are declared as strings for
 * that reason: Signer, Deltas and ParsePercent parse them with the invariant culture and word
 * their own messages.
 */
using System.CommandLine;
using GameHall.Shell.Core;
using GameHall.Shell.Core.Keys;

namespace GameHall.PackTool;

internal static class Program
{
    /// <summary>
    /// Given to CommandLineRun for parsing and for usage errors. Guard's failure line spells the
    /// name out in its own text, so a rename has to change both.
    /// </summary>
    private const string Name = "packtool";

    private static int Main(string[] args) => Run(args);

    /// <summary>
    /// Returns the exit code instead of ending the process, so it can also be called from within
    /// the assembly.
    /// </summary>
    internal static int Run(string[] args)
    {
        // "packtool help" is the help too; a bare "packtool" shows it and counts as bad usage.
        if (args is ["help"])
            args = ["--help"];
        if (args.Length == 0)
        {
            // The exit code of showing help is dropped, because the missing command must still be
            // reported as bad usage to a calling script.
            Build().Parse(["--help"]).Invoke();
            return CommandLineRun.BadUsage;
        }
        return CommandLineRun.Run(Name, Build(), args);
    }

    /// <summary>The options every command that reads packs takes.</summary>
    private static Option<string?> KeysOption() => new("--keys") { Description = "a keys file other than the built-in one", HelpName = "keys.json" };

    /// <summary>The options that name earlier outputs, for deltas.</summary>
    private sealed record DeltaSymbols(Option<string[]> Previous, Option<string?> History, Option<string?> Count, Option<string?> Max)
    {
        /// <summary>
        /// The arguments are positional and three of them share the type Option&lt;string?&gt;, so
        /// swapping two would compile and silently read one option's text as another's. Each call
        /// makes new option objects, giving build and verify their own set.
        /// </summary>
        public static DeltaSymbols Create() => new(
            new Option<string[]>("--previous") { Description = "an earlier output (repeatable, the most recent first)", HelpName = "earlier-output-dir" },
            new Option<string?>("--history") { Description = "a folder the tool keeps each build's server side in", HelpName = "dir" },
            new Option<string?>("--delta-count") { Description = "deltas from each changed file's last <k> versions (default 3)", HelpName = "k" },
            new Option<string?>("--delta-max") { Description = "only deltas smaller than <fraction> of the file (default 50%)", HelpName = "fraction" });

        /// <summary>
        /// An option is accepted on the command line only once it is added to the command, so a new
        /// one belongs here as well as in Create.
        /// </summary>
        public void AddTo(Command command)
        {
            command.Add(Previous);
            command.Add(History);
            command.Add(Count);
            command.Add(Max);
        }
    }

    /// <summary>
    /// Builds a new tree on each call. Each command's action captures the same option objects that
    /// were added to that command, since values are looked up by object and not by name.
    /// </summary>
    private static RootCommand Build()
    {
        var root = new RootCommand("""
            packtool: builds the asset packs, indexes, manifests and server layout from a content folder.
            Exit codes: 0 done, 1 the build or the check failed, 2 wrong arguments. The content folder layout is
            described in docs/packs.md.
            """);
        root.Add(BuildCommand());
        root.Add(VerifyCommand());
        root.Add(KeyFileCommand());
        root.Add(TrustCommands.KeygenCommand());
        // Keys is handed over as a method, not called here, so the command can turn its own --keys
        // value into keys the same way build and verify do.
        root.Add(TrustCommands.TrustCommand(KeysOption(), Keys));
        root.Add(TrustCommands.SignShellCommand());
        return root;
    }

    private static Command BuildCommand()
    {
        var content = new Argument<string>("content-dir");
        var output = new Argument<string>("output-dir");
        var keys = KeysOption();
        // Becomes Scramble = false in the build options. The same flag is then needed when
        // verifying that output.
        var plain = new Option<bool>("--plain") { Description = "writes unscrambled packs" };
        // Without it, PackBuilder throws on the first cycle it meets, which ends as exit code 1. A
        // dependency on a pack that has no folder is refused either way.
        var allowCycles = new Option<bool>("--allow-cycles") { Description = "lets dependency cycles through" };
        // Leaves Progress null, which drops the builder's step lines; failures still reach
        // standard error through Guard.
        var quiet = new Option<bool>("--quiet") { Description = "no progress lines" };
        var sign = new Option<string?>("--sign")
        {
            Description = "writes \"files.sig\" beside each server \"files.txt\": an Ed25519 signature over it, its directory's name and the version",
            HelpName = "private-key-file",
        };
        var version = new Option<string?>("--manifest-version")
        {
            Description = "the version signed (default: the build time in seconds; a client refuses a version lower than the last it accepted)",
            HelpName = "n",
        };
        var rollout = new Option<string?>("--rollout")
        {
            Description = "offers the signed version to this share of installations only, e.g. 0.10 (each decides from a hash of its installation id); the same version signed again with a higher share widens it",
            HelpName = "share",
        };
        var deltas = DeltaSymbols.Create();
        // Kept out of DeltaSymbols because verify does not take it. Given alone, it is enough to
        // turn delta writing on, with no earlier output named.
        var compressed = new Option<bool>("--compressed") { Description = "every file up to 32 MB that compresses below the --delta-max fraction also gets a compressed copy under deltas/, which any client may fetch instead of it" };
        var command = new Command("build", """
            Builds every facade folder of <content-dir> into <output-dir>: server/Android/<facade>/ with the scrambled
            packs, "StreamingAssets" manifest pack, "AbAssetsId.txt", the script pack, "files.txt" and "md5.txt";
            server/Android/ping.txt; server/app/<hall>.txt; StreamingAssets/ with the shipped facades and the
            extraction list. The output folder must be empty or an earlier output of this tool. With --previous or
            --history each changed file gets deltas from its earlier versions, under deltas/, listed in its
            manifest line.
            """)
        {
            content, output, keys, plain, allowCycles, quiet, sign, version, rollout, compressed,
        };
        deltas.AddTo(command);
        command.SetAction(parse => Guard(() =>
        {
            // Both arguments are required, so a command line lacking one fails in parsing and this
            // action does not run.
            var (from, to) = (parse.GetValue(content)!, parse.GetValue(output)!);
            // The initializer evaluates every option before Build is called, so a malformed number
            // or a misplaced signing key ends the command before the output folder is touched.
            new PackBuilder(new BuildOptions(from, to)
            {
                Keys = Keys(parse.GetValue(keys)),
                Scramble = !parse.GetValue(plain),
                AllowCycles = parse.GetValue(allowCycles),
                Progress = parse.GetValue(quiet) ? null : Console.Out.WriteLine,
                Signer = Signer(parse.GetValue(sign), parse.GetValue(version), parse.GetValue(rollout), [from, to]),
                Deltas = Deltas(parse, deltas, parse.GetValue(compressed)),
            }).Build();
            return CommandLineRun.Done;
        }));
        return command;
    }

    private static Command VerifyCommand()
    {
        var output = new Argument<string>("output-dir");
        var keys = KeysOption();
        var plain = new Option<bool>("--plain") { Description = "the packs are unscrambled" };
        var publicKey = new Option<string?>("--public-key") { Description = "every server directory must be signed by this key (or by the manifest keys of the keys file)", HelpName = "file.pub" };
        var deltas = DeltaSymbols.Create();
        var command = new Command("verify", """
            Checks that every manifest line matches its file, every listed delta rebuilds it from its base in the
            --previous or --history outputs given (and matches its size and digest in any case), every pack opens,
            and the signatures.
            """)
        {
            output, keys, plain, publicKey,
        };
        deltas.AddTo(command);
        command.SetAction(parse => Guard(() =>
        {
            var dir = parse.GetValue(output)!;
            var shellKeys = Keys(parse.GetValue(keys));
            // Keys, trusted keys and delta options are resolved before any checking, so wrong
            // arguments give a usage error and not a list of problems.
            var trusted = TrustedKeys(parse.GetValue(publicKey), shellKeys);
            var earlier = Deltas(parse, deltas);
            // Signatures are checked only below server/Android, where the build signs each
            // facade's directory. ToList completes both checks before the first problem is
            // printed, and its count decides the exit code.
            var problems = BuildVerifier.Verify(dir, shellKeys, !parse.GetValue(plain), Console.Out.WriteLine, earlier)
                .Concat(SignatureVerifier.Verify(Path.Combine(dir, PackBuilder.ServerDir, PackBuilder.PlatformDir), trusted)).ToList();
            foreach (var problem in problems)
                Console.Error.WriteLine(problem);
            Console.Out.WriteLine(problems.Count == 0 ? "verify: all files match" : $"verify: {problems.Count} problems");
            return problems.Count == 0 ? CommandLineRun.Done : CommandLineRun.Failed;
        }));
        return command;
    }

    private static Command KeyFileCommand()
    {
        var address = new Option<string>("--address") { Description = "the address the key file holds", Required = true, HelpName = "url" };
        var output = new Option<string>("--out") { Description = "the key file to write", Required = true, HelpName = "file" };
        var variant = new Option<string>("--variant") { Description = "the launcher it is scrambled for", DefaultValueFactory = _ => "pc" };
        // Other values are rejected in parsing. The action relies on this, as it compares with
        // "ios" only and would treat anything else as "pc".
        variant.AcceptOnlyFromAmong("pc", "ios");
        var keys = KeysOption();
        var command = new Command("keyfile", "Writes a server key file holding <url>, scrambled as the launcher reads it.")
        {
            address, output, variant, keys,
        };
        command.SetAction(parse => Guard(() =>
        {
            var file = parse.GetValue(output)!;
            // Creates the target's folder if it is missing and overwrites an existing file at that
            // path.
            KeyFileWriter.Write(file, parse.GetValue(address)!, parse.GetValue(variant) == "ios", Keys(parse.GetValue(keys)));
            Console.Out.WriteLine($"keyfile: wrote {file}");
            return CommandLineRun.Done;
        }));
        return command;
    }

    /// <summary>Runs a command's work: a bad argument found there is bad usage (2), a failed job 1.</summary>
    internal static int Guard(Func<int> work)
    {
        try
        {
            return work();
        }
        catch (ArgumentException ex)
        {
            // Covers an ArgumentException from anywhere in the work, not just from option parsing,
            // so code called by a command should throw it only for bad input.
            return CommandLineRun.Usage(Name, ex.Message);
        }
        catch (Exception ex) when (ex is PackBuildException or IOException or UnauthorizedAccessException or InvalidDataException)
        {
            // A missing input file lands here, since FileNotFoundException is an IOException.
            // Exception types not listed pass on to the caller.
            Console.Error.WriteLine("packtool: " + ex.Message);
            return CommandLineRun.Failed;
        }
    }

    private static ManifestSigner? Signer(string? keyFile, string? version, string? rolloutText, IEnumerable<string> folders)
    {
        // No key means an unsigned build, shown by null. A version or share without a key is
        // refused, as it would otherwise have no effect.
        if (keyFile is null)
            return version is null && rolloutText is null ? null : throw new ArgumentException("--manifest-version and --rollout need --sign");
        double? rollout = null;
        if (rolloutText is not null)
        {
            // Only digits and a decimal point are allowed: "0.10" gives 0.1, "10%" and "-0.1" fail
            // to parse, and "1.5" parses but is refused as above 1.
            if (!double.TryParse(rolloutText, System.Globalization.NumberStyles.AllowDecimalPoint, System.Globalization.CultureInfo.InvariantCulture, out var share) || share > 1)
                throw new ArgumentException("--rollout is a share between 0 and 1, e.g. 0.10");
            rollout = share;
        }
        long n = 0;
        // NumberStyles.None takes digits alone, so signs and spaces are refused, as is a number
        // too large for a long.
        if (version is not null && !long.TryParse(version, System.Globalization.NumberStyles.None, System.Globalization.CultureInfo.InvariantCulture, out n))
            throw new ArgumentException("--manifest-version is a non-negative integer");
        // A private key inside the content or the output would be packed, shipped or served with them.
        foreach (var folder in folders)
            if (ManifestSigner.IsInside(keyFile, folder))
                throw new ArgumentException($"the signing key {keyFile} lies inside {folder}; keep it outside the content and the output");
        // The default depends on the option being absent, not on n being 0, so an explicit
        // "--manifest-version 0" signs version 0.
        return new ManifestSigner(GameHall.Shell.Update.Trust.SigningKey.Load(keyFile), version is null ? ManifestSigner.DefaultVersion(TimeProvider.System) : n, rollout);
    }

    private static DeltaOptions? Deltas(ParseResult parse, DeltaSymbols d, bool compressed = false)
    {
        var previous = parse.GetValue(d.Previous) ?? [];
        var history = parse.GetValue(d.History);
        var count = parse.GetValue(d.Count);
        var ratio = parse.GetValue(d.Max);
        // Null tells the caller to do no delta work. A count or limit on its own is refused,
        // because there would be nothing to apply it to.
        if (previous.Length == 0 && history is null && !compressed)
            return count is null && ratio is null ? null : throw new ArgumentException("--delta-count and --delta-max need --previous, --history or --compressed");
        // Count and MaxRatio keep the defaults of DeltaOptions unless the options below replace
        // them.
        var options = new DeltaOptions { Previous = [.. previous], HistoryDir = history, Compressed = compressed };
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
        // "50%" becomes 50 / 100 = 0.5 and "0.5" stays 0.5. A bare "50" is not read as a
        // percentage and fails the range test, while "1" means the whole file size.
        value = percent ? value / 100 : value;
        return value is > 0 and <= 1 ? value : throw new ArgumentException("--delta-max lies above 0 and at most 100%");
    }

    private static List<byte[]> TrustedKeys(string? publicKeyFile, ShellKeys keys)
    {
        // A key given by --public-key replaces the keys file's manifest keys and is not added to
        // them, so signatures are then checked against this one key.
        if (publicKeyFile is { } file)
            return [Convert.FromBase64String(TrustCommands.ReadPublicKey(file))];
        return [.. GameHall.Shell.Update.Trust.ManifestTrust.From(keys).Keys];
    }

    /// <summary>
    /// A build made with --keys has to be verified with the same keys file, since the pack key and
    /// factors are read from it.
    /// </summary>
    private static ShellKeys Keys(string? path) => path is not null ? ShellKeys.Load(path) : ShellKeys.Defaults;
}
