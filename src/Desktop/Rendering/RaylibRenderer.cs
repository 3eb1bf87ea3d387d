using System.Numerics;
using GameHall.Engine;
using GameHall.Engine.Input;
using GameHall.Engine.Logging;
using GameHall.Engine.Rendering;
using GameHall.Engine.Scene;
using GameHall.Engine.UI;
using Raylib_cs;
using EngineColor = GameHall.Engine.Scene.Color;
using Rect = GameHall.Engine.Scene.Rect;
using RlColor = Raylib_cs.Color;

namespace GameHall.Desktop.Rendering;

/// <summary>How the desktop window starts.</summary>
public sealed class WindowOptions
{
    public int Width { get; init; } = (int)DesignCanvas.Width;

    public int Height { get; init; } = (int)DesignCanvas.Height;

    public string Title { get; init; } = "GameHall";

    /// <value>TrueType font for all text; by default the machine's Chinese-capable font (see <c>GAMEHALL_FONT</c>).</value>
    public string? FontPath { get; init; }

    public bool Resizable { get; init; } = true;

    /// <value>Colour of the bars around the letterboxed canvas.</value>
    public EngineColor BarColor { get; init; } = EngineColor.Black;
}

/// <summary>
/// Draws the engine's frames in a desktop window with raylib: the 1280 x 720 design canvas scaled to fit
/// the window and centred (letterboxed), text through growing glyph atlases, textures uploaded on change.
/// Each frame is drawn into an off-screen target that keeps it, so a screenshot always has the last frame's
/// pixels and a frame whose draw list changed in a few places is redrawn only there (see
/// <see cref="FrameSnapshot.Compare"/>): with a software rasteriser the pixels drawn are the frame's cost.
/// </summary>
public sealed class RaylibRenderer : IRenderer, GameHall.Engine.Diagnostics.IRendererStats, ITextBounds
{
    private readonly WindowOptions _options;
    private readonly RaylibTextures _textures = new();
    private readonly RaylibFonts _fonts;
    private readonly List<MeshBuffer> _textPool = [];
    private readonly TextLayout _textLayout = new();
    private readonly Stack<Rectangle> _clips = new();
    private RenderTexture2D _frame;
    private int _frameWidth;
    private int _frameHeight;
    private int _appliedFps = int.MinValue;
    private bool _cursorHidden;
    private bool _cursorLocked;
    private GameEngine? _attached;
    private int _frames;
    private readonly FrameSnapshot _shown = new();
    private readonly List<Rect> _changedAreas = [];
    private readonly MeshBuffer _boundsMesh = new();
    // The pixels the frame being drawn may touch (left, top, right, bottom): every scissor stays inside them.
    private (int Left, int Top, int Right, int Bottom) _area;
    private int _skippedInARow;
    private double _lastFrameEnd;

    // raylib drives one window per process: opening a new one closes the one before it.
    private static RaylibRenderer? _active;
    private readonly int _ownerThread;

    public RaylibRenderer(WindowOptions? options = null)
    {
        if (_active is { IsOpen: true } previous)
            previous.Dispose();
        _active = this;
        _options = options ?? new WindowOptions();
        Raylib.SetTraceLogLevel(TraceLogLevel.Warning);
        RaylibTrace.Install();
        // Without AlwaysRunWindow the library blocks the frame loop while the window is minimised: sockets would
        // stop being pumped and the pause would never reach the scripts.
        var flags = ConfigFlags.HighDpiWindow | ConfigFlags.AlwaysRunWindow;
        if (_options.Resizable)
            flags |= ConfigFlags.ResizableWindow;
        Raylib.SetConfigFlags(flags);
        Raylib.InitWindow(Math.Max(1, _options.Width), Math.Max(1, _options.Height), _options.Title);
        if (!Raylib.IsWindowReady())
            throw new InvalidOperationException("the window could not be opened (is there a display? under CI run with xvfb-run)");
        // Escape belongs to the UI (closing prompts), not to raylib's quit shortcut.
        Raylib.SetExitKey(KeyboardKey.Null);
        IsOpen = true;
        _ownerThread = Environment.CurrentManagedThreadId;
        _fonts = new RaylibFonts(_options.FontPath);
        Input = new RaylibInput(this);
        Viewport = CanvasViewport.Fit(Raylib.GetScreenWidth(), Raylib.GetScreenHeight());
    }

