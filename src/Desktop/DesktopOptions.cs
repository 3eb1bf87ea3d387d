/*
 * Turns the desktop app's command line into a DesktopOptions object and renders the help text from
 * the same option definitions. Parse builds a Symbols set, lets System.CommandLine sort the
 * arguments into it, asks FirstError to word the parser's complaints, then checks the values
 * itself and copies them into the result. Value options are declared as text, so number, range and
 * profile checks happen in Parse and not in the parser. The first problem found ends the parse
 * with a null result and a message in the out parameter; on success that message is null.
 */
using System.CommandLine;
using System.CommandLine.Help;
using System.Globalization;
using GameHall.Shell.Core;

namespace GameHall.Desktop;

/// <summary>What the desktop app was asked to do on its command line.</summary>
public sealed class DesktopOptions
{
    /// <summary>The app's help: each option with what it does, from the same definitions the parse uses.</summary>
    public static string HelpText { get; } = WriteHelp();

    /// <summary>
    /// Null in this and the other text options means the option was not given. Parse keeps the text
    /// as typed and does not check that a path exists.
    /// </summary>
    public string? DataRoot { get; init; }
    public string? Content { get; init; }
    public string? ConfigFile { get; init; }
    public string? UrlsFile { get; init; }
    public string? KeysFile { get; init; }
    public string? LaunchLink { get; init; }
    /// <summary>
    /// Names are compared ordinally, so "Id" and "id" are two entries. A name given twice keeps its
    /// last value.
    /// </summary>
    public IReadOnlyDictionary<string, string> Extras { get; init; } = new Dictionary<string, string>(StringComparer.Ordinal);
    public PlatformProfile Profile { get; init; } = PlatformProfile.Android;
    public bool Headless { get; init; }
    /// <summary>
    /// Null sets no limit; Parse lets through only whole numbers from 1 up.
    /// </summary>
    public int? ExitAfterFrames { get; init; }
    /// <summary>
    /// Null sets no limit; Parse lets through only finite numbers above 0, fractions included.
    /// </summary>
    public double? ExitAfterSeconds { get; init; }

    /// <summary>Frames per second of the window after a while without input; 0 keeps the full rate.</summary>
    public int IdleFrameRate { get; init; } = GameHall.Engine.Timing.IdleFrameRate.DefaultRate;
    /// <summary>
    /// Parse refuses this together with Headless, but the initializer itself does not, so code that
    /// builds the options directly must keep the two apart.
    /// </summary>
    public string? ScreenshotPath { get; init; }
    public string? InputScript { get; init; }
    public bool Launcher { get; init; }
    /// <summary>
    /// The value checks in Parse run with --help as well: "--help --idle-fps x" is refused and
    /// gives no options object.
    /// </summary>
    public bool Help { get; init; }

    /// <summary>The frame overlay shows from the first frame.</summary>
    public bool Overlay { get; init; }

    /// <summary>The debug adapter's port on 127.0.0.1 (0: a free one); null when debugging is off.</summary>
    public int? DebugPort { get; init; }

    /// <summary>The content folder the debugger maps scripts to; null for the default.</summary>
    public string? DebugSources { get; init; }

    /// <summary>Where the frame trace goes (frames and log lines on the monotonic clock); null when none is written.</summary>
    public string? TraceFrames { get; init; }

    /// <summary>Where a profile recorded for the whole run goes; null when none is recorded.</summary>
    public string? ProfileLua { get; init; }

    public const string DevOption = "--dev";

    /// <summary>Content folder of development mode (scripts as plain files, live reload); null when off.</summary>
    public string? DevContent { get; init; }

    /// <summary>Start parameters ("name=value") in the order given.</summary>
    public IReadOnlyList<string> StartParameters { get; init; } = [];

