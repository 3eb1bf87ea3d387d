/*
 * Checks how the desktop bridge answers calls shaped for Android: launch link parameters, string
 * extras, clipboard, device id and toasts. Most tests hand the bridge their own LaunchOptions; the
 * one that uses the parameterless constructor changes the static LaunchOptions.Current and has to
 * reset it. The toast test steps the fixture's engine and reads the draw commands the headless
 * renderer kept of the last frame.
 */
using GameHall.Engine.Rendering;
using GameHall.Desktop.Platform;
using GameHall.Shell.Platform;

namespace GameHall.Desktop.Tests.Platform;

public sealed class DesktopAndroidBridgeTests : IDisposable
{
    private readonly ShellFixture _fx = new();

    public void Dispose() => _fx.Dispose();

    /// <summary>
    /// Values come back percent-decoded, the first of two equal names wins, and the fragment is cut
    /// off. A name without a value and an absent name both give an empty string, so a caller can't
    /// tell them apart.
    /// </summary>
    [Theory]
    [InlineData("hall://open?room=12&pwd=a%20b", "room", "12")]
    [InlineData("hall://open?room=12&pwd=a%20b", "pwd", "a b")]
    [InlineData("hall://open?room=12&room=13#frag", "room", "12")]
    [InlineData("hall://open?flag", "flag", "")]
    [InlineData("hall://open?room=12", "none", "")]
    [InlineData("hall://open", "room", "")]
    public void QueryParameters_ComeFromTheLaunchLink(string link, string name, string expected)
    {
        var bridge = new DesktopAndroidBridge(new LaunchOptions { LaunchLink = link });
        Assert.Equal(expected, bridge.GetQueryParameter(name));
    }

    [Fact]
    public void TheDefaultBridge_AnswersFromTheLaunchOptionsInForce()
    {
        try
        {
            // Built before Current is assigned, so the test passes only if the options are looked
            // up on each call and not captured in the constructor.
            var bridge = new DesktopAndroidBridge();
            LaunchOptions.Current = LaunchOptions.FromCommandLine(["gamehall", "--launch-link", "hall://open?room=5", "--extra", "k=v"]);
            Assert.Equal("5", bridge.GetQueryParameter("room"));
            Assert.Equal("v", bridge.GetStringExtra("k"));
        }
        finally
        {
            // Current is static: without the reset, room=5 would leak into later tests.
            LaunchOptions.Reset();
        }
    }

    [Fact]
    public void ExtrasClipboardAndScreens_DoTheDesktopEquivalent()
    {
        var bridge = new DesktopAndroidBridge(new LaunchOptions { Extras = new Dictionary<string, string> { ["token"] = "t1" } });
        Assert.Equal("t1", bridge.GetStringExtra("token"));
        Assert.Equal("", bridge.GetStringExtra("other"));
        bridge.SetPrimaryClip("data", "复制");
        Assert.Equal("复制", GameHall.Engine.UI.Clipboard.Text);
        Assert.Throws<PlatformNotSupportedException>(() => bridge.StartActivity("android.intent.action.VIEW", "com.x", "com.x.Main"));
    }

    [Fact]
    public void DeviceId_IsStablePerMachine_AndNotTheRawMachineId()
    {
        if (!File.Exists("/etc/machine-id"))
            return;
        var bridge = new DesktopAndroidBridge(new LaunchOptions());
        var id = bridge.GetImei(0);
        Assert.Equal(15, id.Length);
        // A second bridge gives the same id, so it can't be random per instance.
        Assert.Equal(id, new DesktopAndroidBridge(new LaunchOptions()).GetImei(0));
        Assert.DoesNotContain(id, File.ReadAllText("/etc/machine-id"), StringComparison.Ordinal);
    }

    [Fact]
    public void Toast_IsDrawnForTwoSeconds_AndANewOneReplacesIt()
    {
        var renderer = (HeadlessRenderer)_fx.Engine.Renderer;
        new DesktopAndroidBridge(new LaunchOptions()).ShowToast("网络不可用");
        _fx.Step();
        Assert.Contains(renderer.LastFrame.ToArray(), c => c.Kind == DrawKind.Text && c.Text == "网络不可用");

        var toast = ToastOverlay.Show("再次");
        _fx.Step();
        var texts = renderer.LastFrame.ToArray().Where(c => c.Kind == DrawKind.Text).Select(c => c.Text ?? "").ToArray();
        // Comparing the whole list shows that the first toast is gone, not stacked beneath.
        Assert.Equal(["再次"], texts);

        // At 30 steps a second, two seconds are 60 steps; the extra one passes the end.
        _fx.Step((int)(ToastOverlay.Seconds * 30) + 1);
        Assert.False(toast.Showing);
        Assert.DoesNotContain(renderer.LastFrame.ToArray(), c => c.Kind == DrawKind.Text);
    }
}
