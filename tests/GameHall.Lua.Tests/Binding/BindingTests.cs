/*
 * Checks how C# members marked ScriptVisible look from Lua: lookup, overload choice, conversion of
 * values, error messages, object identity and release. The sample types come first; the
 * BindingTests constructor binds four of them to a new LuaState, and Eval runs one expression
 * against it. DeepRecursionTests keeps its own state and lets Lua and C# call each other until a
 * limit stops them. Two values are static and outlive a single state: the registry's liveness
 * check, which Dispose puts back, and Bounce.State.
 */
using GameHall.Engine;
using GameHall.Lua.Binding;

namespace GameHall.Lua.Tests.Binding;

[ScriptVisible("Test.Calc")]
public static class Calc
{
    [ScriptVisible] public static double Add(double a, double b) => a + b;
    /// <summary>
    /// The name in the attribute replaces the C# name, so Lua calls this as md5.
    /// </summary>
    [ScriptVisible("md5")] public static string Md5Like(string s) => "h:" + s;
    /// <summary>
    /// The three Pick overloads differ only in the type of their one argument. The string '1'
    /// selects the string version although Lua could read it as a number, and a boolean fits none.
    /// </summary>
    [ScriptVisible] public static string Pick(int n) => "int";
    [ScriptVisible] public static string Pick(string s) => "string";
    [ScriptVisible] public static string Pick(Widget w) => "widget";
    [ScriptVisible] public static int Fail(string why) => throw new InvalidOperationException(why);
    [ScriptVisible] public static string? Echo(string? s = null) => s;
    [ScriptVisible] public static int Scale = 2;
    [ScriptVisible] public static string Describe(Widget w) => w.Name;
    [ScriptVisible] public static Shade Next(Shade s) => s + 1;
    /// <summary>
    /// A nil among the arguments keeps its place: Count(1, nil, 'x', {}) gives 4.
    /// </summary>
    [ScriptVisible] public static int Count(params object?[] rest) => rest.Length;
    /// <summary>
    /// Reversing shows that bytes after an embedded zero survive the trip both ways: a, 0, b comes
    /// back as b, 0, a.
    /// </summary>
    [ScriptVisible] public static byte[] Bytes(byte[] data) => [.. data.Reverse()];
    /// <summary>
    /// Lua passes a bound type itself, as in Named(Test.Widget). An ordinary table does not count
    /// as a type and is refused.
    /// </summary>
    [ScriptVisible] public static string Named(Type type) => type.Name;
    [ScriptVisible] public static string Named(string text) => "text " + text;
    [ScriptVisible] public static string AllNamed(Type[] types) => string.Join(",", types.Select(t => t.Name));
    /// <summary>
    /// Public but unmarked, so Lua is told there is no such script-visible member.
    /// </summary>
    public static int Hidden() => 42;
}

[ScriptVisible("Test.Shade")]
public enum Shade { Dark = 1, Light = 2, Bright = 3 }

[ScriptVisible("Test.Widget")]
public class Widget
{
    /// <summary>
    /// Lua can reach this constructor as Test.Widget.New('a') or by calling the type,
    /// Test.Widget('b').
    /// </summary>
    [ScriptVisible] public Widget(string name) { Name = name; }

    [ScriptVisible] public string Name { get; set; }
    [ScriptVisible] public int Size;
    [ScriptVisible] public Widget? Parent { get; set; }
    [ScriptVisible] public virtual string Kind() => "widget";
    [ScriptVisible] public int Grow(int by) => Size += by;
    /// <summary>
    /// Takes ownership of the function: the using block releases it after the call, even if the
    /// call throws. An error raised inside the Lua function goes to the state's ErrorSink and does
    /// not come out of Call.
    /// </summary>
    [ScriptVisible] public void Call(LuaFunction f) { using (f) { f.Call(this, Size); } }
    [ScriptVisible] public Widget Self() => this;
    public string Secret => "hidden";
    /// <summary>
    /// Hidden from Lua; the liveness check set up in the BindingTests constructor reads it.
    /// </summary>
    public bool Destroyed;
}

/// <summary>
/// Has no attribute of its own and is not in the constructor's list of bound types. Handing an
/// instance to SetGlobal is enough for Lua to use its marked members and those inherited from
/// Widget.
/// </summary>
public class Button : Widget
{
    public Button() : base("button") { }
    [ScriptVisible] public override string Kind() => "button";
    [ScriptVisible] public bool Pressed { get; set; }
}

/// <summary>
/// As a struct it is compared by value in Lua: two vectors made from (1, 2) are equal, while two
/// widgets with the same name are not.
/// </summary>
[ScriptVisible("Test.Vec")]
public struct Vec
{
    [ScriptVisible] public Vec(double x, double y) { X = x; Y = y; }
    [ScriptVisible("x")] public double X;
    [ScriptVisible("y")] public double Y;
    [ScriptVisible] public readonly double Length() => Math.Sqrt(X * X + Y * Y);
}

