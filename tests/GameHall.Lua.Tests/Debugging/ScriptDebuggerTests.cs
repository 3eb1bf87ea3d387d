/*
 * Exercises the script debugger against one fixed Lua script: breakpoints, stepping, variables,
 * break on error, pause and detach. The constructor loads the script and then attaches the
 * debugger with a Host that records stops and output. When a stop occurs, the Host calls the
 * test's OnStop, which queues commands; the debugger then takes them through WaitCommand until one
 * resumes the script. Tests keep the tasks of queued commands and await them after the script has
 * returned.
 */
using GameHall.Lua.Debugging;

namespace GameHall.Lua.Tests.Debugging;

public sealed class ScriptDebuggerTests : IDisposable
{
    // Line numbers matter: the tests name them.
    private const string Script = """
        local Lobby = { games = { "dice21", "poker" }, opened = 0 }

        function Lobby.Play(name)
            local count = #Lobby.games
            -- a comment line without code
            Lobby.opened = Lobby.opened + 1
            local picked = name .. "!"
            return picked
        end

        function Lobby.Both()
            local a = Lobby.Play("x")
            local b = Lobby.Play("y")
            return a .. b
        end

        local co
        function Lobby.Tick()
            if not co then
                co = coroutine.create(function()
                    local step = 1
                    coroutine.yield()
                    step = 2
                    return step
                end)
            end
            coroutine.resume(co)
        end

        function Lobby.Fail(x)
            local reason = "bad " .. x
            error(reason)
        end
        _G.Lobby = Lobby
        """;

    private readonly LuaState _lua = new() { Name = "demohall" };
    private readonly Host _host = new();
    private readonly ScriptDebugger _debugger;

    public ScriptDebuggerTests()
    {
        _lua.ErrorSink = (_, _) => { };
        // The chunk name without its @ is the path that setBreakpoints sends and that stack frames
        // and log lines show.
        _lua.DoString(Script, "@Hall/Lobby.lua");
        _debugger = ScriptDebugger.Attach(_lua, _host);
    }

    public void Dispose()
    {
        _debugger.Dispose();
        _lua.Dispose();
    }

    private sealed class Host : IDebugHost
    {
        public readonly List<(string Reason, string? Text)> Stops = [];
        public readonly List<string> Logged = [];
        /// <summary>
        /// Runs inside the stop with the number of that stop, counted from 1. Set it before running
        /// the script that should stop.
        /// </summary>
        public Action<ScriptDebugger, int>? OnStop;

        public void Stopped(ScriptDebugger debugger, string reason, string? text)
        {
            // Recorded before the callback, so that Stops.Count is already the number of the
            // current stop.
            Stops.Add((reason, text));
            OnStop?.Invoke(debugger, Stops.Count);
        }

        /// <summary>
        /// Hands over the queued commands one by one. With an empty queue it answers "continue", so
        /// a test that posts no resuming command does not hang.
        /// </summary>
        public DebugCommand WaitCommand(ScriptDebugger debugger)
            => debugger.TakeCommand() ?? new DebugCommand("continue");

        public void Output(ScriptDebugger debugger, string text, string source, int line) => Logged.Add($"{source}:{line}: {text}");
    }

    /// <summary>
    /// Executes a command at once on the calling thread and returns its answer, for use while no
    /// script is stopped; commands during a stop go through Post.
    /// </summary>
    private string[] Run(string name, string a1 = "", string a2 = "", string a3 = "") => _debugger.Run(new DebugCommand(name, a1, a2, a3));

    /// <summary>
    /// Packs the rows into one argument, with U+0001 between the four fields and U+0002 between
    /// rows. The rows replace the file's earlier breakpoints, so a call without rows clears them.
    /// </summary>
    private string[] SetBreakpoints(params (int Line, string Condition, string Hit, string Log)[] rows)
        => Run("setBreakpoints", "Hall/Lobby.lua", string.Join("\u0002", rows.Select(r => $"{r.Line}\u0001{r.Condition}\u0001{r.Hit}\u0001{r.Log}")), Script);

    /// <summary>
    /// Folds a null and an empty mask into null, so that null means no hook is set.
    /// </summary>
    private string? Hook() => _debugger.HookMask is { Length: > 0 } m ? m : null;

