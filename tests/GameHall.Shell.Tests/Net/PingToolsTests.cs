/*
 * Checks the ping indicator: how a delay maps to a level, how a level is drawn, and when pings go
 * out. Indicator builds a small node tree by hand. The drawing test feeds delays through Show,
 * while the pinging test sets the static address and steps frames until real loopback echoes have
 * returned.
 */
using GameHall.Engine.Scene;
using GameHall.Engine.UI;
using GameHall.Shell.Net;

namespace GameHall.Shell.Tests.Net;

public sealed class PingToolsTests : IDisposable
{
    private readonly ShellFixture _fx = new();

    public void Dispose()
    {
        // The address and interval are static and outlive the test. Left set, they would make the
        // test without an address send pings.
        PingTools.IP = null;
        PingTools.eachPingTime = 1;
        _fx.Dispose();
    }

    /// <summary>
    /// A bound belongs to the better level: 50 is still Green_3 and 50.5 is Green_2. Likewise 300
    /// is the last green value and 300.1 the first yellow one.
    /// </summary>
    [Theory]
    [InlineData(0f, PingIconType.Green_3)]
    [InlineData(50f, PingIconType.Green_3)]
    [InlineData(50.5f, PingIconType.Green_2)]
    [InlineData(300f, PingIconType.Green_0)]
    [InlineData(300.1f, PingIconType.Yellow_3)]
    [InlineData(500f, PingIconType.Yellow_0)]
    [InlineData(650f, PingIconType.Red_1)]
    [InlineData(651f, PingIconType.Red_0)]
    public void Classify_UsesInclusiveUpperBounds(float ms, PingIconType level) => Assert.Equal(level, PingTools.Classify(ms));

    private static PingTools Indicator()
    {
        var node = new Node("ping", null, isUi: true);
        // The node stays inactive until its images and label are assigned, so the component does
        // not become active half wired.
        node.SetActive(false);
        var tools = node.AddComponent<PingTools>();
        tools.wifiSign = [.. Enumerable.Range(0, 4).Select(i => new Node("bar" + i, node, isUi: true).AddComponent<Image>())];
        tools.wifiVal_text = new Node("label", node, isUi: true).AddComponent<Text>();
        node.SetActive(true);
        return tools;
    }

    [Fact]
    public void Levels_ShowOneImageInTheLevelsColour()
    {
        var tools = Indicator();
        _fx.Step();
        Assert.Equal(12, tools.iconStructConfig.Length);
        // Twelve levels are three colours of four images each, from index 3 for the best level of
        // a colour down to 0.
        Assert.Equal([3, 2, 1, 0, 3, 2, 1, 0, 3, 2, 1, 0], tools.iconStructConfig.Select(c => c.wifiIconIndex));
        Assert.Equal(tools.iconYellow, tools.iconStructConfig[5].iconColor);
        Assert.Equal(tools.iconRed, tools.iconStructConfig[8].iconColor);

        tools.Show(120);
        Assert.Equal(PingIconType.Green_1, tools.lastIconType);
        Assert.Equal([false, true, false, false], tools.wifiSign.Select(i => i.Node.activeSelf));
        Assert.Equal(tools.iconGreen, tools.wifiSign[1].color);
        Assert.Equal("120.00 ms", tools.wifiVal_text!.text);

        // Same level: only the label changes.
        tools.wifiSign[1].color = Color.White;
        tools.Show(180);
        Assert.Equal(Color.White, tools.wifiSign[1].color);
        Assert.Equal("180.00 ms", tools.wifiVal_text.text);

        // 700 lies above the 650 bound of Red_1, so it is Red_0, which shows image 0.
        tools.Show(700);
        Assert.Equal([true, false, false, false], tools.wifiSign.Select(i => i.Node.activeSelf));
        Assert.Equal(tools.iconRed, tools.wifiVal_text.color);
    }

    [Fact]
    public async Task Pinging_TheLoopback_SendsAgainAfterEachAnswer()
    {
        PingTools.SetIPAdress("127.0.0.1", 0.5f);
        var tools = Indicator();
        var seen = new HashSet<IcmpPing>();
        var limit = DateTimeOffset.UtcNow.AddSeconds(15);
        // Each new ping object counts as one send, so three of them need at least two rounds of
        // answer and resend. The limit uses the wall clock because echoes take real time.
        while (seen.Count < 3 && DateTimeOffset.UtcNow < limit)
        {
            _fx.Step();
            if (tools.ping is { } p)
                seen.Add(p);
            // The echo travels in real time; give it a moment between frames.
            await Task.Delay(2);
        }
        Assert.True(seen.Count >= 3, $"only {seen.Count} pings were sent");
        Assert.True(tools.delayTime >= 0);
        Assert.EndsWith(" ms", tools.wifiVal_text!.text, StringComparison.Ordinal);
    }

    [Fact]
    public void WithoutAnAddress_NothingIsSent()
    {
        var tools = Indicator();
        _fx.Step(5);
        Assert.Null(tools.ping);
        Assert.Equal("", tools.wifiVal_text!.text);
    }
}
