/*
 * Turns an editor's debug protocol requests into DebugCommands for the Lua states'
 * ScriptDebuggers, and their string answers back into JSON. The acceptor thread reads a request,
 * Handle picks its method, and Ask posts the command and blocks until the main thread has carried
 * it out, in PumpAll between frames or in WaitCommand during a pause. In the other direction,
 * debuggers call Stopped and Output, which send events to the editor. Both threads share the
 * target list and the breakpoint tables under one lock, which is released before any command is
 * posted or awaited. Breakpoints are remembered so that a state opened later receives them too.
 */
using System.Net;
using System.Net.Sockets;
using System.Text.Json.Nodes;
using GameHall.Engine;
using GameHall.Engine.Logging;
using GameHall.Lua;
using GameHall.Lua.Debugging;

namespace GameHall.Desktop.Debugging;

/// <summary>
/// The shell as its own debug adapter (--debug PORT): a Debug Adapter Protocol server on 127.0.0.1 for one editor
/// at a time, with a thread per facade's Lua state. Requests are read on a thread of their own and carried out by
/// the state on the main thread: between frames while it runs, inside the pause while it is stopped. While stopped
/// the frame loop holds and the window keeps showing its last frame.
/// </summary>
public sealed class DebugAdapter : IDebugHost, IDisposable
{
    /// <summary>
    /// Longest time the reader thread waits for a state's answer; after it Ask returns null and the
    /// request is answered without data.
    /// </summary>
    private static readonly TimeSpan AnswerTimeout = TimeSpan.FromSeconds(15);
    /// <summary>
    /// Spacing that packs a thread and a stack level into one protocol frame id: thread 2, level 3
    /// becomes 2 * 10000 + 3 + 1 = 20004. The scheme holds while level + 1 stays below 10000.
    /// </summary>
    private const int FrameIds = 10_000;
    /// <summary>
    /// The same packing for variable references: reference 7 of thread 2 becomes 2000007. It holds
    /// while a state's own references stay below this number.
    /// </summary>
    private const int RefIds = 1_000_000;

    private readonly SourceMap _sources;
    private readonly Func<bool> _closeRequested;
    private readonly Action<TimeSpan> _keepAlive;
    private readonly TcpListener _listener;
    private readonly Thread _acceptor;
    /// <summary>
    /// Guards the targets, the breakpoint tables and the id counters. Never hold it while waiting
    /// for an answer: the main thread takes it in PumpAll before it can carry out the command being
    /// waited for.
    /// </summary>
    private readonly object _gate = new();
    private readonly List<Target> _targets = [];
    /// <summary>
    /// The breakpoints as the editor last sent them, by full file path, kept so that AddState can
    /// replay them into new states.
    /// </summary>
    private readonly Dictionary<string, JsonArray> _breakpoints = new(StringComparer.Ordinal);
    /// <summary>
    /// The ids given to those breakpoints, under the same key; element i belongs to row i of the
    /// stored array.
    /// </summary>
    private readonly Dictionary<string, int[]> _breakpointIds = new(StringComparer.Ordinal);
    private int _nextBreakpointId = 1;
    /// <summary>
    /// Wakes WaitCommand early when a command has been posted. Releases made while nothing is
    /// paused add up, and a later pause then goes through that many passes without sleeping here.
    /// </summary>
    private readonly SemaphoreSlim _arrived = new(0);
    private readonly List<IDisposable> _hooks = [];
    /// <summary>
    /// The attached editor, or null. The acceptor thread sets and clears it while other threads
    /// read it, so copy it to a local before using it more than once.
    /// </summary>
    private DapChannel? _client;
    private bool _breakOnError;
    private int _nextThread = 1;
    private volatile bool _disposed;

    /// <summary>
    /// Id is the protocol's thread id. Ids start at 1 and are not reused, so an id of 0 in a
    /// request matches no target.
    /// </summary>
    private sealed record Target(int Id, string Facade, ScriptDebugger Debugger);

