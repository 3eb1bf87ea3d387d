using System.Numerics;
using GameHall.Engine.Rendering;
using GameHall.Engine.Scene;
using GameHall.Engine.UI;

namespace GameHall.Engine.Animation.Rig;

/// <summary>
/// A skeletal animation on a canvas: plays a rig on game time and draws it with its origin at the pivot of
/// its rectangle, one rig unit per design unit times <see cref="rigScale"/> and the node's own scale. The
/// rectangle takes the pointer.
/// </summary>
[ScriptVisible("Engine.RigGraphic")]
public sealed class RigGraphic : Graphic
{
    private RigControl _rig = new();

    [ScriptVisible]
    public RigData? rigData
    {
        get => _rig.Data;
        set => _rig.Data = value;
    }

    /// <summary>Animation set on track 0 at start; none: the setup pose.</summary>
    [ScriptVisible]
    public string startingAnimation
    {
        get => _rig.StartingAnimation;
        set => _rig.StartingAnimation = value;
    }

    [ScriptVisible]
    public bool startingLoop
    {
        get => _rig.StartingLoop;
        set => _rig.StartingLoop = value;
    }

    [ScriptVisible] public float rigScale { get; set; } = 1;

    [ScriptVisible] public bool unscaledTime { get; set; }

    [ScriptVisible]
    public float timeScale
    {
        get => _rig.TimeScale;
        set => _rig.TimeScale = value;
    }

    /// <summary>The player, made on first use from <see cref="rigData"/>; none without data.</summary>
    public RigPlayer? Player => _rig.Player;

    [ScriptVisible]
    public bool SetAnimation(int track, string animationName, bool loop) => _rig.SetAnimation(track, animationName, loop);

    [ScriptVisible]
    public bool AddAnimation(int track, string animationName, bool loop, float delay) => _rig.AddAnimation(track, animationName, loop, delay);

    [ScriptVisible]
    public bool SetEmptyAnimation(int track, float mixDuration) => _rig.SetEmptyAnimation(track, mixDuration);

    /// <summary>Name of the animation playing on a track; "" when none.</summary>
    [ScriptVisible]
    public string GetCurrentAnimation(int track) => _rig.GetCurrentAnimation(track);

    /// <summary>A copy poses its own rig.</summary>
    protected internal override void OnCloned(Component original) => _rig = _rig.CopyWithoutPlayer();

    protected override void Start() => _rig.Start();

    protected override void Update()
    {
        if (Player is not { } player || Engine.IsPaused)
            return;
        player.Update(unscaledTime ? Engine.Time.UnscaledDeltaTime : Engine.Time.DeltaTime);
        SetAllDirty();
    }

    protected internal override void Populate(DrawList list, Rect rect, float alpha)
    {
        if (_rig.MadePlayer is not { } player)
            return;
        var pivot = rectTransform.pivot;
        // Canvas rectangles run y down, pivots with them.
        var origin = new Vector2(rect.X + rect.Width * pivot.X, rect.Y + rect.Height * pivot.Y);
        var tint = Tinted(alpha);
        // The node's own scale (which canvases apply to its rectangle) scales the rig with it, so clips can pulse it.
        var scale = Node.Transform.localScale;
        // The node's own turn turns the rig's axes about the pivot, its origin.
        var turn = OwnTurnIn(rect);
        var xAxis = turn.Turn(origin + new Vector2(rigScale * scale.X, 0)) - origin;
        var yAxis = turn.Turn(origin + new Vector2(0, -rigScale * scale.Y)) - origin;
        RigDrawing.Draw(list, player.Pose, origin, xAxis, yAxis, tint);
    }

    protected internal override QuadTurn TurnIn(Rect rect) => OwnTurnIn(rect);
}
