using System.Collections.Concurrent;
using GameHall.Engine;
using GameHall.Engine.Graphics;
using GameHall.Engine.Logging;
using GameHall.Engine.Rendering;
using GameHall.Engine.Scene;

namespace GameHall.Shell.Platform.Web;

/// <summary>Where a view slides in from (or out to) during a show or hide transition.</summary>
public enum WebViewTransitionEdge
{
    None = 0,
    Top = 1,
    Left = 2,
    Bottom = 3,
    Right = 4,
}

/// <summary>
/// A web page shown inside the game window: one page of the shared headless browser, drawn from its
/// screencast in <see cref="Frame"/> above the UI, with pointer and keys over the frame sent to the page and
/// navigations to the message scheme delivered as <see cref="OnMessageReceived"/> on the frame loop.
/// </summary>
/// <remarks>
/// Calls never wait for the browser: they queue in order and run once the page is open. Without a window
/// (headless) the page still loads and talks; only the screencast is left off.
/// </remarks>
[ScriptVisible("WebView")]
public sealed partial class WebView : Component, IOverlayDrawer
{
    private static int _serial;
    private static readonly Dictionary<string, WebView> Live = [];

    private readonly ConcurrentQueue<WebViewMessage> _messages = new();
    private readonly ConcurrentQueue<Action> _completions = new();
    private readonly object _frameLock = new();
    private Task<BrowserPage?>? _opening;
    private Task _chain = Task.CompletedTask;
    private List<(string What, Func<BrowserPage, Task> Work)>? _held;
    private bool _closed;
    private BrowserPage? _page;
    private (byte[] Data, long Sequence)? _pendingFrame;
    private int _decoding;
    private long _framesReceived;
    private long _decodedSequence;
    private byte[]? _decoded;
    private int _decodedWidth;
    private int _decodedHeight;
    private Texture2D? _texture;
    private bool _visible;
    private Transition? _transition;
    private bool _screencasting;
    private Rect _appliedFrame;
    private Color _background = Color.White;
    private bool _focused;
    private System.Numerics.Vector2 _lastPointer = new(float.NaN, float.NaN);
    private int _loads;
    private TaskCompletionSource? _nextLoad;
    private TaskCompletionSource? _nextFrame;
    private TaskCompletionSource? _nextMessage;

    /// <value>The view's name towards the browser side (and its cache): unique in the process.</value>
    [ScriptVisible] public string ListenerName { get; } = "WebView" + Interlocked.Increment(ref _serial);

    /// <value>Where the page shows, in design-canvas units; applied by <see cref="UpdateFrame"/>. The whole screen by default.</value>
    [ScriptVisible] public Rect Frame { get; set; } = new(0, 0, DesignCanvas.Width, DesignCanvas.Height);

    /// <value>A URL loaded when the view starts.</value>
    [ScriptVisible] public string urlOnStart { get; set; } = "";

    /// <value>Show the view when it starts.</value>
    [ScriptVisible] public bool showOnStart { get; set; }

    /// <value>The back key (Escape on the desktop) goes back in the page's history while on.</value>
    [ScriptVisible] public bool BackButtonEnabled { get; set; } = true;

    [ScriptVisible] public bool HorizontalScrollBarEnabled { get; private set; } = true;

    [ScriptVisible] public bool VerticalScrollBarEnabled { get; private set; } = true;

    /// <value>True while the view is shown (also during its show transition).</value>
    [ScriptVisible] public bool Visible => _visible;

    /// <value>The last URL asked for.</value>
    [ScriptVisible] public string Url { get; private set; } = "";

    /// <value>Documents loaded so far.</value>
    [ScriptVisible] public int LoadCount => Volatile.Read(ref _loads);

    /// <value>Screencast frames shown so far.</value>
    public int FramesShown { get; private set; }

    /// <summary>The page's newest frame, or null before the first.</summary>
    public Texture2D? Texture => _texture;

    /// <summary>The open page, once it is (null before, and after the view is gone).</summary>
    public BrowserPage? Page => _page;

    /// <summary>Remote debugging of web contents; a device setting that the desktop browser has no switch for.</summary>
    [ScriptVisible] public static bool WebContentsDebuggingEnabled { get; private set; } = true;

    /// <summary>A page message, delivered on the frame loop.</summary>
    public event Action<WebView, WebViewMessage>? OnMessageReceived;

    /// <summary>A document finished loading (frame loop): the view and its URL.</summary>
    public event Action<WebView, string>? OnPageFinished;

