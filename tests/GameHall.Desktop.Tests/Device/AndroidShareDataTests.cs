/*
 * Exercises AndroidShareData, a text store addressed by package and file name, and its
 * IsInstallApp query, on a desktop device under the fixture's data root. AndroidShareData is given
 * no device: it finds one through the static AndroidBridge.Current, which the constructor sets
 * before a test runs. Values pass through Cryptography into the device's Store, and some tests
 * write to that Store directly to plant damaged values. The bridge and ShellKeys.Current are
 * process-wide, so tests that replace them affect whatever runs next until they are set again.
 */
using GameHall.Desktop.Platform;
using GameHall.Engine.Logging;
using GameHall.Shell.Core.Keys;
using GameHall.Shell.Device;
using GameHall.Shell.Platform;
using GameHall.TestSupport;

namespace GameHall.Desktop.Tests.Device;

public sealed class AndroidShareDataTests : IDisposable
{
    private readonly ShellFixture _fx = new();
    private readonly LogCapture _log = new();
    private readonly string _apps;
    private readonly DesktopDevice _device;

    /// <summary>
    /// The apps folder has to exist before Entry writes into it. The predicate stands in for the
    /// search for a TryExec program: present-tool is found and other names are not, so results do
    /// not depend on what the machine has installed.
    /// </summary>
    public AndroidShareDataTests()
    {
        _apps = Path.Combine(_fx.DataRoot, "apps");
        Directory.CreateDirectory(_apps);
        _device = new DesktopDevice(new RecordingLauncher(), Path.Combine(_fx.DataRoot, "user"),
            new DesktopApplications([_apps], program => program == "present-tool"));
        AndroidBridge.Current = new DesktopAndroidBridge(new LaunchOptions(), _device);
    }

    /// <summary>
    /// The default keys are put back here because one test swaps them, and this runs even when that
    /// test fails.
    /// </summary>
    public void Dispose()
    {
        _log.Dispose();
        ShellKeys.Current = ShellKeys.Defaults;
        _fx.Dispose();
    }

    /// <summary>
    /// The rows cover a key and value outside ASCII, an emoji that takes two UTF-16 units, and an
    /// empty value, which must come back as "" because null means absent.
    /// </summary>
    [Theory]
    [InlineData("name", "Ada")]
    [InlineData("昵称", "小明 🎲 ÄÖÜ")]
    [InlineData("empty", "")]
    public void SetThenGet_OnTheSamePackageAndFile_GivesTheSameText(string key, string value)
    {
        // A new object does the reading, so the text has to come from the store and not from a
        // field. Changing either the file or the package name leads to a different store.
        new AndroidShareData("com.example.hall", "shared").SetString(key, value);
        Assert.Equal(value, new AndroidShareData("com.example.hall", "shared").GetString(key));
        Assert.Null(new AndroidShareData("com.example.hall", "other").GetString(key));
        Assert.Null(new AndroidShareData("com.example.game", "shared").GetString(key));
    }

    [Fact]
    public void TheStoredFile_HoldsOnlyEncipheredText()
    {
        new AndroidShareData("com.example.hall", "shared").SetString("昵称", "小明");
        var text = File.ReadAllText(_device.Store.StorePath("com.example.hall", "shared"));
        Assert.DoesNotContain("小明", text, StringComparison.Ordinal);
        Assert.DoesNotContain("\\u", text, StringComparison.Ordinal);
        // Keys are enciphered too. The same text gives the same cipher text under one key pair,
        // and that is what lets a value be found again by its enciphered key.
        Assert.Contains(Cryptography.Encrypt("昵称"), text, StringComparison.Ordinal);
    }

