using System.Collections.Concurrent;
using System.Text;
using System.Text.Json;
using System.Text.Json.Nodes;

namespace GameHall.Shell.Web.DevTools;

/// <summary>An error answer of the browser to a command.</summary>
public sealed class DevToolsException(string method, string message) : Exception($"{method}: {message}");

/// <summary>
/// One DevTools channel to the browser (over an <see cref="IDevToolsTransport"/>): commands with numbered
/// replies and events, both optionally addressed to a session (a page the connection attached to with flat
/// sessions).
/// </summary>
/// <remarks>
/// Replies and events are read by one loop off the main thread. Event handlers run in that loop, in arrival
/// order, so a handler must be quick or hand its work elsewhere.
/// </remarks>
public sealed class DevToolsConnection : IAsyncDisposable
{
    private readonly IDevToolsTransport _transport;
    private readonly ConcurrentDictionary<long, Pending> _pending = new();
    private readonly ConcurrentDictionary<string, Action<string, JsonObject>> _sessions = new();
    private readonly ConcurrentDictionary<string, Action<ScreencastFrame>> _frameHandlers = new();
    private readonly SemaphoreSlim _sendLock = new(1, 1);
    private readonly CancellationTokenSource _closing = new();
    private long _nextId;
    private volatile bool _ended;

    private DevToolsConnection(IDevToolsTransport transport) => _transport = transport;

    /// <summary>Browser-level events (no session): method and parameters.</summary>
    public event Action<string, JsonObject>? BrowserEvent;

    /// <summary>Raised once when the channel ends (browser gone or closed).</summary>
    public event Action? Closed;

    public bool IsOpen => !_ended && _transport.IsOpen;

    // Set by whoever ends the browser, read by the pages' work on other threads.
    private volatile bool _ending;

    /// <summary>The shell itself is ending the browser: commands that fail from now on fail on purpose.</summary>
    public bool Ending => _ending;

    /// <summary>Says that the browser is being ended on purpose (before it is asked to close or killed).</summary>
    public void MarkEnding() => _ending = true;

    /// <summary>Starts reading <paramref name="transport"/>; the connection owns it from here on.</summary>
    public static DevToolsConnection Open(IDevToolsTransport transport)
    {
        var connection = new DevToolsConnection(transport);
        _ = Task.Run(connection.ReadLoopAsync, CancellationToken.None);
        return connection;
    }

    /// <summary>Routes the events of <paramref name="sessionId"/> to <paramref name="handler"/>.</summary>
    public void AddSession(string sessionId, Action<string, JsonObject> handler) => _sessions[sessionId] = handler;

    /// <summary>Routes the screencast frames of <paramref name="sessionId"/> to <paramref name="handler"/>, read without a document tree.</summary>
    public void AddFrameHandler(string sessionId, Action<ScreencastFrame> handler) => _frameHandlers[sessionId] = handler;

    public void RemoveSession(string sessionId)
    {
        _sessions.TryRemove(sessionId, out _);
        _frameHandlers.TryRemove(sessionId, out _);
    }

    /// <summary>Sends a command and returns its result object; an error reply throws <see cref="DevToolsException"/>.</summary>
    public async Task<JsonObject> SendAsync(string method, JsonObject? parameters = null, string? sessionId = null,
        CancellationToken cancel = default)
    {
        var id = Interlocked.Increment(ref _nextId);
        var message = new JsonObject { ["id"] = id, ["method"] = method, ["params"] = parameters ?? new JsonObject() };
        if (sessionId is not null)
            message["sessionId"] = sessionId;
        var pending = new Pending(method);
        _pending[id] = pending;
        // Once the reader has ended nothing would ever answer it.
        if (_ended && _pending.TryRemove(id, out _))
            throw new DevToolsException(method, "the browser connection is closed");
        var bytes = Encoding.UTF8.GetBytes(message.ToJsonString());
        try
        {
            await _sendLock.WaitAsync(cancel).ConfigureAwait(false);
            try
            {
                await _transport.SendAsync(bytes, cancel).ConfigureAwait(false);
            }
            finally
            {
                _sendLock.Release();
            }
        }
        catch (Exception ex) when (ex is IOException or ObjectDisposedException or InvalidOperationException)
        {
            _pending.TryRemove(id, out _);
            throw new DevToolsException(method, "the browser connection is closed");
        }
        using (cancel.Register(() => pending.Completion.TrySetCanceled()))
            return await pending.Completion.Task.ConfigureAwait(false);
    }

