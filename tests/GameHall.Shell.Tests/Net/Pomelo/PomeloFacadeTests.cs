/*
 * Drives the facade as scripts do: the constructor maps event ids to routes and registers one
 * recorder for them, so what the facade sends through EventManager ends up in a single list that
 * the tests query. Most tests connect, ask for something, step frames until the awaited message is
 * recorded, and then compare the list. The client options, the facade instance and the event
 * manager are static, so setup and Dispose must leave nothing behind for the next test. Tests
 * about timing also hook MessageQueued, put a relay in between or play the server themselves.
 */
using System.Globalization;
using System.Text.Json.Nodes;
using GameHall.Lua;
using GameHall.Shell.Net;
using GameHall.Shell.Net.Pomelo;
using GameHall.TestSupport;
using LuaFramework;

namespace GameHall.Shell.Tests.Net.Pomelo;

/// <summary>
/// <see cref="PomeloFacade"/> against the real pinus test server, frames stepped on the fake clock; the
/// clients it makes read the same fake clock, so heartbeat time-outs come from stepping frames.
/// </summary>
[Collection("pinus")]
[Needs(Outside.Node)]
public sealed class PomeloFacadeTests : IClassFixture<PinusFixture>, IDisposable
{
    /// <summary>
    /// These ids serve both as the route id given to Request or On and as the event id under which
    /// the answer or push comes back.
    /// </summary>
    private const int Echo = 100;
    private const int Fail = 101;
    private const int PushMe = 102;
    private const int KickMe = 103;
    private const int OnPush = 200;

    private readonly PinusFixture pinus;
    private readonly NetFixture f = new();
    /// <summary>
    /// Messages in order of delivery. Event 1 is a state change and event 2 a handshake whose ReqId
    /// is the connection id. Answers carry their request id, while pushes and state changes carry
    /// 0.
    /// </summary>
    private readonly List<(int EvtId, int ReqId, string Result)> seen = [];
    private readonly EventHandler_mgr record;

    public PomeloFacadeTests(PinusFixture pinus)
    {
        this.pinus = pinus;
        PomeloFacade.ClientOptions = new PomeloClientOptions { Clock = f.Clock };
        record = args => seen.Add(((int)args![0]!, (int)args[1]!, (string)args[2]!));
        // Event 1 is also the game sockets' message, whose recorder here would not read these arguments.
        EventManager.Inst.Clear();
        foreach (var id in new[] { 1, 2, Echo, Fail, PushMe, KickMe, OnPush })
            EventManager.Inst.Register(id, record);
        Facade.RegEvent(Echo, "connector.entryHandler.echo");
        Facade.RegEvent(Fail, "connector.entryHandler.fail");
        Facade.RegEvent(PushMe, "connector.entryHandler.pushMe");
        Facade.RegEvent(KickMe, "connector.entryHandler.kickMe");
        Facade.RegEvent(OnPush, "onPush");
    }

    public void Dispose()
    {
        // The facade is closed and its node destroyed while frames can still be stepped, so the
        // fixture goes last. Several tests expect the first connection id to be 0, which holds
        // only if no facade state survives from the test before.
        Facade.Disconnect();
        GameHall.Engine.Scene.EngineObject.Destroy(Facade.Node);
        f.Step();
        PomeloFacade.ClientOptions = null;
        f.Dispose();
    }

    private static PomeloFacade Facade => PomeloFacade.Inst;

    /// <summary>
    /// Evaluated anew at each use over the whole test, so Skip(n) passes over states that earlier
    /// steps have already checked.
    /// </summary>
    private IEnumerable<string> States => seen.Where(m => m.EvtId == 1).Select(m => m.Result);

    /// <summary>
    /// Waits for the handshake that carries the id Connect returned, so one recorded for an earlier
    /// connection cannot end the wait.
    /// </summary>
    private async Task<int> Connect()
    {
        var id = Facade.Connect("127.0.0.1", pinus.Port);
        await f.PumpUntil(() => seen.Any(m => m.EvtId == 2 && m.ReqId == id));
        return id;
    }

