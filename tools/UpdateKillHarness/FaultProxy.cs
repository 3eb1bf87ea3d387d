/*
 * Forwards requests to an upstream server and damages a seeded share of the answers, to exercise a
 * client's recovery. StartAsync opens a loopback port, and each request then passes through
 * HandleAsync, which asks Pick for at most one fault. Reset and Status503 are answered without
 * contacting upstream; the others alter the forwarded Range, the Content-Range, the body or how
 * much of it is sent. One random generator serves all requests under a lock, so which request gets
 * which fault also depends on the order of arrival.
 */
using System.Globalization;
using System.Net;
using Microsoft.AspNetCore.Hosting.Server;
using Microsoft.AspNetCore.Hosting.Server.Features;

namespace GameHall.UpdateKillHarness;

/// <summary>What the proxy does to a request it picks.</summary>
public enum ProxyFault
{
    /// <summary>
    /// Pick casts a random number to this enum, so the values must stay contiguous from 0;
    /// reordering them changes the faults a seed produces.
    /// </summary>
    Truncate,
    Stall,
    Reset,
    ShiftedContentRange,
    /// <summary>
    /// The Range header is not passed on, so upstream answers as if the whole file had been asked
    /// for.
    /// </summary>
    StrippedRange,
    FlippedBit,
    ExtraBytes,
    Status503,
}

/// <summary>
/// A small HTTP proxy on 127.0.0.1 in front of a real static server: it forwards each GET and, for a seeded
/// share of the requests, spoils the answer in one of the ways a network or a broken cache does.
/// </summary>
public sealed class FaultProxy(string upstream, int seed) : IAsyncDisposable
{
    /// <summary>
    /// Decompression is off so that the body and its length stay as upstream sent them.
    /// </summary>
    private static readonly HttpClient Client = new(new SocketsHttpHandler { AutomaticDecompression = DecompressionMethods.None, MaxConnectionsPerServer = 64 }) { Timeout = TimeSpan.FromSeconds(60) };
    private readonly Random _random = new(seed);
    /// <summary>
    /// Guards _random, which is not thread-safe, against requests handled at the same time.
    /// </summary>
    private readonly Lock _lock = new();
    private WebApplication? _app;
    private long _faults;

    /// <value>Share of requests that get a fault; 0 forwards everything as it is.</value>
    public double FaultRate { get; set; }

    /// <summary>Seconds a stalled answer hangs before the connection drops.</summary>
    public double StallSeconds { get; set; } = 4;

    public long Faults => Interlocked.Read(ref _faults);

    public string Url { get; private set; } = "";

    public async Task<string> StartAsync()
    {
        var builder = WebApplication.CreateSlimBuilder(new WebApplicationOptions { Args = [] });
        builder.Logging.ClearProviders();
        builder.WebHost.UseKestrel(o =>
        {
            o.Listen(IPAddress.Loopback, 0);
            o.AddServerHeader = false;
        });
        var app = builder.Build();
        app.Run(HandleAsync);
        await app.StartAsync().ConfigureAwait(false);
        // Port 0 lets the system choose, so the real port is known only after StartAsync.
        var address = app.Services.GetRequiredService<IServer>().Features.Get<IServerAddressesFeature>()!.Addresses.First();
        Url = string.Format(CultureInfo.InvariantCulture, "http://127.0.0.1:{0}/", new Uri(address).Port);
        _app = app;
        return Url;
    }

    private ProxyFault? Pick()
    {
        lock (_lock)
        {
            // NextDouble is below 1, so a rate of 0 never picks a fault and a rate of 1 picks one
            // each time.
            if (_random.NextDouble() >= FaultRate)
                return null;
            // Counts picks, not visible damage: a ShiftedContentRange on an answer without a
            // Content-Range changes nothing but is counted.
            Interlocked.Increment(ref _faults);
            return (ProxyFault)_random.Next(Enum.GetValues<ProxyFault>().Length);
        }
    }

    private async Task HandleAsync(HttpContext context)
    {
        var fault = Pick();
        var token = context.RequestAborted;
        switch (fault)
        {
            case ProxyFault.Reset:
                context.Abort();
                return;
            case ProxyFault.Status503:
                context.Response.StatusCode = 503;
                return;
        }
        using var request = new HttpRequestMessage(HttpMethod.Get, upstream.TrimEnd('/') + context.Request.Path + context.Request.QueryString);
        var range = context.Request.Headers.Range.ToString();
        if (range.Length > 0 && fault != ProxyFault.StrippedRange)
            request.Headers.TryAddWithoutValidation("Range", range);
        using var answer = await Client.SendAsync(request, HttpCompletionOption.ResponseHeadersRead, token).ConfigureAwait(false);
        var body = await answer.Content.ReadAsByteArrayAsync(token).ConfigureAwait(false);
        var response = context.Response;
        response.StatusCode = (int)answer.StatusCode;
        if (answer.Content.Headers.ContentRange is { } contentRange)
        {
            var shown = contentRange;
            if (fault == ProxyFault.ShiftedContentRange && contentRange.From is { } from && contentRange.To is { } to)
                shown = contentRange.Length is { } total ? new System.Net.Http.Headers.ContentRangeHeaderValue(from + 1, to + 1, total) : new System.Net.Http.Headers.ContentRangeHeaderValue(from + 1, to + 1);
            response.Headers.ContentRange = shown.ToString();
        }
        switch (fault)
        {
            // Flips one bit and keeps the length, so only a check of the content can notice. An
            // empty body has no byte to flip.
            case ProxyFault.FlippedBit when body.Length > 0:
                lock (_lock)
                    body[_random.Next(body.Length)] ^= (byte)(1 << _random.Next(8));
                break;
            case ProxyFault.ExtraBytes:
                body = [.. body, .. "extra bytes"u8];
                break;
        }
        // Set after the body was altered but before it is cut: extra bytes are announced, while a
        // truncated answer falls short of its announced length.
        response.ContentLength = body.Length;
        switch (fault)
        {
            case ProxyFault.Truncate:
                // Of 1000 announced bytes 500 are sent. The flush pushes them out before the
                // abort, so the client sees a partial body.
                await response.Body.WriteAsync(body.AsMemory(0, body.Length / 2), token).ConfigureAwait(false);
                await response.Body.FlushAsync(token).ConfigureAwait(false);
                context.Abort();
                return;
            case ProxyFault.Stall:
                await response.Body.WriteAsync(body.AsMemory(0, body.Length / 3), token).ConfigureAwait(false);
                await response.Body.FlushAsync(token).ConfigureAwait(false);
                // The wait ends early if the client disconnects, since the token is the request's
                // own.
                await Task.Delay(TimeSpan.FromSeconds(StallSeconds), token).ConfigureAwait(false);
                context.Abort();
                return;
        }
        await response.Body.WriteAsync(body, token).ConfigureAwait(false);
    }

    public async ValueTask DisposeAsync()
    {
        // Makes a second call, or one without a start, do nothing. The static Client is left alone
        // because all proxies share it.
        if (_app is null)
            return;
        await _app.StopAsync().ConfigureAwait(false);
        await _app.DisposeAsync().ConfigureAwait(false);
        _app = null;
    }
}
