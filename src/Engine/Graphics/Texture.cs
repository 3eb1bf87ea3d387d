using GameHall.Engine.Scene;

namespace GameHall.Engine.Graphics;

/// <summary>Anything a raw image can show: a pixel texture or a render target.</summary>
[ScriptVisible("Engine.Texture")]
public abstract class Texture : EngineObject
{
    [ScriptVisible] public abstract int width { get; }

    [ScriptVisible] public abstract int height { get; }

    /// <summary>The pixels a renderer uploads for this texture.</summary>
    public abstract Texture2D PixelSource { get; }
}
