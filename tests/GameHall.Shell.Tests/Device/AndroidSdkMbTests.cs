/*
 * Runs the Android device component against a recording bridge, so that installs, shares and
 * failures show up as recorded intents, calls, log entries and events. The constructor installs
 * the bridge and listens for the two failure events; each test then creates a component, starts
 * one of its coroutines and moves time on with fixture steps. Work done before a coroutine's first
 * wait can be asserted right after StartTask, while clean-up and completion need steps. The last
 * test checks that the base and iPhone services leave the same bridge untouched.
 */
using GameHall.Engine.Logging;
using GameHall.Engine.Scene;
using GameHall.Engine.Tasks;
using GameHall.Shell.Platform;
using GameHall.Shell.Tests.Core;
using GameHall.Shell.Tests.Platform;
using LuaFramework;
using VextaPlatform;

namespace GameHall.Shell.Tests.Device;

public sealed class AndroidSdkMbTests : IDisposable
{
    /// <summary>
    /// Counts a second as 30 steps, giving 1050 steps for the wait between a share and its
    /// clean-up.
    /// </summary>
    private const int FramesOf35Seconds = 35 * 30;

    private readonly ShellFixture _fx = new();
    private readonly RecordingAndroidBridge _bridge = new() { SdkInt = 33, PackageName = "com.example.hall" };
    private readonly LogCapture _log = new();
    /// <summary>
    /// Filled by the handlers from the constructor, so a test can check both which failure was
    /// raised and its arguments, and an empty list proves that neither was.
    /// </summary>
    private readonly List<(int Id, object?[]? Args)> _events = [];

    public AndroidSdkMbTests()
    {
        // Has to happen before NewSdk, because the component reads the API level and package name
        // from the current bridge while it is being created. A test that changes SdkInt or sets a
        // creation failure must also do so before that call.
        AndroidBridge.Current = _bridge;
        EventManager.Inst.Register((int)EEvent.InstallFail, a => _events.Add(((int)EEvent.InstallFail, a)));
        EventManager.Inst.Register((int)EEvent.ShareFail, a => _events.Add(((int)EEvent.ShareFail, a)));
    }

    public void Dispose()
    {
        _log.Dispose();
        _fx.Dispose();
    }

    /// <summary>
    /// Creation work runs inside AddComponent: tests read PackageName and SdkInterface.Inst
    /// straight afterwards, without a step.
    /// </summary>
    private AndroidSdkMb NewSdk() => new Node("sdk").AddComponent<AndroidSdkMb>();

    /// <summary>
    /// The file must exist, since sharing a missing path ends in ShareFail. Four bytes are enough
    /// because the tests compare paths and media handles, not image content.
    /// </summary>
    private string Picture(string name = "shot.png")
    {
        var path = Path.Combine(_fx.DataRoot, name);
        File.WriteAllBytes(path, [0x89, 0x50, 0x4E, 0x47]);
        return path;
    }

    [Fact]
    public void Creation_SetsTheInstance_AndReadsThePackageName_DestructionForgetsIt()
    {
        var sdk = NewSdk();
        Assert.Same(sdk, SdkInterface.Inst);
        Assert.Equal("com.example.hall", sdk.PackageName);
        Assert.Equal(33, sdk.SdkLevel);
        EngineObject.Destroy(sdk);
        // Destruction takes effect during a step, so Inst is only checked after one.
        _fx.Step();
        Assert.Null(SdkInterface.Inst);
    }

    [Theory]
    [InlineData(true, 0)]
    [InlineData(false, 33)]
    public void ABridgeFailingAtCreation_LogsAnEngineError_AndTheComponentKeepsWhatItRead(bool levelFails, int level)
    {
        var failure = new InvalidOperationException("the bridge lost its activity");
        // When the level read throws, the level stays 0 and the name is not reached; when only the
        // name read throws, the 33 read before it is kept.
        if (levelFails)
            _bridge.SdkIntFailure = failure;
        else
            _bridge.PackageNameFailure = failure;

        var sdk = NewSdk();

        Assert.Contains(_log.Entries, e => e.Kind == LogKind.Error && e.Message.Contains("the bridge lost its activity", StringComparison.Ordinal));
        Assert.Same(sdk, SdkInterface.Inst);
        Assert.Equal(level, sdk.SdkLevel);
        // The level is read before the package name, so neither case has a name.
        Assert.Equal("", sdk.PackageName);
        // The rest of the device still answers.
        Assert.Equal("356938035643809", sdk.GetIMEI());
        Assert.True(sdk.ShowToast("还在"));
    }

    [Fact]
    public void ARefusingDevice_GivesTheFailureAnswers()
    {
        var sdk = NewSdk();
        // Set after creation, so the component starts up normally and only the later calls hit the
        // exception. Each call turns it into its own failure value instead of letting it out.
        _bridge.Failure = new UnauthorizedAccessException("READ_PHONE_STATE denied");
        Assert.Equal("error_IMEI", sdk.GetIMEI());
        Assert.False(sdk.CopytoClipBoard("a", true));
        Assert.False(sdk.ShowToast("a"));
    }

