/*
 * Checks LuaManager and the script services around it: creating the state, loading Main from files
 * or from a pack, error reporting, per-frame callbacks, coroutines, the Util helpers and closing.
 * ScriptHost supplies a started hall whose manager already has a Lua state. Most tests write
 * scripts first, call InitStart, which loads BaseLogic/Main.lua and calls its global Main, and
 * then step frames. AppConst flags and script files must be in place before the call that reads
 * them.
 */
using GameHall.Engine.Logging;
using GameHall.Shell.Core;
using GameHall.Shell.Script;
using LuaFramework;

namespace GameHall.Shell.Tests.Script;

public sealed class LuaManagerTests : IDisposable
{
    private readonly ScriptHost _host = new();

    public void Dispose() => _host.Dispose();

    [Fact]
    public void State_is_created_with_the_facade_kind_and_the_modules()
    {
        Assert.Equal(0.0, _host.Eval("CurAppType"));
        Assert.Equal(true, _host.Eval("""
            package.loaded["cjson"] ~= nil and package.loaded["cjson.safe"] ~= nil and require("pb") ~= nil
            and lpeg ~= nil and bit ~= nil and LuaFramework.Util ~= nil and LuaFramework.ByteBuffer ~= nil
            and UpdateBeat ~= nil and coroutine.wait ~= nil and Vector3 ~= nil
            """));
        Assert.True(_host.Lua.State!.JitStatus.Compiled);
        var game = AppFacade.GetApp(FaceType.eGame);
        game.StartUp("somegame");
        // The state's CurAppType follows the facade it belongs to: 0 in the hall and 1 in the
        // game. Lua numbers arrive as doubles, hence 1.0.
        Assert.Equal(1.0, game.GetManager<LuaManager>(ManagerName.Lua)!.State!.DoString("return CurAppType")[0]);
    }

    [Fact]
    public void InitStart_in_file_mode_runs_Main_from_the_data_directory()
    {
        AppConst.LuaBundleMode = false;
        // The chunk only defines Main, so started gets a value only if InitStart also calls it.
        // The dot in the module name stands for a folder separator.
        _host.WriteScript("BaseLogic/Main.lua", "local u = require 'BaseLogic.Helper'\nfunction Main() started = u.value end");
        _host.WriteScript("BaseLogic/Helper.lua", "return { value = 'file mode' }");
        _host.Lua.InitStart();
        Assert.Equal("file mode", _host.Eval("started"));
        Assert.Null(ScriptFileReader.GetPack("lua"));
        Assert.NotNull(_host.Lua.Node.GetComponent<GameHall.Lua.Framework.LuaLooper>());
    }

    [Fact]
    public void InitStart_in_pack_mode_reads_entries_by_the_pack_names()
    {
        AppConst.LuaBundleMode = true;
        // A new state picks up the pack-mode flag from the settings.
        AppFacade.Clear(FaceType.ePlat);
        // The facade is fetched again after Clear, so this is a new hall with a new state, not the
        // one ScriptHost started.
        var hall = AppFacade.GetApp(FaceType.ePlat);
        hall.StartUp("");
        var host = hall.GetManager<LuaManager>(ManagerName.Lua)!;
        Directory.CreateDirectory(hall.DataPath);
        // The inner block closes the archive, and so finishes writing it, before InitStart opens
        // the pack.
        using (var zip = System.IO.Compression.ZipFile.Open(hall.DataPath + "lua" + hall.PackExtName, System.IO.Compression.ZipArchiveMode.Create))
        {
            // The three names differ on purpose: with extension, without it, and with backslashes.
            // EntryName brings them to one form, so require finds the modules by dotted and by
            // slashed names.
            foreach (var (name, source) in new[]
            {
                ("BaseLogic/Main.lua", "function Main() started = require('Game.Rules').name .. '/' .. require('Game/Deep/Thing').name end"),
                ("Game/Rules", "return { name = 'rules' }"),
                ("Game\\Deep\\Thing.lua", "return { name = 'thing' }"),
            })
            {
                using var w = new StreamWriter(zip.CreateEntry(ScriptFileReader.EntryName(name)).Open());
                w.Write(source);
            }
        }
        host.InitStart();
        Assert.Equal("rules/thing", host.State!.DoString("return started")[0]);
        Assert.NotNull(ScriptFileReader.GetPack("lua"));
    }

