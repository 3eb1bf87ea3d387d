using System.Diagnostics;
using GameHall.Engine;
using GameHall.Lua;
using GameHall.Shell.Net;
using LuaFramework;

namespace GameHall.Benchmarks.Net;

/// <summary>
/// The shell's side of the Pomelo round-trip benchmarks: an engine, a Lua script whose handler of the echo
/// reply sends the next echo request through <see cref="PomeloFacade"/>, and a loop stepping frames back to
/// back until the wanted number of replies has reached the script.
/// </summary>
internal sealed class PomeloEchoScript : IDisposable
{
    private readonly GameEngine _engine;
    private readonly LuaState _lua;
    private readonly LuaFunction _start;
    private int _done;

    public PomeloEchoScript(int port)
    {
        _engine = new GameEngine();
        _lua = new LuaState();
        _lua.Bind(typeof(PomeloFacade));
        _lua.Bind(typeof(EventManager));
        _lua.DoString("""
            local p = PomeloFacade.Inst
            p:RegEvent(100, "connector.entryHandler.echo")
            local body = '{"seq":1}'
            done, sent, goal = 0, 0, 0
            function Start(inFlight, trips)
              done, sent, goal = 0, 0, trips
              for i = 1, inFlight do sent = sent + 1; p:Request(100, body) end
            end
            EventManager.Inst:Register(100, function(a)
              done = done + 1
              if sent < goal then sent = sent + 1; p:Request(100, body) end
            end)
            """);
        _start = _lua.GetFunction("Start")!;
        // Counted beside the script's handler, so the loop below reads a field instead of calling into Lua.
        EventManager.Inst.Register(100, _ => _done++);
        PomeloFacade.Inst.Connect("127.0.0.1", port);
        var watch = Stopwatch.StartNew();
        while (!PomeloFacade.Inst.IsConnected())
        {
            if (watch.Elapsed > TimeSpan.FromSeconds(10))
                throw new TimeoutException("no handshake with the pinus server");
            _engine.Step(1.0 / 60);
        }
        _engine.Step(1.0 / 60);
    }

    /// <summary>Frames stepped by the last <see cref="Run"/>.</summary>
    public long Frames { get; private set; }

    /// <summary>Starts <paramref name="inFlight"/> requests and steps frames until <paramref name="trips"/> replies reached the script.</summary>
    public void Run(int inFlight, int trips)
    {
        _done = 0;
        Frames = 0;
        _start.Call(inFlight, trips);
        var watch = Stopwatch.StartNew();
        while (_done < trips)
        {
            if (watch.Elapsed > TimeSpan.FromSeconds(60))
                throw new TimeoutException("round trips stalled");
            _engine.Step(1.0 / 60);
            Frames++;
        }
    }

    public void Dispose()
    {
        PomeloFacade.Inst.Disconnect();
        _engine.Dispose();
        _lua.Dispose();
    }
}
