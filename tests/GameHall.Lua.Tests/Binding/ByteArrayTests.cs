/*
 * Tests the two ways a byte array can reach a script: as a Lua string copy by default, or as a
 * userdata for the array itself when the member is marked ScriptBytesObject. Blob offers both
 * forms over one static array, and the tests read, write and compare it from Lua and from C#.
 */
using GameHall.Engine;

namespace GameHall.Lua.Tests.Binding;

[ScriptVisible("Test.Blob")]
public static class Blob
{
    /// <summary>
    /// Tests compare this by reference and scripts write into it, so the instance must stay the
    /// same while its content changes.
    /// </summary>
    public static readonly byte[] Shared = [1, 2, 3];

    [ScriptVisible][return: ScriptBytesObject] public static byte[] Object() => Shared;
    [ScriptVisible][return: ScriptBytesObject] public static byte[]? None() => null;
    [ScriptVisible] public static byte[] Text() => Shared;
    [ScriptVisible] public static bool IsShared(byte[] data) => ReferenceEquals(data, Shared);
    [ScriptVisible] public static string Kind(byte[] data) => "bytes";
    [ScriptVisible] public static string Kind(double n) => "number";
    [ScriptVisible, ScriptBytesObject] public static byte[] Field = Shared;
}

/// <summary>Byte arrays handed to scripts as mutable objects, next to the usual string copies.</summary>
public sealed class ByteArrayTests : IDisposable
{
    private readonly LuaState _lua = new();

    public ByteArrayTests()
    {
        // xUnit builds a new test object for each case, so this undoes what an earlier case wrote
        // into the static array.
        Blob.Shared.AsSpan().Clear();
        Blob.Shared[0] = 1;
        Blob.Shared[1] = 2;
        Blob.Shared[2] = 3;
        _lua.Bind(typeof(Blob));
    }

    public void Dispose() => _lua.Dispose();

    [Fact]
    public void MarkedResult_IsTheArrayItself_ReadAndWrittenFromZero()
    {
        var r = _lua.DoString("""
            local b = Test.Blob.Object()
            b[0] = 65
            b[2] = 67
            return #b, b[0], b[1], b[2], b == Test.Blob.Object(), rawequal(b, Test.Blob.Field),
                Test.Blob.IsShared(b), tostring(b), b:ToText(), type(Test.Blob.Text()), Test.Blob.None(), Test.Blob.Kind(b)
            """);
        Assert.Equal([3.0, 65.0, 2.0, 67.0, true, true, true, "A\u0002C", "A\u0002C", "string", null, "bytes"], r[..12]);
        Assert.Equal(new byte[] { 65, 2, 67 }, Blob.Shared);
        // Back in C# the userdata is the same array, not a copy.
        Assert.Same(Blob.Shared, _lua.DoString("return Test.Blob.Object()")[0]);
    }

    /// <summary>
    /// Three elements allow the indexes 0 to 2. A string key is treated as a bad index too, so
    /// b.Length is an error and not a member lookup.
    /// </summary>
    [Theory]
    [InlineData("b[3]", "index 3 outside 0..2")]
    [InlineData("b[-1]", "index -1 outside 0..2")]
    [InlineData("b[0.5]", "index 0.5 outside 0..2")]
    [InlineData("b.Length", "index string outside 0..2")]
    [InlineData("(function() b[3] = 1 end)()", "index 3 outside 0..2")]
    [InlineData("(function() b[0] = 256 end)()", "a byte is an integer from 0 to 255")]
    [InlineData("(function() b[0] = 'x' end)()", "a byte is an integer from 0 to 255")]
    public void BadIndexOrValue_IsALuaError_AndLeavesTheArray(string expr, string message)
    {
        var r = _lua.DoString($"local b = Test.Blob.Object() return pcall(function() return {expr} end)");
        Assert.Equal(false, r[0]);
        Assert.Contains(message, (string)r[1]!);
        Assert.Equal(new byte[] { 1, 2, 3 }, Blob.Shared);
    }

    [Fact]
    public void StringArguments_StillBecomeNewArrays()
    {
        // The string holds the same bytes as Shared, yet IsShared is false because the argument
        // becomes a new array.
        var r = _lua.DoString("return Test.Blob.IsShared('\\1\\2\\3'), Test.Blob.Kind('x'), Test.Blob.Kind(1)");
        Assert.Equal([false, "bytes", "number"], r);
    }
}