    /// <summary>Times <see cref="KeepAlive"/> showed the last frame again.</summary>
    public long KeptAlive { get; private set; }

    /// <summary>Frames drawn and shown.</summary>
    public long DrawnFrames { get; private set; }

    /// <summary>Frames whose draw list equalled the frame on screen, so nothing was drawn.</summary>
    public long SkippedFrames { get; private set; }

    /// <summary>Frames redrawn only in the areas whose draw commands changed.</summary>
    public long PartFrames { get; private set; }

    /// <summary>Pixels the last drawn frame drew again (the whole target for a whole frame, 0 for a repaint).</summary>
    public long LastRedrawnPixels { get; private set; }

    /// <summary>At least one frame in this many is drawn even when nothing changed (an exposed window repaints).</summary>
    public const int RedrawEvery = 30;

    /// <summary>The window's pointer and keyboard, for <see cref="EngineOptions.Input"/>.</summary>
    public IInputSource Input { get; }

    /// <summary>The system clipboard, for <see cref="Clipboard.Backend"/>.</summary>
    public IClipboard Clipboard => new RaylibClipboard(this);

    public bool IsOpen { get; private set; }

    public CanvasViewport Viewport { get; private set; }

    /// <summary>The font file the default text font comes from; none when raylib's built-in font is used.</summary>
    public string? FontPath => _fonts.DefaultFontPath;

    /// <summary>Characters in the default font's atlas.</summary>
    public int DefaultGlyphCount => _fonts.Default.GlyphCount;

    /// <summary>Times the default fonts' atlases were built (they grow as new characters appear).</summary>
    public int DefaultAtlasBuilds => _fonts.Default.Builds;

    public (int Width, int Height) OutputSize => IsOpen ? (Raylib.GetScreenWidth(), Raylib.GetScreenHeight()) : (0, 0);

    public bool CloseRequested => IsOpen && Raylib.WindowShouldClose();

    public int DrawCalls { get; private set; }

    public int TextureCount => _textures.Count;

    public long TextureBytes => _textures.Bytes;

    /// <summary>Installs this window's font metrics, clipboard and viewport into the engine (done at the first frame otherwise).</summary>
    public void Attach(GameEngine engine)
    {
        _attached = engine;
        engine.UI.FontMetrics = _fonts;
        engine.UI.Viewport = Viewport;
        // The backend is static and so shared by the whole process. The full name is needed
        // because Clipboard alone means this class's property.
        GameHall.Engine.UI.Clipboard.Backend = Clipboard;
    }

    public void Resize(int width, int height)
    {
        // Viewport and frame target are left alone here; the next Present reads the new size from
        // raylib and adjusts both.
        if (IsOpen)
            Raylib.SetWindowSize(Math.Max(1, width), Math.Max(1, height));
    }

