using GameHall.TestSupport;
namespace GameHall.Desktop.Tests.EndToEnd;

/// <summary>
/// Packs damaged in the data root after a good start (cut short, or overwritten at the same size) are
/// repaired by the next start on its own: the user never touches a file, and the hall reaches its lobby.
/// </summary>
[Needs(Outside.Screen)]
public sealed class DamagedPackRepairTests
{
    private static readonly TimeSpan Limit = TimeSpan.FromMinutes(3);

    private const string ToTheLobby = """
        timeout 90
        wait-log hall: update dice21 6
        quit
        """;

    [Fact]
    public async Task TruncatedAndOverwrittenPacks_AreFetchedAgain_AndTheHallStarts()
    {
        await using var demo = await DemoInstallation.CreateAsync();
        var script = Path.Combine(demo.Work, "lobby.script");
        File.WriteAllText(script, ToTheLobby);
        string[] run = ["--headless", "--data-root", demo.DataRoot, "--content", demo.Installation, "--exit-after-seconds", "150", "--input-script", script];
        var data = demo.DataRoot;
        var lobbyPack = Path.Combine(data, "demohall", "lobby_plat.tezra3d");
        var tablePack = Path.Combine(data, "dice21", "table.tezra3d");
        // Each start writes a log file of its own.
        var logPath = Path.Combine(demo.DataRoot, "logs", "gamehall.log");

        Assert.Equal(0, await AppProcess.Start(run).WaitAsync(Limit));
        var good = new Dictionary<string, byte[]> { [lobbyPack] = File.ReadAllBytes(lobbyPack), [tablePack] = File.ReadAllBytes(tablePack) };

        // Cut short: the sizes no longer match the local manifest, so the next update fetches both again.
        foreach (var pack in good.Keys)
            File.WriteAllBytes(pack, good[pack][..(good[pack].Length / 2)]);
        var second = AppProcess.Start(run);
        Assert.True(await second.WaitAsync(Limit) == 0, "second start failed:\n" + second.Tail(40));
        var secondLog = File.ReadAllLines(logPath);
        Assert.Contains(secondLog, l => l.Contains("lobby_plat.tezra3d has", StringComparison.Ordinal) && l.Contains("fetched again", StringComparison.Ordinal));
        Assert.Contains(secondLog, l => l.Contains("table.tezra3d has", StringComparison.Ordinal));
        foreach (var pack in good.Keys)
            Assert.Equal(good[pack], File.ReadAllBytes(pack));

        // Overwritten at the same size: only opening it shows the damage; the hall drops it and boots again.
        File.WriteAllBytes(lobbyPack, new byte[good[lobbyPack].Length]);
        var third = AppProcess.Start(run);
        Assert.True(await third.WaitAsync(Limit) == 0, "third start failed:\n" + third.Tail(40));
        var thirdLog = File.ReadAllLines(logPath);
        Assert.Contains(thirdLog, l => l.Contains("damaged pack lobby_plat.tezra3d", StringComparison.Ordinal));
        Assert.Contains(thirdLog, l => l.Contains("the hall starts again to update the damaged pack", StringComparison.Ordinal));
        Assert.Equal(good[lobbyPack], File.ReadAllBytes(lobbyPack));
        Assert.DoesNotContain(thirdLog, l => l.StartsWith("[Exception]", StringComparison.Ordinal));
    }
}
