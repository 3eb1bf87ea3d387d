using System.Collections.Concurrent;
using System.Net;
using System.Net.Sockets;
using GameHall.Engine.Logging;
using Microsoft.AspNetCore.Builder;
using Microsoft.AspNetCore.Http;

namespace GameHall.Shell.Tests.Core;

/// <summary>A Kestrel server on 127.0.0.1 with a table of paths, recording every request it sees.</summary>
public sealed class BootServer : IAsyncDisposable
{
    private readonly WebApplication _app;
    private readonly ConcurrentDictionary<string, (int Status, string Body)> _routes = new(StringComparer.Ordinal);
    private readonly ConcurrentDictionary<string, Func<HttpContext, Task>> _handlers = new(StringComparer.Ordinal);

    private BootServer(WebApplication app) => _app = app;

    public string BaseUrl { get; private set; } = "";

    /// <summary>Path and query of each request, in arrival order.</summary>
    public ConcurrentQueue<(string Path, string Query)> Requests { get; } = new();

    public static async Task<BootServer> StartAsync()
    {
        var app = LoopbackWebApp.Create();
        var server = new BootServer(app);
        app.Run(server.HandleAsync);
        server.BaseUrl = await LoopbackWebApp.StartAsync(app);
        return server;
    }

    public void Serve(string path, string body, int status = 200) => _routes[path] = (status, body);

    /// <summary>Answers <paramref name="path"/> with custom code (a body sent in parts, a stall).</summary>
    public void Serve(string path, Func<HttpContext, Task> handler) => _handlers[path] = handler;

    public IEnumerable<string> Paths => Requests.Select(r => r.Path);

    private async Task HandleAsync(HttpContext ctx)
    {
        var path = ctx.Request.Path.Value ?? "/";
        Requests.Enqueue((path, ctx.Request.QueryString.Value ?? ""));
        if (_handlers.TryGetValue(path, out var handler))
        {
            await handler(ctx);
            return;
        }
        if (!_routes.TryGetValue(path, out var route))
        {
            ctx.Response.StatusCode = 404;
            return;
        }
        ctx.Response.StatusCode = route.Status;
        await ctx.Response.WriteAsync(route.Body);
    }

    public async ValueTask DisposeAsync()
    {
        await _app.StopAsync();
        await _app.DisposeAsync();
    }
}

/// <summary>Accepts connections and never answers, so a client only leaves through its own time-out.</summary>
public sealed class DeadEndpoint : IDisposable
{
    private readonly TcpListener _listener = new(IPAddress.Loopback, 0);
    private readonly CancellationTokenSource _stop = new();
    private int _open;

    public DeadEndpoint()
    {
        _listener.Start();
        BaseUrl = $"http://127.0.0.1:{((IPEndPoint)_listener.LocalEndpoint).Port}/";
        _ = AcceptAsync();
    }

    public string BaseUrl { get; }

    /// <summary>A client is connected and waiting for an answer that never comes.</summary>
    public bool HoldsClient => Volatile.Read(ref _open) > 0;

    private async Task AcceptAsync()
    {
        while (!_stop.IsCancellationRequested)
        {
            TcpClient client;
            try
            {
                client = await _listener.AcceptTcpClientAsync(_stop.Token);
            }
            catch (Exception)
            {
                return;
            }
            Interlocked.Increment(ref _open);
            _ = HoldAsync(client);
        }
    }

    private async Task HoldAsync(TcpClient client)
    {
        var buffer = new byte[4096];
        try
        {
            using (client)
            {
                var stream = client.GetStream();
                while (await stream.ReadAsync(buffer, _stop.Token) > 0)
                {
                }
            }
        }
        catch (Exception)
        {
        }
        finally
        {
            Interlocked.Decrement(ref _open);
        }
    }

    public void Dispose()
    {
        _stop.Cancel();
        _listener.Stop();
    }
}

/// <summary>Drives the frame loop against real servers without letting fake time outrun a live reply.</summary>
public static class BootLoop
{
    /// <summary>
    /// Steps frames until <paramref name="done"/> holds. While a request is in flight to a live server the
    /// fake clock stands still and the loop awaits real time instead; it moves on when nothing is in flight
    /// or when the only peer holding a request is <paramref name="dead"/>, whose time-out is then due.
    /// </summary>
    public static async Task RunUntilAsync(ShellFixture fx, Func<bool> done, DeadEndpoint? dead = null, int seconds = 30)
    {
        var limit = DateTimeOffset.UtcNow.AddSeconds(seconds);
        while (!done())
        {
            if (DateTimeOffset.UtcNow > limit)
                throw new TimeoutException("the frame loop did not get there in time");
            var inFlight = fx.Engine.WebRequests.InFlight;
            if (inFlight == 0)
                fx.Step();
            else if (dead?.HoldsClient ?? false)
            {
                // Its time-out fires inside a step; give the client a moment to drop the connection.
                fx.Step();
                await Task.Delay(1);
            }
            else
            {
                await Task.Delay(1);
                fx.Engine.Step(0);
            }
        }
    }
}
