/*
 * Checks that AndroidSdkMb registers itself as SdkInterface.Inst while it exists, and that it
 * turns bridge errors into plain failure answers.
 */
using GameHall.Engine.Scene;
using GameHall.Shell.Platform;
using GameHall.Shell.Tests.Platform;
using VextaPlatform;

namespace GameHall.Shell.Tests.Device;

public sealed class AndroidSdkMbTests : IDisposable
{
    private readonly ShellFixture _fx = new();
    private readonly RecordingAndroidBridge _bridge = new() { SdkInt = 33, PackageName = "com.example.hall" };

    public AndroidSdkMbTests() => AndroidBridge.Current = _bridge;

    public void Dispose()
    {
        // The bridge and the SDK instance are static and would otherwise carry over into later
        // tests.
        AndroidBridge.Reset();
        SdkInterface.ResetInst();
        _fx.Dispose();
    }

    [Fact]
    public void Creation_SetsTheInstance_AndReadsThePackageName_DestructionForgetsIt()
    {
        var sdk = new Node("sdk").AddComponent<AndroidSdkMb>();
        Assert.Same(sdk, SdkInterface.Inst);
        Assert.Equal("com.example.hall", sdk.PackageName);
        EngineObject.Destroy(sdk);
        // The instance is checked after a step, which gives the engine the chance to carry out the
        // destruction.
        _fx.Step();
        Assert.Null(SdkInterface.Inst);
    }

    [Fact]
    public void ARefusingDevice_GivesTheFailureAnswers()
    {
        var sdk = new Node("sdk").AddComponent<AndroidSdkMb>();
        // Set after creation, because creating the component already reads the package name
        // through this bridge.
        _bridge.Failure = new UnauthorizedAccessException("READ_PHONE_STATE denied");
        Assert.Equal("error_IMEI", sdk.GetIMEI());
        Assert.False(sdk.CopytoClipBoard("a", true));
        Assert.False(sdk.ShowToast("a"));
    }
}