    /// <summary>
    /// The cases sit on both sides of the change at API 24. Level 23 gets a file URI and an
    /// explicit installer class; 24 and 33 get a content URI, the extra read-permission flag and no
    /// class, which also leaves the package null. Only the newer path logs that the install
    /// started.
    /// </summary>
    [Theory]
    [InlineData(23, "file:///sdcard/dl/hall.apk", AndroidIntent.FLAG_ACTIVITY_NEW_TASK, AndroidSdkMb.InstallerClass, false)]
    [InlineData(24, "content://com.example.hall.fileprovider/downloads/hall.apk",
        AndroidIntent.FLAG_ACTIVITY_NEW_TASK | AndroidIntent.FLAG_GRANT_READ_URI_PERMISSION, null, true)]
    [InlineData(33, "content://com.example.hall.fileprovider/downloads/hall.apk",
        AndroidIntent.FLAG_ACTIVITY_NEW_TASK | AndroidIntent.FLAG_GRANT_READ_URI_PERMISSION, null, true)]
    public void InstallPack_AddressesTheInstallerByApiLevel(int level, string uri, int flags, string? installerClass, bool logsStart)
    {
        _bridge.SdkInt = level;
        var sdk = NewSdk();
        var task = sdk.StartTask(sdk.InstallPack("/sdcard/dl/hall.apk"));

        var intent = Assert.Single(_bridge.Intents);
        Assert.Equal(AndroidIntent.ACTION_VIEW, intent.Action);
        Assert.Equal(uri, intent.Data);
        Assert.Equal(AndroidSdkMb.ApkMimeType, intent.Type);
        Assert.Equal(flags, intent.Flags);
        Assert.Equal(installerClass, intent.ClassName);
        Assert.Equal(installerClass is null ? null : AndroidSdkMb.InstallerPackage, intent.ClassPackage);
        Assert.Equal(logsStart, _log.Has(LogKind.Log, "已启动APK安装: /sdcard/dl/hall.apk"));
        Assert.Empty(_events);

        // The intent is already out, but the coroutine still waits one frame before it ends.
        Assert.False(task.IsDone);
        _fx.Step();
        Assert.True(task.IsDone);
    }

    [Fact]
    public void InstallPack_ThatCannotStart_WarnsAndReportsInstallFail()
    {
        // Makes the launch itself throw. The coroutine catches this, so the failure arrives as a
        // warning and an event with the single argument 0, not as an exception from StartTask.
        _bridge.StartFailure = new InvalidOperationException("no installer");
        var sdk = NewSdk();
        sdk.StartTask(sdk.InstallPack("/sdcard/dl/hall.apk"));

        var (id, args) = Assert.Single(_events);
        Assert.Equal((int)EEvent.InstallFail, id);
        Assert.Equal([0], args!);
        Assert.Contains(_log.Entries, e => e.Kind == LogKind.Warning && e.Message.StartsWith("Error:no installer -- ", StringComparison.Ordinal));
        Assert.False(_log.Has("已启动APK安装: /sdcard/dl/hall.apk"));
    }

    [Fact]
    public void ShareImg_OffersThePictureThroughAChooser_AndDeletesIt35SecondsLater()
    {
        var sdk = NewSdk();
        var path = Picture();
        var task = sdk.StartTask(sdk.ShareImg(path, "来玩", "分享到"));

        Assert.Contains($"insertImage {path} vextaShareTmpPic1 vextaShareTmpPic1", _bridge.Calls);
        var chooser = Assert.Single(_bridge.Intents);
        Assert.Equal(AndroidIntent.ACTION_CHOOSER, chooser.Action);
        Assert.Equal("分享到", chooser.Extras[AndroidIntent.EXTRA_TITLE]);
        // The chooser only wraps the real send intent, which carries the text and the picture's
        // media handle.
        var send = chooser.Target!;
        Assert.Equal(AndroidIntent.ACTION_SEND, send.Action);
        Assert.Equal("image/jpeg", send.Type);
        Assert.Equal("来玩", send.Extras[AndroidIntent.EXTRA_TEXT]);
        var picture = send.Extras[AndroidIntent.EXTRA_STREAM];
        Assert.Equal(picture, sdk.ShareUri);

        // Checks both sides of the 1050-step limit with a little slack: after 1048 steps the
        // picture is still stored, and after 1051 it is gone.
        _fx.Step(FramesOf35Seconds - 2);
        Assert.Contains(picture, _bridge.MediaStore);
        _fx.Step(3);
        Assert.DoesNotContain(picture, _bridge.MediaStore);
        Assert.Null(sdk.ShareUri);
        _fx.Step();
        Assert.True(task.IsDone);
        Assert.Empty(_events);
    }

