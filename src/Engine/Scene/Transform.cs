/*
 * Stores a node's placement relative to its parent and derives the world placement on demand by
 * walking up the parents. Setting a local value goes through Changed, which bumps Version;
 * position and localEulerAngles end in those same setters. Calls about parents, children and
 * sibling order are passed on to Node.
 */
using System.Numerics;

namespace GameHall.Engine.Scene;

/// <summary>Position, rotation and scale of a node relative to its parent.</summary>
[ScriptVisible("Engine.Transform")]
public class Transform
{
    private Vector3 _localPosition;
    /// <summary>
    /// The struct default is all zeros, which is not a valid rotation, so identity has to be set
    /// explicitly.
    /// </summary>
    private Quaternion _localRotation = Quaternion.Identity;
    private Vector3 _localScale = Vector3.One;

    internal Transform(Node node) => Node = node;

    [ScriptVisible("gameObject")] public Node Node { get; }

    [ScriptVisible] public Transform? parent => Node.Parent?.Transform;

    [ScriptVisible] public int childCount => Node.Children.Count;

    [ScriptVisible] public Vector3 localPosition { get => _localPosition; set { _localPosition = value; Changed(); } }

    [ScriptVisible] public Quaternion localRotation { get => _localRotation; set { _localRotation = value; Changed(); } }

    [ScriptVisible] public Vector3 localScale { get => _localScale; set { _localScale = value; Changed(); } }

    /// <summary>Rotation about z in degrees; enough for the 2D scenes the shell draws.</summary>
    [ScriptVisible]
    public Vector3 localEulerAngles
    {
        get
        {
            var q = _localRotation;
            // The result lies between -180 and 180, so a z of 270 reads back as -90. Any x or y
            // given to the setter affects the quaternion but reads back as 0.
            var z = MathF.Atan2(2 * (q.W * q.Z + q.X * q.Y), 1 - 2 * (q.Y * q.Y + q.Z * q.Z));
            return new Vector3(0, 0, z * 180f / MathF.PI);
        }
        set => localRotation = Quaternion.CreateFromYawPitchRoll(
            value.Y * MathF.PI / 180f, value.X * MathF.PI / 180f, value.Z * MathF.PI / 180f);
    }

    /// <summary>Local-to-world matrix, composed from the parents.</summary>
    public Matrix4x4 LocalToWorld
    {
        get
        {
            // Vectors are rows here, so the leftmost matrix applies first: scale, rotation,
            // translation, then the parent. A child at local x 3 under an unrotated parent at x 10
            // with scale 2 lands at 3 * 2 + 10 = 16.
            var local = Matrix4x4.CreateScale(_localScale) * Matrix4x4.CreateFromQuaternion(_localRotation)
                * Matrix4x4.CreateTranslation(_localPosition);
            return Node.Parent is { } p ? local * p.Transform.LocalToWorld : local;
        }
    }

    [ScriptVisible]
    public Vector3 position
    {
        get => LocalToWorld.Translation;
        set
        {
            // Takes the world point back through the parent: in terms of the same example, 16
            // becomes (16 - 10) / 2 = 3. Without a parent, or when its matrix has no inverse (a
            // zero scale), the value is stored as the local position.
            if (Node.Parent is { } p && Matrix4x4.Invert(p.Transform.LocalToWorld, out var inverse))
                localPosition = Vector3.Transform(value, inverse);
            else
                localPosition = value;
        }
    }

    /// <summary>Bumped on every change of this transform, for layout caches.</summary>
    public int Version { get; private set; }

    [ScriptVisible] public Transform GetChild(int index) => Node.Children[index].Transform;

    [ScriptVisible] public Transform? Find(string path) => Node.FindChild(path)?.Transform;

    [ScriptVisible] public void SetParent(Transform? newParent, bool worldPositionStays = false) =>
        Node.SetParent(newParent?.Node, worldPositionStays);

    [ScriptVisible] public void SetAsLastSibling() => Node.SetSiblingIndex(int.MaxValue);

    [ScriptVisible] public void SetAsFirstSibling() => Node.SetSiblingIndex(0);

    [ScriptVisible] public int GetSiblingIndex() => Node.GetSiblingIndex();

    [ScriptVisible] public void SetSiblingIndex(int index) => Node.SetSiblingIndex(index);

    /// <summary>
    /// Counts this transform's own changes only; moving a parent alters LocalToWorld here but not
    /// this Version.
    /// </summary>
    protected void Changed() => Version++;

    /// <summary>
    /// Writes the fields directly so that Version rises once, not three times; Node is left alone.
    /// </summary>
    internal virtual void CopyFrom(Transform other)
    {
        _localPosition = other._localPosition;
        _localRotation = other._localRotation;
        _localScale = other._localScale;
        Changed();
    }
}
