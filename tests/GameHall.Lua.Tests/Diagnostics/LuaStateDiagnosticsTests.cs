/*
 * Checks the state's collection counter and that its memory figure grows with live data.
 */
namespace GameHall.Lua.Tests.Diagnostics;

public sealed class LuaStateDiagnosticsTests
{
    [Fact]
    public void GcCycles_CountsEveryFinishedCollection_AndMemoryFollowsTheHeap()
    {
        using var lua = new LuaState();
        Assert.Equal(0, lua.GcCycles);
        lua.Collect();
        lua.Collect();
        Assert.Equal(2, lua.GcCycles);

        var before = lua.MemoryBytes;
        lua.DoString("keep = {} for i = 1, 100000 do keep[i] = i end");
        // 100,000 numbers of 8 bytes take at least 800,000 bytes, so 700,000 leaves slack for
        // garbage freed meanwhile.
        Assert.True(lua.MemoryBytes - before > 700_000, $"{before} -> {lua.MemoryBytes}");
    }
}
