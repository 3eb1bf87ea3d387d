/*
 * Runs the demo hall in a headless shell and follows two lobby features to their visible results.
 * The share test stands in for the boot by handling event 19 itself, then checks the request, the
 * removed picture and the toast. The invite test reads the QR code's pixels back with ZXing, feeds
 * the link to the launch parser, then switches language and closes the panel. Each test has its
 * own host, disposed afterwards.
 */
using GameHall.Engine.Graphics;
using GameHall.Engine.Logging;
using GameHall.Engine.Scene;
using GameHall.Engine.UI;
using GameHall.Shell.Script;
using LuaFramework;
using VextaPlatform;
using ZXing;
using ZXing.Common;
using ZXing.QrCode;

namespace GameHall.Tools.Tests.Content;

/// <summary>The demo hall's device features: the lobby's share button and the invite QR code beside the settings.</summary>
public sealed class DemoDeviceRunTests : IDisposable
{
    private readonly DemoShellHost _host = new();

    public void Dispose() => _host.Dispose();

    [Fact]
    public void Share_sends_a_fresh_screenshot_to_the_device_and_a_failed_share_shows_the_lobby_toast()
    {
        var lobby = _host.OpenLobby("ShareButton");
        // The boot's part: event 19 with code 1 runs the device's share.
        var sdk = new Node("sdk").AddComponent<AndroidSdkMb>();
        // The handler keeps the arguments for the checks below, then passes items 1 to 3 (picture
        // path, text, title) to the share task.
        var requests = new List<object?[]>();
        EventManager.Inst.Register(19, a =>
        {
            requests.Add(a!);
            sdk.StartTask(sdk.ShareImg((string)a![1]!, (string)a[2]!, (string)a[3]!));
        });
        // A three-byte file is planted at the path the share uses, so its absence later shows that
        // an old picture isn't sent in place of a new one.
        var stale = Util.GetDataRootPath() + "share/hall.png";
        Directory.CreateDirectory(Path.GetDirectoryName(stale)!);
        File.WriteAllBytes(stale, [1, 2, 3]);

        _host.Click(_host.UiRoot.FindChild("ShareButton/BtnShare")!);
        _host.StepUntil(() => requests.Count > 0);

        var request = Assert.Single(requests);
        // The code arrives as a double, hence 1.0 and not the integer 1.
        Assert.Equal(1.0, request[0]);
        Assert.Equal(stale, request[1]);
        Assert.Equal("来星海游戏大厅，和我一起玩骰子二十一点！", request[2]);
        Assert.Equal("分享到", request[3]);
        // The headless screen has no pixels: no screenshot, the old picture is gone, and the share fails visibly.
        Assert.False(File.Exists(stale));
        Assert.Contains(_host.Lines, l => l.Kind == LogKind.Warning && l.Message.StartsWith("screenshot ", StringComparison.Ordinal));
        // The toast sits beside the panels, above them.
        Assert.True(_host.UiRoot.FindChild("Toast")!.activeSelf);
        Assert.Equal("分享失败，请稍后再试", DemoShellHost.TextAt(_host.UiRoot, "Toast/Text"));
        // The screenshot warning asserted above is expected, and the list must still be empty with
        // it logged.
        Assert.Empty(_host.Problems);
    }

    [Fact]
    public void Settings_show_an_invite_code_that_a_reader_turns_back_into_the_launch_link()
    {
        var lobby = _host.OpenLobby("ShareButton");
        _host.Click(lobby.FindChild("TitleBar/BtnSettings")!);
        _host.StepUntil(() => _host.UiRoot.FindChild("Settings/Invite") is not null);
        var invite = _host.UiRoot.FindChild("Settings/Invite")!;
        _host.Step();

        var link = DemoShellHost.TextAt(invite, "Link");
        // Only the fixed part is compared; the invite code follows it and its length is checked
        // after parsing.
        Assert.StartsWith("gamehall://open?hall=demohall&invite=", link, StringComparison.Ordinal);
        Assert.Equal("扫码邀请好友", DemoShellHost.TextAt(invite, "Title"));
        var texture = (Texture2D)invite.FindChild("Code")!.GetComponent<RawImage>()!.texture!;
        Assert.Equal((200, 200), (texture.width, texture.height));
        // RGBA32 means four bytes a pixel, so the 200 by 200 texture gives the reader 160000
        // bytes.
        var source = new RGBLuminanceSource(texture.Pixels, texture.width, texture.height, RGBLuminanceSource.BitmapFormat.RGBA32);
        // The decoder may return null for an unreadable picture; the null-conditional turns that
        // into a failed comparison instead of an exception.
        Assert.Equal(link, new QRCodeReader().decode(new BinaryBitmap(new HybridBinarizer(source)))?.Text);
        // The link is one a launch of the hall parses into its items.
        MiscCTool.ResetLaunchInfo();
        MiscCTool.ParseLuachInfo(link);
        // The key keeps the part before the query: "open?hall=demohall" splits at '=' into
        // "open?hall" and "demohall".
        Assert.Equal("demohall", MiscCTool.mLuanchInfoKeys!["open?hall"]);
        Assert.Equal(8, MiscCTool.mLuanchInfoKeys["invite"].Length);
        // The parsed items are static, so they are cleared again before the test goes on.
        MiscCTool.ResetLaunchInfo();

        var settings = _host.UiRoot.FindChild("Settings")!;
        _host.Click(settings.FindChild("Panel/LangEn")!);
        // The invite node found earlier is reused, so this shows the open panel changing its text
        // in place.
        Assert.Equal("Scan to invite a friend", DemoShellHost.TextAt(invite, "Title"));
        _host.Click(settings.FindChild("Panel/BtnClose")!);
        _host.Step();
        // The texture was fetched before closing because its node can't be relied on afterwards;
        // closing the panel must destroy the generated picture too.
        Assert.True(texture.IsDestroyed);
        Assert.Empty(_host.Problems);
    }
}
