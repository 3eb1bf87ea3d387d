/*
 * Turns JSON text into AnimationClip and AnimationCurve objects. ParseClip reads the settings,
 * float curves, sprite keys and events in turn, asking the caller's resolvers for the sprites and
 * objects named. ParseCurve reads the keys for both clips and curve files, picks a tangent mode
 * for each key and hands them to AnimationCurve.FromModes, which computes the slopes. References
 * runs the same ParseClip with resolvers that only write down the names, so it follows the format
 * without a second reader.
 */
using System.Text.Json;
using GameHall.Engine.Graphics;
using GameHall.Engine.Scene;

namespace GameHall.Engine.Animation;

/// <summary>
/// Reads the JSON forms of clips (".anim") and curves (".curve"); the format is described in
/// docs/animation-format.md. Sprites and object parameters name assets of the same pack and are found
/// through the resolvers; a reference that resolves to nothing is an error of the file.
/// </summary>
public static class AnimationJson
{
    private static readonly JsonDocumentOptions Options = new() { CommentHandling = JsonCommentHandling.Skip, AllowTrailingCommas = true };

    /// <summary>The pictures (frames, sprite keys) and other assets (object parameters) a clip file names, for checks at build time.</summary>
    public static (IReadOnlyList<string> Sprites, IReadOnlyList<string> Objects) References(ReadOnlySpan<byte> json)
    {
        var sprites = new List<string>();
        var objects = new List<string>();
        // The clip built here is thrown away. A file that ParseClip rejects throws here as well,
        // and the resolvers return null because ParseClip stores a null result without complaint.
        ParseClip("check", json, name =>
        {
            sprites.Add(name);
            return null;
        }, name =>
        {
            objects.Add(name);
            return null;
        });
        return ([.. sprites.Distinct(StringComparer.Ordinal)], [.. objects.Distinct(StringComparer.Ordinal)]);
    }

    public static AnimationClip ParseClip(string name, ReadOnlySpan<byte> json, Func<string, Sprite?> sprites, Func<string, EngineObject?> objects)
    {
        // Parse needs memory that outlives the span, hence the copy. The document is disposed on
        // return, so the clip takes only strings, numbers and resolved assets from it, no
        // JsonElement.
        using var doc = JsonDocument.Parse(json.ToArray(), Options);
        var root = doc.RootElement;
        var rate = root.TryGetProperty("frameRate", out var r) ? r.GetSingle() : 12;
        // Written as a negation so that NaN would fail too; the rate is a divisor for the frame
        // times below.
        if (!(rate > 0))
            throw new InvalidDataException("frameRate must be above 0");
        var loop = root.TryGetProperty("loop", out var l) && l.GetBoolean();
        // Left null, the length comes from the frames below or, without them, from the clip's last
        // key.
        float? length = root.TryGetProperty("length", out var len) ? len.GetSingle() : null;

        var curves = new List<FloatBinding>();
        if (root.TryGetProperty("curves", out var curveList))
        {
            foreach (var item in curveList.EnumerateArray())
            {
                var path = item.TryGetProperty("path", out var p) ? p.GetString() ?? "" : "";
                var propertyName = item.GetProperty("property").GetString() ?? "";
                if (!AnimatedProperties.TryParse(propertyName, out var property))
                    throw new InvalidDataException($"unknown property {propertyName}");
                // The keys, tangents and wrap modes sit in the same object as the path and
                // property, so the whole item is passed on.
                curves.Add(new FloatBinding(path, property, ParseCurve(item, "")));
            }
        }

        var spriteBindings = new List<SpriteBinding>();
        if (root.TryGetProperty("frames", out var frames))
        {
            // The short form of a frame animation: the frames on the animated node itself, one per 1/frameRate.
            var keys = new List<SpriteKey>();
            var i = 0;
            foreach (var frame in frames.EnumerateArray())
                keys.Add(new SpriteKey(i++ / rate, sprites(frame.GetString() ?? "")));
            spriteBindings.Add(new SpriteBinding("", keys));
            // Counts the last frame's own showing time: 3 frames at rate 12 start at 0, 1/12 and
            // 2/12, and the length is 0.25 rather than 2/12. A length given in the file wins.
            length ??= keys.Count / rate;
        }
        // May stand beside "frames"; that binding was added first, so AnimationClip.Frames still
        // reads it.
        if (root.TryGetProperty("sprites", out var spriteList))
        {
            foreach (var item in spriteList.EnumerateArray())
            {
                var path = item.TryGetProperty("path", out var p) ? p.GetString() ?? "" : "";
                var keys = new List<SpriteKey>();
                foreach (var key in item.GetProperty("keys").EnumerateArray())
                    keys.Add(new SpriteKey(key[0].GetSingle(), sprites(key[1].GetString() ?? "")));
                // SpriteBinding.At searches by halves and needs ascending times, while the file
                // may list keys in any order.
                keys.Sort((a, b) => a.Time.CompareTo(b.Time));
                spriteBindings.Add(new SpriteBinding(path, keys));
            }
        }

        var clip = new AnimationClip(name, curves, spriteBindings, rate, loop, length);
        if (root.TryGetProperty("events", out var events))
        {
            foreach (var e in events.EnumerateArray())
            {
                var function = e.GetProperty("function").GetString();
                if (string.IsNullOrEmpty(function))
                    throw new InvalidDataException("an event without a function name");
                // Events need a time and a function; the other fields fall back to empty text, 0
                // or null. They stay in file order here, since the animator sorts them by time
                // itself.
                clip.Events.Add(new AnimationEvent(
                    e.GetProperty("time").GetSingle(),
                    function,
                    e.TryGetProperty("string", out var s) ? s.GetString() ?? "" : "",
                    e.TryGetProperty("float", out var f) ? f.GetSingle() : 0,
                    e.TryGetProperty("int", out var n) ? n.GetInt32() : 0)
                {
                    ObjectParameter = e.TryGetProperty("object", out var o) ? objects(o.GetString() ?? "") : null,
                });
            }
        }
        return clip;
    }

