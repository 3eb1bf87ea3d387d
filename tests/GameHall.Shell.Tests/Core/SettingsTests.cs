/*
 * Checks settings and logging helpers: version suffixes, platform names, packed resource values,
 * AppConst defaults, and the path of a message through LogManager to the engine log and the
 * TestLog overlay. Tests that depend on the clock or on engine state create their own
 * ShellFixture, which also fixes the time that the expected stamps are built from.
 */
using System.Text.Json.Nodes;
using GameHall.Engine.Logging;
using LuaFramework;

namespace GameHall.Shell.Tests.Core;

public sealed class SettingsTests
{
    [Fact]
    public void AddVer_PutsMinutesInTheMonthsPlace_On12HourClock()
    {
        using var fx = new ShellFixture(new DateTimeOffset(2024, 3, 3, 14, 5, 9, TimeSpan.Zero));
        // 14:05:09 on 3 March becomes 2024, 05 (minutes), 03 (day), 02 (hour on a 12-hour clock),
        // 05, 09. The month does not appear in the stamp.
        Assert.Equal("a.txt?v=20240503020509", MiscCTool.AddVer("a.txt"));
    }

    /// <summary>
    /// The name is trimmed and lower-cased, then loses one ending: "jptc" becomes "jp", not empty.
    /// A name that is nothing but an ending gives an empty directory, and having an ending is also
    /// what turns the network check on.
    /// </summary>
    [Theory]
    [InlineData("MyPlatTC ", "myplat", true)]
    [InlineData("touch", "", true)]
    [InlineData("abcJP", "abc", true)]
    [InlineData("hall", "hall", false)]
    [InlineData("jptc", "jp", true)]
    public void PlatformNameEndings(string name, string webDir, bool checkNet)
    {
        Assert.Equal(webDir, MiscCTool.GetPlatWebDirName(name));
        Assert.Equal(checkNet, MiscCTool.IsDefualtCheckNetOnBoot(name));
    }

    [Fact]
    public void PackResInfo_KeepsTheFirstObject()
    {
        using var fx = new ShellFixture();
        Assert.Equal("", MiscCTool.GetPackResVal("need_extract_res"));
        // Null is refused without taking the place of the first object, so the next call still
        // succeeds; after that, further objects are refused and the stored values stay.
        Assert.False(MiscCTool.InitPackResInfo(null));
        Assert.True(MiscCTool.InitPackResInfo(JsonNode.Parse("""{"need_extract_res":" 1 ","n":5}""")!.AsObject()));
        Assert.False(MiscCTool.InitPackResInfo(new JsonObject()));
        // Values come back as trimmed text: " 1 " gives "1", the number 5 gives "5", and a missing
        // key gives empty text.
        Assert.Equal("1", MiscCTool.GetPackResVal("need_extract_res"));
        Assert.Equal("5", MiscCTool.GetPackResVal("n"));
        Assert.Equal("", MiscCTool.GetPackResVal("absent"));
    }

    [Fact]
    public void Defaults_AndComputedValues()
    {
        using var fx = new ShellFixture();
        Assert.Equal(32, AppConst.Version);
        Assert.Equal("127.0.0.1", AppConst.WebUrl);
        Assert.Equal(60, AppConst.CodeVer);
        Assert.Equal("Android;", AppConst.VerDesc);
        Assert.True(AppConst.UpdateGameResAtExt);
        var ex = Assert.Throws<InvalidOperationException>(() => AppConst.FrameworkRoot);
        Assert.Equal("-----------FrameworkRoot---------- only use in editor", ex.Message);
    }

    [Fact]
    public void LogManager_LevelsSwitchesAndTimestamp()
    {
        using var fx = new ShellFixture();
        var lines = new List<LogEntry>();
        void Listen(LogEntry e) => lines.Add(e);
        Log.MessageReceived += Listen;
        try
        {
            LogManager.Log("abc", 1);
            Assert.Equal("2024-01-02 03:04:05:abc", lines.Single().Message);
            // Level 4 bypasses the engine log, so the count stays at one, and TestLog gets the
            // text without a timestamp. Levels 1, 2 and 3 go out as plain, warning and error
            // entries.
            LogManager.Log("x", 4);
            Assert.Single(lines);
            Assert.Equal("x", TestLog.Logs[^1].log);
            LogManager.Log("w", 2);
            Assert.Equal(LogKind.Warning, lines[^1].Kind);

            lines.Clear();
            // The switch silences both the engine log and TestLog for Log, while MustLog ignores
            // it.
            LogManager.bEnable = false;
            LogManager.Log("hidden", 1);
            Assert.Empty(lines);
            Assert.NotEqual("hidden", TestLog.Logs[^1].log);
            LogManager.MustLog("must", 3);
            Assert.Equal(LogKind.Error, lines.Single().Kind);
        }
        finally
        {
            Log.MessageReceived -= Listen;
        }
    }

    [Fact]
    public void TestLog_KeepsTheLast20_AndEnableCreatesOverlays()
    {
        using var fx = new ShellFixture();
        LogManager.Enable(true, true, true, true);
        fx.Step();
        // 25 lines into a list of 20 push out the first five, and with them whatever was logged
        // before, so the list starts at "line5".
        for (var i = 0; i < 25; i++)
            TestLog.PushLog("line" + i, 0);
        Assert.Equal(20, TestLog.Logs.Count);
        Assert.Equal("line5", TestLog.Logs[0].log);
        Assert.Equal("line24", TestLog.Logs[^1].log);
        var test = LogManager.testObj!;
        Assert.Equal("Test", test.name);
        // The overlays put their text into the frame as it is drawn, so a step must pass before
        // LastFrame can hold the new lines.
        fx.Step();
        var drawn = ((GameHall.Engine.Rendering.HeadlessRenderer)fx.Engine.Renderer).LastFrame.ToArray();
        Assert.Contains(drawn, c => c.Text == "line24" && c.Destination.X == 150 && c.Destination.Y == 20);
        Assert.Contains(drawn, c => c.Text is not null && c.Text.StartsWith("fps: ", StringComparison.Ordinal));
        // Switching off disables the two components on the existing node; it does not destroy
        // them.
        LogManager.Enable(true, false, false, true);
        Assert.False(test.GetComponent<TestLog>()!.enabled);
        Assert.False(test.GetComponent<DebugFPS>()!.enabled);
    }
}
