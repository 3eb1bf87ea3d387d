/*
 * Sends real traffic to a pinus server to check the client's handshake, requests, notifies,
 * pushes, protobuf bodies, heartbeats and ways of ending. Each test opens a PomeloProbe of its
 * own, so no connection state passes from one test to the next. The tests of the first class share
 * one server through PinusFixture and must leave it running; those that pause or stop a server sit
 * in the second class and start their own. Both classes belong to the xunit collection "pinus", so
 * their tests do not run in parallel with each other. Many tests end with an echo on the same
 * connection, which shows that it still works in both directions.
 */
using GameHall.TestSupport;
using System.Net;
using System.Text.Json;
using System.Text.Json.Nodes;
using GameHall.Shell.Net.Pomelo;

namespace GameHall.Shell.Tests.Net.Pomelo;

/// <summary>The protocol client against a real pinus server (tools/PomeloServer/testapp) on 127.0.0.1.</summary>
[Collection("pinus")]
[Needs(Outside.Node)]
public sealed class PomeloClientInteropTests(PinusFixture pinus) : IClassFixture<PinusFixture>
{
    /// <summary>
    /// Route of the handler that answers with the body it was sent, which makes it the check that a
    /// connection still works.
    /// </summary>
    private const string Echo = "connector.entryHandler.echo";

    [Fact]
    public async Task Handshake_BringsTheDictionaryAndSchemas_AndEveryListenerIsLoopback()
    {
        using var probe = await PomeloProbe.Open(pinus.Port);
        var reply = JsonNode.Parse(await probe.Handshake)!;

        Assert.Equal(200, (int)reply["code"]!);
        Assert.Equal(TimeSpan.FromSeconds(1), probe.Client.HeartbeatInterval);
        Assert.True(probe.Client.DictionarySize >= 6);
        Assert.Equal((1, 1), probe.Client.SchemaCounts);
        // The whole sequence is compared, so a repeated or extra state change fails as well as a
        // wrong one.
        Assert.Equal([PomeloNetState.Connecting, PomeloNetState.Connected], probe.States);
        var listeners = PinusServer.ListenersOf([pinus.Port, pinus.Server.MasterPort, pinus.Server.ServerPort]);
        // The count comes first because Assert.All passes on an empty list; a port with no
        // listener would otherwise go unnoticed.
        Assert.Equal(3, listeners.Count);
        Assert.All(listeners, l => Assert.Equal(IPAddress.Loopback, l.Address));
    }

    /// <summary>
    /// The bodies cover an empty object, plain ASCII, multi-byte text with a negative fraction,
    /// escapes, and nesting with null and true.
    /// </summary>
    [Theory]
    [InlineData("{}")]
    [InlineData("{\"text\":\"plain\"}")]
    [InlineData("{\"text\":\"大厅聊天 ünïcödé 🎲\",\"n\":-1.5}")]
    [InlineData("{\"text\":\"\\\"quoted\\\" \\\\ \\n\\t\\u0001\"}")]
    [InlineData("{\"a\":{\"b\":[1,2,{\"c\":null}]},\"t\":true}")]
    public async Task Request_IsAnsweredWithItsBody(string json)
    {
        using var probe = await PomeloProbe.Open(pinus.Port);
        var answer = await probe.Request(Echo, json);
        // Compares values rather than text, because the server may write the same JSON with other
        // escapes or spacing.
        Assert.True(JsonNode.DeepEquals(JsonNode.Parse(json), JsonNode.Parse(answer)), answer);
    }

    [Fact]
    public async Task AFailingHandler_AnswersWithAnErrorCode_AndTheConnectionGoesOn()
    {
        using var probe = await PomeloProbe.Open(pinus.Port);
        var answer = JsonNode.Parse(await probe.Request("connector.entryHandler.fail", "{}"))!;
        Assert.Equal(500, (int)answer["code"]!);
        // Sent on the connection that just carried the error, so an answer here proves the failure
        // stayed with its one request.
        Assert.Equal("{\"x\":1}", await probe.Request(Echo, "{\"x\":1}"));
    }

