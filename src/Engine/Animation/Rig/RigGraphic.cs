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
    private RigData? _data;
    private RigPlayer? _player;
    private float _timeScale = 1;

    [ScriptVisible]
    public RigData? rigData
    {
        get => _data;
        set
        {
            _data = value;
            _player = null;
        }
    }

    /// <summary>Animation set on track 0 at start; none: the setup pose.</summary>
    [ScriptVisible] public string startingAnimation { get; set; } = "";

    [ScriptVisible] public bool startingLoop { get; set; } = true;

    [ScriptVisible] public float rigScale { get; set; } = 1;

    [ScriptVisible] public bool unscaledTime { get; set; }

    [ScriptVisible]
    public float timeScale
    {
        get => _timeScale;
        set
        {
            _timeScale = value;
            if (_player is not null)
                _player.Tracks.TimeScale = value;
        }
    }

    /// <summary>The player, made on first use from <see cref="rigData"/>; none without data.</summary>
    public RigPlayer? Player
    {
        get
        {
            if (_player is null && _data is not null)
                _player = new RigPlayer(_data) { Tracks = { TimeScale = _timeScale } };
            return _player;
        }
    }

    [ScriptVisible]
    public bool SetAnimation(int track, string animationName, bool loop) => Player?.Tracks.SetAnimation(track, animationName, loop) is not null;

    [ScriptVisible]
    public bool AddAnimation(int track, string animationName, bool loop, float delay) => Player?.Tracks.AddAnimation(track, animationName, loop, delay) is not null;

    [ScriptVisible]
    public bool SetEmptyAnimation(int track, float mixDuration) => Player?.Tracks.SetEmptyAnimation(track, mixDuration) is not null;

    /// <summary>Name of the animation playing on a track; "" when none.</summary>
    [ScriptVisible]
    public string GetCurrentAnimation(int track) => Player?.Tracks.GetCurrent(track)?.Name ?? "";

    /// <summary>A copy poses its own rig.</summary>
    protected internal override void OnCloned(Component original) => _player = null;

    protected override void Start()
    {
        if (startingAnimation.Length > 0 && Player is { } player && player.Tracks.GetCurrent(0) is null)
            player.Tracks.SetAnimation(0, startingAnimation, startingLoop);
        Player?.Tracks.Apply(Player.Pose);
    }

    protected override void Update()
    {
        if (Player is not { } player || Engine.IsPaused)
            return;
        player.Update(unscaledTime ? Engine.Time.UnscaledDeltaTime : Engine.Time.DeltaTime);
        SetAllDirty();
    }

    protected internal override void Populate(DrawList list, Rect rect, float alpha)
    {
        if (_player is null)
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
        RigDrawing.Draw(list, _player.Pose, origin, xAxis, yAxis, tint);
    }

    protected internal override QuadTurn TurnIn(Rect rect) => OwnTurnIn(rect);
}