    [Fact]
    public void ASecondShareWithin35Seconds_DeletesTheFirstPicture_AndTheFirstCleanUpLeavesTheSecondAlone()
    {
        var sdk = NewSdk();
        sdk.StartTask(sdk.ShareImg(Picture("a.png"), "a", "t"));
        var first = sdk.ShareUri!;
        // The first share is 300 steps old when the second starts. Starting the second deletes the
        // first picture at once, as there is a single ShareUri to remember it by.
        _fx.Step(10 * 30);

        sdk.StartTask(sdk.ShareImg(Picture("b.png"), "b", "t"));
        var second = sdk.ShareUri!;
        Assert.DoesNotContain(first, _bridge.MediaStore);
        Assert.Contains(second, _bridge.MediaStore);

        // The first share's 35 seconds end here: the picture it inserted is gone already, the second stays.
        _fx.Step(26 * 30);
        Assert.Contains(second, _bridge.MediaStore);
        // One delete in total shows that the first clean-up neither repeats its own delete nor
        // removes the newer picture.
        Assert.Equal(1, _bridge.Calls.Count(c => c.StartsWith("delete", StringComparison.Ordinal)));

        // Now the second share is 1080 steps old, so its own clean-up has run.
        _fx.Step(10 * 30);
        Assert.DoesNotContain(second, _bridge.MediaStore);
    }

    [Fact]
    public void AFailedShare_ReportsShareFail_AndStillWaits35SecondsBeforeItsCleanUp()
    {
        var sdk = NewSdk();
        var task = sdk.StartTask(sdk.ShareImg(Path.Combine(_fx.DataRoot, "missing.png"), "a", "t"));

        var (id, args) = Assert.Single(_events);
        Assert.Equal((int)EEvent.ShareFail, id);
        Assert.Equal([0], args!);
        Assert.Contains(_log.Entries, e => e.Kind == LogKind.Warning && e.Message.StartsWith("Error:", StringComparison.Ordinal));
        Assert.Empty(_bridge.Intents);

        // The failure is reported immediately, but the coroutine keeps its full wait: unfinished
        // at 1048 steps, finished by 1052. Nothing was inserted, so no delete may be recorded.
        _fx.Step(FramesOf35Seconds - 2);
        Assert.False(task.IsDone);
        _fx.Step(4);
        Assert.True(task.IsDone);
        Assert.DoesNotContain(_bridge.Calls, c => c.StartsWith("delete", StringComparison.Ordinal));
    }

    [Fact]
    public void Quitting_DeletesTheSharedPicture()
    {
        var sdk = NewSdk();
        sdk.StartTask(sdk.ShareImg(Picture(), "a", "t"));
        var picture = sdk.ShareUri!;
        // No step follows, so the delete must happen within the quit request; the 35-second
        // coroutine would get no chance to do it.
        _fx.Engine.RequestQuit();
        Assert.DoesNotContain(picture, _bridge.MediaStore);
        Assert.Null(sdk.ShareUri);
    }

    [Fact]
    public void AFailingDelete_GoesToTheErrorLog()
    {
        var sdk = NewSdk();
        sdk.StartTask(sdk.ShareImg(Picture(), "a", "t"));
        // Set once the share has succeeded, so that only the delete fails. The error is logged and
        // ShareUri is cleared all the same, which means the handle is not kept for another try.
        _bridge.Failure = new InvalidOperationException("resolver gone");
        sdk.ClearTmpShareImg();
        Assert.Contains(_log.Entries, e => e.Kind == LogKind.Error && e.Message.Contains("resolver gone", StringComparison.Ordinal));
        Assert.Null(sdk.ShareUri);
    }

    [Fact]
    public void TheBaseAndTheIPhoneServices_DoNothing_AndEndAfterAFrame()
    {
        // Factories rather than ready instances, because creating a service makes it the current
        // Inst. Building both up front would leave the first one replaced before its turn.
        foreach (var make in new Func<SdkInterface>[] { () => new Node("base").AddComponent<SdkInterface>(), () => new Node("ios").AddComponent<IOSSdkMb>() })
        {
            var sdk = make();
            Assert.Same(sdk, SdkInterface.Inst);
            var install = sdk.StartTask(sdk.InstallPack("/a.apk"));
            var share = sdk.StartTask(sdk.ShareImg(Picture(), "a", "b"));
            _fx.Step();
            Assert.True(install.IsDone && share.IsDone);
            Assert.Equal("", sdk.GetIMEI());
            Assert.False(sdk.CopytoClipBoard("x", true));
            Assert.False(sdk.ShowToast("x"));
            Assert.False(sdk.CallComFunc("f", out var res, 1, "a"));
            Assert.Equal("", res);
        }
        // Checked after the loop, so it covers both services: neither touched the bridge, and
        // their empty coroutines raised no failure event.
        Assert.Empty(_bridge.Calls);
        Assert.Empty(_events);
    }
}
