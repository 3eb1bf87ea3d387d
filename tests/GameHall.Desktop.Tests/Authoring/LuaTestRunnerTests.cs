/*
 * Runs the Lua test runner in-process on a hall from the template and checks its exit code,
 * printed text and JUnit report. A test usually drops a Lua file into the hall's tests folder or
 * alters the hall's files, calls RunTests on the fixture, and compares what comes back. The
 * expected codes are 0 when all tests pass, 1 for a failed test or content that does not build,
 * and 2 for bad arguments. Runs without a filter also include the template's own two tests, which
 * the expected totals count.
 */
using System.Xml.Linq;
using GameHall.Authoring;

namespace GameHall.Desktop.Tests.Authoring;

/// <summary><c>gamehall-dev test</c> on a hall from the template: results, tracebacks, exit codes, JUnit XML, the modes.</summary>
public sealed class LuaTestRunnerTests : IDisposable
{
    /// <summary>
    /// xUnit makes a new instance of the class for each test case, so each gets its own hall and
    /// may change its files freely.
    /// </summary>
    private readonly AuthoringFixture _fx = new();

    public void Dispose() => _fx.Dispose();

    [Fact]
    public void A_failing_test_exits_1_with_its_message_and_traceback_and_the_junit_report_says_so()
    {
        _fx.AddTest("broken_test.lua", """
            local function check_title(expected)
                expect(text("Hall/Panel/Title")).to_be(expected)
            end

            describe("broken", function()
                it("expects the wrong title", function()
                    start_app()
                    wait_node("Hall/Panel/Title")
                    check_title("not the title")
                end)
                it("passes after a failure", function()
                    expect(1 + 1).to_be(2)
                end)
            end)
            """);
        // The "out" folder is not created here, so the runner has to make it.
        var junit = Path.Combine(_fx.Root, "out", "results.xml");

        var (code, output, _) = _fx.RunTests("--junit", junit);

        Assert.Equal(1, code);
        Assert.Contains("  FAIL  broken > expects the wrong title", output, StringComparison.Ordinal);
        Assert.Contains("broken_test.lua:2: expected \"not the title\", got \"myhall\"", output, StringComparison.Ordinal);
        // The traceback names the helper's caller too, by file and line.
        Assert.Contains("broken_test.lua:9: in function", output, StringComparison.Ordinal);
        Assert.Contains("  ok    broken > passes after a failure", output, StringComparison.Ordinal);
        Assert.Contains("  ok    myhall > counts the clicks on its button", output, StringComparison.Ordinal);
        // Three passes are the template's two tests and the second one above. Line ends are
        // normalised so that the comparison holds on Windows too.
        Assert.EndsWith("3 passed, 1 failed\n", output.Replace("\r\n", "\n", StringComparison.Ordinal), StringComparison.Ordinal);

        var report = XDocument.Load(junit).Root!;
        // The report counts passes and failures together: 3 + 1.
        Assert.Equal("4", report.Attribute("tests")!.Value);
        Assert.Equal("1", report.Attribute("failures")!.Value);
        // Single also proves that exactly one test case carries a failure element.
        var failed = report.Descendants("testcase").Single(t => t.Element("failure") is not null);
        Assert.Equal("expects the wrong title", failed.Attribute("name")!.Value);
        Assert.Equal("broken", failed.Attribute("classname")!.Value);
        Assert.Contains("broken_test.lua:9:", failed.Element("failure")!.Value, StringComparison.Ordinal);
    }

    [Fact]
    public void All_passing_exits_0()
    {
        var (code, output, _) = _fx.RunTests();

        Assert.Equal(0, code);
        Assert.EndsWith("2 passed, 0 failed\n", output.Replace("\r\n", "\n", StringComparison.Ordinal), StringComparison.Ordinal);
    }

    /// <summary>
    /// Each row is a Lua body and a part of the message it must fail with. The last row clicks a
    /// title that exists but is not the top node at its own centre, so the click is refused instead
    /// of landing on the panel.
    /// </summary>
    [Theory]
    [InlineData("wait_until(function() return false end, 0.2)", "wait_until: not within 0.2 s")]
    [InlineData("click(\"Hall/NoSuchNode\")", "click: no node at 'Hall/NoSuchNode'")]
    [InlineData("local t = nil; return t.x", "attempt to index local 't' (a nil value)")]
    [InlineData("expect({ 1, 2 }).to_equal({ 1, 3 })", "expected a value equal to")]
    [InlineData("step_frames(-1)", "step_frames: the count is 0 or more")]
    [InlineData("wait_node(\"Hall/Panel/Title\") click(\"Hall/Panel/Title\")", "click: at the centre of 'Hall/Panel/Title' the top node is 'UIRoot/PanelRoot/Hall/Panel'")]
    public void Errors_inside_a_test_fail_it_at_its_line(string body, string message)
    {
        _fx.AddTest("err_test.lua", $$"""
            it("fails", function()
                start_app()
                {{body}}
            end)
            """);

        // The filter matches the test's name and keeps the template's tests out of the run.
        var (code, output, _) = _fx.RunTests("--filter", "fails");

        Assert.Equal(1, code);
        Assert.Contains("err_test.lua:3: ", output, StringComparison.Ordinal);
        Assert.Contains(message, output, StringComparison.Ordinal);
    }

