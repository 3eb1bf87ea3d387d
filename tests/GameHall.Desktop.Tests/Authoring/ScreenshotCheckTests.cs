/*
 * Runs one Lua picture test three times in a child process and changes only files between the
 * runs. The first run has no reference picture, the second gets the first run's own capture as its
 * reference, and the third meets a recoloured hall. Each run builds on what the one before left in
 * the fixture's folder, so the order is fixed.
 */
using GameHall.Authoring;
using GameHall.Desktop.Tests.EndToEnd;
using GameHall.TestSupport;

namespace GameHall.Desktop.Tests.Authoring;

/// <summary><c>screenshot_matches</c> in the real window of <c>gamehall-dev test --window</c> (a child process; under Xvfb in the suite).</summary>
[Needs(Outside.Screen)]
public sealed class ScreenshotCheckTests : IDisposable
{
    private static readonly TimeSpan Limit = TimeSpan.FromMinutes(2);
    private readonly AuthoringFixture _fx = new();

    public void Dispose() => _fx.Dispose();

    private async Task<(int Code, string Output)> RunAsync()
    {
        // The word "picture" is in both the Lua file's name and the test's title, so the filter
        // keeps that test.
        var run = AppProcess.StartAuthoring("test", _fx.Content, "--window", "--filter", "picture");
        var code = await run.WaitAsync(Limit);
        return (code, run.Tail(40));
    }

    [Fact]
    public async Task A_missing_reference_is_left_to_look_at_then_the_same_frame_matches_and_a_changed_one_does_not()
    {
        _fx.AddTest("picture_test.lua", """
            it("picture of the hall", function()
                start_app()
                wait_node("Hall/Panel/Title")
                step_frames(5)
                expect(screenshot_matches("hall")).to_be(true)
            end)
            """);
        var shots = Path.Combine(_fx.TestsDir, "screenshots");

        var (code, output) = await RunAsync();
        Assert.True(code == 1, output);
        Assert.Contains("no reference", output, StringComparison.Ordinal);
        // Moving instead of copying takes hall.actual.png away, so the last check needs a later
        // run to have written it again.
        File.Move(Path.Combine(shots, "hall.actual.png"), Path.Combine(shots, "hall.png"));

        (code, output) = await RunAsync();
        Assert.True(code == 0, output);

        var panel = Path.Combine(_fx.Content, _fx.Hall, "packs", "main", "Hall.node");
        // If the hall's file lacked #1d3557 the text would stay as it was, the frame would still
        // match, and the expected exit code 1 would not come.
        File.WriteAllText(panel, File.ReadAllText(panel).Replace("#1d3557", "#ffcc00", StringComparison.Ordinal));
        (code, output) = await RunAsync();
        Assert.True(code == 1, output);
        Assert.True(File.Exists(Path.Combine(shots, "hall.actual.png")));
    }
}
