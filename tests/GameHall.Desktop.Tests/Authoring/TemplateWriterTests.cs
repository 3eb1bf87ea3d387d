/*
 * Checks the templates for new halls and games from two sides. One test goes the whole way through
 * child processes: write a hall, add a game to it, run their Lua tests, then boot the result with
 * the demo script and click its button. The others call TemplateWriter.Run in this process and
 * check exit codes, messages and that files already there survive. Each test works below its own
 * temporary folder, which Dispose removes.
 */
using System.Diagnostics;
using GameHall.Authoring;
using GameHall.Desktop.Tests.EndToEnd;
using GameHall.TestSupport;

namespace GameHall.Desktop.Tests.Authoring;

/// <summary><c>gamehall-dev new</c>: what it writes works as it is, with the real app, the pack tool and the demo road.</summary>
[Needs(Outside.Screen)]
public sealed class TemplateWriterTests : IDisposable
{
    /// <summary>
    /// This bounds each wait by itself, not the test as a whole.
    /// </summary>
    private static readonly TimeSpan Limit = TimeSpan.FromMinutes(3);
    private readonly string _root = Directory.CreateTempSubdirectory("template").FullName;

    public void Dispose()
    {
        TestApp.ResetShell();
        try
        {
            // A file still held by something else must not turn a finished test into a failure, so
            // an IOException here only leaves the folder behind.
            Directory.Delete(_root, true);
        }
        catch (IOException)
        {
        }
    }

    [Fact]
    public async Task A_new_hall_passes_its_own_test_and_boots_in_the_demo_road()
    {
        var content = Path.Combine(_root, "newhall");
        // The hall comes first because it makes the content folder. Asking for a game in a folder
        // that is not one is refused, as a case of Bad_requests_write_nothing shows.
        var made = AppProcess.StartAuthoring("new", "hall", "newhall", content);
        Assert.True(await made.WaitAsync(Limit) == 0, made.Tail(20));
        var game = AppProcess.StartAuthoring("new", "game", "newgame", content);
        Assert.True(await game.WaitAsync(Limit) == 0, game.Tail(20));

        var tested = AppProcess.StartAuthoring("test", content);
        Assert.True(await tested.WaitAsync(Limit) == 0, tested.Tail(40));
        // The last output line must be this exact summary, so a run that found fewer tests fails
        // here even with exit code 0.
        Assert.Equal("3 passed, 0 failed", tested.Output[^1]);

        // The demo road: build, serve, install, start; the input script clicks the hall's button.
        var script = Path.Combine(_root, "road.script");
        File.WriteAllText(script, """
            timeout 90
            wait-log newhall: Main
            wait-log closing the loading screen
            click-node Hall/Panel/BtnHello
            wait-log newhall: clicked 1
            quit
            """);
        var demo = Path.Combine(_root, "demo");
        var info = new ProcessStartInfo("bash")
        {
            RedirectStandardOutput = true,
            RedirectStandardError = true,
            UseShellExecute = false,
            WorkingDirectory = DemoInstallation.RepoRoot,
        };
        // The limits are nested: the script gives up after 90 seconds, the app after 120, and the
        // wait below after three minutes. The inner ones go first, so a stuck run can still end by
        // itself and leave its log.
        foreach (var arg in new[] { "scripts/demo.sh", "--headless", "--exit-after-seconds", "120", "--input-script", script })
            info.ArgumentList.Add(arg);
        info.Environment["DEMO_CONTENT"] = content;
        info.Environment["DEMO_DIR"] = demo;
        using var road = Process.Start(info)!;
        // Both pipes are drained before the wait, since a child that fills an unread pipe would
        // block and not exit.
        var stdout = road.StandardOutput.ReadToEndAsync();
        var stderr = road.StandardError.ReadToEndAsync();
        using (var cts = new CancellationTokenSource(Limit))
            await road.WaitForExitAsync(cts.Token);
        // The log is read before the exit code is checked so that a failure message can include
        // it.
        var log = File.ReadAllText(Path.Combine(demo, "data1", "logs", "gamehall.log"));
        Assert.True(road.ExitCode == 0, await stdout + await stderr + "\n" + log);
        Assert.Contains("newhall: clicked 1", log, StringComparison.Ordinal);
        Assert.DoesNotContain("[Exception]", log, StringComparison.Ordinal);
    }

    /// <summary>
    /// Code 2 answers a request that is badly worded, code 1 a well-formed one whose target folder
    /// cannot be used.
    /// </summary>
    [Theory]
    [InlineData(new[] { "hall" }, 2, "say 'new hall NAME [DIR]'")]
    [InlineData(new[] { "castle", "x" }, 2, "say 'new hall NAME [DIR]'")]
    [InlineData(new[] { "hall", "My-Hall" }, 2, "'My-Hall' is not a facade name")]
    [InlineData(new[] { "game", "g1", "@root/nowhere" }, 1, "is not a content folder")]
    [InlineData(new[] { "hall", "h1", "@root/full" }, 1, "exists and is not empty")]
    public void Bad_requests_write_nothing(string[] args, int code, string message)
    {
        // The filled folder is made for all cases, so each can also show that nothing was added to
        // it.
        Directory.CreateDirectory(Path.Combine(_root, "full"));
        File.WriteAllText(Path.Combine(_root, "full", "keep.txt"), "mine");
        var errors = new StringWriter();

        var result = TemplateWriter.Run([.. args.Select(a => a.Replace("@root", _root, StringComparison.Ordinal))], TextWriter.Null, errors);

        Assert.Equal(code, result);
        Assert.Contains(message, errors.ToString(), StringComparison.Ordinal);
        Assert.Equal(["keep.txt"], Directory.GetFiles(Path.Combine(_root, "full")).Select(Path.GetFileName));
        Assert.False(Directory.Exists(Path.Combine(_root, "nowhere")));
    }

    [Fact]
    public void A_game_of_the_name_that_exists_is_not_overwritten()
    {
        var content = Path.Combine(_root, "c");
        TemplateWriter.WriteHall("h", content);
        TemplateWriter.WriteGame("g", content);
        var main = Path.Combine(content, "g", "lua", "BaseLogic", "Main.lua");
        // The marker text would be lost if the second request wrote Main.lua again.
        File.WriteAllText(main, "-- mine");

        var code = TemplateWriter.Run(["game", "g", content], TextWriter.Null, TextWriter.Null);

        Assert.Equal(1, code);
        Assert.Equal("-- mine", File.ReadAllText(main));
    }
}
