/*
 * Answers HTTP requests on the loopback address from a directory tree, and can spoil chosen
 * answers to exercise a client's error handling. HandleAsync takes each request through numbering,
 * fault matching, an optional delay, faults that replace the answer, then a file or a generated
 * text, and finally logs it. Faults that distort a body or its headers are applied further down,
 * in ServeFileAsync and CopyAsync. Requests run in parallel and share the counter, fault plan,
 * overlay and log. StartAsync must have finished before Url and Stopping mean anything.
 */
using System.Globalization;
using System.Net;
using System.Text;
using System.Text.Json;
using Microsoft.AspNetCore.Hosting.Server;
using Microsoft.AspNetCore.Hosting.Server.Features;

namespace GameHall.UpdateServer;

/// <summary>
/// The development update server: serves a built server layout from <see cref="Root"/> on 127.0.0.1 with
/// byte ranges, answers "ping.txt" and the per-hall configuration "app/NAME.txt" when the layout has none,
/// injects faults from <see cref="Faults"/> and records every request in <see cref="Requests"/>.
/// </summary>
public sealed class UpdateServerHost : IAsyncDisposable
{
    private const int ChunkSize = 65536;
    /// <summary>
    /// Null whenever the server is not running; StartAsync and StopAsync both decide by it whether
    /// there is anything to do.
    /// </summary>
    private WebApplication? _app;
    /// <summary>
    /// Requests received so far. It is not reset by a stop, so numbers continue if the same host is
    /// started again.
    /// </summary>
    private long _sequence;

    public UpdateServerHost(string root)
    {
        // Made absolute because ResolveFile compares it as a text prefix with other absolute
        // paths.
        Root = Path.GetFullPath(root);
    }

    public string Root { get; }

    public FaultPlan Faults { get; } = new();

    /// <summary>One facade directory served from another folder (a version broken on purpose).</summary>
    public ServedOverlay Overlay { get; } = new();

    public RequestLog Requests { get; } = new();

    /// <summary>"http://127.0.0.1:PORT/" once started.</summary>
    public string Url { get; private set; } = "";

    /// <summary>Cancelled when the host is asked to stop (a signal to the process included).</summary>
    public CancellationToken Stopping => _app?.Lifetime.ApplicationStopping ?? CancellationToken.None;

    /// <value>The "ver" of generated hall configurations.</value>
    public string ConfigVersion { get; set; } = "1";

    /// <summary>Starts listening on 127.0.0.1; port 0 picks a free one. Returns the bound base URL.</summary>
    public async Task<string> StartAsync(int port = 0, CancellationToken token = default)
    {
        // A second start keeps the running server and its port, whatever port is asked for.
        if (_app is not null)
            return Url;
        var builder = WebApplication.CreateSlimBuilder(new WebApplicationOptions { ContentRootPath = Root, Args = [] });
        builder.Logging.ClearProviders();
        builder.WebHost.UseKestrel(o =>
        {
            o.Listen(IPAddress.Loopback, port);
            o.Limits.MaxConcurrentConnections = null;
            o.AddServerHeader = false;
        });
        var app = builder.Build();
        // Registered as the terminal handler without routing, so every path and method arrives in
        // HandleAsync.
        app.Run(HandleAsync);
        await app.StartAsync(token).ConfigureAwait(false);
        // Read after the start, because a requested port of 0 is replaced by the real one only on
        // binding.
        var address = app.Services.GetRequiredService<IServer>().Features.Get<IServerAddressesFeature>()!.Addresses.First();
        var bound = new Uri(address).Port;
        Url = string.Format(CultureInfo.InvariantCulture, "http://127.0.0.1:{0}/", bound);
        _app = app;
        return Url;
    }

    /// <summary>Stops listening; a cancelled <paramref name="token"/> drops the requests in flight at once instead of letting them finish.</summary>
    public async Task StopAsync(CancellationToken token = default)
    {
        if (_app is null)
            return;
        // Cleared before the awaits, so a later call, such as disposal after an explicit stop,
        // returns at once.
        var app = _app;
        _app = null;
        await app.StopAsync(token).ConfigureAwait(false);
        await app.DisposeAsync().ConfigureAwait(false);
    }

    public ValueTask DisposeAsync() => new(StopAsync(CancellationToken.None));

