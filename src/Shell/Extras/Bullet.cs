using System.Numerics;
using GameHall.Engine;
using GameHall.Engine.Animation.Rig;
using GameHall.Engine.Logging;
using GameHall.Engine.Scene;

namespace GameHall.Shell.Extras;

/// <summary>
/// A projectile drawn by a skeletal animation on its node: <see cref="Init"/> aims it and sets a speed per
/// frame; each frame it moves until its local x or y leaves −7..7, then its skeleton (and the effect
/// skeleton it made) are released.
/// </summary>
[ScriptVisible("Bullet")]
public sealed class Bullet : Component
{
    public const float Bound = 7;

    private RigRenderer? _rig;
    private Node? _effect;

    /// <summary>Rigs an effect may be built from, found by <see cref="Init"/>'s effect name (template).</summary>
    public RigData[] effectRigs = [];

    /// <summary>Distance moved per frame, in the node's parent space.</summary>
    [ScriptVisible] public Vector3 velocity { get; private set; }

    /// <summary>The effect skeleton's node, while there is one.</summary>
    public Node? Effect => _effect;

    protected override void Awake() => _rig = GetComponent<RigRenderer>();

    /// <summary>The original's effect skeleton is not the copy's.</summary>
    protected override void OnCloned(Component original) => _effect = null;

    /// <summary>Aims at <paramref name="radian"/> (anticlockwise from +x) and plays "idle"; with an effect name also builds that effect.</summary>
    [ScriptVisible]
    public void Init(string? effectArmatureName, float radian, float speed)
    {
        if (_rig is null || _rig.IsDestroyed)
        {
            Log.Warning($"Bullet on {Node.name}: no skeletal animation on the node");
            return;
        }
        var timeScale = _rig.timeScale;
        velocity = new Vector3(MathF.Cos(radian) * speed * timeScale, -MathF.Sin(radian) * speed * timeScale, 0);
        var degrees = radian * 180f / MathF.PI;
        transform.localRotation = Quaternion.CreateFromAxisAngle(Vector3.UnitZ, -degrees * MathF.PI / 180f);
        _rig.SetAnimation(0, "idle", true);
        if (string.IsNullOrEmpty(effectArmatureName))
            return;
        var data = Array.Find(effectRigs, r => r is not null && r.name == effectArmatureName);
        if (data is null)
        {
            Log.Warning($"Bullet on {Node.name}: no effect rig named {effectArmatureName}");
            return;
        }
        _effect = new Node(effectArmatureName, Node.Parent);
        var effect = _effect.AddComponent<RigRenderer>();
        effect.rigData = data;
        effect.timeScale = timeScale;
        var t = _effect.Transform;
        t.localPosition = transform.localPosition;
        // Half the effects are mirrored top to bottom (a half turn about x, the opposite angle).
        t.localRotation = EngineRandom.Range(0, 2) == 0
            ? Quaternion.CreateFromAxisAngle(Vector3.UnitZ, -radian)
            : Quaternion.CreateFromAxisAngle(Vector3.UnitX, MathF.PI) * Quaternion.CreateFromAxisAngle(Vector3.UnitZ, radian);
        t.localScale = new Vector3(EngineRandom.Range(1f, 2f), EngineRandom.Range(1f, 1.5f), 1);
        effect.SetAnimation(0, "idle", true);
    }

    protected override void Update()
    {
        if (_rig is null || _rig.IsDestroyed || velocity == Vector3.Zero)
            return;
        var p = transform.localPosition + velocity;
        transform.localPosition = p;
        if (p.X < -Bound || p.X > Bound || p.Y < -Bound || p.Y > Bound)
            Release();
    }

    private void Release()
    {
        Destroy(_rig);
        _rig = null;
        Destroy(_effect);
        _effect = null;
    }
}
