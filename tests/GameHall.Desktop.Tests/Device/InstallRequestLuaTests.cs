/*
 * Follows a package install from script to system and back. The script's install function sends
 * event 19, the boot's handler passes it to the AndroidSdkMb component, and the desktop device
 * hands the path to the system opener through the recording launcher. A failure returns as event
 * 20, whose first value the script appends to the table heard. Tests send, step the boot once so
 * that the outcome is delivered, then look at _launcher and Heard().
 */
using GameHall.Desktop.Platform;
using GameHall.Engine.Logging;
using GameHall.Lua;
using GameHall.Shell.Platform;
using GameHall.TestSupport;
using LuaFramework;
using VextaPlatform;

namespace GameHall.Desktop.Tests.Device;

/// <summary>
/// A package install asked for from a script as the hall's scripts ask (event 19 with code 0 and the package's path),
/// through the boot's handler and the device component on the desktop bridge, to a launcher that records.
/// </summary>
public sealed class InstallRequestLuaTests : IDisposable
{
    private readonly BootFixture _fx = new();
    private readonly RecordingLauncher _launcher = new();
    private readonly LuaState _lua = new();

    public InstallRequestLuaTests()
    {
        // The bridge created next is given no device, so the recording one has to be in
        // DesktopDevice.Current.
        DesktopDevice.Current = new DesktopDevice(_launcher, _fx.Shell.DataRoot + "/user", new DesktopApplications([]));
        // The bridge the desktop app installs at start.
        AndroidBridge.Current = new DesktopAndroidBridge();
        _fx.Ship("config", "{\"ver\":1}");
        var boot = _fx.Boot();
        _fx.Step(2);
        // Without this component a request would have no receiver, so the setup stops here if two
        // steps did not produce it.
        Assert.IsType<AndroidSdkMb>(boot.sdk);
        LuaManager.RegisterShellTypes();
        _lua.BindRegisteredTypes();
        // Results are appended and not overwritten, so a failure reported twice would show as two
        // items.
        _lua.DoString("""
            heard = {}
            EventManager.Inst:Register(20, function(values) heard[#heard + 1] = values[1] end)
            function install(path) EventManager.Inst:Send(19, { 0, path }) end
            """);
    }

    public void Dispose()
    {
        _lua.Dispose();
        _fx.Dispose();
    }

    /// <summary>
    /// The file has to exist, because a missing package is refused before anything is started.
    /// </summary>
    private string Package(string name)
    {
        var path = Path.Combine(_fx.Shell.DataRoot, "downloads", name);
        Directory.CreateDirectory(Path.GetDirectoryName(path)!);
        File.WriteAllBytes(path, [0x50, 0x4B, 3, 4]);
        return path;
    }

    /// <summary>
    /// One item for each event 20 received; an empty array means that no failure was reported.
    /// </summary>
    private object?[] Heard() => _lua.DoString("return unpack(heard)");

    [Fact]
    public void APackageOnDisk_GoesToTheSystemsHandler_AndOnlyAHandlerThatFailsIsHeardAsInstallFail()
    {
        var apk = Package("hall.apk");
        _lua.SetGlobal("apk", apk);

        _lua.DoString("install(apk)");
        _fx.Step();

        var (program, args) = Assert.Single(_launcher.Started);
        Assert.Equal(DesktopDevice.SystemOpener, program);
        Assert.Equal([Path.GetFullPath(apk)], args);
        Assert.True(_fx.Log.Has(LogKind.Log, "已启动APK安装: " + apk));
        Assert.Empty(Heard());

        // The handler ran and found no application for the package type.
        _launcher.Exits[0]!(4);
        // The exit callback has just been called with code 4; its report reaches the script by the
        // end of this step.
        _fx.Step();
        Assert.Equal([0.0], Heard());
    }

    [Fact]
    public void AMissingPackage_StartsNothing_AndTheScriptHearsInstallFail()
    {
        _lua.SetGlobal("missing", Path.Combine(_fx.Shell.DataRoot, "downloads", "gone.apk"));

        _lua.DoString("install(missing)");
        _fx.Step();

        // The missing file is noticed before the launcher is asked, unlike the other failures, yet
        // the script hears the same 0.
        Assert.Empty(_launcher.Started);
        Assert.Equal([0.0], Heard());
        Assert.Contains(_fx.Log.Entries, e => e.Kind == LogKind.Warning && e.Message.StartsWith("Error:", StringComparison.Ordinal)
            && e.Message.Contains("gone.apk", StringComparison.Ordinal));
    }

    [Fact]
    public void AHandlerThatCannotStart_IsHeardAsInstallFail()
    {
        // Here the start itself throws, so there is no exit code to wait for.
        _launcher.Failure = new System.ComponentModel.Win32Exception(2, "no such program");
        _lua.SetGlobal("apk", Package("hall.apk"));

        _lua.DoString("install(apk)");
        _fx.Step();

        Assert.Equal([0.0], Heard());
    }
}
