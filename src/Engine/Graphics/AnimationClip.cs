using GameHall.Engine.Scene;

namespace GameHall.Engine.Graphics;

/// <summary>A named event inside a clip: at <see cref="Time"/> seconds, call <see cref="Function"/> with its argument.</summary>
public sealed record AnimationEvent(float Time, string Function, string StringParameter = "", float FloatParameter = 0, int IntParameter = 0);

/// <summary>A sprite-frame animation: frames shown at a frame rate, optionally looping, with events.</summary>
[ScriptVisible("Engine.AnimationClip")]
public sealed class AnimationClip(string name, IReadOnlyList<Sprite> frames, float frameRate, bool loop) : EngineObject
{
    public override string name { get; set; } = name;

    public IReadOnlyList<Sprite> Frames { get; } = frames;

    [ScriptVisible] public float frameRate { get; } = frameRate;

    [ScriptVisible] public bool isLooping { get; } = loop;

    [ScriptVisible] public float length => frameRate > 0 ? Frames.Count / frameRate : 0;

    public List<AnimationEvent> Events { get; } = [];
}
