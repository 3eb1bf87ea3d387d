/*
 * Runs Lua functions as handlers on the shared EventManager.Inst. The constructor binds the bus to
 * a Lua state and defines onUpdate, which appends what it gets to the global table seen; Seen
 * joins that table with commas for the asserts.
 */
using GameHall.Lua;
using LuaFramework;

namespace GameHall.Shell.Tests.Core;

/// <summary>Script functions on the event bus, through the real binding and LuaJIT.</summary>
public sealed class EventManagerScriptTests : IDisposable
{
    private readonly ShellFixture _fx = new();
    private readonly LuaState _lua = new();

    public EventManagerScriptTests()
    {
        _lua.Bind(typeof(EventManager));
        _lua.DoString("""
            seen = {}
            function onUpdate(args) seen[#seen + 1] = args[1] .. ":" .. args[2] .. ":" .. tostring(args[3]) end
            """);
    }

    /// <summary>
    /// Registered handlers refer to functions in the Lua state, so the bus is emptied before the
    /// state is closed.
    /// </summary>
    public void Dispose()
    {
        EventManager.Inst.Clear();
        _lua.Dispose();
        _fx.Dispose();
    }

    private string Seen() => (string)_lua.DoString("return table.concat(seen, ',')")[0]!;

    [Fact]
    public void Script_function_gets_the_values_as_one_table_and_registers_once()
    {
        _lua.DoString("EventManager.Inst:Register(26, onUpdate); EventManager.Inst:Register(26, onUpdate)");
        Assert.Equal(1, EventManager.Inst.CountHandlers(26));

        // The C# array turns into a Lua table that counts from 1, so args[1] is element 0. Since
        // the function was registered twice but kept once, two sends leave two entries.
        EventManager.Inst.Send(26, ["dice21", 4, 1]);
        EventManager.Inst.Send(26, ["dice21", 5, "dice21"]);

        Assert.Equal("dice21:4:1,dice21:5:dice21", Seen());
    }

    [Fact]
    public void The_same_function_unregisters_and_another_stays()
    {
        _lua.DoString("""
            other = function(args) seen[#seen + 1] = "other" end
            EventManager.Inst:Register(1, onUpdate)
            EventManager.Inst:Register(1, other)
            EventManager.Inst:UnRegister(1, onUpdate)
            """);

        EventManager.Inst.Send(1, [1, 101, 0]);

        Assert.Equal(1, EventManager.Inst.CountHandlers(1));
        Assert.Equal("other", Seen());
    }

    [Fact]
    public void A_script_sends_a_table_that_native_and_script_handlers_get_as_values()
    {
        object?[]? got = null;
        EventManager.Inst.Register(16, args => got = args);
        // Lua numbers are doubles here: the 2 reaches the native handler as 2.0, while the script
        // still prints it as 2.
        _lua.DoString("EventManager.Inst:Register(16, onUpdate); EventManager.Inst:Send(16, { 'switch', 2, 'text' })");

        Assert.Equal(["switch", 2.0, "text"], got);
        Assert.Equal("switch:2:text", Seen());

        // A nil argument replaces the earlier array in got with null instead of arriving as an
        // empty array.
        _lua.DoString("EventManager.Inst:Send(16, nil)");
        Assert.Null(got);
    }

    [Fact]
    public void A_function_of_a_closed_state_is_passed_over()
    {
        var game = new LuaState();
        game.Bind(typeof(EventManager));
        game.DoString("EventManager.Inst:Register(26, function() error('must not run') end)");
        _lua.DoString("EventManager.Inst:Register(26, onUpdate)");
        // The closed state's function is still registered, ahead of the hall's. Send has to step
        // over it and go on to the next handler.
        game.Dispose();

        EventManager.Inst.Send(26, ["hall", 6, 1]);

        Assert.Equal("hall:6:1", Seen());
    }
}
