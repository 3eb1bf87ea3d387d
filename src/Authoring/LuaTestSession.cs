/*
 * Loads one Lua test file, runs its tests in order against a hall app and hands back a result per
 * test. The constructor prepares the Lua state, subscribes to the engine's log and loads the
 * embedded test API; Run then executes the file and walks the tests through __count,
 * __describe_test and __run_test. Lua code calls back into C# through the functions of
 * RegisterApi, many of which go through the App property and so start the app on demand. OnLog
 * fills _lines and _errors, which the log and wait functions read and from which Run derives
 * failures. Dispose must follow to end the subscription.
 */
using System.Globalization;
using GameHall.Engine.Logging;
using GameHall.Engine.Scene;
using GameHall.Engine.UI;
using GameHall.Lua;
using GameHall.Shell.Authoring;
using LuaFramework;

namespace GameHall.Authoring;

/// <summary>
/// One test file of <c>gamehall-dev test</c>: a Lua state of its own with the shell's script-visible classes and
/// the test API, and the app that its tests drive (started on a fresh data root when a test first needs it,
/// closed after the file's last test). The tests of a file run in order against that one app.
/// </summary>
public sealed class LuaTestSession : IDisposable
{
    public const double DefaultWaitSeconds = 10;

    private readonly TestInstallation _installation;
    private readonly LuaTestOptions _options;
    private readonly LuaState _lua;
    private readonly TestApp _app;
    /// <summary>
    /// Messages since the app was last started or mark_log was called. The list is not cleared
    /// between tests, so wait_log can be satisfied by a line that an earlier test caused.
    /// </summary>
    private readonly List<string> _lines = [];
    /// <summary>
    /// Error and exception entries since the current test began or since take_errors; restarting
    /// the app does not clear them, so they still count against the test.
    /// </summary>
    private readonly List<LogEntry> _errors = [];
    /// <summary>
    /// Folders that ReadModule searches in this order; the first one holding the file wins.
    /// </summary>
    private readonly IReadOnlyList<string> _scriptDirs;
    private readonly TextWriter _output;

    public LuaTestSession(TestInstallation installation, LuaTestOptions options, string testFile, TextWriter? output = null)
    {
        // Without a writer, what the tests print is dropped.
        _output = output ?? TextWriter.Null;
        _installation = installation;
        _options = options;
        TestFile = testFile;
        DisplayName = ShortName(installation.ContentDir, testFile);
        // Two levels up from the file: for content/hall/tests/x_test.lua this is content/hall, so
        // a test file has to sit in a folder directly under its facade.
        var facadeDir = Path.GetDirectoryName(Path.GetDirectoryName(testFile))!;
        // The facade's own scripts come first, then the shared folder if build.json names one,
        // then the tests' folder. A helper beside the tests therefore cannot hide a facade module
        // of the same path.
        _scriptDirs = [Path.Combine(facadeDir, "lua"), .. SharedScripts(installation.ContentDir), Path.GetDirectoryName(testFile)!];
        // Creates the app object without starting it. StartApp later copies these options and
        // changes the extras and the data root, so the content and window settings hold for all
        // starts.
        _app = new TestApp(new TestAppOptions(installation.Installation, installation.NewDataRoot())
        {
            DevContent = options.FileMode ? installation.ContentDir : null,
            Window = options.Window,
        });
        // Log's event outlives the session and keeps it referenced until Dispose unsubscribes.
        Log.MessageReceived += OnLog;

        _lua = new LuaState();
        _lua.OpenStandardModules();
        LuaManager.RegisterShellTypes();
        _lua.BindRegisteredTypes();
        _lua.ScriptReader = ReadModule;
        RegisterApi();
        // The API script is an embedded resource and runs last, when the functions it may call are
        // registered. An unknown resource name would give null here, so renaming the script means
        // changing this string too.
        using var api = typeof(LuaTestSession).Assembly.GetManifestResourceStream("GameHall.Authoring.TestApi.lua")!;
        using var reader = new StreamReader(api);
        _lua.DoString(reader.ReadToEnd(), "=[test api]");
    }

    public string TestFile { get; }

    /// <summary>The file as the report names it: relative to the working directory.</summary>
    public string DisplayName { get; }

    /// <summary>Relative to the working directory when inside it, else to the content folder's parent ("content/hall/tests/x_test.lua").</summary>
    public static string ShortName(string contentDir, string file)
    {
        // With /work as working directory, /work/content/hall/tests/x_test.lua becomes
        // content/hall/tests/x_test.lua.
        var relative = Path.GetRelativePath(Environment.CurrentDirectory, file);
        // A result starting with ".." lies outside the working directory, and a rooted one is on
        // another Windows drive. The fallback trims a trailing separator first, because the parent
        // of "content/" would otherwise come out as "content" itself.
        if (relative.StartsWith("..", StringComparison.Ordinal) || Path.IsPathRooted(relative))
            relative = Path.GetRelativePath(Path.GetDirectoryName(Path.GetFullPath(contentDir).TrimEnd(Path.DirectorySeparatorChar))!, file);
        return relative.Replace('\\', '/');
    }

