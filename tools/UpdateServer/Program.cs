/*
 * Turns the command line into a configured update server and keeps it running until it is told to
 * stop. Values are checked while parsing, checks that span several options run in the command's
 * action, and only then does ServeAsync create the host. Fault options are read twice: once to
 * reject bad text, and again from the raw tokens, because their order across different options
 * decides which rule wins. Delay, throttle, rules and the optional broken facade are all in place
 * before the port opens, so the first request already meets them.
 */
using System.CommandLine;
using System.Globalization;
using GameHall.Shell.Core;

namespace GameHall.UpdateServer;

/// <summary>Command line of the development update server.</summary>
internal static class Program
{
    private const string Name = "GameHall.UpdateServer";

    private const string About = """
        Development update server: serves a built server layout on 127.0.0.1 with byte ranges.

        Fault kinds (KIND):
          500 (status 500, no body)
          reset (drop the connection before answering)
          truncate (announce the whole length, send the BYTES of --truncate, default 1000, then drop)
          ignore-range (answer a range request with 200 and the whole file)
          wrong-range (answer a range request with a Content-Range one byte later than asked)
          stall (never answer; the client times out)
          corrupt (answer as asked with the first byte of the body inverted)
          busy (status 503 with Retry-After: 1)
          429 (status 429 with Retry-After: 1)

        The server prints its base URL, the ping URL and the per-hall configuration URL, then serves
        until Enter is pressed or the process is stopped. Faults apply in the order they are given.
        """;

    private static async Task<int> Main(string[] args)
    {
        var root = new Option<string>("--root") { Description = "the server layout to serve", Required = true, HelpName = "DIR" };
        // Runs while parsing, so a wrong directory is reported as a command line error and no host
        // is created. A null value is passed over here; Required covers a missing option.
        root.Validators.Add(r =>
        {
            if (r.GetValueOrDefault<string>() is { } dir && !Directory.Exists(dir))
                r.AddError($"no such directory: {dir}");
        });
        var port = new Option<int>("--port") { Description = "port on 127.0.0.1; 0 (default) picks a free one", HelpName = "N" };
        var delay = new Option<int>("--delay") { Description = "wait MS milliseconds before answering each request", HelpName = "MS" };
        var throttle = new Option<long>("--throttle") { Description = "hold each response to BPS bytes per second", HelpName = "BPS" };
        // The 1000 only completes the call: Repeatable throws the parsed rule away, and Faults
        // parses the text again with the truncate length in force at that point.
        var failNth = Repeatable("--fail-nth", "fail the Nth request with KIND (default 500)", "N[:KIND]", text => FailNth(text, 1000));
        var failPath = Repeatable("--fail-path", "fail the first COUNT (default 1; -1 for all) requests whose path contains TEXT with KIND (default 500)",
            "TEXT[:COUNT[:KIND]]", text => FailPath(text, 1000));
        var truncate = new Option<long[]>("--truncate") { Description = "send only BYTES of each body, then drop the connection", HelpName = "BYTES" };
        var ignoreRange = new Option<bool>("--ignore-range") { Description = "answer range requests with 200 and the whole file" };
        var wrongRange = new Option<bool>("--wrong-range") { Description = "answer range requests with a Content-Range one byte later than asked" };
        var stall = new Option<string[]>("--stall") { Description = "never answer requests whose path contains TEXT (the client times out)", HelpName = "TEXT" };
        var breakMain = new Option<string?>("--break-main") { Description = "serve FACADE as a version whose Main raises (built from --content), to see the client fall back to its previous generation", HelpName = "FACADE" };
        var content = new Option<string>("--content") { Description = "the content folder --break-main builds from", DefaultValueFactory = _ => "content", HelpName = "DIR" };
        var sign = new Option<string?>("--sign") { Description = "sign the --break-main version with this manifest signing key (installations that require signatures refuse it unsigned)", HelpName = "KEY" };
        var command = new RootCommand(About)
        {
            root, port, delay, throttle, failNth, failPath, truncate, ignoreRange, wrongRange, stall, breakMain, content, sign,
        };
        command.SetAction((parse, _) =>
        {
            // The content folder has a default, so its existence matters only when a facade is to
            // be broken; a plain run works without one.
            if (parse.GetValue(breakMain) is not null && !Directory.Exists(parse.GetValue(content)))
                return Task.FromResult(CommandLineRun.Usage(Name, $"no such content directory: {parse.GetValue(content)}"));
            // A key is used only for the build that --break-main makes, so a key on its own is
            // refused, as is a key file that does not exist.
            if (parse.GetValue(sign) is { } key && (parse.GetValue(breakMain) is null || !File.Exists(key)))
                return Task.FromResult(CommandLineRun.Usage(Name, parse.GetValue(breakMain) is null ? "--sign needs --break-main" : $"no such signing key: {key}"));
            return ServeAsync(parse.GetValue(root)!, parse.GetValue(port), parse.GetValue(delay), parse.GetValue(throttle),
                Faults(parse), parse.GetValue(breakMain), parse.GetValue(content)!, parse.GetValue(sign));
        });
        return await CommandLineRun.RunAsync(Name, command, args);
    }