    public void Present(DrawList drawList, GameEngine engine)
    {
        if (!IsOpen)
            return;
        CheckThread();
        if (_attached != engine)
            Attach(engine);
        WindowMoments.Report(engine);
        if (engine.FrameRate != _appliedFps)
        {
            _appliedFps = engine.FrameRate;
            // The frame's wait is ours (WaitOutFrame, a sleep): the library's own ends every wait in a busy loop.
            Raylib.SetTargetFPS(0);
        }
        ApplyWindowSettings(engine.Screen);
        var width = Math.Max(1, Raylib.GetScreenWidth());
        var height = Math.Max(1, Raylib.GetScreenHeight());
        Viewport = CanvasViewport.Fit(width, height);
        engine.UI.Viewport = Viewport;
        EnsureFrameTarget(width, height);
        _fonts.EnsureBuilt();
        if (++_frames % 120 == 0)
            _textures.Sweep();

        // An idle screen is not drawn again: only input is read and the frame's time is waited out.
        var extra = FrameExtra(engine, width, height);
        var change = _shown.Compare(drawList, extra, this, _changedAreas);
        if (change == FrameChange.None && _skippedInARow < RedrawEvery - 1)
        {
            _skippedInARow++;
            SkippedFrames++;
            Raylib.PollInputEvents();
            using (GameHall.Engine.Diagnostics.FrameLanes.Enter(GameHall.Engine.Diagnostics.FrameLane.Idle))
                WaitOutFrame();
            return;
        }
        _skippedInARow = 0;
        DrawnFrames++;
        UpdateCursorShown(engine);
        LastRedrawnPixels = 0;
        // Unchanged, the kept frame is only shown again (the window's repaint).
        if (change != FrameChange.None)
        {
            LayOutTexts(drawList);
            Raylib.BeginTextureMode(_frame);
            if (change == FrameChange.Whole)
                DrawArea(drawList, engine, (0, 0, _frameWidth, _frameHeight));
            else
            {
                PartFrames++;
                foreach (var area in _changedAreas)
                    DrawArea(drawList, engine, ToPixels(area));
            }
            Raylib.EndTextureMode();
        }
        DrawCalls = drawList.Count;

        Raylib.BeginDrawing();
        // The target is the window's size: copied over the whole back buffer, which needs no clearing first.
        FrameCopy.ToWindow(_frame, Raylib.GetRenderWidth(), Raylib.GetRenderHeight());
        using (GameHall.Engine.Diagnostics.FrameLanes.Enter(GameHall.Engine.Diagnostics.FrameLane.Idle))
        {
            Raylib.EndDrawing();
            WaitOutFrame();
        }
        _shown.Record(drawList, extra);
    }

    /// <summary>Forgets the frame on screen: the next frame is drawn whole whatever its draw list.</summary>
    public void RedrawWhole() => _shown.Invalidate();

    // Draws the frame's pixels inside one area of the target, as the whole frame would have drawn them there.
    private void DrawArea(DrawList drawList, GameEngine engine, (int Left, int Top, int Right, int Bottom) area)
    {
        _area = area;
        LastRedrawnPixels += (long)(area.Right - area.Left) * (area.Bottom - area.Top);
        var frame = new Rectangle(0, 0, _frameWidth, _frameHeight);
        _clips.Clear();
        PushScissor(frame);
        Raylib.ClearBackground(ToRl(_options.BarColor));
        PushScissor(ToRect(Viewport.ToScreen(new Rect(0, 0, DesignCanvas.Width, DesignCanvas.Height))));
        var usedText = 0;
        foreach (ref readonly var c in drawList.Commands)
        {
            switch (c.Kind)
            {
                case DrawKind.Rectangle:
                    DrawRectangle(c.Destination, c.Color, c.Rotation);
                    break;
                case DrawKind.Texture when c.Texture is { IsDestroyed: false } texture:
                    DrawTexture(texture, c.Destination, c.Source, c.Color, c.Rotation);
                    break;
                case DrawKind.Glyphs when c.Mesh is not null:
                    DrawGlyphs(c.Mesh, c.Destination, c.Font, c.FontSize, c.Color);
                    break;
                case DrawKind.Text when !string.IsNullOrEmpty(c.Text):
                    DrawGlyphs(_textPool[usedText++], c.Destination, c.Font, c.FontSize, EngineColor.White);
                    break;
                case DrawKind.PushClip:
                    PushScissor(ToRect(Viewport.ToScreen(c.Destination)));
                    break;
                case DrawKind.PopClip:
                    PopScissor();
                    break;
            }
        }
        // The cursor is the window's, not the canvas's: drawn over the bars as well.
        _clips.Clear();
        PushScissor(frame);
        DrawCursor(engine);
        Raylib.EndScissorMode();
    }

