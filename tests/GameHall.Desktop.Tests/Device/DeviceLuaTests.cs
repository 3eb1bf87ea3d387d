/*
 * Runs Lua chunks against the shell's device classes and checks what a script gets back: converted
 * values, nil for unreadable data, and errors that pcall can catch. The constructor installs the
 * bridge, registers the shell types and binds them to the Lua state, and the tests rely on that
 * having happened. Objects made in C# reach scripts as globals, and results return through Run as
 * an object array. Program starts end in _launcher and warnings in _log, where the tests inspect
 * them.
 */
using GameHall.Desktop.Platform;
using GameHall.Engine.Animation;
using GameHall.Engine.Graphics;
using GameHall.Engine.Logging;
using GameHall.Engine.Scene;
using GameHall.Engine.UI;
using GameHall.Lua;
using GameHall.Shell.Device;
using GameHall.Shell.Platform;
using GameHall.TestSupport;
using LuaFramework;
using VextaPlatform;

namespace GameHall.Desktop.Tests.Device;

/// <summary>Scripts using the device classes through the real binding, on the desktop bridge with a recording launcher.</summary>
public sealed class DeviceLuaTests : IDisposable
{
    private readonly ShellFixture _fx = new();
    private readonly LuaState _lua = new();
    private readonly RecordingLauncher _launcher = new();
    private readonly LogCapture _log = new();

    public DeviceLuaTests()
    {
        // The apps folder is named here but not created; the test that needs an entry creates it.
        var device = new DesktopDevice(_launcher, _fx.DataRoot + "/user", new DesktopApplications([_fx.DataRoot + "/apps"]));
        AndroidBridge.Current = new DesktopAndroidBridge(new LaunchOptions(), device);
        // Registration comes before binding, because BindRegisteredTypes exposes the types
        // registered so far.
        LuaManager.RegisterShellTypes();
        _lua.BindRegisteredTypes();
        _lua.SetGlobal("root", _fx.DataRoot);
    }

    public void Dispose()
    {
        _log.Dispose();
        _lua.Dispose();
        _fx.Dispose();
    }

    /// <summary>
    /// Gives one array item for each value the chunk returns. Lua numbers arrive as doubles, hence
    /// 12.0 and not 12 in the expectations. Globals last from one call to the next within a test.
    /// </summary>
    private object?[] Run(string code) => _lua.DoString(code);

    [Fact]
    public void StringCiphers_RoundTripAndFailAsTheirPartsSay()
    {
        // The two failures differ: deciphering text that is not Base64 answers "", while
        // enciphering nil raises an error, which pcall reports as false.
        var r = Run("""
            local c = EncryptionTool.EncryptString("你好，世界", "口令")
            local back = EncryptionTool.DecryptString(c, "口令")
            local bad = EncryptionTool.DecryptString("***", "口令")
            local ok = pcall(EncryptionTool.EncryptString, nil, "k")
            local s = Cryptography.Encrypt("值")
            return c, back, bad, ok, Cryptography.Decrypt(s), #Cryptography.Encrypt("")
            """);
        // The fixed cipher text pins the stored format. A changed algorithm could still pass the
        // round trip but would fail here.
        Assert.Equal(["HfV1rUMHPrOwW+w4bEMkoA==", "你好，世界", "", false, "值", 12.0], r);
    }

    [Fact]
    public void Cryptography_Decrypt_OfTextItDidNotMake_AnswersNil_AndWarnsWithoutTheText()
    {
        const string NotBase64 = "不是 Base64 !!";
        // Valid Base64, but five bytes are not a multiple of the 8-byte DES block, so this fails
        // at a later stage than the text above.
        const string FiveBytes = "AAECAwQ=";
        var foreign = EncipherUnderAnotherPair("另一个版本的秘密");
        _lua.SetGlobal("foreign", foreign);
        // With $$ a double brace interpolates and a single one stays a Lua table. The nil case
        // stands outside the loop because ipairs stops at the first nil. pcall's "true" shows that
        // bad input answers nil and does not raise.
        var r = Run($$"""
            local answers = {}
            for i, text in ipairs({ "{{NotBase64}}", "{{FiveBytes}}", foreign, "" }) do
                local ok, value = pcall(Cryptography.Decrypt, text)
                answers[i] = tostring(ok) .. " " .. tostring(value)
            end
            local ok, value = pcall(Cryptography.Decrypt, nil)
            answers[5] = tostring(ok) .. " " .. tostring(value)
            answers[6] = Cryptography.Decrypt(Cryptography.Encrypt("值"))
            return unpack(answers)
            """);
        Assert.Equal(["true nil", "true nil", "true nil", "true nil", "true nil", "值"], r);
        var warnings = _log.Entries.Where(e => e.Kind == LogKind.Warning).Select(e => e.Message).ToArray();
        // Four inputs from the loop and the nil give five warnings; the final round trip adds
        // none.
        Assert.Equal(5, warnings.Count(w => w.StartsWith("Cryptography.Decrypt: ", StringComparison.Ordinal)));
        // The last item is the start of the foreign plain text, so neither the input nor a
        // deciphered piece of it may turn up in the log.
        foreach (var secret in (string[])[NotBase64, FiveBytes, foreign, "另一个"])
            Assert.DoesNotContain(warnings, w => w.Contains(secret, StringComparison.Ordinal));
    }