    /// <summary>Listens on 127.0.0.1:<paramref name="port"/> (0: a free port) and attaches to every facade's state as it opens.</summary>
    /// <param name="engine">The engine whose frames pump the requests while the scripts run.</param>
    /// <param name="sources">Maps content files to the states' chunk names and back.</param>
    /// <param name="port">The port; 0 lets the system choose.</param>
    /// <param name="keepAlive">Repaints the last frame and reads the window's events for about the time given (headless: waits).</param>
    /// <param name="closeRequested">True once the window was asked to close: a pause then lets go.</param>
    public DebugAdapter(GameEngine engine, SourceMap sources, int port, Action<TimeSpan> keepAlive, Func<bool> closeRequested)
    {
        _sources = sources;
        _keepAlive = keepAlive;
        _closeRequested = closeRequested;
        _listener = new TcpListener(IPAddress.Loopback, port);
        // Must come before the port is read: with port 0 the system picks the number only when the
        // listener starts.
        _listener.Start();
        Port = ((IPEndPoint)_listener.LocalEndpoint).Port;
        LuaFramework.LuaManager.StateOpened += AddState;
        LuaFramework.LuaManager.StateClosing += RemoveState;
        // While scripts run, this hook is what carries out posted commands; without it each Ask
        // would sit out its timeout.
        _hooks.Add(engine.AddHook(FramePhase.EarlyUpdate, PumpAll));
        // A background thread does not keep the process alive if it is still blocked in accept or
        // read at exit.
        _acceptor = new Thread(AcceptLoop) { IsBackground = true, Name = "debug adapter" };
        _acceptor.Start();
        Log.Info($"debugger: listening on 127.0.0.1:{Port} (scripts mapped to {sources.ContentRoot})");
    }

    /// <summary>The port listened on (the one asked for, or the one the system gave for 0).</summary>
    public int Port { get; }

    // --- states (main thread) ---

    /// <summary>Debugs a state (main thread); every facade's state is added as it opens.</summary>
    public void AddState(LuaState state)
    {
        var debugger = ScriptDebugger.Attach(state, this);
        Target target;
        lock (_gate)
        {
            // The target is listed before the stored breakpoints are read below. SetBreakpoints
            // stores and lists targets in one locked step, so a file set at the same moment
            // reaches this state by one way or the other.
            target = new Target(_nextThread++, state.Name ?? "state", debugger);
            _targets.Add(target);
        }
        // An editor already attached gets its breakpoints into the new state.
        JsonArray[] files;
        string[] paths;
        lock (_gate)
        {
            // Both copies are taken under one lock, so keys and values come in the same order and
            // paths[i] belongs to files[i].
            paths = [.. _breakpoints.Keys];
            files = [.. _breakpoints.Values];
        }
        for (var i = 0; i < paths.Length; i++)
        {
            // Skips files that map to no chunk and chunks of another facade. A chunk without a
            // facade applies to every state.
            if (_sources.ToChunk(paths[i]) is not { } chunk || (chunk.Facade is not null && chunk.Facade != target.Facade))
                continue;
            // Run carries the command out directly. Ask would block the main thread on work that
            // only the main thread's own pump does.
            var lines = debugger.Run(BreakpointCommand(paths[i], chunk.Chunk, files[i]));
            // The editor learns where its pending breakpoints landed.
            int[] ids;
            lock (_gate)
                ids = _breakpointIds.TryGetValue(paths[i], out var known) ? known : [];
            // The ids are read after the command ran and the editor may have replaced the set
            // meanwhile, so the loop stops at the shorter array.
            for (var k = 0; k < ids.Length && k < lines.Length; k++)
            {
                // An answer that is not a number counts as 0, which leaves the breakpoint
                // unverified and without a line.
                var line = int.TryParse(lines[k], out var l) ? l : 0;
                var bp = new JsonObject { ["id"] = ids[k], ["verified"] = line > 0 };
                if (line > 0)
                    bp["line"] = line;
                Send(Event("breakpoint", new JsonObject { ["reason"] = "changed", ["breakpoint"] = bp }));
            }
        }
        if (_breakOnError)
            debugger.Run(new DebugCommand("breakOnError", "1"));
        Send(Event("thread", new JsonObject { ["reason"] = "started", ["threadId"] = target.Id }));
    }

