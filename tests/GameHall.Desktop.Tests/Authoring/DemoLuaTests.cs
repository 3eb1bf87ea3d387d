using System.Diagnostics;
using GameHall.Authoring;
using GameHall.Desktop.Tests.EndToEnd;
using Xunit.Abstractions;

namespace GameHall.Desktop.Tests.Authoring;

/// <summary>The demo's own Lua tests (content/*/tests), run by <c>gamehall-dev test</c> as an author runs them, in both script modes.</summary>
public sealed class DemoLuaTests(ITestOutputHelper output) : IDisposable
{
    private readonly string _root = Directory.CreateTempSubdirectory("demolua").FullName;

    public void Dispose()
    {
        TestApp.ResetShell();
        try
        {
            Directory.Delete(_root, true);
        }
        catch (IOException)
        {
        }
    }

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
    // A second playable game made from the template: the lobby updates both games one after the other
    // (the second worker is started from the first one's end stage), and the player opens one, goes back,
    // and opens the other. The template's own test runs beside the demo's, which must all still pass.
    [Fact]
    public void A_second_game_from_the_template_updates_and_opens_beside_the_dice_game()
    {
        var content = DemoWithTemplateGame();
        var games = Path.Combine(content, "demohall", "lua", "Hall", "Games.lua");
        var table = File.ReadAllText(games);
        var slot2 = "name = \"cardpairs\",\n        icon = 1101,\n        playable = false,";
        Assert.Contains(slot2, table, StringComparison.Ordinal);
        File.WriteAllText(games, table.Replace(slot2, "name = \"coinflip\",\n        icon = 1101,\n        playable = true,", StringComparison.Ordinal));
        File.WriteAllText(Path.Combine(content, "demohall", "tests", "two_games_test.lua"), """
            describe("two games", function()
                it("update one after the other and open one after the other", function()
                    start_app()
                    wait_log("hall: update dice21 6", 30)
                    wait_log("hall: update coinflip 6", 30)
                    wait_until(function() return is_active("Lobby/Tiles/Tile2/Badge/Ok") end)
                    click("Lobby/Tiles/Tile2/Play")
                    wait_main("game")
                    wait_ready()
                    wait_node("Game/Panel/Title")
                    click("Game/Panel/BtnHello")
                    wait_log("coinflip: back to the hall")
                    wait_until(function() return is_active("Lobby/Tiles/Tile1/Play") end)
                    mark_log()
                    click("Lobby/Tiles/Tile1/Play")
                    wait_main("game")
                    wait_ready()
                    wait_node("DiceTable/BtnBack")
                    click("DiceTable/BtnBack")
                    wait_log("dice21: back to the hall")
                end)
            end)

            """);
        var text = new StringWriter();

        var code = LuaTestRunner.Run([content], text, text);

        output.WriteLine(text.ToString());
        Assert.True(code == 0, text.ToString());
        Assert.Contains("ok    two games > update one after the other", text.ToString(), StringComparison.Ordinal);
        Assert.Contains("ok    coinflip > updates, starts and goes back to the hall", text.ToString(), StringComparison.Ordinal);
        Assert.EndsWith("7 passed, 0 failed", text.ToString().TrimEnd(), StringComparison.Ordinal);
    }
    // The lobby updates its own games as it shows; the template's test asks for its game's update at the
    // same time, and neither may stop the other's for good.
    [Fact]
    public void The_template_games_own_test_passes_inside_the_demo_content()
    {
        var content = DemoWithTemplateGame();
        var text = new StringWriter();

        var code = LuaTestRunner.Run([content, "--filter", "coinflip"], text, text);

        output.WriteLine(text.ToString());
        Assert.True(code == 0, text.ToString());
        Assert.EndsWith("1 passed, 0 failed", text.ToString().TrimEnd(), StringComparison.Ordinal);
    }

    private string DemoWithTemplateGame()
    {
        var content = Path.Combine(_root, "content");
        TestInstallation.CopyTree(Path.Combine(DemoInstallation.RepoRoot, "content"), content);
        TemplateWriter.WriteGame("coinflip", content);
        return content;
    }
}