    /// <summary>Loading or a call into the page failed (frame loop): the view and the error.</summary>
    public event Action<WebView, string>? OnPageErrorReceived;

    [ScriptVisible]
    public static void SetWebContentsDebuggingEnabled(bool enabled) => WebContentsDebuggingEnabled = enabled;

    /// <summary>The live view of <paramref name="listenerName"/>, if any.</summary>
    public static WebView? Find(string listenerName) => Live.GetValueOrDefault(listenerName);

    public WebView()
    {
        if (HoldsFirstLoads())
            _held = [];
    }

    protected override void Awake() => Live[ListenerName] = this;

    protected override void Start()
    {
        if (!string.IsNullOrEmpty(urlOnStart))
            Load(urlOnStart);
        if (showOnStart)
            Show();
        UpdateFrame();
        OnViewStarted();
    }

    /// <summary>Runs when the view's own start work is done.</summary>
    partial void OnViewStarted();

    /// <summary>Whether a new view keeps its page work back until <see cref="ReleasePageWork"/> (a cache is about to lock).</summary>
    private static partial bool HoldsFirstLoads();

    /// <summary>Runs first when the view is destroyed, before the page closes.</summary>
    partial void OnViewDestroying();

    private async Task<BrowserPage?> OpenAsync()
    {
        try
        {
            var page = await WebBrowserHost.OpenPageAsync(PixelWidth(Frame), PixelHeight(Frame)).ConfigureAwait(false);
            page.MessageUrl += OnMessageUrl;
            page.ScreencastFrame += OnScreencastFrame;
            page.Loaded += OnLoaded;
            _page = page;
            return page;
        }
        catch (Exception ex)
        {
            Log.Error($"web view {ListenerName}: the browser could not be opened: {ex.Message}");
            _completions.Enqueue(() => OnPageErrorReceived?.Invoke(this, ex.Message));
            return null;
        }
    }

    /// <summary>
    /// Runs <paramref name="work"/> on the page once it is open, after all work queued before it; a failure
    /// is logged and reported. While the view holds its work back, only work marked <paramref name="ahead"/> runs.
    /// </summary>
    internal void OnPage(string what, Func<BrowserPage, Task> work, bool ahead = false)
    {
        if (_closed)
            return;
        if (_held is not null && !ahead)
        {
            _held.Add((what, work));
            return;
        }
        _opening ??= OpenAsync();
        _chain = RunOnPage(_chain, _opening, what, work);
    }

    /// <summary>Lets the work held back since the view was made run, in the order it was asked for.</summary>
    internal void ReleasePageWork()
    {
        var held = _held;
        _held = null;
        foreach (var (what, work) in held ?? [])
            OnPage(what, work);
    }

    private async Task RunOnPage(Task previous, Task<BrowserPage?> opening, string what, Func<BrowserPage, Task> work)
    {
        // Work never fails its task (failures are caught below), so the chain only orders.
        await previous.ConfigureAwait(false);
        var page = await opening.ConfigureAwait(false);
        if (page is null || _closed)
            return;
        try
        {
            await work(page).ConfigureAwait(false);
        }
        catch (Exception ex) when (ex is DevTools.DevToolsException or OperationCanceledException or InvalidOperationException)
        {
            Log.Warning($"web view {ListenerName}: {what} failed: {ex.Message}");
            _completions.Enqueue(() => OnPageErrorReceived?.Invoke(this, ex.Message));
        }
    }

    [ScriptVisible]
    public void Load(string url)
    {
        Url = url ?? "";
        OnPage("load " + Url, p => p.NavigateAsync(Url));
    }

    /// <summary>Shows <paramref name="html"/>; relative links resolve against <paramref name="baseUrl"/>.</summary>
    [ScriptVisible]
    public void LoadHTMLString(string html, string? baseUrl)
    {
        Url = baseUrl ?? "";
        var text = html ?? "";
        var root = baseUrl ?? "";
        OnPage("load HTML", p => p.LoadHtmlAsync(text, root));
    }

    [ScriptVisible]
    public void Reload() => OnPage("reload", p => p.Send("Page.reload"));

    [ScriptVisible]
    public void GoBack() => OnPage("go back", p => p.GoBackAsync());

    /// <summary>Runs <paramref name="script"/> in the page; <paramref name="completion"/> gets the result text (null on error) on the frame loop.</summary>
    public void EvaluateJavaScript(string script, Action<string?>? completion = null)
    {
        var answered = false;
        OnPage("script", async p =>
        {
            string? result = null;
            try
            {
                result = await p.EvaluateAsync(script).ConfigureAwait(false);
            }
            finally
            {
                answered = true;
                if (completion is not null)
                    _completions.Enqueue(() => completion(result));
            }
        });
        if (_closed && !answered)
            completion?.Invoke(null);
    }

