/*
 * Drives the install, share and URL calls through the shell's Android-facing classes down to the
 * desktop device. The constructor sets the static AndroidBridge.Current, through which those
 * classes reach the device, and collects failure events. Each test then compares what was
 * launched, which failures arrived and what was logged. A handler that fails after it has started
 * is reported only on the next engine step, so such tests must call Step before they look.
 */
using System.ComponentModel;
using GameHall.Desktop.Platform;
using GameHall.Engine.Logging;
using GameHall.Engine.Rendering;
using GameHall.Engine.Scene;
using GameHall.Shell.Device;
using GameHall.Shell.Platform;
using GameHall.TestSupport;
using LuaFramework;
using VextaPlatform;

namespace GameHall.Desktop.Tests.Platform;

/// <summary>Install, share and URL starts on the desktop bridge, against a launcher that records.</summary>
public sealed class DesktopDeviceServicesTests : IDisposable
{
    private readonly ShellFixture _fx = new();
    private readonly RecordingLauncher _launcher = new();
    private readonly DesktopDevice _device;
    private readonly LogCapture _log = new();
    /// <summary>
    /// Failure events in order of arrival. Comparing with a one-element list therefore also rules
    /// out a failure reported twice.
    /// </summary>
    private readonly List<int> _failures = [];

    public DesktopDeviceServicesTests()
    {
        // Field initialisers run before this body, so the fixture's data root is already there for
        // the device's user folder.
        _device = new DesktopDevice(_launcher, _fx.DataRoot + "/user", new DesktopApplications([])) { PictureClipboard = true };
        // The bridge gets the same device the tests hold, so they can look into its ShareFolder.
        AndroidBridge.Current = new DesktopAndroidBridge(new LaunchOptions(), _device);
        EventManager.Inst.Register((int)EEvent.InstallFail, _ => _failures.Add((int)EEvent.InstallFail));
        EventManager.Inst.Register((int)EEvent.ShareFail, _ => _failures.Add((int)EEvent.ShareFail));
    }

    public void Dispose()
    {
        _log.Dispose();
        _fx.Dispose();
    }

    /// <summary>
    /// Returns the current instance if it has this type, otherwise adds the component to a new
    /// node. Tests call it twice in one statement, once for the task and once to start it.
    /// </summary>
    private AndroidSdkMb Sdk() => SdkInterface.Inst as AndroidSdkMb ?? new Node("sdk").AddComponent<AndroidSdkMb>();

    /// <summary>
    /// Without bytes it writes a valid 2 by 2 picture (four pixels of four bytes make the 16); with
    /// bytes it writes exactly those, which lets a test make a file that is no picture.
    /// </summary>
    private string File_(string name, byte[]? bytes = null)
    {
        var path = Path.Combine(_fx.DataRoot, name);
        if (bytes is null)
            PngFile.Write(path, 2, 2, new byte[16]);
        else
            File.WriteAllBytes(path, bytes);
        return path;
    }

    [Fact]
    public void InstallPack_HandsThePackageToTheSystemHandler_AndLogsTheStart()
    {
        var apk = File_("hall.apk", [1, 2, 3]);
        Sdk().StartTask(Sdk().InstallPack(apk));

        var (program, args) = Assert.Single(_launcher.Started);
        Assert.Equal(DesktopDevice.SystemOpener, program);
        // The handler gets the full path, while the log line quotes the path as the caller gave
        // it.
        Assert.Equal([Path.GetFullPath(apk)], args);
        Assert.True(_log.Has(LogKind.Log, "已启动APK安装: " + apk));
        Assert.Empty(_failures);
    }

    /// <summary>
    /// The first row names a file that was never written while the launcher works; in the second
    /// the file exists but starting the handler throws.
    /// </summary>
    public static TheoryData<string, Exception?> InstallFailures => new()
    {
        { "missing.apk", null },
        { "hall.apk", new Win32Exception(2, "No such file or directory") },
    };

    [Theory]
    [MemberData(nameof(InstallFailures))]
    public void InstallPack_WithoutTheFileOrAHandler_ReportsInstallFail(string name, Exception? launcherFailure)
    {
        File_("hall.apk", [1]);
        _launcher.Failure = launcherFailure;
        Sdk().StartTask(Sdk().InstallPack(Path.Combine(_fx.DataRoot, name)));

        Assert.Equal([(int)EEvent.InstallFail], _failures);
        // Empty for both rows: the missing file stops the install before any launch, and a
        // launcher set to fail doesn't record its attempt.
        Assert.Empty(_launcher.Started);
        Assert.Contains(_log.Entries, e => e.Kind == LogKind.Warning && e.Message.StartsWith("Error:", StringComparison.Ordinal));
    }

    [Theory]
    [InlineData(true)]
    [InlineData(false)]
    public void AHandlerThatFailsOnceRunning_ReportsTheFailureOnTheMainThread(bool install)
    {
        var sdk = Sdk();
        sdk.StartTask(install ? sdk.InstallPack(File_("hall.apk", [1])) : sdk.ShareImg(File_("shot.png"), "a", "b"));
        // The callback given with the latest start. Calling it plays the part of the process
        // ending with that exit code.
        var exit = _launcher.Exits[^1]!;
        Assert.Empty(_failures);

        // xdg-open ends on its own thread: 3 is "no application for this type".
        var handlerThread = new Thread(() => exit(3));
        handlerThread.Start();
        handlerThread.Join();
        // The callback has finished on the other thread, yet nothing is raised: the failure waits
        // for Step, which delivers it on the main thread, where event handlers expect to run.
        Assert.Empty(_failures);
        _fx.Step();
        Assert.Equal([install ? (int)EEvent.InstallFail : (int)EEvent.ShareFail], _failures);
        Assert.Contains(_log.Entries, e => e.Kind == LogKind.Warning && e.Message.Contains("(exit code 3)", StringComparison.Ordinal));

        // Exit code 0 adds no event, so the single failure is still the one from code 3.
        exit(0);
        _fx.Step();
        Assert.Single(_failures);
    }

