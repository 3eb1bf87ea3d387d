/*
 * Builds signed tar.gz packages in a temporary folder and hands them to a ShellInstallation whose
 * root lies beside them. The constructor lays down a finished version 1.0.0 that the link named
 * current points to. Package writes and signs an archive, and Install offers it with the test's
 * own key as the only trusted one. The refusal test spoils one thing at a time and compares
 * Snapshot texts from before and after the attempt.
 */
using System.Formats.Tar;
using System.IO.Compression;
using GameHall.Shell.Update.ShellPackages;
using GameHall.Shell.Update.Trust;

namespace GameHall.Shell.Tests.Update.ShellPackages;

/// <summary>
/// Installing a shell package into a per-user installation: checked before anything is touched, made whole
/// beside the running version, switched by one link, two versions kept; every refusal leaves it as it was.
/// </summary>
public sealed class ShellInstallationTests : IDisposable
{
    /// <summary>
    /// Passed as the running version, so it has to match the folder the constructor creates.
    /// </summary>
    private static readonly ShellVersion V1 = new(1, 0, 0);
    private readonly string _work = Directory.CreateTempSubdirectory("shellinstall").FullName;
    private readonly SigningKey _key = SigningKey.Generate();
    private readonly ShellInstallation _install;

    public ShellInstallationTests()
    {
        _install = new ShellInstallation(Path.Combine(_work, "root"));
        // The running version, as install.sh leaves it.
        var v1 = Path.Combine(_install.VersionsDir, "1.0.0");
        Directory.CreateDirectory(v1);
        File.WriteAllText(Path.Combine(v1, "gamehall"), "v1");
        File.WriteAllText(Path.Combine(v1, ".complete"), "");
        // The target is relative and resolves from the folder holding the link, so it stays valid
        // wherever the root lies.
        File.CreateSymbolicLink(Path.Combine(_install.Root, "current"), "versions/1.0.0");
    }

    public void Dispose()
    {
        _key.Dispose();
        Directory.Delete(_work, true);
    }

    /// <summary>
    /// Only the public half is handed over; a package signed with another key must be refused.
    /// </summary>
    private IReadOnlyList<byte[]> Trusted => [_key.PublicKey];

    /// <summary>A release tarball "gamehall-V/" with the program and VERSION, plus any extra entries; signed as <paramref name="signedAs"/>.</summary>
    private string Package(string version, Action<TarWriter>? extra = null, string? signedAs = null, string? inside = null, SigningKey? key = null)
    {
        // The random part lets a test pack the same version twice without overwriting the first
        // archive.
        var path = Path.Combine(_work, $"gamehall-{version}-{Guid.NewGuid():N}.tar.gz");
        // The block closes the tar, gzip and file streams, in that order, before signing. A
        // signature made earlier would cover an archive whose end is not yet written.
        using (var file = File.Create(path))
        using (var gzip = new GZipStream(file, CompressionLevel.Fastest))
        using (var tar = new TarWriter(gzip, TarEntryFormat.Pax))
        {
            var top = "gamehall-" + version;
            tar.WriteEntry(new PaxTarEntry(TarEntryType.Directory, top + "/"));
            Add(tar, top + "/gamehall", "#!/bin/sh\necho " + version + "\n", UnixFileMode.UserRead | UnixFileMode.UserWrite | UnixFileMode.UserExecute);
            // Only the VERSION text can be made to differ here; the folder name and the archive
            // name keep the requested version.
            Add(tar, top + "/VERSION", (inside ?? version) + "\n");
            Add(tar, top + "/Data/Resources/config.txt", "{}");
            extra?.Invoke(tar);
        }
        ShellVersion.TryParse(signedAs ?? version, out var v);
        // The signature lands beside the archive under the same name plus the extension, where
        // Install looks for it.
        ShellPackageSignature.Sign(key ?? _key, path, v);
        return path;
    }

