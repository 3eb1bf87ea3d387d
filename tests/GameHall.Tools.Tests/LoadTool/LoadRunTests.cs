using GameHall.LoadTool;
using GameHall.TestSupport;

namespace GameHall.Tools.Tests.LoadTool;

/// <summary>The load tool's players on the real lobby cluster (pinus on Node.js, 127.0.0.1).</summary>
[Needs(Outside.Node)]
public sealed class LoadRunTests
{
    [Fact]
    public async Task RunAsync_OnTheLobbyCluster_EveryPlayerTalks_AndAKilledConnectorsPlayersReturn()
    {
        using var cluster = await LobbyCluster.StartAsync(connectors: 2, TimeSpan.FromSeconds(60));
        var settings = new LoadSettings("127.0.0.1", cluster.GatePort, Players: 40, SayEvery: TimeSpan.FromSeconds(0.5),
            Ramp: TimeSpan.FromSeconds(1), Steady: TimeSpan.FromSeconds(5), KillConnectorAfter: TimeSpan.FromSeconds(1));
        var output = new StringWriter();

        var summary = await LoadRun.RunAsync(settings, cluster, output, CancellationToken.None);

        Assert.True(summary.Connections == 40, output.ToString());
        Assert.Equal("none", summary.Errors);
        Assert.True(summary.Answered > 40, output.ToString());
        var kill = Assert.IsType<KillOutcome>(summary.Kill);
        // The gate hands out connectors in turn: the killed one held about half of the players.
        Assert.InRange(kill.Held, 10, 30);
        Assert.Equal(kill.Held, kill.Back);
        Assert.True(kill.Slowest < TimeSpan.FromSeconds(10), output.ToString());
        Assert.True(summary.Lost >= kill.Held, output.ToString());
    }
}