    /// <summary>
    /// Finds the answer by route and request id together, and Single fails if it was delivered
    /// twice. Request ids start again with each connection, so a test that reconnects must first
    /// remove older answers of the same route: two Echo answers with id 1 would make Single throw.
    /// </summary>
    private async Task<string> Ask(int routeId, string msg)
    {
        var reqId = Facade.Request(routeId, msg);
        Assert.True(reqId > 0);
        await f.PumpUntil(() => seen.Any(m => m.EvtId == routeId && m.ReqId == reqId));
        return seen.Single(m => m.EvtId == routeId && m.ReqId == reqId).Result;
    }

    [Fact]
    public async Task Connects_CountFromZero_AndEachHandshakeCarriesItsOwnId()
    {
        Assert.Equal(0, await Connect());
        // Connects again without a Disconnect, so the facade has to replace the live connection
        // itself.
        Assert.Equal(1, await Connect());

        Assert.Equal([0, 1], seen.Where(m => m.EvtId == 2).Select(m => m.ReqId));
        Assert.Equal(200, (int)JsonNode.Parse(seen.First(m => m.EvtId == 2).Result)!["code"]!);
        // No closing state stands between the two pairs: a connection replaced by a new Connect
        // ends without telling scripts.
        Assert.Equal(["{\"state\":1}", "{\"state\":2}", "{\"state\":1}", "{\"state\":2}"], States);
        Assert.All(seen.Where(m => m.EvtId == 1), m => Assert.Equal(0, m.ReqId));
        Assert.True(Facade.IsConnected());
    }

    /// <summary>
    /// Request answers with three kinds of number: -1 while no handshake is complete, 0 when the id
    /// has no route name, and otherwise a positive request id.
    /// </summary>
    [Fact]
    public async Task Request_IsRefusedBeforeTheHandshake_AndForAnUnmappedRoute_AndAnEmptyMsgSendsAnEmptyObject()
    {
        Assert.Equal(-1, Facade.Request(Echo, "{}"));
        Facade.Connect("127.0.0.1", pinus.Port);
        // No frame has been stepped since Connect, so the handshake cannot have been delivered
        // yet.
        Assert.Equal(-1, Facade.Request(Echo, "{}"));
        await f.PumpUntil(() => Facade.IsConnected());

        Assert.Equal(0, Facade.Request(999, "{}"));
        Assert.Equal("", Facade.GetEvtName(999));
        // An empty route name counts as no mapping, just like an id that was never registered.
        Facade.RegEvent(998, "");
        Assert.Equal(0, Facade.Request(998, "{}"));
        Assert.Equal("{}", await Ask(Echo, ""));
        // The emoji is a surrogate pair in a C# string, so this also covers characters beyond
        // three UTF-8 bytes on the way out and back.
        Assert.Equal("{\"字\":\"😀\"}", await Ask(Echo, "{\"字\":\"😀\"}"));
        // A failure in the server's handler comes back as an ordinary answer with its code in the
        // body, not as an exception.
        Assert.Equal(500, (int)JsonNode.Parse(await Ask(Fail, "{}"))!["code"]!);
    }

    /// <summary>
    /// The cases are valid JSON of the wrong kind (array, number, string), an object cut short, two
    /// objects in a row, and text that is no JSON.
    /// </summary>
    [Theory]
    [InlineData("[1,2]")]
    [InlineData("42")]
    [InlineData("\"text\"")]
    [InlineData("{\"open\":")]
    [InlineData("{} {}")]
    [InlineData("not json")]
    public async Task AMsgThatIsNotAJsonObject_IsAnError_AndNothingIsSent(string msg)
    {
        await Connect();
        // The client numbers its requests, so an unchanged next id shows that the message was
        // turned down before the client took it.
        var next = Facade.Client!.NextRequestId;
        var ex = Assert.Throws<ArgumentException>(() => Facade.Request(Echo, msg));
        Assert.Contains("JSON object", ex.Message, StringComparison.Ordinal);
        Assert.Equal(next, Facade.Client.NextRequestId);
    }

