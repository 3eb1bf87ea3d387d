using System.Buffers.Binary;
using System.Net.Sockets;
using BenchmarkDotNet.Attributes;
using GameHall.Engine;
using GameHall.GameServer;
using GameHall.Lua;
using GameHall.Shell.Net;
using LuaFramework;
using static GameHall.GameServer.GameCommands;

namespace GameHall.Benchmarks.Net;

/// <summary>
/// Packets from the demo game server (hosted in this process, on 127.0.0.1) to script handlers: the socket
/// client cuts and decodes them on its reading side, the facade's pump posts each as NetMsg on the frame loop.
/// Each operation is one packet; frames are stepped back to back until the whole burst is delivered. The Lua
/// case registers a script function on the event bus the way scripts do, beside the C# counter.
/// The floor is a plain blocking read loop over the same burst from the same server.
/// </summary>
[MemoryDiagnoser]
public class NetPumpBenchmarks
{
    private const int Burst = 20_000;
    private GameServerHost _server = null!;
    private GameEngine _engine = null!;
    private LuaState _lua = null!;
    private LuaFunction _luaHandler = null!;
    private Socket _raw = null!;
    private byte[] _rawBuffer = null!;
    private byte[] _floodRequest = null!;
    private int _delivered;
    private bool _ended;

    [Params(64, 1024)]
    public int BodySize { get; set; }

    /// <value>0 asynchronous reads, 1 a reading thread.</value>
    [Params(0, 1)]
    public int ReadMode { get; set; }

    [GlobalSetup]
    public void Setup()
    {
        _server = new GameServerHost(new GameServerOptions { EchoPort = -1 });
        var endPoint = _server.Start();
        _engine = new GameEngine();
        _lua = new LuaState();
        // A script handler as scripts write it: the event bus hands it the six values as one table.
        _lua.DoString("received = 0\nfunction OnNetMsg(a) if a[4] == 3 then received = received + #a[5] end end");
        _luaHandler = _lua.GetFunction("OnNetMsg")!;
        EventManager.Inst.Register((int)EEvent.NetMsg, OnNetMsg);

        MiscCTool.SetSckLuaCb(null, null, _ => ReadMode);
        NetFacade.Inst.Connect(1, "127.0.0.1", endPoint.Port, null);
        var connected = System.Diagnostics.Stopwatch.StartNew();
        while (!NetFacade.Inst.IsConnected(1))
        {
            if (connected.Elapsed > TimeSpan.FromSeconds(10))
                throw new TimeoutException("no connection to the demo server");
            _engine.Step(1.0 / 60);
        }
        _engine.Step(1.0 / 60);

        _floodRequest = new BodyWriter().U32(Burst).U16((ushort)BodySize).ToArray();
        _raw = new Socket(System.Net.Sockets.AddressFamily.InterNetwork, SocketType.Stream, ProtocolType.Tcp);
        _raw.Connect(endPoint);
        _rawBuffer = new byte[65536];
    }

    [GlobalCleanup]
    public void Cleanup()
    {
        _raw.Dispose();
        _engine.Dispose();
        _lua.Dispose();
        _server.Stop();
    }

    [Benchmark(OperationsPerInvoke = Burst, Baseline = true)]
    public long PlainSocketReadLoop()
    {
        _raw.Send(SocketClient.BuildPacket(new EncryptData(), MDM_SYSTEM, SUB_FLOOD_REQ, _floodRequest, (ushort)(_floodRequest.Length + 8)));
        // The burst, then the end packet (8 + 4 bytes).
        var expected = (long)Burst * (BodySize + 8) + 12;
        long read = 0;
        while (read < expected)
        {
            var n = _raw.Receive(_rawBuffer);
            if (n == 0)
                throw new InvalidOperationException("the server closed the floor connection");
            read += n;
        }
        return read;
    }

    [Benchmark(OperationsPerInvoke = Burst)]
    public int ToCSharpHandler() => Run(intoLua: false);

    [Benchmark(OperationsPerInvoke = Burst)]
    public int ToLuaHandler() => Run(intoLua: true);

    private int Run(bool intoLua)
    {
        _delivered = 0;
        _ended = false;
        if (intoLua)
            EventManager.Inst.RegisterScript((int)EEvent.NetMsg, _luaHandler);
        NetFacade.Inst.SendData(1, MDM_SYSTEM, SUB_FLOOD_REQ, _floodRequest, (ushort)_floodRequest.Length);
        while (!_ended)
            _engine.Step(1.0 / 60);
        if (_delivered != Burst)
            throw new InvalidOperationException($"{_delivered} of {Burst} packets arrived");
        if (intoLua)
        {
            EventManager.Inst.UnRegisterScript((int)EEvent.NetMsg, _luaHandler);
            // The script must have seen every body, or the case measured nothing.
            var received = (double)_lua.DoString("local n = received; received = 0; return n")[0]!;
            if (received != (double)Burst * BodySize)
                throw new InvalidOperationException($"the script handler saw {received} body bytes");
        }
        return _delivered;
    }

    private void OnNetMsg(object?[]? args)
    {
        var sub = (ushort)args![3]!;
        if (sub == SUB_FLOOD_DATA)
        {
            _delivered++;
        }
        else if (sub == SUB_FLOOD_END)
        {
            _ended = true;
        }
    }
}

/// <summary>
/// The pump alone: a burst of packets already queued for slot 1, delivered in one frame to a C# handler.
/// What it allocates per message is the body array handed to the scripts, and nothing else.
/// </summary>
[MemoryDiagnoser]
public class NetPumpOnlyBenchmarks
{
    private const int Burst = 10_000;
    private GameEngine _engine = null!;
    private byte[] _packet = null!;
    private int _sum;

    [Params(64, 1024)]
    public int BodySize { get; set; }

    [GlobalSetup]
    public void Setup()
    {
        _engine = new GameEngine();
        _packet = new byte[BodySize + 8];
        BinaryPrimitives.WriteUInt16LittleEndian(_packet.AsSpan(4), MDM_SYSTEM);
        BinaryPrimitives.WriteUInt16LittleEndian(_packet.AsSpan(6), SUB_FLOOD_DATA);
        EventManager.Inst.Register((int)EEvent.NetMsg, args => _sum += (ushort)args![5]!);
        // Let the queues reach their working size before measuring.
        QueueAndPump();
    }

    [GlobalCleanup]
    public void Cleanup() => _engine.Dispose();

    [Benchmark(OperationsPerInvoke = Burst)]
    public int QueueAndPump()
    {
        var facade = NetFacade.Inst;
        for (var i = 0; i < Burst; i++)
            facade.AddMsg(Protocal.Msg, 1, _packet);
        _engine.Step(1.0 / 60);
        return _sum;
    }
}