    private async Task ReadLoopAsync()
    {
        try
        {
            while (!_closing.IsCancellationRequested)
            {
                var message = await _transport.ReceiveAsync(_closing.Token).ConfigureAwait(false);
                if (message is not { } utf8)
                    return;
                Dispatch(utf8.Span);
            }
        }
        catch (Exception ex) when (ex is OperationCanceledException or ObjectDisposedException or IOException or InvalidDataException)
        {
            // The browser went away or the connection is being closed; pending commands fail below.
        }
        finally
        {
            _ended = true;
            foreach (var (id, pending) in _pending)
            {
                if (_pending.TryRemove(id, out _))
                    pending.Completion.TrySetException(new DevToolsException(pending.Method, "the browser connection is closed"));
            }
            Closed?.Invoke();
        }
    }

    private void Dispatch(ReadOnlySpan<byte> utf8)
    {
        // Frames are most of the traffic and each is a large picture in base64: they skip the document tree.
        if (utf8.Length > 4096 && utf8[..Math.Min(utf8.Length, 64)].IndexOf("\"Page.screencastFrame\""u8) >= 0
            && ScreencastFrame.TryRead(utf8, out var frame, out var frameSession))
        {
            if (frameSession is not null && _frameHandlers.TryGetValue(frameSession, out var onFrame))
            {
                try
                {
                    onFrame(frame);
                }
                catch (Exception ex)
                {
                    GameHall.Engine.Logging.Log.Exception(ex);
                }
                return;
            }
        }
        JsonObject? message;
        try
        {
            message = JsonNode.Parse(utf8) as JsonObject;
        }
        catch (JsonException)
        {
            return;
        }
        if (message is null)
            return;
        if (message["id"] is JsonValue idValue && idValue.TryGetValue<long>(out var id))
        {
            if (!_pending.TryRemove(id, out var pending))
                return;
            if (message["error"] is JsonObject error)
                pending.Completion.TrySetException(new DevToolsException(pending.Method, error["message"]?.GetValue<string>() ?? "error"));
            else
                pending.Completion.TrySetResult(message["result"] as JsonObject ?? new JsonObject());
            return;
        }
        var method = message["method"]?.GetValue<string>();
        if (method is null)
            return;
        var parameters = message["params"] as JsonObject ?? new JsonObject();
        var session = message["sessionId"]?.GetValue<string>();
        try
        {
            if (session is null)
                BrowserEvent?.Invoke(method, parameters);
            else if (_sessions.TryGetValue(session, out var handler))
                handler(method, parameters);
        }
        catch (Exception ex)
        {
            GameHall.Engine.Logging.Log.Exception(ex);
        }
    }

    public async ValueTask DisposeAsync()
    {
        if (_closing.IsCancellationRequested)
            return;
        _closing.Cancel();
        await _transport.DisposeAsync().ConfigureAwait(false);
    }

    /// <summary>The methods of the commands sent and not answered yet, so a test can wait for one to be under way.</summary>
    internal IReadOnlyList<string> PendingMethods => [.. _pending.Values.Select(p => p.Method)];

    private sealed class Pending(string method)
    {
        public string Method { get; } = method;

        public TaskCompletionSource<JsonObject> Completion { get; } = new(TaskCreationOptions.RunContinuationsAsynchronously);
    }
}