    /// <summary>The options, each once, as the parse and the help read them.</summary>
    private sealed class Symbols
    {
        public readonly Option<string?> DataRoot = Text("--data-root", "DIR", "persistent data root (default: the per-user data directory)");
        public readonly Option<string?> Content = Text("--content", "DIR", "installation folder: Resources/config.txt, Resources/urls.txt and the shipped StreamingAssets/ (default: Data/ beside the program)");
        public readonly Option<string?> Config = Text("--config", "FILE", "use FILE as the built-in configuration (\"config\")");
        public readonly Option<string?> Urls = Text("--urls", "FILE", "use FILE as the built-in address list (\"urls\")");
        public readonly Option<string?> Keys = Text("--keys", "FILE", "keys file to use instead of the built-in one");
        public readonly Option<string?> LaunchLink = Text("--launch-link", "URI", "the link the app was launched by");
        /// <summary>
        /// The array type is what lets the option repeat; Parse splits each NAME=VALUE pair.
        /// </summary>
        public readonly Option<string[]> Extra = new("--extra") { Description = "an extra text value of the launch (repeatable)", HelpName = "NAME=VALUE" };
        public readonly Option<string?> Profile = Text("--profile", "NAME", "platform rules: android (default), ios or pc");
        public readonly Option<bool> Headless = new("--headless") { Description = "run without a window" };
        public readonly Option<string?> ExitAfterFrames = Text("--exit-after-frames", "N", "quit after N frames");
        public readonly Option<string?> ExitAfterSeconds = Text("--exit-after-seconds", "S", "quit after S seconds of running");
        /// <summary>
        /// The numbers come from the engine's constants, so the help follows a change there. The
        /// cast drops fractions: a quiet time of 2.5 s would read as 2 s.
        /// </summary>
        public readonly Option<string?> IdleFps = Text("--idle-fps", "N", $"frames per second of the window after {(int)GameHall.Engine.Timing.IdleFrameRate.DefaultQuietTime.TotalSeconds} s without input, unless the scripts asked for a rate (default {GameHall.Engine.Timing.IdleFrameRate.DefaultRate}; 0 keeps the full rate)");
        public readonly Option<string?> Screenshot = Text("--screenshot", "PATH", "save the last frame as a PNG before quitting (needs a window)");
        public readonly Option<string?> InputScript = Text("--input-script", "FILE", "drive the app with synthetic input and checks (see docs/automation.md)");
        public readonly Option<bool> Launcher = new("--launcher") { Description = "start in the developer launcher scene" };
        public readonly Option<string?> Dev = Text(DevOption, "DIR", "development mode: read the scripts as plain files from the content folder DIR and restart a facade when one of its scripts changes");
        public readonly Option<bool> Overlay = new("--overlay") { Description = "show the frame overlay from the start (F3 in the window toggles it)" };
        public readonly Option<string?> ProfileLua = Text("--profile-lua", "FILE", "record a profile (Lua samples and the shell's frame lanes) until the app ends and write it to FILE as a trace (F4 in the window records one too)");
        public readonly Option<string?> TraceFrames = Text("--trace-frames", "FILE", "write each frame's start and end and every log line, stamped with the monotonic clock in microseconds, to FILE (bench/boot-timeline.sh reads it)");
        public readonly Option<string?> Debug = Text("--debug", "PORT", "let an editor debug the scripts over the Debug Adapter Protocol on 127.0.0.1:PORT (see docs/debugging.md; refused by release packages unless the installation allows it)");
        public readonly Option<string?> DebugSources = Text("--debug-sources", "DIR", "the content folder breakpoints and stack frames map to (default: the --dev folder, else ./content)");
        /// <summary>
        /// ZeroOrMore makes a start without parameters valid. The Base64 values are not decoded in
        /// this class; FirstError only looks for a name before the '='.
        /// </summary>
        public readonly Argument<string[]> StartParameters = new("name=base64value") { Description = "start parameters for the scripts (value in Base64)", Arity = ArgumentArity.ZeroOrMore };
        public readonly RootCommand Root;

        /// <summary>
        /// Field initializers run before this body, so each symbol exists when Root collects it. A
        /// new option needs three things: a field, an entry in the list below so that the parser
        /// and the help know it, and a read in Parse. RootCommand brings its own help and version
        /// options; the loop removes the latter, running backwards so that a removal does not shift
        /// the indexes still to be visited.
        /// </summary>
        public Symbols()
        {
            Root = new RootCommand("""
                gamehall, the player's app. Arguments of the form name=value (value in Base64) are start parameters for
                the scripts. Authoring: the developer's executable gamehall-dev (src/Authoring) runs a content folder's
                Lua tests (gamehall-dev test) and writes new halls and games (gamehall-dev new).
                """)
            {
                DataRoot, Content, Config, Urls, Keys, LaunchLink, Extra, Profile, Headless, ExitAfterFrames, ExitAfterSeconds,
                IdleFps, Screenshot, InputScript, Launcher, Dev, Overlay, ProfileLua, TraceFrames, Debug, DebugSources, StartParameters,
            };
            // The app's version is the installation's business, not an option.
            for (var i = Root.Options.Count - 1; i >= 0; i--)
                if (Root.Options[i] is VersionOption)
                    Root.Options.RemoveAt(i);
        }

