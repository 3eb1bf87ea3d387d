using System.Net;

namespace GameHall.Engine.Net;

/// <summary>The one HTTP client every request shares, so connections are pooled across the whole process.</summary>
public static class HttpTransport
{
    private static readonly Lazy<HttpClient> Shared = new(Create);

    public static HttpClient Client => Shared.Value;

    /// <value>
    /// Connections the client keeps open to one server at most; read once, when the first request is made. A
    /// player's update needs no more than its 16 transfers; a tool that runs many update clients in one
    /// process raises it before its first request.
    /// </value>
    public static int MaxConnectionsPerServer { get; set; } = 32;

    private static HttpClient Create()
    {
        var handler = new SocketsHttpHandler
        {
            AutomaticDecompression = DecompressionMethods.None,
            MaxConnectionsPerServer = HttpTransport.MaxConnectionsPerServer,
            PooledConnectionLifetime = TimeSpan.FromMinutes(5),
            ConnectTimeout = TimeSpan.FromSeconds(15),
        };
        // Per-request time-outs are enforced by each request on the engine's clock, not by the client.
        return new HttpClient(handler) { Timeout = Timeout.InfiniteTimeSpan };
    }
}
