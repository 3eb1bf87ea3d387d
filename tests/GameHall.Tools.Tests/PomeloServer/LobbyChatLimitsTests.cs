using System.Text.Json;
using GameHall.LoadTool;
using GameHall.Shell.Net.Pomelo;
using GameHall.TestSupport;

namespace GameHall.Tools.Tests.PomeloServer;

/// <summary>
/// The lobby service's own checks on what a player says (tools/PomeloServer/lobby, the real pinus cluster on
/// 127.0.0.1), met by the shell's Pomelo client as a player whose hall sends whatever it likes.
/// </summary>
[Needs(Outside.Node)]
public sealed class LobbyChatLimitsTests
{
    private static readonly TimeSpan Limit = TimeSpan.FromSeconds(30);

    [Fact]
    public async Task Say_RefusesOverLongLinesAndABurstBeyondFive_AndPassesTheRest()
    {
        using var cluster = await LobbyCluster.StartAsync(connectors: 1, TimeSpan.FromSeconds(60));
        var player = await EnterAsync(cluster.GatePort, "Spammer");
        var heard = new List<string>();
        var fiveHeard = new TaskCompletionSource(TaskCreationOptions.RunContinuationsAsynchronously);
        player.On("onChat", body =>
        {
            lock (heard)
            {
                heard.Add(body);
                if (heard.Count >= 5)
                    fiveHeard.TrySetResult();
            }
        });

        // 120 characters (Chinese ones count one each) is the longest line; 121 is refused, not cut.
        // Four more fill the burst of five; the lines after it are refused. All are sent at once, so no
        // allowance comes back while they are on their way.
        var longest = new string('长', 120);
        string[] lines = [longest, longest + "!", " \n ", .. Enumerable.Range(0, 8).Select(i => "line " + i)];
        var codes = await Task.WhenAll(lines.Select(l => SayAsync(player, l)).ToList());
        Assert.Equal([200, 413, 400, 200, 200, 200, 200, 429, 429, 429, 429], codes);

        // Only the accepted lines went out, the longest one whole.
        await fiveHeard.Task.WaitAsync(Limit);
        lock (heard)
        {
            var texts = heard.Select(b => JsonDocument.Parse(b).RootElement.GetProperty("text").GetString()).ToList();
            Assert.Equal([longest, "line 0", "line 1", "line 2", "line 3"], texts);
        }
        player.Disconnect();
    }

    private static Task<int> SayAsync(PomeloClient player, string text)
    {
        var done = new TaskCompletionSource<int>(TaskCreationOptions.RunContinuationsAsynchronously);
        player.Request("chat.chatHandler.say", JsonSerializer.Serialize(new { text }),
            body => done.TrySetResult(JsonDocument.Parse(body).RootElement.GetProperty("code").GetInt32()));
        return done.Task.WaitAsync(Limit);
    }

    /// <summary>Asks the gate for a connector and enters the lobby there under <paramref name="name"/>.</summary>
    private static async Task<PomeloClient> EnterAsync(int gatePort, string name)
    {
        var gate = await ConnectAsync(gatePort);
        var entry = await RequestAsync(gate, "gate.gateHandler.queryEntry", "{}");
        gate.Disconnect();
        using var doc = JsonDocument.Parse(entry);
        var player = await ConnectAsync(doc.RootElement.GetProperty("port").GetInt32());
        var entered = await RequestAsync(player, "connector.entryHandler.enter", JsonSerializer.Serialize(new { name }));
        Assert.Equal(200, JsonDocument.Parse(entered).RootElement.GetProperty("code").GetInt32());
        return player;
    }

    private static async Task<PomeloClient> ConnectAsync(int port)
    {
        var client = new PomeloClient(new PomeloClientOptions { ClientType = "gamehall-test" });
        var ready = new TaskCompletionSource(TaskCreationOptions.RunContinuationsAsynchronously);
        client.Connect("127.0.0.1", port, () => client.HandShake(null, _ => ready.TrySetResult()));
        await ready.Task.WaitAsync(Limit);
        return client;
    }

    private static Task<string> RequestAsync(PomeloClient client, string route, string json)
    {
        var done = new TaskCompletionSource<string>(TaskCreationOptions.RunContinuationsAsynchronously);
        client.Request(route, json, body => done.TrySetResult(body));
        return done.Task.WaitAsync(Limit);
    }
}