    [Fact]
    public async Task PushesToTheSession_ArriveInOrder_UnderTheirDictionaryCode()
    {
        using var probe = await PomeloProbe.Open(pinus.Port);
        // Listening starts before the request goes out; a push that came in before the listener
        // was there would be missed and shift the expected sequence.
        var pushes = probe.Listen("onPush");
        var answer = JsonNode.Parse(await probe.Request("connector.entryHandler.pushMe", "{\"count\":300,\"text\":\"按顺序\"}"))!;
        Assert.Equal(300, (int)answer["count"]!);
        for (var seq = 1; seq <= 300; seq++)
        {
            // The time limit applies to each push, so a lost one ends the test instead of hanging
            // it.
            var push = JsonNode.Parse(await pushes.ReadAsync().AsTask().WaitAsync(PomeloProbe.Patience))!;
            Assert.Equal(seq, (int)push["seq"]!);
            Assert.Equal("按顺序", (string)push["text"]!);
        }
    }

    /// <summary>
    /// A relay between client and server records the bytes of both directions, so the test can
    /// check the wire form that the client's own interface hides.
    /// </summary>
    [Fact]
    public async Task DictionaryRoutes_GoOutAsTheirCode_AndPushesComeInUnderTheirs()
    {
        await using var relay = new RecordingRelay(pinus.Port);
        using var probe = await PomeloProbe.Open(relay.Port);
        var pushes = probe.Listen("onPush");
        await probe.Request("connector.entryHandler.pushMe", "{\"count\":1}");
        Assert.Equal(1, (int)JsonNode.Parse(await pushes.ReadAsync().AsTask().WaitAsync(PomeloProbe.Patience))!["seq"]!);

        var dict = JsonNode.Parse(await probe.Handshake)!["sys"]!["dict"]!;
        // Single also asserts that just one data package went up; the handshake and heartbeats are
        // left out by their package type.
        var request = RecordingRelay.Packages(relay.Up).Single(p => p.Type == PomeloPackage.Data).Body;
        // Flag: a request (kind 0) whose route is a code; then id 1; then the 2-byte code of the route.
        Assert.Equal(new byte[] { 0x01, 0x01, 0, (byte)(int)dict["connector.entryHandler.pushMe"]! }, request[..4]);
        // The bits above the lowest of the flag hold the kind: the push 0x07 gives 7 >> 1 = 3,
        // while the answer to the request, 0x04, gives 2 and is passed over.
        var push = RecordingRelay.Packages(relay.Down).Where(p => p.Type == PomeloPackage.Data).Select(p => p.Body).Single(b => (b[0] >> 1) == 3);
        // A push carries no id, so the two bytes of the route code follow the flag directly. The
        // expected high byte is 0, which holds while the dictionary code is below 256.
        Assert.Equal(new byte[] { 0x07, 0, (byte)(int)dict["onPush"]! }, push[..3]);
    }

    [Fact]
    public async Task ANotify_IsHandled_AndItsPushComesBack_UntilTheListenerIsRemoved()
    {
        using var probe = await PomeloProbe.Open(pinus.Port);
        var notes = probe.Listen("onNote");
        probe.Client.Notify("connector.entryHandler.note", "{\"text\":\"hi\"}"u8);
        Assert.Equal("{\"text\":\"hi\"}", await notes.ReadAsync().AsTask().WaitAsync(PomeloProbe.Patience));

        probe.Client.Off("onNote");
        probe.Client.Notify("connector.entryHandler.note", "{\"text\":\"unheard\"}"u8);
        // A request sent after the notify is answered after its push went by.
        await probe.Request(Echo, "{}");
        // TryRead does not wait: the echo's answer above already marks the point by which the push
        // would have been delivered.
        Assert.False(notes.TryRead(out _));
    }

