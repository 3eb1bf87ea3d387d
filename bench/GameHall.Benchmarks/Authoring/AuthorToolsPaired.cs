/*
 * Compares author tools with the same work done without them, and prints the medians and their
 * differences. Debugger, Profiler and Overlay are separate entries that read their options from
 * the arguments and hand timed functions to PairedRounds, whose medians come back in the order in
 * which the contenders were added. Debugger times Lua calls and then lets StopLatency measure a
 * breakpoint over a socket. Profiler drives the whole app through Frames, which counts work and
 * leaves out idle time, while Overlay steps a bare engine with a window. A contender that switches
 * a tool on must switch it off again, because the next one runs in the same process.
 */
using System.Diagnostics;
using System.Globalization;
using System.Net.Sockets;
using System.Text.Json.Nodes;
using GameHall.Authoring;
using GameHall.Benchmarks.Paired;
using GameHall.Desktop;
using GameHall.Desktop.Debugging;
using GameHall.Engine;
using GameHall.Engine.Logging;
using GameHall.Lua;
using GameHall.Lua.Debugging;

namespace GameHall.Benchmarks.Authoring;

/// <summary>
/// What the author's tools cost, each beside the same work without them in interleaved rounds:
/// "paired-debugger": a Lua loop in a plain state, with the debugger attached and no breakpoint, and with a
/// breakpoint in another file (call hooks on); then the time from a breakpoint's line to the stopped event at a
/// client on a real socket. "paired-profiler": the demo lobby's frames (headless, the real frame loop at 30 frames
/// per second) without tools, with the profiler recording at its default rate, and with the frame overlay shown.
/// </summary>
internal static class AuthorToolsPaired
{
    /// <summary>
    /// Loop makes a call in every iteration, so it shows what call hooks cost, while NoCalls does
    /// similar arithmetic without any call. The table stays small: only every 64th i is stored, and
    /// those give just 25 different names modulo 100.
    /// </summary>
    private const string LoopSource = """
        local function add(a, b) return a + b end
        local function name(i) return "n" .. (i % 100) end
        function Loop(n)
            local s, t = 0, {}
            for i = 1, n do
                s = add(s, i % 7)
                if i % 64 == 0 then t[name(i)] = s end
            end
            return s
        end
        function NoCalls(n)
            local s = 0
            for i = 1, n do s = s + i % 7 end
            return s
        end
        """;

    /// <summary>
    /// Answers each stop with "continue" at once and drops the output, so a stop could not hold up
    /// a timed loop.
    /// </summary>
    private sealed class QuietHost : IDebugHost
    {
        public void Stopped(ScriptDebugger debugger, string reason, string? text) { }

        public DebugCommand WaitCommand(ScriptDebugger debugger) => new("continue");

        public void Output(ScriptDebugger debugger, string text, string source, int line) { }
    }

    public static void Debugger(string[] args)
    {
        var rounds = int.Parse(PairedRounds.Option(args, "rounds", "7"), CultureInfo.InvariantCulture);
        var n = double.Parse(PairedRounds.Option(args, "iterations", "20000000"), CultureInfo.InvariantCulture);
        using var plain = new LuaState();
        using var attached = new LuaState();
        using var elsewhere = new LuaState();
        // The three states load the same source under the same chunk name, so only the debugger's
        // state differs between them.
        foreach (var s in new[] { plain, attached, elsewhere })
            s.DoString(LoopSource, "@Bench/Loop.lua");
        using var d1 = ScriptDebugger.Attach(attached, new QuietHost());
        using var d2 = ScriptDebugger.Attach(elsewhere, new QuietHost());
        // The breakpoint is in a file that this state does not load, so the loop never stops on it
        // but still runs with breakpoints set.
        d2.Run(new DebugCommand("setBreakpoints", "Bench/Other.lua", "1\u0001\u0001\u0001", "local x = 1"));
        double Run(LuaState s, string function, double count)
        {
            // The function is looked up before the clock starts and released after it is read, so
            // only the call itself is timed.
            using var loop = s.GetFunction(function)!;
            var t = Stopwatch.StartNew();
            loop.Invoke(count);
            return t.Elapsed.TotalSeconds;
        }
        new PairedRounds($"Lua loop of {n:0} iterations, a call each")
            .Add("debugger attached, no breakpoint", () => Run(attached, "Loop", n))
            .Add("no debugger", () => Run(plain, "Loop", n))
            .Add("breakpoint in another file", () => Run(elsewhere, "Loop", n))
            .Run(rounds);
        // What the compiler does while call hooks are on: a loop without calls stays compiled.
        new PairedRounds($"Lua loop of {5 * n:0} iterations, no calls")
            .Add("breakpoint in another file", () => Run(elsewhere, "NoCalls", 5 * n))
            .Add("no debugger", () => Run(plain, "NoCalls", 5 * n))
            .Run(rounds);
        StopLatency(int.Parse(PairedRounds.Option(args, "stops", "50"), CultureInfo.InvariantCulture));
    }