    private static void Add(TarWriter tar, string name, string text, UnixFileMode mode = UnixFileMode.UserRead | UnixFileMode.UserWrite)
    {
        var entry = new PaxTarEntry(TarEntryType.RegularFile, name) { Mode = mode, DataStream = new MemoryStream(System.Text.Encoding.UTF8.GetBytes(text)) };
        tar.WriteEntry(entry);
    }

    /// <summary>
    /// Compares against V1 as the running version. A test that has already moved on must call the
    /// installation directly.
    /// </summary>
    private ShellVersion Install(string package) => _install.Install(package, package + ShellPackageSignature.Extension, Trusted, V1);

    /// <summary>
    /// One line per entry: its relative path, then the link target or the file's text, with nothing
    /// after a plain folder. Sorting matters because the file system promises no order. File modes
    /// and times are not covered.
    /// </summary>
    private string Snapshot() => string.Join('\n', Directory.GetFileSystemEntries(_install.Root, "*", SearchOption.AllDirectories)
        .Order(StringComparer.Ordinal).Select(p => Path.GetRelativePath(_install.Root, p) + " " + (new FileInfo(p).LinkTarget ?? (File.Exists(p) ? File.ReadAllText(p) : ""))));

    [Fact]
    public void Install_SignedNewerPackage_MakesItWholeBesideAndSwitchesWithTheOldOneAsPrevious()
    {
        Assert.Equal(new ShellVersion(2, 0, 0), Install(Package("2.0.0")));

        Assert.Equal("2.0.0", _install.LinkedVersion("current"));
        Assert.Equal("1.0.0", _install.LinkedVersion("previous"));
        Assert.Equal("2.0.0", File.ReadAllText(Path.Combine(_install.Root, "trial")).Trim());
        var v2 = Path.Combine(_install.VersionsDir, "2.0.0");
        Assert.True(File.Exists(Path.Combine(v2, ".complete")));
        // Execute bits exist only on Unix, and reading the mode throws on Windows.
        if (!OperatingSystem.IsWindows())
            Assert.True(File.GetUnixFileMode(Path.Combine(v2, "gamehall")).HasFlag(UnixFileMode.UserExecute));
        Assert.Equal("v1", File.ReadAllText(Path.Combine(_install.VersionsDir, "1.0.0", "gamehall")));
        // No working folder with a leading dot may remain among the versions.
        Assert.DoesNotContain(Directory.GetDirectories(_install.VersionsDir), d => Path.GetFileName(d).StartsWith('.'));
    }

    [Fact]
    public void Install_ThirdVersion_KeepsTwoVersionsAtMost()
    {
        Install(Package("2.0.0"));
        var v3 = Package("3.0.0");
        // Version 2.0.0 now counts as running, so it becomes the previous one and 1.0.0 is
        // removed.
        _install.Install(v3, v3 + ".sig", Trusted, new ShellVersion(2, 0, 0));
        Assert.Equal("2.0.0 3.0.0", string.Join(' ', Directory.GetDirectories(_install.VersionsDir).Select(Path.GetFileName).Order()));
        Assert.Equal("2.0.0", _install.LinkedVersion("previous"));
    }

    /// <summary>
    /// Each pair is a kind of damage and a piece of the expected message. A kind that neither
    /// switch below knows would yield a valid package, and the test would fail because nothing is
    /// refused.
    /// </summary>
    public static TheoryData<string, string> Refusals => new()
    {
        { "unsigned", "not signed" },
        { "untrusted key", "does not trust" },
        { "tampered", "bad signature" },
        { "same version", "not newer" },
        { "older version", "not newer" },
        { "failed before", "failed its first start" },
        { "escaping entry", "outside its folder" },
        { "link entry", "neither a folder nor a plain file" },
        { "version inside differs", "signed as" },
        { "not an archive", "not a readable tar.gz" },
        { "content manifest signature", "not a shell package" },
    };