    [Fact]
    public async Task On_RegistersOneListenerPerId_AndCancelOnLetsItRegisterAgain()
    {
        await Connect();
        Facade.On(OnPush);
        // If the second call added another listener, the three pushes would be recorded as 1, 1,
        // 2, 2, 3, 3.
        Facade.On(OnPush);
        await Ask(PushMe, "{\"count\":3}");
        // The pushes go out right after the answer; an answer asked for later comes after them.
        await Ask(Echo, "{}");
        Assert.Equal([1, 2, 3], seen.Where(m => m.EvtId == OnPush).Select(m => (int)JsonNode.Parse(m.Result)!["seq"]!));
        Assert.All(seen.Where(m => m.EvtId == OnPush), m => Assert.Equal(0, m.ReqId));

        Facade.CancelOn(OnPush);
        await Ask(PushMe, "{\"count\":2}");
        await Ask(Echo, "{}");
        // Still the three from before: the two new pushes arrived with no listener.
        Assert.Equal(3, seen.Count(m => m.EvtId == OnPush));

        Facade.On(OnPush);
        await Ask(PushMe, "{\"count\":2}");
        await Ask(Echo, "{}");
        // Three plus two. A doubled listener, or pushes kept back while cancelled, would give
        // seven.
        Assert.Equal(5, seen.Count(m => m.EvtId == OnPush));
    }

    [Fact]
    public async Task RequestsOfAFrame_GoOutTogether_AtItsLateStep()
    {
        await using var relay = new RecordingRelay(pinus.Port);
        Facade.Connect("127.0.0.1", relay.Port);
        await f.PumpUntil(() => Facade.IsConnected());
        // ToList makes the three requests now; left lazy, they would not be made until ids was
        // first read, after the check below.
        var ids = Enumerable.Range(0, 3).Select(i => Facade.Request(Echo, "{\"i\":" + i + "}")).ToList();
        // Nothing is on the wire before the frame's late step (heartbeats aside, which never wait).
        Assert.DoesNotContain(RecordingRelay.Packages(relay.Up), p => p.Type == PomeloPackage.Data);
        f.Step();
        await f.PumpUntil(() => ids.All(id => seen.Any(m => m.EvtId == Echo && m.ReqId == id)));
        // The relay copies bytes before passing them on, so once every answer is back, all three
        // requests are in its record.
        Assert.Equal(3, RecordingRelay.Packages(relay.Up).Count(p => p.Type == PomeloPackage.Data));
    }

    [Fact]
    public async Task ListenersBelongToOneConnection()
    {
        await Connect();
        Facade.On(OnPush);
        // On is deliberately not called again, so a listener carried over from the first
        // connection would show up as a recorded push.
        await Connect();
        await Ask(PushMe, "{\"count\":2}");
        // This answer follows the pushes, so finding none afterwards means they were dropped and
        // not merely late.
        await Ask(Echo, "{}");
        Assert.DoesNotContain(seen, m => m.EvtId == OnPush);
    }

    [Fact]
    public async Task ASilentServer_ReachesScriptsAsStateFour_AndIsConnectedStaysUntilClosed()
    {
        await Connect();
        // With the server stopped, two seconds of the fake clock pass without a package from it: the
        // heartbeat check times out. The server goes on for the other tests once this one has its state.
        pinus.Server.Pause(true);
        try
        {
            await f.PumpUntil(() => States.Contains("{\"state\":4}"));
        }
        finally
        {
            pinus.Server.Pause(false);
        }

        Assert.Contains((1, 0, "{\"state\":4}"), seen);
        // IsConnected tells whether scripts hold a connection that completed its handshake, not
        // whether the link is alive. Here it takes Disconnect to clear it, and Request then
        // returns -1 again.
        Assert.True(Facade.IsConnected());
        Facade.Disconnect();
        Assert.False(Facade.IsConnected());
        Assert.Equal(-1, Facade.Request(Echo, "{}"));
    }