    /// <summary>
    /// Both kinds of slash become underscores, a missing ".lua" is added, and ".bytes" is appended.
    /// So "Game/Net/Codec" becomes "Game_Net_Codec.lua.bytes".
    /// </summary>
    [Theory]
    [InlineData("BaseLogic/Main.lua", "BaseLogic_Main.lua.bytes")]
    [InlineData("BaseLogic\\Main.lua", "BaseLogic_Main.lua.bytes")]
    [InlineData("Game/Net/Codec", "Game_Net_Codec.lua.bytes")]
    [InlineData("x.lua", "x.lua.bytes")]
    public void Entry_names_follow_the_pack_rule(string script, string entry)
        => Assert.Equal(entry, ScriptFileReader.EntryName(script));

    [Fact]
    public void A_missing_main_script_is_reported_and_the_start_goes_on()
    {
        // No script was written, so loading Main fails. The error is logged, not thrown, and the
        // looper is still added.
        _host.Lua.InitStart();
        Assert.Contains(_host.Errors, e => e.Message.Contains("BaseLogic/Main.lua"));
        Assert.NotNull(_host.Lua.Node.GetComponent<GameHall.Lua.Framework.LuaLooper>());
    }

    [Theory]
    [InlineData(null, "cannot open BaseLogic/Main.lua")]
    [InlineData("function Main(", "BaseLogic/Main.lua:1:")]
    [InlineData("local x = 1", "defines no global function Main")]
    [InlineData("function Main() error('no lobby today') end", "no lobby today")]
    public void Scripts_that_do_not_start_show_the_error_screen_with_the_message_and_the_log_file(string? main, string shown)
    {
        AppConst.LuaBundleMode = false;
        // The screen's message has to contain this path, so it is set before InitStart can fail.
        ShellPlatform.LogFilePath = "/var/data/logs/gamehall.log";
        if (main is not null)
            _host.WriteScript("BaseLogic/Main.lua", main);

        _host.Lua.InitStart();

        var screen = ScriptErrorScreen.Current(FaceType.ePlat);
        Assert.NotNull(screen);
        Assert.Contains(shown, screen!.Message, StringComparison.Ordinal);
        Assert.Contains("/var/data/logs/gamehall.log", screen.Message, StringComparison.Ordinal);
        Assert.NotNull(screen.Node.FindChild("BtnRetry"));
        Assert.Contains(_host.Errors, e => e.Message.Contains(shown, StringComparison.Ordinal));

        // Clearing the hall takes the screen with it.
        AppFacade.Clear(FaceType.ePlat);
        _host.Fx.Step(2);
        Assert.Null(ScriptErrorScreen.Current(FaceType.ePlat));
    }

    [Fact]
    public void Scripts_that_start_show_no_error_screen()
    {
        AppConst.LuaBundleMode = false;
        _host.WriteScript("BaseLogic/Main.lua", "function Main() end");
        _host.Lua.InitStart();
        Assert.Null(ScriptErrorScreen.Current(FaceType.ePlat));
    }

    [Fact]
    public void Per_frame_callbacks_keep_running_after_one_raises_an_error()
    {
        // The counter rises before the error is raised, so the failing second tick is counted too.
        // The late callback is added with an object, which it receives as self and from which it
        // reads its step of 1.
        _host.WriteScript("BaseLogic/Main.lua", """
            ticks, late, fixed = 0, 0, 0
            function Main()
                UpdateBeat:Add(function() ticks = ticks + 1; if ticks == 2 then error("tick failed") end end)
                LateUpdateBeat:Add(function(self) late = late + self.step end, { step = 1 })
                FixedUpdateBeat:Add(function() fixed = fixed + 1 end)
            end
            """);
        _host.Lua.InitStart();
        _host.Fx.Step(4);
        Assert.Equal(4.0, _host.Eval("ticks"));
        Assert.Equal(4.0, _host.Eval("late"));
        // Only a lower bound is checked, because fixed steps need not match frames one to one.
        Assert.True((double)_host.Eval("fixed")! >= 4);
        // Exactly one error shows that the failing callback was called again on later frames and
        // raised nothing more.
        var error = Assert.Single(_host.Errors);
        Assert.Contains("tick failed", error.Message);
        Assert.Contains("stack traceback", error.StackTrace);
    }

