/*
 * Turns received bytes into packages and messages, and frames the messages going out. Cut walks
 * the inbox and passes each whole package to Handle, which sends handshake replies to OnHandshake
 * and data to OnData, and OnPush takes the pushes. These methods share one rule: false means the
 * connection has ended or been refused, and Cut passes it up so that reading stops. The handshake
 * reply fills the route codes, schemas and heartbeat times that later messages rely on. Pending
 * replies and listeners are looked up under _lock but called outside it, while outgoing bytes are
 * written under the sender's own lock.
 */
using System.Text;
using System.Text.Json;
using System.Text.Unicode;
using GameHall.Engine.Logging;

namespace GameHall.Shell.Net.Pomelo;

/// <summary>The protocol: packages cut from the inbox, the handshake and its system block, data messages (responses and pushes) with their bodies, messages out, heartbeats.</summary>
public sealed partial class PomeloClient
{
    // Callbacks run on the reading thread or pool threads, where an exception would end the process; a
    // failing one is logged and the connection goes on.
    private static void CallbackFailed(Exception ex) => Log.Exception(ex);

    // Takes <paramref name="received"/> new bytes at the end of the inbox and handles every whole package.
    // A partial package is kept; the inbox grows to hold it whole, so there is always room for more of it.
    private bool Cut(int received)
    {
        _inboxCount += received;
        // Any received bytes count as a sign of life, even part of a package; OnHeartbeatTick
        // measures silence from this stamp.
        Volatile.Write(ref _lastHeard, _options.Clock.GetTimestamp());
        var start = 0;
        while (_inboxCount - start >= PomeloPackage.HeaderSize)
        {
            var header = _inbox.AsSpan(start, PomeloPackage.HeaderSize);
            var type = header[0];
            var length = PomeloPackage.ReadLength(header);
            if (!PomeloPackage.IsKnownType(type))
                return Refuse($"unknown package type {type}");
            // The declared length is checked before the inbox grows for it, so an oversized header
            // cannot cause a large allocation.
            if (length > _options.MaxBody)
                return Refuse($"package of {length} bytes is over the limit of {_options.MaxBody}");
            var total = PomeloPackage.HeaderSize + length;
            if (_inboxCount - start < total)
            {
                // Growth is needed only when the package exceeds the whole inbox. Otherwise moving
                // the remainder to the front makes enough room: with a 100-byte inbox, start 60
                // and count 90, a 50-byte package has 30 bytes here, and after the move 70 bytes
                // are free for the missing 20.
                if (total > _inbox.Length)
                {
                    // Room for this one package; the buffer never grows past one header and the largest body.
                    var grown = new byte[Math.Max(total, ReadSize)];
                    _inbox.AsSpan(start, _inboxCount - start).CopyTo(grown);
                    _inbox = grown;
                    _inboxCount -= start;
                    start = 0;
                }
                break;
            }
            // The body is a view into the inbox, which the move below overwrites, so handlers must
            // copy out what they want to keep.
            if (!Handle(type, _inbox.AsSpan(start + PomeloPackage.HeaderSize, length)))
                return false;
            start += total;
        }
        if (start > 0)
        {
            // Source and target may overlap; Span.CopyTo handles that correctly.
            _inbox.AsSpan(start, _inboxCount - start).CopyTo(_inbox);
            _inboxCount -= start;
        }
        // A callback may have ended the client while its package was handled, so a true from
        // Handle is not enough to go on reading.
        return Volatile.Read(ref _ended) == 0;
    }

    /// <summary>
    /// Returns false in every case, so a handler can end the connection and report it in one return
    /// statement.
    /// </summary>
    private bool Refuse(string why)
    {
        End(PomeloNetState.Error, why);
        return false;
    }

