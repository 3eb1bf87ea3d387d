using System.Diagnostics;
using System.Globalization;
using System.Text.RegularExpressions;
using GameHall.TestSupport;

namespace GameHall.Desktop.Tests.EndToEnd;

/// <summary>
/// The demo's lobby service as a real pinus cluster (a gate, two connectors, a chat backend, on 127.0.0.1) with
/// two players' apps (child processes, headless): the gate puts them on different connectors and a line said
/// on one reaches the other; then the connector of one is killed by its pid, and that player goes back to the
/// gate, is in the lobby again on the live connector within 10 s, and both go on talking.
/// </summary>
[Needs(Outside.Node)]
public sealed partial class LobbyClusterTests
{
    private static readonly TimeSpan Limit = TimeSpan.FromMinutes(3);

    private const string Ann = """
        timeout 150
        wait-log lobbychat: entered as Ann
        wait-log lobbychat: online 2
        wait-log closing the loading screen
        click-node ChatQuick/Q1
        wait-log lobbychat: heard Bob: 来一局？
        click-node ChatQuick/Q3
        wait-log lobbychat: heard Ann: 手气不错
        quit
        """;

    // Bob's connector is killed once he has heard Ann; the "mark" makes the next wait see only his new entry.
    private const string Bob = """
        timeout 150
        wait-log lobbychat: entered as Bob
        wait-log closing the loading screen
        wait-log lobbychat: heard Ann: 大家好！
        mark
        wait-log lobbychat: entered as Bob
        click-node ChatQuick/Q2
        wait-log lobbychat: heard Ann: 手气不错
        quit
        """;

    [Fact]
    public async Task ConnectorKilled_ItsPlayerReturnsThroughTheGateWithinTenSeconds_AndChatGoesOn()
    {
        await using var demo = await DemoInstallation.CreateAsync();
        await using var lobby = await PinusServer.StartAsync("lobby");
        demo.UseLobby(lobby);

        var ann = Start(demo, "Ann", Ann);
        var bob = Start(demo, "Bob", Bob);
        try
        {
            // Both in, on different connectors, and Ann's line has crossed from one to the other.
            var bobsLog = Path.Combine(bob.Data, "logs", "gamehall.log");
            var annsLog = Path.Combine(ann.Data, "logs", "gamehall.log");
            await WaitForLine(bobsLog, "lobbychat: heard Ann: 大家好！", TimeSpan.FromSeconds(120), bob.App);
            var annsPort = ConnectorPortOf(annsLog);
            var bobsPort = ConnectorPortOf(bobsLog);
            Assert.NotEqual(annsPort, bobsPort);
            Assert.Contains(bobsPort, lobby.ConnectorPorts);

            var entries = CountLines(bobsLog, "lobbychat: entered as Bob");
            var killed = Stopwatch.StartNew();
            PinusServer.KillServer(lobby.PidOfServerOnPort(bobsPort));
            while (CountLines(bobsLog, "lobbychat: entered as Bob") == entries)
            {
                Assert.True(killed.Elapsed < TimeSpan.FromSeconds(10), "Bob was not back in the lobby within 10 s:\n" + LobbyLines(bobsLog));
                await Task.Delay(50);
            }
            Assert.Equal(annsPort, ConnectorPortOf(bobsLog));

            Assert.True(await bob.App.WaitAsync(Limit) == 0, $"Bob's app failed:\n{bob.App.Tail(30)}\n{LobbyLines(bobsLog)}");
            Assert.True(await ann.App.WaitAsync(Limit) == 0, $"Ann's app failed:\n{ann.App.Tail(30)}\n{LobbyLines(annsLog)}");
            // Ann's connector lived: she never lost her connection.
            Assert.DoesNotContain(File.ReadAllLines(annsLog), l => l.Contains("lobbychat: connection lost", StringComparison.Ordinal));
            foreach (var log in new[] { annsLog, bobsLog })
                Assert.DoesNotContain(File.ReadAllLines(log), l => l.StartsWith("[Exception]", StringComparison.Ordinal));
        }
        finally
        {
            foreach (var app in new[] { ann.App, bob.App })
            {
                if (!app.Process.HasExited)
                    app.Process.Kill(entireProcessTree: true);
            }
        }
    }

    private static (string Data, AppProcess App) Start(DemoInstallation demo, string name, string script)
    {
        var path = Path.Combine(demo.Work, name + ".script");
        File.WriteAllText(path, script);
        var data = Path.Combine(demo.Work, "data-" + name);
        return (data, AppProcess.Start("--headless", "--data-root", data, "--content", demo.Installation,
            "--extra", "name=" + name, "--input-script", path, "--exit-after-seconds", "170"));
    }

    private static async Task WaitForLine(string log, string text, TimeSpan limit, AppProcess app)
    {
        var clock = Stopwatch.StartNew();
        while (CountLines(log, text) == 0)
        {
            Assert.True(clock.Elapsed < limit, $"no \"{text}\" within {limit.TotalSeconds} s:\n{app.Tail(30)}\n{LobbyLines(log)}");
            await Task.Delay(100);
        }
    }

    // The connector of the player's latest entry, from "lobbychat: entered as NAME on HOST:PORT, online N".
    private static int ConnectorPortOf(string log)
    {
        var entry = Lines(log).Last(l => l.Contains("lobbychat: entered as", StringComparison.Ordinal) && !l.Contains("autopilot:", StringComparison.Ordinal));
        var match = EnteredOn().Match(entry);
        Assert.True(match.Success, "no connector in: " + entry);
        return int.Parse(match.Groups[1].Value, CultureInfo.InvariantCulture);
    }

    [GeneratedRegex(@" on 127\.0\.0\.1:(\d+),")]
    private static partial Regex EnteredOn();

    // The input script's own echo of a wait ("autopilot: wait-log ...") is not the line waited for.
    private static int CountLines(string log, string text) =>
        Lines(log).Count(l => l.Contains(text, StringComparison.Ordinal) && !l.Contains("autopilot:", StringComparison.Ordinal));

    private static string LobbyLines(string log) => string.Join('\n', Lines(log).Where(l => l.Contains("lobbychat", StringComparison.Ordinal)));

    private static IEnumerable<string> Lines(string log)
    {
        if (!File.Exists(log))
            return [];
        // The app is still writing: read what is there without locking it out.
        using var stream = new FileStream(log, FileMode.Open, FileAccess.Read, FileShare.ReadWrite | FileShare.Delete);
        using var reader = new StreamReader(stream);
        return reader.ReadToEnd().Split('\n');
    }
}