    [Fact]
    public async Task Breakpoint_OnALineWithoutCode_MovesToTheNextAndStops_WithFramesLocalsAndEvaluate()
    {
        Assert.Null(Hook());
        Assert.Equal(["6", "0"], SetBreakpoints((5, "", "", ""), (200, "", "", "")));
        Task<string[]>? stack = null, scopes = null, eval = null, set = null;
        // The script's thread is inside the stop here, and the commands are taken only after this
        // callback returns. Waiting for one of these tasks in the callback would therefore never
        // end.
        _host.OnStop = (d, n) =>
        {
            stack = d.Post(new DebugCommand("stack"));
            scopes = d.Post(new DebugCommand("scopes", "0"));
            eval = d.Post(new DebugCommand("evaluate", "0", "count * 10 .. name"));
            // Set a local by evaluating in the frame; the function then returns the changed value.
            set = d.Post(new DebugCommand("evaluate", "0", "name = 'changed'"));
            d.Post(new DebugCommand("continue"));
        };
        var result = _lua.DoString("local r = Lobby.Play('dice21') return r", "=call");
        Assert.Equal([("breakpoint", null)], _host.Stops);
        var frames = (await stack!);
        Assert.Equal(["0", "Play", "Hall/Lobby.lua", "6"], frames[..4]);
        Assert.Equal("Locals", (await scopes!)[0]);
        // Lobby.games has two entries, so count is 2 and 2 * 10 .. "dice21" gives 20dice21.
        // Strings come back quoted, and the final 0 is the reference of a value with nothing to
        // expand.
        Assert.Equal(["ok", "\"20dice21\"", "string", "0"], (await eval!));
        Assert.Equal("ok", (await set!)[0]);
        Assert.Equal("changed!", result[0]);
        // Back in no function that holds a breakpoint: calls and returns only.
        Assert.Equal("cr", Hook());
    }

    [Fact]
    public async Task Variables_ListLocalsUpvaluesAndTablesLazily_AndSetVariableChangesThem()
    {
        SetBreakpoints((7, "", "", ""));
        // 250 entries are more than a single variables answer lists, which brings out the closing
        // "not shown" row.
        _lua.DoString("Big = {} for i = 1, 250 do Big[i] = i end", "=big");
        var pending = new List<Task<string[]>>();
        _host.OnStop = (d, n) =>
        {
            // The order of these commands matters: references are numbered as they are handed out,
            // so the 5 used below holds only if scopes and the upvalues were asked for first.
            pending.Add(d.Post(new DebugCommand("scopes", "0")));             // refs 1 Locals, 2 Upvalues, 3 Globals
            pending.Add(d.Post(new DebugCommand("variables", "1")));
            pending.Add(d.Post(new DebugCommand("variables", "2")));
            // Changes the live local, so the evaluation after it must see 99 and answer 100.
            pending.Add(d.Post(new DebugCommand("setVariable", "1", "count", "99")));
            pending.Add(d.Post(new DebugCommand("evaluate", "0", "count + 1")));
            pending.Add(d.Post(new DebugCommand("evaluate", "0", "Big")));    // ref 5 (4 is the upvalue Lobby)
            pending.Add(d.Post(new DebugCommand("variables", "5")));
            d.Post(new DebugCommand("continue"));
        };
        _lua.DoString("Lobby.Play('b')", "=call");
        Assert.Equal(["Locals", "1", "Upvalues", "2", "Globals", "3"], (await pending[0]));
        Assert.Equal(["name", "\"b\"", "string", "0", "count", "2", "number", "0"], (await pending[1]));
        var up = (await pending[2]);
        Assert.Equal(("Lobby", "table"), (up[0], up[2]));
        Assert.Equal("4", up[3]);
        Assert.Equal(["ok", "99", "number", "0"], (await pending[3]));
        Assert.Equal(["ok", "100", "number", "0"], (await pending[4]));
        Assert.Equal(["ok", "{250 entries}", "table", "5"], (await pending[5]));
        var rows = (await pending[6]);
        // 200 entries and one closing row, at four fields a row, make 804 strings; rows[^3] is the
        // second field, the value, of that closing row.
        Assert.Equal(201 * 4, rows.Length);
        Assert.Equal(["[1]", "1", "number", "0"], rows[..4]);
        Assert.Equal("(50 more entries not shown)", rows[^3]);
    }

