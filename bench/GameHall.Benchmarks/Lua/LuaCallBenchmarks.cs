/*
 * Compares the cost of crossing between C# and Lua through the project's binding, through
 * hand-written raw API functions and through NLua. Setup prepares the binding and the floor in one
 * LuaState, while SetupNLua prepares the same loops in an NLua state; a process runs only one of
 * the two. Both define Lua functions that loop Calls times, and the benchmark methods merely
 * invoke these through references fetched in advance. For the opposite direction the loop is in C#
 * and calls an empty Lua function. Cleanup serves both setups.
 */
using System.Runtime.CompilerServices;
using System.Runtime.InteropServices;
using BenchmarkDotNet.Attributes;
using BenchmarkDotNet.Configs;
using GameHall.Engine;
using GameHall.Lua;
using static GameHall.Lua.Native.NativeMethods;

namespace GameHall.Benchmarks.Lua;

/// <summary>The C# methods every variant calls.</summary>
[ScriptVisible("Bench.Target")]
public sealed class BenchTarget
{
    /// <summary>
    /// Starting at 2 makes Scale(x) equal Twice(x), so the static and instance loops do the same
    /// arithmetic: both sum to 2 * (1 + ... + 1000) = 1,001,000.
    /// </summary>
    private double _value = 2;

    [ScriptVisible] public static double Twice(double x) => x * 2;

    [ScriptVisible] public double Scale(double x) => x * _value;

    [ScriptVisible] public static int Measure(string text) => text.Length;

    [ScriptVisible] public double Value => _value;

    public void Set(double v) => _value = v;
}

/// <summary>
/// The binding against its floor on the same LuaJIT (hand-written <c>UnmanagedCallersOnly</c> functions on the
/// raw API; for C# to Lua a registry reference and <c>lua_pcall</c>) and against NLua. Each Lua-to-C# figure is
/// one call inside a Lua loop of <see cref="Calls"/> iterations; ratios are per category against the floor.
/// </summary>
[MemoryDiagnoser]
[GroupBenchmarksBy(BenchmarkLogicalGroupRule.ByCategory)]
[CategoriesColumn]
public unsafe class LuaCallBenchmarks
{
    /// <summary>
    /// Used in three places that must agree: the loop bound written into the Lua scripts, the C#
    /// loops, and OperationsPerInvoke, which divides the measured time down to one call.
    /// </summary>
    private const int Calls = 1000;

    private static readonly BenchTarget s_target = new();
    private LuaState? _lua;
    private NLua.Lua? _nlua;
    /// <summary>
    /// Keeps s_target reachable from native memory: both floor userdata store this handle's pointer
    /// value, so it has to stay allocated for as long as Lua code can call the floor functions.
    /// </summary>
    private GCHandle _handle;
    private LuaFunction _runStatic = null!, _runFloorStatic = null!, _runInstance = null!, _runFloorInstance = null!;
    private LuaFunction _runProperty = null!, _runFloorProperty = null!, _empty = null!;
    private LuaFunction _runString = null!, _runFloorString = null!;
    private NLua.LuaFunction _nString = null!;
    private NLua.LuaFunction _nStatic = null!, _nInstance = null!, _nProperty = null!, _nEmpty = null!;
    /// <summary>
    /// Registry slot of the Lua function Empty, which lets the C# floor push it by integer index
    /// instead of looking up a global name.
    /// </summary>
    private int _emptyRef;