    [Fact]
    public async Task AKick_IsAStateChange_AndIsConnectedStaysSetUntilTheScriptsClose()
    {
        await Connect();
        // Ask returns only once the answer is delivered, so the server must answer this request
        // before its kick ends the connection.
        await Ask(KickMe, "{\"reason\":\"maintenance\"}");
        await f.PumpUntil(() => States.Contains("{\"state\":3}"));
        // The two views differ on purpose here: the facade's flag is still set while the client
        // beneath it already reports Disconnected.
        Assert.True(Facade.IsConnected());
        Assert.Equal(PomeloNetState.Disconnected, Facade.Client!.State);
    }

    [Fact]
    public async Task Closing_DiscardsWhatIsQueued_AndNothingOfTheOldConnectionArrivesLater()
    {
        await Connect();
        var queued = 0;
        // Counted with Interlocked because the hook runs on the connection's socket thread while
        // the test thread reads the count.
        PomeloFacade.MessageQueued = () => Interlocked.Increment(ref queued);
        for (var i = 0; i < 5; i++)
            Facade.Request(Echo, "{\"i\":" + i + "}");
        // One frame sends them (at its late step) and delivers nothing yet: the answers come later.
        f.Step();
        // WaitFor is static and has no fixture to step, so the answers pile up undelivered. That
        // is the situation the test needs: five messages queued when Disconnect comes.
        await NetFixture.WaitFor(() => Volatile.Read(ref queued) >= 5);
        var before = seen.Count;
        Facade.Disconnect();
        // Had Disconnect left the queue alone, these frames would deliver the five answers.
        f.Step(3);
        Assert.Equal(before, seen.Count);
        Assert.DoesNotContain(seen, m => m.EvtId == Echo);
    }

    [Fact]
    public async Task APushTheOldConnectionHandsOverAfterTheReconnect_NeverReachesScripts()
    {
        // A hand-played server lets the test choose the moment of each push, which the real one
        // does not offer.
        using var peer = new RawPeer();
        Facade.Connect("127.0.0.1", peer.Port);
        using var old = await peer.AcceptAsync();
        await PomeloRawServer.AnswerHandshake(old);
        await f.PumpUntil(() => Facade.IsConnected());
        Facade.On(OnPush);

        // The old connection's socket thread stops inside its first push until the scripts have connected anew.
        var inFirstPush = new TaskCompletionSource(TaskCreationOptions.RunContinuationsAsynchronously);
        using var reconnected = new ManualResetEventSlim();
        var signal = PomeloFacade.MessageQueued;
        var first = 0;
        PomeloFacade.MessageQueued = () =>
        {
            signal?.Invoke();
            // Exchange returns the previous value, so the first message alone sees 0 and blocks.
            // Later ones, including those of the new connection, pass straight through.
            if (Interlocked.Exchange(ref first, 1) == 0)
            {
                inFirstPush.TrySetResult();
                // The wait is bounded, so a test that fails before setting the event does not hold
                // the socket thread forever.
                reconnected.Wait(PomeloProbe.Patience);
            }
        };
        // Both in one send, so they come in one receive: the second reaches the old client's listener after its end.
        old.Send([.. LatePush(1), .. LatePush(2)]);
        await inFirstPush.Task.WaitAsync(PomeloProbe.Patience);
        var id = Facade.Connect("127.0.0.1", pinus.Port);
        // The new connection listens to the same event id, so an old push let through would reach
        // the recorder instead of being lost for want of a listener.
        Facade.On(OnPush);
        reconnected.Set();
        await f.PumpUntil(() => seen.Any(m => m.EvtId == 2 && m.ReqId == id));

        await Ask(PushMe, "{\"count\":1}");
        await Ask(Echo, "{}");
        // Exactly one push: the new server's own, with seq 1. Either late push would make it two
        // or three.
        var heard = Assert.Single(seen, m => m.EvtId == OnPush);
        Assert.Equal(1, (int)JsonNode.Parse(heard.Result)!["seq"]!);
        Assert.DoesNotContain(seen, m => m.Result.Contains("late", StringComparison.Ordinal));
    }

    /// <summary>
    /// The 6 before the route is the byte length of "onPush", and the JSON follows directly. For n
    /// = 1 the body is 2 + 6 + 10 = 18 bytes, which Package puts into the header.
    /// </summary>
    private static byte[] LatePush(int n) =>
        PomeloRawServer.Package(PomeloPackage.Data, [0x06, 6, .. "onPush"u8, .. System.Text.Encoding.UTF8.GetBytes("{\"late\":" + n + "}")]);

