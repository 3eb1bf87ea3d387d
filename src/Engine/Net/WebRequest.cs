using System.Net.Http.Headers;
using System.Text;
using GameHall.Engine.Tasks;

namespace GameHall.Engine.Net;

/// <summary>
/// An HTTP GET (or a local "file://" read) driven by the frame loop: start it with <see cref="Send"/>,
/// yield it from a task, read <see cref="Error"/>, <see cref="ResponseCode"/> and <see cref="Data"/>.
/// </summary>
/// <remarks>
/// The transfer runs on the thread pool; its end is published on the main thread at the start of a frame
/// (when an engine is running), so <see cref="IsDone"/> never flips in the middle of a frame.
/// <see cref="DownloadedBytes"/> grows live as bytes arrive. With <see cref="ReceiveInto(byte[], int, int)"/> the body is
/// written straight into a caller's buffer; a body longer than the room given fails the request.
/// </remarks>
public sealed class WebRequest : IWaitable, IDisposable
{
    // Made on the first header: most requests carry none, or one.
    private List<KeyValuePair<string, string>>? _headers;
    // An abort cancels the running transfer's own source (time-out included), so no second source is kept per request.
    private int _aborted;
    private CancellationTokenSource? _running;
    private long _downloaded;
    private volatile bool _finished;
    private byte[]? _target;
    private int _targetOffset;
    private int _targetCount;
    private Func<WebRequest, object?, BodyTarget?>? _chooseTarget;
    private object? _chooseState;
    // Kept as they came and turned into a dictionary only when asked for: most transfers never look.
    private (HttpResponseHeaders? Headers, HttpContentHeaders? Content) _rawHeaders;
    private Dictionary<string, string>? _responseHeaders;
    // The engine to wake when the transfer ends, set by WhenDone.
    private GameEngine? _wakes;

    private WebRequest(string url) => Url = url;

    public static WebRequest Get(string url) => new(url);

    public string Url { get; }

    /// <value>Seconds before the request is abandoned; 0 means no limit.</value>
    public int Timeout { get; set; }

    /// <summary>Engine clock for the time-out; by default the running engine's, else the system's.</summary>
    public TimeProvider? Clock { get; set; }

    public bool IsDone { get; private set; }

    /// <summary>Transport failure or error status text; none on success.</summary>
    public string? Error { get; private set; }

    /// <summary>HTTP status, 0 when no response arrived (and 200 for a local file that was read).</summary>
    public long ResponseCode { get; private set; }

    public long DownloadedBytes => Interlocked.Read(ref _downloaded);

    /// <summary>The body; empty when it went into a caller's buffer.</summary>
    public byte[] Data { get; private set; } = [];

    public string Text => Encoding.UTF8.GetString(Data);

    /// <summary>Response and content headers, names lower case.</summary>
    public IReadOnlyDictionary<string, string> ResponseHeaders =>
        _responseHeaders ??= _rawHeaders is var (headers, content) && headers is not null ? CollectHeaders(headers, content!) : new Dictionary<string, string>();

    /// <summary>The response's Content-Range as sent ("bytes S-E/T"), or none.</summary>
    public string? ContentRange => _rawHeaders.Content?.ContentRange?.ToString();

    /// <summary>Length announced by the server, or -1.</summary>
    public long ContentLength { get; private set; } = -1;

    public bool IsStarted { get; private set; }

    /// <summary>
    /// Ends when the transfer has ended, on the transfer's thread: for work off the frame loop that chains
    /// requests without waiting for a frame. Frame tasks yield the request itself instead.
    /// </summary>
    public Task Completion { get; private set; } = Task.CompletedTask;

