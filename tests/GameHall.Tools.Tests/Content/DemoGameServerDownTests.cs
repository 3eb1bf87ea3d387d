namespace GameHall.Tools.Tests.Content;

/// <summary>The dice game started while its game server is down: it says so, and its retry button connects once the server is up.</summary>
public sealed class DemoGameServerDownTests() : DiceTableTests(serverUp: false)
{
    [Fact]
    public void A_game_server_that_is_down_is_reported_and_the_retry_button_connects_once_it_is_up()
    {
        OpenLobbyWithTheGame();
        PressPlay();

        Host.StepUntil(() => Table is not null && Text("Status").StartsWith("无法连接游戏服务器", StringComparison.Ordinal));
        Assert.Equal($"无法连接游戏服务器 127.0.0.1:{Port}", Text("Status"));
        Assert.Equal("重新连接", Text("BtnRoll/Text"));
        Assert.False(Table!.FindChild("BtnRoll/Off")!.activeSelf);
        // The line is written on the socket's thread, so it may reach the log a frame after the message.
        Host.StepUntil(() => Host.Lines.Any(l => l.Message.Contains($"connect to 127.0.0.1:{Port} failed on slot 1", StringComparison.Ordinal)));

        StartServer();
        Host.Click(Table.FindChild("BtnRoll")!);
        Host.StepUntil(() => Text("Status").StartsWith("1 号桌 · 1 位玩家", StringComparison.Ordinal));
        Assert.Equal("掷骰子", Text("BtnRoll/Text"));
    }
}