    [Fact]
    public void Coroutines_wait_for_game_time_and_frames()
    {
        // coroutine.start runs the body at once up to its first wait, so "started" is logged
        // during InitStart. The second coroutine is stopped while it waits and must not reach its
        // log line.
        _host.WriteScript("BaseLogic/Main.lua", """
            log = {}
            function Main()
                coroutine.start(function(tag)
                    log[#log + 1] = tag
                    coroutine.step(2)
                    log[#log + 1] = "two frames"
                    coroutine.wait(0.5)
                    log[#log + 1] = "half a second"
                    error("coroutine failed")
                end, "started")
                stopped = coroutine.start(function() coroutine.wait(0.1); log[#log + 1] = "never" end)
                coroutine.stop(stopped)
            end
            """);
        _host.Lua.InitStart();
        Assert.Equal(1.0, _host.Eval("#log"));
        _host.Fx.Step(2);
        Assert.Equal("two frames", _host.Eval("log[2]"));
        _host.Fx.Step(10);
        // Ten frames are about a third of a second, short of the 0.5 second wait but well past the
        // stopped coroutine's 0.1. Ten more pass the half second.
        Assert.Equal(2.0, _host.Eval("#log"));
        _host.Fx.Step(10);
        Assert.Equal("half a second", _host.Eval("log[3]"));
        Assert.Equal(3.0, _host.Eval("#log"));
        Assert.Contains(_host.Errors, e => e.Message.Contains("coroutine failed"));
    }

    [Fact]
    public void A_frame_step_asked_for_before_the_scripts_step_of_a_frame_waits_for_the_next_frame()
    {
        _host.WriteScript("BaseLogic/Main.lua", """
            function Main() end
            function OnClickLike()
                coroutine.start(function() coroutine.step(1); resumed = true end)
            end
            """);
        _host.Lua.InitStart();
        _host.Fx.Step(3);
        // Clicks and posted work run early in a frame, before the scripts' own step of that frame.
        GameHall.Engine.GameEngine.Current.Post(() => _host.Lua.State!.DoString("OnClickLike()"));

        _host.Fx.Step();
        // The posted click runs inside this frame and asks for one frame step. The scripts' own
        // step later in the same frame must not count, so the coroutine resumes only on the next
        // one.
        Assert.Null(_host.Eval("resumed"));
        _host.Fx.Step();
        Assert.Equal(true, _host.Eval("resumed"));
    }

    [Fact]
    public void Print_obeys_the_log_switch()
    {
        _host.Lua.State!.DoString("print('visible', 1, nil)");
        // print joins its arguments with tabs and writes nil as text, even in last place.
        Assert.Contains(_host.Logs, l => l.Message.EndsWith("visible\t1\tnil", StringComparison.Ordinal));
        LogManager.Enable(true, false, false, false);
        _host.Lua.State.DoString("print('hidden')");
        Assert.DoesNotContain(_host.Logs, l => l.Message.Contains("hidden"));
    }