    // Once a frame, before its areas are drawn: the text commands' glyphs, in order, do not depend on the area.
    private void LayOutTexts(DrawList drawList)
    {
        var used = 0;
        foreach (ref readonly var c in drawList.Commands)
        {
            if (c.Kind != DrawKind.Text || string.IsNullOrEmpty(c.Text))
                continue;
            if (used == _textPool.Count)
                _textPool.Add(new MeshBuffer());
            LayOut(_textPool[used++], c);
        }
    }

    private void LayOut(MeshBuffer mesh, in DrawCommand c)
    {
        _textLayout.Build(mesh, c.Text!, true, c.Color, c.Font, c.FontSize, c.Destination.Width,
            c.Destination.Height, ToAnchor(c.Align), c.Wrap, c.LineSpacing > 0 ? c.LineSpacing : 1, _fonts);
        _fonts.EnsureBuilt();
    }

    Rect ITextBounds.TextBounds(in DrawCommand command)
    {
        LayOut(_boundsMesh, command);
        return DrawBounds.Glyphs(_boundsMesh, command.Destination, command.FontSize);
    }

    // A changed area of the canvas as whole pixels of the target, widened by a pixel against rounding.
    private (int Left, int Top, int Right, int Bottom) ToPixels(Rect design)
    {
        var r = Viewport.ToScreen(design);
        return (Math.Max(0, (int)MathF.Floor(r.X) - 1), Math.Max(0, (int)MathF.Floor(r.Y) - 1),
            Math.Min(_frameWidth, (int)MathF.Ceiling(r.Right) + 1), Math.Min(_frameHeight, (int)MathF.Ceiling(r.Bottom) + 1));
    }

    /// <summary>
    /// Shows the last frame again with a note and reads the window's events, so a window stopped in the debugger
    /// stays painted and answers the system (at the frame rate).
    /// </summary>
    public void KeepAlive(string note)
    {
        // A state stopped on another thread (a socket hook entering it) cannot paint: the window is the main thread's.
        if (!IsOpen || _frameWidth == 0 || Environment.CurrentManagedThreadId != _ownerThread)
            return;
        var width = Math.Max(1, Raylib.GetScreenWidth());
        var height = Math.Max(1, Raylib.GetScreenHeight());
        Raylib.BeginDrawing();
        Raylib.ClearBackground(RlColor.Black);
        Raylib.DrawTexturePro(_frame.Texture, new Rectangle(0, 0, _frameWidth, -_frameHeight),
            new Rectangle(0, 0, width, height), Vector2.Zero, 0, RlColor.White);
        Raylib.DrawRectangle(0, 0, width, 28, new RlColor(0, 0, 0, 170));
        Raylib.DrawText(note, 10, 5, 18, RlColor.Yellow);
        Raylib.EndDrawing();
        WaitOutFrame(always: true);
        KeptAlive++;
        // The next real frame is drawn whatever its draw list.
        _skippedInARow = RedrawEvery;
    }

    /// <summary>What the picture depends on besides the draw list: the window's size and a drawn cursor's place.</summary>
    private static long FrameExtra(GameEngine engine, int width, int height)
    {
        var screen = engine.Screen;
        var cursor = screen.CursorTexture is { IsDestroyed: false } texture && screen.CursorVisible
            ? HashCode.Combine(texture, texture.Version, Raylib.GetMousePosition(), screen.CursorHotspot)
            : 0;
        return ((long)width << 48) ^ ((long)height << 32) ^ (uint)cursor;
    }

    /// <value>
    /// When set, the frame's wait is left to the host loop (which idles after the whole frame and takes replies
    /// meanwhile, <see cref="GameEngine.IdleUntilNextFrame"/>); only <see cref="KeepAlive"/> still waits here.
    /// </value>
    public bool HostWaits { get; set; }

