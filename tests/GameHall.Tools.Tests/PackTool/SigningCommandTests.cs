using GameHall.PackTool;
using GameHall.Shell.Core.Keys;
using GameHall.Shell.Update.Trust;

namespace GameHall.Tools.Tests.PackTool;

/// <summary>The pack tool's key handling: keygen, a signed build, verify with the public key, the installation keys file.</summary>
public sealed class SigningCommandTests : IDisposable
{
    private readonly string _work = Directory.CreateTempSubdirectory("packsign").FullName;

    public void Dispose() => Directory.Delete(_work, true);

    private string Content => Path.Combine(_work, "content");

    private string Output => Path.Combine(_work, "out");

    private string Server(string facade) => Path.Combine(Output, "server", "Android", facade);

    private (int Code, string Out, string Err) Run(params string[] args)
    {
        var (stdout, stderr) = (new StringWriter(), new StringWriter());
        var (oldOut, oldErr) = (Console.Out, Console.Error);
        Console.SetOut(stdout);
        Console.SetError(stderr);
        try
        {
            return (Program.Run(args), stdout.ToString(), stderr.ToString());
        }
        finally
        {
            Console.SetOut(oldOut);
            Console.SetError(oldErr);
        }
    }

    [Fact]
    public void SignedBuild_VerifiesWithItsPublicKey_AndCatchesEveryBrokenSignature()
    {
        new ContentFolderWriter(Content).Settings(ship: ["myplat"])
            .Facade("myplat", isHall: true).Script("myplat", "BaseLogic/Main.lua", "function Main() end")
            .Facade("game1", isHall: false).Script("game1", "Game1/Main.lua", "return {}");
        var key = Path.Combine(_work, "keys", "manifest.key");

        Assert.Equal(0, Run("keygen", "--out", key).Code);
        Assert.Equal(1, Run("keygen", "--out", key).Code);
        Assert.Equal(2, Run("build", Content, Output, "--sign", Path.Combine(Content, "k.key")).Code);
        Assert.Equal(2, Run("build", Content, Output, "--manifest-version", "3").Code);
        Assert.Equal(0, Run("build", Content, Output, "--quiet", "--sign", key, "--manifest-version", "12").Code);

        var sig = ManifestSignature.Parse(File.ReadAllBytes(Path.Combine(Server("game1"), "files.sig")), out _)!;
        Assert.Equal(("game1", 12L), (sig.Directory, sig.Version));
        Assert.True(sig.Covers(File.ReadAllBytes(Path.Combine(Server("game1"), "files.txt"))));
        // The signature is not itself a listed file, and the shipped copy keeps the shipped version's signature.
        Assert.DoesNotContain("files.sig", File.ReadAllText(Path.Combine(Server("myplat"), "files.txt")));
        Assert.True(File.Exists(Path.Combine(Output, "StreamingAssets", "myplat", "files.sig")));
        Assert.Equal(0, Run("verify", Output, "--public-key", key + ".pub").Code);

        // The same version signed again for a share of installations: the share is in the signed lines.
        Assert.Equal(2, Run("build", Content, Output, "--rollout", "0.1").Code);
        Assert.Equal(2, Run("build", Content, Output, "--quiet", "--sign", key, "--rollout", "1.5").Code);
        Assert.Equal(0, Run("build", Content, Output, "--quiet", "--sign", key, "--manifest-version", "12", "--rollout", "0.25").Code);
        var share = ManifestSignature.Parse(File.ReadAllBytes(Path.Combine(Server("game1"), "files.sig")), out _)!;
        Assert.Equal((12L, 0.25), (share.Version, share.Rollout));
        Assert.True(share.Covers(File.ReadAllBytes(Path.Combine(Server("game1"), "files.txt"))));
        Assert.Equal(0, Run("verify", Output, "--public-key", key + ".pub").Code);

        // An installation keys file that trusts the key and requires signatures, read as the shell reads it.
        var installation = Path.Combine(_work, "keys.json");
        Assert.Equal(0, Run("trust", "--public", key + ".pub", "--out", installation).Code);
        var trust = ManifestTrust.From(ShellKeys.Load(installation));
        Assert.True(trust.Required);
        Assert.Equal(Convert.FromBase64String(File.ReadAllText(key + ".pub").Trim()), Assert.Single(trust.Keys));
        Assert.Equal(0, Run("verify", Output, "--keys", installation).Code);

        // A second key (a rotation) joins the first in the same keys file.
        Assert.Equal(0, Run("keygen", "--out", key + "2").Code);
        Assert.Equal(0, Run("trust", "--public", key + "2.pub", "--out", installation, "--keys", installation).Code);
        Assert.Equal(2, ManifestTrust.From(ShellKeys.Load(installation)).Keys.Count);

        File.WriteAllText(Path.Combine(Server("myplat"), "files.sig"), File.ReadAllText(Path.Combine(Server("game1"), "files.sig")));
        File.Delete(Path.Combine(Server("game1"), "files.sig"));
        var broken = Run("verify", Output, "--public-key", key + ".pub");
        Assert.Equal(1, broken.Code);
        Assert.Contains("myplat: manifest of myplat refused: its signature is for the directory game1", broken.Err);
        Assert.Contains("game1: files.sig is missing", broken.Err);
        // Without a trusted key an unsigned directory passes; a signature that is there must still fit.
        Assert.Contains("refused", Run("verify", Output).Err);
    }
}