    /// <summary>Runs <paramref name="script"/> in the page now, beside the queued work (tests and tools; off the frame loop).</summary>
    public async Task<string?> EvaluateAsync(string script)
    {
        _opening ??= OpenAsync();
        var page = await _opening.ConfigureAwait(false);
        return page is null ? null : await page.EvaluateAsync(script).ConfigureAwait(false);
    }

    [ScriptVisible]
    public void SetHorizontalScrollBarEnabled(bool enabled)
    {
        HorizontalScrollBarEnabled = enabled;
        ApplyScrollBars();
    }

    [ScriptVisible]
    public void SetVerticalScrollBarEnabled(bool enabled)
    {
        VerticalScrollBarEnabled = enabled;
        ApplyScrollBars();
    }

    // The browser hides both bars or neither: either switched off hides them.
    private void ApplyScrollBars()
    {
        var hidden = !HorizontalScrollBarEnabled || !VerticalScrollBarEnabled;
        OnPage("scroll bars", p => p.SetScrollbarsHiddenAsync(hidden));
    }

    /// <summary>The page's background where it paints none; alpha 0 shows the game behind the page.</summary>
    [ScriptVisible]
    public void SetBackgroundColor(Color color)
    {
        _background = color;
        var (r, g, b, a) = color.ToBytes();
        OnPage("background", p => p.SetBackgroundAsync(r, g, b, a));
        if (_screencasting)
            RestartScreencast();
    }

    /// <summary>Applies <see cref="Frame"/>: the page's viewport follows its size.</summary>
    [ScriptVisible]
    public void UpdateFrame()
    {
        var frame = Frame;
        if (frame == _appliedFrame)
            return;
        var sizeChanged = PixelWidth(frame) != PixelWidth(_appliedFrame) || PixelHeight(frame) != PixelHeight(_appliedFrame);
        _appliedFrame = frame;
        if (!sizeChanged)
            return;
        int w = PixelWidth(frame), h = PixelHeight(frame);
        OnPage("resize", p => p.SetViewportAsync(w, h));
        if (_screencasting)
            RestartScreencast();
    }

    private static int PixelWidth(Rect r) => Math.Max(1, (int)MathF.Round(r.Width));

    private static int PixelHeight(Rect r) => Math.Max(1, (int)MathF.Round(r.Height));

    /// <summary>Shows the view, fading in and/or sliding in from <paramref name="edge"/> over <paramref name="duration"/> seconds.</summary>
    [ScriptVisible]
    public bool Show(bool fade = false, WebViewTransitionEdge edge = WebViewTransitionEdge.None, float duration = 0.4f) =>
        Show(fade, edge, duration, null);

    /// <summary>Shows the view; <paramref name="completion"/> runs when the transition has ended.</summary>
    public bool Show(bool fade, WebViewTransitionEdge edge, float duration, Action? completion)
    {
        if (_visible && _transition is not { Showing: false })
            return false;
        _visible = true;
        _transition = new Transition(true, fade, edge, Math.Max(0, duration), completion);
        UpdateScreencast();
        return true;
    }

    /// <summary>Hides the view with the reverse transition; it stops drawing and taking input when it ends.</summary>
    [ScriptVisible]
    public bool Hide(bool fade = false, WebViewTransitionEdge edge = WebViewTransitionEdge.None, float duration = 0.4f) =>
        Hide(fade, edge, duration, null);

    /// <summary>Hides the view; <paramref name="completion"/> runs when the transition has ended.</summary>
    public bool Hide(bool fade, WebViewTransitionEdge edge, float duration, Action? completion)
    {
        if (!_visible || _transition is { Showing: false })
            return false;
        _transition = new Transition(false, fade, edge, Math.Max(0, duration), completion);
        return true;
    }

    /// <summary>Completes when the page work queued so far has run (any thread).</summary>
    public Task IdleAsync() => _chain;

    /// <summary>Completes on the next document load (any thread).</summary>
    public Task NextLoadAsync() => Next(ref _nextLoad);

    /// <summary>Completes when the next screencast frame has been decoded (any thread).</summary>
    public Task NextFrameAsync() => Next(ref _nextFrame);

