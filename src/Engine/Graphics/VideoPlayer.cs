using GameHall.Engine.Scene;

namespace GameHall.Engine.Graphics;

/// <summary>
/// Plays a <see cref="VideoClip"/> into a <see cref="RenderTexture"/> on game time. Preparing takes a frame,
/// as a real decoder would; a clip without pictures never becomes prepared.
/// </summary>
public sealed class VideoPlayer : Component
{
    private bool _preparing;
    private int _shownFrame = -1;

    public VideoClip? clip;

    public RenderTexture? targetTexture;

    public bool isPrepared { get; private set; }

    public bool isPlaying { get; private set; }

    /// <value>Seconds into the clip; stops at its length.</value>
    public double time { get; private set; }

    public void Prepare() => _preparing = true;

    public void Play()
    {
        if (!isPrepared)
        {
            Prepare();
            return;
        }
        isPlaying = true;
        ShowFrameAt(time);
    }

    public void Stop()
    {
        isPlaying = false;
        time = 0;
        _shownFrame = -1;
    }

    protected override void Update()
    {
        if (_preparing && clip is { Frames.Count: > 0, FrameRate: > 0 })
        {
            _preparing = false;
            isPrepared = true;
            return;
        }
        if (!isPlaying || clip is null)
            return;
        time = Math.Min(time + Engine.Time.DeltaTime, clip.Length);
        ShowFrameAt(time);
        if (time >= clip.Length)
            isPlaying = false;
    }

    private void ShowFrameAt(double seconds)
    {
        if (clip is null || targetTexture is null || targetTexture.IsDestroyed || clip.Frames.Count == 0)
            return;
        var index = Math.Min((int)(seconds * clip.FrameRate), clip.Frames.Count - 1);
        if (index == _shownFrame)
            return;
        _shownFrame = index;
        targetTexture.Blit(clip.Frames[index]);
    }
}
