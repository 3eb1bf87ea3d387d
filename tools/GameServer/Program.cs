/*
 * Turns the command line into GameServerOptions, starts a GameServerHost and waits until Ctrl+C or
 * SIGTERM cancels one shared token. Leaving Main disposes the host, which closes the connections
 * and waits for its tasks. The exit code is 0 after a normal stop or the help text, 1 when a port
 * cannot be bound and 2 for a bad option.
 */
using System.Globalization;
using System.Runtime.InteropServices;

namespace GameHall.GameServer;

internal static class Program
{
    private const string Usage = """
        gamehall-gameserver: the demo game server, on 127.0.0.1.

          --port N        game port (default 9000; 0 takes a free port)
          --echo-port N   secondary-channel echo port (default: game port + 1; 0 a free port; -1 none)
          --codec NAME    map, jp1 or auto (default auto: each connection's first packet decides)
          --quiet         no log lines
          --help          this text

        Ctrl+C stops the server and closes every connection.
        """;

    private static async Task<int> Main(string[] args)
    {
        int port = 9000;
        // Null means not given, which differs from -1 (no echo service) and 0 (any free port).
        int? echoPort = null;
        var codec = ServerCodec.Auto;
        var quiet = false;
        for (var i = 0; i < args.Length; i++)
        {
            switch (args[i])
            {
                case "--help" or "-h":
                    Console.WriteLine(Usage);
                    return 0;
                // The guard itself steps i to the value, even when parsing then fails. So "--port
                // abc" falls to the default case and reports "abc", while a final "--port" without
                // a value reports itself.
                case "--port" when i + 1 < args.Length && TryPort(args[++i], out var p):
                    port = p;
                    break;
                case "--echo-port" when i + 1 < args.Length && int.TryParse(args[++i], NumberStyles.Integer, CultureInfo.InvariantCulture, out var e) && e is >= -1 and <= 65535:
                    echoPort = e;
                    break;
                case "--codec" when i + 1 < args.Length && Enum.TryParse(args[++i], ignoreCase: true, out ServerCodec c):
                    codec = c;
                    break;
                case "--quiet":
                    quiet = true;
                    break;
                default:
                    Console.Error.WriteLine($"unknown or incomplete option: {args[i]}");
                    Console.Error.WriteLine(Usage);
                    return 2;
            }
        }

        var options = new GameServerOptions
        {
            Port = port,
            EchoPort = echoPort ?? (port == 0 ? 0 : port + 1),
            Codec = codec,
            Log = quiet ? null : line => Console.WriteLine(line),
        };
        // Disposed on every return below, so a game port that was already bound is closed even
        // when Start fails.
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
        try
        {
            host.Start();
        }
        catch (System.Net.Sockets.SocketException ex)
        {
            Console.Error.WriteLine($"cannot listen: {ex.Message}");
            return 1;
        }
        try
        {
            // The delay never ends by itself; cancelling the token is the one way past it.
            await Task.Delay(Timeout.Infinite, stopped.Token);
        }
        catch (OperationCanceledException)
        {
            // Ctrl+C
        }
        Console.WriteLine("stopping");
        return 0;
    }

    /// <summary>
    /// Accepts 0 to 65535 regardless of the system's culture. The echo option does its own parsing
    /// because it also allows -1.
    /// </summary>
    private static bool TryPort(string text, out int port) =>
        int.TryParse(text, NumberStyles.Integer, CultureInfo.InvariantCulture, out port) && port is >= 0 and <= 65535;
}