    /// <summary>Completes when the next page message is queued for the frame loop (any thread).</summary>
    public Task NextMessageAsync() => Next(ref _nextMessage);

    private static Task Next(ref TaskCompletionSource? slot)
    {
        var fresh = new TaskCompletionSource(TaskCreationOptions.RunContinuationsAsynchronously);
        var current = Interlocked.CompareExchange(ref slot, fresh, null);
        return (current ?? fresh).Task;
    }

    private static void Signal(ref TaskCompletionSource? slot) => Interlocked.Exchange(ref slot, null)?.TrySetResult();

    private bool ScreencastWanted =>
        _visible && (WebViewSettings.Screencast ?? Engine.Renderer is not HeadlessRenderer);

    private void UpdateScreencast()
    {
        if (ScreencastWanted == _screencasting)
            return;
        _screencasting = !_screencasting;
        if (_screencasting)
            RestartScreencast();
        else
            OnPage("stop screencast", p => p.StopScreencastAsync());
    }

    private void RestartScreencast()
    {
        // PNG keeps the page's transparency; an opaque page travels as the much cheaper JPEG.
        var format = _background.a < 1f ? "png" : "jpeg";
        int w = PixelWidth(Frame), h = PixelHeight(Frame);
        OnPage("screencast", async p =>
        {
            await p.StopScreencastAsync().ConfigureAwait(false);
            await p.StartScreencastAsync(format, w, h).ConfigureAwait(false);
        });
    }

    private void OnMessageUrl(string url)
    {
        if (WebViewMessage.Parse(url, WebViewSettings.MessageScheme) is { } message)
        {
            _messages.Enqueue(message);
            Signal(ref _nextMessage);
        }
    }

    private void OnLoaded()
    {
        Interlocked.Increment(ref _loads);
        var url = Url;
        _completions.Enqueue(() => OnPageFinished?.Invoke(this, url));
        Signal(ref _nextLoad);
    }

    // A large page frame takes longer to decode than the page takes to draw the next: a few decode at once,
    // the newest finished one wins, and a frame that finds every decoder busy waits in one slot, replacing
    // any frame that waited there before it.
    private const int Decoders = 3;

    private void OnScreencastFrame(DevTools.ScreencastFrame frame)
    {
        var data = frame.Picture;
        lock (_frameLock)
        {
            var sequence = ++_framesReceived;
            if (_decoding >= Decoders)
            {
                _pendingFrame = (data, sequence);
                return;
            }
            _decoding++;
            _ = Task.Run(() => DecodeFrames(data, sequence));
        }
    }

    private void DecodeFrames(byte[] data, long sequence)
    {
        while (true)
        {
            try
            {
                var image = StbImageSharp.ImageResult.FromMemory(data, StbImageSharp.ColorComponents.RedGreenBlueAlpha);
                lock (_frameLock)
                {
                    if (sequence > _decodedSequence)
                    {
                        _decodedSequence = sequence;
                        _decoded = image.Data;
                        _decodedWidth = image.Width;
                        _decodedHeight = image.Height;
                    }
                }
                Signal(ref _nextFrame);
            }
            catch (Exception ex) when (ex is FormatException or InvalidOperationException or ArgumentException)
            {
                Log.Warning($"web view {ListenerName}: a screencast frame could not be read: {ex.Message}");
            }
            lock (_frameLock)
            {
                if (_pendingFrame is not { } next)
                {
                    _decoding--;
                    return;
                }
                (data, sequence) = next;
                _pendingFrame = null;
            }
        }
    }

    protected override void Update()
    {
        TakeFrame();
        while (_completions.TryDequeue(out var done))
            done();
        while (_messages.TryDequeue(out var message))
            OnMessageReceived?.Invoke(this, message);
        StepTransition(Engine.Time.UnscaledDeltaTime);
        UpdateBlocker();
        ForwardInput();
    }

    private void TakeFrame()
    {
        byte[] pixels;
        int w, h;
        lock (_frameLock)
        {
            if (_decoded is null)
                return;
            pixels = _decoded;
            w = _decodedWidth;
            h = _decodedHeight;
            _decoded = null;
        }
        if (_texture is null || _texture.width != w || _texture.height != h)
            _texture = new Texture2D(w, h) { name = ListenerName };
        _texture.SetPixelData(pixels);
        _texture.Apply();
        FramesShown++;
    }

    private void StepTransition(float delta)
    {
        if (_transition is not { } t)
            return;
        t.Elapsed += delta;
        if (t.Elapsed < t.Duration)
            return;
        _transition = null;
        if (!t.Showing)
        {
            _visible = false;
            _focused = false;
            UpdateScreencast();
        }
        t.Completion?.Invoke();
    }