    [Fact]
    public void DoFileByPath_runs_plain_and_descrambled_files_and_reports_missing_ones()
    {
        var plain = Path.Combine(_host.Fx.DataRoot, "plain.lua");
        File.WriteAllText(plain, "fromPath = 'plain'");
        Util.DoFileByPath(0, plain);
        Assert.Equal("plain", _host.Eval("fromPath"));

        var secret = Path.Combine(_host.Fx.DataRoot, "secret.lua");
        var bytes = "fromPath = 'scrambled'"u8.ToArray();
        ScriptDescrambler.Apply(bytes);
        // This guards the test itself: if Apply left the bytes unchanged, the file would be plain
        // and the check below would prove nothing.
        Assert.NotEqual("fromPath = 'scrambled'"u8.ToArray(), bytes);
        File.WriteAllBytes(secret, bytes);
        // The switch is set only after the plain file has run. With it on, DoFileByPath restores
        // the text before running it.
        AppConst.extLuaSec = true;
        Util.DoFileByPath(0, secret);
        Assert.Equal("scrambled", _host.Eval("fromPath"));

        var missing = Path.Combine(_host.Fx.DataRoot, "none.lua");
        Util.DoFileByPath(0, missing);
        // A missing file is reported as an ordinary log entry, with no exception.
        Assert.Contains(_host.Logs, l => l.Kind == LogKind.Log && l.Message.EndsWith("DoFileByPath not Path: " + missing, StringComparison.Ordinal));
        Util.DoFileByPath(1, plain); // no game facade: nothing happens
    }

    [Fact]
    public void CallMethod_CallFunction_and_ClearLuaMemory()
    {
        _host.Lua.State!.DoString("Game = { Sum = function(a, b) return a + b, 'ok' end }");
        // All results of the Lua function come back in one array, here 2 + 3 = 5 and "ok". An
        // unknown function or a null manager gives null.
        Assert.Equal([5.0, "ok"], Util.CallMethod(_host.Lua, "Game", "Sum", 2, 3));
        Assert.Null(Util.CallMethod(_host.Lua, "Game", "Missing"));
        Assert.Null(Util.CallMethod(null, "Game", "Sum", 1, 2));
        // Seen from Lua, the result array is indexed from 1, so [1] is the sum 1 + 2.
        Assert.Equal(true, _host.Eval("LuaFramework.Util.CallMethod(LuaFramework.LuaHelper.GetLuaManager(0), 'Game', 'Sum', 1, 2)[1] == 3"));
        // Ten thousand tables are built and dropped so that the collection has something to free
        // and the memory figure must fall.
        _host.Lua.State.DoString("garbage = {} for i = 1, 10000 do garbage[i] = {} end garbage = nil");
        var before = _host.Lua.State.MemoryKilobytes;
        Util.ClearLuaMemory(0);
        Assert.True(_host.Lua.State.MemoryKilobytes < before);
        Util.ClearLuaMemory(1);
    }

    [Fact]
    public void Facade_lookups_by_kind()
    {
        Assert.Equal(true, _host.Eval("LuaFramework.LuaHelper.GetPanelManager(0) ~= nil and LuaFramework.LuaHelper.GetResManager(0) ~= nil"));
        // Kind 1 has no started facade here and 7 is no known kind; both give nil, not an error.
        Assert.Equal(true, _host.Eval("LuaFramework.LuaHelper.GetPanelManager(1) == nil and LuaFramework.LuaHelper.GetResManager(7) == nil"));
    }

    [Fact]
    public void Creating_the_game_state_replaces_the_reader_and_the_hall_keeps_its_modules()
    {
        // Shared is required while the hall's chunk loads, so it is already in that state's module
        // cache before the game starts.
        _host.WriteScript("BaseLogic/Main.lua", "hallMod = require 'BaseLogic.Shared'; function Main() end");
        _host.WriteScript("BaseLogic/Shared.lua", "return { who = 'hall' }");
        _host.Lua.InitStart();
        var game = AppFacade.GetApp(FaceType.eGame);
        game.StartUp("g1");
        // Search paths are shared between the states, so starting the game removes the hall's
        // folder. The hall's later require still works because the cached module needs no file.
        Assert.DoesNotContain(ScriptFileReader.SearchPaths, p => p.StartsWith(_host.Hall.DataPath, StringComparison.Ordinal));
        Assert.Equal("hall", _host.Eval("require('BaseLogic.Shared').who"));
    }

    [Fact]
    public void Closing_the_facade_closes_the_state()
    {
        var lua = _host.Lua;
        // The state is kept in a local because the manager's State is null after closing, and
        // IsClosed could not be read through it.
        var state = lua.State!;
        AppFacade.Clear(FaceType.ePlat);
        _host.Fx.Step();
        Assert.True(state.IsClosed);
        Assert.Null(lua.State);
    }
}
