namespace GameHall.Engine.Animation.Rig;

/// <summary>What a bone timeline drives.</summary>
public enum RigBoneChannel
{
    /// <summary>Degrees added to the setup rotation.</summary>
    Rotate,
    /// <summary>Offset added to the setup position (two values per key).</summary>
    Translate,
    /// <summary>Factors on the setup scale (two values per key).</summary>
    Scale,
}

/// <summary>
/// Keys of one bone channel, packed: per key its time, one or two values, and a stepped flag. Between keys
/// values run linearly, or hold until the next key after a stepped one.
/// </summary>
public sealed class RigBoneTimeline(int bone, RigBoneChannel channel, float[] times, float[] values, bool[] stepped)
{
    public int Bone { get; } = bone;

    public RigBoneChannel Channel { get; } = channel;

    public int Width => Channel == RigBoneChannel.Rotate ? 1 : 2;

    /// <summary>Value <paramref name="part"/> (0 or 1) at <paramref name="time"/>, without allocating.</summary>
    public float Sample(float time, int part)
    {
        var w = Width;
        if (time <= times[0])
            return values[part];
        var last = times.Length - 1;
        if (time >= times[last])
            return values[last * w + part];
        var k = RigKeys.Segment(times, time);
        var a = values[k * w + part];
        if (stepped[k])
            return a;
        var b = values[(k + 1) * w + part];
        var t = (time - times[k]) / (times[k + 1] - times[k]);
        return a + (b - a) * t;
    }
}

/// <summary>Which attachment a slot shows from each key on (none hides the slot).</summary>
public sealed class RigAttachmentTimeline(int slot, float[] times, string?[] names)
{
    public int Slot { get; } = slot;

    public string? At(float time) => time < times[0] ? null : names[RigKeys.Segment(times, time)];

    public bool Starts(float time) => time >= times[0];
}

/// <summary>Slot tint keys (r, g, b, a per key), linear between keys.</summary>
public sealed class RigColorTimeline(int slot, float[] times, float[] rgba)
{
    public int Slot { get; } = slot;

    public Scene.Color At(float time)
    {
        if (time <= times[0])
            return new Scene.Color(rgba[0], rgba[1], rgba[2], rgba[3]);
        var last = times.Length - 1;
        if (time >= times[last])
            return new Scene.Color(rgba[last * 4], rgba[last * 4 + 1], rgba[last * 4 + 2], rgba[last * 4 + 3]);
        var k = RigKeys.Segment(times, time);
        var t = (time - times[k]) / (times[k + 1] - times[k]);
        float L(int c) => rgba[k * 4 + c] + (rgba[(k + 1) * 4 + c] - rgba[k * 4 + c]) * t;
        return new Scene.Color(L(0), L(1), L(2), L(3));
    }
}

/// <summary>Draw orders from each key on: slot indices back to front.</summary>
public sealed class RigDrawOrderTimeline(float[] times, int[][] orders)
{
    public int[]? At(float time) => time < times[0] ? null : orders[RigKeys.Segment(times, time)];
}

internal static class RigKeys
{
    /// <summary>Index of the last key at or before <paramref name="time"/> (0 when before all).</summary>
    public static int Segment(float[] times, float time)
    {
        int lo = 0, hi = times.Length - 1;
        while (lo < hi)
        {
            var mid = (lo + hi + 1) >> 1;
            if (times[mid] <= time)
                lo = mid;
            else
                hi = mid - 1;
        }
        return lo;
    }
}

/// <summary>A named animation of a rig: timelines on bones and slots, and a duration.</summary>
public sealed class RigAnimation(string name, float duration, RigBoneTimeline[] bones, RigAttachmentTimeline[] attachments,
    RigColorTimeline[] colors, RigDrawOrderTimeline? drawOrder)
{
    public string Name { get; } = name;

    public float Duration { get; } = duration;

    public IReadOnlyList<RigBoneTimeline> BoneTimelines => bones;

    /// <summary>
    /// Poses <paramref name="pose"/> as this animation is at <paramref name="time"/>, blended over what the pose
    /// holds by <paramref name="alpha"/> (1: fully this animation). Attachments and draw order switch at
    /// alpha ½ and above, as they cannot blend.
    /// </summary>
    public void Apply(RigPose pose, float time, bool loop, float alpha)
    {
        if (loop && Duration > 0)
            time %= Duration;
        else if (time > Duration)
            time = Duration;
        var data = pose.Data;
        foreach (var timeline in bones)
        {
            ref var bone = ref pose.Bones[timeline.Bone];
            var setup = data.Bones[timeline.Bone];
            switch (timeline.Channel)
            {
                case RigBoneChannel.Rotate:
                    bone.Rotation += (setup.Rotation + timeline.Sample(time, 0) - bone.Rotation) * alpha;
                    break;
                case RigBoneChannel.Translate:
                    bone.X += (setup.X + timeline.Sample(time, 0) - bone.X) * alpha;
                    bone.Y += (setup.Y + timeline.Sample(time, 1) - bone.Y) * alpha;
                    break;
                default:
                    bone.ScaleX += (setup.ScaleX * timeline.Sample(time, 0) - bone.ScaleX) * alpha;
                    bone.ScaleY += (setup.ScaleY * timeline.Sample(time, 1) - bone.ScaleY) * alpha;
                    break;
            }
        }
        foreach (var timeline in colors)
        {
            ref var slot = ref pose.Slots[timeline.Slot];
            var c = timeline.At(time);
            var s = slot.Color;
            slot.Color = new Scene.Color(s.r + (c.r - s.r) * alpha, s.g + (c.g - s.g) * alpha, s.b + (c.b - s.b) * alpha, s.a + (c.a - s.a) * alpha);
        }
        if (alpha < 0.5f)
            return;
        foreach (var timeline in attachments)
        {
            if (timeline.Starts(time))
                pose.Slots[timeline.Slot].Attachment = data.FindAttachment(timeline.Slot, timeline.At(time));
        }
        if (drawOrder?.At(time) is { } order)
            pose.SetDrawOrder(order);
    }
}
