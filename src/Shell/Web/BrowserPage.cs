using System.Text.Json;
using System.Text.Json.Nodes;
using GameHall.Engine.Logging;
using GameHall.Shell.Web.DevTools;

namespace GameHall.Shell.Web;

/// <summary>A request the browser holds until someone answers it (request interception).</summary>
/// <param name="Id">The browser's id of the paused request.</param>
/// <param name="Url">The requested URL.</param>
/// <param name="Method">The HTTP method.</param>
/// <param name="ResourceType">"Document", "Image", "Script" and the like.</param>
/// <param name="ResponseStatus">Set when the request is paused at its response: the status code.</param>
/// <param name="ResponseHeaders">At the response: its headers.</param>
public sealed record PausedRequest(string Id, string Url, string Method, string ResourceType, int? ResponseStatus, IReadOnlyList<KeyValuePair<string, string>> ResponseHeaders);

/// <summary>
/// One page (tab) of the browser attached over DevTools with a session of its own: navigation, script,
/// the screencast, input, and request interception. Commands are sent in call order.
/// </summary>
public sealed class BrowserPage : IAsyncDisposable
{
    private const string BindingName = "__hallPageMessage";
    private const string TouchName = "__hallTouch";
    private readonly DevToolsConnection _connection;
    private readonly object _chainLock = new();
    private readonly List<string> _interceptPatterns = [];
    private Task _chain = Task.CompletedTask;
    private int _closed;

    private readonly string _messagePrefix;

    private BrowserPage(DevToolsConnection connection, string targetId, string sessionId, string messageScheme)
    {
        _messagePrefix = messageScheme + ":";
        _connection = connection;
        TargetId = targetId;
        SessionId = sessionId;
    }

    public string TargetId { get; }

    public string SessionId { get; }

    /// <summary>A navigation of the page to the message scheme: the full URL (reader loop).</summary>
    public event Action<string>? MessageUrl;

    /// <summary>A screencast frame, already acknowledged (reader loop).</summary>
    public event Action<DevTools.ScreencastFrame>? ScreencastFrame;

    /// <summary>The page finished loading a document (reader loop).</summary>
    public event Action? Loaded;

    /// <summary>A request held by the interception; the handler must answer it with Continue or Fulfil (reader loop).</summary>
    public Func<PausedRequest, Task>? RequestPaused { get; set; }

    /// <summary>An HTML text to serve in place of the next document request of that URL (loading HTML with a base URL).</summary>
    private (string Url, string Html)? _documentOverride;

    /// <summary>The shell is ending the browser this page lives in.</summary>
    public bool BrowserEnding => _connection.Ending;

    /// <summary>Opens a new page of its own window and prepares it: messages, viewport, background.</summary>
    public static async Task<BrowserPage> OpenAsync(DevToolsConnection connection, string messageScheme, int width, int height)
    {
        var created = await connection.SendAsync("Target.createTarget", new JsonObject
        {
            ["url"] = "about:blank",
            ["newWindow"] = true,
            ["width"] = width,
            ["height"] = height,
        }).ConfigureAwait(false);
        var targetId = created["targetId"]!.GetValue<string>();
        var attached = await connection.SendAsync("Target.attachToTarget", new JsonObject { ["targetId"] = targetId, ["flatten"] = true }).ConfigureAwait(false);
        var page = new BrowserPage(connection, targetId, attached["sessionId"]!.GetValue<string>(), messageScheme);
        connection.AddSession(page.SessionId, page.OnEvent);
        connection.AddFrameHandler(page.SessionId, page.OnFrame);
        await page.Send("Page.enable").ConfigureAwait(false);
        await page.Send("Runtime.enable").ConfigureAwait(false);
        await page.Send("Runtime.addBinding", new JsonObject { ["name"] = BindingName }).ConfigureAwait(false);
        await page.Send("Page.addScriptToEvaluateOnNewDocument", new JsonObject { ["source"] = MessageHook(messageScheme) }).ConfigureAwait(false);
        await page.Send("Emulation.setFocusEmulationEnabled", new JsonObject { ["enabled"] = true }).ConfigureAwait(false);
        // Pages written for phones look for touch support before they listen for touches.
        await page.Send("Emulation.setTouchEmulationEnabled", new JsonObject { ["enabled"] = true, ["maxTouchPoints"] = 1 }).ConfigureAwait(false);
        await page.SetViewportAsync(width, height).ConfigureAwait(false);
        return page;
    }