    /// <summary>What another build, with its own keys file, stores for <paramref name="text"/>.</summary>
    private static string EncipherUnderAnotherPair(string text)
    {
#pragma warning disable CA5351 // The stored format is DES.
        using var des = System.Security.Cryptography.DES.Create();
#pragma warning restore CA5351
        des.Key = [1, 35, 69, 103, 137, 171, 205, 239];
        var iv = new byte[8];
        // If the current key were the same, the text would decipher normally and the caller would
        // test nothing.
        Assert.NotEqual(Cryptography.pwd1, des.Key);
        return Convert.ToBase64String(des.EncryptCbc(System.Text.Encoding.UTF8.GetBytes(text), iv, System.Security.Cryptography.PaddingMode.PKCS7));
    }

    [Fact]
    public void SharedValues_AndAppDetection_WorkFromScripts()
    {
        Directory.CreateDirectory(_fx.DataRoot + "/apps");
        File.WriteAllText(_fx.DataRoot + "/apps/org.example.Chat.desktop", "[Desktop Entry]\nType=Application\nExec=chat\n");
        // AndroidShareData.New(...) and calling the type itself both construct an object, and the
        // second object reads what the first one stored. Of the two StartActivity calls the http
        // link is opened and the file link starts nothing, which is why a single start is expected
        // below.
        var r = Run("""
            local d = AndroidShareData.New("com.example.hall", "invite")
            d:SetString("房间", "42 号")
            local other = AndroidShareData("com.example.hall", "invite")
            d:StartActivity("http://127.0.0.1:9/join?room=42")
            d:StartActivity("file:///etc/passwd")
            return other:GetString("房间"), other:GetString("absent") == nil, d.PackName, d.FileName,
                AndroidShareData.IsInstallApp("org.example.Chat"), AndroidShareData.IsInstallApp("org.example.None")
            """);
        Assert.Equal(["42 号", true, "com.example.hall", "invite", true, false], r);
        var (program, args) = Assert.Single(_launcher.Started);
        Assert.Equal((DesktopDevice.SystemOpener, "http://127.0.0.1:9/join?room=42"), (program, args[0]));
    }

    [Fact]
    public void QrCodes_AreEncodedOntoTheRawImage_AndEncoderErrorsArePcallable()
    {
        var node = new Node("qr");
        _lua.SetGlobal("qr", node.AddComponent<ZXingToLua>());
        _lua.SetGlobal("img", node.AddComponent<RawImage>());
        // The target image is assigned before Encode, which places its texture there. qr.Encode is
        // passed to pcall as a plain function, so qr has to be given again as its first argument.
        var r = Run("""
            qr.ima = img
            qr:Encode("http://127.0.0.1/invite?room=42", 200, 200)
            local first = img.texture
            local ok, err = pcall(qr.Encode, qr, "", 200, 200)
            return first.width, first.height, qr.Encoded == first, ok, tostring(err)
            """);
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
        // The list set from C# reads as a Lua table counted from 1, and Lua tables assigned to the
        // properties become typed lists. Repeated items are kept, so { clip, clip } has length 2.
        var r = Run("""
            local sprites = dyn.Sprites
            dyn.AnimClips = { clip, clip }
            dyn.AnimCtls = { Engine.AnimatorController.New("coin", { clip }) }
            return #sprites, sprites[1].name, #dyn.AnimClips, dyn.AnimCtls[1].name, dyn.AnimCtls[1]:GetClip("spin") == clip
            """);
        Assert.Equal([1.0, "coin", 2.0, "coin", true], r);
        // The C# side sees the very clip object it handed to the script, not a copy.
        Assert.Equal([clip, clip], dyn.AnimClips);
    }

    [Fact]
    public void TheDeviceObject_AndItsFailureEvents_ReachScripts()
    {
        var sdk = new Node("sdk").AddComponent<AndroidSdkMb>();
        var r = Run("""
            got = nil
            EventManager.Inst:Register(21, function(values) got = values end)
            return VextaPlatform.SdkInterface.Inst.PackageName, VextaPlatform.SdkInterface.Inst:CopytoClipBoard("复制", true)
            """);
        Assert.Equal(2, r.Length);
        Assert.Equal(true, r[1]);
        // No file exists at this path, so the share fails and raises event 21 with the single
        // value 0. No frame step is needed: the handler has run by the time StartTask returns.
        sdk.StartTask(sdk.ShareImg(_fx.DataRoot + "/missing.png", "a", "b"));
        Assert.Equal([1.0, 0.0], Run("return #got, got[1]"));
    }
}
