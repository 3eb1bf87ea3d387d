namespace GameHall.Engine.Diagnostics;

/// <summary>What a renderer can tell about the frame it last presented, for the frame overlay.</summary>
public interface IRendererStats
{
    /// <summary>Draw calls issued by the last drawn frame (a skipped frame keeps the figure of the one on screen).</summary>
    int DrawCalls { get; }

    /// <summary>Textures held by the renderer.</summary>
    int TextureCount { get; }

    /// <summary>Bytes of those textures' pixels.</summary>
    long TextureBytes { get; }
}