    [Fact]
    public void A_lua_error_of_the_hall_in_a_click_handler_fails_the_test_unless_taken_and_shows_the_overlay()
    {
        // The hall's button handler raises on every second click.
        var main = _fx.Script("BaseLogic/Main.lua");
        // The error goes on a new line right after the increment, so the click is counted before
        // it raises. The overlay test expects that line to be 23 of Main.lua, so the number moves
        // if the template's script does.
        File.WriteAllText(main, File.ReadAllText(main).Replace(
            "clicks = clicks + 1", "clicks = clicks + 1\n        if clicks % 2 == 0 then error(\"the button broke\") end", StringComparison.Ordinal));
        // The clicks are counted across both tests: 1 is quiet, 2 raises and is taken with
        // take_errors, 3 shows "clicked 3". The second test does not call start_app; it goes on
        // with the running hall, where click 4 is even, raises again and is left untaken.
        // Reordering the tests or adding a click breaks this.
        _fx.AddTest("overlay_test.lua", """
            describe("overlay", function()
                it("shows the error of a click handler", function()
                    start_app()
                    wait_node("Hall/Panel/BtnHello")
                    click("Hall/Panel/BtnHello")
                    expect(exists("ErrorOverlay/Panel")).to_be(false)
                    click("Hall/Panel/BtnHello")
                    wait_node("ErrorOverlay/Panel")
                    expect(text("ErrorOverlay/Panel/Message")).to_contain("BaseLogic/Main.lua:23: the button broke")
                    expect(text("ErrorOverlay/Panel/Traceback")).to_contain("stack traceback:")
                    local errors = take_errors()
                    expect(#errors).to_be(1)
                    click("ErrorOverlay/Panel/Dismiss")
                    expect(is_active("ErrorOverlay/Panel")).to_be(false)
                    -- The hall's scripts go on running: the next click counts.
                    click("Hall/Panel/BtnHello")
                    expect(text("Hall/Panel/Count")).to_be("clicked 3")
                end)
                it("fails when an error is left untaken", function()
                    click("Hall/Panel/BtnHello")
                end)
            end)
            """);

        var (code, output, _) = _fx.RunTests("--filter", "overlay");

        Assert.Equal(1, code);
        // Passes the whole output as the message, so a failure inside the Lua test can be read
        // from this one.
        Assert.True(output.Contains("  ok    overlay > shows the error of a click handler", StringComparison.Ordinal), output);
        Assert.Contains("  FAIL  overlay > fails when an error is left untaken", output, StringComparison.Ordinal);
        Assert.Contains("1 unexpected error(s) in the log during the test; the first: ", output, StringComparison.Ordinal);
        Assert.Contains("the button broke", output, StringComparison.Ordinal);
    }

    [Fact]
    public void A_test_file_that_does_not_load_is_one_failure_at_its_line()
    {
        _fx.AddTest("syntax_test.lua", "it(\"never runs\", function()\n    local x = = 1\nend)\n");

        var (code, output, _) = _fx.RunTests();

        Assert.Equal(1, code);
        Assert.Contains("  FAIL  (loading the file)", output, StringComparison.Ordinal);
        Assert.Contains("syntax_test.lua:2: unexpected symbol near '='", output, StringComparison.Ordinal);
        // The file counts as one failure although no test in it ran, and the template's two tests
        // still run and pass.
        Assert.Contains("2 passed, 1 failed", output, StringComparison.Ordinal);
    }

    /// <summary>
    /// Without arguments the scripts come from the packs; --files switches that off. The expected
    /// values are strings because the Lua side compares through tostring.
    /// </summary>
    [Theory]
    [InlineData(new string[0], "true")]
    [InlineData(new[] { "--files" }, "false")]
    public void Scripts_come_from_the_packs_or_with_files_from_the_content_folder(string[] args, string packMode)
    {
        // With two dollar signs only doubled braces are filled in, so the test's text holds "true"
        // or "false" as a quoted Lua string.
        _fx.AddTest("mode_test.lua", $$"""
            it("reads the scripts in the asked mode", function()
                start_app()
                expect(tostring(LuaFramework.AppConst.LuaBundleMode)).to_be("{{packMode}}")
            end)
            """);

        var (code, output, _) = _fx.RunTests([.. args, "--filter", "asked mode"]);

        // The test inside makes the comparison, so exit code 0 is the proof and the output
        // explains a failure.
        Assert.True(code == 0, output);
    }

    /// <summary>
    /// RunTests already passes the content folder as the first argument, so "second" is one
    /// positional argument too many. In the --junit row nothing follows the option, so its value is
    /// missing.
    /// </summary>
    [Theory]
    [InlineData(new[] { "--bogus" }, "unknown option '--bogus'")]
    [InlineData(new[] { "--junit" }, "--junit needs a value")]
    [InlineData(new[] { "second" }, "unexpected argument 'second'")]
    public void Bad_usage_exits_2(string[] args, string message)
    {
        var (code, _, errors) = _fx.RunTests(args);

        Assert.Equal(2, code);
        Assert.Contains(message, errors, StringComparison.Ordinal);
    }

    [Fact]
    public void A_content_folder_that_does_not_build_exits_1()
    {
        // Replaces the pack's description with one that depends on a pack named "missing", which
        // the build cannot resolve.
        File.WriteAllText(Path.Combine(_fx.Content, _fx.Hall, "packs", "main", "pack.json"), "{ \"deps\": [\"missing\"] }");

        var (code, _, errors) = _fx.RunTests();

        // Code 1, not 2: the arguments were fine. The message is looked for in the error text, not
        // in the normal output.
        Assert.Equal(1, code);
        Assert.Contains("the content did not build", errors, StringComparison.Ordinal);
    }
}
