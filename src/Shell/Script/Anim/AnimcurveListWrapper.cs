using GameHall.Engine;
using GameHall.Engine.Animation;
using GameHall.Engine.Scene;

namespace GameHall.Shell.Script.Anim;

/// <summary>Gives scripts indexed access to curves set in a node template.</summary>
[ScriptVisible("AnimcurveListWrapper")]
public sealed class AnimcurveListWrapper : Component
{
    [ScriptVisible] public AnimationCurve[] curves = [];

    /// <summary>Element <paramref name="i"/> of <see cref="curves"/>; none outside the list.</summary>
    [ScriptVisible]
    public AnimationCurve? GetCurve(int i) => (uint)i < (uint)curves.Length ? curves[i] : null;
}