    /// <summary>
    /// A wait that resumes the task as soon as this request has ended (or <paramref name="orWhen"/> holds),
    /// in an early pass between frames when the host idles in <see cref="GameEngine.IdleUntilNextFrame"/>,
    /// rather than in the next frame: the request wakes the engine as it ends.
    /// </summary>
    public WaitForWake WhenDone(Func<bool>? orWhen = null)
    {
        var engine = GameEngine.TryGetCurrent();
        // Fenced on both sides (here and as the transfer ends), so one of them at least sees the other.
        Interlocked.Exchange(ref _wakes, engine);
        // Ended before the engine was named: the wake the transfer could not give is given here.
        if (_finished)
            engine?.Wake();
        return orWhen is null ? new WaitForWake(() => IsDone) : new WaitForWake(() => IsDone || orWhen());
    }

    public WebRequest SetRequestHeader(string name, string value)
    {
        if (name.AsSpan().IndexOfAny('\r', '\n') >= 0 || value.AsSpan().IndexOfAny('\r', '\n') >= 0)
            throw new ArgumentException("header names and values cannot contain line breaks");
        (_headers ??= []).Add(new(name, value));
        return this;
    }

    /// <summary>Writes the body into <paramref name="buffer"/> from <paramref name="offset"/>, at most <paramref name="count"/> bytes.</summary>
    public WebRequest ReceiveInto(byte[] buffer, int offset, int count)
    {
        ArgumentOutOfRangeException.ThrowIfNegative(offset);
        ArgumentOutOfRangeException.ThrowIfGreaterThan(offset + (long)count, buffer.Length);
        _target = buffer;
        _targetOffset = offset;
        _targetCount = count;
        return this;
    }

    /// <summary>
    /// Lets <paramref name="choose"/> decide, once the status and headers are in (on the transfer's thread),
    /// where the body goes: a stream, written from its position, with the most bytes it may take (a longer
    /// body fails the request); none keeps the body in <see cref="Data"/>.
    /// </summary>
    public WebRequest ReceiveInto(Func<WebRequest, BodyTarget?> choose) =>
        ReceiveInto(static (request, choose) => ((Func<WebRequest, BodyTarget?>)choose!)(request), choose);

    /// <summary>
    /// As <see cref="ReceiveInto(Func{WebRequest, BodyTarget?})"/>, with <paramref name="state"/> handed to
    /// <paramref name="choose"/>: a static chooser then costs no closure per request.
    /// </summary>
    public WebRequest ReceiveInto(Func<WebRequest, object?, BodyTarget?> choose, object? state)
    {
        _chooseTarget = choose;
        _chooseState = state;
        return this;
    }

    public WebRequest Send()
    {
        if (IsStarted)
            return this;
        var timeout = Begin();
        Completion = Task.Run(() => RunAsync(timeout));
        return this;
    }

    /// <summary>
    /// Starts the transfer on the calling thread and returns its <see cref="Completion"/>: for work already
    /// off the frame loop, which has no frame to keep free and no reason to hop to another thread first.
    /// </summary>
    public Task SendAsync()
    {
        if (IsStarted)
            return Completion;
        Completion = RunAsync(Begin());
        return Completion;
    }

    private CancellationTokenSource Begin()
    {
        IsStarted = true;
        var engine = GameEngine.TryGetCurrent();
        var clock = Clock ?? engine?.Clock ?? TimeProvider.System;
        engine?.WebRequests.Track(this);
        // The time-out starts now, on the caller's frame, not whenever the pool thread gets to it.
        var running = Timeout > 0 ? new CancellationTokenSource(TimeSpan.FromSeconds(Timeout), clock) : new CancellationTokenSource();
        // Both sides fence (here and in Abort), so an abort at the same moment is seen by one of them at least.
        Interlocked.Exchange(ref _running, running);
        // An abort that came first (or meanwhile) ends the transfer before it starts.
        if (Volatile.Read(ref _aborted) != 0)
            running.Cancel();
        return running;
    }

    public void Abort()
    {
        Interlocked.Exchange(ref _aborted, 1);
        try
        {
            Volatile.Read(ref _running)?.Cancel();
        }
        catch (ObjectDisposedException)
        {
            // The transfer ended and let its source go just now: there is nothing left to abort.
        }
    }