    /// <summary>An option that may be given again, each value checked by <paramref name="rule"/> (which throws on a bad one).</summary>
    private static Option<string[]> Repeatable(string name, string description, string helpName, Func<string, FaultRule> rule)
    {
        // Values stay plain strings in the option, and the parser given as the rule serves purely
        // as a check.
        var option = new Option<string[]>(name) { Description = description, HelpName = helpName };
        option.Validators.Add(r =>
        {
            foreach (var text in r.GetValueOrDefault<string[]>() ?? [])
            {
                // Number parsing throws FormatException or OverflowException and ParseKind throws
                // ArgumentException; each becomes a parse error naming the option and its text.
                // "--fail-nth 3:foo" gives "--fail-nth 3:foo: unknown fault kind foo".
                try
                {
                    rule(text);
                }
                catch (Exception ex) when (ex is ArgumentException or FormatException or OverflowException)
                {
                    r.AddError($"{name} {text}: {ex.Message}");
                }
            }
        });
        return option;
    }

    /// <summary>
    /// The fault rules in the order of the command line: a rule takes the <c>--truncate</c> length given before it.
    /// </summary>
    private static List<FaultRule> Faults(ParseResult parse)
    {
        // Walks the tokens instead of asking for each option's values, since those would lose the
        // order between different options. FaultPlan.Match returns the first rule that fits, so
        // this order is the priority.
        var rules = new List<FaultRule>();
        long truncateAfter = 1000;
        var tokens = parse.Tokens;
        for (var i = 0; i < tokens.Count; i++)
        {
            // Moves the loop index on to the value, so the loop does not look at that value again
            // as if it were an option name.
            string Value() => tokens[++i].Value;
            switch (tokens[i].Value)
            {
                case "--fail-nth":
                    rules.Add(FailNth(Value(), truncateAfter));
                    break;
                case "--fail-path":
                    rules.Add(FailPath(Value(), truncateAfter));
                    break;
                case "--truncate":
                    truncateAfter = long.Parse(Value(), CultureInfo.InvariantCulture);
                    // This rule has no path, number or count limit, so it fits every request, and
                    // rules for particular requests must precede it. With "--fail-nth 2:truncate
                    // --truncate 50", request 2 is cut after 1000 bytes and the others after 50.
                    rules.Add(new FaultRule { Kind = FaultKind.Truncate, TruncateAfter = truncateAfter });
                    break;
                case "--ignore-range":
                    rules.Add(new FaultRule { Kind = FaultKind.IgnoreRange });
                    break;
                case "--wrong-range":
                    rules.Add(new FaultRule { Kind = FaultKind.WrongContentRange });
                    break;
                case "--stall":
                    rules.Add(new FaultRule { Kind = FaultKind.Stall, PathContains = Value() });
                    break;
            }
        }
        return rules;
    }

    /// <summary>
    /// "3:reset" drops the third request the server receives, counting requests of every path; "3"
    /// alone answers it with 500. An N of 0 means any number, and with Times at 1 the rule then
    /// hits just the first request that reaches it.
    /// </summary>
    private static FaultRule FailNth(string text, long truncateAfter)
    {
        var parts = text.Split(':');
        return new FaultRule { Nth = int.Parse(parts[0], CultureInfo.InvariantCulture), Times = 1, Kind = ParseKind(parts.Length > 1 ? parts[1] : "500"), TruncateAfter = truncateAfter };
    }

    /// <summary>
    /// "lua:2:busy" answers the first two requests whose path contains "lua" with 503; "lua" alone
    /// fails one with 500. The text is split at each colon, so TEXT itself cannot contain one, and
    /// a KIND can be given only after a COUNT.
    /// </summary>
    private static FaultRule FailPath(string text, long truncateAfter)
    {
        var parts = text.Split(':');
        return new FaultRule
        {
            PathContains = parts[0],
            Times = parts.Length > 1 ? int.Parse(parts[1], CultureInfo.InvariantCulture) : 1,
            Kind = ParseKind(parts.Length > 2 ? parts[2] : "500"),
            TruncateAfter = truncateAfter,
        };
    }