    /// <summary>Sleeps for what is left of the frame at the target rate, as drawing would have waited.</summary>
    private void WaitOutFrame(bool always = false)
    {
        if (_appliedFps <= 0 || (HostWaits && !always))
            return;
        var frame = 1.0 / _appliedFps;
        var now = Raylib.GetTime();
        var wait = _lastFrameEnd + frame - now;
        if (wait > 0)
            GameHall.Engine.Timing.FramePacer.Idle(TimeSpan.FromSeconds(wait));
        _lastFrameEnd = Math.Max(now, _lastFrameEnd + frame);
    }

    // Cursor lock asked for by the shell (window size and full screen are the app host's).
    private void ApplyWindowSettings(ScreenSettings screen)
    {
        // Only the value 1 locks. The last state is remembered so that raylib is called on a
        // change and not in each frame.
        var locked = screen.CursorLockState == 1;
        if (locked != _cursorLocked)
        {
            _cursorLocked = locked;
            if (locked)
                Raylib.DisableCursor();
            else
                Raylib.EnableCursor();
        }
    }

    // The GL context belongs to the thread that opened the window; calls from elsewhere draw nothing, silently.
    private void CheckThread()
    {
        if (Environment.CurrentManagedThreadId != _ownerThread)
            throw new InvalidOperationException("the window is drawn only from the thread that opened it");
    }

    private void EnsureFrameTarget(int width, int height)
    {
        if (_frameWidth == width && _frameHeight == height && _frame.Id != 0)
            return;
        if (_frame.Id != 0)
            Raylib.UnloadRenderTexture(_frame);
        _frame = ColourTarget.Load(width, height);
        // A new target holds nothing yet.
        _shown.Invalidate();
        _frameWidth = width;
        _frameHeight = height;
    }

    private void DrawRectangle(Rect destination, EngineColor color, float rotation)
    {
        var dst = Viewport.ToScreen(destination);
        if (rotation == 0)
        {
            Raylib.DrawRectangleRec(ToRect(dst), ToRl(color));
            return;
        }
        // As for textures: raylib turns about the origin point it places at the rectangle's corner position.
        var half = new Vector2(dst.Width / 2, dst.Height / 2);
        Raylib.DrawRectanglePro(new Rectangle(dst.X + half.X, dst.Y + half.Y, dst.Width, dst.Height), half, rotation, ToRl(color));
    }

    private void DrawTexture(GameHall.Engine.Graphics.Texture2D texture, Rect destination, Rect source, EngineColor color, float rotation)
    {
        var gpu = _textures.Get(texture);
        var src = new Rectangle(source.X * gpu.Width, source.Y * gpu.Height, source.Width * gpu.Width, source.Height * gpu.Height);
        var dst = Viewport.ToScreen(destination);
        // raylib flips by a negative source size; a negative destination size (mirrored scale) becomes one.
        if (dst.Width < 0)
        {
            dst = new Rect(dst.X + dst.Width, dst.Y, -dst.Width, dst.Height);
            src.Width = -src.Width;
        }
        if (dst.Height < 0)
        {
            dst = new Rect(dst.X, dst.Y + dst.Height, dst.Width, -dst.Height);
            src.Height = -src.Height;
        }
        if (rotation != 0)
        {
            // Turned about the centre: raylib places the origin point at the destination's corner position.
            var half = new Vector2(dst.Width / 2, dst.Height / 2);
            Raylib.DrawTexturePro(gpu, src, new Rectangle(dst.X + half.X, dst.Y + half.Y, dst.Width, dst.Height), half, rotation, ToRl(color));
            return;
        }
        Raylib.DrawTexturePro(gpu, src, ToRect(dst), Vector2.Zero, 0, ToRl(color));
    }

