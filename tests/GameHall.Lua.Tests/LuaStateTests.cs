/*
 * Covers the basic contract of a Lua state as C# sees it: running chunks and files, loading
 * modules, passing values and functions across, reporting errors, locking between threads and
 * releasing references. The tests share a fixture with one state, an error sink that collects into
 * a list, and a temporary script folder of their own. Errors take two routes: DoString, DoFile and
 * Invoke throw, while Call returns false and hands the error to the sink.
 */
namespace GameHall.Lua.Tests;

public sealed class LuaStateTests : IDisposable
{
    private readonly LuaState _lua = new();
    private readonly List<LuaException> _errors = [];
    /// <summary>
    /// The random part keeps tests that run at the same time out of each other's folders.
    /// </summary>
    private readonly string _dir = Path.Combine(Path.GetTempPath(), "lua-state-" + Guid.NewGuid().ToString("N"));

    public LuaStateTests()
    {
        _lua.ErrorSink = (_, e) => _errors.Add(e);
        Directory.CreateDirectory(Path.Combine(_dir, "BaseLogic"));
    }

    public void Dispose()
    {
        _lua.Dispose();
        Directory.Delete(_dir, true);
    }

    [Fact]
    public void Syntax_errors_throw_with_the_chunk_name()
    {
        // The leading @ marks the chunk name as a file name, and Lua leaves it out of the message.
        var ex = Assert.Throws<LuaException>(() => _lua.DoString("local x = = 1", "@bad.lua"));
        Assert.StartsWith("bad.lua:1:", ex.Message);
    }

    [Fact]
    public void Runtime_errors_throw_with_a_traceback()
    {
        var ex = Assert.Throws<LuaException>(() => _lua.DoString("local function f() error('deep') end\nf()", "@e.lua"));
        Assert.Equal("e.lua:1: deep", ex.Message);
        Assert.Contains("e.lua:2", ex.Traceback);
    }

    [Fact]
    public void Require_reads_scripts_through_the_reader_and_reports_missing_modules()
    {
        File.WriteAllText(Path.Combine(_dir, "BaseLogic", "Util.lua"), "return { twice = function(x) return x * 2 end }");
        File.WriteAllText(Path.Combine(_dir, "BaseLogic", "Broken.lua"), "return {");
        _lua.SearchPaths.Add(_dir);
        Assert.Equal(8.0, _lua.DoString("return require('BaseLogic.Util').twice(4)")[0]);
        var missing = _lua.DoString("return pcall(require, 'BaseLogic.Nothing')");
        Assert.Equal(false, missing[0]);
        Assert.Contains("module 'BaseLogic.Nothing' not found", (string)missing[1]!);
        Assert.Contains("no script 'BaseLogic/Nothing.lua'", (string)missing[1]!);
        // A module that exists but does not parse fails with its own path in the message, unlike a
        // missing one.
        var broken = _lua.DoString("return pcall(require, 'BaseLogic.Broken')");
        Assert.Equal(false, broken[0]);
        Assert.Contains("BaseLogic/Broken.lua", (string)broken[1]!);
        Assert.IsType<LuaTable>(Assert.Single(_lua.DoFile("BaseLogic/Util.lua")));
    }

    [Fact]
    public void Custom_reader_serves_do_file()
    {
        // Null from the reader means there is no such script, which DoFile turns into an
        // exception.
        _lua.ScriptReader = name => name == "a.lua" ? "return 'from reader'"u8.ToArray() : null;
        Assert.Equal("from reader", _lua.DoFile("a.lua")[0]);
        Assert.Throws<LuaException>(() => _lua.DoFile("b.lua"));
    }

    [Fact]
    public void Functions_globals_and_tables_cross_the_boundary()
    {
        _lua.DoString("function Add(a, b) return a + b end; Game = { Name = 'hall' }; function Game.Join(s) return 'joined ' .. s end");
        using var add = _lua.GetFunction("Add")!;
        Assert.Equal(5.0, add.Invoke(2.0, 3.0)[0]);
        using var join = _lua.GetFunction("Game.Join")!;
        Assert.Equal("joined x", join.Invoke<string, string>("x"));
        // A path that ends in something other than a function and a path that does not exist both
        // give null, not an exception.
        Assert.Null(_lua.GetFunction("Game.Name"));
        Assert.Null(_lua.GetFunction("Nope.Nothing"));
        // No Config table exists yet, so setting the path has to create it. The int 3 comes back
        // as the double 3.0.
        _lua.SetGlobal("Config.Level", 3);
        Assert.Equal(3.0, _lua.GetGlobal("Config.Level"));
        using var t = (LuaTable)_lua.GetGlobal("Game")!;
        Assert.Equal("hall", t.Get("Name"));
        // The LuaTable refers to the script's own table, so the script sees this write.
        t.Set("Score", 10);
        Assert.Equal(10.0, _lua.DoString("return Game.Score")[0]);
    }

