/*
 * Binds the example class into a Lua state, drives it from a script and from C#, and checks that
 * both sides agree on the object, its values and its errors. xUnit builds a new instance per test,
 * so the state and the error list start empty. The second test runs CallingIntoLua on a state with
 * nothing bound.
 */
using GameHall.Examples;

namespace GameHall.Lua.Tests.Binding;

/// <summary>docs/examples/ScriptVisibleExample.cs, the script API page's example, does what the page says.</summary>
public sealed class DocsExampleTests : IDisposable
{
    private readonly LuaState _lua = new();
    private readonly List<LuaException> _errors = [];

    public DocsExampleTests() => _lua.ErrorSink = (_, e) => _errors.Add(e);

    public void Dispose() => _lua.Dispose();

    [Fact]
    public void The_exposed_class_is_reached_from_Lua_and_calls_back()
    {
        _lua.Bind(typeof(ExampleAlarm));
        // The script leaves its results in globals for C# to read; rung and same stay nil until
        // Ring calls the handler.
        _lua.DoString("""
            alarm = Example.Alarm.New()
            alarm.Seconds = 2
            alarm:OnRing(function(self, seconds) rung = seconds; same = self == alarm end)
            digest = Example.Alarm.md5("hall")
            hidden = pcall(function() return alarm.Hidden end)
            """);
        var alarm = Assert.IsType<ExampleAlarm>(_lua.GetGlobal("alarm"));

        Assert.True(alarm.Ring());
        Assert.Equal(2.0, _lua.GetGlobal("rung"));
        Assert.Equal(true, _lua.GetGlobal("same"));
        Assert.Equal(ExampleAlarm.Md5("hall"), _lua.GetGlobal("digest"));
        Assert.Equal(false, _lua.GetGlobal("hidden"));

        // The handler's error does not escape as an exception: Ring returns false and the sink
        // holds one entry.
        _lua.DoString("alarm:OnRing(function() error('no bell') end)");
        Assert.False(alarm.Ring());
        Assert.Contains("no bell", Assert.Single(_errors).Message);
    }

    [Fact]
    public void Calling_into_Lua_runs_the_function_found_by_its_path() =>
        Assert.Equal(1.0, CallingIntoLua.Run(_lua));
}