    private async Task HandleAsync(HttpContext context)
    {
        // Taken before any wait, so the number reflects arrival even when answers finish in
        // another order. The first request gets 1, matching the 1-based Nth of a rule.
        var sequence = Interlocked.Increment(ref _sequence);
        var request = context.Request;
        // Rules, overlay and log all see the path without its leading slash and unescaped. An
        // encoded slash is decoded here, before ResolveFile splits the path into segments.
        var path = Uri.UnescapeDataString((request.Path.Value ?? "/").TrimStart('/'));
        var rangeHeader = request.Headers.Range.Count > 0 ? request.Headers.Range.ToString() : null;
        var response = context.Response;
        // Called once per request, because a match uses up one of the rule's Times.
        var fault = Faults.Match(sequence, path, rangeHeader);
        long sent = 0;
        try
        {
            if (Faults.DelayMs > 0)
                await Task.Delay(Faults.DelayMs, context.RequestAborted).ConfigureAwait(false);
            // Kinds without a case here go on to ServeFileAsync. They do not change generated
            // texts, though the log still names them.
            switch (fault?.Kind)
            {
                case FaultKind.Status500:
                    response.StatusCode = 500;
                    return;
                case FaultKind.Busy or FaultKind.TooMany:
                    response.StatusCode = fault.Kind == FaultKind.Busy ? 503 : 429;
                    response.Headers.RetryAfter = fault.RetryAfter;
                    return;
                case FaultKind.Reset:
                    context.Abort();
                    return;
                case FaultKind.Stall:
                    // Ends only when the request is aborted; the cancellation is swallowed below
                    // and the request is still logged.
                    await Task.Delay(Timeout.Infinite, context.RequestAborted).ConfigureAwait(false);
                    return;
            }
            if (!HttpMethods.IsGet(request.Method) && !HttpMethods.IsHead(request.Method))
            {
                response.StatusCode = 405;
                return;
            }
            var file = ResolveFile(path);
            if (file is null)
            {
                var generated = Generated(path);
                if (generated is null)
                {
                    response.StatusCode = 404;
                    return;
                }
                response.ContentType = "text/plain; charset=utf-8";
                response.ContentLength = generated.Length;
                await response.Body.WriteAsync(generated, context.RequestAborted).ConfigureAwait(false);
                sent = generated.Length;
                return;
            }
            // If the copy throws, for instance because the client left, this assignment never
            // happens and the log shows 0 bytes.
            sent = await ServeFileAsync(context, file, rangeHeader, fault).ConfigureAwait(false);
        }
        catch (OperationCanceledException)
        {
        }
        catch (IOException)
        {
        }
        finally
        {
            // Runs on every way out. A reset is logged as status 0 since no response was sent. The
            // record comes after the body, so a client may hold the whole answer before its record
            // appears.
            Requests.Add(new RequestRecord(sequence, path, request.QueryString.Value ?? "", rangeHeader,
                fault?.Kind == FaultKind.Reset ? 0 : response.StatusCode, sent, fault?.Kind.ToString()));
        }
    }

    private static readonly Microsoft.AspNetCore.StaticFiles.FileExtensionContentTypeProvider ContentTypes = new();

    private async Task<long> ServeFileAsync(HttpContext context, string file, string? rangeHeader, FaultRule? fault)
    {
        var response = context.Response;
        await using var stream = new FileStream(file, FileMode.Open, FileAccess.Read, FileShare.Read, ChunkSize, useAsync: true);
        var length = stream.Length;
        // Pages and pictures the hall's web views load from here need their real types; the rest are bytes.
        response.ContentType = ContentTypes.TryGetContentType(file, out var type) ? type : "application/octet-stream";
        response.Headers.AcceptRanges = "bytes";
        var first = 0L;
        var count = length;
        var range = default(ByteRange);
        var useRange = false;
        // For a file of 100 bytes, "bytes=90-200" gives bytes 90 to 99 with 206, "bytes=100-"
        // gives 416, and a list of ranges gives the whole file with 200.
        if (rangeHeader is not null && fault?.Kind != FaultKind.IgnoreRange)
        {
            useRange = ByteRange.TryParse(rangeHeader, length, out range, out var satisfiable);
            if (!useRange && !satisfiable)
            {
                response.StatusCode = 416;
                response.Headers.ContentRange = "bytes */" + length.ToString(CultureInfo.InvariantCulture);
                return 0;
            }
        }
        if (useRange)
        {
            first = range.First;
            count = range.Length;
            // Only the header is shifted. For "bytes=0-9" of 100 bytes it says "bytes 1-10/100",
            // while the body still holds bytes 0 to 9.
            var shown = fault?.Kind == FaultKind.WrongContentRange ? range with { First = range.First + 1, Last = range.Last + 1 } : range;
            response.StatusCode = 206;
            response.Headers.ContentRange = string.Format(CultureInfo.InvariantCulture, "bytes {0}-{1}/{2}", shown.First, shown.Last, length);
        }
        // The full count is announced even when a truncation follows, so the client can notice the
        // shortfall. It is set before the HEAD exit, which sends the same headers without a body.
        response.ContentLength = count;
        if (HttpMethods.IsHead(context.Request.Method))
            return 0;
        var limit = fault?.Kind == FaultKind.Truncate ? Math.Min(fault.TruncateAfter, count) : count;
        stream.Seek(first, SeekOrigin.Begin);
        var sent = await CopyAsync(stream, response.Body, limit, fault?.Kind == FaultKind.Corrupt, context.RequestAborted).ConfigureAwait(false);
        // True after a truncation, or when the file ended sooner than its length said. The flush
        // pushes out what was written before the connection is broken. A TruncateAfter of at least
        // the count sends everything and drops nothing.
        if (sent < count)
        {
            await response.Body.FlushAsync(context.RequestAborted).ConfigureAwait(false);
            context.Abort();
        }
        return sent;
    }