    // A client on another thread answers every stop with a continue; the main thread times call to stopped event.
    private static void StopLatency(int stops)
    {
        // The folders repeat the state's name, demohall, and the chunk name, Hall/Bench.lua, so
        // that the client's file path and the running chunk can be matched as one source.
        var root = Directory.CreateTempSubdirectory("dapbench").FullName;
        var file = Path.Combine(root, "demohall", "lua", "Hall", "Bench.lua");
        Directory.CreateDirectory(Path.GetDirectoryName(file)!);
        const string source = "function Hit(x)\n  local y = x + 1\n  return y\nend\n";
        File.WriteAllText(file, source);
        using var engine = new GameEngine();
        using var lua = new LuaState { Name = "demohall" };
        lua.DoString(source, "@Hall/Bench.lua");
        // Port 0 lets the system pick a free port, which the client then reads from the adapter.
        using var adapter = new DebugAdapter(engine, new SourceMap(root), 0, _ => { }, () => false);
        adapter.AddState(lua);
        var seen = new List<long>();
        var ready = new ManualResetEventSlim();
        // The client needs its own thread because the main thread is held inside the Lua call
        // during a stop. As a background thread it cannot keep the process alive.
        var client = new Thread(() =>
        {
            using var socket = new TcpClient("127.0.0.1", adapter.Port);
            using var channel = new DapChannel(socket.GetStream());
            var seq = 0;
            void Ask(string command, JsonObject? args = null) =>
                channel.Write(new JsonObject { ["type"] = "request", ["seq"] = ++seq, ["command"] = command, ["arguments"] = args ?? [] });
            Ask("initialize");
            Ask("attach");
            Ask("setBreakpoints", new JsonObject { ["source"] = new JsonObject { ["path"] = file }, ["breakpoints"] = new JsonArray(new JsonObject { ["line"] = 2 }) });
            while (channel.Read() is { } message)
            {
                // The reply to setBreakpoints repeats the command's name, which tells the main
                // thread that the breakpoint request was answered.
                if ((string?)message["command"] == "setBreakpoints")
                    ready.Set();
                if ((string?)message["event"] == "stopped")
                {
                    // The time is stored before the continue is sent, so it is already in the list
                    // when the stopped call returns on the main thread. The lock is needed because
                    // both threads use the list.
                    lock (seen)
                        seen.Add(Stopwatch.GetTimestamp());
                    Ask("continue", new JsonObject { ["threadId"] = (int)message["body"]!["threadId"]! });
                }
            }
        }) { IsBackground = true };
        client.Start();
        while (!ready.IsSet)
            engine.Step(1.0 / 30);
        using var hit = lua.GetFunction("Hit")!;
        var latencies = new List<double>();
        for (var i = 0; i < stops; i++)
        {
            var before = Stopwatch.GetTimestamp();
            // Returns only after the client has answered the stop, so the last time in the list
            // belongs to this call.
            hit.Invoke(1.0);
            long at;
            lock (seen)
                at = seen[^1];
            // Turns clock ticks into milliseconds: 5,000 ticks at 10,000,000 ticks a second are
            // 0.5 ms.
            latencies.Add((at - before) * 1000.0 / Stopwatch.Frequency);
        }
        Console.WriteLine(string.Format(CultureInfo.InvariantCulture,
            "// breakpoint line to stopped event at the client: median {0:0.000} ms, worst {1:0.000} ms over {2} stops (load average {3})",
            PairedRounds.Median(latencies), latencies.Max(), stops, PairedRounds.LoadAverage()));
        Directory.Delete(root, true);
    }

