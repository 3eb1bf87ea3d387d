using System.Net;
using System.Net.Sockets;
using GameHall.Engine.Logging;

namespace GameHall.Desktop;

/// <summary>
/// Work a start does beside its main thread: while that thread reads the options, opens the log and the window
/// and builds the boot scene, another one reads a little JSON, lists the network interfaces, builds the script
/// bindings' member tables and takes an HTTP client through one exchange, so the start's checks, the boot scene,
/// the first frames and the first request find that code compiled rather than compiling it on the way (some 10,
/// 20 and 25 ms of a warm start).
/// </summary>
internal static class StartWarmUp
{
    private static readonly byte[] Reply = "HTTP/1.1 200 OK\r\nContent-Length: 2\r\nConnection: close\r\n\r\nok"u8.ToArray();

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

    // One request and its reply through the same kind of client the transport uses, over a TCP connection that
    // never leaves the process and that nothing else can reach (see SelfConnectedAsync).
    internal static async Task ExchangeOnceAsync()
    {
        var handler = new SocketsHttpHandler { UseProxy = false, ConnectCallback = static (_, token) => SelfConnectedAsync(token) };
        using var client = new HttpClient(handler) { Timeout = TimeSpan.FromSeconds(5) };
        using var response = await client.GetAsync(new Uri("http://warm-up.invalid/"), HttpCompletionOption.ResponseHeadersRead).ConfigureAwait(false);
        await using var body = await response.Content.ReadAsStreamAsync().ConfigureAwait(false);
        await body.CopyToAsync(Stream.Null).ConfigureAwait(false);
    }

    // A TCP socket on the loopback interface connected to itself (a simultaneous open: it never listens, so no
    // other program can connect to it), holding the reply already: the client reads the reply, and its own request
    // arrives after it, unread, when the connection closes.
    private static async ValueTask<Stream> SelfConnectedAsync(CancellationToken token)
    {
        var socket = new Socket(AddressFamily.InterNetwork, SocketType.Stream, ProtocolType.Tcp);
        try
        {
            socket.Bind(new IPEndPoint(IPAddress.Loopback, 0));
            await socket.ConnectAsync(socket.LocalEndPoint!, token).ConfigureAwait(false);
            await socket.SendAsync(Reply, SocketFlags.None, token).ConfigureAwait(false);
            return new NetworkStream(socket, ownsSocket: true);
        }
        catch
        {
            socket.Dispose();
            throw;
        }
    }
}