    private void DrawGlyphs(MeshBuffer mesh, Rect destination, GameHall.Engine.Graphics.Font? font, float size, EngineColor tint)
    {
        var atlas = _fonts.For(font);
        var scale = Viewport.Scale;
        for (var q = 0; q < mesh.QuadCount; q++)
        {
            var cp = mesh.GetCodepoint(q);
            // Blank characters have nothing to draw; U+3000 is the full-width space used in
            // Chinese text.
            if (cp is ' ' or '\n' or '\t' or '\u3000')
                continue;
            var origin = mesh.GetQuadOrigin(q);
            var at = Viewport.ToScreen(new Vector2(destination.X + origin.X, destination.Y + origin.Y));
            // The atlas draws in window pixels, so the size is scaled like the position: size 24
            // in a 1920 x 1080 window has scale 1.5 and is drawn at 36.
            atlas.Draw(cp, at, size * scale, ToRl(mesh.GetQuadColor(q) * tint));
        }
    }

    // The system's pointer hides while the shell draws a cursor of its own or asks for none.
    private void UpdateCursorShown(GameEngine engine)
    {
        var screen = engine.Screen;
        var hide = !screen.CursorVisible || screen.CursorTexture is { IsDestroyed: false };
        if (hide != _cursorHidden)
        {
            _cursorHidden = hide;
            if (hide)
                Raylib.HideCursor();
            else
                Raylib.ShowCursor();
        }
    }

    private void DrawCursor(GameEngine engine)
    {
        var screen = engine.Screen;
        if (screen.CursorTexture is { IsDestroyed: false } && screen.CursorVisible && Raylib.IsCursorOnScreen())
        {
            var tex = screen.CursorTexture!;
            var gpu = _textures.Get(tex);
            var at = Raylib.GetMousePosition() - screen.CursorHotspot;
            Raylib.DrawTexturePro(gpu, new Rectangle(0, 0, gpu.Width, gpu.Height),
                new Rectangle(at.X, at.Y, tex.width, tex.height), Vector2.Zero, 0, RlColor.White);
        }
    }

    private void PushScissor(Rectangle area)
    {
        // The top entry is already cut to the clips below it, so intersecting with it alone keeps
        // a nested clip inside all its parents.
        if (_clips.Count > 0)
            area = Intersect(area, _clips.Peek());
        _clips.Push(area);
        ApplyScissor(area);
    }

    private void PopScissor()
    {
        // The bottom entry is the canvas clip pushed by Present. It stays, so a surplus PopClip
        // cannot empty the stack or let drawing reach the bars.
        if (_clips.Count > 1)
            _clips.Pop();
        ApplyScissor(_clips.Peek());
    }

    // Rounded to pixels as a whole frame rounds them, then kept inside the area being drawn: a clip's edge
    // falls on the same pixel whichever area it is drawn in.
    private void ApplyScissor(Rectangle r)
    {
        Raylib.EndScissorMode();
        var x = (int)MathF.Floor(r.X);
        var y = (int)MathF.Floor(r.Y);
        var left = Math.Max(x, _area.Left);
        var top = Math.Max(y, _area.Top);
        var right = Math.Min(x + Math.Max(0, (int)MathF.Ceiling(r.Width)), _area.Right);
        var bottom = Math.Min(y + Math.Max(0, (int)MathF.Ceiling(r.Height)), _area.Bottom);
        Raylib.BeginScissorMode(left, top, Math.Max(0, right - left), Math.Max(0, bottom - top));
    }

    private static Rectangle Intersect(Rectangle a, Rectangle b)
    {
        var x = Math.Max(a.X, b.X);
        var y = Math.Max(a.Y, b.Y);
        var r = Math.Min(a.X + a.Width, b.X + b.Width);
        var bottom = Math.Min(a.Y + a.Height, b.Y + b.Height);
        // Areas that do not meet get size zero, not a negative one: spans 0 to 10 and 20 to 30
        // give x 20 and right edge 10, so width 0 and nothing is drawn.
        return new Rectangle(x, y, Math.Max(0, r - x), Math.Max(0, bottom - y));
    }