public sealed class BindingTests : IDisposable
{
    private readonly LuaState _lua = new();
    private readonly List<LuaException> _errors = [];

    public BindingTests()
    {
        _lua.ErrorSink = (_, e) => _errors.Add(e);
        foreach (var t in new[] { typeof(Calc), typeof(Shade), typeof(Widget), typeof(Vec) })
        {
            _lua.Bind(t);
        }
        // Returns the error text for an object that must no longer be used, or null if it may be.
        // The check is static, so it applies to every state in the process until Dispose resets
        // it.
        LuaTypeRegistry.LivenessCheck = o => o is Widget { Destroyed: true } ? "the widget was destroyed" : null;
    }

    public void Dispose()
    {
        LuaTypeRegistry.LivenessCheck = LuaTypeRegistry.DefaultLivenessCheck;
        _lua.Dispose();
    }

    /// <summary>
    /// The code must be an expression, since "return " is put in front. Only the first result is
    /// kept, and Lua numbers arrive as double, which is why whole results are expected as 3.0 or
    /// 4.0.
    /// </summary>
    private object? Eval(string code) => _lua.DoString("return " + code).FirstOrDefault();

    [Theory]
    [InlineData("Test.Calc.Add(2, 3.5)", 5.5)]
    [InlineData("Test.Calc.Scale", 2.0)]
    [InlineData("Test.Shade.Light", 2.0)]
    [InlineData("Test.Calc.Next(Test.Shade.Dark)", 2.0)]
    [InlineData("Test.Calc.Count(1, nil, 'x', {})", 4.0)]
    [InlineData("Test.Widget.New('a'):Grow(3)", 3.0)]
    [InlineData("Test.Widget('b').Size", 0.0)]
    [InlineData("Test.Vec.New(3, 4):Length()", 5.0)]
    public void Static_and_instance_members_are_callable(string expr, double expected)
        => Assert.Equal(expected, Eval(expr));

    [Theory]
    [InlineData("Test.Calc.md5('x')", "h:x")]
    [InlineData("Test.Calc.Pick(1)", "int")]
    [InlineData("Test.Calc.Pick('1')", "string")]
    [InlineData("Test.Calc.Pick(Test.Widget.New('w'))", "widget")]
    [InlineData("Test.Calc.Echo()", null)]
    [InlineData("Test.Calc.Echo(nil)", null)]
    [InlineData("Test.Calc.Bytes('a\\0b')", "b\0a")]
    [InlineData("Test.Calc.Named(Test.Widget)", "Widget")]
    [InlineData("Test.Calc.Named('w')", "text w")]
    [InlineData("Test.Calc.AllNamed({ Test.Vec, Test.Widget })", "Vec,Widget")]
    public void Overloads_names_and_optional_arguments(string expr, string? expected)
        => Assert.Equal(expected, Eval(expr));

    [Theory]
    [InlineData("Test.Calc.Hidden()", "has no script-visible member 'Hidden'")]
    [InlineData("Test.Widget.New('a').Secret", "has no script-visible member 'Secret'")]
    [InlineData("Test.Widget.New('a').Destroyed", "has no script-visible member 'Destroyed'")]
    [InlineData("Test.Calc.Add('x', 1)", "bad argument #1 to 'Add' (number expected, got string)")]
    [InlineData("Test.Calc.Describe(nil)", "bad argument #1 to 'Describe' (Test.Widget expected, got nil)")]
    [InlineData("Test.Calc.Describe(Test.Vec.New(1,2))", "bad argument #1 to 'Describe' (Test.Widget expected, got Test.Vec)")]
    [InlineData("Test.Calc.Fail('boom')", "boom")]
    [InlineData("Test.Widget.New('a').Grow(1)", "expected as self")]
    [InlineData("Test.Calc.Pick(true)", "no overload of 'Pick' takes (boolean)")]
    [InlineData("Test.Calc.AllNamed({ {} })", "(System.Type expected, got table)")]
    [InlineData("Test.Calc.Named({})", "no overload of 'Named' takes (table)")]
    [InlineData("Test.Calc.Scale2", "has no script-visible member 'Scale2'")]
    public void Bad_calls_become_catchable_lua_errors(string expr, string message)
    {
        // The expression is wrapped in a function so that pcall also catches errors from reading a
        // member, such as Test.Calc.Scale2, and not only those from calling it.
        var results = _lua.DoString($"return pcall(function() return {expr} end)");
        Assert.Equal(false, results[0]);
        Assert.Contains(message, (string)results[1]!);
    }

    [Fact]
    public void Exception_message_carries_the_script_position()
    {
        var results = _lua.DoString("local ok, e = pcall(Test.Calc.Fail, 'why')\nlocal ok2, e2 = pcall(function()\n Test.Calc.Fail('here') end)\nreturn e, e2", "@t.lua");
        Assert.Equal("why", results[0]);
        Assert.Equal("t.lua:3: here", results[1]);
    }

