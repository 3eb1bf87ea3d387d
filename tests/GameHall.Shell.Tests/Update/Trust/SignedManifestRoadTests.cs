/*
 * Runs whole updates on an installation that requires signed manifests and checks both the
 * reported stages and the state on disk. The constructor sets up the server directory and trusts
 * one key. The central theory first installs version 5, then changes what the server offers in one
 * of several ways and expects the second run to fail with nothing altered locally. Two further
 * tests cover a plain signed update and an installation that trusts no key.
 */
using GameHall.Engine.Logging;
using GameHall.Shell.Core.Keys;
using GameHall.Shell.Update.Generations;
using GameHall.Shell.Update.Trust;

namespace GameHall.Shell.Tests.Update.Trust;

/// <summary>Game updates from the development server on an installation that checks manifest signatures.</summary>
public sealed class SignedManifestRoadTests : IDisposable
{
    private readonly UpdateFixture _fx = new();
    private readonly GameUpdateRunner _runner;
    private readonly SigningKey _key = SigningKey.Generate();
    private readonly SigningKey _stranger = SigningKey.Generate();
    private readonly ServerLayout _layout;

    public SignedManifestRoadTests()
    {
        _runner = new GameUpdateRunner(_fx);
        File.WriteAllText(_fx.ServerRoot + "/Android/ping.txt", "ok");
        _layout = new ServerLayout(_fx.ServerRoot, "Game1").Add("a.txt", 100).Add("b.bin", 3000);
        ShellKeys.Current = TrustKeys.Installation(required: true, _key);
    }

    public void Dispose()
    {
        _runner.Dispose();
        _fx.Dispose();
        _key.Dispose();
        _stranger.Dispose();
    }

    private string Local => _fx.DataRoot + "game1/";

    /// <summary>
    /// Maps each relative path under the game's folder to its content in hex, so comparing two
    /// snapshots reveals added, removed and changed files.
    /// </summary>
    private Dictionary<string, string> Snapshot() =>
        Directory.EnumerateFiles(Local, "*", SearchOption.AllDirectories)
            .ToDictionary(f => Path.GetRelativePath(Local, f), f => Convert.ToHexString(File.ReadAllBytes(f)));

    [Fact]
    public void SignedManifest_IsTaken_AndItsSignatureKeptForTheNextRun()
    {
        _layout.Publish();
        TrustKeys.Sign(_layout, _key, "Game1", 5);

        _runner.Run("Game1");

        Assert.Equal(["4,1", "4,2", "5,Game1", "6,1"], _runner.Stages);
        Assert.Equal(_layout.Files["b.bin"], File.ReadAllBytes(Local + "b.bin"));
        // The kept signature supplies the accepted version for later runs, and the replay case
        // below depends on it.
        var record = ManifestSignature.Parse(File.ReadAllBytes(Local + ManifestSignature.FileName), out _);
        Assert.Equal(5, record!.Version);
        Assert.True(_fx.Logged(LogKind.Log, "manifest of Game1 signed, version 5"));
    }

    /// <summary>
    /// Each row pairs a label, which the switch in the test matches by its exact text, with the
    /// expected error. A label that matches no case falls to the default, the replay of an older
    /// version.
    /// </summary>
    public static TheoryData<string, string> Refusals => new()
    {
        { "signature removed", "manifest of Game1 is not signed (files.sig missing)" },
        { "manifest replaced, old signature kept", "manifest of Game1 refused: bad signature" },
        { "signed by another key", "manifest of Game1 refused: signed by a key this installation does not trust" },
        { "another directory's signed manifest", "manifest of Game1 refused: its signature is for the directory Game2" },
        { "an older signed version replayed", "manifest of Game1 refused: version 4 is older than the accepted version 5" },
    };

    [Theory]
    [MemberData(nameof(Refusals))]
    public void RefusedManifest_IsAFailedManifestRequest_AndNothingChangesOnDisk(string attack, string error)
    {
        _layout.Publish();
        TrustKeys.Sign(_layout, _key, "Game1", 5);
        _runner.Run("Game1");
        Assert.Equal(["4,1", "4,2", "5,Game1", "6,1"], _runner.Stages);
        // Confirms that the folder uses generations, since otherwise the later check for a missing
        // staging directory would prove nothing.
        var store = GenerationStore.For(Local);
        Assert.True(store.Exists, "the game's folder keeps no generations");
        var before = Snapshot();

        // The server now offers a changed directory (a.txt replaced, b.bin dropped), signed or not as the attack says.
        _layout.Add("a.txt", 100, seed: 9).Remove("b.bin").Publish();
        switch (attack)
        {
            case "signature removed":
                // Nothing to do: publishing again has already left the directory without
                // files.sig.
                break;
            case "manifest replaced, old signature kept":
                // Puts back the genuine version 5 signature from the local folder. Key, directory
                // and version are acceptable, but it was made over the previous manifest.
                File.WriteAllText(_layout.Dir + ManifestSignature.FileName, File.ReadAllText(Local + ManifestSignature.FileName));
                break;
            case "signed by another key":
                // Version 6 is newer than the installed 5, so the refusal can come from the key
                // alone.
                TrustKeys.Sign(_layout, _stranger, "Game1", 6);
                break;
            case "another directory's signed manifest":
                // Trusted key and newer version, so the directory name is the one thing wrong.
                TrustKeys.Sign(_layout, _key, "Game2", 6);
                break;
            default:
                // Trusted key, right directory and a valid signature over the current manifest,
                // but version 4 is below the accepted 5.
                TrustKeys.Sign(_layout, _key, "Game1", 4);
                break;
        }
        _runner.Run("Game1");

        // Stage 3,1 reports a manifest that could not be loaded and takes the place of the clean
        // finish 5,Game1. The end stage 6,1 still follows.
        Assert.Equal(["4,1", "4,2", "3,1", "6,1"], _runner.Stages);
        Assert.True(_fx.Logged(LogKind.Error, "can't load: " + error), error);
        Assert.Equal(before, Snapshot());
        // Nothing beside the live folder either: a refused manifest does not even get a staging generation.
        Assert.False(Directory.Exists(store.StagingDir), "a staging generation was made for a refused manifest");
        // Skips the first run's download. Anything left would mean that the refused run fetched
        // files.
        Assert.Empty(_fx.Host!.Requests.For("Android/Game1/a.txt").Skip(1));
    }

    [Fact]
    public void UnsignedInstallation_TakesAServerWithoutSignatures_AsBefore()
    {
        ShellKeys.Current = ShellKeys.Defaults;
        _layout.Publish();

        _runner.Run("Game1");

        Assert.Equal(["4,1", "4,2", "5,Game1", "6,1"], _runner.Stages);
        // Without trusted keys the client does not even ask for the signature, so a server that
        // has none sees no failed request.
        Assert.Empty(_fx.Host!.Requests.For("Android/Game1/files.sig"));
        Assert.False(File.Exists(Local + ManifestSignature.FileName));
    }
}