    private static TextAnchor ToAnchor(TextAlign align)
    {
        // Relies on TextAnchor counting row by row, three to a row: Bottom with Center gives 2 * 3
        // + 1 = 7, and no flags give 0. Right wins over Center, and Bottom over Middle, when both
        // are set.
        var column = (align & TextAlign.Right) != 0 ? 2 : (align & TextAlign.Center) != 0 ? 1 : 0;
        var row = (align & TextAlign.Bottom) != 0 ? 2 : (align & TextAlign.Middle) != 0 ? 1 : 0;
        return (TextAnchor)(row * 3 + column);
    }

    private static Rectangle ToRect(Rect r) => new(r.X, r.Y, r.Width, r.Height);

    private static RlColor ToRl(EngineColor c)
    {
        var (r, g, b, a) = c.ToBytes();
        return new RlColor(r, g, b, a);
    }

    /// <summary>Saves the last frame, as the window showed it, to a PNG file.</summary>
    public void SaveScreenshot(string path)
    {
        var (width, height, pixels) = CaptureFrame();
        PngFile.Write(path, width, height, pixels);
        Log.Info($"screenshot: {path} ({width} x {height})");
    }

    /// <summary>The last frame's pixels, RGBA rows from the top, fully opaque.</summary>
    public unsafe (int Width, int Height, byte[] Pixels) CaptureFrame()
    {
        if (!IsOpen || _frame.Id == 0)
            throw new InvalidOperationException("no frame has been drawn yet");
        CheckThread();
        var image = Raylib.LoadImageFromTexture(_frame.Texture);
        try
        {
            // Conversion to four bytes a pixel comes before the copy, whose length is width *
            // height * 4.
            Raylib.ImageFormat(ref image, PixelFormat.UncompressedR8G8B8A8);
            // The target is stored bottom-up, so the rows are turned to start from the top.
            Raylib.ImageFlipVertical(ref image);
            var bytes = new byte[image.Width * image.Height * 4];
            new ReadOnlySpan<byte>(image.Data, bytes.Length).CopyTo(bytes);
            // Blending can leave partial alpha in the target. Every fourth byte, at 3, 7, 11 and
            // so on, is set to opaque so the picture does not come out see-through.
            for (var i = 3; i < bytes.Length; i += 4)
                bytes[i] = 255;
            return (image.Width, image.Height, bytes);
        }
        finally
        {
            // Frees raylib's own memory even when a step above throws; the returned array is a
            // managed copy and outlives it.
            Raylib.UnloadImage(image);
        }
    }

    public void Dispose()
    {
        if (!IsOpen)
            return;
        // Cleared first, so a second Dispose does nothing and input and clipboard stop calling
        // raylib.
        IsOpen = false;
        if (_active == this)
            _active = null;
        // Only a raylib clipboard is replaced; a backend of another type stays in place.
        if (GameHall.Engine.UI.Clipboard.Backend is RaylibClipboard)
            GameHall.Engine.UI.Clipboard.Backend = new MemoryClipboardFallback();
        // Textures, fonts and the frame target are released before CloseWindow, which ends the GL
        // context they belong to.
        _textures.Dispose();
        _fonts.Dispose();
        if (_frame.Id != 0)
            Raylib.UnloadRenderTexture(_frame);
        _frame = default;
        if (_cursorHidden)
            Raylib.ShowCursor();
        Raylib.CloseWindow();
    }

    /// <summary>
    /// Keeps copy and paste working inside the process once the window is gone. It starts empty and
    /// does not take over the system clipboard's text.
    /// </summary>
    private sealed class MemoryClipboardFallback : IClipboard
    {
        private string _text = "";

        public string GetText() => _text;

        public void SetText(string text) => _text = text ?? "";
    }
}