    /// <summary>Stops debugging a state before it closes (main thread).</summary>
    public void RemoveState(LuaState state)
    {
        Target? gone;
        lock (_gate)
        {
            // The target leaves the list before its debugger is disposed, so later lookups by the
            // reader thread no longer find it.
            gone = _targets.Find(t => ReferenceEquals(t.Debugger.State, state));
            if (gone is not null)
                _targets.Remove(gone);
        }
        // A state that was never added, or was already removed, has nothing to undo.
        if (gone is null)
            return;
        gone.Debugger.Dispose();
        Send(Event("thread", new JsonObject { ["reason"] = "exited", ["threadId"] = gone.Id }));
    }

    /// <summary>
    /// Works on a copy of the list, so the lock is free while commands run and the reader thread
    /// can look up targets meanwhile.
    /// </summary>
    private void PumpAll()
    {
        Target[] targets;
        lock (_gate)
            targets = [.. _targets];
        foreach (var t in targets)
            t.Debugger.Pump();
    }

    // --- IDebugHost (main thread, inside a pause) ---

    public void Stopped(ScriptDebugger debugger, string reason, string? text)
    {
        var target = TargetOf(debugger);
        if (target is null)
            return;
        // The pause holds the frame loop, so the editor is told that all threads stopped, not only
        // the one named.
        var body = new JsonObject { ["reason"] = reason, ["threadId"] = target.Id, ["allThreadsStopped"] = true };
        if (text is not null)
        {
            // Any text is presented as a Lua error, so a stop for another reason has to come with
            // a null text.
            body["text"] = text;
            body["description"] = "Lua error: " + text;
        }
        Send(Event("stopped", body));
        Log.Info($"debugger: {target.Facade} stopped ({reason})");
    }

    /// <summary>
    /// Called by a paused debugger for its next command; it blocks until there is one or the
    /// session ends. Queued commands are taken before the checks for a lost client or a closing
    /// window, and the two-step release below depends on that order.
    /// </summary>
    public DebugCommand WaitCommand(ScriptDebugger debugger)
    {
        while (true)
        {
            if (debugger.TakeCommand() is { } command)
                return command;
            if (_client is null || _disposed)
            {
                // Nobody is there to resume it: let the game go on without breakpoints.
                debugger.Post(new DebugCommand("continue"));
                // Letting go takes two commands: this call returns the detach, which removes the
                // breakpoints, and the next call finds the queued continue, which ends the pause.
                return new DebugCommand("detach");
            }
            if (_closeRequested())
            {
                // The same two steps as above, so a window asked to close is not held up by a
                // stopped script.
                debugger.Post(new DebugCommand("continue"));
                return new DebugCommand("detach");
            }
            // The other states still answer (their globals) while this one is stopped on the main thread; from
            // another thread their locks are the frame's.
            if (Log.IsMainThread)
            {
                Target[] others;
                // Leaves out the paused debugger itself, whose commands are taken at the top of
                // this loop.
                lock (_gate)
                    others = [.. _targets.Where(t => !ReferenceEquals(t.Debugger, debugger))];
                foreach (var other in others)
                    other.Debugger.Pump();
            }
            // Each pass keeps the window alive for about 16 ms, then sleeps up to 16 ms more
            // unless a request arrives, so the close and disconnect checks come round about every
            // 32 ms.
            _keepAlive(TimeSpan.FromMilliseconds(16));
            _arrived.Wait(TimeSpan.FromMilliseconds(16));
        }
    }

    public void Output(ScriptDebugger debugger, string text, string source, int line)
    {
        var body = new JsonObject { ["category"] = "console", ["output"] = text };
        var target = TargetOf(debugger);
        // The text is sent in any case; file and line are added only when the state is listed and
        // its chunk maps to a content file.
        if (target is not null && _sources.ToFile(target.Facade, source) is { } file)
        {
            body["source"] = new JsonObject { ["name"] = Path.GetFileName(file), ["path"] = file };
            body["line"] = line;
        }
        Send(Event("output", body));
    }

    /// <summary>
    /// Null for a debugger that is not listed, which is so between Attach and the listing in
    /// AddState, and again once RemoveState has taken it out.
    /// </summary>
    private Target? TargetOf(ScriptDebugger debugger)
    {
        lock (_gate)
            return _targets.Find(t => ReferenceEquals(t.Debugger, debugger));
    }