    [Fact]
    public async Task AReconnectFromAHandler_DropsTheOldConnectionsMessagesLeftInThatFrame()
    {
        await Connect();
        var queued = 0;
        var signal = PomeloFacade.MessageQueued;
        PomeloFacade.MessageQueued = () =>
        {
            Interlocked.Increment(ref queued);
            signal?.Invoke();
        };
        var ids = Enumerable.Range(0, 3).Select(i => Facade.Request(Echo, "{\"i\":" + i + "}")).ToList();
        // One frame sends them; the next delivers the three answers together.
        f.Step();
        await NetFixture.WaitFor(() => Volatile.Read(ref queued) >= 3);
        // Connection ids start at 0, so -1 can stand for "not reconnected yet". The handler tests
        // it so that further answers cannot start more connections.
        var id = -1;
        EventHandler_mgr reconnect = _ =>
        {
            if (id < 0)
                id = Facade.Connect("127.0.0.1", pinus.Port);
        };
        EventManager.Inst.Register(Echo, reconnect);
        f.Step();
        EventManager.Inst.UnRegister(Echo, reconnect);

        // The first answer was delivered and its handler reconnected; the other two, already
        // queued for the same frame, belonged to the replaced connection and were dropped.
        Assert.Equal([ids[0]], seen.Where(m => m.EvtId == Echo).Select(m => m.ReqId));
        await f.PumpUntil(() => seen.Any(m => m.EvtId == 2 && m.ReqId == id));
        // The new connection numbers its requests from 1 again.
        seen.RemoveAll(m => m.EvtId == Echo);
        Assert.Equal("{\"again\":1}", await Ask(Echo, "{\"again\":1}"));
    }

    [Fact]
    public async Task AfterTheServerRestarts_ConnectReachesItAgain()
    {
        // A server of its own, since stopping the shared one would break the other tests. Its port
        // is kept so that the restarted server can be reached at the same place.
        var server = await PinusServer.StartAsync();
        var port = server.ClientPort;
        var first = Facade.Connect("127.0.0.1", port);
        await f.PumpUntil(() => seen.Any(m => m.EvtId == 2 && m.ReqId == first));
        Assert.Equal("{\"before\":1}", await Ask(Echo, "{\"before\":1}"));

        await server.DisposeAsync();
        // A server that goes away with a heartbeat unread resets the connection (5) rather than closing it (3).
        await f.PumpUntil(() => States.Skip(2).Any());
        Assert.Contains(States.Last(), new[] { "{\"state\":3}", "{\"state\":5}" });
        // The loss is only reported: the flag stays, and a request on the ended connection is never answered.
        Assert.True(Facade.IsConnected());
        Assert.True(Facade.Request(Echo, "{\"lost\":1}") > 0);

        // While the server is down a connect is refused.
        Facade.Connect("127.0.0.1", port);
        // Three states so far, plus 1 for the new attempt and 5 for its refusal.
        await f.PumpUntil(() => States.Count() == 5);
        Assert.Equal(["{\"state\":1}", "{\"state\":5}"], States.Skip(3));
        // Unlike a loss, a new Connect clears the flag, and the refused attempt never sets it.
        Assert.False(Facade.IsConnected());

        await using var again = await PinusServer.StartAsync(clientPort: port);
        var third = Facade.Connect("127.0.0.1", port);
        await f.PumpUntil(() => seen.Any(m => m.EvtId == 2 && m.ReqId == third));
        seen.RemoveAll(m => m.EvtId == Echo);
        Assert.Equal("{\"back\":1}", await Ask(Echo, "{\"back\":1}"));
        Assert.Equal([first, third], seen.Where(m => m.EvtId == 2).Select(m => m.ReqId));
        // The refused attempt used up id 1, so the third connection gets 2.
        Assert.Equal((0, 2), (first, third));
        Assert.Equal(["{\"state\":1}", "{\"state\":2}"], States.Skip(5));
        Assert.True(Facade.IsConnected());
    }

