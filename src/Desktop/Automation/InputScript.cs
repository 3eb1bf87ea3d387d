using System.Globalization;

namespace GameHall.Desktop.Automation;

/// <summary>One step of an input script.</summary>
public sealed record InputStep(int Line, string Verb, IReadOnlyList<string> Arguments)
{
    public string Text => string.Join(' ', Arguments);

    public float Number(int index) => float.Parse(Arguments[index], CultureInfo.InvariantCulture);
}

/// <summary>
/// A small script of synthetic input and checks that drives the app without a person: clicks on nodes or
/// points, waits for log lines or nodes, screenshots, quit. One step per line; "#" starts a comment.
/// </summary>
/// <remarks>
/// Verbs: <c>wait-log TEXT</c>, <c>wait-node PATH</c>, <c>click-node PATH</c>, <c>click X Y</c> (design
/// canvas, 1280 x 720), <c>wait SECONDS</c>, <c>screenshot FILE</c>, <c>timeout SECONDS</c> (for the
/// following waits; 60 by default), <c>mark</c> (later <c>wait-log</c> steps only see lines written
/// after it), <c>type TEXT</c> (typed into whatever has the keyboard), <c>key NAME</c> (enter, escape,
/// backspace, tab), <c>quit</c>.
/// </remarks>
public static class InputScript
{
    private static readonly Dictionary<string, int> Arity = new(StringComparer.Ordinal)
    {
        ["wait-log"] = -1,
        ["wait-node"] = 1,
        ["click-node"] = 1,
        ["click"] = 2,
        ["wait"] = 1,
        ["screenshot"] = 1,
        ["timeout"] = 1,
        ["quit"] = 0,
        ["mark"] = 0,
        ["type"] = -1,
        ["key"] = 1,
    };

    /// <summary>Keys a script can press by name.</summary>
    public static readonly IReadOnlyDictionary<string, int> KeyNames = new Dictionary<string, int>(StringComparer.OrdinalIgnoreCase)
    {
        ["enter"] = GameHall.Engine.Input.Keys.Enter,
        ["escape"] = GameHall.Engine.Input.Keys.Escape,
        ["backspace"] = GameHall.Engine.Input.Keys.Backspace,
        ["tab"] = GameHall.Engine.Input.Keys.Tab,
    };

    /// <summary>Reads a script; a bad line throws <see cref="FormatException"/> naming the line.</summary>
    public static IReadOnlyList<InputStep> Parse(string text)
    {
        var steps = new List<InputStep>();
        var lines = text.Replace("\r\n", "\n", StringComparison.Ordinal).Split('\n');
        for (var i = 0; i < lines.Length; i++)
        {
            var line = lines[i].Trim();
            if (line.Length == 0 || line.StartsWith('#'))
                continue;
            var space = line.IndexOf(' ', StringComparison.Ordinal);
            var verb = space < 0 ? line : line[..space];
            var rest = space < 0 ? "" : line[(space + 1)..].Trim();
            if (!Arity.TryGetValue(verb, out var arity))
                throw new FormatException($"input script line {i + 1}: unknown step '{verb}'");
            IReadOnlyList<string> args = arity == -1 ? [rest] : rest.Split(' ', StringSplitOptions.RemoveEmptyEntries);
            if (arity == -1 ? rest.Length == 0 : args.Count != arity)
                throw new FormatException($"input script line {i + 1}: '{verb}' takes {(arity == -1 ? "a text" : arity + " argument(s)")}");
            if (verb == "key" && !KeyNames.ContainsKey(args[0]))
                throw new FormatException($"input script line {i + 1}: unknown key '{args[0]}' (known: {string.Join(", ", KeyNames.Keys)})");
            var step = new InputStep(i + 1, verb, args);
            if (verb is "click" or "wait" or "timeout")
            {
                for (var a = 0; a < args.Count; a++)
                    if (!float.TryParse(args[a], NumberStyles.Float, CultureInfo.InvariantCulture, out _))
                        throw new FormatException($"input script line {i + 1}: '{args[a]}' is not a number");
            }
            steps.Add(step);
        }
        return steps;
    }
}
