/*
 * Parses the install-shell arguments, loads the keys and lets ShellInstallation do the install,
 * turning its outcome into a message and an exit code. Nothing is loaded or installed until all
 * four values are there.
 */
using GameHall.Shell.Core.Keys;
using GameHall.Shell.Update.ShellPackages;
using GameHall.Shell.Update.Trust;

namespace GameHall.Authoring;

/// <summary>
/// <c>gamehall-dev install-shell</c>: installs a signed shell package into a per-user installation as the
/// app's "Update the app" does, without the app around it (for operators trying a release, and for the kill
/// run, which ends this process at any moment of the install).
/// </summary>
public static class ShellInstallCommand
{
    public const string Help = """
        Usage: gamehall-dev install-shell PACKAGE --root DIR --keys FILE --running VERSION

        Installs PACKAGE (a release tarball with PACKAGE.sig beside it) into the per-user installation DIR
        (the folder of gamehall-launcher), trusting the manifest keys of the keys FILE, as the running shell
        VERSION would. Exit codes: 0 installed, 1 refused (the installation is as it was), 2 bad usage.
        """;

    public static int Run(IReadOnlyList<string> args, TextWriter output, TextWriter errors)
    {
        if (args is ["--help"])
        {
            output.Write(Help);
            return 0;
        }
        string? package = null, root = null, keys = null, running = null;
        // Options and PACKAGE may come in any order; a repeated option overwrites the earlier
        // value.
        for (var i = 0; i < args.Count; i++)
        {
            switch (args[i])
            {
                // The guard makes an option without a value, such as a trailing "--root", fall
                // through to the usage error. Advancing i here keeps the loop from reading the
                // value as PACKAGE.
                case "--root" when i + 1 < args.Count:
                    root = args[++i];
                    break;
                case "--keys" when i + 1 < args.Count:
                    keys = args[++i];
                    break;
                case "--running" when i + 1 < args.Count:
                    running = args[++i];
                    break;
                // The first bare word is PACKAGE; a second one, or an unknown "--" option, ends in
                // the default case.
                case var a when !a.StartsWith("--", StringComparison.Ordinal) && package is null:
                    package = a;
                    break;
                default:
                    return AuthorCommands.Usage(errors, $"unexpected argument '{args[i]}'", "install-shell");
            }
        }
        if (package is null || root is null || keys is null || !ShellVersion.TryParse(running, out var version))
            return AuthorCommands.Usage(errors, "PACKAGE, --root, --keys and --running VERSION are needed", "install-shell");
        try
        {
            var trusted = ManifestTrust.From(ShellKeys.Load(keys)).Keys;
            // The signature is looked for beside the package, under the package's path with the
            // extension appended.
            var installed = new ShellInstallation(root).Install(package, package + ShellPackageSignature.Extension, trusted, version);
            output.WriteLine($"gamehall-dev install-shell: {installed} installed in {root}; its first start is on trial");
            return 0;
        }
        catch (ShellInstallException ex)
        {
            // Only a ShellInstallException counts as a refusal; other exceptions leave Run.
            errors.WriteLine("gamehall-dev install-shell: refused: " + ex.Message);
            return 1;
        }
    }
}