    // NLua's Lua 5.4 library exports the same C names as LuaJIT, which is loaded into the global symbol scope:
    // the two cannot share a process. Each benchmark runs in its own process, so each side gets its own setup.
    [GlobalSetup(Targets = [nameof(Static_Floor), nameof(Static_Binding), nameof(Instance_Floor), nameof(Instance_Binding),
        nameof(Property_Floor), nameof(Property_Binding), nameof(CSharpToLua_Floor), nameof(CSharpToLua_Binding), nameof(CSharpToLua_BindingInFrame),
        nameof(String_Floor), nameof(String_Binding)])]
    public void Setup()
    {
        _lua = new LuaState();
        // Binding the type is what makes Bench.Target.Twice and Bench.Target.Measure resolvable in
        // the scripts below; the instance loops go through the global target instead.
        _lua.Bind(typeof(BenchTarget));
        _lua.SetGlobal("target", s_target);
        var L = _lua.MainThread;

        // Floor: hand-written C functions in a table, and a hand-made userdata whose metatable has them.
        _lua.DoString("Floor = {}");
        // From here the stack holds the globals table at index 2 and, after the rawget, the Floor
        // table at index 3. Each name and closure pushed next puts that table at -3, where
        // lua_rawset expects it, and rawset pops both again.
        lua_pushvalue(L, LUA_GLOBALSINDEX);
        PushString(L, "Floor");
        lua_rawget(L, -2);
        PushString(L, "Twice");
        // The address of an UnmanagedCallersOnly method is handed to Lua directly as a C function
        // with no upvalues, so no delegate or marshalling stub sits between Lua and the method.
        lua_pushcclosure(L, (nint)(delegate* unmanaged[Cdecl]<nint, int>)&FloorTwice, 0);
        lua_rawset(L, -3);
        PushString(L, "Measure");
        lua_pushcclosure(L, (nint)(delegate* unmanaged[Cdecl]<nint, int>)&FloorMeasure, 0);
        lua_rawset(L, -3);
        lua_settop(L, 1); // index 1 keeps the state's error handler

        _handle = GCHandle.Alloc(s_target);
        // The userdata block is one pointer wide and holds the GCHandle value rather than the
        // object's address, because the garbage collector may move the object.
        var box = (nint*)lua_newuserdata(L, (nuint)sizeof(nint));
        *box = GCHandle.ToIntPtr(_handle);
        lua_createtable(L, 0, 1);
        PushString(L, "__index");
        lua_createtable(L, 0, 1);
        PushString(L, "Scale");
        lua_pushcclosure(L, (nint)(delegate* unmanaged[Cdecl]<nint, int>)&FloorScale, 0);
        // The first rawset stores Scale in the inner table; the second, with that table now on top
        // as the value, stores it under __index in the metatable. Method lookup for floorTarget is
        // thus a plain table access without a C call.
        lua_rawset(L, -3);
        lua_rawset(L, -3);
        lua_setmetatable(L, -2);
        lua_pushvalue(L, LUA_GLOBALSINDEX);
        PushString(L, "floorTarget");
        // With userdata, globals and name on the stack, -3 is the userdata. Once its copy is
        // pushed, -3 means the globals table, which is the table the following rawset writes to.
        lua_pushvalue(L, -3);
        lua_rawset(L, -3);
        lua_settop(L, 1); // index 1 keeps the state's error handler

        // A second userdata is needed because its __index is a function: each read of t.Value must
        // call into C#, whereas floorTarget finds its method in a table.
        box = (nint*)lua_newuserdata(L, (nuint)sizeof(nint));
        *box = GCHandle.ToIntPtr(_handle);
        lua_createtable(L, 0, 1);
        PushString(L, "__index");
        lua_pushcclosure(L, (nint)(delegate* unmanaged[Cdecl]<nint, int>)&FloorIndex, 0);
        lua_rawset(L, -3);
        lua_setmetatable(L, -2);
        lua_pushvalue(L, LUA_GLOBALSINDEX);
        PushString(L, "floorObject");
        lua_pushvalue(L, -3);
        lua_rawset(L, -3);
        lua_settop(L, 1); // index 1 keeps the state's error handler

        // Static and string loops cache the function in a local, so table lookups stay outside the
        // loop; the instance and property loops look up their member on each pass. Each floor loop
        // has the same body as its binding twin, which leaves only the crossing to differ.
        _lua.DoString($$"""
            function RunStatic() local s, f = 0, Bench.Target.Twice for i = 1, {{Calls}} do s = s + f(i) end return s end
            function RunFloorStatic() local s, f = 0, Floor.Twice for i = 1, {{Calls}} do s = s + f(i) end return s end
            function RunInstance() local s, t = 0, target for i = 1, {{Calls}} do s = s + t:Scale(i) end return s end
            function RunFloorInstance() local s, t = 0, floorTarget for i = 1, {{Calls}} do s = s + t:Scale(i) end return s end
            function RunProperty() local s, t = 0, target for i = 1, {{Calls}} do s = s + t.Value end return s end
            function RunFloorProperty() local s, t = 0, floorObject for i = 1, {{Calls}} do s = s + t.Value end return s end
            function RunString() local s, f = 0, Bench.Target.Measure for i = 1, {{Calls}} do s = s + f("hall") end return s end
            function RunFloorString() local s, f = 0, Floor.Measure for i = 1, {{Calls}} do s = s + f("hall") end return s end
            function Empty(x) end
            """);
        _runString = _lua.GetFunction("RunString")!;
        _runFloorString = _lua.GetFunction("RunFloorString")!;
        _runStatic = _lua.GetFunction("RunStatic")!;
        _runFloorStatic = _lua.GetFunction("RunFloorStatic")!;
        _runInstance = _lua.GetFunction("RunInstance")!;
        _runFloorInstance = _lua.GetFunction("RunFloorInstance")!;
        _runProperty = _lua.GetFunction("RunProperty")!;
        _runFloorProperty = _lua.GetFunction("RunFloorProperty")!;
        _empty = _lua.GetFunction("Empty")!;
        // The C API needs a zero-terminated name, hence the explicit \0. A u8 literal lies in the
        // assembly's static data, so its address is valid without pinning.
        lua_getfield(L, LUA_GLOBALSINDEX, (byte*)Unsafe.AsPointer(ref MemoryMarshal.GetReference("Empty\0"u8)));
        // luaL_ref pops the function it stores, which leaves the stack as it was before the
        // lua_getfield.
        _emptyRef = luaL_ref(L, LUA_REGISTRYINDEX);
    }

