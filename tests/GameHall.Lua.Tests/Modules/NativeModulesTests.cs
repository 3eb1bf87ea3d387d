/*
 * Tests the native modules that OpenStandardModules adds to a state: cjson, cjson.safe, lpeg, bit
 * and the registration of pb. The constructor opens them once per test, and each test runs a Lua
 * chunk that uses a module and returns what is to be compared.
 */
namespace GameHall.Lua.Tests.Modules;

public sealed class NativeModulesTests : IDisposable
{
    private readonly LuaState _lua = new();

    public NativeModulesTests() => _lua.OpenStandardModules();

    public void Dispose() => _lua.Dispose();

    /// <summary>
    /// Takes a whole chunk, so the Lua code must contain its own return. Further results are
    /// dropped.
    /// </summary>
    private object? Eval(string code) => _lua.DoString(code).FirstOrDefault();

    [Fact]
    public void Modules_are_registered_under_their_names()
    {
        // cjson and cjson.safe must be separate tables because they treat errors differently. lpeg
        // and bit are also expected as globals.
        Assert.Equal(true, Eval("""
            return package.loaded["cjson"] ~= nil and package.loaded["cjson.safe"] ~= nil
               and package.loaded["cjson"] ~= package.loaded["cjson.safe"]
               and require("pb") == package.loaded["pb"] and require("lpeg") == lpeg and require("bit") == bit
            """));
    }

    [Fact]
    public void Cjson_round_trips_nested_values()
    {
        Assert.Equal(true, Eval("""
            local cjson = require "cjson"
            local src = { name = "大厅", list = { 1, 2.5, "x", true }, nested = { a = { b = -3 } } }
            local back = cjson.decode(cjson.encode(src))
            return back.name == src.name and #back.list == 4 and back.list[2] == 2.5 and back.list[4] == true
               and back.nested.a.b == -3
            """));
        // A table with the keys 1 to n becomes a JSON array, not an object.
        Assert.Equal("[1,2,3]", Eval("return require('cjson').encode({1, 2, 3})"));
    }

    [Fact]
    public void Cjson_safe_returns_errors_and_cjson_raises_them()
    {
        // The safe decoder returns nil and a message, while the plain one raises the same kind of
        // message, which pcall catches.
        var r = _lua.DoString("""
            local v, err = require("cjson.safe").decode("{bad")
            local ok, raised = pcall(require("cjson").decode, "{bad")
            return v, err, ok, raised
            """);
        Assert.Null(r[0]);
        Assert.Contains("Expected", (string)r[1]!);
        Assert.Equal(false, r[2]);
        Assert.Contains("Expected", (string)r[3]!);
    }

    [Fact]
    public void Lpeg_grammar_parses_arithmetic()
    {
        // Each token also consumes the spaces after it, and Cf folds operators from the left. Term
        // sits below Exp, so * binds tighter: 4 * (2 + 3) is 20, plus 3 is 23, minus 0 stays 23.
        Assert.Equal(23.0, Eval("""
            local lpeg = require "lpeg"
            local P, R, S, C, V = lpeg.P, lpeg.R, lpeg.S, lpeg.C, lpeg.V
            local sp = S" "^0
            local num = C(R"09"^1) * sp / tonumber
            local function fold(a, op, b)
                if op == "+" then return a + b elseif op == "-" then return a - b
                elseif op == "*" then return a * b else return a / b end
            end
            local g = P{ "Exp",
                Exp = lpeg.Cf(V"Term" * lpeg.Cg(C(S"+-") * sp * V"Term")^0, fold),
                Term = lpeg.Cf(V"Factor" * lpeg.Cg(C(S"*/") * sp * V"Factor")^0, fold),
                Factor = num + P"(" * sp * V"Exp" * P")" * sp,
            }
            return (sp * g * -1):match("3 + 4 * (2 + 3) - 0")
            """));
        // The -1 matches only at the end of the text, so the leftover 'a' makes the whole match
        // nil.
        Assert.Null(Eval("return (require('lpeg').R('09')^1 * -1):match('12a')"));
    }

    /// <summary>
    /// Results are signed 32-bit values: shifting 1 left by 31 sets the sign bit and gives
    /// -2147483648. rshift fills with zeros, so -1 shifted by 28 leaves 15, while arshift keeps the
    /// sign and turns -16 into -4.
    /// </summary>
    [Theory]
    [InlineData("bit.band(0xff, 0x0f)", 15.0)]
    [InlineData("bit.bor(0x10, 0x01)", 17.0)]
    [InlineData("bit.bxor(5, 3)", 6.0)]
    [InlineData("bit.lshift(1, 31)", -2147483648.0)]
    [InlineData("bit.rshift(-1, 28)", 15.0)]
    [InlineData("bit.arshift(-16, 2)", -4.0)]
    [InlineData("bit.bnot(0)", -1.0)]
    public void Bit_operations_are_32_bit(string expr, double expected)
        => Assert.Equal(expected, Eval("return " + expr));

    /// <summary>
    /// The default output is eight lowercase digits, padded with zeros.
    /// </summary>
    [Fact]
    public void Bit_tohex()
        => Assert.Equal("000000ff", Eval("return bit.tohex(255)"));
}