    // --- the client (its own thread) ---

    private void AcceptLoop()
    {
        while (!_disposed)
        {
            TcpClient socket;
            try
            {
                socket = _listener.AcceptTcpClient();
            }
            catch (Exception ex) when (ex is SocketException or ObjectDisposedException or InvalidOperationException)
            {
                // Stopping the listener in Dispose makes the blocked accept throw, which is how
                // this thread ends.
                return;
            }
            if (_client is not null)
            {
                // One editor at a time.
                socket.Dispose();
                continue;
            }
            // Messages are small and the editor waits for each, so they are sent at once rather
            // than gathered into larger packets.
            socket.NoDelay = true;
            var channel = new DapChannel(socket.GetStream());
            _client = channel;
            Log.Info("debugger: a client attached");
            try
            {
                // The same thread reads and answers, one request at a time, so a slow answer
                // delays the requests behind it. The loop ends when the stream does, when the
                // editor disconnects or on Dispose.
                while (!_disposed && channel.Read() is { } message)
                {
                    if ((string?)message["type"] == "request" && !Handle(channel, message))
                        break;
                }
            }
            catch (Exception ex) when (ex is IOException or InvalidDataException or System.Text.Json.JsonException or ObjectDisposedException or SocketException)
            {
                Log.Warning("debugger: the client's connection ended: " + ex.Message);
            }
            finally
            {
                // Cleared before LetGo, so a pause that wakes up sees that nobody is attached and
                // releases itself.
                _client = null;
                LetGo();
                channel.Dispose();
                Log.Info("debugger: the client left; the game runs on");
            }
        }
    }

    // Disconnecting resumes: breakpoints, steps and pauses go, a stopped state continues.
    private void LetGo()
    {
        Target[] targets;
        lock (_gate)
        {
            // A state opened after this must not receive the departed editor's breakpoints, so the
            // tables are emptied along with the detach.
            _breakpoints.Clear();
            _breakpointIds.Clear();
            _breakOnError = false;
            targets = [.. _targets];
        }
        foreach (var t in targets)
        {
            var paused = t.Debugger.IsPaused;
            // Posted without waiting for the answer: the state picks it up at its next pump, or at
            // once if it is stopped.
            t.Debugger.Post(new DebugCommand("detach"));
            if (paused)
                t.Debugger.Post(new DebugCommand("continue"));
        }
        // Wakes a stopped state now instead of at the end of its sleep.
        _arrived.Release();
    }

    /// <summary>
    /// Callable from any thread, since the channel writes one message at a time. Without an editor
    /// the message is dropped.
    /// </summary>
    private void Send(JsonObject message)
    {
        var client = _client;
        if (client is null)
            return;
        try
        {
            client.Write(message);
        }
        catch (Exception ex) when (ex is IOException or ObjectDisposedException or SocketException)
        {
            // The reader sees the end and lets go.
        }
    }

    private static JsonObject Event(string name, JsonObject body) => new() { ["type"] = "event", ["event"] = name, ["body"] = body };

    /// <summary>
    /// request_seq repeats the request's own number, by which the editor pairs replies with
    /// requests; it is 0 when the request had none.
    /// </summary>
    private static JsonObject Response(JsonObject request, bool success, JsonObject? body = null, string? message = null)
    {
        var r = new JsonObject
        {
            ["type"] = "response",
            ["request_seq"] = request["seq"]?.GetValue<int>() ?? 0,
            ["success"] = success,
            ["command"] = (string?)request["command"],
        };
        if (message is not null)
            r["message"] = message;
        if (body is not null)
            r["body"] = body;
        return r;
    }

    /// <summary>
    /// Carries a command to a state and waits for its answer. Call it on the reader thread only and
    /// without holding the lock, because the main thread produces the answer. Null means that none
    /// came in time; callers turn that into an empty list or a failure.
    /// </summary>
    private string[]? Ask(Target target, DebugCommand command)
    {
        var answer = target.Debugger.Post(command);
        // A running state picks the command up at its next EarlyUpdate, but a stopped one may be
        // asleep in WaitCommand and is woken here.
        _arrived.Release();
        // The reader thread waits here, never the frame loop.
        return answer.Wait(AnswerTimeout) ? answer.GetAwaiter().GetResult() : null;
    }