    private async Task<long> CopyAsync(Stream input, Stream output, long limit, bool corrupt, CancellationToken token)
    {
        var buffer = new byte[ChunkSize];
        long sent = 0;
        // Read once, so a changed limit applies to later responses and not to one under way.
        var throttle = Faults.ThrottleBytesPerSecond;
        var started = Environment.TickCount64;
        while (sent < limit)
        {
            var want = (int)Math.Min(buffer.Length, limit - sent);
            // Pieces of a twentieth of a second's allowance: 100000 bytes per second gives 5000
            // bytes each. The minimum of 1 matters below 20 bytes per second, where a zero-byte
            // read would look like the end of the file.
            if (throttle > 0)
                want = (int)Math.Max(1, Math.Min(want, throttle / 20));
            var read = await input.ReadAsync(buffer.AsMemory(0, want), token).ConfigureAwait(false);
            if (read == 0)
                break;
            // Only the first piece is touched, so exactly one byte changes, the first of the body
            // or requested range: 0x41 becomes 0xBE.
            if (corrupt && sent == 0)
                buffer[0] ^= 0xFF;
            await output.WriteAsync(buffer.AsMemory(0, read), token).ConfigureAwait(false);
            sent += read;
            if (throttle > 0)
            {
                await output.FlushAsync(token).ConfigureAwait(false);
                // Measured from the start and not per piece, so time lost in slow writes is made
                // up. At 100000 bytes per second, 5000 bytes are due at 50 ms; if 30 ms have
                // passed, it waits 20.
                var due = started + sent * 1000 / throttle;
                var wait = due - Environment.TickCount64;
                if (wait > 0)
                    await Task.Delay((int)wait, token).ConfigureAwait(false);
            }
        }
        return sent;
    }

    /// <summary>The file under <see cref="Root"/> for a request path, or none (missing, a directory, or outside the root).</summary>
    private string? ResolveFile(string path)
    {
        // An empty path names no file, a NUL would make GetFullPath throw, and a backslash is a
        // separator on Windows that the split below would miss.
        if (path.Length == 0 || path.Contains('\0') || path.Contains('\\'))
            return null;
        foreach (var segment in path.Split('/'))
            if (segment is ".." or ".")
                return null;
        // A path under the overlay's prefix is looked up only there; a file missing from it is not
        // taken from Root.
        var (served, relative) = Overlay.Map(Root, path);
        var full = Path.GetFullPath(Path.Combine(served, relative));
        // The closing separator keeps a sibling such as "/srv/root2" from passing as part of
        // "/srv/root".
        var root = served.EndsWith(Path.DirectorySeparatorChar) ? served : served + Path.DirectorySeparatorChar;
        if (!full.StartsWith(root, StringComparison.Ordinal) || !File.Exists(full))
            return null;
        return full;
    }

    /// <summary>"ping.txt" anywhere, and "app/NAME.txt" naming this server, when the layout lacks them.</summary>
    private byte[]? Generated(string path)
    {
        if (path == "ping.txt" || path.EndsWith("/ping.txt", StringComparison.Ordinal))
            return "ok"u8.ToArray();
        // The search starts just after "app/", so "app/hall.txt" is answered and "app/x/hall.txt"
        // is not.
        if (path.StartsWith("app/", StringComparison.Ordinal) && path.EndsWith(".txt", StringComparison.Ordinal) && path.IndexOf('/', 4) < 0)
        {
            var config = new Dictionary<string, object>
            {
                ["urls"] = new[] { Url },
                ["ver"] = ConfigVersion,
                ["log"] = "0",
            };
            return Encoding.UTF8.GetBytes(JsonSerializer.Serialize(config));
        }
        return null;
    }
}
