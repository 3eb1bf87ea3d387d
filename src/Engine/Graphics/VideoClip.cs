using GameHall.Engine.Scene;

namespace GameHall.Engine.Graphics;

/// <summary>A video as a sequence of pictures at a frame rate (enough for a splash).</summary>
public sealed class VideoClip(string name, IReadOnlyList<Texture2D> frames, float frameRate) : EngineObject
{
    public override string name { get; set; } = name;

    public IReadOnlyList<Texture2D> Frames { get; } = frames;

    public float FrameRate { get; } = frameRate;

    public double Length => FrameRate > 0 ? Frames.Count / FrameRate : 0;
}
