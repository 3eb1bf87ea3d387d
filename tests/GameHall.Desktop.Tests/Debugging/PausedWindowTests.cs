/*
 * Shows that a breakpoint halts the game's frames but not the window's painting. Two threads take
 * part: the test's thread steps the engine and calls the Lua function, which blocks at the
 * breakpoint, while a client thread talks to the adapter and sends continue. They meet through the
 * ready event, set once the breakpoint is answered, and through the repaint baseline in before.
 * The checks then compare repaints and frame count with their values from just before the call.
 */
using System.Diagnostics;
using System.Net.Sockets;
using System.Text.Json.Nodes;
using GameHall.Desktop.Debugging;
using GameHall.Engine;
using GameHall.Lua;
using GameHall.TestSupport;

namespace GameHall.Desktop.Tests.Debugging;

[Needs(Outside.Screen)]
public sealed class PausedWindowTests
{
    [Fact]
    public void StoppedAtABreakpoint_TheWindowKeepsShowingItsLastFrame_UntilTheClientContinues()
    {
        var root = Directory.CreateTempSubdirectory("pausedwindow").FullName;
        try
        {
            var file = Path.Combine(root, "demohall", "lua", "Hall", "Tick.lua");
            Directory.CreateDirectory(Path.GetDirectoryName(file)!);
            const string source = "function Tick(x)\n  local y = x * 2\n  return y\nend\n";
            File.WriteAllText(file, source);
            WindowThread.Run(fx =>
            {
                fx.Step(2);
                var window = fx.Window;
                using var lua = new LuaState { Name = "demohall" };
                lua.DoString(source, "@Hall/Tick.lua");
                // The callback is the adapter's way to keep the window alive during a stop, and
                // KeptAlive counts those calls.
                using var adapter = new DebugAdapter(fx.Engine, new SourceMap(root), 0, _ => window.KeepAlive("Paused in the debugger"), () => false);
                adapter.AddState(lua);
                var ready = new ManualResetEventSlim();
                // The baseline starts at the largest long, so the difference the client waits for
                // stays negative until the real count is stored.
                long stoppedFor = 0, before = long.MaxValue;
                // The client needs its own thread because the call to Tick does not return until
                // someone sends continue.
                var client = new Thread(() =>
                {
                    using var socket = new TcpClient("127.0.0.1", adapter.Port);
                    using var channel = new DapChannel(socket.GetStream());
                    var seq = 0;
                    void Ask(string command, JsonObject? args = null) =>
                        channel.Write(new JsonObject { ["type"] = "request", ["seq"] = ++seq, ["command"] = command, ["arguments"] = args ?? [] });
                    Ask("initialize");
                    Ask("setBreakpoints", new JsonObject { ["source"] = new JsonObject { ["path"] = file }, ["breakpoints"] = new JsonArray(new JsonObject { ["line"] = 2 }) });
                    while (channel.Read() is { } message)
                    {
                        if ((string?)message["command"] == "setBreakpoints")
                            ready.Set();
                        if ((string?)message["event"] == "stopped")
                        {
                            // Stay stopped until the window has been painted again several times: the frame loop
                            // holds, the window must not.
                            var held = Stopwatch.StartNew();
                            // Waits for eight repaints past the baseline. After ten seconds it
                            // goes on anyway, so a window that is not repainted fails the checks
                            // below instead of hanging the test.
                            SpinWait.SpinUntil(() => window.KeptAlive - Interlocked.Read(ref before) >= 8, TimeSpan.FromSeconds(10));
                            stoppedFor = held.ElapsedMilliseconds;
                            Ask("continue", new JsonObject { ["threadId"] = (int)message["body"]!["threadId"]! });
                        }
                        // Returning closes the channel and socket and ends the thread, which the
                        // Join below waits for.
                        if ((string?)message["command"] == "continue")
                            return;
                    }
                }) { IsBackground = true };
                client.Start();
                // Keeps the window's frames going while the client connects. After 300 frames it
                // stops, and the check below reports the missing answer.
                for (var i = 0; i < 300 && !ready.IsSet; i++)
                    fx.Step();
                Assert.True(ready.IsSet, "the breakpoint was never answered");

                // Both baselines are taken after the last step and before the call, so what is
                // counted later belongs to the stop alone.
                Interlocked.Exchange(ref before, window.KeptAlive);
                var frames = fx.Engine.Time.FrameCount;
                using var tick = lua.GetFunction("Tick")!;
                // Returns only after the client has continued. The result, 21 times 2, shows that
                // the function finished normally after the stop.
                Assert.Equal(42.0, tick.Invoke<double, double>(21.0));
                // The client's end also makes stoppedFor final before it is read here.
                Assert.True(client.Join(TimeSpan.FromSeconds(10)));
                // Repainted at the frame rate while stopped (8 repaints at 30 a second take about 270 ms); no frame of
                // the game ran meanwhile.
                Assert.True(window.KeptAlive - before >= 8, $"{window.KeptAlive - before} repaints in {stoppedFor} ms");
                // The lower bound leaves slack under the expected 270 ms but still catches
                // repaints that come in an unpaced burst; the upper one equals the client's
                // longest wait.
                Assert.InRange(stoppedFor, 150, 10_000);
                Assert.Equal(frames, fx.Engine.Time.FrameCount);
            });
        }
        finally
        {
            Directory.Delete(root, true);
        }
    }
}