    /// <summary>Answers one request; false once the client asked to end the session.</summary>
    private bool Handle(DapChannel channel, JsonObject request)
    {
        var command = (string?)request["command"] ?? "";
        // Requests may come without arguments; an empty object lets each handler fall back to its
        // own defaults.
        var args = request["arguments"] as JsonObject ?? [];
        JsonObject reply;
        try
        {
            // Attach, launch and configurationDone are only acknowledged, since the states are
            // attached as they open, with or without an editor.
            reply = command switch
            {
                "initialize" => Initialize(request),
                "attach" or "launch" => Response(request, true),
                "configurationDone" => Response(request, true),
                "setBreakpoints" => SetBreakpoints(request, args),
                "setExceptionBreakpoints" => SetExceptionBreakpoints(request, args),
                "threads" => Threads(request),
                "pause" => Pause(request, args),
                "continue" or "next" or "stepIn" or "stepOut" => Resume(request, command, args),
                "stackTrace" => StackTrace(request, args),
                "scopes" => Scopes(request, args),
                "variables" => Variables(request, args),
                "setVariable" => SetVariable(request, args),
                "evaluate" => Evaluate(request, args),
                "disconnect" or "terminate" => Response(request, true),
                _ => Response(request, false, message: $"'{command}' is not supported"),
            };
        }
        catch (Exception ex) when (ex is FormatException or InvalidOperationException or KeyNotFoundException or ArgumentException)
        {
            // A bad argument, such as an unknown thread or text where a number belongs, fails this
            // one request and keeps the session open.
            reply = Response(request, false, message: ex.Message);
        }
        // The reply goes out before the initialized event, which tells the editor that it may now
        // send its breakpoints.
        channel.Write(reply);
        if (command == "initialize")
            Send(Event("initialized", []));
        // False makes the reader loop end, which then lets go of the states; the editor already
        // has its reply by then.
        return command is not ("disconnect" or "terminate");
    }

    /// <summary>
    /// Lists what the editor may offer its user, so a capability belongs here only if a handler
    /// carries it out. The filter name "error" has to match the one SetExceptionBreakpoints looks
    /// for.
    /// </summary>
    private static JsonObject Initialize(JsonObject request) => Response(request, true, new JsonObject
    {
        ["supportsConfigurationDoneRequest"] = true,
        ["supportsConditionalBreakpoints"] = true,
        ["supportsHitConditionalBreakpoints"] = true,
        ["supportsLogPoints"] = true,
        ["supportsSetVariable"] = true,
        ["supportsEvaluateForHovers"] = true,
        ["supportTerminateDebuggee"] = false,
        ["exceptionBreakpointFilters"] = new JsonArray(new JsonObject
        {
            ["filter"] = "error",
            ["label"] = "Lua errors",
            ["description"] = "Stop where an error leaves a script for the shell",
            ["default"] = false,
        }),
    });

    private static DebugCommand BreakpointCommand(string path, string chunk, JsonArray breakpoints)
    {
        var rows = breakpoints.OfType<JsonObject>().Select(b =>
            $"{(int?)b["line"] ?? 0}\u0001{Clean((string?)b["condition"])}\u0001{Clean((string?)b["hitCondition"])}\u0001{Clean((string?)b["logMessage"])}");
        string source;
        try
        {
            source = File.ReadAllText(path);
        }
        catch (Exception ex) when (ex is IOException or UnauthorizedAccessException)
        {
            // The command is still sent when the file cannot be read, only without its text.
            source = "";
        }
        return new DebugCommand("setBreakpoints", chunk, string.Join('\u0002', rows), source);
    }

    // The separators of the command's rows cannot appear inside a field.
    private static string Clean(string? text) => (text ?? "").Replace('\u0001', ' ').Replace('\u0002', ' ');

