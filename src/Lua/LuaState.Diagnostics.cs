using System.Text;
using static GameHall.Lua.Native.NativeMethods;

namespace GameHall.Lua;

public sealed unsafe partial class LuaState
{
    private LuaFunction? _gcCycles;
    private static long s_serials;

    /// <summary>Order of creation among the process's states (the sampler follows the newest).</summary>
    internal long Serial { get; } = Interlocked.Increment(ref s_serials);

    /// <summary>What the state is called in profiles and the debugger (its facade); null when unnamed.</summary>
    public string? Name { get; set; }

    /// <summary>Lua's memory use in bytes.</summary>
    public long MemoryBytes
    {
        get
        {
            using var _ = Enter();
            return (long)lua_gc(_main, LUA_GCCOUNT, 0) * 1024 + lua_gc(_main, LUA_GCCOUNTB, 0);
        }
    }

    /// <summary>
    /// Garbage-collection cycles finished since the first read: a finalized sentinel re-arms itself at the end
    /// of every cycle (installed on the first read, so a state nobody watches pays nothing).
    /// </summary>
    public long GcCycles
    {
        get
        {
            using var _ = Enter();
            _gcCycles ??= LoadCycleCounter();
            return (long)(_gcCycles.Invoke<double>());
        }
    }

    private LuaFunction LoadCycleCounter()
    {
        var L = CurrentThread;
        var top = lua_gettop(L);
        try
        {
            PushTraceback(L);
            Load(L, Encoding.UTF8.GetBytes(CycleCounterSource), "=[gc cycles]");
            CallChecked(L, 0, 1, top + 1);
            return new LuaFunction(this, luaL_ref(L, LUA_REGISTRYINDEX));
        }
        finally
        {
            lua_settop(L, top);
        }
    }

    private const string CycleCounterSource = """
        local newproxy, getmetatable = newproxy, getmetatable
        local n = 0
        local arm
        arm = function()
            local p = newproxy(true)
            getmetatable(p).__gc = function() n = n + 1; arm() end
        end
        arm()
        return function() return n end
        """;
}
