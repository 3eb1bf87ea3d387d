/*
 * Drives the client network code from Lua against a loopback peer, to check that hooks set by
 * scripts and calls made by scripts reach the real sockets. One class installs the socket hooks
 * and looks at what they change on a connection; the other calls the two facades and checks the
 * bytes on the wire or the values a handler receives. Both bind the C# types to the Lua state
 * before a script names them. A test then connects, accepts on the peer, pumps the fixture up to
 * an expected message count, and only then asserts.
 */
using GameHall.Lua;
using GameHall.Shell.Net;
using LuaFramework;

namespace GameHall.Shell.Tests.Net;

/// <summary>The socket hooks set from Lua, two of them called on socket threads.</summary>
public sealed class SocketHooksLuaTests : IDisposable
{
    private readonly NetFixture f = new();
    private readonly RawPeer peer = new();
    private readonly LuaState lua = new();
    private readonly List<LuaException> errors = [];

    public SocketHooksLuaTests()
    {
        // A hook may fail on a socket thread, so the sink locks the list around each add.
        lua.ErrorSink = (_, e) => { lock (errors) errors.Add(e); };
        lua.Bind(typeof(MiscCTool));
        lua.Bind(typeof(ScriptSocket));
    }

    public void Dispose()
    {
        f.Dispose();
        peer.Dispose();
        lua.Dispose();
    }

    [Fact]
    public async Task LuaHooks_SetOptions_AndPickThreadMode()
    {
        // The hooks have to be set before Connect, because the first one runs while the socket is
        // still unconnected, which seen.before records as false.
        lua.DoString("""
            seen = {}
            MiscCTool.SetSckLuaCb(
              function(sck, tag) sck.NoDelay = true; seen.inited = tag; seen.before = sck.Connected end,
              function(sck, tag) seen.connected = tag end,
              function(tag) seen.mode = tag; return 1 end)
            """);
        f.Facade.Connect(1, "127.0.0.1", peer.Port, null);
        var client = f.Facade.ClientAt(1)!;
        var server = await peer.AcceptAsync();
        // The connect event is the first message. Waiting for it before sending makes the packet
        // the second one, index 1 below.
        await f.PumpUntil(() => f.NetMsgs.Count == 1);
        server.Send(Packets.Make(new EncryptData(), 2, 2, 10));
        await f.PumpUntil(() => f.NetMsgs.Count == 2);

        var seen = lua.DoString("return seen.inited, seen.connected, seen.mode, seen.before");
        Assert.Equal(["SocketClient:1", "SocketClient:1", "SocketClient:1", false], seen);
        Assert.True(client.RawSocket!.NoDelay);
        // The mode hook returned 1, which gives the client a receive thread of its own; the
        // failing hook in the next test leaves RevThread null.
        Assert.NotNull(client.RevThread);
        Assert.Equal(Protocal.Msg, f.NetMsgs[1].EvtId);
        Assert.Empty(errors);
    }

    [Fact]
    public async Task AFailingLuaModeHook_IsReported_AndTheConnectionReadsAsynchronously()
    {
        // With nil for the first two hooks only the mode hook can raise, so one error is expected,
        // carrying the tag built from client index 2.
        lua.DoString("MiscCTool.SetSckLuaCb(nil, nil, function(tag) error('no mode for ' .. tag) end)");
        f.Facade.Connect(2, "127.0.0.1", peer.Port, null);
        var server = await peer.AcceptAsync();
        await f.PumpUntil(() => f.NetMsgs.Count == 1);
        server.Send(Packets.Make(new EncryptData(), 2, 2, 10));
        await f.PumpUntil(() => f.NetMsgs.Count == 2);

        Assert.Contains("no mode for SocketClient:2", Assert.Single(errors).Message);
        Assert.Null(f.Facade.ClientAt(2)!.RevThread);
    }
}

/// <summary>The script-visible members of both facades, called from Lua.</summary>
public sealed class NetFacadesFromLuaTests : IDisposable
{
    private readonly NetFixture f = new();
    private readonly RawPeer peer = new();
    private readonly LuaState lua = new();

