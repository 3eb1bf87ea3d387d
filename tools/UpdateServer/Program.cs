using System.Globalization;

namespace GameHall.UpdateServer;

/// <summary>Command line of the development update server.</summary>
internal static class Program
{
    private const string Help = """
        Development update server: serves a built server layout on 127.0.0.1 with byte ranges.

        Usage: GameHall.UpdateServer --root DIR [--port N] [fault options]

          --root DIR             the server layout to serve (required)
          --port N               port on 127.0.0.1; 0 (default) picks a free one
          --delay MS             wait MS milliseconds before answering each request
          --throttle BPS         hold each response to BPS bytes per second
          --fail-nth N[:KIND]    fail the Nth request with KIND (default 500)
          --fail-path TEXT[:COUNT[:KIND]]
                                 fail the first COUNT (default 1; -1 for all) requests whose path
                                 contains TEXT with KIND (default 500)
          --truncate BYTES       send only BYTES of each body, then drop the connection
          --ignore-range         answer range requests with 200 and the whole file
          --wrong-range          answer range requests with a Content-Range one byte later than asked
          --stall TEXT           never answer requests whose path contains TEXT (the client times out)
          --break-main FACADE    serve FACADE as a version whose Main raises (built from --content), to see
                                 the client fall back to its previous generation
          --content DIR          the content folder --break-main builds from (default: ./content)
          --help                 this text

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
        until Enter is pressed or the process is stopped.
        """;

    private static async Task<int> Main(string[] args)
    {
        string? root = null;
        var port = 0;
        var rules = new List<FaultRule>();
        int delay = 0;
        long throttle = 0;
        long truncateAfter = 1000;
        string? breakMain = null;
        var content = "content";
        try
        {
            for (var i = 0; i < args.Length; i++)
            {
                string Next() => i + 1 < args.Length ? args[++i] : throw new ArgumentException($"{args[i]} needs a value");
                switch (args[i])
                {
                    case "--help" or "-h":
                        Console.WriteLine(Help);
                        return 0;
                    case "--root":
                        root = Next();
                        break;
                    case "--port":
                        port = int.Parse(Next(), CultureInfo.InvariantCulture);
                        break;
                    case "--delay":
                        delay = int.Parse(Next(), CultureInfo.InvariantCulture);
                        break;
                    case "--throttle":
                        throttle = long.Parse(Next(), CultureInfo.InvariantCulture);
                        break;
                    case "--fail-nth":
                    {
                        var parts = Next().Split(':');
                        rules.Add(new FaultRule { Nth = int.Parse(parts[0], CultureInfo.InvariantCulture), Times = 1, Kind = ParseKind(parts.Length > 1 ? parts[1] : "500"), TruncateAfter = truncateAfter });
                        break;
                    }
                    case "--fail-path":
                    {
                        var parts = Next().Split(':');
                        rules.Add(new FaultRule
                        {
                            PathContains = parts[0],
                            Times = parts.Length > 1 ? int.Parse(parts[1], CultureInfo.InvariantCulture) : 1,
                            Kind = ParseKind(parts.Length > 2 ? parts[2] : "500"),
                            TruncateAfter = truncateAfter,
                        });
                        break;
                    }
                    case "--truncate":
                        truncateAfter = long.Parse(Next(), CultureInfo.InvariantCulture);
                        rules.Add(new FaultRule { Kind = FaultKind.Truncate, TruncateAfter = truncateAfter });
                        break;
                    case "--ignore-range":
                        rules.Add(new FaultRule { Kind = FaultKind.IgnoreRange });
                        break;
                    case "--wrong-range":
                        rules.Add(new FaultRule { Kind = FaultKind.WrongContentRange });
                        break;
                    case "--break-main":
                        breakMain = Next();
                        break;
                    case "--content":
                        content = Next();
                        break;
                    case "--stall":
                        rules.Add(new FaultRule { Kind = FaultKind.Stall, PathContains = Next() });
                        break;
                    default:
                        throw new ArgumentException($"unknown option {args[i]}");
                }
            }
            if (root is null)
                throw new ArgumentException("--root is required");
            if (!Directory.Exists(root))
                throw new ArgumentException($"no such directory: {root}");
            if (breakMain is not null && !Directory.Exists(content))
                throw new ArgumentException($"no such content directory: {content}");
        }
        catch (Exception ex) when (ex is ArgumentException or FormatException or OverflowException)
        {
            Console.Error.WriteLine(ex.Message);
            Console.Error.WriteLine("try --help");
            return 2;
        }

        await using var host = new UpdateServerHost(root);
        host.Faults.DelayMs = delay;
        host.Faults.ThrottleBytesPerSecond = throttle;
        foreach (var rule in rules)
            host.Faults.Add(rule);
        if (breakMain is not null)
        {
            var work = Directory.CreateTempSubdirectory("broken-" + breakMain).FullName;
            try
            {
                host.Overlay.Set("Android/" + breakMain, BrokenVersion.Build(content, breakMain, work));
            }
            catch (Exception ex) when (ex is ArgumentException or IOException or GameHall.PackTool.PackBuildException)
            {
                Console.Error.WriteLine("--break-main: " + ex.Message);
                return 1;
            }
            Console.WriteLine("broken: Android/" + breakMain + "/ is served from " + work + " (its Main raises)");
        }
        var url = await host.StartAsync(port);
        Console.WriteLine("serving " + host.Root);
        Console.WriteLine("base:   " + url);
        Console.WriteLine("ping:   " + url + "Android/ping.txt");
        foreach (var line in ConfigLines(host.Root, url))
            Console.WriteLine(line);
        // Not disposed: the exit handlers may still fire while the process ends.
        var stop = new CancellationTokenSource();
        Console.CancelKeyPress += (_, e) =>
        {
            e.Cancel = true;
            stop.Cancel();
        };
        AppDomain.CurrentDomain.ProcessExit += (_, _) => stop.Cancel();
        // With no terminal (a background run) only a signal stops the server.
        var enter = Console.IsInputRedirected ? Task.Delay(Timeout.Infinite, stop.Token) : Task.Run(() => Console.In.ReadLine());
        using var both = CancellationTokenSource.CreateLinkedTokenSource(stop.Token, host.Stopping);
        var stopped = Task.Delay(Timeout.Infinite, both.Token);
        await Task.WhenAny(enter, stopped).ContinueWith(static _ => { }, TaskScheduler.Default);
        return 0;
    }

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
        var app = Path.Combine(root, "app");
        var files = Directory.Exists(app) ? Directory.GetFiles(app, "*.txt").Order(StringComparer.Ordinal).ToList() : [];
        if (files.Count == 0)
            return ["config: " + url + "app/<hall name>.txt (generated for any hall name)"];
        return files.Select(f => "config: " + url + "app/" + Path.GetFileName(f));
    }
}
