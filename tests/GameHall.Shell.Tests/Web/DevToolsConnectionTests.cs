/*
 * Runs a DevToolsConnection without a browser by putting a ScriptedTransport under it. Each test
 * opens the connection, sends commands, reads what went out through SentAsync, and plays the
 * browser's side with Reply and End. Two unbounded channels carry the two directions, so neither
 * side blocks the other. Ids are chosen by the connection, so a test has to read the sent messages
 * before it can answer them. Waits go through Within, which turns a lost reply into a timeout
 * instead of a hang.
 */
using System.Collections.Concurrent;
using System.Text;
using System.Text.Json.Nodes;
using System.Threading.Channels;
using GameHall.Shell.Web.DevTools;

namespace GameHall.Shell.Tests.Web;

/// <summary>The connection over a transport played by the test: replies by number, sessions, events, frames, the end.</summary>
public sealed class DevToolsConnectionTests
{
    [Fact]
    public async Task Replies_find_their_commands_by_number_whatever_their_order_and_an_error_reply_throws()
    {
        var transport = new ScriptedTransport();
        await using var connection = DevToolsConnection.Open(transport);
        var first = connection.SendAsync("Browser.getVersion");
        var second = connection.SendAsync("Target.createTarget", new JsonObject { ["url"] = "about:blank" }, sessionId: "S1");
        var sent = await transport.SentAsync(2).Within();
        Assert.Equal(["Browser.getVersion", "Target.createTarget"], sent.Select(m => m["method"]!.GetValue<string>()));
        Assert.Equal("S1", sent[1]["sessionId"]!.GetValue<string>());
        Assert.Equal("about:blank", sent[1]["params"]!["url"]!.GetValue<string>());
        var (id1, id2) = (sent[0]["id"]!.GetValue<long>(), sent[1]["id"]!.GetValue<long>());
        Assert.NotEqual(id1, id2);

        // The second command is answered first, so pairing replies by arrival order would hand
        // this error to the first command. With three dollar signs a hole takes three braces,
        // which leaves the JSON's own single and double braces literal.
        transport.Reply($$$"""{"id":{{{id2}}},"error":{"code":-32000,"message":"no such target"}}""");
        transport.Reply($$$"""{"id":{{{id1}}},"result":{"product":"test"}}""");
        Assert.Equal("test", (await first.Within())["product"]!.GetValue<string>());
        var error = await Assert.ThrowsAsync<DevToolsException>(() => second.Within());
        // The text joins the command's method name and the browser's message; the numeric code
        // does not appear in it.
        Assert.Equal("Target.createTarget: no such target", error.Message);
    }

    [Fact]
    public async Task Events_go_to_their_session_or_the_browser_and_frames_to_their_frame_handler()
    {
        var transport = new ScriptedTransport();
        await using var connection = DevToolsConnection.Open(transport);
        var browserEvents = new ConcurrentQueue<string>();
        var sessionEvents = new ConcurrentQueue<string>();
        var frames = new ConcurrentQueue<ScreencastFrame>();
        // TrySetResult is called inside the session's event handler. Without asynchronous
        // continuations the rest of the test could run inline on the thread that is delivering
        // events.
        var done = new TaskCompletionSource(TaskCreationOptions.RunContinuationsAsynchronously);
        connection.BrowserEvent += (method, _) => browserEvents.Enqueue(method);
        connection.AddSession("S1", (method, p) =>
        {
            sessionEvents.Enqueue(method + ":" + p["n"]);
            if (method == "Last.event")
                done.TrySetResult();
        });
        connection.AddFrameHandler("S1", frames.Enqueue);
        var picture = new byte[6000];
        Random.Shared.NextBytes(picture);

        transport.Reply("""{"method":"Target.targetCreated","params":{}}""");
        transport.Reply("""{"method":"Page.loadEventFired","params":{"n":1},"sessionId":"S1"}""");
        // No handler is registered for S2, so this event must vanish: it may reach neither S1's
        // handler nor BrowserEvent.
        transport.Reply("""{"method":"Page.loadEventFired","params":{"n":2},"sessionId":"S2"}""");
        // Two session values meet here: the outer "S1" picks the frame handler, while the inner
        // number 5 becomes AckId. The event must not show up among sessionEvents as well.
        transport.Reply($$"""{"method":"Page.screencastFrame","params":{"data":"{{Convert.ToBase64String(picture)}}","metadata":{"deviceWidth":64,"deviceHeight":32},"sessionId":5},"sessionId":"S1"}""");
        // A message that does not parse is skipped; if it ended the reading, the event after it
        // would not arrive and the wait would time out.
        transport.Reply("not json");
        // Sent last as a fence: messages are handled in order, so once this one is seen the
        // earlier ones have been dealt with and the queues can be compared.
        transport.Reply("""{"method":"Last.event","params":{"n":3},"sessionId":"S1"}""");
        await done.Task.Within();

        Assert.Equal(["Target.targetCreated"], browserEvents);
        Assert.Equal(["Page.loadEventFired:1", "Last.event:3"], sessionEvents);
        var frame = Assert.Single(frames);
        Assert.Equal(picture, frame.Picture);
        Assert.Equal((5, 64, 32), (frame.AckId, frame.PageWidth, frame.PageHeight));
    }