    [Fact]
    public void Call_reports_errors_and_keeps_going()
    {
        _lua.DoString("function Bad() error('in callback') end; n = 0; function Good(x) n = n + x end");
        using var bad = _lua.GetFunction("Bad")!;
        using var good = _lua.GetFunction("Good")!;
        // The same failing function is called both ways: Call reports to the sink and returns
        // false, and Invoke below throws.
        Assert.False(bad.Call());
        Assert.True(good.Call(2));
        Assert.Single(_errors);
        Assert.Contains("in callback", _errors[0].Message);
        Assert.NotNull(_errors[0].Traceback);
        Assert.Equal(2.0, _lua.GetGlobal("n"));
        Assert.Throws<LuaException>(() => bad.Invoke());
    }

    [Fact]
    public async Task Calls_while_the_frame_holds_the_state_run_report_errors_and_keep_other_threads_waiting()
    {
        _lua.DoString("""
            n = 0
            function Add(a, b, c, d) n = n + (a or 0) + (b or 0) + (c or 0) + (d or 0) end
            function Bad() error('held and failing') end
            """);
        using var add = _lua.GetFunction("Add")!;
        using var bad = _lua.GetFunction("Bad")!;
        // From here this thread owns the state until ReleaseFrameHold, and its own calls still
        // run.
        _lua.HoldForFrame();
        // A call from another thread starts now and must wait for the end of the frame's hold.
        var other = Task.Run(() => add.Call(1000.0));
        Assert.True(add.Call());
        Assert.True(add.Call(1.0));
        Assert.True(add.Call(1.0, 2.0));
        Assert.True(add.Call(1.0, 2.0, 3.0));
        Assert.True(add.Call(1.0, 2.0, 3.0, 4.0));
        Assert.False(bad.Call());
        // The calls add 0, 1, 3, 6 and 10. A total of 20 shows that the other thread's 1000 has
        // not got in during the hold.
        Assert.Equal(20.0, _lua.GetGlobal("n"));
        Assert.Contains("held and failing", Assert.Single(_errors).Message);
        _lua.ReleaseFrameHold();

        // The time limit turns a lock that is never released into a failed test instead of a hang.
        Assert.True(await other.WaitAsync(TimeSpan.FromSeconds(30)));
        Assert.Equal(1020.0, _lua.GetGlobal("n"));
        // The hold's end also ends the shortcut: a disposed function still refuses.
        add.Dispose();
        Assert.Throws<ObjectDisposedException>(() => add.Call(1.0));
    }

    [Fact]
    public async Task Calls_from_other_threads_take_the_state_lock()
    {
        // Bump reads count, spends some time in a loop and only then writes it back, so
        // overlapping calls would lose increments. Four workers with 500 calls each must reach
        // exactly 2000.
        _lua.DoString("count = 0; function Bump() local c = count; for i = 1, 100 do end; count = c + 1 end");
        using var bump = _lua.GetFunction("Bump")!;
        var workers = Enumerable.Range(0, 4).Select(_ => Task.Run(() =>
        {
            for (var i = 0; i < 500; i++)
            {
                bump.Call();
            }
        }));
        await Task.WhenAll(workers).WaitAsync(TimeSpan.FromSeconds(30));
        Assert.Equal(2000.0, _lua.GetGlobal("count"));
    }

    [Fact]
    public void Released_references_free_their_registry_slots()
    {
        _lua.DoString("function F() end");
        var before = _lua.MemoryKilobytes;
        for (var i = 0; i < 20000; i++)
        {
            _lua.GetFunction("F")!.Dispose();
        }
        // These tables are dropped without Dispose, so their references can be freed only by way
        // of finalizers.
        for (var i = 0; i < 20000; i++)
        {
            _ = _lua.NewTable();
        }
        // The order matters: the .NET collection finds the dropped tables, their finalizers give
        // up the references, and only then can the Lua collection reclaim the memory.
        GC.Collect();
        GC.WaitForPendingFinalizers();
        _lua.Collect();
        // Keeping just 8 bytes for each of the 40,000 references would come to about 312 KB, over
        // the limit.
        Assert.True(_lua.MemoryKilobytes - before < 256, $"{_lua.MemoryKilobytes - before} KB kept");
    }

    [Fact]
    public void Disposed_state_refuses_calls()
    {
        var lua = new LuaState();
        lua.DoString("function F() end");
        var f = lua.GetFunction("F")!;
        lua.Dispose();
        Assert.Throws<ObjectDisposedException>(() => lua.DoString("return 1"));
        Assert.Throws<ObjectDisposedException>(() => f.Call());
        // Disposing a function after its state is gone must not throw.
        f.Dispose();
    }
}
