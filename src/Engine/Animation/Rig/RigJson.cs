/*
 * Turns rig JSON into a RigData by reading bones, slots, attachments and animations in that order,
 * because each stage looks up names that earlier stages registered. Names are resolved to list
 * indices while reading, so the pose and timelines work with integers. Parse does the top level
 * and hands each animation to ParseAnimation, which shares the same lookup tables. References runs
 * the same Parse with a resolver that only records picture names. Broken links between names stop
 * the read with an InvalidDataException instead of yielding a partial rig.
 */
using System.Globalization;
using System.Text.Json;
using GameHall.Engine.Graphics;
using GameHall.Engine.Scene;

namespace GameHall.Engine.Animation.Rig;

/// <summary>
/// Reads the ".rig" JSON form (docs/animation-format.md). Sprites name pictures of the same pack and are found
/// through the resolver. Faults name the bone, slot or animation they are in.
/// </summary>
public static class RigJson
{
    /// <summary>
    /// Without these settings a comment or a trailing comma in a rig file would make the JSON
    /// parser throw.
    /// </summary>
    private static readonly JsonDocumentOptions Options = new() { CommentHandling = JsonCommentHandling.Skip, AllowTrailingCommas = true };

    /// <summary>The pictures a rig file names, for checks at build time.</summary>
    public static IReadOnlyList<string> References(ReadOnlySpan<byte> json)
    {
        // Collecting through a full Parse means a faulty rig throws here just as it does when
        // loaded. The resolver answers null for each picture, so sizes not given in the file come
        // out as 0, which does no harm because the parsed rig is dropped.
        var names = new List<string>();
        Parse("check", json, n =>
        {
            names.Add(n);
            return null;
        });
        // Several attachments may share a picture. Names are compared ordinally, so two that
        // differ only in case stay separate.
        return [.. names.Distinct(StringComparer.Ordinal)];
    }