    [Fact]
    public void ShareImg_CopiesThePictureToTheShareFolder_PutsItOnTheClipboard_AndOpensTheFolder()
    {
        // The launcher now claims to have this tool. Without it the clipboard step is left out, as
        // the next test shows.
        _launcher.Available.Add("xclip");
        var shot = File_("shot.png");
        Sdk().StartTask(Sdk().ShareImg(shot, "来玩", "分享到"));

        var copy = Assert.Single(Directory.GetFiles(_device.ShareFolder));
        Assert.StartsWith("vextaShareTmpPic1-", Path.GetFileName(copy), StringComparison.Ordinal);
        Assert.Equal(File.ReadAllBytes(shot), File.ReadAllBytes(copy));
        // The order counts: the clipboard is filled before the folder opens. Both starts use the
        // copy, so the caller's own picture isn't tied to the share.
        Assert.Equal(
            [("xclip", ["-selection", "clipboard", "-t", "image/png", "-i", copy]), (DesktopDevice.SystemOpener, [_device.ShareFolder])],
            _launcher.Started.Select(s => (s.Program, s.Arguments)).ToArray());
        Assert.Empty(_failures);

        // 35 seconds at 30 steps each, plus one: after 1051 steps the temporary copy has been
        // removed and the source picture remains.
        _fx.Step(35 * 30 + 1);
        Assert.False(File.Exists(copy));
        Assert.True(File.Exists(shot));
    }

    [Fact]
    public void ShareImg_WithoutAClipboardTool_StillSharesThroughTheFolder()
    {
        Sdk().StartTask(Sdk().ShareImg(File_("shot.png"), "a", "b"));
        var (program, args) = Assert.Single(_launcher.Started);
        Assert.Equal((DesktopDevice.SystemOpener, _device.ShareFolder), (program, args[0]));
        Assert.Empty(_failures);
    }

    [Theory]
    [InlineData("missing.png", false)]
    [InlineData("notes.txt", true)]
    public void ShareImg_OfNoPicture_ReportsShareFail_AndOpensNothing(string name, bool exists)
    {
        // One row has no file at all; the other has a file whose content isn't a picture, so
        // checking for existence alone wouldn't be enough.
        var path = exists ? File_(name, "not a picture"u8.ToArray()) : Path.Combine(_fx.DataRoot, name);
        Sdk().StartTask(Sdk().ShareImg(path, "a", "b"));

        Assert.Equal([(int)EEvent.ShareFail], _failures);
        Assert.Empty(_launcher.Started);
        // The share folder may be absent or present, but it must not hold a leftover copy.
        Assert.False(Directory.Exists(_device.ShareFolder) && Directory.EnumerateFiles(_device.ShareFolder).Any());
    }

    [Fact]
    public void ShareImg_WhoseFolderCannotBeOpened_ReportsShareFail()
    {
        _launcher.Failure = new Win32Exception(2, "xdg-open not found");
        Sdk().StartTask(Sdk().ShareImg(File_("shot.png"), "a", "b"));
        Assert.Equal([(int)EEvent.ShareFail], _failures);
    }

    [Fact]
    public void DeleteContent_OnlyDeletesPicturesOfTheShareFolder()
    {
        var bridge = (DesktopAndroidBridge)AndroidBridge.Current;
        var outside = File_("keep.png");
        Assert.Equal(0, bridge.DeleteContent(bridge.UriFromFile(outside)));
        // This path begins with the share folder and climbs out through "..", so comparing
        // unresolved prefixes would accept it.
        Assert.Equal(0, bridge.DeleteContent(bridge.UriFromFile(_device.ShareFolder + "/../../keep.png")));
        Assert.True(File.Exists(outside));
    }

    /// <summary>
    /// Only http and https pass. Other schemes, an option-like string and an empty one must never
    /// reach the opener, which would act on them as files or switches.
    /// </summary>
    [Theory]
    [InlineData("http://127.0.0.1:8080/invite?room=3", true)]
    [InlineData("https://127.0.0.1/a%20b", true)]
    [InlineData("file:///etc/passwd", false)]
    [InlineData("javascript:alert(1)", false)]
    [InlineData("--help", false)]
    [InlineData("", false)]
    public void StartActivity_OpensOnlyWebAddresses_InTheSystemBrowser(string url, bool opened)
    {
        new AndroidShareData("com.example.hall", "prefs").StartActivity(url);
        if (opened)
        {
            var (program, args) = Assert.Single(_launcher.Started);
            // The opener gets the parsed address in its absolute form, in which a%20b stays
            // escaped.
            Assert.Equal((DesktopDevice.SystemOpener, new Uri(url).AbsoluteUri), (program, args[0]));
        }
        else
        {
            Assert.Empty(_launcher.Started);
            Assert.Contains(_log.Entries, e => e.Kind == LogKind.Warning && e.Message.StartsWith("AndroidShareData.StartActivity", StringComparison.Ordinal));
        }
    }
}