    [Fact]
    public void BadStoredValues_ReadAsNull()
    {
        var data = new AndroidShareData("com.example.hall", "shared");
        data.SetString("k", "v");
        var path = _device.Store.StorePath("com.example.hall", "shared");

        // Not Base64, then Base64 that is not enciphered under our pair.
        _device.Store.Save("com.example.hall", "shared", Cryptography.Encrypt("k"), "%%%");
        Assert.Null(data.GetString("k"));
        // Sixteen bytes are two whole DES blocks, so Base64 decoding and the length check pass and
        // the refusal has to come from what the bytes decipher to.
        _device.Store.Save("com.example.hall", "shared", Cryptography.Encrypt("k"), Convert.ToBase64String(new byte[16]));
        Assert.Null(data.GetString("k"));

        // A damaged file: null, and the next write works again.
        File.WriteAllBytes(path, [0xFF, 0x00, 0x7B]);
        Assert.Null(data.GetString("k"));
        data.SetString("k", "again");
        Assert.Equal("again", data.GetString("k"));
    }

    [Fact]
    public void AnAbsentValue_ReadsAsNullQuietly_ADamagedOneWithTheCiphersWarning()
    {
        var data = new AndroidShareData("com.example.hall", "shared");
        Assert.Null(data.GetString("never set"));
        // This must come before the damaged value is read, since the log keeps what it has
        // captured and would then hold a warning.
        Assert.DoesNotContain(_log.Entries, e => e.Kind == LogKind.Warning);
        _device.Store.Save("com.example.hall", "shared", Cryptography.Encrypt("k"), "%%%");
        Assert.Null(data.GetString("k"));
        Assert.Contains(_log.Entries, e => e.Kind == LogKind.Warning && e.Message.StartsWith("Cryptography.Decrypt: ", StringComparison.Ordinal));
    }

    [Fact]
    public void ValuesWrittenUnderOtherKeys_CannotBeRead()
    {
        new AndroidShareData("com.example.hall", "shared").SetString("k", "v");
        ShellKeys.Current = ShellKeys.Parse("""{"entries": {"Cryptography.pwd1": [1,35,69,103,137,171,205,239], "Cryptography.pwd2": [0,0,0,0,0,0,0,0]}}""", "other build");
        // Swapping ShellKeys.Current is followed by a reset so that Cryptography takes up the new
        // pair. The value stored above was enciphered under the earlier one.
        Cryptography.ResetKeys();
        Assert.Null(new AndroidShareData("com.example.hall", "shared").GetString("k"));
    }

    [Fact]
    public async Task Cryptography_IsDesCbcUnderTheKeysFilePair_AsOpenSslComputesIt()
    {
        var key = Convert.ToHexStringLower(Cryptography.pwd1);
        var iv = Convert.ToHexStringLower(Cryptography.pwd2);
        const string Text = "共享的值 shared";
        // OpenSSL serves as an independent judge of the format. With -K, -iv and -nosalt the pair
        // is used as it stands, without deriving a key from a password; the legacy provider is
        // where OpenSSL 3 keeps single DES, and -A writes the Base64 without line breaks.
        var theirs = await OpenSsl.EncAsync(Text, "-des-cbc", "-provider", "legacy", "-provider", "default", "-K", key, "-iv", iv, "-nosalt", "-base64", "-A");
        Assert.Equal(theirs, Cryptography.Encrypt(Text));
        Assert.Equal(Text, Cryptography.Decrypt(theirs));
        // Padding adds a full block when the text already ends on a block boundary: 0 bytes become
        // 8, and 8 bytes take 12 Base64 characters.
        Assert.Equal(8, Convert.FromBase64String(Cryptography.Encrypt("")).Length);
        Assert.Equal(12, Cryptography.Encrypt("").Length);
    }

    [Fact]
    public void AFailingWrite_IsIgnoredWithAWarning()
    {
        // The "../" in the package name makes the store's write fail. SetString turns that into a
        // warning naming package and file instead of throwing, and a later read gives null.
        new AndroidShareData("../outside", "shared").SetString("k", "v");
        Assert.Contains(_log.Entries, e => e.Kind == LogKind.Warning && e.Message.StartsWith("AndroidShareData.SetString ../outside/shared", StringComparison.Ordinal));
        Assert.Null(new AndroidShareData("../outside", "shared").GetString("k"));
        Assert.False(Directory.Exists(Path.Combine(_fx.DataRoot, "user", "outside")));
    }