    /// <summary>
    /// Calls the resolver once per attachment, in file order. Besides the InvalidDataException
    /// thrown for rig faults, malformed JSON, a missing "bones" list or a value of the wrong JSON
    /// type surfaces as the JSON library's own exception.
    /// </summary>
    public static RigData Parse(string name, ReadOnlySpan<byte> json, Func<string, Sprite?> sprites)
    {
        // The document is disposed on return, so only strings, numbers and finished collections
        // may go into the result, never a JsonElement or a lazy query over one.
        using var doc = JsonDocument.Parse(json.ToArray(), Options);
        var root = doc.RootElement;

        var bones = new List<RigBoneData>();
        var boneIndex = new Dictionary<string, int>(StringComparer.Ordinal);
        foreach (var b in root.GetProperty("bones").EnumerateArray())
        {
            var boneName = Text(b, "name") ?? throw new InvalidDataException("a bone without a name");
            // -1 marks a root bone, which RigPose.UpdateWorld tests for with parent < 0.
            var parent = -1;
            // The lookup runs before this bone is registered, so a bone cannot be its own parent
            // and a parent's index is always lower than its child's. RigPose.UpdateWorld composes
            // transforms in one forward pass and depends on that order.
            if (Text(b, "parent") is { } parentName && !boneIndex.TryGetValue(parentName, out parent))
                throw new InvalidDataException($"bone {boneName}: parent {parentName} is not a bone listed before it");
            // The count before the Add below is the index this bone will get, which keeps the map
            // and the list in step.
            if (!boneIndex.TryAdd(boneName, bones.Count))
                throw new InvalidDataException($"bone {boneName} is listed twice");
            bones.Add(new RigBoneData(boneName, parent, Num(b, "x", 0), Num(b, "y", 0), Num(b, "rotation", 0), Num(b, "scaleX", 1), Num(b, "scaleY", 1)));
        }
        if (bones.Count == 0)
            throw new InvalidDataException("a rig without bones");

        var slots = new List<RigSlotData>();
        var slotIndex = new Dictionary<string, int>(StringComparer.Ordinal);
        if (root.TryGetProperty("slots", out var slotList))
        {
            foreach (var s in slotList.EnumerateArray())
            {
                var slotName = Text(s, "name") ?? throw new InvalidDataException("a slot without a name");
                var boneName = Text(s, "bone") ?? "";
                if (!boneIndex.TryGetValue(boneName, out var bone))
                    throw new InvalidDataException($"slot {slotName}: bone {boneName} does not exist");
                if (!slotIndex.TryAdd(slotName, slots.Count))
                    throw new InvalidDataException($"slot {slotName} is listed twice");
                var color = s.TryGetProperty("color", out var c) ? ParseColor(c.GetString(), $"slot {slotName}") : Color.White;
                slots.Add(new RigSlotData(slotName, bone, Text(s, "attachment"), color));
            }
        }

        // One table per slot, in slot order, so attachments[slot] is valid even for a slot the
        // file gives no attachments.
        var attachments = slots.Select(_ => new Dictionary<string, RigAttachment>(StringComparer.Ordinal)).ToList();
        if (root.TryGetProperty("attachments", out var attachmentMap))
        {
            foreach (var slotEntry in attachmentMap.EnumerateObject())
            {
                if (!slotIndex.TryGetValue(slotEntry.Name, out var slot))
                    throw new InvalidDataException($"attachments for slot {slotEntry.Name}, which does not exist");
                foreach (var a in slotEntry.Value.EnumerateObject())
                {
                    var v = a.Value;
                    // The attachment's own key serves as the picture name unless "sprite" names
                    // another, so two attachments can show one picture with different placement.
                    var spriteName = Text(v, "sprite") ?? a.Name;
                    var sprite = sprites(spriteName);
                    // Size falls back to the sprite's region, and to 0 when the resolver found no
                    // sprite.
                    var width = Num(v, "width", sprite?.Region.Width ?? 0);
                    var height = Num(v, "height", sprite?.Region.Height ?? 0);
                    // Assigning through the indexer means that a name repeated within one slot
                    // keeps its last definition.
                    attachments[slot][a.Name] = new RigAttachment(a.Name, sprite!, Num(v, "x", 0), Num(v, "y", 0), Num(v, "rotation", 0),
                        Num(v, "scaleX", 1), Num(v, "scaleY", 1), width, height);
                }
            }
        }
        // This has to wait until the attachments are read, since slots are parsed first. A slot
        // that names no attachment passes and starts with nothing shown.
        foreach (var slot in slots)
            if (slot.Attachment is { } shown && !attachments[slotIndex[slot.Name]].ContainsKey(shown))
                throw new InvalidDataException($"slot {slot.Name}: attachment {shown} does not exist");

        var animations = new Dictionary<string, RigAnimation>(StringComparer.Ordinal);
        if (root.TryGetProperty("animations", out var animationMap))
            foreach (var a in animationMap.EnumerateObject())
                animations[a.Name] = ParseAnimation(a.Name, a.Value, boneIndex, slotIndex, attachments);

        // Seconds of blending between animations. A negative value is raised to 0 below, and
        // RigTracks.Apply then poses a new animation at full strength at once.
        var mix = root.TryGetProperty("defaultMix", out var m) ? m.GetSingle() : 0.2f;
        return new RigData(name, bones, slots, attachments, animations, Math.Max(0, mix));
    }