    [Fact]
    public async Task AThrowingCallback_IsLogged_AndTheConnectionGoesOn()
    {
        var sink = new WaitingSink("listener failed");
        // The log is shared by the whole process, so the finally below has to take the sink out
        // again or it would go on listening during later tests.
        GameHall.Engine.Logging.Log.AddSink(sink);
        try
        {
            using var probe = await PomeloProbe.Open(pinus.Port);
            probe.Client.On("onPush", _ => throw new InvalidOperationException("listener failed"));
            await probe.Request("connector.entryHandler.pushMe", "{\"count\":2}");
            await sink.Seen.Task.WaitAsync(PomeloProbe.Patience);
            // Two pushes were asked for and the callback throws on each; the echo shows that the
            // client still reads and dispatches afterwards.
            Assert.Equal("{\"still\":1}", await probe.Request(Echo, "{\"still\":1}"));
            Assert.Equal(PomeloNetState.Connected, probe.Client.State);
        }
        finally
        {
            GameHall.Engine.Logging.Log.RemoveSink(sink);
        }
    }

    /// <summary>
    /// Completes Seen once an exception entry containing the given text is logged, which lets the
    /// test wait for the log entry instead of polling.
    /// </summary>
    private sealed class WaitingSink(string text) : GameHall.Engine.Logging.ILogSink
    {
        /// <summary>
        /// Continuations run asynchronously so that the waiting test does not resume inside Write,
        /// on the thread that is logging.
        /// </summary>
        public TaskCompletionSource Seen { get; } = new(TaskCreationOptions.RunContinuationsAsynchronously);

        public void Write(in GameHall.Engine.Logging.LogEntry entry)
        {
            // The text filter ignores exceptions logged by other code. TrySetResult accepts the
            // second failure, where SetResult would throw.
            if (entry.Kind == GameHall.Engine.Logging.LogKind.Exception && entry.Message.Contains(text, StringComparison.Ordinal))
                Seen.TrySetResult();
        }
    }

    [Fact]
    public async Task ARouteWithSchemas_SendsAndReceivesProtobufBodies()
    {
        using var probe = await PomeloProbe.Open(pinus.Port);
        var answer = JsonNode.Parse(await probe.Request("connector.entryHandler.proto", "{\"n\":-21,\"text\":\"é\",\"nums\":[1,2,300]}"))!;
        // Follows from the request: n doubled (-21 to -42), "!" added to the text, an item for
        // each number with its half (300 gives 150), and the numbers reversed.
        var expected = JsonNode.Parse("{\"n\":-42,\"text\":\"é!\",\"items\":[{\"id\":1,\"half\":0.5},{\"id\":2,\"half\":1},{\"id\":300,\"half\":150}],\"nums\":[300,2,1]}");
        Assert.True(JsonNode.DeepEquals(expected, answer), answer.ToJsonString());
    }

    [Fact]
    public async Task ABodyThatDoesNotFitItsSchema_IsRefusedBeforeSending()
    {
        using var probe = await PomeloProbe.Open(pinus.Port);
        // The exception comes out of Request itself, before any answer could arrive, so the empty
        // callback is not expected to run.
        Assert.Throws<PomeloSchemaException>(() => probe.Client.Request("connector.entryHandler.proto", "{\"n\":\"text\"}", _ => { }));
        Assert.Equal("{}", await probe.Request(Echo, "{}"));
    }

    [Fact]
    public async Task Heartbeats_KeepAnIdleConnectionUp_PastTheServersTimeOut()
    {
        using var probe = await PomeloProbe.Open(pinus.Port);
        // The server drops a client silent for twice its 1 s interval; four of its heartbeats take longer.
        await NetFixture.WaitFor(() => probe.Client.HeartbeatsReceived >= 4, seconds: 15);
        Assert.Equal(PomeloNetState.Connected, probe.Client.State);
        // Connected is the client's own view; the echo shows that the server has kept the session
        // too.
        Assert.Equal("{\"alive\":true}", await probe.Request(Echo, "{\"alive\":true}"));
    }