    /// <summary>
    /// The script every document runs first: a navigation (or link) to the message scheme is cancelled and
    /// its URL handed to the shell instead.
    /// </summary>
    private static string MessageHook(string scheme)
    {
        var prefix = JsonSerializer.Serialize(scheme.ToLowerInvariant() + ":");
        return $$"""
            (() => {
              const prefix = {{prefix}};
              const send = globalThis.{{BindingName}};
              if (typeof send !== "function") return;
              const take = (url) => {
                if (typeof url !== "string" || url.slice(0, prefix.length).toLowerCase() !== prefix) return false;
                send(url);
                return true;
              };
              if (globalThis.navigation) {
                navigation.addEventListener("navigate", (e) => { if (take(e.destination.url)) e.preventDefault(); });
              }
              document.addEventListener("click", (e) => {
                const link = e.target && e.target.closest ? e.target.closest("a[href]") : null;
                if (link && take(link.href)) e.preventDefault();
              }, true);
              const open = globalThis.open;
              globalThis.open = function (url, ...rest) { return take(String(url)) ? null : open.call(this, url, ...rest); };
            })();
            (() => {
              // One finger, as a phone's view gives it: the touch stays with the element it started on.
              let target = null;
              Object.defineProperty(globalThis, "{{TouchName}}", { enumerable: false, value: (type, x, y) => {
                if (type === "touchstart") target = document.elementFromPoint(x, y) || document.documentElement;
                if (!target) return false;
                const touch = new Touch({ identifier: 1, target, clientX: x, clientY: y, pageX: x + scrollX, pageY: y + scrollY,
                  screenX: x, screenY: y, radiusX: 1, radiusY: 1, force: 1 });
                const held = type === "touchend" ? [] : [touch];
                const event = new TouchEvent(type, { bubbles: true, cancelable: true, composed: true, view: window,
                  touches: held, targetTouches: held, changedTouches: [touch] });
                const going = target.dispatchEvent(event);
                if (type === "touchend") target = null;
                return !going;
              } });
            })();
            """;
    }

    /// <summary>Queues a command after the ones already queued; the task ends with its result.</summary>
    public Task<JsonObject> Send(string method, JsonObject? parameters = null)
    {
        lock (_chainLock)
        {
            var previous = _chain;
            var next = Run(previous, method, parameters);
            _chain = next;
            return next;
        }
    }

    private async Task<JsonObject> Run(Task previous, string method, JsonObject? parameters)
    {
        try
        {
            await previous.ConfigureAwait(false);
        }
        catch (Exception ex) when (ex is DevToolsException or OperationCanceledException)
        {
            // An earlier command's failure was reported to its own caller.
        }
        return await _connection.SendAsync(method, parameters, SessionId).ConfigureAwait(false);
    }

    public Task SetViewportAsync(int width, int height) => Send("Emulation.setDeviceMetricsOverride", new JsonObject
    {
        ["width"] = Math.Max(1, width),
        ["height"] = Math.Max(1, height),
        ["deviceScaleFactor"] = 1,
        ["mobile"] = false,
    });

    /// <summary>Page background where the document paints none; alpha 0 lets the window show through.</summary>
    public Task SetBackgroundAsync(byte r, byte g, byte b, byte a) => Send("Emulation.setDefaultBackgroundColorOverride", new JsonObject
    {
        ["color"] = new JsonObject { ["r"] = r, ["g"] = g, ["b"] = b, ["a"] = a / 255.0 },
    });