    /// <summary>
    /// Repeats the script loops with the same names and bodies, so only the bridge changes. Twice
    /// and Measure are registered as plain globals, and target is assigned as an object whose
    /// members NLua resolves.
    /// </summary>
    [GlobalSetup(Targets = [nameof(Static_NLua), nameof(Instance_NLua), nameof(Property_NLua), nameof(CSharpToLua_NLua), nameof(String_NLua)])]
    public void SetupNLua()
    {
        _nlua = new NLua.Lua();
        _nlua["target"] = s_target;
        _nlua.RegisterFunction("Twice", typeof(BenchTarget).GetMethod(nameof(BenchTarget.Twice)));
        _nlua.RegisterFunction("Measure", typeof(BenchTarget).GetMethod(nameof(BenchTarget.Measure)));
        _nlua.DoString($$"""
            function RunStatic() local s, f = 0, Twice for i = 1, {{Calls}} do s = s + f(i) end return s end
            function RunInstance() local s, t = 0, target for i = 1, {{Calls}} do s = s + t:Scale(i) end return s end
            function RunProperty() local s, t = 0, target for i = 1, {{Calls}} do s = s + t.Value end return s end
            function RunString() local s, f = 0, Measure for i = 1, {{Calls}} do s = s + f("hall") end return s end
            function Empty(x) end
            """);
        _nString = _nlua.GetFunction("RunString");
        _nStatic = _nlua.GetFunction("RunStatic");
        _nInstance = _nlua.GetFunction("RunInstance");
        _nProperty = _nlua.GetFunction("RunProperty");
        _nEmpty = _nlua.GetFunction("Empty");
    }

    [GlobalCleanup]
    public void Cleanup()
    {
        // Only one of the two states exists in a given process, hence the null checks. The Lua
        // state goes first because its userdata still hold the handle; after SetupNLua the handle
        // was never allocated and is skipped.
        _lua?.Dispose();
        _nlua?.Dispose();
        if (_handle.IsAllocated)
        {
            _handle.Free();
        }
    }

    private static void PushString(nint L, string s)
    {
        // lua_pushlstring takes an explicit byte count and copies the bytes into Lua, so no
        // terminator is needed and the pin can end straight after the call.
        var bytes = System.Text.Encoding.UTF8.GetBytes(s);
        fixed (byte* p = bytes)
        {
            lua_pushlstring(L, p, (nuint)bytes.Length);
        }
    }

    /// <summary>
    /// The return value of this and the other floor functions tells Lua how many results lie on top
    /// of the stack. No exception may leave such a method, since it cannot unwind through native
    /// frames.
    /// </summary>
    [UnmanagedCallersOnly(CallConvs = [typeof(CallConvCdecl)])]
    private static int FloorTwice(nint L)
    {
        lua_pushnumber(L, BenchTarget.Twice(lua_tonumber(L, 1)));
        return 1;
    }

    [UnmanagedCallersOnly(CallConvs = [typeof(CallConvCdecl)])]
    private static int FloorMeasure(nint L)
    {
        // len counts bytes, not characters. Decoding creates a managed string on each call, so the
        // floor also pays for the conversion a string parameter needs: "hall" gives 4 bytes and a
        // result of 4.
        var p = lua_tolstring(L, 1, out var len);
        var text = System.Text.Encoding.UTF8.GetString(p, (int)len);
        lua_pushnumber(L, BenchTarget.Measure(text));
        return 1;
    }

    [UnmanagedCallersOnly(CallConvs = [typeof(CallConvCdecl)])]
    private static int FloorScale(nint L)
    {
        // The call t:Scale(i) passes the userdata as argument 1 and the number as argument 2. The
        // pointer stored in the block is turned back into the handle and then into the object, so
        // an i of 3 yields 6.
        var target = (BenchTarget)GCHandle.FromIntPtr(*(nint*)lua_touserdata(L, 1)).Target!;
        lua_pushnumber(L, target.Scale(lua_tonumber(L, 2)));
        return 1;
    }

