using GameHall.Engine.Graphics;
using GameHall.Engine.Logging;
using GameHall.Engine.Rendering;
using GameHall.Engine.Scene;

namespace GameHall.Shell.Web;

// The page on screen: its screencast decoded off the main thread, the newest frame made the view's texture,
// and the texture drawn in the frame above the UI.
public sealed partial class WebView
{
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
                bool newest;
                lock (_frameLock)
                {
                    // A decoder that finishes after one that started later has nothing new to show.
                    newest = sequence > _decodedSequence;
                    if (newest)
                    {
                        _decodedSequence = sequence;
                        _decoded = image.Data;
                        _decodedWidth = image.Width;
                        _decodedHeight = image.Height;
                    }
                }
                if (newest)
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

    public void DrawOverlay(DrawList drawList)
    {
        if (!_visible || _texture is null)
            return;
        var (area, alpha) = Placement();
        drawList.Texture(_texture, area, new Rect(0, 0, 1, 1), new Color(1, 1, 1, alpha));
    }
}