    private bool Handle(byte type, ReadOnlySpan<byte> body)
    {
        switch (type)
        {
            case PomeloPackage.Handshake:
                return OnHandshake(body);
            case PomeloPackage.Heartbeat:
                Interlocked.Increment(ref _heartbeatsReceived);
                AcknowledgeNow();
                return true;
            case PomeloPackage.Data:
                return OnData(body);
            case PomeloPackage.Kick:
                // A reason that is not valid UTF-8 is dropped rather than shown with replacement
                // characters; the kick takes effect either way.
                var reason = Utf8.IsValid(body) ? Encoding.UTF8.GetString(body) : "";
                End(PomeloNetState.Disconnected, "kicked by the server " + reason);
                return false;
            default:
                return Refuse("a handshake acknowledgement from the server");
        }
    }

    private bool OnHandshake(ReadOnlySpan<byte> body)
    {
        if (_handshaken)
            return Refuse("a second handshake reply");
        string text;
        try
        {
            // An empty body passes JsonText as an empty string and then fails in Parse, so it is
            // refused as a bad reply.
            text = JsonText(body);
            using var doc = JsonDocument.Parse(text);
            var root = doc.RootElement;
            if (root.ValueKind != JsonValueKind.Object || !root.TryGetProperty("code", out var code) || code.ValueKind != JsonValueKind.Number)
                return Refuse("a handshake reply without a code");
            // Compared as a double, so 200 and 200.0 are both accepted.
            if (code.GetDouble() != 200)
                return Refuse("the server refused the handshake with code " + code.GetRawText());
            // Read before the acknowledgement and the callback, so a message sent from the
            // callback already uses the negotiated route codes and schemas.
            if (root.TryGetProperty("sys", out var sys) && sys.ValueKind == JsonValueKind.Object)
                ReadSystemBlock(sys);
        }
        catch (Exception ex) when (ex is JsonException or FormatException or InvalidOperationException)
        {
            return Refuse("bad handshake reply: " + ex.Message);
        }
        SendPackage(PomeloPackage.HandshakeAck, []);
        _handshaken = true;
        // With a zero interval no timer is made, so this client neither sends periodic heartbeats
        // nor times out through OnHeartbeatTick. The first tick comes one full interval after the
        // handshake.
        if (HeartbeatInterval > TimeSpan.Zero)
            _heartbeat = _options.Clock.CreateTimer(static s => ((PomeloClient)s!).OnHeartbeatTick(), this, HeartbeatInterval, HeartbeatInterval);
        try
        {
            _onHandshake?.Invoke(text);
        }
        catch (Exception ex)
        {
            CallbackFailed(ex);
        }
        return true;
    }

    private void ReadSystemBlock(JsonElement sys)
    {
        // A missing, non-numeric, zero or negative heartbeat leaves the interval and timeout as
        // they were.
        if (sys.TryGetProperty("heartbeat", out var hb) && hb.ValueKind == JsonValueKind.Number && hb.GetDouble() > 0)
        {
            HeartbeatInterval = TimeSpan.FromSeconds(hb.GetDouble());
            // A heartbeat of 3 gives a 3 s interval and a 6 s timeout, so one late answer does not
            // end the connection.
            _heartbeatTimeout = HeartbeatInterval * 2;
        }
        if (sys.TryGetProperty("dict", out var dict) && dict.ValueKind == JsonValueKind.Object)
        {
            // Both maps are filled before they are assigned to the fields, so a lookup does not
            // meet a half-filled one.
            var toCode = new Dictionary<string, ushort>(StringComparer.Ordinal);
            var toRoute = new Dictionary<ushort, string>();
            foreach (var entry in dict.EnumerateObject())
            {
                // Entries that do not fit an unsigned 16-bit code, such as -1 or 70000, are
                // skipped, and their routes travel as text.
                if (entry.Value.ValueKind == JsonValueKind.Number && entry.Value.TryGetUInt16(out var c))
                {
                    toCode[entry.Name] = c;
                    // If two routes share a code, both still encode to it, but the last one listed
                    // wins when decoding.
                    toRoute[c] = entry.Name;
                }
            }
            _routeToCode = toCode;
            _codeToRoute = toRoute;
        }
        if (sys.TryGetProperty("protos", out var protos) && protos.ValueKind == JsonValueKind.Object)
        {
            // The server's schemas decode what arrives; the client's encode what is sent.
            if (protos.TryGetProperty("server", out var server))
                _serverProtos = PomeloProtos.Parse(server);
            if (protos.TryGetProperty("client", out var client))
                _clientProtos = PomeloProtos.Parse(client);
        }
    }

