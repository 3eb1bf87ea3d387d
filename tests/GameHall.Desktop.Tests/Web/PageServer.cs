using System.Collections.Concurrent;
using System.Text;
using Microsoft.AspNetCore.Builder;
using Microsoft.AspNetCore.Http;

namespace GameHall.Desktop.Tests.Web;

/// <summary>
/// A Kestrel server on 127.0.0.1 for the browser: files by path with their content type, every answer marked
/// "no-store" (so only the shell's own cache can spare a request), and a log of the paths asked for.
/// </summary>
public sealed class PageServer : IAsyncDisposable
{
    private readonly WebApplication _app;
    private readonly ConcurrentDictionary<string, (string Type, byte[] Body)> _files = new(StringComparer.Ordinal);

    private PageServer(WebApplication app) => _app = app;

    public string BaseUrl { get; private set; } = "";

    /// <summary>Paths asked for, in arrival order.</summary>
    public ConcurrentQueue<string> Requests { get; } = new();

    public static async Task<PageServer> StartAsync()
    {
        var app = LoopbackWebApp.Create();
        var server = new PageServer(app);
        app.Run(server.HandleAsync);
        server.BaseUrl = await LoopbackWebApp.StartAsync(app);
        return server;
    }

    public void Serve(string path, string html) => Serve(path, "text/html; charset=utf-8", Encoding.UTF8.GetBytes(html));

    public void Serve(string path, string type, byte[] body) => _files["/" + path.TrimStart('/')] = (type, body);

    public string Url(string path) => BaseUrl + path.TrimStart('/');

    public int CountOf(string path) => Requests.Count(r => r == "/" + path.TrimStart('/'));

    private async Task HandleAsync(HttpContext ctx)
    {
        var path = ctx.Request.Path.Value ?? "/";
        Requests.Enqueue(path);
        ctx.Response.Headers.CacheControl = "no-store";
        if (!_files.TryGetValue(path, out var file))
        {
            ctx.Response.StatusCode = 404;
            return;
        }
        ctx.Response.ContentType = file.Type;
        await ctx.Response.Body.WriteAsync(file.Body);
    }

    public async ValueTask DisposeAsync()
    {
        await _app.StopAsync();
        await _app.DisposeAsync();
    }
}