        // A value option; its value is read as text and judged by Parse, which words each complaint.
        private static Option<string?> Text(string name, string helpName, string description) =>
            new(name) { Description = description, HelpName = helpName };
    }

    /// <summary>
    /// Invoking a parsed "--help" runs the library's help action, which writes to the StringWriter
    /// instead of the console. This runs in the static initializer of HelpText, so an exception
    /// here would surface as a TypeInitializationException when the class is used.
    /// </summary>
    private static string WriteHelp()
    {
        var output = new StringWriter();
        new Symbols().Root.Parse(["--help"], CommandLineRun.Plain).Invoke(new InvocationConfiguration { Output = output });
        return output.ToString();
    }

    /// <summary>Reads the arguments; <paramref name="error"/> says what is wrong when the result is none.</summary>
    public static DesktopOptions? Parse(IReadOnlyList<string> args, out string? error)
    {
        // The symbol objects are the keys for reading values, so the result has to be queried with
        // the same instance that parsed the arguments.
        var s = new Symbols();
        var result = s.Root.Parse(args, CommandLineRun.Plain);
        // Must come before the values are read, so that the steps below work on input the parser
        // accepted. It also sets error to null, which the successful return relies on.
        error = FirstError(result);
        if (error is not null)
            return null;
        // Found by type because no Symbols field holds it. First() throws if the root command has
        // no help option, so Symbols must leave it in place.
        var help = result.GetResult(s.Root.Options.OfType<HelpOption>().First()) is not null;

        // Catches an explicitly empty value such as --data-root "", which the parser accepts as a
        // value. --extra is an array option and is not covered here; its empty value fails the '='
        // check below.
        foreach (var option in s.Root.Options.OfType<Option<string?>>())
            if (result.GetResult(option) is { } given && given.Tokens is [{ Value.Length: 0 }])
                return Refuse(out error, $"{option.Name} needs a value");
        var extras = new Dictionary<string, string>(StringComparer.Ordinal);
        foreach (var value in result.GetValue(s.Extra) ?? [])
        {
            // Only the first '=' splits: "a=b=c" gives the name "a" and the value "b=c", and "a="
            // gives an empty value. Index 0 ("=x", no name) and -1 (no '=') are both refused.
            var eq = value.IndexOf('=', StringComparison.Ordinal);
            if (eq < 1)
                return Refuse(out error, $"--extra needs NAME=VALUE, not '{value}'");
            // The indexer overwrites where Add would throw on a repeated name.
            extras[value[..eq]] = value[(eq + 1)..];
        }
        var profile = PlatformProfile.Android;
        if (result.GetValue(s.Profile) is { } profileName && !TryProfile(profileName, out profile))
            return Refuse(out error, $"--profile must be android, ios or pc, not '{profileName}'");
        int? frames = null;
        if (result.GetValue(s.ExitAfterFrames) is { } framesText)
        {
            // NumberStyles.None takes digits only, so "+5", "-5" and "1,000" fail, as does a
            // number too large for int.
            if (!int.TryParse(framesText, NumberStyles.None, CultureInfo.InvariantCulture, out var n) || n < 1)
                return Refuse(out error, $"--exit-after-frames needs a whole number of at least 1, not '{framesText}'");
            frames = n;
        }
        double? seconds = null;
        if (result.GetValue(s.ExitAfterSeconds) is { } secondsText)
        {
            // Signs and exponents are refused, so "0.5" passes and "1e3" does not. Written as
            // !(sec > 0), the test also catches NaN, for which every comparison is false. The
            // infinity test catches "Infinity" and digit strings too long for a double, which
            // parse to infinity.
            if (!double.TryParse(secondsText, NumberStyles.AllowDecimalPoint, CultureInfo.InvariantCulture, out var sec) || !(sec > 0) || double.IsInfinity(sec))
                return Refuse(out error, $"--exit-after-seconds needs a positive number, not '{secondsText}'");
            seconds = sec;
        }
        var idleFps = GameHall.Engine.Timing.IdleFrameRate.DefaultRate;
        // TryParse writes straight into idleFps, so the default survives only when the option is
        // absent. 0 is let through as "keep the full rate"; values between 0 and the lowest rate
        // are refused.
        if (result.GetValue(s.IdleFps) is { } idleText
            && (!int.TryParse(idleText, NumberStyles.None, CultureInfo.InvariantCulture, out idleFps) || idleFps is > 0 and < GameHall.Engine.Timing.IdleFrameRate.LowestRate))
            return Refuse(out error, $"--idle-fps needs 0 or a whole number of at least {GameHall.Engine.Timing.IdleFrameRate.LowestRate}, not '{idleText}'");
        int? debugPort = null;
        if (result.GetValue(s.Debug) is { } portText)
        {
            // No lower bound is tested because NumberStyles.None already rejects a minus sign. 0
            // stays distinct from null, which means debugging is off.
            if (!int.TryParse(portText, NumberStyles.None, CultureInfo.InvariantCulture, out var port) || port > 65535)
                return Refuse(out error, $"--debug needs a port number from 0 to 65535, not '{portText}'");
            debugPort = port;
        }
        var headless = result.GetValue(s.Headless);
        var screenshot = result.GetValue(s.Screenshot);
        if (headless && screenshot is not null)
            return Refuse(out error, "--screenshot needs a window; it cannot be used with --headless");

        return new DesktopOptions
        {
            DataRoot = result.GetValue(s.DataRoot),
            Content = result.GetValue(s.Content),
            ConfigFile = result.GetValue(s.Config),
            UrlsFile = result.GetValue(s.Urls),
            KeysFile = result.GetValue(s.Keys),
            LaunchLink = result.GetValue(s.LaunchLink),
            Extras = extras,
            Profile = profile,
            Headless = headless,
            ExitAfterFrames = frames,
            ExitAfterSeconds = seconds,
            IdleFrameRate = idleFps,
            ScreenshotPath = screenshot,
            InputScript = result.GetValue(s.InputScript),
            Launcher = result.GetValue(s.Launcher),
            Help = help,
            Overlay = result.GetValue(s.Overlay),
            ProfileLua = result.GetValue(s.ProfileLua),
            TraceFrames = result.GetValue(s.TraceFrames),
            DebugPort = debugPort,
            DebugSources = result.GetValue(s.DebugSources),
            DevContent = result.GetValue(s.Dev),
            StartParameters = result.GetValue(s.StartParameters) ?? [],
        };
    }