    private bool OnData(ReadOnlySpan<byte> message)
    {
        if (!PomeloMessage.TryReadHead(message, out var head, out var error))
            return Refuse(error!);
        var body = message[head.BodyStart..];
        try
        {
            switch (head.Type)
            {
                case PomeloMessageType.Response:
                    Pending pending;
                    lock (_lock)
                    {
                        // Removing the entry under the lock lets a request be answered only once;
                        // a response with an unknown or already answered id is ignored and the
                        // connection goes on.
                        if (!_pending.Remove((int)head.Id, out pending))
                            return true;
                    }
                    var text = BodyText(pending.Route, body);
                    PomeloTrace.Mark(PomeloTraceStage.Decoded);
                    // Caught here and not by the outer handler, which would take a FormatException
                    // thrown by the callback for a bad body and end the connection.
                    try
                    {
                        pending.Reply(pending.Tag, (int)head.Id, text);
                    }
                    catch (Exception ex)
                    {
                        CallbackFailed(ex);
                    }
                    return true;
                case PomeloMessageType.Push:
                    return OnPush(message, head, body);
                default:
                    return Refuse("a " + head.Type + " message from the server");
            }
        }
        catch (FormatException ex)
        {
            return Refuse("bad message body: " + ex.Message);
        }
    }

    private bool OnPush(ReadOnlySpan<byte> message, in PomeloMessage.Head head, ReadOnlySpan<byte> body)
    {
        string? route;
        Action<string>? listener;
        // UTF-8 never decodes to more chars than it has bytes, so a buffer of MaxRouteBytes chars
        // holds a route of up to that many bytes.
        Span<char> chars = stackalloc char[PomeloMessage.MaxRouteBytes];
        scoped ReadOnlySpan<char> name;
        // A negative route code means the route is spelled out in the message.
        if (head.RouteCode >= 0)
        {
            if (!_codeToRoute.TryGetValue((ushort)head.RouteCode, out route))
                return Refuse($"push with the unknown route code {head.RouteCode}");
            name = route;
            lock (_lock)
                _listeners.TryGetValue(route, out listener);
        }
        else
        {
            var routeBytes = message.Slice(head.RouteStart, head.RouteLength);
            if (!Utf8.IsValid(routeBytes))
                return Refuse("a push route that is not UTF-8");
            name = chars[..Encoding.UTF8.GetChars(routeBytes, chars)];
            // Looking up by span avoids making a string for each push; route comes back as the key
            // stored with the listener.
            lock (_lock)
                _listenersBySpan.TryGetValue(name, out route, out listener);
        }
        if (listener is null || route is null)
        {
            // Nobody listens; the body is still checked (by its schema, if the route has one), so bad input
            // ends the connection either way.
            if (!_serverProtos.TryCheck(name, body))
                ValidateJson(body);
            return true;
        }
        var pushText = BodyText(route, body);
        try
        {
            listener(pushText);
        }
        catch (Exception ex)
        {
            CallbackFailed(ex);
        }
        return true;
    }

    /// <summary>
    /// Picks the decoding by route: a schema if the server gave one, otherwise JSON. An empty body
    /// without a schema becomes an empty object, so callbacks still get text they can parse.
    /// Malformed JSON throws FormatException, which OnData turns into a refusal.
    /// </summary>
    private string BodyText(string route, ReadOnlySpan<byte> body)
    {
        if (_serverProtos.Has(route))
            return _serverProtos.Decode(route, body);
        if (body.IsEmpty)
            return "{}";
        return JsonText(body);
    }

    private static string JsonText(ReadOnlySpan<byte> body)
    {
        ValidateJson(body);
        return Encoding.UTF8.GetString(body);
    }

