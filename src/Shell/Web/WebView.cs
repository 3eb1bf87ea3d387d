using System.Collections.Concurrent;
using GameHall.Engine;
using GameHall.Engine.Graphics;
using GameHall.Engine.Logging;
using GameHall.Engine.Rendering;
using GameHall.Engine.Scene;

namespace GameHall.Shell.Web;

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
            // Work cut short because the view closed or the shell is ending the browser failed on purpose.
            if (_closed || page.BrowserEnding)
                return;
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
}
