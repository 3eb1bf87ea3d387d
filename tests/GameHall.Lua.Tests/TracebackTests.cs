namespace GameHall.Lua.Tests;

/// <summary>
/// Errors of Lua functions that C# calls keep the frames of the failing function in their traceback, both an
/// error the VM raises (indexing nil) and one the script raises with error(), on every way of calling.
/// </summary>
public sealed class TracebackTests : IDisposable
{
    private readonly LuaState _lua = new();
    private readonly List<LuaException> _errors = [];

    public TracebackTests()
    {
        _lua.ErrorSink = (_, e) => _errors.Add(e);
        _lua.DoString("""
            function vm_error()
                local t = nil
                return t.x
            end
            function raised()
                error("boom")
            end
            """, "@Hall/Buttons.lua");
    }

    public void Dispose() => _lua.Dispose();

    public static TheoryData<string, string, int> Cases => new()
    {
        { "vm_error", "call", 3 },
        { "vm_error", "results", 3 },
        { "vm_error", "invoke", 3 },
        { "raised", "call", 6 },
        { "raised", "invoke", 6 },
    };

    [Theory]
    [MemberData(nameof(Cases))]
    public void The_traceback_names_the_failing_line(string function, string how, int line)
    {
        using var f = _lua.GetFunction(function)!;
        LuaException error;
        switch (how)
        {
            case "call":
                Assert.False(f.Call());
                error = Assert.Single(_errors);
                break;
            case "results":
                Assert.Null(f.CallWithResults());
                error = Assert.Single(_errors);
                break;
            default:
                error = Assert.Throws<LuaException>(() => f.Invoke());
                break;
        }

        Assert.StartsWith($"Hall/Buttons.lua:{line}: ", error.Message, StringComparison.Ordinal);
        Assert.DoesNotContain("stack traceback", error.Message, StringComparison.Ordinal);
        Assert.NotNull(error.Traceback);
        Assert.Contains($"Hall/Buttons.lua:{line}: in function", error.Traceback, StringComparison.Ordinal);
        Assert.DoesNotContain("[traceback]", error.Traceback, StringComparison.Ordinal);
    }
}
