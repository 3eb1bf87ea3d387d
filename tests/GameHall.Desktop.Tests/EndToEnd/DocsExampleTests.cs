/*
 * Holds the documentation to the example files on disk. Two tests only read text: one matches
 * example files against the pages, the other scans the pages for leftover merge markers. The third
 * starts the app once per script. Examples are listed at run time, so a new file is covered
 * without a change here.
 */
using GameHall.TestSupport;
namespace GameHall.Desktop.Tests.EndToEnd;

/// <summary>
/// The examples of docs/ are files under docs/examples/: each one is shown whole in the page that names it,
/// and each input script runs to its end in the real app against the demo.
/// </summary>
[Needs(Outside.Screen)]
public sealed class DocsExampleTests
{
    private static readonly string Examples = Path.Combine(DemoInstallation.RepoRoot, "docs", "examples");

    public static TheoryData<string> Scripts() => [.. Directory.GetFiles(Examples, "*.script").Select(f => Path.GetFileName(f))];

    [Fact]
    public void EveryExample_IsShownWholeInThePageThatNamesIt()
    {
        var pages = Directory.GetFiles(Path.Combine(DemoInstallation.RepoRoot, "docs"), "*.md")
            .ToDictionary(p => p, File.ReadAllText);
        var examples = Directory.GetFiles(Examples);
        Assert.NotEmpty(examples);
        foreach (var example in examples)
        {
            var name = "docs/examples/" + Path.GetFileName(example);
            // Fails when no page names the example and also when two do; pages in subfolders of
            // docs are not searched.
            var page = Assert.Single(pages, p => p.Value.Contains(name, StringComparison.Ordinal));
            // Escaping makes the example match literally. The closing fence must follow its last
            // character directly, so a file ending in a newline puts the fence on its own line.
            Assert.Matches("```[a-z]*\n" + System.Text.RegularExpressions.Regex.Escape(File.ReadAllText(example)) + "```", page.Value);
        }
    }

    [Fact]
    public void NoPage_CarriesMergeConflictMarkers()
    {
        // The separator must be the whole line, so a heading underlined with exactly seven equals
        // signs fails too.
        foreach (var page in Directory.GetFiles(Path.Combine(DemoInstallation.RepoRoot, "docs"), "*.md", SearchOption.AllDirectories))
            Assert.DoesNotContain(File.ReadAllLines(page), l => l.StartsWith("<<<<<<< ", StringComparison.Ordinal)
                || l.StartsWith(">>>>>>> ", StringComparison.Ordinal) || l == "=======");
    }

    [Theory]
    [MemberData(nameof(Scripts))]
    public async Task InputScriptExamples_RunToTheirEnd(string script)
    {
        await using var demo = await DemoInstallation.CreateAsync();
        var app = AppProcess.Start("--headless", "--data-root", demo.DataRoot, "--content", demo.Installation,
            "--exit-after-seconds", "150", "--input-script", Path.Combine(Examples, script));
        var code = await app.WaitAsync(TimeSpan.FromMinutes(3));
        Assert.True(code == 0, script + " failed:\n" + app.Tail(40));
        // A run can exit with zero and still have logged an exception, so the log is checked as
        // well.
        var log = File.ReadAllText(Path.Combine(demo.DataRoot, "logs", "gamehall.log"));
        Assert.DoesNotContain("[Exception]", log, StringComparison.Ordinal);
    }
}