    /// <summary>
    /// Runs the file and its tests; <paramref name="starting"/> is called once before the first test that runs
    /// (not at all when the filter leaves none), and each result is handed to <paramref name="report"/> as it comes.
    /// </summary>
    public List<TestResult> Run(Action starting, Action<TestResult> report)
    {
        var started = false;
        // Lets both the loading failure and the first unfiltered test announce the run, with the
        // callback made once.
        void Start()
        {
            if (!started)
                starting();
            started = true;
        }
        var results = new List<TestResult>();
        var loadWatch = System.Diagnostics.Stopwatch.StartNew();
        try
        {
            // The "@" prefix tells Lua that the chunk name is a file name, so error positions read
            // as DisplayName and a line number. Only Lua errors are turned into a result; a
            // failure to read the file leaves Run as an exception.
            _lua.DoBuffer(File.ReadAllBytes(TestFile), "@" + DisplayName);
        }
        catch (LuaException ex)
        {
            // A file that does not load yields this single failed result, whatever the filter
            // says, since its tests are not known.
            var failed = new TestResult(DisplayName, "", "(loading the file)", loadWatch.Elapsed, ex.Message, ex.Traceback);
            Start();
            report(failed);
            return [failed];
        }
        int count;
        // Asked after the file has run. Convert accepts the number whether Lua hands it over as an
        // integer or a floating-point value.
        using (var counter = _lua.GetFunction("__count")!)
            count = Convert.ToInt32(counter.Invoke()[0], CultureInfo.InvariantCulture);
        using var describe = _lua.GetFunction("__describe_test")!;
        using var run = _lua.GetFunction("__run_test")!;
        // Test numbers follow Lua and run from 1 to count inclusive.
        for (var i = 1; i <= count; i++)
        {
            var names = describe.Invoke(i);
            var suite = names[0] as string ?? "";
            var name = names[1] as string ?? "";
            // The filter sees suite and name joined: "hall > opens" matches the test "opens its
            // panel" of suite "myhall". Skipped tests are neither reported nor returned.
            if (_options.Filter is { } filter && !(suite + " > " + name).Contains(filter, StringComparison.OrdinalIgnoreCase))
                continue;
            Start();
            // Errors logged while loading or by an earlier test must not be charged to this one.
            _errors.Clear();
            var watch = System.Diagnostics.Stopwatch.StartNew();
            string? failure = null, trace = null;
            try
            {
                var outcome = run.Invoke(i);
                // Success is a first value of exactly true. Otherwise the second and third values
                // are message and traceback, and a missing message becomes "failed".
                if (outcome is not [true, ..])
                {
                    failure = outcome.Length > 1 ? outcome[1] as string ?? "failed" : "failed";
                    trace = outcome.Length > 2 ? outcome[2] as string : null;
                }
            }
            catch (LuaException ex)
            {
                failure = ex.Message;
                trace = ex.Traceback;
            }
            // The log is consulted only if the test itself passed, so that its own failure message
            // is kept.
            if (failure is null && _errors.Count > 0)
            {
                // An error the scripts logged fails the test that caused it, unless the test took it.
                failure = $"{_errors.Count} unexpected error(s) in the log during the test; the first: {_errors[0].Message}";
                trace = _errors[0].StackTrace;
            }
            // The time includes starting the app when this test was the one that needed it.
            var result = new TestResult(DisplayName, suite, name, watch.Elapsed, failure, trace);
            results.Add(result);
            report(result);
        }
        return results;
    }

    /// <summary>
    /// Serves the Lua state's module loading; null means that no folder has the file.
    /// </summary>
    private byte[]? ReadModule(string path)
    {
        foreach (var dir in _scriptDirs)
        {
            var file = Path.Combine(dir, path);
            if (File.Exists(file))
                return File.ReadAllBytes(file);
        }
        return null;
    }