    private static async Task<int> ServeAsync(string root, int port, int delay, long throttle, List<FaultRule> rules, string? breakMain, string content, string? signingKey)
    {
        // Disposed on every way out, including the early return below, where the host was never
        // started and disposal does nothing.
        await using var host = new UpdateServerHost(root);
        host.Faults.DelayMs = delay;
        host.Faults.ThrottleBytesPerSecond = throttle;
        foreach (var rule in rules)
            host.Faults.Add(rule);
        // Built before the host starts, so no client can fetch the intact facade first, and a
        // failed build ends the run with exit code 1 without opening a port.
        if (breakMain is not null)
        {
            // The overlay reads from this folder for as long as the server runs, so it must
            // outlive this block.
            var work = Directory.CreateTempSubdirectory("broken-" + breakMain).FullName;
            try
            {
                // Signed at the time it is served: later than the build the client already took.
                using var key = signingKey is null ? null : GameHall.Shell.Update.Trust.SigningKey.Load(signingKey);
                var signer = key is null ? null : new GameHall.PackTool.ManifestSigner(key, GameHall.PackTool.ManifestSigner.DefaultVersion(TimeProvider.System));
                // The overlay strips this prefix from the request path, and the rest is looked up
                // in the facade directory that Build returns.
                host.Overlay.Set("Android/" + breakMain, BrokenVersion.Build(content, breakMain, work, signer));
            }
            catch (Exception ex) when (ex is ArgumentException or IOException or GameHall.PackTool.PackBuildException)
            {
                Console.Error.WriteLine("--break-main: " + ex.Message);
                return 1;
            }
            Console.WriteLine("broken: Android/" + breakMain + "/ is served from " + work + " (its Main raises)");
        }
        // With port 0 the real port is known only after binding, so the URLs printed below are
        // made from the returned address.
        var url = await host.StartAsync(port);
        Console.WriteLine("serving " + host.Root);
        Console.WriteLine("base:   " + url);
        Console.WriteLine("ping:   " + url + "Android/ping.txt");
        foreach (var line in ConfigLines(host.Root, url))
            Console.WriteLine(line);
        // Not disposed: the exit handlers may still fire while the process ends.
        var stop = new CancellationTokenSource();
        // Setting Cancel stops the runtime from ending the process at once; the wait below
        // finishes instead, and the host is disposed in the normal way.
        Console.CancelKeyPress += (_, e) =>
        {
            e.Cancel = true;
            stop.Cancel();
        };
        AppDomain.CurrentDomain.ProcessExit += (_, _) => stop.Cancel();
        // With no terminal (a background run) only a signal stops the server.
        var enter = Console.IsInputRedirected ? Task.Delay(Timeout.Infinite, stop.Token) : Task.Run(() => Console.In.ReadLine());
        // Stopping must be read after StartAsync: before that it is a token that never cancels,
        // and a host shutting down by itself would go unnoticed here.
        using var both = CancellationTokenSource.CreateLinkedTokenSource(stop.Token, host.Stopping);
        var stopped = Task.Delay(Timeout.Infinite, both.Token);
        // Whichever ends first, a line of input or a stop, ends the wait. WhenAny completes
        // normally even when the finished task was cancelled, so stopping throws nothing and the
        // exit code is 0.
        await Task.WhenAny(enter, stopped).ContinueWith(static _ => { }, TaskScheduler.Default);
        return 0;
    }

    /// <summary>
    /// Matching is exact and case-sensitive. An unknown word throws, which Repeatable reports
    /// during parsing, so the second pass in Faults sees only known kinds. The busy and 429 kinds
    /// rely on FaultRule's default RetryAfter of "1".
    /// </summary>
    private static FaultKind ParseKind(string text) => text switch
    {
        "500" => FaultKind.Status500,
        "reset" => FaultKind.Reset,
        "truncate" => FaultKind.Truncate,
        "ignore-range" => FaultKind.IgnoreRange,
        "wrong-range" => FaultKind.WrongContentRange,
        "stall" => FaultKind.Stall,
        "corrupt" => FaultKind.Corrupt,
        "busy" => FaultKind.Busy,
        "429" => FaultKind.TooMany,
        _ => throw new ArgumentException($"unknown fault kind {text}"),
    };

    /// <summary>
    /// The hall configuration URLs: one per "app/*.txt" the layout holds; without any, the form the server
    /// generates for whatever hall name is asked.
    /// </summary>
    internal static IEnumerable<string> ConfigLines(string root, string url)
    {
        // A missing "app" folder and one without .txt files both lead to the generated form. Names
        // are sorted ordinally because the file system promises no order.
        var app = Path.Combine(root, "app");
        var files = Directory.Exists(app) ? Directory.GetFiles(app, "*.txt").Order(StringComparer.Ordinal).ToList() : [];
        if (files.Count == 0)
            return ["config: " + url + "app/<hall name>.txt (generated for any hall name)"];
        return files.Select(f => "config: " + url + "app/" + Path.GetFileName(f));
    }
}
