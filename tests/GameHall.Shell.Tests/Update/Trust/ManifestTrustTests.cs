/*
 * Checks the rules by which an installation takes or refuses a manifest, with keys generated for
 * the test and no server. The main theory turns each row into a ManifestTrust and the bytes of a
 * signature file, asks Judge about directory game1, and compares the refusal text, where null
 * means the manifest is taken. The other tests cover what surrounds that decision: the text form
 * of a signature, how trust is read from the installation's keys, and how a private key is kept on
 * disk.
 */
using System.Text;
using GameHall.Shell.Core.Keys;
using GameHall.Shell.Update.Trust;

namespace GameHall.Shell.Tests.Update.Trust;

/// <summary>Which manifests an installation takes, judged without a server.</summary>
public sealed class ManifestTrustTests : IDisposable
{
    /// <summary>
    /// Both the signer and Judge use these bytes, so a row's signature matches unless the row
    /// itself alters them.
    /// </summary>
    private static readonly byte[] Manifest = Encoding.UTF8.GetBytes("a.txt|0cc175b9c0f1b6a831c399e269772661|1\n");
    private readonly SigningKey _key = SigningKey.Generate();
    private readonly SigningKey _next = SigningKey.Generate();
    private readonly SigningKey _stranger = SigningKey.Generate();

    public void Dispose()
    {
        _key.Dispose();
        _next.Dispose();
        _stranger.Dispose();
    }

    /// <summary>
    /// Builds the bytes of a signature file. The defaults match what Judge is asked about, with 7
    /// as the offered version, so a row overrides just the one value that should be wrong.
    /// </summary>
    private byte[] Sig(SigningKey key, string dir = "game1", long version = 7, byte[]? manifest = null) =>
        Encoding.UTF8.GetBytes(ManifestSignature.Create(key, dir, version, manifest ?? Manifest).ToText());

    /// <summary>What the installation trusts.</summary>
    public enum Trusted
    {
        Nothing,
        /// <summary>
        /// Signatures are demanded but no key could verify one, so the expected refusal blames the
        /// keys file and not the manifest.
        /// </summary>
        NothingButRequired,
        KeyAndNext,
    }

    /// <summary>The signature file the server sends beside the manifest.</summary>
    public enum Signed
    {
        No,
        ByKey,
        ByNextKey,
        ForGame2,
        /// <summary>
        /// Signed for Game1 while Judge is asked about game1. The row expects acceptance, so the
        /// directory comparison must ignore case.
        /// </summary>
        ForGame1InOtherCase,
        ByStranger,
        OverAChangedManifest,
        Garbled,
        NotText,
        UnknownFormat,
    }

    // The situation is a label only: each row carries its own inputs.
    public static TheoryData<string, Trusted, Signed, long?, string?> Cases => new()
    {
        { "unsigned, nothing configured", Trusted.Nothing, Signed.No, null, null },
        { "unsigned, required without a key", Trusted.NothingButRequired, Signed.No, null, "signatures are required but the keys file names no manifest key" },
        { "unsigned, key configured", Trusted.KeyAndNext, Signed.No, null, "manifest of game1 is not signed (files.sig missing)" },
        { "signed", Trusted.KeyAndNext, Signed.ByKey, null, null },
        { "signed by the second key of a rotation", Trusted.KeyAndNext, Signed.ByNextKey, null, null },
        { "signed, same version as accepted", Trusted.KeyAndNext, Signed.ByKey, 7, null },
        { "signed, newer than accepted", Trusted.KeyAndNext, Signed.ByKey, 6, null },
        { "signed, older than accepted", Trusted.KeyAndNext, Signed.ByKey, 8, "manifest of game1 refused: version 7 is older than the accepted version 8" },
        { "signed for another directory", Trusted.KeyAndNext, Signed.ForGame2, null, "manifest of game1 refused: its signature is for the directory game2" },
        { "directory name in another case", Trusted.KeyAndNext, Signed.ForGame1InOtherCase, null, null },
        { "signed by an untrusted key", Trusted.KeyAndNext, Signed.ByStranger, null, "manifest of game1 refused: signed by a key this installation does not trust" },
        { "manifest changed after signing", Trusted.KeyAndNext, Signed.OverAChangedManifest, null, "manifest of game1 refused: bad signature" },
        { "signature file garbled", Trusted.KeyAndNext, Signed.Garbled, null, "manifest of game1 refused: signature file has no valid key or signature" },
        { "signature file not text", Trusted.KeyAndNext, Signed.NotText, null, "manifest of game1 refused: signature file is not text" },
        { "signature file of an unknown format", Trusted.KeyAndNext, Signed.UnknownFormat, null, "manifest of game1 refused: signature file has no known format line" },
    };