    /// <summary>
    /// Converts one animation's channels to timelines that refer to bones and slots by index. The
    /// tables passed in must already be complete, because unknown names are rejected here.
    /// </summary>
    private static RigAnimation ParseAnimation(string name, JsonElement json, Dictionary<string, int> boneIndex,
        Dictionary<string, int> slotIndex, List<Dictionary<string, RigAttachment>> attachments)
    {
        var where = $"animation {name}";
        // Latest key time seen so far across all the timelines; it becomes the duration when the
        // file gives none.
        var end = 0f;
        var boneTimelines = new List<RigBoneTimeline>();
        if (json.TryGetProperty("bones", out var bones))
        {
            foreach (var b in bones.EnumerateObject())
            {
                if (!boneIndex.TryGetValue(b.Name, out var bone))
                    throw new InvalidDataException($"{where}: bone {b.Name} does not exist");
                foreach (var channel in b.Value.EnumerateObject())
                {
                    var kind = channel.Name switch
                    {
                        "rotate" => RigBoneChannel.Rotate,
                        "translate" => RigBoneChannel.Translate,
                        "scale" => RigBoneChannel.Scale,
                        _ => throw new InvalidDataException($"{where}: bone {b.Name} has no channel {channel.Name}"),
                    };
                    // Rotation keys carry one number, translate and scale keys carry two (x and
                    // y).
                    var width = kind == RigBoneChannel.Rotate ? 1 : 2;
                    var keys = channel.Value.EnumerateArray().ToList();
                    var times = new float[keys.Count];
                    // Values are stored flat, key after key: for a translate channel, key 2 has
                    // its x at index 4 and its y at index 5.
                    var values = new float[keys.Count * width];
                    var stepped = new bool[keys.Count];
                    for (var i = 0; i < keys.Count; i++)
                    {
                        var key = keys[i];
                        if (key.GetArrayLength() < 1 + width)
                            throw new InvalidDataException($"{where}: a {channel.Name} key of bone {b.Name} needs a time and {width} value(s)");
                        times[i] = key[0].GetSingle();
                        for (var v = 0; v < width; v++)
                            values[i * width + v] = key[1 + v].GetSingle();
                        // The marker is an optional element after the values: index 2 in a rotate
                        // key such as [0.5, 90, "stepped"], index 3 in a translate or scale key.
                        // Any other string there counts as not stepped.
                        stepped[i] = key.GetArrayLength() > 1 + width && key[1 + width].GetString() == "stepped";
                    }
                    // Must come before times[^1], which would fail on an empty key list.
                    CheckTimes(times, $"{where}: bone {b.Name} {channel.Name}");
                    end = Math.Max(end, times[^1]);
                    boneTimelines.Add(new RigBoneTimeline(bone, kind, times, values, stepped));
                }
            }
        }

        var attachmentTimelines = new List<RigAttachmentTimeline>();
        var colorTimelines = new List<RigColorTimeline>();
        if (json.TryGetProperty("slots", out var slots))
        {
            foreach (var s in slots.EnumerateObject())
            {
                if (!slotIndex.TryGetValue(s.Name, out var slot))
                    throw new InvalidDataException($"{where}: slot {s.Name} does not exist");
                if (s.Value.TryGetProperty("attachment", out var att))
                {
                    var keys = att.EnumerateArray().ToList();
                    var times = keys.Select(k => k[0].GetSingle()).ToArray();
                    // A JSON null stays null, the same form RigSlot uses for a slot that draws
                    // nothing, so a key can hide the slot.
                    var names = keys.Select(k => k[1].ValueKind == JsonValueKind.Null ? null : k[1].GetString()).ToArray();
                    // Only the slot's own attachments count; a name that belongs to another slot
                    // is refused.
                    foreach (var n in names)
                        if (n is not null && !attachments[slot].ContainsKey(n))
                            throw new InvalidDataException($"{where}: slot {s.Name} has no attachment {n}");
                    CheckTimes(times, $"{where}: slot {s.Name} attachment");
                    end = Math.Max(end, times[^1]);
                    attachmentTimelines.Add(new RigAttachmentTimeline(slot, times, names));
                }
                if (s.Value.TryGetProperty("color", out var col))
                {
                    var keys = col.EnumerateArray().ToList();
                    var times = keys.Select(k => k[0].GetSingle()).ToArray();
                    // Four floats per key in r, g, b, a order, so the alpha of key 1 sits at index
                    // 7.
                    var rgba = new float[keys.Count * 4];
                    for (var i = 0; i < keys.Count; i++)
                    {
                        var c = ParseColor(keys[i][1].GetString(), $"{where}: slot {s.Name}");
                        (rgba[i * 4], rgba[i * 4 + 1], rgba[i * 4 + 2], rgba[i * 4 + 3]) = (c.r, c.g, c.b, c.a);
                    }
                    CheckTimes(times, $"{where}: slot {s.Name} color");
                    end = Math.Max(end, times[^1]);
                    colorTimelines.Add(new RigColorTimeline(slot, times, rgba));
                }
            }
        }

        RigDrawOrderTimeline? drawOrder = null;
        if (json.TryGetProperty("drawOrder", out var order))
        {
            var keys = order.EnumerateArray().ToList();
            var times = keys.Select(k => k[0].GetSingle()).ToArray();
            var orders = new int[keys.Count][];
            for (var i = 0; i < keys.Count; i++)
            {
                var names = keys[i][1].EnumerateArray().Select(n => n.GetString() ?? "").ToList();
                // The three tests together demand a permutation of the slots. With slots a, b, c,
                // the list [a, b] fails on count, [a, a, b] on repetition and [a, b, x] on the
                // unknown name.
                if (names.Count != slotIndex.Count || names.Distinct().Count() != names.Count || names.Any(n => !slotIndex.ContainsKey(n)))
                    throw new InvalidDataException($"{where}: a draw order lists every slot once");
                // With slots a, b, c, the list [c, a, b] becomes [2, 0, 1], drawn from back to
                // front as in RigPose.DrawOrder.
                orders[i] = [.. names.Select(n => slotIndex[n])];
            }
            CheckTimes(times, $"{where}: draw order");
            end = Math.Max(end, times[^1]);
            drawOrder = new RigDrawOrderTimeline(times, orders);
        }
        // A stated duration wins even if it differs from the last key. Otherwise timelines ending
        // at 0.8 and 1.2 give 1.2, and an animation without timelines gives 0. RigTracks uses this
        // length to decide when an entry is complete and when a queued one starts.
        var duration = json.TryGetProperty("duration", out var d) ? d.GetSingle() : end;
        return new RigAnimation(name, duration, [.. boneTimelines], [.. attachmentTimelines], [.. colorTimelines], drawOrder);
    }

