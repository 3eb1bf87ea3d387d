/*
 * Checks the device classes from the script side: each test runs a Lua chunk through the real type
 * binding and compares the returned values with what the managed objects hold. The constructor
 * builds a desktop device whose launcher only records, makes it the current bridge and then binds
 * the shell types into a fresh Lua state. Managed objects reach a script as globals, and script
 * globals survive from one Run to the next within a test.
 */
using GameHall.Engine.Animation;
using GameHall.Engine.Graphics;
using GameHall.Engine.Scene;
using GameHall.Engine.UI;
using GameHall.Lua;
using GameHall.Shell.Device;
using GameHall.Shell.Platform;
using GameHall.Shell.Platform.Desktop;
using GameHall.TestSupport;
using LuaFramework;
using VextaPlatform;

namespace GameHall.Shell.Tests.Device;

/// <summary>Scripts using the device classes through the real binding, on the desktop bridge with a recording launcher.</summary>
public sealed class DeviceLuaTests : IDisposable
{
    private readonly ShellFixture _fx = new();
    private readonly LuaState _lua = new();
    private readonly RecordingLauncher _launcher = new();

    public DeviceLuaTests()
    {
        // User data and the application folder lie under the fixture's data root. The apps folder
        // is not created here; the detection test makes it and puts its entry there.
        var device = new DesktopDevice(_launcher, _fx.DataRoot + "/user", new DesktopApplications([_fx.DataRoot + "/apps"]));
        AndroidBridge.Current = new DesktopAndroidBridge(new LaunchOptions(), device);
        // Registration has to come first, because BindRegisteredTypes exposes the types registered
        // by then.
        LuaManager.RegisterShellTypes();
        _lua.BindRegisteredTypes();
        _lua.SetGlobal("root", _fx.DataRoot);
    }

    public void Dispose()
    {
        _lua.Dispose();
        _fx.Dispose();
    }

    /// <summary>
    /// Lua numbers come back as doubles, which is why expected values are written as 12.0 or 200.0
    /// even for lengths and sizes.
    /// </summary>
    private object?[] Run(string code) => _lua.DoString(code);

    [Fact]
    public void StringCiphers_RoundTripAndFailAsTheirPartsSay()
    {
        var r = Run("""
            local c = EncryptionTool.EncryptString("你好，世界", "口令")
            local back = EncryptionTool.DecryptString(c, "口令")
            local bad = EncryptionTool.DecryptString("***", "口令")
            local ok = pcall(EncryptionTool.EncryptString, nil, "k")
            local s = Cryptography.Encrypt("值")
            return c, back, bad, ok, Cryptography.Decrypt(s), #Cryptography.Encrypt("")
            """);
        // The first value pins the exact ciphertext, so a change of key handling or encoding fails
        // here even if the round trip still works. Undecodable input gives an empty string,
        // whereas a nil text raises an error that pcall reports as false.
        Assert.Equal(["HfV1rUMHPrOwW+w4bEMkoA==", "你好，世界", "", false, "值", 12.0], r);
    }

    [Fact]
    public void SharedValues_AndAppDetection_WorkFromScripts()
    {
        Directory.CreateDirectory(_fx.DataRoot + "/apps");
        // Detection goes by the entry's file name without its extension, here org.example.Chat.
        File.WriteAllText(_fx.DataRoot + "/apps/org.example.Chat.desktop", "[Desktop Entry]\nType=Application\nExec=chat\n");
        var r = Run("""
            local d = AndroidShareData.New("com.example.hall", "invite")
            d:SetString("房间", "42 号")
            local other = AndroidShareData("com.example.hall", "invite")
            d:StartActivity("http://127.0.0.1:9/join?room=42")
            d:StartActivity("file:///etc/passwd")
            return other:GetString("房间"), other:GetString("absent") == nil, d.PackName, d.FileName,
                AndroidShareData.IsInstallApp("org.example.Chat"), AndroidShareData.IsInstallApp("org.example.None")
            """);
        // The value written through one object is read through another with the same package and
        // file name, so the store is shared by name and not held per object. An absent key reads
        // as nil.
        Assert.Equal(["42 号", true, "com.example.hall", "invite", true, false], r);
        // Two addresses were passed to StartActivity, but only the http one reaches the launcher;
        // the file address starts nothing.
        var (program, args) = Assert.Single(_launcher.Started);
        Assert.Equal((DesktopDevice.SystemOpener, "http://127.0.0.1:9/join?room=42"), (program, args[0]));
    }

    [Fact]
    public void QrCodes_AreEncodedOntoTheRawImage_AndEncoderErrorsArePcallable()
    {
        var node = new Node("qr");
        _lua.SetGlobal("qr", node.AddComponent<ZXingToLua>());
        _lua.SetGlobal("img", node.AddComponent<RawImage>());
        var r = Run("""
            qr.ima = img
            qr:Encode("http://127.0.0.1/invite?room=42", 200, 200)
            local first = img.texture
            local ok, err = pcall(qr.Encode, qr, "", 200, 200)
            return first.width, first.height, qr.Encoded == first, ok, tostring(err)
            """);
        // The fifth value is the error text, whose wording belongs to the encoder, so it is
        // checked separately and only for one word.
        Assert.Equal([200.0, 200.0, true, false], r[..4]);
        Assert.Contains("empty", (string)r[4]!, StringComparison.OrdinalIgnoreCase);
    }

    [Fact]
    public void DynLoadManagerLists_AreReadAndReplacedFromScripts()
    {
        var sprite = new Sprite(new Texture2D(4, 4), name: "coin");
        var clip = new AnimationClip("spin", [sprite], 12, true);
        var dyn = new Node("dyn").AddComponent<DynLoadManager>();
        dyn.Sprites = [sprite];
        _lua.SetGlobal("dyn", dyn);
        _lua.SetGlobal("clip", clip);
        var r = Run("""
            local sprites = dyn.Sprites
            dyn.AnimClips = { clip, clip }
            dyn.AnimCtls = { Engine.AnimatorController.New("coin", { clip }) }
            return #sprites, sprites[1].name, #dyn.AnimClips, dyn.AnimCtls[1].name, dyn.AnimCtls[1]:GetClip("spin") == clip
            """);
        // Scripts see the arrays as tables counted from 1, and the clip returned by the controller
        // equals the global one, so it keeps its identity across the binding.
        Assert.Equal([1.0, "coin", 2.0, "coin", true], r);
        // Reads the list back on the managed side, proving that the script's table replaced the
        // array and not a copy of it.
        Assert.Equal([clip, clip], dyn.AnimClips);
    }

    [Fact]
    public void TheDeviceObject_AndItsFailureEvents_ReachScripts()
    {
        // The script listens for event 21 by number, so that literal has to stay equal to the
        // event a failed share raises.
        var sdk = new Node("sdk").AddComponent<AndroidSdkMb>();
        var r = Run("""
            got = nil
            EventManager.Inst:Register(21, function(values) got = values end)
            return VextaPlatform.SdkInterface.Inst.PackageName, VextaPlatform.SdkInterface.Inst:CopytoClipBoard("复制", true)
            """);
        Assert.Equal(2, r.Length);
        Assert.Equal(true, r[1]);
        // The missing file fails before the coroutine first waits, so the handler has already run
        // when the next chunk reads its global. One argument with value 0 gives a table of length
        // 1.
        sdk.StartTask(sdk.ShareImg(_fx.DataRoot + "/missing.png", "a", "b"));
        Assert.Equal([1.0, 0.0], Run("return #got, got[1]"));
    }
}
