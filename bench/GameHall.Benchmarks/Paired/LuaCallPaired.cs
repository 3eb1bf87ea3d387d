using System.Diagnostics;
using System.Globalization;
using GameHall.Lua;

namespace GameHall.Benchmarks.Paired;

/// <summary>
/// C# calling a Lua function with one number, outside BenchmarkDotNet: each contender in a process of its own
/// (NLua's Lua and LuaJIT export the same C names and cannot share one, and each gets fully optimised code
/// from the start), in interleaved rounds, each run timing five batches of calls after a warm-up and
/// reporting the median nanoseconds per call.
/// </summary>
/// <remarks>
/// <code>dotnet bench/GameHall.Benchmarks/bin/Release/net10.0/GameHall.Benchmarks.dll paired-luacall [--rounds 7]</code>
/// </remarks>
internal static class LuaCallPaired
{
    private const int Batch = 2_000_000;

    public static void Run(string[] args)
    {
        var rounds = int.Parse(PairedRounds.Option(args, "rounds", "7"), CultureInfo.InvariantCulture);
        var medians = new PairedRounds("luacall-paired [C# calls an empty Lua function with one number]", "ns per call")
            .Add("binding, the frame holding the state", () => Side("binding-in-frame"))
            .Add("binding, no frame hold", () => Side("binding"))
            .Add("NLua", () => Side("nlua"))
            .Add("raw rawgeti + pushnumber + pcall", () => Side("floor"))
            .Run(rounds);
        Console.WriteLine(string.Format(CultureInfo.InvariantCulture, "//   NLua's time over ours: {0:0.00}x with the frame hold, {1:0.00}x without", medians[2] / medians[0], medians[2] / medians[1]));
    }

    /// <summary>The child process: one contender, its median nanoseconds per call on standard output.</summary>
    public static void RunSide(string kind)
    {
        Action<int> calls = kind == "nlua" ? NLuaCalls() : BindingCalls(kind);
        calls(Batch);
        var batches = new List<double>();
        for (var b = 0; b < 5; b++)
        {
            var watch = Stopwatch.StartNew();
            calls(Batch);
            batches.Add(watch.Elapsed.TotalNanoseconds / Batch);
        }
        Console.WriteLine(string.Create(CultureInfo.InvariantCulture, $"ns {PairedRounds.Median(batches):0.000}"));
    }

    private static double Side(string kind)
    {
        var info = new ProcessStartInfo("dotnet") { UseShellExecute = false, RedirectStandardOutput = true };
        // Optimised code from the first call for every side: a short run would otherwise time code the
        // runtime has not yet recompiled, later or earlier depending on the machine's load.
        info.Environment["DOTNET_TieredCompilation"] = "0";
        info.ArgumentList.Add(typeof(LuaCallPaired).Assembly.Location);
        info.ArgumentList.Add("luacall-side");
        info.ArgumentList.Add(kind);
        using var child = Process.Start(info)!;
        var output = child.StandardOutput.ReadToEnd();
        child.WaitForExit();
        var line = output.Split('\n').FirstOrDefault(static l => l.StartsWith("ns ", StringComparison.Ordinal));
        return line is null ? throw new InvalidOperationException("luacall-side " + kind + ": " + output) : double.Parse(line[3..], CultureInfo.InvariantCulture);
    }

    private static Action<int> BindingCalls(string kind)
    {
        var lua = new LuaState();
        lua.DoString("function Empty(x) end");
        var empty = lua.GetFunction("Empty")!;
        if (kind == "floor")
            return n => RawCalls(lua, n);
        if (kind == "binding-in-frame")
            lua.HoldForFrame();
        return n =>
        {
            for (var i = 0; i < n; i++)
                empty.Call((double)i);
        };
    }

    private static unsafe void RawCalls(LuaState lua, int n)
    {
        var L = lua.MainThread;
        fixed (byte* name = "Empty\0"u8)
        {
            GameHall.Lua.Native.NativeMethods.lua_getfield(L, GameHall.Lua.Native.NativeMethods.LUA_GLOBALSINDEX, name);
        }
        var reference = GameHall.Lua.Native.NativeMethods.luaL_ref(L, GameHall.Lua.Native.NativeMethods.LUA_REGISTRYINDEX);
        for (var i = 0; i < n; i++)
        {
            GameHall.Lua.Native.NativeMethods.lua_rawgeti(L, GameHall.Lua.Native.NativeMethods.LUA_REGISTRYINDEX, reference);
            GameHall.Lua.Native.NativeMethods.lua_pushnumber(L, i);
            GameHall.Lua.Native.NativeMethods.lua_pcall(L, 1, 0, 0);
        }
        GameHall.Lua.Native.NativeMethods.luaL_unref(L, GameHall.Lua.Native.NativeMethods.LUA_REGISTRYINDEX, reference);
    }

    private static Action<int> NLuaCalls()
    {
        var lua = new NLua.Lua();
        lua.DoString("function Empty(x) end");
        var empty = (NLua.LuaFunction)lua["Empty"];
        return n =>
        {
            for (var i = 0; i < n; i++)
                empty.Call((double)i);
        };
    }
}