    /// <summary>
    /// The value last is the version accepted earlier, or null if there is none. Against the signed
    /// version 7, a last of 6 or 7 passes and 8 is refused: an equal version is not a step back.
    /// </summary>
    [Theory]
    [MemberData(nameof(Cases))]
    public void Judge_TakesOnlyWhatATrustedKeySignedForThisDirectory(string situation, Trusted trusted, Signed signed, long? last, string? refusal)
    {
        _ = situation;
        // With keys listed, required is still false, yet the unsigned row expects a refusal:
        // naming a key is enough to demand a signature.
        var trust = trusted switch
        {
            Trusted.Nothing => new ManifestTrust([], required: false),
            Trusted.NothingButRequired => new ManifestTrust([], required: true),
            Trusted.KeyAndNext => new ManifestTrust([_key.PublicKey, _next.PublicKey], required: false),
            _ => throw new ArgumentOutOfRangeException(nameof(trusted)),
        };
        // The changed manifest gains one newline, so key, directory and version still match and
        // just the signature check can fail. The garbled file loses its last 20 bytes, which keeps
        // the format line but spoils what follows.
        byte[]? signature = signed switch
        {
            Signed.No => null,
            Signed.ByKey => Sig(_key),
            Signed.ByNextKey => Sig(_next),
            Signed.ForGame2 => Sig(_key, dir: "game2"),
            Signed.ForGame1InOtherCase => Sig(_key, dir: "Game1"),
            Signed.ByStranger => Sig(_stranger),
            Signed.OverAChangedManifest => Sig(_key, manifest: [.. Manifest, (byte)'\n']),
            Signed.Garbled => [.. Sig(_key).Take(Sig(_key).Length - 20)],
            Signed.NotText => [0xff, 0xfe, 0x00],
            Signed.UnknownFormat => Encoding.UTF8.GetBytes("format 2\n"),
            _ => throw new ArgumentOutOfRangeException(nameof(signed)),
        };

        var result = trust.Judge("game1", Manifest, signature, last, out var accepted);

        Assert.Equal(refusal, result);
        // With nothing configured the refusal is null too, but no signature was checked, so
        // accepted must stay null. It is set when a manifest is taken under enforced trust.
        Assert.Equal(refusal is null && trust.Enforced, accepted is not null);
    }

    [Fact]
    public void SignatureFile_RoundTrips_AndBindsDirectoryAndVersion()
    {
        var text = ManifestSignature.Create(_key, "myplat", 42, Manifest).ToText();
        var parsed = ManifestSignature.Parse(Encoding.UTF8.GetBytes(text), out var problem);

        Assert.Null(problem);
        Assert.NotNull(parsed);
        Assert.Equal(("myplat", 42L), (parsed.Directory, parsed.Version));
        Assert.True(parsed.Covers(Manifest));
        // Editing the version or the directory in the file breaks the signature: both are signed.
        Assert.False((parsed with { Version = 43 }).Covers(Manifest));
        // The copy keeps the old signature and is checked against the same manifest, so the
        // changed field alone makes Covers fail.
        Assert.False((parsed with { Directory = "other" }).Covers(Manifest));
    }

    [Fact]
    public void KeysFile_DefaultsTrustNothingAndRequireNothing_AnInstallationListsItsKeys()
    {
        var defaults = ManifestTrust.From(ShellKeys.Defaults);
        Assert.False(defaults.Enforced);

        var installed = ManifestTrust.From(TrustKeys.Installation(true, _key, _next));
        Assert.True(installed.Required);
        // Compared element by element, so the keys must also keep the order in which they were
        // listed.
        Assert.Equal([_key.PublicKey, _next.PublicKey], installed.Keys);

        // The JSON itself is well formed. The bad key surfaces when ManifestTrust.From reads the
        // entry, not in ShellKeys.Parse.
        var bad = ShellKeys.Parse("""{"entries": {"manifest.public.keys": ["not a key"]}}""", "bad keys");
        Assert.Throws<InvalidDataException>(() => ManifestTrust.From(bad));
    }

    [Fact]
    public void PrivateKeyFile_IsOwnerOnly_NeverOverwritten_AndReadsBack()
    {
        var dir = Directory.CreateTempSubdirectory("signing").FullName;
        try
        {
            var path = Path.Combine(dir, "manifest.key");
            _key.Save(path);
            // Windows has no Unix file modes and GetUnixFileMode throws there, so the owner-only
            // check runs on other systems.
            if (!OperatingSystem.IsWindows())
                Assert.Equal(UnixFileMode.UserRead | UnixFileMode.UserWrite, File.GetUnixFileMode(path));
            // Saving another key to the same path must fail. Loading afterwards and comparing with
            // the first key shows that the failed save left the file intact.
            Assert.Throws<IOException>(() => _next.Save(path));
            using var back = SigningKey.Load(path);
            Assert.Equal(_key.PublicKey, back.PublicKey);
            File.WriteAllText(path, "something else\n");
            Assert.Throws<InvalidDataException>(() => SigningKey.Load(path));
        }
        finally
        {
            Directory.Delete(dir, true);
        }
    }
}
