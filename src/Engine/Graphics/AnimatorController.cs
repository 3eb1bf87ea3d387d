using GameHall.Engine.Animation;
using GameHall.Engine.Scene;

namespace GameHall.Engine.Graphics;

/// <summary>
/// A named set of animation clips that an animated object switches between (its states). Scripts keep
/// controllers in lists and hand them to the objects that play them.
/// </summary>
[ScriptVisible("Engine.AnimatorController")]
public sealed class AnimatorController : EngineObject
{
    [ScriptVisible]
    public AnimatorController(string name, AnimationClip[]? clips = null)
    {
        this.name = name;
        animationClips = clips ?? [];
    }

    /// <value>The clips of the controller's states.</value>
    [ScriptVisible] public AnimationClip[] animationClips { get; set; }

    /// <summary>The clip named <paramref name="clipName"/>, or none.</summary>
    [ScriptVisible]
    public AnimationClip? GetClip(string clipName) => animationClips.FirstOrDefault(c => c.name == clipName);
}