    [Theory]
    [MemberData(nameof(Refusals))]
    public void Install_BadPackage_IsRefusedAndNothingChanges(string kind, string reason)
    {
        using var stranger = SigningKey.Generate();
        // Flaws that belong inside the archive are built in before signing, so the signature
        // itself holds. The escaping entry starts with the right folder name but climbs two levels
        // up, out of it.
        var package = kind switch
        {
            "untrusted key" => Package("2.0.0", key: stranger),
            "same version" => Package("1.0.0"),
            "older version" => Package("0.9.0"),
            "escaping entry" => Package("2.0.0", tar => Add(tar, "gamehall-2.0.0/../../evil", "x")),
            "link entry" => Package("2.0.0", tar => tar.WriteEntry(new PaxTarEntry(TarEntryType.SymbolicLink, "gamehall-2.0.0/lib") { LinkName = "/etc" })),
            "version inside differs" => Package("2.0.0", inside: "9.9.9"),
            _ => Package("2.0.0"),
        };
        // The remaining kinds change something after a valid package was signed.
        switch (kind)
        {
            case "unsigned":
                File.Delete(package + ".sig");
                break;
            case "tampered":
                File.AppendAllText(package, "x");
                break;
            case "failed before":
                // This mark lies in the installation, not in the package, which is itself valid.
                File.WriteAllText(Path.Combine(_install.Root, "failed"), "2.0.0\n");
                break;
            case "not an archive":
                File.WriteAllText(package, "<html>captive portal</html>");
                // Signed again after the overwrite; otherwise the refusal would come from the
                // signature and not from reading the archive.
                ShellPackageSignature.Sign(_key, package, new ShellVersion(2, 0, 0));
                break;
            case "content manifest signature":
                // Uses the trusted key and the right file description, so the only thing wrong is
                // that the signature is made for a content manifest.
                File.WriteAllText(package + ".sig", ManifestSignature.Create(_key, "demohall", new ShellVersion(2, 0, 0).Number, ShellPackageSignature.Describe(package)).ToText());
                break;
        }
        // Taken after the damage, since one kind writes into the root itself.
        var before = Snapshot();

        var refused = Assert.Throws<ShellInstallException>(() => Install(package));
        // Checking the reason makes sure that the package failed for the intended cause and not
        // for an earlier one.
        Assert.Contains(reason, refused.Message, StringComparison.Ordinal);
        Assert.Equal(before, Snapshot());
    }

    [Fact]
    public void Accepts_Version_OnlyNewerAndNeverFailed()
    {
        // Version 3.0.0 is newer than V1, so only this mark can make it unacceptable.
        File.WriteAllText(Path.Combine(_install.Root, "failed"), "3.0.0\n");
        Assert.True(_install.Accepts(new ShellVersion(2, 0, 0), V1));
        Assert.False(_install.Accepts(new ShellVersion(3, 0, 0), V1));
        Assert.False(_install.Accepts(V1, V1));
    }

    /// <summary>
    /// The number is major * 1000000 + minor * 1000 + patch. A minor of 2000 would spill into the
    /// major: 1.2000.3 would come to 3000003, the same as 3.0.3.
    /// </summary>
    [Theory]
    [InlineData("1.2.3", true, 1_002_003L)]
    [InlineData("10.0.0", true, 10_000_000L)]
    [InlineData("1.2", false, 0L)]
    [InlineData("1.2.3.4", false, 0L)]
    [InlineData("1.-2.3", false, 0L)]
    [InlineData("1.2000.3", false, 0L)]
    public void ShellVersion_Text_ParsesToAnOrderedNumber(string text, bool valid, long number)
    {
        Assert.Equal(valid, ShellVersion.TryParse(text, out var v));
        if (valid)
        {
            Assert.Equal(number, v.Number);
            // The number must lead back to the same version, as no two valid versions may share
            // one.
            Assert.Equal(v, ShellVersion.FromNumber(number));
            Assert.Equal(text, v.ToString());
        }
    }
}
