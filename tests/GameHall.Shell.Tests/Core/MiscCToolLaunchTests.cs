/*
 * Checks how launch data reaches the Lua side through MiscCTool: a link parsed into
 * mLuanchInfoKeys, start parameters from the Android bridge or the PC command line, and the start
 * of another app's screen. A recording bridge stands in for the device, noting calls and throwing
 * when its Failure is set. The parsed table, the current bridge and the launch options are static,
 * so they are reset around the tests.
 */
using GameHall.Engine.Logging;
using GameHall.Shell.Core;
using GameHall.Shell.Platform;
using GameHall.Shell.Tests.Platform;
using LuaFramework;

namespace GameHall.Shell.Tests.Core;

public sealed class MiscCToolLaunchTests : IDisposable
{
    private readonly ShellFixture _fx = new();
    private readonly RecordingAndroidBridge _bridge = new();

    /// <summary>
    /// Parsing happens once per table, so a table left by an earlier test would make ParseLuachInfo
    /// do nothing here.
    /// </summary>
    public MiscCToolLaunchTests()
    {
        MiscCTool.ResetLaunchInfo();
        AndroidBridge.Current = _bridge;
    }

    public void Dispose()
    {
        MiscCTool.ResetLaunchInfo();
        AndroidBridge.Reset();
        LaunchOptions.Reset();
        _fx.Dispose();
    }

    /// <summary>
    /// The text before "://" is dropped and the rest is cut at "&amp;", but an "&amp;" that begins
    /// an item stays in it: "x=1&amp;&amp;y=2" gives "x=1" and "&amp;y=2". Items with an empty key
    /// or value are left out, as "k=" and "=v" show, and a text without "://" gives an empty table.
    /// </summary>
    public static TheoryData<string, string[]> Links => new()
    {
        { "app://open?a=1&b=2", ["open?a=1", "b=2"] },
        { "a://x=1&&y=2", ["x=1", "&y=2"] },
        { "a://k=&=v&ok=1&ok=2&x=a=b", ["ok=1", "x=a=b"] },
        { "a://&x=1", ["&x=1"] },
        { "no link here", [] },
        { "//x=1", [] },
    };

    [Theory]
    [MemberData(nameof(Links))]
    public void ParseLuachInfo_SplitsItemsWithItsQuirks(string link, string[] pairs)
    {
        MiscCTool.ParseLuachInfo(link);
        var keys = MiscCTool.mLuanchInfoKeys!;
        // Both sides are sorted because the order of a dictionary is not part of the contract.
        // Joining key and value also means "x=a=b" does not pin down which "=" splits it.
        Assert.Equal(pairs.Order(), keys.Select(kv => kv.Key + "=" + kv.Value).Order());
    }

    [Fact]
    public void ParseLuachInfo_FirstValueOfAKeyWins_AndOnlyTheFirstCallParses()
    {
        var lines = new List<string>();
        void Capture(LogEntry e) => lines.Add(e.Message);
        Log.MessageReceived += Capture;
        try
        {
            // Null leaves the table unset, so it does not use up the one parse; the next call
            // still fills it.
            MiscCTool.ParseLuachInfo(null);
            Assert.Null(MiscCTool.mLuanchInfoKeys);
            MiscCTool.ParseLuachInfo("app://open?z=0&a=1&a=2&b");
            MiscCTool.ParseLuachInfo("app://later?c=3");
        }
        finally
        {
            Log.MessageReceived -= Capture;
        }
        Assert.Equal(new Dictionary<string, string> { ["open?z"] = "0", ["a"] = "1" }, MiscCTool.mLuanchInfoKeys);
        // Logging comes before the duplicate check: "a=2" is logged with its value though 1 is
        // kept, and "b", having no "=", gets an item line but no key line.
        Assert.Equal(["luach item open?z=0", "luach key open?z : value 0", "luach item a=1", "luach key a : value 1",
            "luach item a=2", "luach key a : value 2", "luach item b"],
            lines.Where(l => l.StartsWith("luach", StringComparison.Ordinal)));
    }

    [Fact]
    public void ATextWithoutLink_LeavesAnEmptyTable_AndALaterGoodLinkIsIgnored()
    {
        MiscCTool.ParseLuachInfo("plain");
        MiscCTool.ParseLuachInfo("app://open?a=1");
        Assert.Empty(MiscCTool.mLuanchInfoKeys!);
    }

    [Fact]
    public void OnADevice_StartParametersComeFromTheBridge_AndItsErrorsGiveEmpty()
    {
        _bridge.QueryParameters["room"] = "12";
        _bridge.Extras["token"] = "abc";
        Assert.Equal("12", MiscCTool.GetStartParameter("room"));
        Assert.Equal("abc", MiscCTool.GetStringExtra("token"));
        // The bridge records a call before it fails, so the list below holds four calls, although
        // the last two returned empty text.
        _bridge.Failure = new InvalidOperationException("no such class");
        Assert.Equal("", MiscCTool.GetStartParameter("room"));
        Assert.Equal("", MiscCTool.GetStringExtra("token"));
        Assert.Equal(["getQueryParameter room", "getStringExtra token", "getQueryParameter room", "getStringExtra token"], _bridge.Calls);
    }

    [Theory]
    [InlineData("room", "hi")]
    [InlineData(" room ", "hi")]
    [InlineData("r", "")]
    [InlineData("name", "大厅")]
    [InlineData("missing", "")]
    public void OnAPc_StartParametersAreBase64CommandLineValues(string key, string expected)
    {
        ShellPlatform.Profile = PlatformProfile.Pc;
        // Entry 0 takes the program's place and is skipped. Keys and values are trimmed, so "room
        // =aGk= " answers "room" ahead of the later duplicate, and the one-letter key "r" gives
        // empty text although it has an entry.
        LaunchOptions.Current = new LaunchOptions
        {
            CommandLine = ["room=ignored-program-name", "r=aGk=", "room =aGk= ", "room=d3Jvbmc=", "name=5aSn5Y6F", "novalue"],
        };
        Assert.Equal(expected, MiscCTool.GetStartParameter(key));
        Assert.Equal(expected, MiscCTool.GetStringExtra(key));
        Assert.Empty(_bridge.Calls);
    }

    [Fact]
    public void APcStartParameterThatIsNotBase64_Raises()
    {
        ShellPlatform.Profile = PlatformProfile.Pc;
        LaunchOptions.Current = new LaunchOptions { CommandLine = ["gamehall", "room=%%%"] };
        var error = Assert.Throws<FormatException>(() => MiscCTool.GetStartParameter("room"));
        Assert.Contains("room", error.Message, StringComparison.Ordinal);
    }

    [Fact]
    public void CallComponent_StartsTheScreenThroughTheBridge_AndLetsErrorsThrough()
    {
        MiscCTool.CallComponent("com.other.app", "com.other.app.MainActivity");
        Assert.Equal(["startActivity android.intent.action.VIEW com.other.app/com.other.app.MainActivity"], _bridge.Calls);
        // Unlike the parameter getters, CallComponent does not swallow the bridge's exception, so
        // its caller has to handle it.
        _bridge.Failure = new InvalidOperationException("ActivityNotFound");
        Assert.Throws<InvalidOperationException>(() => MiscCTool.CallComponent("a", "b"));
    }
}