    [Fact]
    public async Task AKick_EndsTheConnectionAsDisconnected_WithTheReason()
    {
        using var probe = await PomeloProbe.Open(pinus.Port);
        // The answer is awaited first, so the handler has to reply before the kick ends the
        // connection.
        await probe.Request("connector.entryHandler.kickMe", "{\"reason\":\"go away\"}");
        await probe.WaitForState(PomeloNetState.Disconnected);
        Assert.Contains("go away", probe.Client.EndReason, StringComparison.Ordinal);
        Assert.False(probe.Client.IsHandshaken);
    }

    [Fact]
    public async Task AThousandRequestsInFlight_AreAnsweredInTheOrderOfTheirIds()
    {
        using var probe = await PomeloProbe.Open(pinus.Port);
        // The callbacks add to this list under its lock. After the wait below the test reads it
        // without the lock, since the thousandth answer has been added by then.
        var answered = new List<(int ReqId, int Seq)>();
        var all = new TaskCompletionSource(TaskCreationOptions.RunContinuationsAsynchronously);
        var ids = new List<int>();
        for (var seq = 0; seq < 1000; seq++)
        {
            // Read before the call, to check that NextRequestId announces the id the next Request
            // returns.
            var expectedId = probe.Client.NextRequestId;
            var id = probe.Client.Request(Echo, System.Text.Encoding.UTF8.GetBytes("{\"seq\":" + seq + "}"), (_, reqId, body) =>
            {
                lock (answered)
                {
                    answered.Add((reqId, JsonDocument.Parse(body).RootElement.GetProperty("seq").GetInt32()));
                    if (answered.Count == 1000)
                        all.TrySetResult();
                }
            });
            Assert.Equal(expectedId, id);
            ids.Add(id);
        }
        await all.Task.WaitAsync(PomeloProbe.Patience);
        Assert.Equal(ids, answered.Select(a => a.ReqId));
        // With the ids already in order, this pairs each id with its own body: the answer at
        // position 7 must carry seq 7.
        Assert.Equal(Enumerable.Range(0, 1000), answered.Select(a => a.Seq));
    }
}

/// <summary>Cases that stop, pause or restart their own server.</summary>
[Collection("pinus")]
public sealed class PomeloServerLifecycleTests
{
    [Fact]
    public async Task AServerThatStopsAnswering_EndsTheConnectionAsTimedOut()
    {
        await using var server = await PinusServer.StartAsync();
        using var probe = await PomeloProbe.Open(server.ClientPort);
        // One heartbeat shows that the connection is up and running, so the end that follows comes
        // from the silence after the pause.
        await NetFixture.WaitFor(() => probe.Client.HeartbeatsReceived >= 1);
        server.Pause(true);
        try
        {
            await probe.WaitForState(PomeloNetState.TimedOut, TimeSpan.FromSeconds(10));
        }
        finally
        {
            // Resumed whether or not the wait succeeded, and before the server is disposed at the
            // end of the method.
            server.Pause(false);
        }
        Assert.Contains("no heartbeat", probe.Client.EndReason, StringComparison.Ordinal);
    }

    [Fact]
    public async Task AfterTheServerRestarts_ANewClientConnectsAgain()
    {
        var server = await PinusServer.StartAsync();
        // Kept from the first server so that the second can be started on the same port.
        var port = server.ClientPort;
        using var first = await PomeloProbe.Open(port);
        await server.DisposeAsync();
        // A server that goes away with a heartbeat unread resets the connection (5) rather than closing it (3).
        Assert.Contains(await first.WaitForEnd(), new[] { PomeloNetState.Disconnected, PomeloNetState.Error });

        await using var again = await PinusServer.StartAsync(clientPort: port);
        using var second = await PomeloProbe.Open(port);
        Assert.Equal("{\"back\":1}", await second.Request("connector.entryHandler.echo", "{\"back\":1}"));
    }
}