    /// <summary>
    /// The protocol sends a file's whole set each time, so this replaces what was stored for the
    /// path; an empty list clears it. The reply has one entry per requested breakpoint, in the same
    /// order.
    /// </summary>
    private JsonObject SetBreakpoints(JsonObject request, JsonObject args)
    {
        var path = (string?)args["source"]?["path"] ?? throw new ArgumentException("setBreakpoints needs source.path");
        var wanted = args["breakpoints"] as JsonArray ?? [];
        var chunk = _sources.ToChunk(path);
        Target[] targets;
        var ids = new int[wanted.Count];
        // Storing the set and listing the targets in one locked step keeps a state that opens
        // right now from being missed: it is either in this list or finds the set in AddState.
        lock (_gate)
        {
            for (var i = 0; i < ids.Length; i++)
                ids[i] = _nextBreakpointId++;
            _breakpointIds[Path.GetFullPath(path)] = ids;
            // A JSON node belongs to one parent, and the main thread reads this copy later, so it
            // is detached from the request.
            _breakpoints[Path.GetFullPath(path)] = (JsonArray)wanted.DeepClone();
            targets = chunk is null ? [] : [.. _targets.Where(t => chunk.Value.Facade is null || chunk.Value.Facade == t.Facade)];
        }
        string[]? lines = null;
        if (chunk is { } c)
        {
            var cmd = BreakpointCommand(path, c.Chunk, wanted);
            foreach (var t in targets)
                lines ??= Ask(t, new DebugCommand(cmd.Name, cmd.A1, cmd.A2, cmd.A3));
        }
        Log.Info($"debugger: breakpoints set in {chunk?.Chunk ?? path} ({wanted.Count})");
        var result = new JsonArray();
        for (var i = 0; i < wanted.Count; i++)
        {
            var asked = (int?)wanted[i]?["line"] ?? 0;
            // A missing or unreadable answer gives 0, the mark for a breakpoint that found no
            // place.
            var line = lines is not null && i < lines.Length && int.TryParse(lines[i], out var l) ? l : 0;
            var bp = new JsonObject { ["id"] = ids[i], ["verified"] = line > 0, ["line"] = line > 0 ? line : asked };
            if (line == 0)
                bp["message"] = chunk is null ? "not a script of the content folder " + _sources.ContentRoot
                    : lines is null ? "no state runs this script yet" : "no code on or after this line";
            result.Add(bp);
        }
        return Response(request, true, new JsonObject { ["breakpoints"] = result });
    }

    private JsonObject SetExceptionBreakpoints(JsonObject request, JsonObject args)
    {
        // The editor sends the full list of active filters, so a list without "error", or no list,
        // switches the stop on errors off.
        var on = (args["filters"] as JsonArray)?.Any(f => (string?)f == "error") == true;
        Target[] targets;
        lock (_gate)
        {
            // Remembered for states that open later; AddState passes it on.
            _breakOnError = on;
            targets = [.. _targets];
        }
        foreach (var t in targets)
            Ask(t, new DebugCommand("breakOnError", on ? "1" : "0"));
        return Response(request, true);
    }

    private JsonObject Threads(JsonObject request)
    {
        var threads = new JsonArray();
        lock (_gate)
            foreach (var t in _targets)
                threads.Add(new JsonObject { ["id"] = t.Id, ["name"] = "Lua " + t.Facade });
        return Response(request, true, new JsonObject { ["threads"] = threads });
    }

    /// <summary>
    /// A missing or unknown thread id throws, and Handle turns that into a failed reply.
    /// </summary>
    private Target ThreadOf(JsonObject args)
    {
        var id = (int?)args["threadId"] ?? 0;
        lock (_gate)
            return _targets.Find(t => t.Id == id) ?? throw new ArgumentException($"no thread {id}");
    }

    /// <summary>
    /// Picks the state for an expression typed without a frame: a stopped one if there is one, else
    /// the first in the list.
    /// </summary>
    private Target PausedOrFirst()
    {
        lock (_gate)
            return _targets.Find(t => t.Debugger.IsPaused) ?? _targets.FirstOrDefault() ?? throw new InvalidOperationException("no Lua state runs");
    }

    /// <summary>
    /// The reply only acknowledges the request; the editor learns of the stop itself from the event
    /// that Stopped sends.
    /// </summary>
    private JsonObject Pause(JsonObject request, JsonObject args)
    {
        var target = ThreadOf(args);
        Ask(target, new DebugCommand("pause"));
        return Response(request, true);
    }

