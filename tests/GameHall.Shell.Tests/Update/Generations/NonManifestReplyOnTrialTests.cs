using GameHall.Engine.Logging;
using GameHall.Shell.Update.Generations;

namespace GameHall.Shell.Tests.Update.Generations;

/// <summary>
/// A reply that is no manifest (an error page with status 200) while the live generation is on trial and a
/// good one is kept behind it: nothing of either changes, and the staging folder the run made waits for the
/// next real version, which switches in with the good generation still kept as the fall-back.
/// </summary>
public sealed class NonManifestReplyOnTrialTests : IDisposable
{
    private readonly UpdateFixture _fx = new();
    private readonly GameUpdateRunner _runner;

    public NonManifestReplyOnTrialTests() => _runner = new GameUpdateRunner(_fx);

    public void Dispose()
    {
        _runner.Dispose();
        _fx.Dispose();
    }

    private string Local => _fx.DataRoot + "g/";

    private GenerationStore Store => GenerationStore.For(Local);

    [Fact]
    public void AnErrorPageWhileOnTrial_TouchesNoGeneration_AndTheNextVersionResumesFromItsStaging()
    {
        var layout = new ServerLayout(_fx.ServerRoot, "g").Add("a.txt", 100).Add("b.bin", 3000);
        layout.Publish();
        _runner.Run("g");
        // What a boot of the first version does once it reaches the criterion.
        Store.MarkGood();
        var good = Store.LinkedGeneration;
        layout.Add("a.txt", 120, seed: 2).Publish();
        _runner.Run("g");
        var trial = Store.LinkedGeneration;
        var trialVersion = Store.LiveVersion;
        var trialManifest = File.ReadAllText(Local + "files.txt");
        Assert.True(Store.OnTrial);
        Assert.Equal([good!, trial!], Store.Generations());

        File.WriteAllText(layout.Dir + "files.txt", "<!DOCTYPE html><html><body>Sign in to use this network</body></html>\n");
        _runner.Run("g", realSeconds: 20);

        Assert.Equal(["4,1", "4,2", "3,1", "6,1"], _runner.Stages);
        Assert.True(_fx.Logged(LogKind.Error, "can't load: manifest reply"));
        Assert.Equal(trial, Store.LinkedGeneration);
        Assert.Equal(trialVersion, Store.LiveVersion);
        Assert.True(Store.OnTrial);
        Assert.Equal([good!, trial!], Store.Generations());
        Assert.Equal(trialManifest, File.ReadAllText(Local + "files.txt"));
        Assert.True(Directory.Exists(Store.StagingDir));
        var leftBehind = FileLinks.Inode(Store.StagingDir);

        layout.Add("b.bin", 3500, seed: 3).Publish();
        _runner.Run("g");

        Assert.Equal(["4,1", "4,2", "5,g", "6,1"], _runner.Stages);
        var next = Store.LinkedGeneration;
        Assert.Equal([good!, next!], Store.Generations());
        // The staging folder the error page left is the one that became the new generation.
        Assert.Equal(leftBehind, FileLinks.Inode(Store.GenerationDir(next!)));
        foreach (var (path, bytes) in layout.Files)
            Assert.Equal(bytes, File.ReadAllBytes(Local + path));
        Assert.Equal(good, Store.FallBack("raised")!.Live);
    }
}
