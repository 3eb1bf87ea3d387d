using GameHall.Engine.Graphics;
using GameHall.Engine.Scene;

namespace GameHall.Engine.Animation.Rig;

/// <summary>A bone's setup pose relative to its parent (rig units are design pixels, y up, degrees anticlockwise).</summary>
public sealed record RigBoneData(string Name, int Parent, float X, float Y, float Rotation, float ScaleX, float ScaleY);

/// <summary>A slot: what is drawn on a bone, in setup draw order; <see cref="Attachment"/> is shown at setup.</summary>
public sealed record RigSlotData(string Name, int Bone, string? Attachment, Color Color);

/// <summary>A sprite placed on a slot's bone: its centre, turn and scale in bone space and its size.</summary>
public sealed record RigAttachment(string Name, Sprite Sprite, float X, float Y, float Rotation, float ScaleX, float ScaleY, float Width, float Height);

/// <summary>
/// A 2D skeletal rig: bones in a tree (parents before children), slots with sprite attachments and a
/// draw order, and named animations. Loaded from a ".rig" file (docs/animation-format.md). Immutable once
/// built; any number of players can pose their own copy of it.
/// </summary>
[ScriptVisible("Engine.RigData")]
public sealed class RigData : EngineObject
{
    private readonly Dictionary<string, int> _boneIndex;
    private readonly Dictionary<string, int> _slotIndex;

    public RigData(string name, IReadOnlyList<RigBoneData> bones, IReadOnlyList<RigSlotData> slots,
        IReadOnlyList<IReadOnlyDictionary<string, RigAttachment>> attachments, IReadOnlyDictionary<string, RigAnimation> animations, float defaultMix)
    {
        this.name = name;
        Bones = bones;
        Slots = slots;
        Attachments = attachments;
        Animations = animations;
        DefaultMix = defaultMix;
        _boneIndex = bones.Select((b, i) => (b.Name, i)).ToDictionary(p => p.Name, p => p.i, StringComparer.Ordinal);
        _slotIndex = slots.Select((s, i) => (s.Name, i)).ToDictionary(p => p.Name, p => p.i, StringComparer.Ordinal);
    }

    public IReadOnlyList<RigBoneData> Bones { get; }

    public IReadOnlyList<RigSlotData> Slots { get; }

    /// <summary>Per slot index, its attachments by name.</summary>
    public IReadOnlyList<IReadOnlyDictionary<string, RigAttachment>> Attachments { get; }

    public IReadOnlyDictionary<string, RigAnimation> Animations { get; }

    /// <summary>Seconds over which a new animation on a track blends in from the one before, unless a call says otherwise.</summary>
    public float DefaultMix { get; }

    [ScriptVisible] public int boneCount => Bones.Count;

    [ScriptVisible]
    public bool HasAnimation(string animationName) => Animations.ContainsKey(animationName);

    [ScriptVisible]
    public string[] GetAnimationNames() => [.. Animations.Keys.Order(StringComparer.Ordinal)];

    public int FindBone(string boneName) => _boneIndex.GetValueOrDefault(boneName, -1);

    public int FindSlot(string slotName) => _slotIndex.GetValueOrDefault(slotName, -1);

    public RigAttachment? FindAttachment(int slot, string? attachmentName) =>
        attachmentName is not null && (uint)slot < (uint)Attachments.Count && Attachments[slot].TryGetValue(attachmentName, out var a) ? a : null;
}