    /// <summary>A curve file: {"keys": [...], "tangents": "smooth", "preWrap": "clamp", "postWrap": "loop"}.</summary>
    public static AnimationCurve ParseCurveFile(string name, ReadOnlySpan<byte> json)
    {
        using var doc = JsonDocument.Parse(json.ToArray(), Options);
        return ParseCurve(doc.RootElement, name);
    }

    /// <summary>
    /// Accepts two forms of key, which may be mixed in one list: a short array and an object with
    /// named fields.
    /// </summary>
    private static AnimationCurve ParseCurve(JsonElement item, string name)
    {
        var defaultMode = item.TryGetProperty("tangents", out var t) ? Mode(t.GetString()) : TangentMode.Smooth;
        var keys = new List<(Keyframe, TangentMode)>();
        foreach (var key in item.GetProperty("keys").EnumerateArray())
        {
            if (key.ValueKind == JsonValueKind.Array)
            {
                // The short form is [time, value] with an optional mode: [0.5, 2, "linear"]
                // overrides the curve's default for that key alone.
                var mode = key.GetArrayLength() > 2 ? Mode(key[2].GetString()) : defaultMode;
                keys.Add((new Keyframe(key[0].GetSingle(), key[1].GetSingle()), mode));
                continue;
            }
            var frame = new Keyframe(key.GetProperty("time").GetSingle(), key.GetProperty("value").GetSingle(),
                key.TryGetProperty("in", out var i) ? i.GetSingle() : 0, key.TryGetProperty("out", out var o) ? o.GetSingle() : 0);
            var explicitSlopes = key.TryGetProperty("in", out _) || key.TryGetProperty("out", out _);
            // A named tangent wins, then given slopes, then the default. With "out": 3 alone the
            // key is Free, with slopes 0 in and 3 out; adding "tangent": "linear" makes FromModes
            // replace both.
            keys.Add((frame, key.TryGetProperty("tangent", out var m) ? Mode(m.GetString()) : explicitSlopes ? TangentMode.Free : defaultMode));
        }
        if (keys.Count == 0)
            throw new InvalidDataException("a curve without keys");
        // FromModes sorts by time, so the keys need no order in the file.
        var curve = AnimationCurve.FromModes(keys, name);
        curve.preWrapMode = item.TryGetProperty("preWrap", out var pre) ? Wrap(pre.GetString()) : CurveWrap.Clamp;
        curve.postWrapMode = item.TryGetProperty("postWrap", out var post) ? Wrap(post.GetString()) : CurveWrap.Clamp;
        return curve;
    }

    /// <summary>
    /// Matches exact lower-case text, unlike property names, which ignore case. A JSON null arrives
    /// as null and is refused like an unknown word.
    /// </summary>
    private static TangentMode Mode(string? text) => text switch
    {
        "constant" => TangentMode.Constant,
        "linear" => TangentMode.Linear,
        "smooth" => TangentMode.Smooth,
        "free" => TangentMode.Free,
        _ => throw new InvalidDataException($"unknown tangent mode {text}"),
    };

    private static CurveWrap Wrap(string? text) => text switch
    {
        "clamp" => CurveWrap.Clamp,
        "loop" => CurveWrap.Loop,
        "pingpong" => CurveWrap.PingPong,
        _ => throw new InvalidDataException($"unknown wrap mode {text}"),
    };
}
