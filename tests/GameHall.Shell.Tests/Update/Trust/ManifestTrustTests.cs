using System.Text;
using GameHall.Shell.Core.Keys;
using GameHall.Shell.Update.Trust;

namespace GameHall.Shell.Tests.Update.Trust;

/// <summary>Which manifests an installation takes, judged without a server.</summary>
public sealed class ManifestTrustTests : IDisposable
{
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

    private byte[] Sig(SigningKey key, string dir = "game1", long version = 7, byte[]? manifest = null) =>
        Encoding.UTF8.GetBytes(ManifestSignature.Create(key, dir, version, manifest ?? Manifest).ToText());

    public static TheoryData<string, string?> Cases => new()
    {
        { "unsigned, nothing configured", null },
        { "unsigned, required without a key", "signatures are required but the keys file names no manifest key" },
        { "unsigned, key configured", "manifest of game1 is not signed (files.sig missing)" },
        { "signed", null },
        { "signed by the second key of a rotation", null },
        { "signed, same version as accepted", null },
        { "signed, newer than accepted", null },
        { "signed, older than accepted", "manifest of game1 refused: version 7 is older than the accepted version 8" },
        { "signed for another directory", "manifest of game1 refused: its signature is for the directory game2" },
        { "directory name in another case", null },
        { "signed by an untrusted key", "manifest of game1 refused: signed by a key this installation does not trust" },
        { "manifest changed after signing", "manifest of game1 refused: bad signature" },
        { "signature file garbled", "manifest of game1 refused: signature file has no valid key or signature" },
        { "signature file not text", "manifest of game1 refused: signature file is not text" },
        { "signature file of an unknown format", "manifest of game1 refused: signature file has no known format line" },
    };

    [Theory]
    [MemberData(nameof(Cases))]
    public void Judge_TakesOnlyWhatATrustedKeySignedForThisDirectory(string situation, string? refusal)
    {
        var trust = situation switch
        {
            "unsigned, nothing configured" => new ManifestTrust([], required: false),
            "unsigned, required without a key" => new ManifestTrust([], required: true),
            _ => new ManifestTrust([_key.PublicKey, _next.PublicKey], required: false),
        };
        byte[]? signature = situation switch
        {
            "unsigned, nothing configured" or "unsigned, required without a key" or "unsigned, key configured" => null,
            "signed by the second key of a rotation" => Sig(_next),
            "signed for another directory" => Sig(_key, dir: "game2"),
            "directory name in another case" => Sig(_key, dir: "Game1"),
            "signed by an untrusted key" => Sig(_stranger),
            "manifest changed after signing" => Sig(_key, manifest: [.. Manifest, (byte)'\n']),
            "signature file garbled" => [.. Sig(_key).Take(Sig(_key).Length - 20)],
            "signature file not text" => [0xff, 0xfe, 0x00],
            "signature file of an unknown format" => Encoding.UTF8.GetBytes("format 2\n"),
            _ => Sig(_key),
        };
        long? last = situation switch
        {
            "signed, same version as accepted" => 7,
            "signed, newer than accepted" => 6,
            "signed, older than accepted" => 8,
            _ => null,
        };

        var result = trust.Judge("game1", Manifest, signature, last, out var accepted);

        Assert.Equal(refusal, result);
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
        Assert.False((parsed with { Directory = "other" }).Covers(Manifest));
    }

    [Fact]
    public void KeysFile_DefaultsTrustNothingAndRequireNothing_AnInstallationListsItsKeys()
    {
        var defaults = ManifestTrust.From(ShellKeys.Defaults);
        Assert.False(defaults.Enforced);

        var installed = ManifestTrust.From(TrustKeys.Installation(true, _key, _next));
        Assert.True(installed.Required);
        Assert.Equal([_key.PublicKey, _next.PublicKey], installed.Keys);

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
            if (!OperatingSystem.IsWindows())
                Assert.Equal(UnixFileMode.UserRead | UnixFileMode.UserWrite, File.GetUnixFileMode(path));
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
