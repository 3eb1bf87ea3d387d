using GameHall.Engine;
using GameHall.Engine.Animation;
using GameHall.Engine.Graphics;
using GameHall.Engine.Scene;

namespace GameHall.Shell.Device;

/// <summary>
/// Lists of pictures, animation clips and animation controllers set up in a scene template, which scripts read
/// and replace. It does nothing by itself.
/// </summary>
[ScriptVisible("DynLoadManager")]
public sealed class DynLoadManager : Component
{
    [ScriptVisible] public Sprite[] Sprites { get; set; } = [];

    [ScriptVisible] public AnimationClip[] AnimClips { get; set; } = [];

    [ScriptVisible] public AnimatorController[] AnimCtls { get; set; } = [];
}
