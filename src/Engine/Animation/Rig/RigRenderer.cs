using System.Numerics;
using GameHall.Engine.Rendering;
using GameHall.Engine.Scene;
using GameHall.Engine.UI;

namespace GameHall.Engine.Animation.Rig;

/// <summary>
/// A skeletal animation in the game scene, placed like a sprite renderer: its origin at the node's world
/// position (one world unit is <see cref="SpriteRenderer.PixelsPerUnit"/> design units, y up), rig units
/// scaled by the node's world scale, turned with the node about the view axis. Drawn below every canvas.
/// </summary>
[ScriptVisible("Engine.RigRenderer")]
public sealed class RigRenderer : Component, ISceneDrawable
{
    private RigData? _data;
    private RigPlayer? _player;
    private float _timeScale = 1;
    private UISystem? _ui;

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

    [ScriptVisible] public string startingAnimation { get; set; } = "";

    [ScriptVisible] public bool startingLoop { get; set; } = true;

    [ScriptVisible] public Color color { get; set; } = Color.White;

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

    [ScriptVisible]
    public string GetCurrentAnimation(int track) => Player?.Tracks.GetCurrent(track)?.Name ?? "";

    protected override void OnEnable()
    {
        _ui = Engine.UI;
        _ui.SceneDrawables.Add(this);
    }

    protected override void OnDisable() => _ui?.SceneDrawables.Remove(this);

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
        player.Update(Engine.Time.DeltaTime);
    }

    void ISceneDrawable.Draw(DrawList list)
    {
        if (_player is null || !isActiveAndEnabled)
            return;
        var m = Node.Transform.LocalToWorld;
        var origin = new Vector2(DesignCanvas.Width / 2 + m.Translation.X * SpriteRenderer.PixelsPerUnit,
            DesignCanvas.Height / 2 - m.Translation.Y * SpriteRenderer.PixelsPerUnit);
        // The node's world axes, y flipped onto the canvas; rig units are design units at scale 1.
        RigDrawing.Draw(list, _player.Pose, origin, new Vector2(m.M11, -m.M12), new Vector2(m.M21, -m.M22), color);
    }
}
