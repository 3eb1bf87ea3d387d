/*
 * Runs game updates against nginx to show that signature checking needs nothing from the server
 * beyond serving files. One test updates from a signed directory, then republishes it unsigned and
 * expects a refusal that leaves the local file alone. The fixture must exist before the runner,
 * which is built on it, and is disposed after it.
 */
using GameHall.Engine.Logging;
using GameHall.Shell.Core.Keys;
using GameHall.Shell.Update.Trust;
using GameHall.TestSupport;

namespace GameHall.Shell.Tests.Update.Trust;

/// <summary>Signed manifests served by a plain static server (Debian's nginx): the signature is one more static file.</summary>
[Needs(Outside.Nginx)]
public sealed class NginxSignedManifestTests : IDisposable
{
    private readonly UpdateFixture _fx = new(static root => new NginxServer(root));
    private readonly GameUpdateRunner _runner;
    private readonly SigningKey _key = SigningKey.Generate();

    public NginxSignedManifestTests() => _runner = new GameUpdateRunner(_fx);

    public void Dispose()
    {
        _runner.Dispose();
        _fx.Dispose();
        _key.Dispose();
    }

    [Fact]
    public void SignedDirectory_Updates_TheSameWithoutItsSignatureIsRefused()
    {
        File.WriteAllText(_fx.ServerRoot + "/Android/ping.txt", "ok");
        ShellKeys.Current = TrustKeys.Installation(required: false, _key);
        var layout = new ServerLayout(_fx.ServerRoot, "Game1").Add("a.txt", 100).Publish();
        TrustKeys.Sign(layout, _key, "Game1", 1);

        _runner.Run("Game1");
        Assert.Equal(["4,1", "4,2", "5,Game1", "6,1"], _runner.Stages);

        // Publishing again leaves no files.sig, as the error expected below shows. The new seed
        // changes the content at the same size of 100 bytes.
        layout.Add("a.txt", 100, seed: 3).Publish();
        _runner.Run("Game1");
        Assert.Equal(["4,1", "4,2", "3,1", "6,1"], _runner.Stages);
        Assert.True(_fx.Logged(LogKind.Error, "can't load: manifest of Game1 is not signed (files.sig missing)"));
        // The local copy must differ from what the server now offers, so the refused version was
        // not installed.
        Assert.NotEqual(layout.Files["a.txt"], File.ReadAllBytes(_fx.DataRoot + "game1/a.txt"));
    }
}
