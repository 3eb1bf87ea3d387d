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
    private RigControl _rig = new();
    private UISystem? _ui;

    [ScriptVisible]
    public RigData? rigData
    {
        get => _rig.Data;
        set => _rig.Data = value;
    }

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

    [ScriptVisible] public Color color { get; set; } = Color.White;

    [ScriptVisible]
    public float timeScale
    {
        get => _rig.TimeScale;
        set => _rig.TimeScale = value;
    }

    public RigPlayer? Player => _rig.Player;

    [ScriptVisible]
    public bool SetAnimation(int track, string animationName, bool loop) => _rig.SetAnimation(track, animationName, loop);

    [ScriptVisible]
    public bool AddAnimation(int track, string animationName, bool loop, float delay) => _rig.AddAnimation(track, animationName, loop, delay);

    [ScriptVisible]
    public bool SetEmptyAnimation(int track, float mixDuration) => _rig.SetEmptyAnimation(track, mixDuration);

    [ScriptVisible]
    public string GetCurrentAnimation(int track) => _rig.GetCurrentAnimation(track);

    protected override void OnEnable()
    {
        _ui = Engine.UI;
        _ui.SceneDrawables.Add(this);
    }

    protected override void OnDisable() => _ui?.SceneDrawables.Remove(this);

    /// <summary>A copy poses its own rig.</summary>
    protected internal override void OnCloned(Component original) => _rig = _rig.CopyWithoutPlayer();

    protected override void Start() => _rig.Start();

    protected override void Update()
    {
        if (Player is not { } player || Engine.IsPaused)
            return;
        player.Update(Engine.Time.DeltaTime);
    }

    void ISceneDrawable.Draw(DrawList list)
    {
        if (_rig.MadePlayer is not { } player || !isActiveAndEnabled)
            return;
        var m = Node.Transform.LocalToWorld;
        var origin = new Vector2(DesignCanvas.Width / 2 + m.Translation.X * SpriteRenderer.PixelsPerUnit,
            DesignCanvas.Height / 2 - m.Translation.Y * SpriteRenderer.PixelsPerUnit);
        // The node's world axes, y flipped onto the canvas; rig units are design units at scale 1.
        RigDrawing.Draw(list, player.Pose, origin, new Vector2(m.M11, -m.M12), new Vector2(m.M21, -m.M22), color);
    }
}
