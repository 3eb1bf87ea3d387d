/*
 * Starts the update server from command-line options and keeps the process alive until something
 * asks it to stop. Options are first gathered in local variables, because the host is built only
 * once the root is known to exist; a bad option ends with code 2 before anything listens. Delay,
 * throttle and fault rules then go into the host's FaultPlan, the host starts, and Main waits for
 * Enter, Ctrl+C, process exit or the host's own stop. Leaving Main disposes the host, which stops
 * it.
 */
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
          --fail-nth N[:KIND]    fail the Nth request; KIND is 500 (default) or reset
          --fail-path TEXT[:COUNT[:KIND]]
                                 fail the first COUNT (default 1) requests whose path contains TEXT
          --truncate BYTES       send only BYTES of each body, then drop the connection
          --ignore-range         answer range requests with the whole file
          --help                 this text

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
        try
        {
            for (var i = 0; i < args.Length; i++)
            {
                // Moves i onto the value it returns, so the loop does not read that value as an
                // option; an option in last place throws and leads to exit code 2.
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
                        // "3:reset" gives Nth 3 with Kind Reset, and "3" alone gives Status500.
                        var parts = Next().Split(':');
                        rules.Add(new FaultRule { Nth = int.Parse(parts[0], CultureInfo.InvariantCulture), Times = 1, Kind = ParseKind(parts.Length > 1 ? parts[1] : "500") });
                        break;
                    }
                    case "--fail-path":
                    {
                        // The text ends at the first colon: "lua:2:reset" resets the first two
                        // requests whose path contains "lua", and "lua" alone answers one such
                        // request with 500.
                        var parts = Next().Split(':');
                        rules.Add(new FaultRule
                        {
                            PathContains = parts[0],
                            Times = parts.Length > 1 ? int.Parse(parts[1], CultureInfo.InvariantCulture) : 1,
                            Kind = ParseKind(parts.Length > 2 ? parts[2] : "500"),
                        });
                        break;
                    }
                    case "--truncate":
                        // Times stays at its default of -1, so this rule matches every request.
                        // FaultPlan.Match returns the first rule that fits, so rules from options
                        // given after this one are not reached, while earlier ones still win for
                        // the requests they match.
                        rules.Add(new FaultRule { Kind = FaultKind.Truncate, TruncateAfter = long.Parse(Next(), CultureInfo.InvariantCulture) });
                        break;
                    case "--ignore-range":
                        // Matches every request in the same way as the truncate rule, so of the
                        // two only the one given first takes effect.
                        rules.Add(new FaultRule { Kind = FaultKind.IgnoreRange });
                        break;
                    default:
                        throw new ArgumentException($"unknown option {args[i]}");
                }
            }
            if (root is null)
                throw new ArgumentException("--root is required");
            if (!Directory.Exists(root))
                throw new ArgumentException($"no such directory: {root}");
        }
        catch (Exception ex) when (ex is ArgumentException or FormatException or OverflowException)
        {
            Console.Error.WriteLine(ex.Message);
            Console.Error.WriteLine("try --help");
            return 2;
        }

        await using var host = new UpdateServerHost(root);
        // Faults are set before StartAsync so that they hold from the first request on.
        host.Faults.DelayMs = delay;
        host.Faults.ThrottleBytesPerSecond = throttle;
        foreach (var rule in rules)
            host.Faults.Add(rule);
        var url = await host.StartAsync(port);
        Console.WriteLine("serving " + host.Root);
        Console.WriteLine("base:   " + url);
        Console.WriteLine("ping:   " + url + "Android/ping.txt");
        Console.WriteLine("config: " + url + "app/HALL.txt");
        // Not disposed: the exit handlers may still fire while the process ends.
        var stop = new CancellationTokenSource();
        Console.CancelKeyPress += (_, e) =>
        {
            // Keeps Ctrl+C from ending the process at once, so Main can return and dispose the
            // host.
            e.Cancel = true;
            stop.Cancel();
        };
        AppDomain.CurrentDomain.ProcessExit += (_, _) => stop.Cancel();
        // With no terminal (a background run) only a signal stops the server.
        var enter = Console.IsInputRedirected ? Task.Delay(Timeout.Infinite, stop.Token) : Task.Run(() => Console.In.ReadLine());
        // host.Stopping is read after StartAsync, since before that it is CancellationToken.None
        // and would never fire.
        using var both = CancellationTokenSource.CreateLinkedTokenSource(stop.Token, host.Stopping);
        var stopped = Task.Delay(Timeout.Infinite, both.Token);
        // WhenAny completes normally even if the task that ended was cancelled, so a stop by
        // signal raises no exception here and also returns 0.
        await Task.WhenAny(enter, stopped).ContinueWith(static _ => { }, TaskScheduler.Default);
        return 0;
    }

    private static FaultKind ParseKind(string text) => text switch
    {
        "500" => FaultKind.Status500,
        "reset" => FaultKind.Reset,
        _ => throw new ArgumentException($"unknown fault kind {text}"),
    };
}