    private JsonObject Resume(JsonObject request, string command, JsonObject args)
    {
        var target = ThreadOf(args);
        // A resume command is meant only for a stopped state, so it is refused here instead of
        // being queued for a running one.
        if (!target.Debugger.IsPaused)
            return Response(request, false, message: "not stopped");
        // The protocol's name is passed on unchanged, so the names accepted in Handle are also the
        // debugger's command names. No answer is awaited.
        target.Debugger.Post(new DebugCommand(command));
        _arrived.Release();
        return Response(request, true, command == "continue" ? new JsonObject { ["allThreadsContinued"] = true } : null);
    }

    private JsonObject StackTrace(JsonObject request, JsonObject args)
    {
        var target = ThreadOf(args);
        var rows = Ask(target, new DebugCommand("stack")) ?? [];
        var frames = new JsonArray();
        // The answer is flat, four strings per frame: level, name, chunk, line. Eight strings make
        // two frames, and an incomplete group at the end is left out.
        for (var i = 0; i + 3 < rows.Length; i += 4)
        {
            var k = int.Parse(rows[i], System.Globalization.CultureInfo.InvariantCulture);
            var frame = new JsonObject
            {
                ["id"] = target.Id * FrameIds + k + 1,
                ["name"] = rows[i + 1],
                ["line"] = int.Parse(rows[i + 3], System.Globalization.CultureInfo.InvariantCulture),
                ["column"] = 1,
            };
            // An empty chunk name marks a frame without a script source, which the editor is asked
            // to show dimmed.
            if (rows[i + 2].Length > 0)
            {
                // A chunk that maps to no content file is sent by name only, so the editor has no
                // path to open.
                var file = _sources.ToFile(target.Facade, rows[i + 2]);
                frame["source"] = file is null
                    ? new JsonObject { ["name"] = rows[i + 2] }
                    : new JsonObject { ["name"] = Path.GetFileName(file), ["path"] = file };
            }
            else
            {
                frame["presentationHint"] = "subtle";
            }
            frames.Add(frame);
        }
        return Response(request, true, new JsonObject { ["stackFrames"] = frames, ["totalFrames"] = frames.Count });
    }

    /// <summary>
    /// Undoes the packing from StackTrace: 20004 / 10000 gives thread 2, and 20004 % 10000 - 1
    /// gives level 3.
    /// </summary>
    private (Target Target, int Frame) FrameOf(int frameId)
    {
        var id = frameId / FrameIds;
        lock (_gate)
            return (_targets.Find(t => t.Id == id) ?? throw new ArgumentException($"no frame {frameId}"), frameId % FrameIds - 1);
    }

    /// <summary>
    /// Undoes Reference: 2000007 gives thread 2 and its own reference 7.
    /// </summary>
    private (Target Target, int Ref) RefOf(int reference)
    {
        var id = reference / RefIds;
        lock (_gate)
            return (_targets.Find(t => t.Id == id) ?? throw new ArgumentException($"no variables {reference}"), reference % RefIds);
    }

    private static string Text(int value) => value.ToString(System.Globalization.CultureInfo.InvariantCulture);

    /// <summary>
    /// 0 tells the editor that a value has nothing to expand, so "0" and an empty answer stay 0 and
    /// are not packed with the thread id.
    /// </summary>
    private int Reference(Target target, string local) => local == "0" || local.Length == 0 ? 0 : target.Id * RefIds + int.Parse(local, System.Globalization.CultureInfo.InvariantCulture);

    private JsonObject Scopes(JsonObject request, JsonObject args)
    {
        var (target, frame) = FrameOf((int?)args["frameId"] ?? 0);
        var rows = Ask(target, new DebugCommand("scopes", Text(frame))) ?? [];
        var scopes = new JsonArray();
        // Two strings per scope: name and reference. Globals are marked expensive, which asks the
        // editor not to fetch them until the user opens them.
        for (var i = 0; i + 1 < rows.Length; i += 2)
            scopes.Add(new JsonObject
            {
                ["name"] = rows[i],
                ["variablesReference"] = Reference(target, rows[i + 1]),
                ["expensive"] = rows[i] == "Globals",
                ["presentationHint"] = rows[i] == "Locals" ? "locals" : null,
            });
        return Response(request, true, new JsonObject { ["scopes"] = scopes });
    }