    /// <summary>
    /// Hides or shows every scroll bar of the documents loaded from now on, and the page's own bars of the
    /// document shown now; a scrolling box of that document keeps the bars it has until the next document.
    /// </summary>
    public async Task SetScrollbarsHiddenAsync(bool hidden)
    {
        await Send("Emulation.setScrollbarsHidden", new JsonObject { ["hidden"] = hidden }).ConfigureAwait(false);
        // The browser only asks a scroller about its bars when it makes it: hiding the root's overflow for one
        // layout makes the page's scroller again. A sheet of our own does that (the page's own styles and
        // attributes stay untouched, and its content security policy does not apply to it), gone again in
        // the same script run, so no frame shows it and the page keeps its scroll position.
        try
        {
            await EvaluateAsync("""
                (() => {
                  if (!document.documentElement) return;
                  const flip = new CSSStyleSheet();
                  flip.replaceSync(":root { overflow: hidden !important; }");
                  const sheets = [...document.adoptedStyleSheets];
                  document.adoptedStyleSheets = [...sheets, flip];
                  void document.documentElement.offsetWidth;
                  document.adoptedStyleSheets = sheets;
                  void document.documentElement.offsetWidth;
                })()
                """).ConfigureAwait(false);
        }
        catch (DevToolsException)
        {
            // A document going away under the script: the switch reaches the next one anyway.
        }
    }

    public Task NavigateAsync(string url) => Send("Page.navigate", new JsonObject { ["url"] = url });

    /// <summary>Shows <paramref name="html"/> as the document of <paramref name="baseUrl"/>, so its relative links resolve there.</summary>
    public async Task LoadHtmlAsync(string html, string baseUrl)
    {
        if (string.IsNullOrEmpty(baseUrl) || !Uri.TryCreate(baseUrl, UriKind.Absolute, out var parsed) || parsed.Scheme is not ("http" or "https"))
        {
            // Without a web base there is no request to answer: the text travels in the address itself.
            await NavigateAsync("data:text/html;charset=utf-8;base64," + Convert.ToBase64String(System.Text.Encoding.UTF8.GetBytes(html))).ConfigureAwait(false);
            return;
        }
        _documentOverride = (parsed.AbsoluteUri, html);
        await UpdateInterceptionAsync().ConfigureAwait(false);
        await NavigateAsync(parsed.AbsoluteUri).ConfigureAwait(false);
    }

    /// <summary>Sets the URL patterns whose requests pause for <see cref="RequestPaused"/> (wildcards * and ?).</summary>
    public Task SetInterceptPatternsAsync(IEnumerable<string> patterns)
    {
        lock (_interceptPatterns)
        {
            _interceptPatterns.Clear();
            _interceptPatterns.AddRange(patterns);
        }
        return UpdateInterceptionAsync();
    }

    private Task UpdateInterceptionAsync(bool direct = false)
    {
        var patterns = new JsonArray();
        lock (_interceptPatterns)
        {
            foreach (var p in _interceptPatterns)
                patterns.Add(new JsonObject { ["urlPattern"] = p, ["requestStage"] = "Request" });
        }
        if (_documentOverride is { } doc)
            patterns.Add(new JsonObject { ["urlPattern"] = doc.Url, ["resourceType"] = "Document", ["requestStage"] = "Request" });
        Func<string, JsonObject?, Task<JsonObject>> send = direct ? Direct : Send;
        return patterns.Count == 0 ? send("Fetch.disable", null) : send("Fetch.enable", new JsonObject { ["patterns"] = patterns });
    }

    /// <summary>Runs <paramref name="script"/> in the page; the result as text (JSON for objects), or null.</summary>
    public async Task<string?> EvaluateAsync(string script)
    {
        var reply = await Send("Runtime.evaluate", new JsonObject
        {
            ["expression"] = script,
            ["returnByValue"] = true,
            ["awaitPromise"] = true,
        }).ConfigureAwait(false);
        if (reply["exceptionDetails"] is JsonObject details)
            throw new DevToolsException("Runtime.evaluate", details["exception"]?["description"]?.GetValue<string>() ?? details["text"]?.GetValue<string>() ?? "script error");
        var value = reply["result"]?["value"];
        return value switch
        {
            null => null,
            JsonValue v when v.TryGetValue<string>(out var s) => s,
            _ => value.ToJsonString(),
        };
    }

    public Task StartScreencastAsync(string format, int maxWidth, int maxHeight) => Send("Page.startScreencast", new JsonObject
    {
        ["format"] = format,
        ["quality"] = 90,
        ["maxWidth"] = maxWidth,
        ["maxHeight"] = maxHeight,
        ["everyNthFrame"] = 1,
    });

    public Task StopScreencastAsync() => Send("Page.stopScreencast");

