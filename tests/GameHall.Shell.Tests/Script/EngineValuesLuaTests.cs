namespace GameHall.Shell.Tests.Script;

/// <summary>Colours, vectors and rectangles that scripts get back from bound members, read and written from Lua.</summary>
public sealed class EngineValuesLuaTests : IDisposable
{
    private readonly ScriptHost _host = new();

    public void Dispose() => _host.Dispose();

    [Theory]
    // The bar colour rule keeps its channels a little inside 0..1 (0.999 for a full one).
    [InlineData("local c = BarVisulization.HSVtoRGB(0, 1, 1, 1) return string.format('%.2f %.2f %.2f %.2f', c.r, c.g, c.b, c.a)", "1.00 0.01 0.00 1.00")]
    [InlineData("local c = BarVisulization.HSVtoRGB(2 / 3, 1, 1, 0.5) return string.format('%.2f %.2f %.2f %.2f', c.r, c.g, c.b, c.a)", "0.00 0.00 1.00 0.50")]
    [InlineData("local c = Engine.Color.New(0.25, 0.5, 0.75, 1) return c.r, c.g, c.b, c.a", "0.25 0.5 0.75 1")]
    [InlineData("local r = Engine.Rect.New(1, 2, 3, 4) return r.x, r.y, r.width, r.height", "1 2 3 4")]
    // Vectors are mutable: a write changes the script's copy.
    [InlineData("local v = Vector3.New(1, 2, 3) v.x = 5 return v.x, v.y, v.z", "5 2 3")]
    [InlineData("local v = Vector2.New(1, 2) v.y = -1 return v.x, v.y", "1 -1")]
    public void Fields_of_engine_values_are_readable(string code, string expected)
    {
        var results = _host.Lua.State!.DoString(code);

        Assert.Equal(expected, string.Join(' ', results.Select(r => Convert.ToString(r, System.Globalization.CultureInfo.InvariantCulture))));
    }

    // A colour and a rectangle never change in C#; a write is an error, not a change that is lost.
    [Theory]
    [InlineData("local c = Engine.Color.New(1, 1, 1, 1) c.r = 0")]
    [InlineData("local r = Engine.Rect.New(1, 2, 3, 4) r.x = 0")]
    public void Immutable_values_refuse_writes(string code)
    {
        var results = _host.Lua.State!.DoString($"return pcall(function() {code} end)");

        Assert.Equal(false, results[0]);
        Assert.Contains("has no settable", (string)results[1]!, StringComparison.Ordinal);
    }
}