    private JsonObject Variables(JsonObject request, JsonObject args)
    {
        var (target, local) = RefOf((int?)args["variablesReference"] ?? 0);
        var rows = Ask(target, new DebugCommand("variables", Text(local))) ?? [];
        var variables = new JsonArray();
        // Four strings per variable: name, value, type, and a reference for values that can be
        // expanded.
        for (var i = 0; i + 3 < rows.Length; i += 4)
            variables.Add(new JsonObject
            {
                ["name"] = rows[i],
                ["value"] = rows[i + 1],
                ["type"] = rows[i + 2],
                ["variablesReference"] = Reference(target, rows[i + 3]),
            });
        return Response(request, true, new JsonObject { ["variables"] = variables });
    }

    private JsonObject SetVariable(JsonObject request, JsonObject args)
    {
        var (target, local) = RefOf((int?)args["variablesReference"] ?? 0);
        // The value goes to the state as text, and a missing one is sent as nil. A timeout is
        // given the shape of an error answer, so one check below covers both.
        var rows = Ask(target, new DebugCommand("setVariable", Text(local), (string?)args["name"] ?? "", (string?)args["value"] ?? "nil")) ?? ["error", "no answer"];
        // Success is "ok", value, type and reference; otherwise the second string, if there is
        // one, is the message for the editor.
        if (rows.Length < 4 || rows[0] != "ok")
            return Response(request, false, message: rows.Length > 1 ? rows[1] : "failed");
        return Response(request, true, new JsonObject { ["value"] = rows[1], ["type"] = rows[2], ["variablesReference"] = Reference(target, rows[3]) });
    }

    private JsonObject Evaluate(JsonObject request, JsonObject args)
    {
        var expression = (string?)args["expression"] ?? "";
        Target target;
        var frame = "";
        // With a frame id the expression is evaluated at that stack level: 20004 asks thread 2 at
        // level 3. Without one, or with 0, the level is sent empty.
        if ((int?)args["frameId"] is { } frameId and > 0)
        {
            (target, var k) = FrameOf(frameId);
            frame = Text(k);
        }
        else
        {
            target = PausedOrFirst();
        }
        var rows = Ask(target, new DebugCommand("evaluate", frame, expression)) ?? ["error", "no answer"];
        if (rows.Length < 4 || rows[0] != "ok")
            return Response(request, false, message: rows.Length > 1 ? rows[1] : "failed");
        return Response(request, true, new JsonObject { ["result"] = rows[1], ["type"] = rows[2], ["variablesReference"] = Reference(target, rows[3]) });
    }

    /// <summary>
    /// The order matters: first no new states or pumps, then the goodbye while the client is still
    /// connected, then the blocked calls are broken off, and the debuggers go last. A second call
    /// does nothing.
    /// </summary>
    public void Dispose()
    {
        if (_disposed)
            return;
        // Set before anything is woken, so that the reader loop and a waiting pause see it when
        // they look again.
        _disposed = true;
        LuaFramework.LuaManager.StateOpened -= AddState;
        LuaFramework.LuaManager.StateClosing -= RemoveState;
        foreach (var hook in _hooks)
            hook.Dispose();
        Send(Event("terminated", []));
        _listener.Stop();
        // Closing the stream ends a read that the acceptor thread may be blocked in, as stopping
        // the listener ends a blocked accept.
        _client?.Dispose();
        _arrived.Release();
        // Gives the reader time to run its own cleanup, which still goes through the target list,
        // before the list is emptied below.
        _acceptor.Join(TimeSpan.FromSeconds(2));
        Target[] targets;
        lock (_gate)
        {
            targets = [.. _targets];
            _targets.Clear();
        }
        // Debuggers are disposed outside the lock, and those whose state has already closed are
        // passed over.
        foreach (var t in targets)
            if (!t.Debugger.State.IsClosed)
                t.Debugger.Dispose();
    }
}
