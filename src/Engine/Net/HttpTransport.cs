using System.Net;

namespace GameHall.Engine.Net;

/// <summary>The one HTTP client every request shares, so connections are pooled across the whole process.</summary>
public static class HttpTransport
{
    private static readonly Lazy<HttpClient> Shared = new(Create);

    public static HttpClient Client => Shared.Value;

    private static HttpClient Create()
    {
        var handler = new SocketsHttpHandler
        {
            AutomaticDecompression = DecompressionMethods.None,
            MaxConnectionsPerServer = 32,
            PooledConnectionLifetime = TimeSpan.FromMinutes(5),
            ConnectTimeout = TimeSpan.FromSeconds(15),
        };
        // Per-request time-outs are enforced by each request on the engine's clock, not by the client.
        return new HttpClient(handler) { Timeout = Timeout.InfiniteTimeSpan };
    }
}