    [Fact]
    public void Conditions_HitCounts_AndLogpoints_DecideWhetherTheLineStops()
    {
        SetBreakpoints((6, "name == 'y'", "", ""), (7, "", "", "opened {Lobby.opened} for {name}"), (12, "", "2", ""), (13, "nosuch.field", "", ""));
        _host.OnStop = (d, n) => d.Post(new DebugCommand("continue"));
        _lua.DoString("Lobby.Both() Lobby.Both()", "=call");
        // Line 6 stops for "y" only (twice: one per Both); line 12 on its second hit only; line 13's condition
        // fails: said once, no stop.
        Assert.Equal(["breakpoint", "breakpoint", "breakpoint"], _host.Stops.Select(s => s.Reason));
        Assert.Equal(5, _host.Logged.Count);
        Assert.Equal("Hall/Lobby.lua:7: opened 1 for x\n", _host.Logged[0]);
        Assert.Single(_host.Logged, l => l.StartsWith("Hall/Lobby.lua:13: breakpoint condition 'nosuch.field' failed:", StringComparison.Ordinal));
    }

    [Fact]
    public async Task StepOver_FollowsTheCoroutineAcrossItsYield_StepInEntersCalls_StepOutReturns()
    {
        SetBreakpoints((22, "", "", ""));
        var frames = new List<Task<string[]>>();
        // One resuming command per expected stop; an extra stop would find the queue empty and
        // make Dequeue throw.
        var commands = new Queue<string>(["next", "next", "continue"]);
        _host.OnStop = (d, n) =>
        {
            frames.Add(d.Post(new DebugCommand("stack")));
            d.Post(new DebugCommand(commands.Dequeue()));
        };
        // Field 3 of a stack answer is the line of the innermost frame. The list is read when
        // Lines is called, so call it after the script has run.
        async Task<string[]> Lines() => [.. (await Task.WhenAll(frames)).Select(f => f[3])];
        _lua.DoString("Lobby.Tick()", "=call");     // stops at 22, the yield: the step waits for the resume
        Assert.Single(_host.Stops);
        _lua.DoString("Lobby.Tick()", "=call");     // the coroutine resumes: the step stops at 23, the next at 24
        Assert.Equal(3, _host.Stops.Count);
        Assert.Equal(["22", "23", "24"], await Lines());

        SetBreakpoints();
        Assert.Null(Hook());
        SetBreakpoints((12, "", "", ""));
        Assert.Equal("cr", Hook());
        // Lines indexes this list from the start, so the coroutine's stops must go before the next
        // run.
        frames.Clear();
        _host.Stops.Clear();
        commands = new Queue<string>(["stepIn", "stepOut", "continue"]);
        _lua.DoString("Lobby.Both()", "=call");
        var lines = await Lines();
        // In at Play's first line, out back in Both (line 12 finishing its assignment, or 13).
        Assert.Equal("4", lines[1]);
        Assert.Contains(lines[2], new[] { "12", "13" });
    }

    [Fact]
    public async Task BreakOnError_StopsWithTheMessage_WhileTheFailingFrameIsLive()
    {
        Run("breakOnError", "1");
        Task<string[]>? eval = null;
        _host.OnStop = (d, n) =>
        {
            eval = d.Post(new DebugCommand("evaluate", "0", "reason"));
            d.Post(new DebugCommand("continue"));
        };
        // Call turns the script error into false. The stop comes before the stack unwinds, which
        // is why the local reason can still be evaluated.
        using var fail = _lua.GetFunction("Lobby.Fail")!;
        Assert.False(fail.Call("input"));
        var stop = Assert.Single(_host.Stops);
        Assert.Equal("exception", stop.Reason);
        Assert.Contains("bad input", stop.Text);
        Assert.Equal(["ok", "\"bad input\"", "string", "0"], (await eval!));
    }

    [Fact]
    public void Pause_StopsAtTheNextLine_AndDetachRemovesTheHook()
    {
        // No Lua is running yet, so the request stays pending until the next script line executes.
        Run("pause");
        _host.OnStop = (d, n) => d.Post(new DebugCommand("continue"));
        _lua.DoString("Lobby.Play('p')", "=call");
        Assert.Equal("pause", Assert.Single(_host.Stops).Reason);
        // A pause is used up by its stop, and with no breakpoints set the hook goes away too.
        Assert.Null(Hook());

        SetBreakpoints((6, "", "", ""));
        Assert.NotNull(Hook());
        Run("detach");
        Assert.Null(Hook());
        _lua.DoString("Lobby.Play('q')", "=call");
        Assert.Single(_host.Stops);
    }
}
