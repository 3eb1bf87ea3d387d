/*
 * Repeats the main exchanges over WebSocket: handshake, requests, pushes, schema-coded messages,
 * heartbeats and a kick. Each test opens its own PomeloProbe, which completes the handshake before
 * returning and turns client callbacks into awaitable results. The pinus server is shared through
 * the fixture, so a kick must end only the connection of the test that asked for it.
 */
using System.Text;
using System.Text.Json;
using System.Text.Json.Nodes;
using GameHall.Shell.Net.Pomelo;
using GameHall.TestSupport;

namespace GameHall.Shell.Tests.Net.Pomelo;

/// <summary>The same client over WebSocket ("ws://" hosts), on the pinus server's same client port.</summary>
[Collection("pinus")]
[Needs(Outside.Node)]
public sealed class PomeloWebSocketInteropTests(PinusFixture pinus) : IClassFixture<PinusFixture>
{
    /// <summary>
    /// The scheme in the host selects the transport; the port is passed separately, as for TCP.
    /// </summary>
    private const string Host = "ws://127.0.0.1";

    [Fact]
    public async Task OverWebSocket_RequestsPushesAndSchemasWorkAsOverTcp()
    {
        using var probe = await PomeloProbe.Open(pinus.Port, host: Host);
        Assert.Equal(200, (int)JsonNode.Parse(await probe.Handshake)!["code"]!);
        Assert.Equal("{\"text\":\"大厅 🎲\"}", await probe.Request("connector.entryHandler.echo", "{\"text\":\"大厅 🎲\"}"));

        var pushes = probe.Listen("onPush");
        await probe.Request("connector.entryHandler.pushMe", "{\"count\":50}");
        // The channel keeps the order of arrival, so a lost, repeated or swapped push fails at its
        // own number.
        for (var seq = 1; seq <= 50; seq++)
            Assert.Equal(seq, (int)JsonNode.Parse(await pushes.ReadAsync().AsTask().WaitAsync(PomeloProbe.Patience))!["seq"]!);

        var proto = JsonNode.Parse(await probe.Request("connector.entryHandler.proto", "{\"n\":5,\"nums\":[7]}"))!;
        // The server's reply doubles n (5 to 10) and halves each entry of nums (7 to 3.5), so
        // integer and fractional fields are both checked.
        Assert.Equal(10, (int)proto["n"]!);
        Assert.Equal(3.5, (double)proto["items"]![0]!["half"]!);
    }

    [Fact]
    public async Task OverWebSocket_RequestsInFlight_AreAnsweredInOrder_AndHeartbeatsArrive()
    {
        using var probe = await PomeloProbe.Open(pinus.Port, host: Host);
        var answered = new List<int>();
        var all = new TaskCompletionSource(TaskCreationOptions.RunContinuationsAsynchronously);
        var ids = new List<int>();
        for (var seq = 0; seq < 500; seq++)
        {
            ids.Add(probe.Client.Request("connector.entryHandler.echo", Encoding.UTF8.GetBytes("{\"seq\":" + seq + "}"), (_, reqId, body) =>
            {
                // The callbacks add to this list off the test's own flow, so additions and the
                // count are locked. The test reads it only after the 500th answer has completed
                // the task.
                lock (answered)
                {
                    answered.Add(reqId);
                    if (answered.Count == 500)
                        all.TrySetResult();
                }
            }));
        }
        await all.Task.WaitAsync(PomeloProbe.Patience);
        Assert.Equal(ids, answered);
        await NetFixture.WaitFor(() => probe.Client.HeartbeatsReceived >= 2);
        Assert.Equal(PomeloNetState.Connected, probe.Client.State);
    }

    [Fact]
    public async Task OverWebSocket_AKickEndsTheConnectionAsDisconnected()
    {
        using var probe = await PomeloProbe.Open(pinus.Port, host: Host);
        // The answer is awaited first; WaitForEnd then passes over the states reported while
        // connecting.
        await probe.Request("connector.entryHandler.kickMe", "{\"reason\":\"ws bye\"}");
        Assert.Equal(PomeloNetState.Disconnected, await probe.WaitForEnd());
        Assert.Contains("ws bye", probe.Client.EndReason, StringComparison.Ordinal);
    }
}