    public void Dispose() => Abort();

    /// <summary>Makes a finished transfer visible; returns false while it still runs.</summary>
    internal bool TryPublish()
    {
        if (!_finished)
            return false;
        IsDone = true;
        return true;
    }

    private async Task RunAsync(CancellationTokenSource timeout)
    {
        try
        {
            if (Url.StartsWith("file://", StringComparison.OrdinalIgnoreCase))
            {
                await ReadFileAsync(timeout.Token).ConfigureAwait(false);
            }
            else
            {
                // The HTTP exchange is written out here rather than in a method of its own: one state machine per request.
                var token = timeout.Token;
                using var message = new HttpRequestMessage(HttpMethod.Get, Url);
                if (_headers is not null)
                {
                    foreach (var (name, value) in _headers)
                    {
                        if (!message.Headers.TryAddWithoutValidation(name, value))
                            throw new InvalidOperationException($"header {name} cannot be sent");
                    }
                }
                using var response = await HttpTransport.Client.SendAsync(message, HttpCompletionOption.ResponseHeadersRead, token).ConfigureAwait(false);
                ResponseCode = (long)response.StatusCode;
                _rawHeaders = (response.Headers, response.Content.Headers);
                ContentLength = response.Content.Headers.ContentLength ?? -1;
                await using var body = await response.Content.ReadAsStreamAsync(token).ConfigureAwait(false);
                await ReadBodyAsync(body, token).ConfigureAwait(false);
                if (!response.IsSuccessStatusCode)
                    Error = $"HTTP/1.1 {(int)response.StatusCode} {response.ReasonPhrase}";
            }
        }
        catch (OperationCanceledException)
        {
            Error = Volatile.Read(ref _aborted) != 0 ? "Request aborted" : "Request timeout";
        }
        catch (HttpRequestException ex)
        {
            Error = ex.InnerException?.Message ?? ex.Message;
        }
        catch (Exception ex) when (ex is IOException or UnauthorizedAccessException or InvalidOperationException or UriFormatException or NotSupportedException)
        {
            Error = ex.Message;
        }
        finally
        {
            // Let go before it is disposed, so a late abort finds nothing rather than a disposed source.
            Interlocked.CompareExchange(ref _running, null, timeout);
            timeout.Dispose();
            _finished = true;
            if (GameEngine.TryGetCurrent() is null)
                IsDone = true;
            Interlocked.CompareExchange(ref _wakes, null, null)?.Wake();
        }
    }

    private async Task ReadFileAsync(CancellationToken token)
    {
        var path = LocalPathOf(Url);
        await using var file = new FileStream(path, FileMode.Open, FileAccess.Read, FileShare.Read, 81920, useAsync: true);
        ContentLength = file.Length;
        // Known before the body is read, as an HTTP status is, so a caller choosing where the body goes sees it.
        ResponseCode = 200;
        try
        {
            await ReadBodyAsync(file, token).ConfigureAwait(false);
        }
        catch
        {
            ResponseCode = 0;
            throw;
        }
    }