    /// <summary>A mouse event at page coordinates: "mousePressed", "mouseReleased", "mouseMoved" or "mouseWheel".</summary>
    public Task MouseAsync(string type, double x, double y, string button = "none", int buttons = 0, int clickCount = 0, double deltaX = 0, double deltaY = 0)
    {
        var p = new JsonObject { ["type"] = type, ["x"] = x, ["y"] = y, ["button"] = button, ["buttons"] = buttons, ["clickCount"] = clickCount };
        if (type == "mouseWheel")
        {
            p["deltaX"] = deltaX;
            p["deltaY"] = deltaY;
        }
        return Send("Input.dispatchMouseEvent", p);
    }

    /// <summary>
    /// A one-finger touch at page coordinates: "touchstart", "touchmove" or "touchend"; true when the page
    /// cancelled it (a phone then leaves out the mouse events of that touch).
    /// </summary>
    public async Task<bool> TouchAsync(string type, double x, double y)
    {
        var call = string.Create(System.Globalization.CultureInfo.InvariantCulture, $"globalThis.{TouchName}?.({JsonSerializer.Serialize(type)}, {x}, {y}) === true");
        return await EvaluateAsync(call).ConfigureAwait(false) == "true";
    }

    /// <summary>A key press and release; <paramref name="text"/> is what the key types, if anything.</summary>
    public async Task KeyAsync(string key, string code, int keyCode, string? text = null)
    {
        var down = new JsonObject { ["type"] = text is null ? "rawKeyDown" : "keyDown", ["key"] = key, ["code"] = code, ["windowsVirtualKeyCode"] = keyCode };
        if (text is not null)
        {
            down["text"] = text;
            down["unmodifiedText"] = text;
        }
        await Send("Input.dispatchKeyEvent", down).ConfigureAwait(false);
        await Send("Input.dispatchKeyEvent", new JsonObject { ["type"] = "keyUp", ["key"] = key, ["code"] = code, ["windowsVirtualKeyCode"] = keyCode }).ConfigureAwait(false);
    }

    public Task GoBackAsync() => EvaluateAsync("history.back()");

    /// <summary>
    /// Sends outside the command order. Answers to paused requests go this way: a queued navigation may be
    /// waiting for exactly that answer.
    /// </summary>
    private Task<JsonObject> Direct(string method, JsonObject? parameters) => _connection.SendAsync(method, parameters, SessionId);

    /// <summary>Lets a paused request go on to the network; <paramref name="atResponse"/> pauses it again when the answer arrives.</summary>
    public Task ContinueAsync(PausedRequest request, bool atResponse = false)
    {
        if (request.ResponseStatus is not null)
            return Direct("Fetch.continueResponse", new JsonObject { ["requestId"] = request.Id });
        var p = new JsonObject { ["requestId"] = request.Id };
        if (atResponse)
            p["interceptResponse"] = true;
        return Direct("Fetch.continueRequest", p);
    }

    /// <summary>Answers a paused request with <paramref name="body"/>; the network is not asked.</summary>
    public Task FulfilAsync(PausedRequest request, int status, IEnumerable<KeyValuePair<string, string>> headers, ReadOnlySpan<byte> body)
    {
        var list = new JsonArray();
        foreach (var (name, value) in headers)
            list.Add(new JsonObject { ["name"] = name, ["value"] = value });
        return Direct("Fetch.fulfillRequest", new JsonObject
        {
            ["requestId"] = request.Id,
            ["responseCode"] = status,
            ["responseHeaders"] = list,
            ["body"] = Convert.ToBase64String(body),
        });
    }

    /// <summary>The body of a request paused at its response.</summary>
    public async Task<byte[]> GetResponseBodyAsync(PausedRequest request)
    {
        var reply = await Direct("Fetch.getResponseBody", new JsonObject { ["requestId"] = request.Id }).ConfigureAwait(false);
        var body = reply["body"]?.GetValue<string>() ?? "";
        return reply["base64Encoded"]?.GetValue<bool>() == true ? Convert.FromBase64String(body) : System.Text.Encoding.UTF8.GetBytes(body);
    }

