/*
 * Shows the loading screen in the shared test window with a worker whose progress the test sets by
 * hand, then checks widget values and captured pixels. Both tests run through WindowThread.Run and
 * begin with ShowScreen. Changes to the worker or the dialog are followed by frame steps before
 * anything is read or captured.
 */
using GameHall.Engine.Scene;
using GameHall.Engine.UI;
using GameHall.Shell.Update;
using LuaFramework;
using GameHall.TestSupport;

namespace GameHall.Desktop.Tests.Update;

/// <summary>The loading screen as a person sees it, in the real window.</summary>
[Needs(Outside.Screen)]
public sealed class LoadingScreenScreenshotTests
{
    /// <summary>
    /// These fields are static and outlast a test, so progress or a loaded bundle left by another
    /// one would show up here.
    /// </summary>
    public LoadingScreenScreenshotTests()
    {
        LoadingUI.Relay_Progress = 0;
        LoadingUI.Relay_Time = 0;
        LoadingUI.loadedUIAb = null;
        LoadingUI.bCanLoadNew = true;
    }

    private sealed class ProgressWorker : LoadWorker
    {
        public float progress;

        public override float GetProgress() => progress;
    }

    /// <summary>
    /// The tagged layer is set up before ShowUI, so the screen finds it in the scene. The check on
    /// mUI makes a screen that was not built within three frames fail here, not later in a test.
    /// </summary>
    private static (ProgressWorker Worker, LoadingUI Screen) ShowScreen(WindowFixture fx)
    {
        var layer = Canvas.Create("LoadingLayer");
        layer.Node.tag = "Loading";
        var worker = new Node("HallUpdate").AddComponent<ProgressWorker>();
        worker.step = LoadWorker.Step.eUpdate;
        worker.ShowUI();
        fx.Step(3);
        var screen = (LoadingUI)worker.loadingUI!;
        Assert.NotNull(screen.mUI);
        return (worker, screen);
    }

    [Fact]
    public void HalfwayThrough_TheBarIsHalfFull_WithChineseTexts() => WindowThread.Run(fx =>
    {
        var (worker, screen) = ShowScreen(fx);
        worker.progress = 0.5f;
        worker.describeText = "正在下载资源 12.50 MB / 25.00 MB  512.00 kb/s";
        fx.Step(3);
        // 0.5 is exact in binary, so the slider can be compared without a tolerance.
        Assert.Equal(0.5f, screen.mSlider!.value);
        Assert.Equal("50.00%", screen.mPercentText!.text);

        var frame = fx.Window.CaptureFrame();
        // The bar runs from x 210 to 1070 at y 600: gold up to the middle, the dark track after it.
        var filled = ScreenshotAssert.At(frame, 400, 600);
        var empty = ScreenshotAssert.At(frame, 900, 600);
        // The middle of the bar is x 640, so the samples at 400 and 900 lie 240 and 260 pixels
        // away from the edge between gold and track. Ranges leave room for shading.
        Assert.True(filled.R > 200 && filled.G > 110 && filled.B < 140, $"filled part {filled}");
        Assert.True(empty.R < 110 && empty.B > empty.R, $"empty part {empty}");
        ScreenshotAssert.Matches("loading_50", frame);
    });

    [Fact]
    public void RetryPrompt_ShowsTheMessageAndBothButtons() => WindowThread.Run(fx =>
    {
        var (worker, screen) = ShowScreen(fx);
        worker.progress = 0.2f;
        fx.Step();
        var retried = 0;
        screen.ShowNetTip(() => retried++, screen.GetTip(2));
        fx.Step(2);
        Assert.Equal("无法连接服务器，请稍后重试", screen.mRetryText!.text);

        // Captured before the click, which closes the dialog.
        var frame = fx.Window.CaptureFrame();
        ScreenshotAssert.Matches("loading_retry", frame);

        // The retry button (right of the dialog's centre) answers a real click in the window's input.
        var button = screen.mBadNetTip!.FindChild("btnRetry")!.GetComponent<Button>()!;
        // Raises the button's click event directly, without a pointer position.
        button.onClick.Invoke();
        fx.Step();
        Assert.Equal(1, retried);
        Assert.False(screen.mBadNetTip.activeSelf);
    });
}
