using GameHall.TestSupport;

namespace GameHall.Desktop.Tests.EndToEnd;

/// <summary>
/// Two players' apps (child processes, headless, fresh data roots) on the demo installation with the demo's
/// lobby service (tools/PomeloServer/lobby, a real pinus app on 127.0.0.1): both enter the lobby chat, the
/// first sees two players online, says a quick phrase and types a line into the chat's text field, and the
/// second hears both.
/// </summary>
[Needs(Outside.Node)]
[Needs(Outside.Screen)]
public sealed class LobbyChatTests
{
    private static readonly TimeSpan Limit = TimeSpan.FromMinutes(3);

    private const string Speaker = """
        timeout 120
        wait-log lobbychat: entered as Ann
        wait-log lobbychat: online 2
        # The loading screen covers the lobby until it closes; a click before then lands on it.
        wait-log closing the loading screen
        click-node ChatQuick/Q1
        wait-log lobbychat: heard Ann: 大家好！
        click-node ChatInput
        type 今晚 8 点 "老地方" 见
        key enter
        wait-log lobbychat: heard Ann: 今晚 8 点 "老地方" 见
        quit
        """;

    private const string Listener = """
        timeout 120
        wait-log lobbychat: entered as Bob
        wait-log lobbychat: heard Ann: 大家好！
        wait-log lobbychat: heard Ann: 今晚 8 点 "老地方" 见
        quit
        """;

    [Fact]
    public async Task AChatLineFromOnePlayer_ReachesAnother()
    {
        await using var demo = await DemoInstallation.CreateAsync();
        await using var lobby = await PinusServer.StartAsync("lobby");
        demo.UseLobby(lobby);

        var players = new[] { ("Ann", Speaker), ("Bob", Listener) }.Select(p =>
        {
            var script = Path.Combine(demo.Work, p.Item1 + ".script");
            File.WriteAllText(script, p.Item2);
            var data = Path.Combine(demo.Work, "data-" + p.Item1);
            return (Name: p.Item1, Data: data, App: AppProcess.Start("--headless", "--data-root", data, "--content", demo.Installation,
                "--extra", "name=" + p.Item1, "--input-script", script, "--exit-after-seconds", "150"));
        }).ToList();

        foreach (var (name, data, app) in players)
            Assert.True(await app.WaitAsync(Limit) == 0, $"{name}'s app failed:\n{app.Tail(30)}\n{LogOf(data)}");
        var bob = File.ReadAllLines(Path.Combine(players[1].Data, "logs", "gamehall.log"));
        Assert.Contains(bob, l => l.Contains("lobbychat: heard Ann: 大家好！", StringComparison.Ordinal));
        Assert.Contains(bob, l => l.EndsWith("lobbychat: heard Ann: 今晚 8 点 \"老地方\" 见", StringComparison.Ordinal));
        Assert.DoesNotContain(bob, l => l.StartsWith("[Exception]", StringComparison.Ordinal));
    }

    private static string LogOf(string dataRoot)
    {
        var path = Path.Combine(dataRoot, "logs", "gamehall.log");
        return File.Exists(path) ? string.Join('\n', File.ReadAllLines(path).Where(l => l.Contains("lobbychat", StringComparison.Ordinal))) : "(no log)";
    }
}