    /// <summary>
    /// The parser's complaint in the app's words: an unknown option first, then an option without its value, then a
    /// stray argument that is no start parameter.
    /// </summary>
    private static string? FirstError(ParseResult result)
    {
        var start = result.CommandResult.Command.Arguments.OfType<Argument<string[]>>().First();
        // Looking for a leading dash first makes a mistyped option the one reported: for
        // "--idle-fsp 30" the message names "--idle-fsp", not the stray "30". It also means that a
        // start parameter cannot begin with '-'.
        var given = result.GetValue(start) ?? [];
        // The parser hands a word that names no option to the start parameters.
        if (result.UnmatchedTokens.Concat(given).FirstOrDefault(t => t.StartsWith('-')) is { } unknown)
            return $"unknown option '{unknown}'";
        // An error tied to an option is worded as a missing value, whatever the parser's own
        // message says.
        foreach (var e in result.Errors)
            if (e.SymbolResult is System.CommandLine.Parsing.OptionResult option)
                return $"{option.Option.Name} needs a value";
        if (result.UnmatchedTokens.FirstOrDefault() is { } stray)
            return $"unexpected argument '{stray}' (start parameters look like name=value)";
        // What is left belongs to no option and no stray word, so the parser's own message is
        // used.
        if (result.Errors.Count > 0)
            return result.Errors[0].Message;
        // The same rule as for --extra: "name=" passes, while "=x" and "x" are refused.
        foreach (var value in given)
            if (value.IndexOf('=', StringComparison.Ordinal) < 1)
                return $"unexpected argument '{value}' (start parameters look like name=value)";
        return null;
    }

    /// <summary>
    /// Returns null in every case, so a failed check can set the message and leave Parse in one
    /// statement.
    /// </summary>
    private static DesktopOptions? Refuse(out string? error, string message)
    {
        error = message;
        return null;
    }

    private static bool TryProfile(string value, out PlatformProfile profile)
    {
        switch (value.ToLowerInvariant())
        {
            case "android":
                profile = PlatformProfile.Android;
                return true;
            case "ios":
                profile = PlatformProfile.Ios;
                return true;
            case "pc":
                profile = PlatformProfile.Pc;
                return true;
            default:
                // An out parameter must be assigned even on failure; callers must go by the false
                // result, since the value alone looks like a valid "android".
                profile = PlatformProfile.Android;
                return false;
        }
    }
}