    [UnmanagedCallersOnly(CallConvs = [typeof(CallConvCdecl)])]
    private static int FloorIndex(nint L)
    {
        var target = (BenchTarget)GCHandle.FromIntPtr(*(nint*)lua_touserdata(L, 1)).Target!;
        var key = lua_tolstring(L, 2, out var len);
        // Lua calls __index with the userdata and the key. Comparing raw UTF-8 bytes avoids
        // creating a string per read, and any other key yields nil, as a missing field does in
        // Lua.
        if (new ReadOnlySpan<byte>(key, (int)len).SequenceEqual("Value"u8))
        {
            lua_pushnumber(L, target.Value);
        }
        else
        {
            lua_pushnil(L);
        }
        return 1;
    }

    [Benchmark(Baseline = true, OperationsPerInvoke = Calls), BenchmarkCategory("1 static call")]
    public bool Static_Floor() => _runFloorStatic.Call();

    [Benchmark(OperationsPerInvoke = Calls), BenchmarkCategory("1 static call")]
    public bool Static_Binding() => _runStatic.Call();

    [Benchmark(OperationsPerInvoke = Calls), BenchmarkCategory("1 static call")]
    public object Static_NLua() => _nStatic.Call();

    [Benchmark(Baseline = true, OperationsPerInvoke = Calls), BenchmarkCategory("2 instance method")]
    public bool Instance_Floor() => _runFloorInstance.Call();

    [Benchmark(OperationsPerInvoke = Calls), BenchmarkCategory("2 instance method")]
    public bool Instance_Binding() => _runInstance.Call();

    [Benchmark(OperationsPerInvoke = Calls), BenchmarkCategory("2 instance method")]
    public object Instance_NLua() => _nInstance.Call();

    [Benchmark(Baseline = true, OperationsPerInvoke = Calls), BenchmarkCategory("3 property read")]
    public bool Property_Floor() => _runFloorProperty.Call();

    [Benchmark(OperationsPerInvoke = Calls), BenchmarkCategory("3 property read")]
    public bool Property_Binding() => _runProperty.Call();

    [Benchmark(OperationsPerInvoke = Calls), BenchmarkCategory("3 property read")]
    public object Property_NLua() => _nProperty.Call();

    [Benchmark(Baseline = true, OperationsPerInvoke = Calls), BenchmarkCategory("5 string argument")]
    public bool String_Floor() => _runFloorString.Call();

    [Benchmark(OperationsPerInvoke = Calls), BenchmarkCategory("5 string argument")]
    public bool String_Binding() => _runString.Call();

    [Benchmark(OperationsPerInvoke = Calls), BenchmarkCategory("5 string argument")]
    public object String_NLua() => _nString.Call();

    [Benchmark(Baseline = true, OperationsPerInvoke = Calls), BenchmarkCategory("4 C# calls Lua")]
    public int CSharpToLua_Floor()
    {
        var L = _lua!.MainThread;
        var status = 0;
        for (var i = 0; i < Calls; i++)
        {
            // lua_pcall consumes the function and its argument, so both are pushed again on each
            // pass; asking for zero results keeps the stack level across the loop.
            lua_rawgeti(L, LUA_REGISTRYINDEX, _emptyRef);
            lua_pushnumber(L, i);
            // Statuses are combined with OR, so the returned value is 0 only if every call
            // succeeded.
            status |= lua_pcall(L, 1, 0, 0);
        }
        return status;
    }

    [Benchmark(OperationsPerInvoke = Calls), BenchmarkCategory("4 C# calls Lua")]
    public bool CSharpToLua_Binding()
    {
        var ok = true;
        for (var i = 0; i < Calls; i++)
        {
            ok &= _empty.Call((double)i);
        }
        return ok;
    }

    /// <summary>As the shell calls during a frame: the main thread holds the state's lock for the whole frame.</summary>
    [Benchmark(OperationsPerInvoke = Calls), BenchmarkCategory("4 C# calls Lua")]
    public bool CSharpToLua_BindingInFrame()
    {
        // Takes the hold once around the whole loop, where CSharpToLua_Binding runs the same calls
        // without it; the difference between the two is what the hold saves. It must be paired
        // with ReleaseFrameHold.
        _lua!.HoldForFrame();
        var ok = true;
        for (var i = 0; i < Calls; i++)
        {
            ok &= _empty.Call((double)i);
        }
        _lua.ReleaseFrameHold();
        return ok;
    }

    [Benchmark(OperationsPerInvoke = Calls), BenchmarkCategory("4 C# calls Lua")]
    public int CSharpToLua_NLua()
    {
        var n = 0;
        for (var i = 0; i < Calls; i++)
        {
            // Adding up the result lengths uses each call's return value.
            n += _nEmpty.Call((double)i).Length;
        }
        return n;
    }
}
