using GameHall.Engine.Scene;

namespace GameHall.Engine.Animation.Rig;

/// <summary>A bone's local pose and its world transform (x' = A·x + B·y + WorldX, y' = C·x + D·y + WorldY).</summary>
public struct RigBone
{
    public float X, Y, Rotation, ScaleX, ScaleY;
    public float A, B, C, D, WorldX, WorldY;
}

/// <summary>A slot's present attachment (none: nothing drawn) and tint.</summary>
public struct RigSlot
{
    public RigAttachment? Attachment;
    public Color Color;
}

/// <summary>One player's pose of a rig: bone and slot states and the draw order. Posing allocates nothing.</summary>
public sealed class RigPose
{
    public RigPose(RigData data)
    {
        Data = data;
        Bones = new RigBone[data.Bones.Count];
        Slots = new RigSlot[data.Slots.Count];
        DrawOrder = new int[data.Slots.Count];
        SetToSetupPose();
        UpdateWorld();
    }

    public RigData Data { get; }

    public RigBone[] Bones { get; }

    public RigSlot[] Slots { get; }

    /// <summary>Slot indices from back to front.</summary>
    public int[] DrawOrder { get; }

    public void SetToSetupPose()
    {
        var bones = Data.Bones;
        for (var i = 0; i < Bones.Length; i++)
        {
            ref var b = ref Bones[i];
            var s = bones[i];
            b.X = s.X;
            b.Y = s.Y;
            b.Rotation = s.Rotation;
            b.ScaleX = s.ScaleX;
            b.ScaleY = s.ScaleY;
        }
        var slots = Data.Slots;
        for (var i = 0; i < Slots.Length; i++)
        {
            Slots[i].Attachment = Data.FindAttachment(i, slots[i].Attachment);
            Slots[i].Color = slots[i].Color;
            DrawOrder[i] = i;
        }
    }

    public void SetDrawOrder(int[] order)
    {
        if (order.Length == DrawOrder.Length)
            order.CopyTo(DrawOrder, 0);
    }

    /// <summary>Composes every bone's world transform from its parent's (parents come first).</summary>
    public void UpdateWorld()
    {
        var data = Data.Bones;
        for (var i = 0; i < Bones.Length; i++)
        {
            ref var b = ref Bones[i];
            var radians = b.Rotation * MathF.PI / 180f;
            var cos = MathF.Cos(radians);
            var sin = MathF.Sin(radians);
            float la = cos * b.ScaleX, lb = -sin * b.ScaleY, lc = sin * b.ScaleX, ld = cos * b.ScaleY;
            var parent = data[i].Parent;
            if (parent < 0)
            {
                b.A = la;
                b.B = lb;
                b.C = lc;
                b.D = ld;
                b.WorldX = b.X;
                b.WorldY = b.Y;
                continue;
            }
            ref var p = ref Bones[parent];
            b.A = p.A * la + p.B * lc;
            b.B = p.A * lb + p.B * ld;
            b.C = p.C * la + p.D * lc;
            b.D = p.C * lb + p.D * ld;
            b.WorldX = p.A * b.X + p.B * b.Y + p.WorldX;
            b.WorldY = p.C * b.X + p.D * b.Y + p.WorldY;
        }
    }
}
