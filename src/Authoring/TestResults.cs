/*
 * Turns the outcomes of Lua tests into a JUnit XML file. Write prepares the target folder and
 * saves the tree that Build returns; Build itself touches no disk. Pass or fail rests only on
 * whether a result's Failure is null, and the failure counts and elements follow from that.
 */
using System.Globalization;
using System.Xml.Linq;

namespace GameHall.Authoring;

/// <summary>The outcome of one Lua test: where it lives, how long it took and, when it failed, why.</summary>
public sealed record TestResult(string File, string Suite, string Name, TimeSpan Time, string? Failure, string? Traceback)
{
    public bool Passed => Failure is null;

    /// <summary>
    /// Suite "lobby" and name "opens" give "lobby &gt; opens"; an empty Suite leaves the bare name.
    /// </summary>
    public string FullName => Suite.Length == 0 ? Name : Suite + " > " + Name;
}

/// <summary>JUnit XML, the report format CI systems read: one test suite per test file.</summary>
public static class JUnitReport
{
    /// <summary>
    /// The root's time is the given total, not a sum, so it can differ from the suite times added
    /// up.
    /// </summary>
    public static XDocument Build(IReadOnlyList<TestResult> results, TimeSpan total)
    {
        var root = new XElement("testsuites",
            new XAttribute("name", "gamehall-dev test"),
            new XAttribute("tests", results.Count),
            new XAttribute("failures", results.Count(r => !r.Passed)),
            new XAttribute("time", Seconds(total)));
        // Groups keep the order in which files first appear, so results of one file need not be
        // adjacent.
        foreach (var file in results.GroupBy(r => r.File))
        {
            var suite = new XElement("testsuite",
                new XAttribute("name", file.Key),
                new XAttribute("tests", file.Count()),
                new XAttribute("failures", file.Count(r => !r.Passed)),
                new XAttribute("errors", 0),
                new XAttribute("time", Seconds(file.Aggregate(TimeSpan.Zero, (t, r) => t + r.Time))));
            foreach (var result in file)
            {
                var testcase = new XElement("testcase",
                    new XAttribute("classname", result.Suite.Length == 0 ? file.Key : result.Suite),
                    new XAttribute("name", result.Name),
                    new XAttribute("file", file.Key),
                    new XAttribute("time", Seconds(result.Time)));
                // The attribute gets one line, the body the whole text; a null Traceback adds
                // nothing after the line break.
                if (result.Failure is { } failure)
                    testcase.Add(new XElement("failure", new XAttribute("message", FirstLine(failure)), failure + "\n" + result.Traceback));
                suite.Add(testcase);
            }
            root.Add(suite);
        }
        return new XDocument(new XDeclaration("1.0", "utf-8", null), root);
    }

    public static void Write(string path, IReadOnlyList<TestResult> results, TimeSpan total)
    {
        // The full path gives a bare "report.xml" the current directory as its folder.
        if (Path.GetDirectoryName(Path.GetFullPath(path)) is { } dir)
            Directory.CreateDirectory(dir);
        Build(results, total).Save(path);
    }

    /// <summary>
    /// The invariant culture keeps the decimal point: 1.5 s gives "1.500" under any locale.
    /// </summary>
    private static string Seconds(TimeSpan t) => t.TotalSeconds.ToString("F3", CultureInfo.InvariantCulture);

    private static string FirstLine(string text)
    {
        var end = text.IndexOf('\n', StringComparison.Ordinal);
        return end < 0 ? text : text[..end];
    }
}