    /// <summary>
    /// Yields one folder or none: a missing or malformed build.json, or an absent or empty entry,
    /// simply adds nothing to the search.
    /// </summary>
    private static IEnumerable<string> SharedScripts(string contentDir)
    {
        var file = Path.Combine(contentDir, "build.json");
        if (!File.Exists(file))
            yield break;
        // Carried out of the try block because C# forbids yield return inside a try that has a
        // catch.
        string? shared = null;
        try
        {
            // Comments are skipped because build.json may hold them, as the one TemplateWriter
            // writes does.
            using var doc = System.Text.Json.JsonDocument.Parse(File.ReadAllText(file), new System.Text.Json.JsonDocumentOptions
            {
                CommentHandling = System.Text.Json.JsonCommentHandling.Skip,
                AllowTrailingCommas = true,
            });
            if (doc.RootElement.TryGetProperty("sharedScripts", out var s))
                shared = s.GetString();
        }
        catch (System.Text.Json.JsonException)
        {
        }
        if (!string.IsNullOrEmpty(shared))
            yield return Path.Combine(contentDir, shared);
    }

    private void OnLog(LogEntry entry)
    {
        _lines.Add(entry.Message);
        if (entry.Kind is LogKind.Error or LogKind.Exception)
            _errors.Add(entry);
    }

    /// <summary>
    /// Starts the app with default options if it is not running, and waits until it is ready. After
    /// stop_app, the next use therefore begins on a fresh data root.
    /// </summary>
    private TestApp App
    {
        get
        {
            if (!_app.Running)
                StartApp(null);
            return _app;
        }
    }

    /// <summary>
    /// Starts the app with the optional Lua table's "extras" and "wait". It uses _app directly,
    /// since the App property would call back into this method.
    /// </summary>
    private void StartApp(LuaTable? options, bool sameData = false)
    {
        var extras = new Dictionary<string, string>(StringComparer.Ordinal);
        var wait = true;
        if (options is not null)
        {
            if (options.Get("extras") is LuaTable table)
                foreach (var (key, value) in table.Pairs())
                    extras[key.ToString()!] = Convert.ToString(value, CultureInfo.InvariantCulture) ?? "";
            // Only an explicit false skips the wait; a missing entry keeps it.
            if (options.Get("wait") is false)
                wait = false;
        }
        var next = _app.Options with
        {
            Extras = extras,
            DataRoot = sameData ? _app.Options.DataRoot : _installation.NewDataRoot(),
        };
        // Cleared before the start, so that lines logged while starting remain available to
        // wait_log and to the timeout message below.
        _lines.Clear();
        _app.Start(next);
        if (wait && !_app.WaitUntil(() => _app.Ready, 60))
        {
            // The data root goes with the run, so the log's last lines travel in the message.
            throw new InvalidOperationException("start_app: the hall's Main did not run, or its loading screen did not close, within 60 s; the log ended:\n"
                + string.Join("\n", _lines.Skip(Math.Max(0, _lines.Count - 15))));
        }
    }

    private Node Need(string path) => App.Find(path) ?? throw new InvalidOperationException($"no node at '{path}'");

    /// <summary>
    /// Throws when the condition does not hold in time; "what" names the API call in the message. A
    /// null limit means 10 s.
    /// </summary>
    private void Wait(Func<bool> condition, double? seconds, string what)
    {
        var limit = seconds ?? DefaultWaitSeconds;
        if (!App.WaitUntil(condition, limit))
            throw new InvalidOperationException($"{what}: not within {limit.ToString(CultureInfo.InvariantCulture)} s");
    }

    /// <summary>
    /// Follows Lua's rule: no result, nil and false are false, while 0 and an empty string are
    /// true.
    /// </summary>
    private static bool Truthy(object?[] results) => results is [var first, ..] && first is not (null or false);