    public static void Profiler(string[] args)
    {
        var rounds = int.Parse(PairedRounds.Option(args, "rounds", "6"), CultureInfo.InvariantCulture);
        var frames = int.Parse(PairedRounds.Option(args, "frames", "150"), CultureInfo.InvariantCulture);
        // --window: the real window (run under xvfb-run); every contender then has its lanes measured, so a
        // frame's work leaves out the time the window library waits for the next frame.
        var window = args.Contains("--window");
        var root = Directory.CreateTempSubdirectory("profbench").FullName;
        var installation = TestInstallation.CreateAsync(Path.Combine(RepoRoot(), "content"), Path.Combine(root, "work")).GetAwaiter().GetResult();
        string[] appArgs = ["--data-root", installation.NewDataRoot(), "--content", installation.Installation];
        var options = DesktopOptions.Parse(window ? appArgs : ["--headless", .. appArgs], out _)!;
        var lobbyShown = false;
        void Listen(LogEntry e)
        {
            // The lobby is recognised by this log text alone; if the wording changes, the wait
            // below ends in a timeout.
            if (e.Message.Contains("closing the loading screen", StringComparison.Ordinal))
                lobbyShown = true;
        }
        // Subscribed before the host exists, so the message cannot be missed during start-up.
        Log.MessageReceived += Listen;
        var host = new ShellHost(options);
        try
        {
            host.Start();
            Frames(host, () => lobbyShown, 60_000);
            Frames(host, null, 90); // let the lobby settle
            if (window)
                host.Engine.Diagnostics.Profiling = true;
            var trace = Path.Combine(root, "lobby.json");
            // The order of the contenders matters: the summary below reads index 0 as the
            // profiler, 1 as no tools and 2 as the overlay.
            var medians = new PairedRounds($"demo lobby, work per frame over {frames} frames, in ms (printed as s)")
                .Add("profiler at its default rate", () =>
                {
                    // Starting and stopping the recording stay outside Frames, so their own cost
                    // is not part of the result.
                    host.Profiler.Start(trace);
                    var ms = Frames(host, null, frames);
                    host.Profiler.Stop();
                    // Switched on again after the profiler stops, so the next contender's work is
                    // measured by lanes too, whatever stopping left behind.
                    if (window)
                        host.Engine.Diagnostics.Profiling = true;
                    return ms;
                })
                .Add("no tools", () => Frames(host, null, frames))
                .Add("frame overlay", () =>
                {
                    host.Engine.Diagnostics.ShowOverlay(true);
                    var ms = Frames(host, null, frames);
                    host.Engine.Diagnostics.ShowOverlay(false);
                    if (window)
                        host.Engine.Diagnostics.Profiling = true;
                    return ms;
                })
                .Run(rounds);
            // With medians of 2.2, 2.0 and 2.1 ms this prints 10.0 %, 0.200 ms for the profiler
            // and 0.100 ms for the overlay.
            Console.WriteLine(string.Format(CultureInfo.InvariantCulture,
                "// profiler: {0:0.0} % of the frame's work, {1:0.000} ms per frame; overlay: {2:0.000} ms per frame{3}",
                (medians[0] / medians[1] - 1) * 100, medians[0] - medians[1], medians[2] - medians[1],
                window ? " (window)" : " (headless: its text is not rasterised)"));
        }
        finally
        {
            // The host is closed before the installation it runs from, and the folder that holds
            // the data and the trace is deleted last.
            Log.MessageReceived -= Listen;
            host.Dispose();
            installation.DisposeAsync().AsTask().GetAwaiter().GetResult();
            TestApp.ResetShell();
            Directory.Delete(root, true);
        }
    }