    /// <summary>
    /// The file name without .desktop is the package name that IsInstallApp looks up; the group
    /// header is added here so the rows hold just the keys.
    /// </summary>
    private void Entry(string id, string body) => File.WriteAllText(Path.Combine(_apps, id + ".desktop"), "[Desktop Entry]\n" + body);

    /// <summary>
    /// Columns are the package, the entry's body (null writes no file), the expected answer and the
    /// expected log lines. The second query runs when the first says False: Helper has
    /// NoDisplay=true, fails the first, passes the second and so counts as installed with two
    /// lines. Hidden=true fails both, like an entry that does not exist.
    /// </summary>
    public static TheoryData<string, string?, bool, string[]> Installs => new()
    {
        { "org.example.Chat", "Type=Application\nName=Chat\nExec=chat %u\n", true, ["IsInstallApp1 True"] },
        { "org.example.Helper", "Type=Application\nExec=helper\nNoDisplay=true\n", true, ["IsInstallApp1 False", "IsInstallApp2 True"] },
        { "org.example.Service", "Type=Service\nName=Daemon\n", true, ["IsInstallApp1 False", "IsInstallApp2 True"] },
        { "org.example.Tried", "Type=Application\nExec=tried\nTryExec=missing-tool\n", true, ["IsInstallApp1 False", "IsInstallApp2 True"] },
        { "org.example.Present", "Type=Application\nExec=present\nTryExec=present-tool\n", true, ["IsInstallApp1 True"] },
        { "org.example.Removed", "Type=Application\nExec=gone\nHidden=true\n", false, ["IsInstallApp1 False", "IsInstallApp2 False"] },
        { "org.example.Absent", null, false, ["IsInstallApp1 False", "IsInstallApp2 False"] },
        { "../../etc/passwd", null, false, ["IsInstallApp1 False", "IsInstallApp2 False"] },
    };

    [Theory]
    [MemberData(nameof(Installs))]
    public void IsInstallApp_AnswersFromTheDesktopEntries_WithItsTwoLogLines(string package, string? entry, bool installed, string[] lines)
    {
        if (entry is not null)
            Entry(package, entry);
        Assert.Equal(installed, AndroidShareData.IsInstallApp(package));
        // The whole array is compared, so an extra, missing or reordered query line fails the
        // test.
        Assert.Equal(lines, _log.Messages.Where(m => m.StartsWith("IsInstallApp", StringComparison.Ordinal)).ToArray());
    }

    [Fact]
    public void IsInstallApp_TakesTheFirstFolderHoldingTheEntry_AndOnADeviceAsksThePackageManager()
    {
        var user = Path.Combine(_fx.DataRoot, "userapps");
        Directory.CreateDirectory(user);
        File.WriteAllText(Path.Combine(user, "org.example.Chat.desktop"), "[Desktop Entry]\nHidden=true\n");
        Entry("org.example.Chat", "Type=Application\nExec=chat\n");
        // The hidden entry in the first folder masks the usable one in the second: the search
        // stops at the first file of that name. The next line shows that the second entry is found
        // when it is alone.
        Assert.Null(new DesktopApplications([user, _apps]).Find("org.example.Chat"));
        Assert.NotNull(new DesktopApplications([_apps]).Find("org.example.Chat"));

        var device = new RecordingAndroidBridge();
        device.Installed.Add("com.example.nolauncher");
        // With this bridge in place the answer comes from getPackageInfo and not from desktop
        // entries, so a package without a launcher still counts as installed.
        AndroidBridge.Current = device;
        Assert.True(AndroidShareData.IsInstallApp("com.example.nolauncher"));
        Assert.False(AndroidShareData.IsInstallApp("com.example.none"));
        Assert.Contains("getPackageInfo com.example.nolauncher 0", device.Calls);
        // An exception from the device is answered as false, even for the package that was found
        // just before.
        device.Failure = new InvalidOperationException("no activity");
        Assert.False(AndroidShareData.IsInstallApp("com.example.nolauncher"));
    }
}