    [Fact]
    public async Task AThousandRequestsOfAScript_InFlightTogether_EachReachItsOwnLuaCallback()
    {
        using var lua = new LuaState();
        lua.Bind(typeof(PomeloFacade));
        lua.Bind(typeof(EventManager));
        // Each request stores a callback under its id, and the handler removes it before calling
        // it. An answer with an unknown id, or a second one for the same id, therefore counts as
        // wrong, as does a body whose seq or text belongs to another request. Lua tables count
        // from 1, so args[2] is the request id and args[3] the body.
        lua.DoString("""
            local p = PomeloFacade.Inst
            p:RegEvent(310, "connector.entryHandler.echo")
            callbacks, ids, order, answered, wrong = {}, {}, {}, 0, 0
            EventManager.Inst:Register(310, function(args)
              local cb = callbacks[args[2]]
              callbacks[args[2]] = nil
              if cb then cb(args[3]) else wrong = wrong + 1 end
            end)
            function ask(seq)
              local id = p:Request(310, '{"seq":' .. seq .. ',"text":"第' .. seq .. '"}')
              callbacks[id] = function(body)
                if tonumber(string.match(body, '"seq":(%d+)')) ~= seq or not string.find(body, '第' .. seq .. '"', 1, true) then
                  wrong = wrong + 1
                end
                answered = answered + 1
                order[answered] = id
              end
              return id
            end
            """);
        await Connect();

        // All asked in one frame, so all go out in its one send and are in flight together.
        lua.DoString("for seq = 1, 1000 do ids[seq] = ask(seq) end");
        await f.PumpUntil(() => Convert.ToInt32(lua.DoString("return answered")[0], CultureInfo.InvariantCulture) == 1000);

        // True only if the answers came in the order of asking and the ids ran from 1 to 1000. An
        // empty callbacks table shows that no request is still waiting.
        var result = lua.DoString("""
            local same = #order == #ids
            for i = 1, #ids do same = same and order[i] == ids[i] and ids[i] == i end
            return wrong, same, next(callbacks) == nil
            """);
        Assert.Equal(0, Convert.ToInt32(result[0], CultureInfo.InvariantCulture));
        Assert.Equal(true, result[1]);
        Assert.Equal(true, result[2]);
        // The Lua state is disposed when this method ends, before Dispose steps another frame, so
        // its handlers must be gone by then.
        EventManager.Inst.Clear();
    }

    [Fact]
    public async Task Scripts_DriveTheChannel_AndABadMsgIsALuaError()
    {
        using var lua = new LuaState();
        lua.Bind(typeof(PomeloFacade));
        lua.Bind(typeof(EventManager));
        // The request is sent from inside the handshake handler, so the facade must already accept
        // requests while it delivers event 2. With the $$ prefix only doubled braces are filled in
        // by C#; single ones are Lua tables.
        lua.DoString($$"""
            got = {}
            local p = PomeloFacade.Inst
            p:RegEvent(300, "connector.entryHandler.echo")
            EventManager.Inst:Register(2, function(args) got.handshake = args[2]; got.req = p:Request(300, '{"from":"lua"}') end)
            EventManager.Inst:Register(300, function(args) got.evt, got.reqId, got.body = args[1], args[2], args[3] end)
            got.id = p:Connect("127.0.0.1", {{pinus.Port}})
            """);
        await f.PumpUntil(() => seen.Count > 0 && lua.DoString("return got.body")[0] is not null);

        var result = lua.DoString("""
            local ok, err = pcall(function() return PomeloFacade.Inst:Request(300, "[1]") end)
            return got.id, got.handshake, got.evt, got.reqId == got.req, got.body, ok, err
            """);
        // Lua numbers may come back as doubles, so they are turned into longs before comparing;
        // 300.0 becomes 300.
        Assert.Equal([0L, 0L, 300L, true, "{\"from\":\"lua\"}", false], result.Take(6).Select(v => v is double d ? (long)d : v));
        Assert.Contains("JSON object", (string)result[6]!, StringComparison.Ordinal);
        EventManager.Inst.Clear();
    }
}