    /// <summary>
    /// "paired-overlay" (under xvfb-run): the window drawing a frame that changes every frame (so none is skipped),
    /// with and without the overlay, unpaced; the difference is what the overlay costs a frame, its text drawn.
    /// </summary>
    public static void Overlay(string[] args)
    {
        var rounds = int.Parse(PairedRounds.Option(args, "rounds", "9"), CultureInfo.InvariantCulture);
        var frames = int.Parse(PairedRounds.Option(args, "frames", "400"), CultureInfo.InvariantCulture);
        using var engine = new GameEngine(new EngineOptions { Renderer = new GameHall.Desktop.Rendering.RaylibRenderer() });
        engine.TargetFrameRate = -1;
        var n = 0;
        // The frame number shifts each rectangle by one pixel per frame, wrapping at 1,200:
        // rectangle 40 in frame 5 is at x 285, y 120.
        engine.AddHook(FramePhase.Render, () =>
        {
            n++;
            for (var i = 0; i < 200; i++)
                engine.DrawList.Rectangle(new GameHall.Engine.Scene.Rect((i * 37 + n) % 1200, i * 3 % 700, 60, 40), new GameHall.Engine.Scene.Color(i / 200f, 0.3f, 0.5f));
        });
        engine.Diagnostics.Profiling = true; // lanes measured in both, so the difference is the overlay alone
        double Run(bool overlay)
        {
            engine.Diagnostics.ShowOverlay(overlay);
            var t = Stopwatch.StartNew();
            for (var i = 0; i < frames; i++)
                engine.Step(1.0 / 60);
            // The mean is taken before the overlay is switched off, so that call is not timed.
            var ms = t.Elapsed.TotalMilliseconds / frames;
            engine.Diagnostics.ShowOverlay(false);
            return ms;
        }
        var medians = new PairedRounds($"window frame of 200 rectangles, {frames} frames unpaced, in ms (printed as s)")
            .Add("frame overlay", () => Run(true))
            .Add("no overlay", () => Run(false))
            .Run(rounds);
        Console.WriteLine(string.Format(CultureInfo.InvariantCulture, "// overlay: {0:0.000} ms per frame in the window", medians[0] - medians[1]));
    }

    // The app's own loop; returns the mean work per frame (the frame, not the idle after it) in ms.
    private static double Frames(ShellHost host, Func<bool>? until, int count)
    {
        // With a condition the loop runs until it holds and the count is ignored; without one it
        // runs exactly that many frames.
        var engine = host.Engine;
        long work = 0;
        var done = 0;
        var started = Stopwatch.StartNew();
        while (until is null ? done < count : !until())
        {
            // The limit covers counted runs as well: at 30 frames a second, 120 seconds are about
            // 3,600 frames.
            if (started.ElapsedMilliseconds > 120_000)
                throw new TimeoutException("the demo lobby did not come up; see " + host.LogPath);
            var t = Stopwatch.GetTimestamp();
            engine.Step();
            // Both sources are in stopwatch ticks, so they can be summed and converted together.
            // With lanes enabled the engine's own work figure is used, which leaves out the
            // window's wait for the next frame.
            work += GameHall.Engine.Diagnostics.FrameLanes.Enabled ? engine.Diagnostics.Stats.Last.Work : Stopwatch.GetTimestamp() - t;
            done++;
            var idle = engine.TimeUntilNextFrame();
            if (idle > TimeSpan.Zero)
                Thread.Sleep(idle);
        }
        // The lower bound of 1 avoids a division by zero when the condition already held and no
        // frame ran; the result is then 0.
        return work * 1000.0 / Stopwatch.Frequency / Math.Max(1, done);
    }

    /// <summary>
    /// Walks up from the program's folder to the first one that holds GameHall.slnx, so it works
    /// only from a build inside the repository.
    /// </summary>
    private static string RepoRoot()
    {
        for (var dir = new DirectoryInfo(AppContext.BaseDirectory); dir is not null; dir = dir.Parent)
            if (File.Exists(Path.Combine(dir.FullName, "GameHall.slnx")))
                return dir.FullName;
        throw new DirectoryNotFoundException("repository root not found");
    }
}