    /// <summary>The frame's place this frame (a sliding transition moves it) and its opacity.</summary>
    private (Rect Area, float Alpha) Placement()
    {
        var area = Frame;
        if (_transition is not { } t || t.Duration <= 0)
            return (area, 1);
        var shown = Math.Clamp(t.Elapsed / t.Duration, 0, 1);
        if (!t.Showing)
            shown = 1 - shown;
        var hidden = 1 - shown;
        area = t.Edge switch
        {
            WebViewTransitionEdge.Top => area with { Y = area.Y - hidden * (area.Y + area.Height) },
            WebViewTransitionEdge.Bottom => area with { Y = area.Y + hidden * (DesignCanvas.Height - area.Y) },
            WebViewTransitionEdge.Left => area with { X = area.X - hidden * (area.X + area.Width) },
            WebViewTransitionEdge.Right => area with { X = area.X + hidden * (DesignCanvas.Width - area.X) },
            _ => area,
        };
        return (area, t.Fade ? shown : 1);
    }

    public void DrawOverlay(DrawList drawList)
    {
        if (!_visible || _texture is null)
            return;
        var (area, alpha) = Placement();
        drawList.Texture(_texture, area, new Rect(0, 0, 1, 1), new Color(1, 1, 1, alpha));
    }

    private void ForwardInput()
    {
        var input = Engine.Input;
        if (!_visible || _page is null || _transition is { Showing: false })
            return;
        var frame = Frame;
        var p = input.PointerPosition;
        var inside = frame.Contains(p);
        if (input.WasPressed(0))
            _focused = inside;
        if (inside)
        {
            double x = (p.X - frame.X) * PixelWidth(frame) / frame.Width, y = (p.Y - frame.Y) * PixelHeight(frame) / frame.Height;
            var buttons = input.ButtonsDown & 1;
            if (input.WasPressed(0))
                OnPage("pointer", pg => pg.MouseAsync("mousePressed", x, y, "left", 1, 1));
            else if (p != _lastPointer)
                OnPage("pointer", pg => pg.MouseAsync("mouseMoved", x, y, buttons != 0 ? "left" : "none", buttons));
            if (input.WasReleased(0))
                OnPage("pointer", pg => pg.MouseAsync("mouseReleased", x, y, "left", 0, 1));
            if (input.Wheel != System.Numerics.Vector2.Zero)
            {
                // A wheel notch scrolls about three lines of text.
                var (dx, dy) = (-input.Wheel.X * 100.0, -input.Wheel.Y * 100.0);
                OnPage("wheel", pg => pg.MouseAsync("mouseWheel", x, y, deltaX: dx, deltaY: dy));
            }
        }
        _lastPointer = p;
        if (!_focused)
            return;
        foreach (var key in input.KeysPressed)
        {
            if (key == GameHall.Engine.Input.Keys.Escape && BackButtonEnabled)
            {
                GoBack();
                continue;
            }
            if (WebViewKeys.Describe(key) is { } k)
                OnPage("key", pg => pg.KeyAsync(k.Key, k.Code, k.KeyCode, k.Text));
        }
        foreach (var rune in input.TypedText.EnumerateRunes())
        {
            var text = rune.ToString();
            if (text is "\r" or "\n" or "\b")
                continue;
            var (key, code, keyCode) = WebViewKeys.ForText(text);
            OnPage("key", pg => pg.KeyAsync(key, code, keyCode, text));
        }
    }

    protected override void OnDestroy()
    {
        OnViewDestroying();
        Live.Remove(ListenerName);
        var opening = _opening;
        _closed = true;
        _held = null;
        _page = null;
        if (opening is not null)
            _ = CloseAsync(opening);
        if (_texture is not null)
            Destroy(_texture);
        DestroyBlocker();
    }

    private static async Task CloseAsync(Task<BrowserPage?> opening)
    {
        if (await opening.ConfigureAwait(false) is { } page)
            await page.DisposeAsync().ConfigureAwait(false);
    }

    private sealed class Transition(bool showing, bool fade, WebViewTransitionEdge edge, float duration, Action? completion)
    {
        public bool Showing { get; } = showing;
        public bool Fade { get; } = fade;
        public WebViewTransitionEdge Edge { get; } = edge;
        public float Duration { get; } = duration;
        public Action? Completion { get; } = completion;
        public float Elapsed { get; set; }
    }
}
