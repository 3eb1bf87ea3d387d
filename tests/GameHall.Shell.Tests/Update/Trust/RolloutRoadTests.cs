/*
 * Runs whole updates on an installation that requires signatures, with manifests whose signed
 * rollout share decides who gets the new version. The constructor prepares a server directory and
 * trusts one key; each test then publishes, signs and runs the updater, and reads the outcome from
 * the stages, the local files and the locally kept signature. Publishing has to come before
 * signing, because the signature is made over the files.txt on disk.
 */
using GameHall.Engine.Logging;
using GameHall.Shell.Core.Keys;
using GameHall.Shell.Update.Trust;

namespace GameHall.Shell.Tests.Update.Trust;

/// <summary>Game updates from the development server when the signed manifest offers its version to a share of installations.</summary>
public sealed class RolloutRoadTests : IDisposable
{
    private readonly UpdateFixture _fx = new();
    private readonly GameUpdateRunner _runner;
    private readonly SigningKey _key = SigningKey.Generate();
    private readonly ServerLayout _layout;

    public RolloutRoadTests()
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
    }

    private string Local => _fx.DataRoot + "game1/";

    /// <summary>
    /// Reads the version from the signature file kept beside the installed game, which records what
    /// was last accepted.
    /// </summary>
    private long RecordedVersion() => ManifestSignature.Parse(File.ReadAllBytes(Local + ManifestSignature.FileName), out _)!.Version;

    [Fact]
    public void NewVersionForAShareThisInstallationIsNotIn_IsHeldBack_ThenAWiderShareBringsIt()
    {
        _layout.Publish();
        TrustKeys.Sign(_layout, _key, "Game1", 5);
        _runner.Run("Game1");
        var old = File.ReadAllBytes(Local + "a.txt");
        Directory.CreateDirectory(_fx.DataRoot);
        // Computes the installation's own draw for version 6, so the shares below can be set just
        // under and just over it. The data root must exist first because the installation id is
        // stored there.
        var draw = Rollout.Draw(Rollout.InstallationId(_fx.DataRoot), "Game1", 6);

        _layout.Add("a.txt", 100, seed: 9).Publish();
        // Rounding down to thousandths gives a share not above the draw, so the version is held
        // back. For a draw of 0.4567 this is 0.456, and the later signature uses 0.458. The added
        // 0.0005 there lifts the share above the draw even when the draw is an exact thousandth.
        TrustKeys.Sign(_layout, _key, "Game1", 6, rollout: Math.Floor(draw * 1000) / 1000);
        _runner.Run("Game1");

        Assert.Equal(["4,1", "4,2", "5,Game1", "6,1"], _runner.Stages);
        Assert.Equal(old, File.ReadAllBytes(Local + "a.txt"));
        Assert.Equal(5, RecordedVersion());
        Assert.True(_fx.Logged(LogKind.Log, "not yet to this one: staying on version 5"));
        // The one request is from the first run, so the held-back run downloaded nothing. This
        // must be checked before the third run fetches the file again.
        Assert.Single(_fx.Host!.Requests.For("Android/Game1/a.txt"));

        // The same version signed again for a share that now reaches this installation.
        TrustKeys.Sign(_layout, _key, "Game1", 6, rollout: Math.Ceiling((draw + 0.0005) * 1000) / 1000);
        _runner.Run("Game1");

        Assert.Equal(["4,1", "4,2", "5,Game1", "6,1"], _runner.Stages);
        Assert.Equal(_layout.Files["a.txt"], File.ReadAllBytes(Local + "a.txt"));
        Assert.Equal(6, RecordedVersion());
    }

    [Fact]
    public void RolloutOfNothing_StillGivesAFreshInstallationItsFirstVersion()
    {
        _layout.Publish();
        // A share of 0 takes in no installation, but with no earlier version to stay on, the
        // update goes ahead.
        TrustKeys.Sign(_layout, _key, "Game1", 5, rollout: 0);

        _runner.Run("Game1");

        Assert.Equal(["4,1", "4,2", "5,Game1", "6,1"], _runner.Stages);
        Assert.Equal(_layout.Files["b.bin"], File.ReadAllBytes(Local + "b.bin"));
        Assert.Equal(5, RecordedVersion());
    }

    [Fact]
    public void InstallationThatChecksNoSignatures_TakesEveryVersion_WhateverTheShare()
    {
        // Replaces the keys set in the constructor, so no manifest key is trusted and the share in
        // the signature below has no effect.
        ShellKeys.Current = ShellKeys.Defaults;
        _layout.Publish();
        _runner.Run("Game1");
        _layout.Add("a.txt", 100, seed: 9).Publish();
        TrustKeys.Sign(_layout, _key, "Game1", 6, rollout: 0);

        _runner.Run("Game1");

        Assert.Equal(["4,1", "4,2", "5,Game1", "6,1"], _runner.Stages);
        Assert.Equal(_layout.Files["a.txt"], File.ReadAllBytes(Local + "a.txt"));
    }
}