    [Fact]
    public void Same_object_is_the_same_lua_value()
    {
        var w = new Widget("w");
        _lua.SetGlobal("w1", w);
        _lua.SetGlobal("w2", w);
        // rawequal skips any equality metamethod, so both globals must hold the very same
        // userdata, not two wrappers that compare equal.
        Assert.Equal(true, Eval("rawequal(w1, w2) and w1 == w2 and w1:Self() == w1"));
        Assert.Same(w, Eval("w1"));
        Assert.Equal(false, Eval("w1 == Test.Widget.New('w')"));
    }

    [Fact]
    public void Properties_fields_and_inherited_members_work_on_subclasses()
    {
        var b = new Button();
        _lua.SetGlobal("b", b);
        _lua.DoString("b.Pressed = true; b.Size = 7; b.Name = 'ok'; b.Parent = Test.Widget.New('p')");
        Assert.True(b.Pressed);
        Assert.Equal(7, b.Size);
        Assert.Equal("ok", b.Name);
        Assert.Equal("p", b.Parent!.Name);
        Assert.Equal("button", Eval("b:Kind()"));
        // Name is a non-nullable string, so assigning nil is an error and does not store null.
        var err = _lua.DoString("return pcall(function() b.Name = nil end)");
        Assert.Contains("string expected, got nil", (string)err[1]!);
    }

    [Fact]
    public void Struct_setters_change_the_lua_copy()
    {
        Assert.Equal(10.0, Eval("(function() local v = Test.Vec.New(1, 2); v.x = 10; return v.x end)()"));
        Assert.Equal(true, Eval("Test.Vec.New(1, 2) == Test.Vec.New(1, 2)"));
    }

    [Fact]
    public void Destroyed_objects_give_a_clear_error()
    {
        // The object is already marked when it is handed over; SetGlobal accepts it, and the error
        // comes when Lua calls a method on it.
        var w = new Widget("gone") { Destroyed = true };
        _lua.SetGlobal("w", w);
        var r = _lua.DoString("return pcall(function() return w:Kind() end)");
        Assert.Equal(false, r[0]);
        Assert.Contains("the widget was destroyed", (string)r[1]!);
    }

    [Fact]
    public void Lua_functions_are_passed_in_and_released()
    {
        var w = new Widget("f") { Size = 4 };
        _lua.SetGlobal("w", w);
        _lua.DoString("seen = nil; w:Call(function(self, size) seen = size; assert(self == w) end)");
        Assert.Equal(4.0, Eval("seen"));
        // DoString returns normally here; the failure is seen only through the list that ErrorSink
        // fills.
        _lua.DoString("w:Call(function() error('inside callback') end)");
        var e = Assert.Single(_errors);
        Assert.Contains("inside callback", e.Message);
        Assert.Contains("stack traceback", e.Traceback);
    }

    [Fact]
    public void Userdata_release_their_objects_when_collected()
    {
        _lua.DoString("for i = 1, 100 do local w = Test.Widget.New('x' .. i) end");
        // Lua runs the finalizer of a dead userdata in one collection and frees its memory in a
        // later one, so two passes cover both.
        _lua.Collect();
        _lua.Collect();
        // A count of zero means the state holds on to none of the hundred widgets.
        Assert.Equal(0, _lua.Objects.Count);
    }
}

public sealed class DeepRecursionTests : IDisposable
{
    private readonly LuaState _lua = new();

    public void Dispose() => _lua.Dispose();

    [ScriptVisible("Test.Bounce")]
    public static class Bounce
    {
        /// <summary>
        /// Down is static and has no other way to reach the state, so this must be set before Lua
        /// first calls it.
        /// </summary>
        public static LuaState? State;

        [ScriptVisible]
        public static double Down(double n)
        {
            // Each level holds its own handle to the global Lua function and releases it as the
            // calls unwind, also when an error passes through.
            using var f = State!.GetFunction("down")!;
            var r = f.Invoke(n - 1);
            return r.Length > 0 && r[0] is double d ? d : -1;
        }
    }

    [Fact]
    public void Recursion_through_csharp_ends_in_a_lua_error_not_a_crash()
    {
        Bounce.State = _lua;
        _lua.Bind(typeof(Bounce));
        // Every level crosses into C# and back and adds 1: down(3) asks Bounce.Down(3), which
        // invokes down(2), and so on to down(0), which gives 0, for a total of 3.
        _lua.DoString("function down(n) if n <= 0 then return 0 end return Test.Bounce.Down(n) + 1 end");
        Assert.Equal(50.0, _lua.DoString("return down(50)")[0]);
        var r = _lua.DoString("return pcall(down, 100000)");
        Assert.Contains("calling each other too deeply", (string)r[1]!);
        Assert.Equal(false, r[0]);
        Assert.Contains("stack overflow", (string)r[1]!);
        // The same state must still work after the overflow, so the failed calls may not leave
        // their depth behind.
        Assert.Equal(3.0, _lua.DoString("return down(3)")[0]);
    }
}