    private async Task ReadBodyAsync(Stream body, CancellationToken token)
    {
        if (_chooseTarget?.Invoke(this, _chooseState) is { } chosen)
        {
            await CopyBodyAsync(body, chosen, token).ConfigureAwait(false);
            return;
        }
        if (_target is not null)
        {
            var written = 0;
            while (true)
            {
                var room = _targetCount - written;
                // Read one byte past the room so an over-long body is noticed instead of silently cut.
                var read = room > 0
                    ? await body.ReadAsync(_target.AsMemory(_targetOffset + written, room), token).ConfigureAwait(false)
                    : await body.ReadAsync(new byte[1], token).ConfigureAwait(false);
                if (read == 0)
                    break;
                if (room == 0)
                    throw new InvalidOperationException("response longer than the buffer given for it");
                written += read;
                Interlocked.Add(ref _downloaded, read);
            }
            return;
        }
        if (ContentLength >= 0 && ContentLength < Array.MaxLength)
        {
            // The usual case: one array of the announced length, filled in place.
            var data = new byte[ContentLength];
            var filled = 0;
            while (filled < data.Length)
            {
                var read = await body.ReadAsync(data.AsMemory(filled), token).ConfigureAwait(false);
                if (read == 0)
                    throw new IOException("response ended before its announced length");
                filled += read;
                Interlocked.Add(ref _downloaded, read);
            }
            var probe = new byte[1];
            if (await body.ReadAsync(probe, token).ConfigureAwait(false) != 0)
                throw new IOException("response longer than its announced length");
            Data = data;
            return;
        }
        using var memory = new MemoryStream();
        var chunk = new byte[81920];
        while (true)
        {
            var read = await body.ReadAsync(chunk, token).ConfigureAwait(false);
            if (read == 0)
                break;
            memory.Write(chunk, 0, read);
            Interlocked.Add(ref _downloaded, read);
        }
        Data = memory.ToArray();
    }

    private async Task CopyBodyAsync(Stream body, BodyTarget target, CancellationToken token)
    {
        var buffer = System.Buffers.ArrayPool<byte>.Shared.Rent(65536);
        try
        {
            long written = 0;
            while (true)
            {
                var room = target.MaxCount - written;
                // One byte past the room is read so that an over-long body is noticed instead of silently cut.
                var ask = (int)Math.Min(buffer.Length, Math.Max(room, 1));
                var read = await body.ReadAsync(buffer.AsMemory(0, ask), token).ConfigureAwait(false);
                if (read == 0)
                    break;
                if (read > room)
                    throw new InvalidOperationException("response longer than the room given for it");
                // Written in place on the transfer's own thread: an asynchronous write to a file opened for
                // plain I/O would only queue the same write to another pool thread.
                target.Stream.Write(buffer, 0, read);
                target.Hash?.AppendData(buffer, 0, read);
                written += read;
                Interlocked.Add(ref _downloaded, read);
            }
            target.Stream.Flush();
        }
        finally
        {
            System.Buffers.ArrayPool<byte>.Shared.Return(buffer);
        }
    }

    /// <summary>
    /// The file a "file://" URL names. Any number of slashes may follow the scheme ("file:///" + an absolute
    /// path gives four), and the path is read as written apart from %-escapes, so "#" or "?" in a name stay.
    /// </summary>
    internal static string LocalPathOf(string url)
    {
        var rest = url["file://".Length..];
        if (rest.StartsWith("localhost/", StringComparison.OrdinalIgnoreCase))
            rest = rest["localhost".Length..];
        rest = Uri.UnescapeDataString(rest.TrimStart('/'));
        // "C:/x" stays a drive path; everything else is rooted at "/".
        return rest.Length > 1 && rest[1] == ':' ? rest : "/" + rest;
    }

    private static Dictionary<string, string> CollectHeaders(HttpResponseHeaders headers, HttpContentHeaders content)
    {
        var result = new Dictionary<string, string>(StringComparer.OrdinalIgnoreCase);
        foreach (var (k, v) in headers)
            result[k.ToLowerInvariant()] = string.Join(", ", v);
        foreach (var (k, v) in content)
            result[k.ToLowerInvariant()] = string.Join(", ", v);
        return result;
    }
}

/// <summary>
/// Where a response body goes: written into <paramref name="Stream"/>, at most <paramref name="MaxCount"/> bytes,
/// and fed to <paramref name="Hash"/> (when given) as it passes, so a digest costs no second read.
/// </summary>
public readonly record struct BodyTarget(Stream Stream, long MaxCount, System.Security.Cryptography.IncrementalHash? Hash = null);