    public NetFacadesFromLuaTests()
    {
        lua.Bind(typeof(NetFacade));
        lua.Bind(typeof(Net3rdFacade));
        lua.Bind(typeof(MiscCTool));
        lua.Bind(typeof(EventManager));
    }

    [Fact]
    public async Task AScriptHandler_GetsTheSixValuesAsOneTable()
    {
        lua.DoString("got = {}; EventManager.Inst:Register(1, function(a) got[#got + 1] = a end)");
        lua.DoString($"NetFacade.Inst:Connect(3, '127.0.0.1', {peer.Port}, nil)");
        var server = await peer.AcceptAsync();
        // Both packets go out in one write, so the client must split them by their sizes: 11 is
        // the 8 byte header plus 3 body bytes, and 8 is a header alone. The connect event makes
        // the third message.
        server.Send([.. Packets.Make(new EncryptData(), 5, 6, 11), .. Packets.Make(new EncryptData(), 7, 8, 8)]);
        await f.PumpUntil(() => f.NetMsgs.Count == 3);

        // The table holds client index, event id, main id, sub id, body and body length. A connect
        // event has no body, so a[5] is nil.
        Assert.Equal([3.0, 101.0, 0.0, 0.0, null, 0.0], lua.DoString("local a = got[1]; return a[1], a[2], a[3], a[4], a[5], a[6]"));
        Assert.Equal([3.0, 100.0, 5.0, 6.0, 3.0, 3.0], lua.DoString("local a = got[2]; return a[1], a[2], a[3], a[4], #a[5], a[6]"));
        // The Lua string arrives with one char per byte, so Latin-1 turns it back into the raw
        // body bytes.
        Assert.Equal(Packets.Body(3), lua.DoString("return got[2][5]")[0] is string s ? System.Text.Encoding.Latin1.GetBytes(s) : null);
        Assert.Equal([8.0, null, 0.0], lua.DoString("local a = got[3]; return a[4], a[5], a[6]"));
    }

    public void Dispose()
    {
        f.Dispose();
        peer.Dispose();
        lua.Dispose();
    }

    [Fact]
    public async Task ScriptsConnectSendAndAskFromLua()
    {
        lua.DoString($"NetFacade.Inst:Connect(1, '127.0.0.1', {peer.Port}, 'jp1'); NetFacade.bDestroy = true");
        var server = await peer.AcceptAsync();
        await f.PumpUntil(() => f.NetMsgs.Count == 1);
        lua.DoString("NetFacade.Inst:SendData(1, 3, 4, 'hi!', 3)");
        var sent = await RawPeer.ReadExactly(server, 11);

        // The marker comes first, then size 11, main 3 and sub 4 as little-endian pairs. The body
        // is readable because the jp1 codec does not change it.
        Assert.Equal(new byte[] { 0x39, 0x30, 11, 0, 3, 0, 4, 0, (byte)'h', (byte)'i', (byte)'!' }, sent);
        Assert.Equal([true, true, false], lua.DoString("return NetFacade.Inst:IsConnected(1), NetFacade.bDestroy, MiscCTool.IsFormat()"));
        Assert.True(NetFacade.bDestroy);
        // The flag is static and outlives this fixture, so it is set back for tests that run
        // later.
        NetFacade.bDestroy = false;
    }

    [Fact]
    public async Task TheSecondaryChannel_FromLua()
    {
        lua.DoString($"assert(Net3rdFacade.Inst:Connect('127.0.0.1', {peer.Port}) == 0)");
        var server = await peer.AcceptAsync();
        await f.PumpUntil(() => f.Net3rd.Count == 1);
        lua.DoString("local n = Net3rdFacade.Inst; n:Request('ab'); n:Send(7, 'xyz', 3); assert(n:IsConnected())");

        // Each frame starts with its own total length, high byte first, then a type byte: 2 + 1 +
        // 2 makes 5 for the request of type 1, and 2 + 1 + 3 makes 6 for the send of type 7.
        Assert.Equal(new byte[] { 0, 5, 1, 0x61, 0x62, 0, 6, 7, (byte)'x', (byte)'y', (byte)'z' }, await RawPeer.ReadExactly(server, 11));
    }
}