    private static void ValidateJson(ReadOnlySpan<byte> body)
    {
        if (body.IsEmpty)
            return;
        // Checked separately because the JSON reader does not verify the encoding inside strings
        // it merely passes over.
        if (!Utf8.IsValid(body))
            throw new FormatException("body is not UTF-8");
        try
        {
            // Reading to the end is the whole check: bad syntax, or nesting deeper than 64, makes
            // Read throw.
            var reader = new Utf8JsonReader(body, new JsonReaderOptions { MaxDepth = 64 });
            while (reader.Read())
            {
            }
        }
        catch (JsonException ex)
        {
            throw new FormatException("body is not JSON: " + ex.Message);
        }
    }

    // The schema encoding of a body when the server gave the route one; null when the body goes as JSON.
    private byte[]? EncodeBody(string route, ReadOnlySpan<byte> json)
    {
        if (!_clientProtos.Has(route))
            return null;
        try
        {
            return _clientProtos.Encode(route, json);
        }
        catch (JsonException ex)
        {
            // Rethrown as a schema error so that the sending caller does not have to handle the
            // parser's own exception.
            throw new PomeloSchemaException("body is not JSON: " + ex.Message);
        }
    }

    /// <summary>
    /// Frames one message as package header, message head and body, written straight into the
    /// sender's buffer. Without a sender, or after the end, the message is dropped silently. The
    /// body must already be in its final encoding.
    /// </summary>
    private void SendMessage(PomeloMessageType type, uint id, string route, ReadOnlySpan<byte> body)
    {
        var sender = _sender;
        if (sender is null || Volatile.Read(ref _ended) != 0)
            return;
        Span<byte> routeText = stackalloc byte[PomeloMessage.MaxRouteBytes];
        ushort? code = null;
        var routeLength = 0;
        // A route with a code leaves routeLength at 0, so no route text is written. Text longer
        // than MaxRouteBytes makes GetBytes throw ArgumentException before anything is reserved.
        if (_routeToCode.TryGetValue(route, out var c))
            code = c;
        else
            routeLength = Encoding.UTF8.GetBytes(route, routeText);
        Span<byte> head = stackalloc byte[PomeloMessage.MaxHeadSize];
        var headLength = PomeloMessage.WriteHead(head, type, id, code, routeText[..routeLength]);
        // The package length covers head and body but not the package header: a 5-byte head and a
        // 100-byte body give 105.
        var bodyLength = headLength + body.Length;
        if (bodyLength > PomeloPackage.MaxWireBody)
            throw new ArgumentException("a message is at most 16 MiB - 1 bytes", nameof(body));
        // Held from Reserve to Commit so that packages from different threads cannot interleave in
        // the buffer.
        lock (sender.SyncRoot)
        {
            var span = sender.Reserve(PomeloPackage.HeaderSize + bodyLength);
            PomeloPackage.WriteHeader(span, PomeloPackage.Data, bodyLength);
            head[..headLength].CopyTo(span[PomeloPackage.HeaderSize..]);
            body.CopyTo(span[(PomeloPackage.HeaderSize + headLength)..]);
            sender.Commit(span.Length);
            PomeloTrace.Mark(PomeloTraceStage.Encoded);
            // With DeferSends the committed bytes stay in the sender until a later flush.
            if (!DeferSends)
                sender.Flush();
        }
    }

    private void OnHeartbeatTick()
    {
        if (Volatile.Read(ref _ended) != 0)
            return;
        // Silence is checked only on ticks, so the end can come up to an interval after the
        // timeout passes. With 3 s and 6 s, bytes last heard just after one tick survive the next
        // two ticks and time out on the third.
        if (_options.Clock.GetElapsedTime(Volatile.Read(ref _lastHeard)) > _heartbeatTimeout)
        {
            End(PomeloNetState.TimedOut, $"no heartbeat from the server for {_heartbeatTimeout.TotalSeconds} s");
            return;
        }
        SendPackage(PomeloPackage.Heartbeat, []);
    }
}
