/*
 * Sends a QR code through drawing, capture and sharing, and lets a separate program read the
 * result. Inside WindowThread.Run the link is encoded onto an image, a screenshot is taken and
 * shared, and the shared file is copied to a folder of the test's own. After the window run
 * zbarimg decodes that copy, which must give back the link. Event 21 counts failed shares.
 */
using System.Diagnostics;
using System.Numerics;
using GameHall.Desktop.Platform;
using GameHall.Engine.Rendering;
using GameHall.Engine.Scene;
using GameHall.Engine.UI;
using GameHall.Shell.Device;
using LuaFramework;
using VextaPlatform;
using GameHall.TestSupport;

namespace GameHall.Desktop.Tests.Device;

/// <summary>The demo's share road in the real window: a QR code on screen, a screenshot of it, the desktop share.</summary>
[Needs(Outside.Screen)]
public sealed class ShareScreenshotTests
{
    private const string Link = "gamehall://open?hall=demohall&invite=1a2b3c4d";

    [Fact]
    public async Task AScreenshotOfAQrCodeOnScreen_IsSharedIntoTheShareFolder_AndReadsBackAsTheLink()
    {
        // Kept apart from the fixture's data root so that the picture outlasts the window run.
        var kept = Directory.CreateTempSubdirectory("shared").FullName;
        var copy = Path.Combine(kept, "shared.png");
        var failures = 0;
        WindowThread.Run(fx =>
        {
            var canvas = Canvas.Create();
            var node = new Node("qr", canvas.Node, isUi: true);
            var rt = node.RectTransform!;
            // Anchors and pivot at zero make the position an offset from the parent's lower-left
            // corner: 300 wide at (490, 210) puts the centre at (640, 360).
            rt.anchorMin = rt.anchorMax = rt.pivot = Vector2.Zero;
            rt.sizeDelta = new Vector2(300, 300);
            rt.anchoredPosition = new Vector2(490, 210);
            var qr = node.AddComponent<ZXingToLua>();
            qr.ima = node.AddComponent<RawImage>();
            qr.Encode(Link, 300, 300);
            var sdk = new Node("sdk").AddComponent<AndroidSdkMb>();
            EventManager.Inst.Register(21, _ => failures++);
            var shot = Path.Combine(fx.DataRoot, "shots", "hall.png");

            // The code has to be drawn before it can be captured. The capture is written in the
            // step after the request, so the file is checked after that step.
            fx.Step(2);
            ScreenCapture.CaptureScreenshot(shot);
            fx.Step();
            Assert.True(File.Exists(shot));
            sdk.StartTask(sdk.ShareImg(shot, "来玩", "分享到"));
            // What the user picks up from the folder (its clean-up 35 s later is checked headless elsewhere).
            File.Copy(Assert.Single(Directory.GetFiles(DesktopDevice.Current.ShareFolder)), copy);
            fx.Step();
        });
        Assert.Equal(0, failures);

        var info = new ProcessStartInfo("zbarimg") { UseShellExecute = false, RedirectStandardOutput = true, RedirectStandardError = true };
        foreach (var arg in (string[])["--raw", "-q", copy])
            info.ArgumentList.Add(arg);
        using var zbar = Process.Start(info)!;
        // Reading starts before the wait, since a full pipe would otherwise block zbarimg and the
        // wait would time out.
        var output = zbar.StandardOutput.ReadToEndAsync();
        await zbar.WaitForExitAsync().WaitAsync(TimeSpan.FromSeconds(30));
        Assert.Equal(Link, (await output).TrimEnd('\n'));
        Directory.Delete(kept, true);
    }
}
