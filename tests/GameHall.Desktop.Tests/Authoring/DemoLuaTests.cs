using System.Diagnostics;
using GameHall.Authoring;
using GameHall.Desktop.Tests.EndToEnd;
using Xunit.Abstractions;

namespace GameHall.Desktop.Tests.Authoring;

/// <summary>The demo's own Lua tests (content/*/tests), run by <c>gamehall-dev test</c> as an author runs them, in both script modes.</summary>
public sealed class DemoLuaTests(ITestOutputHelper output) : IDisposable
{
    public void Dispose() => TestApp.ResetShell();

    [Theory]
    [InlineData(false)]
    [InlineData(true)]
    public void The_demo_content_passes_its_lua_tests(bool files)
    {
        var text = new StringWriter();
        var watch = Stopwatch.StartNew();

        var code = LuaTestRunner.Run([Path.Combine(DemoInstallation.RepoRoot, "content"), .. files ? new[] { "--files" } : []], text, text);

        output.WriteLine($"{text}\nwhole run {watch.Elapsed.TotalSeconds:F1} s");
        Assert.True(code == 0, text.ToString());
        Assert.EndsWith(" 0 failed", text.ToString().TrimEnd(), StringComparison.Ordinal);
    }
}
