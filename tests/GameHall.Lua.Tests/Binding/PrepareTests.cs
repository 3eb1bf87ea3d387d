/*
 * Checks that bindings prepared on a worker thread leave the type registry as it was, and that a
 * state can still bind those types later.
 */
using GameHall.Lua.Binding;

namespace GameHall.Lua.Tests.Binding;

/// <summary>The bindings a start builds on another thread ahead of the first state.</summary>
public sealed class PrepareTests
{
    [Fact]
    public async Task Prepare_OnAnotherThread_RegistersNothing_AndAStateBindsTheTypesAfterwards()
    {
        // Read before the worker starts, so the comparison after it shows what Prepare alone
        // changed.
        var before = LuaTypeRegistry.Types;
        await Task.Run(() => LuaTypeRegistry.Prepare(typeof(Calc).Assembly));
        Assert.Equal(before, LuaTypeRegistry.Types);

        using var lua = new LuaState();
        lua.Bind(typeof(Calc));
        lua.Bind(typeof(Shade));
        Assert.Equal(5.5, lua.DoString("return Test.Calc.Add(2, 3.5)")[0]);
        Assert.Equal(3.0, lua.DoString("return Test.Shade.Bright")[0]);
    }
}
