/*
 * Runs the demo game server from the command line until Ctrl+C or SIGTERM. Main declares and
 * checks the options and turns them into GameServerOptions; ServeAsync starts the host and waits
 * on a token that both signal handlers cancel. Leaving ServeAsync disposes the host, which closes
 * the connections and waits for their sessions before the exit code is returned.
 */
using System.CommandLine;
using System.Runtime.InteropServices;
using GameHall.Shell.Core;

namespace GameHall.GameServer;

internal static class Program
{
    private const string Name = "gamehall-gameserver";

    private static async Task<int> Main(string[] args)
    {
        var port = new Option<int>("--port") { Description = "game port (0 takes a free port)", DefaultValueFactory = _ => 9000 };
        port.Validators.Add(r => InRange(r, r.GetValueOrDefault<int>(), 0));
        var echoPort = new Option<int?>("--echo-port") { Description = "secondary-channel echo port (default: game port + 1; 0 a free port; -1 none)" };
        // An omitted echo port counts as 0 here, so it passes the check and gets its default
        // later.
        echoPort.Validators.Add(r => InRange(r, r.GetValueOrDefault<int?>() ?? 0, -1));
        var codec = new Option<ServerCodec>("--codec") { Description = "map, jp1 or auto (auto: each connection's first packet decides)", DefaultValueFactory = _ => ServerCodec.Auto };
        var quiet = new Option<bool>("--quiet") { Description = "no log lines" };
        var root = new RootCommand("gamehall-gameserver: the demo game server, on 127.0.0.1. Ctrl+C stops the server and closes every connection.")
        {
            port, echoPort, codec, quiet,
        };
        root.SetAction((parse, _) =>
        {
            var p = parse.GetValue(port);
            // Without --echo-port, game port 9000 gives echo port 9001. Game port 0 keeps 0, so
            // the echo service also takes a free port, not port 1.
            return ServeAsync(new GameServerOptions
            {
                Port = p,
                EchoPort = parse.GetValue(echoPort) ?? (p == 0 ? 0 : p + 1),
                Codec = parse.GetValue(codec),
                Log = parse.GetValue(quiet) ? null : line => Console.WriteLine(line),
            });
        });
        return await CommandLineRun.RunAsync(Name, root, args);
    }

    /// <summary>
    /// Both bounds are inclusive; an added error makes the parse fail, so the server is not
    /// started.
    /// </summary>
    private static void InRange(System.CommandLine.Parsing.OptionResult result, int value, int lowest)
    {
        if (value < lowest || value > 65535)
            result.AddError($"{result.Option.Name} takes a port from {lowest} to 65535, not {value}");
    }

    private static async Task<int> ServeAsync(GameServerOptions options)
    {
        await using var host = new GameServerHost(options);
        using var stopped = new CancellationTokenSource();
        Console.CancelKeyPress += (_, e) =>
        {
            e.Cancel = true; // end in order: stop, close connections, return
            stopped.Cancel();
        };
        // A service manager stops it with SIGTERM; end the same orderly way.
        using var term = PosixSignalRegistration.Create(PosixSignal.SIGTERM, ctx =>
        {
            ctx.Cancel = true;
            stopped.Cancel();
        });
        // A port that cannot be bound, such as one in use, becomes a one-line message and a
        // failure code.
        try
        {
            host.Start();
        }
        catch (System.Net.Sockets.SocketException ex)
        {
            Console.Error.WriteLine($"cannot listen: {ex.Message}");
            return CommandLineRun.Failed;
        }
        try
        {
            // The delay has no end of its own, so cancellation is the normal way out.
            await Task.Delay(Timeout.Infinite, stopped.Token);
        }
        catch (OperationCanceledException)
        {
            // Ctrl+C
        }
        Console.WriteLine("stopping");
        return CommandLineRun.Done;
    }
}