    private void OnEvent(string method, JsonObject p)
    {
        switch (method)
        {
            case "Page.screencastFrame":
                // Only when the frame did not take the quick road (an unusual member order).
                var meta = p["metadata"] as JsonObject;
                OnFrame(new DevTools.ScreencastFrame(Convert.FromBase64String(p["data"]?.GetValue<string>() ?? ""), p["sessionId"]?.GetValue<int>() ?? 0,
                    (int)(meta?["deviceWidth"]?.GetValue<double>() ?? 0), (int)(meta?["deviceHeight"]?.GetValue<double>() ?? 0)));
                break;
            case "Runtime.bindingCalled" when p["name"]?.GetValue<string>() == BindingName:
                MessageUrl?.Invoke(p["payload"]?.GetValue<string>() ?? "");
                break;
            // What the page's own hook cannot see (a child frame's navigation started from outside it): the
            // browser goes nowhere with the scheme, so the request is the message.
            case "Page.frameRequestedNavigation" when p["url"]?.GetValue<string>() is { } url && url.StartsWith(_messagePrefix, StringComparison.OrdinalIgnoreCase):
                MessageUrl?.Invoke(url);
                break;
            case "Page.loadEventFired":
                Loaded?.Invoke();
                break;
            case "Fetch.requestPaused":
                _ = HandlePausedAsync(p);
                break;
        }
    }

    private void OnFrame(DevTools.ScreencastFrame frame)
    {
        // Acknowledge at once: the browser sends the next frame when it has one, and the view keeps the newest.
        _ = SendQuiet("Page.screencastFrameAck", new JsonObject { ["sessionId"] = frame.AckId });
        ScreencastFrame?.Invoke(frame);
    }

    private async Task HandlePausedAsync(JsonObject p)
    {
        var headers = new List<KeyValuePair<string, string>>();
        if (p["responseHeaders"] is JsonArray list)
        {
            foreach (var h in list)
                headers.Add(new(h?["name"]?.GetValue<string>() ?? "", h?["value"]?.GetValue<string>() ?? ""));
        }
        var request = new PausedRequest(p["requestId"]!.GetValue<string>(), p["request"]?["url"]?.GetValue<string>() ?? "",
            p["request"]?["method"]?.GetValue<string>() ?? "GET",
            p["resourceType"]?.GetValue<string>() ?? "", p["responseStatusCode"]?.GetValue<int>(), headers);
        try
        {
            if (request.ResponseStatus is null && request.ResourceType == "Document" && _documentOverride is { } doc && SameDocument(doc.Url, request.Url))
            {
                _documentOverride = null;
                await FulfilAsync(request, 200, [new("Content-Type", "text/html; charset=utf-8")], System.Text.Encoding.UTF8.GetBytes(doc.Html)).ConfigureAwait(false);
                await UpdateInterceptionAsync(direct: true).ConfigureAwait(false);
                return;
            }
            if (RequestPaused is { } handler)
                await handler(request).ConfigureAwait(false);
            else
                await ContinueAsync(request).ConfigureAwait(false);
        }
        catch (DevToolsException ex)
        {
            // The page went away or navigated on; the request is gone with it. When the shell is ending the
            // browser that is expected and no warning.
            if (!_connection.Ending)
                Log.Warning("web view request " + request.Url + ": " + ex.Message);
        }
        catch (Exception ex)
        {
            // Whatever went wrong on our side, the browser must not wait for this request forever.
            Log.Error("web view request " + request.Url + ": " + ex.Message);
            try
            {
                await ContinueAsync(request).ConfigureAwait(false);
            }
            catch (DevToolsException)
            {
            }
        }
    }

    private static bool SameDocument(string a, string b) =>
        string.Equals(a.Split('#')[0], b.Split('#')[0], StringComparison.Ordinal);

    private async Task SendQuiet(string method, JsonObject parameters)
    {
        try
        {
            await _connection.SendAsync(method, parameters, SessionId).ConfigureAwait(false);
        }
        catch (DevToolsException)
        {
            // Only an acknowledgement: a closed page needs none.
        }
    }

    public async ValueTask DisposeAsync()
    {
        if (Interlocked.Exchange(ref _closed, 1) == 1)
            return;
        _connection.RemoveSession(SessionId);
        try
        {
            await _connection.SendAsync("Target.closeTarget", new JsonObject { ["targetId"] = TargetId }).ConfigureAwait(false);
        }
        catch (DevToolsException)
        {
            // The browser is closing or gone already.
        }
    }
}
