/*
 * Checks that a Lua table of bound objects converts to a C# array and back, through a property and
 * through a static method's parameter. Shelf supplies both, and the tests run script snippets
 * against a state where Shelf and Widget are bound.
 */
using GameHall.Engine;

namespace GameHall.Lua.Tests.Binding;

[ScriptVisible("Test.Shelf")]
public sealed class Shelf
{
    [ScriptVisible] public Shelf() { }

    [ScriptVisible] public Widget[] Items { get; set; } = [];

    /// <summary>
    /// A null element is written as "nil", so it would show up in the joined text instead of
    /// throwing.
    /// </summary>
    [ScriptVisible] public static string Names(Widget[] items) => string.Join(",", items.Select(w => w?.Name ?? "nil"));
}

/// <summary>Lists of objects written from scripts as tables.</summary>
public sealed class ObjectArrayTests : IDisposable
{
    private readonly LuaState _lua = new();

    public ObjectArrayTests()
    {
        _lua.Bind(typeof(Widget));
        _lua.Bind(typeof(Shelf));
    }

    public void Dispose() => _lua.Dispose();

    [Fact]
    public void ATableOfObjects_BecomesTheArray_AndReadsBackAsATable()
    {
        // Comparing items[3] with a shows that object identity survives the trip into the array
        // and out again.
        var r = _lua.DoString("""
            local a, b = Test.Widget.New("a"), Test.Widget.New("b")
            local shelf = Test.Shelf()
            shelf.Items = { a, b, a }
            local items = shelf.Items
            return #items, items[3] == a, Test.Shelf.Names({ b, a }), Test.Shelf.Names({})
            """);
        Assert.Equal([3.0, true, "b,a", ""], r);
    }

    /// <summary>
    /// A wrong element is reported by the element type, a wrong whole argument by "table of"; nil
    /// is refused too, not passed on as a null array.
    /// </summary>
    [Theory]
    [InlineData("Test.Shelf.Names({ Test.Widget.New('a'), 'b' })", "bad argument #1 to 'Names' (Test.Widget expected, got string)")]
    [InlineData("Test.Shelf.Names(nil)", "bad argument #1 to 'Names' (table of Test.Widget expected, got nil)")]
    [InlineData("Test.Shelf.Names(3)", "bad argument #1 to 'Names' (table of Test.Widget expected, got number)")]
    public void AnythingElse_IsAnArgumentError(string call, string message)
    {
        var ex = Assert.Throws<LuaException>(() => _lua.DoString(call));
        Assert.Contains(message, ex.Message, StringComparison.Ordinal);
    }
}