    [Fact]
    public async Task When_the_browser_ends_waiting_commands_fail_closed_is_raised_once_and_later_commands_fail_at_once()
    {
        var transport = new ScriptedTransport();
        await using var connection = DevToolsConnection.Open(transport);
        var closed = 0;
        var closedOnce = new TaskCompletionSource(TaskCreationOptions.RunContinuationsAsynchronously);
        connection.Closed += () =>
        {
            // Closed may be raised on another thread than the test's, hence the interlocked count.
            Interlocked.Increment(ref closed);
            closedOnce.TrySetResult();
        };
        var waiting = connection.SendAsync("Page.navigate");
        // The command must have gone out before the end is played; otherwise the test could meet a
        // refused send instead of a command waiting for its reply.
        await transport.SentAsync(1).Within();
        transport.End();
        await Assert.ThrowsAsync<DevToolsException>(() => waiting.Within());
        await closedOnce.Task.Within();
        Assert.False(connection.IsOpen);
        await Assert.ThrowsAsync<DevToolsException>(() => connection.SendAsync("Page.reload").Within());
        // Checked after the refused command too, so a second raise caused by that command would be
        // counted.
        Assert.Equal(1, closed);
    }

    /// <summary>A transport whose incoming messages the test writes and whose outgoing ones it reads.</summary>
    private sealed class ScriptedTransport : IDevToolsTransport
    {
        private readonly Channel<byte[]> _incoming = Channel.CreateUnbounded<byte[]>();
        private readonly Channel<JsonObject> _sent = Channel.CreateUnbounded<JsonObject>();
        /// <summary>
        /// Cleared on the receiving side and read by senders that may be on other threads, so it is
        /// volatile.
        /// </summary>
        private volatile bool _open = true;

        public bool IsOpen => _open;

        public void Reply(string json) => _incoming.Writer.TryWrite(Encoding.UTF8.GetBytes(json));

        /// <summary>
        /// Completing the writer leaves queued messages readable; ReceiveAsync reports the end
        /// after they are drained.
        /// </summary>
        public void End() => _incoming.Writer.TryComplete();

        /// <summary>
        /// Takes messages out of the channel, so a later call gets the ones sent after these. It
        /// has no limit of its own; callers add Within.
        /// </summary>
        public async Task<List<JsonObject>> SentAsync(int count)
        {
            var sent = new List<JsonObject>();
            while (sent.Count < count)
                sent.Add(await _sent.Reader.ReadAsync());
            return sent;
        }

        public ValueTask SendAsync(ReadOnlyMemory<byte> utf8, CancellationToken cancel)
        {
            if (!_open)
                throw new IOException("ended");
            // Parsed before returning, so the caller's buffer is not needed afterwards. The cast
            // fails if the connection sends anything but a JSON object.
            _sent.Writer.TryWrite((JsonObject)JsonNode.Parse(utf8.Span)!);
            return ValueTask.CompletedTask;
        }

        public async ValueTask<ReadOnlyMemory<byte>?> ReceiveAsync(CancellationToken cancel)
        {
            // WaitToReadAsync gives false once the channel is completed and empty. IsOpen
            // therefore turns false when the receiver meets the end, not already when End is
            // called.
            if (await _incoming.Reader.WaitToReadAsync(cancel) && _incoming.Reader.TryRead(out var message))
                return message;
            _open = false;
            return null;
        }

        public ValueTask DisposeAsync()
        {
            _open = false;
            // Releases a ReceiveAsync that is still waiting, which then returns null.
            _incoming.Writer.TryComplete();
            return ValueTask.CompletedTask;
        }
    }
}