    /// <summary>
    /// Functions that use App start it when needed; restart_app, stop_app and game_time use _app
    /// and do not.
    /// </summary>
    private void RegisterApi()
    {
        _lua.RegisterFunction("start_app", (LuaTable? options) => StartApp(options));
        _lua.RegisterFunction("restart_app", (LuaTable? options) =>
        {
            // A restart keeps the data root, so there has to be a running app whose data can be
            // carried over.
            if (!_app.Running)
                throw new InvalidOperationException("restart_app: the app is not running");
            StartApp(options, sameData: true);
        });
        _lua.RegisterFunction("stop_app", () => _app.Stop());
        _lua.RegisterFunction("step_frames", (int frames) =>
        {
            if (frames < 0)
                throw new ArgumentOutOfRangeException(nameof(frames), "step_frames: the count is 0 or more");
            App.StepFrames(frames);
        });
        _lua.RegisterFunction("wait_until", (LuaFunction condition, double? seconds) =>
            Wait(() => Truthy(condition.Invoke()), seconds, "wait_until"));
        // "game" selects the game; any other value, nil included, waits for the hall.
        _lua.RegisterFunction("wait_main", (string? facade, double? seconds) =>
        {
            var kind = facade is "game" ? FaceType.eGame : FaceType.ePlat;
            Wait(() => LiveReload.ScriptsStarted(kind), seconds ?? 30, $"wait_main({facade ?? "hall"})");
        });
        _lua.RegisterFunction("wait_ready", (double? seconds) => Wait(() => App.Ready, seconds ?? 30, "wait_ready"));
        // Searches the lines already collected too, so a message logged before the call ends the
        // wait at once. Call mark_log before the action to accept later lines only.
        _lua.RegisterFunction("wait_log", (string text, double? seconds) =>
            Wait(() => _lines.Exists(l => l.Contains(text, StringComparison.Ordinal)), seconds, $"wait_log(\"{text}\")"));
        // A node that exists but is inactive, itself or through a parent, does not end the wait.
        _lua.RegisterFunction("wait_node", (string path, double? seconds) =>
            Wait(() => App.Find(path) is { activeInHierarchy: true }, seconds, $"wait_node(\"{path}\")"));
        _lua.RegisterFunction("click", (string path) => App.Click(path));
        // Gives nil for a missing node, where is_active and text raise an error through Need.
        _lua.RegisterFunction("node", (string path) => App.Find(path));
        _lua.RegisterFunction("nodes", (string path) =>
        {
            var table = _lua.NewTable();
            var all = App.FindAll(path);
            for (var i = 0; i < all.Count; i++)
                table.Set(i + 1, all[i]);
            return table;
        });
        _lua.RegisterFunction("exists", (string path) => App.Find(path) is not null);
        _lua.RegisterFunction("is_active", (string path) => Need(path).activeInHierarchy);
        _lua.RegisterFunction("text", (string path) =>
            Need(path).GetComponent<Text>()?.text ?? throw new InvalidOperationException($"'{path}' has no text"));
        _lua.RegisterFunction("log_lines", (string? text) =>
        {
            var table = _lua.NewTable();
            var n = 0;
            foreach (var line in _lines)
                if (text is null || line.Contains(text, StringComparison.Ordinal))
                    table.Set(++n, line);
            return table;
        });
        _lua.RegisterFunction("mark_log", () => _lines.Clear());
        // Hands the messages to the test and empties the list, so Run finds nothing left to fail
        // the test for.
        _lua.RegisterFunction("take_errors", () =>
        {
            var table = _lua.NewTable();
            for (var i = 0; i < _errors.Count; i++)
                table.Set(i + 1, _errors[i].Message);
            _errors.Clear();
            return table;
        });
        _lua.RegisterFunction("servers", () =>
        {
            var table = _lua.NewTable();
            table.Set("update", _installation.Updates.Url);
            // Without a game server both keys stay unset and read as nil in Lua.
            if (_installation.Game?.EndPoint is { } game)
            {
                table.Set("game_host", game.Address.ToString());
                table.Set("game_port", game.Port);
            }
            return table;
        });
        _lua.RegisterFunction("game_time", () => _app.GameTime.TotalSeconds);
        _lua.RegisterFunction("screenshot_matches", (string name, double? tolerance) =>
            ScreenshotCheck.Matches(App, Path.Combine(Path.GetDirectoryName(TestFile)!, "screenshots"), name, tolerance ?? ScreenshotCheck.DefaultTolerance, _options.UpdateScreenshots));
        _lua.RegisterFunction("print", (string? text) => _output.WriteLine("        " + text));
        // Wraps the one-string print above: print(1, nil, "a") arrives as "1", "nil" and "a"
        // joined by tabs. select("#") counts nil arguments, and the extra parentheses keep one
        // value of select's list.
        _lua.DoString("""
            local raw, select, tostring, concat = print, select, tostring, table.concat
            print = function(...)
                local parts = {}
                for i = 1, select("#", ...) do parts[i] = tostring((select(i, ...))) end
                raw(concat(parts, "\t"))
            end
            """, "=[test api]");
    }

    public void Dispose()
    {
        // Unsubscribes first, so that messages logged while the app closes are no longer
        // collected.
        Log.MessageReceived -= OnLog;
        _app.Dispose();
        _lua.Dispose();
    }
}

/// <summary>What <c>gamehall-dev test</c> was asked to do.</summary>
public sealed record LuaTestOptions
{
    /// <summary>Read the scripts as plain files from the content folder instead of the built packs.</summary>
    public bool FileMode { get; init; }

    /// <summary>Only tests whose "suite > name" contains this text (any case).</summary>
    public string? Filter { get; init; }

    /// <summary>Run the app in a window, so that screenshot_matches can compare frames.</summary>
    public bool Window { get; init; }

    /// <summary>Write missing or different reference pictures instead of failing.</summary>
    public bool UpdateScreenshots { get; init; }
}
