using GameHall.Engine.Graphics;
using GameHall.Engine.Scene;
using GameHall.Engine.UI;
using GameHall.Shell.Core;
using GameHall.Shell.Update;
using LuaFramework;

namespace GameHall.Shell.Tests.Core;

public sealed class VideoManagerTests : IDisposable
{
    private readonly BootFixture _fx = new();
    private readonly List<string> _switch = [];

    /// <summary>
    /// Arguments are joined with commas, so "2," below stands for 2 followed by an empty second
    /// argument.
    /// </summary>
    public VideoManagerTests() =>
        EventManager.Inst.Register((int)EEvent.SwitchProgress, args => _switch.Add(string.Join(",", args!)));

    public void Dispose() => _fx.Dispose();

    /// <summary>A splash panel as a scene holds it: its fields are set before it comes to life.</summary>
    private static VideoManager Splash(int frames, float frameRate, float videoTime, float fadeTime = 1)
    {
        var panel = new Node("SplashPanel");
        // Adding components to an active node would bring them to life before their fields are
        // set, so the panel stays inactive until all of them are filled.
        panel.SetActive(false);
        var image = new Node("video", panel, isUi: true).AddComponent<RawImage>();
        var player = panel.AddComponent<VideoPlayer>();
        // With no frames the player gets no clip and never becomes ready. Otherwise the clip lasts
        // frames / frameRate seconds, so 8 at 4 per second is 2 seconds.
        if (frames > 0)
        {
            var pictures = Enumerable.Range(0, frames).Select(i =>
            {
                var t = new Texture2D(2, 2);
                t.SetPixel(0, 0, new Color(i / (float)frames, 0, 0, 1));
                t.Apply();
                return t;
            }).ToList();
            player.clip = new VideoClip("splash", pictures, frameRate);
        }
        var splash = panel.AddComponent<VideoManager>();
        splash.player = player;
        splash.panelGo = panel;
        splash.img = image;
        splash.VideoTime = videoTime;
        splash.FadeTime = fadeTime;
        panel.SetActive(true);
        return splash;
    }

    private static GameManager? HallFlow => AppFacade.Peek(FaceType.ePlat)?.GetManager<GameManager>(ManagerName.Game);

    [Fact]
    public void Splash_PlaysFadesAndReleasesTheGates()
    {
        var splash = Splash(frames: 8, frameRate: 4, videoTime: 2);
        Assert.False(GameManager.canUpdate);
        Assert.False(GameManager.canLoad);
        Assert.True(LoadingUI.bCanLoadNew);
        Assert.False(splash.img!.enabled);
        // Kept in a local so that its destruction can be checked once the splash itself is gone.
        var target = splash.rt!;
        Assert.Equal((1280, 720), (target.width, target.height));
        Assert.Same(target, splash.img.texture);

        _fx.StepUntil(() => splash.step == VideoManager.Step.waitEnd, 5);
        Assert.True(splash.img.enabled);
        _fx.StepUntil(() => splash.img.color.r < 0.99f, 60);
        Assert.Equal(VideoManager.Step.waitEnd, splash.step);
        var c = splash.img.color;
        // The three channels fall together while alpha stays 1, so the picture darkens to black
        // and does not turn transparent.
        Assert.True(c.r == c.g && c.g == c.b && c.a == 1 && c.r > 0);

        _fx.StepUntil(() => splash.step == VideoManager.Step.end, 40);
        Assert.True(GameManager.canUpdate);
        Assert.True(GameManager.canLoad);
        // No hall was started in this test, so the end of the splash has no flow to move on and
        // reports no progress.
        Assert.Empty(_switch);
        _fx.Step(2);
        Assert.True(splash.IsDestroyed);
        Assert.True(target.IsDestroyed);
    }

    [Fact]
    public void UpdateBeforeSplashEnd_LoadsOnlyAfterTheSplash()
    {
        var splash = Splash(frames: 4, frameRate: 4, videoTime: 1);
        AppFacade.GetApp(FaceType.ePlat).StartUp("");
        var flow = HallFlow!;
        // The hall is ready here, but the closed canLoad gate holds back its loading.
        Assert.True(flow.IsInitedOk());
        Assert.False(flow.HasLoad);

        _fx.StepUntil(() => splash.step == VideoManager.Step.end, 60);
        // The end of the splash adds a SwitchWorker and reports progress at once; HasLoad turns
        // true one step later.
        Assert.False(flow.HasLoad);
        Assert.NotNull(flow.GetComponent<SwitchWorker>());
        Assert.Contains("2,", _switch);
        _fx.Step();
        Assert.True(flow.HasLoad);
    }

    [Fact]
    public void ClipWhoseTimeStops_EndsAfterVideoTime()
    {
        // One second of pictures, but the splash waits its full three seconds in the playing step.
        var splash = Splash(frames: 4, frameRate: 4, videoTime: 3);
        _fx.StepUntil(() => splash.step == VideoManager.Step.waitEnd, 5);
        _fx.Step(80);
        Assert.Equal(VideoManager.Step.waitEnd, splash.step);
        _fx.StepUntil(() => splash.step == VideoManager.Step.end, 15);
    }

    [Fact]
    public void PlayerThatNeverPrepares_StillOpensTheGates()
    {
        var splash = Splash(frames: 0, frameRate: 4, videoTime: 1);
        _fx.Step(20);
        Assert.Equal(VideoManager.Step.waitStart, splash.step);
        // The splash still sits in waitStart after 20 steps, so the gates are opened by elapsed
        // time and not by playback. Without that, a broken clip would block the start for good.
        _fx.StepUntil(() => GameManager.canUpdate && GameManager.canLoad, 20);
    }

    [Fact]
    public async Task SplashBeforeUpdateEnd_TheUpdateStartsLoading()
    {
        await using var server = await BootServer.StartAsync();
        server.Serve("/app/myplat.txt", "{\"urls\":[\"" + server.BaseUrl + "\"],\"ver\":\"1\"}");
        server.Serve("/Android/ping.txt", "");
        // A manifest of one file: a reply without any entry is a failed manifest request, not an empty hall.
        server.Serve("/Android/myplat/files.txt", "hello.txt|" + Convert.ToHexStringLower(System.Security.Cryptography.MD5.HashData("hi"u8)) + "|2\n");
        server.Serve("/Android/myplat/hello.txt", "hi");
        _fx.Ship("config", "{\"ver\":3}");
        _fx.Ship("urls", server.BaseUrl + "myplat/");

        var splash = Splash(frames: 4, frameRate: 4, videoTime: 1);
        _fx.Boot();
        _fx.Step();
        var flow = HallFlow!;
        _fx.Step(10);
        Assert.Null(flow.GetComponent<UpdateWorker>());
        Assert.Empty(server.Requests);

        _fx.StepUntil(() => splash.step == VideoManager.Step.end, 60);
        Assert.False(flow.IsInitedOk());
        _fx.Step();
        Assert.False(flow.HasLoad);

        await BootLoop.RunUntilAsync(_fx.Shell, () => flow.HasLoad);
        Assert.True(flow.IsInitedOk());
        Assert.Contains("/Android/myplat/files.txt", server.Paths);
        Assert.Equal(server.BaseUrl + "Android/", AppConst.WebUrl);
        Assert.True(_fx.Log.Has("---ping 通的url " + server.BaseUrl));
        Assert.True(_fx.Log.Has("---------OnUpdateResource------20"));
    }
}
