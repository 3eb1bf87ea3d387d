/*
 * Runs the update worker frame by frame against a local server, with an installation that accepts
 * only manifests signed by its own key. A first signature from a stranger must stop the update at
 * the retry prompt; after signing again with the right key, the same task carries on to the end.
 */
using GameHall.Engine.Logging;
using GameHall.Engine.Scene;
using GameHall.Engine.Tasks;
using GameHall.Shell.Core.Keys;
using GameHall.Shell.Update.Generations;
using GameHall.Shell.Update.Trust;
using LuaFramework;

namespace GameHall.Shell.Tests.Update.Trust;

/// <summary>The hall's update worker on an installation that requires signed manifests.</summary>
public sealed class HallSignedManifestTests : IDisposable
{
    private readonly UpdateFixture _fx = new();
    private readonly SigningKey _key = SigningKey.Generate();
    private readonly SigningKey _stranger = SigningKey.Generate();
    private readonly AppFacade _hall;
    private readonly RecordingScreen _screen;
    private readonly UpdateWorker _worker;

    public HallSignedManifestTests()
    {
        // Set before the worker starts, so that its manifest check finds these keys.
        ShellKeys.Current = TrustKeys.Installation(required: true, _key);
        _hall = AppFacade.GetApp(FaceType.ePlat);
        var node = new Node("GameManager");
        _screen = node.AddComponent<RecordingScreen>();
        _worker = node.AddComponent<UpdateWorker>();
    }

    public void Dispose()
    {
        _fx.Dispose();
        _key.Dispose();
        _stranger.Dispose();
    }

    [Fact]
    public void ForeignSignature_PromptsWithTheRefusal_NothingFetched_TheRightSignatureThenPasses()
    {
        var layout = new ServerLayout(_fx.ServerRoot, "MyPlat").Add("a.txt", 10).Publish();
        TrustKeys.Sign(layout, _stranger, "MyPlat", 1);
        FrameTask task = _worker.StartTask(_worker.StartWork(_hall.DataPath, _hall, null));
        // The task is still running here, waiting for the retry.
        _fx.RunUntil(() => _screen.PendingRetry is not null);

        const string refusal = "manifest of MyPlat refused: signed by a key this installation does not trust";
        Assert.Equal([refusal], _screen.Prompts);
        Assert.True(_fx.Logged(LogKind.Error, "can't load: " + refusal));
        Assert.False(File.Exists(_hall.DataPath + "a.txt"));
        // The request log shows that the refusal came before any download of the file, not just
        // before it was stored.
        Assert.Empty(_fx.Host!.Requests.For("Android/MyPlat/a.txt"));
        Assert.False(Directory.Exists(GenerationStore.For(_hall.DataPath).StagingDir), "a staging generation was made for a refused manifest");

        // The layout and the number 1 stay the same; only the key changes, so the retry has to
        // read the signature afresh.
        TrustKeys.Sign(layout, _key, "MyPlat", 1);
        _screen.PressRetry();
        _fx.RunUntil(() => task.IsDone);
        Assert.Equal(layout.Files["a.txt"], File.ReadAllBytes(_hall.DataPath + "a.txt"));
        // The signature is kept beside the installed files.
        Assert.True(File.Exists(_hall.DataPath + ManifestSignature.FileName));
    }
}
