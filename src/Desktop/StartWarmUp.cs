using System.Net;
using System.Net.Sockets;
using GameHall.Engine.Logging;

namespace GameHall.Desktop;

/// <summary>
/// Work a start does beside its main thread: while that thread reads the options, opens the log and the window
/// and builds the boot scene, another one reads a little JSON, lists the network interfaces, builds the script
/// bindings' member tables and takes an HTTP client through one exchange, so the start's checks, the boot scene,
/// the first frames and the first request find that code compiled rather than compiling it on the way (some 10,
/// 20 and 35 ms of a warm start).
/// </summary>
internal static class StartWarmUp
{
    public static void Begin() => _ = Task.Run(RunAsync);

    private static async Task RunAsync()
    {
        try
        {
            // In the order the main thread comes to them: the keys and configuration files (JSON), the network
            // interfaces, the first Lua state, the first request.
            var node = System.Text.Json.Nodes.JsonNode.Parse("{\"a\":[1,\"b\",true,null,{\"c\":2.5}]}")!.AsObject();
            _ = node["a"]![1]!.GetValue<string>() + node["a"]![0]!.ToJsonString();
            _ = GameHall.Engine.Net.InterfaceReachability.Detect();
            GameHall.Lua.Binding.LuaTypeRegistry.Prepare(typeof(GameHall.Engine.GameEngine).Assembly);
            GameHall.Lua.Binding.LuaTypeRegistry.Prepare(typeof(LuaFramework.LuaManager).Assembly);
            await ExchangeOnceAsync().ConfigureAwait(false);
        }
        catch (Exception ex) when (ex is not OutOfMemoryException)
        {
            // Only the first frames' speed depends on it; a thread of its own must never end the process.
            Log.Info("start warm-up: " + ex.Message);
        }
    }

    // One request to a listener of our own on the loopback interface, answered with an empty reply; its own
    // client, so the shared one keeps no connection to it.
    private static async Task ExchangeOnceAsync()
    {
        using var listener = new TcpListener(IPAddress.Loopback, 0);
        listener.Start(1);
        var port = ((IPEndPoint)listener.LocalEndpoint).Port;
        var answer = AnswerAsync(listener);
        using var client = new HttpClient(new SocketsHttpHandler { UseProxy = false }) { Timeout = TimeSpan.FromSeconds(5) };
        using var response = await client.GetAsync(new Uri($"http://127.0.0.1:{port}/")).ConfigureAwait(false);
        await answer.ConfigureAwait(false);
    }

    private static async Task AnswerAsync(TcpListener listener)
    {
        using var peer = await listener.AcceptTcpClientAsync().ConfigureAwait(false);
        var stream = peer.GetStream();
        var buffer = new byte[4096];
        var read = 0;
        while (read < buffer.Length && buffer.AsSpan(0, read).IndexOf("\r\n\r\n"u8) < 0)
        {
            var n = await stream.ReadAsync(buffer.AsMemory(read)).ConfigureAwait(false);
            if (n == 0)
                return;
            read += n;
        }
        await stream.WriteAsync("HTTP/1.1 200 OK\r\nContent-Length: 0\r\nConnection: close\r\n\r\n"u8.ToArray()).ConfigureAwait(false);
    }
}