    /// <summary>
    /// Requires at least one key and times that never decrease. Equal neighbours are allowed: 0,
    /// 0.5, 0.5 passes, while 0, 0.5, 0.4 throws.
    /// </summary>
    private static void CheckTimes(float[] times, string where)
    {
        if (times.Length == 0)
            throw new InvalidDataException($"{where}: no keys");
        for (var i = 1; i < times.Length; i++)
            if (times[i] < times[i - 1])
                throw new InvalidDataException($"{where}: key times go backwards");
    }

    /// <summary>
    /// A missing property and one that is not a string both give null, leaving the caller to choose
    /// between a default and an error.
    /// </summary>
    private static string? Text(JsonElement e, string name) => e.TryGetProperty(name, out var v) && v.ValueKind == JsonValueKind.String ? v.GetString() : null;

    /// <summary>
    /// The fallback covers only a missing property; one that is present but not a number throws.
    /// </summary>
    private static float Num(JsonElement e, string name, float fallback) => e.TryGetProperty(name, out var v) ? v.GetSingle() : fallback;

    /// <summary>"#rrggbb" or "#rrggbbaa".</summary>
    private static Color ParseColor(string? text, string where)
    {
        // The null test has to come first, since the length and the first character are read right
        // after it.
        if (text is null || text.Length is not (7 or 9) || text[0] != '#'
            || !uint.TryParse(text.AsSpan(1), NumberStyles.HexNumber, CultureInfo.InvariantCulture, out var rgb))
            throw new InvalidDataException($"{where}: colour {text} is not #rrggbb or #rrggbbaa");
        // Six digits carry no alpha, so they move up one byte and an opaque alpha fills the gap:
        // "#ff8000" parses to 0xFF8000 and becomes 0xFF8000FF.
        if (text.Length == 7)
            rgb = (rgb << 8) | 0xFF;
        // Each cast keeps the lowest byte of the shifted value, so 0xFF8000FF splits into 255,
        // 128, 0, 255.
        return Color.FromRgba((byte)(rgb >> 24), (byte)(rgb >> 16), (byte)(rgb >> 8), (byte)rgb);
    }
}
