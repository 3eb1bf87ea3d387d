using System.Numerics;
using GameHall.Engine.Rendering;
using GameHall.Engine.Scene;

namespace GameHall.Engine.Animation.Rig;

/// <summary>Turns a posed rig into textured, turned quads on the design canvas, back to front.</summary>
public static class RigDrawing
{
    /// <summary>
    /// Draws <paramref name="pose"/> with its origin at <paramref name="origin"/> (design units, y down); a rig
    /// point (x, y) lands at origin + x·<paramref name="xAxis"/> + y·<paramref name="yAxis"/>. Shear (from
    /// non-uniform scales under a turn) is not drawn: each attachment is a turned, scaled rectangle.
    /// </summary>
    public static void Draw(DrawList list, RigPose pose, Vector2 origin, Vector2 xAxis, Vector2 yAxis, Color tint)
    {
        var slotsData = pose.Data.Slots;
        var order = pose.DrawOrder;
        for (var i = 0; i < order.Length; i++)
        {
            var slotIndex = order[i];
            ref var slot = ref pose.Slots[slotIndex];
            var att = slot.Attachment;
            if (att?.Sprite is not { } sprite || sprite.texture.IsDestroyed)
                continue;
            var color = slot.Color * tint;
            if (color.a <= 0)
                continue;
            ref var bone = ref pose.Bones[slotsData[slotIndex].Bone];
            var radians = att.Rotation * MathF.PI / 180f;
            var cos = MathF.Cos(radians);
            var sin = MathF.Sin(radians);
            float la = cos * att.ScaleX, lb = -sin * att.ScaleY, lc = sin * att.ScaleX, ld = cos * att.ScaleY;
            // Rig axes of the attachment, then into screen space.
            var ax = xAxis * (bone.A * la + bone.B * lc) + yAxis * (bone.C * la + bone.D * lc);
            var ay = xAxis * (bone.A * lb + bone.B * ld) + yAxis * (bone.C * lb + bone.D * ld);
            var centre = origin + xAxis * (bone.A * att.X + bone.B * att.Y + bone.WorldX) + yAxis * (bone.C * att.X + bone.D * att.Y + bone.WorldY);
            var (cx, cy) = (centre.X, centre.Y);
            var w = ax.Length() * att.Width;
            var h = ay.Length() * att.Height;
            if (w <= 0 || h <= 0)
                continue;
            var angle = MathF.Atan2(ax.Y, ax.X);
            // The quad's upward direction after turning; the attachment's up axis pointing the other way is a mirror.
            var up = new Vector2(MathF.Sin(angle), -MathF.Cos(angle));
            var uv = sprite.Uv;
            if (Vector2.Dot(up, ay) < 0)
                uv = new Rect(uv.X, uv.Bottom, uv.Width, -uv.Height);
            list.Texture(sprite.texture, new Rect(cx - w / 2, cy - h / 2, w, h), uv, color, angle * 180f / MathF.PI);
        }
    }
}
