using System.Numerics;
using System.Text.Json;
using GameHall.Engine.Scene;

namespace GameHall.Engine.Assets;

/// <summary>One named asset of a pack as its index describes it.</summary>
public sealed record PackIndexEntry(string Name, AssetKind Kind)
{
    /// <summary>ZIP entry with the asset's file; none for kinds made only of index data (animations, videos).</summary>
    public string? Data { get; init; }

    /// <summary>Image entries of the same pack that make up an animation or a video, in order.</summary>
    public IReadOnlyList<string> Frames { get; init; } = [];

    public float FrameRate { get; init; }

    public bool Loop { get; init; }

    /// <summary>Sprite pivot in normalised coordinates; the centre when not given.</summary>
    public Vector2? Pivot { get; init; }

    /// <summary>Sprite region in pixels (top-left origin); the whole picture when not given.</summary>
    public Rect? Region { get; init; }
}

/// <summary>The index of a pack: its own name and its entries, read from and written to JSON.</summary>
public sealed class PackIndex
{
    public PackIndex(string packName, IEnumerable<PackIndexEntry> entries)
    {
        PackName = packName;
        Entries = [.. entries.OrderBy(e => e.Name, StringComparer.Ordinal)];
    }

    public string PackName { get; }

    /// <summary>Entries sorted by name (ordinal), which is also the order they are written in.</summary>
    public IReadOnlyList<PackIndexEntry> Entries { get; }

    public static PackIndex Parse(ReadOnlySpan<byte> json)
    {
        using var doc = JsonDocument.Parse(json.ToArray());
        var root = doc.RootElement;
        var version = root.GetProperty("format").GetInt32();
        if (version != PackFormat.Version)
            throw new InvalidDataException($"pack format {version} is not supported");
        var name = root.GetProperty("name").GetString() ?? "";
        var entries = new List<PackIndexEntry>();
        foreach (var item in root.GetProperty("assets").EnumerateArray())
        {
            var assetName = item.GetProperty("name").GetString();
            if (string.IsNullOrEmpty(assetName))
                throw new InvalidDataException("an asset without a name");
            if (!PackFormat.TryParseKind(item.GetProperty("kind").GetString(), out var kind))
                throw new InvalidDataException($"asset {assetName} has an unknown kind");
            entries.Add(new PackIndexEntry(assetName, kind)
            {
                Data = item.TryGetProperty("data", out var data) ? data.GetString() : null,
                Frames = item.TryGetProperty("frames", out var frames) ? [.. frames.EnumerateArray().Select(f => f.GetString() ?? "")] : [],
                FrameRate = item.TryGetProperty("frameRate", out var rate) ? rate.GetSingle() : 0,
                Loop = item.TryGetProperty("loop", out var loop) && loop.GetBoolean(),
                Pivot = item.TryGetProperty("pivot", out var pivot) ? new Vector2(pivot[0].GetSingle(), pivot[1].GetSingle()) : null,
                Region = item.TryGetProperty("rect", out var rect)
                    ? new Rect(rect[0].GetSingle(), rect[1].GetSingle(), rect[2].GetSingle(), rect[3].GetSingle())
                    : null,
            });
        }
        return new PackIndex(name, entries);
    }

    public byte[] ToJson()
    {
        using var buffer = new MemoryStream();
        using (var w = new Utf8JsonWriter(buffer, new JsonWriterOptions { Indented = true }))
        {
            w.WriteStartObject();
            w.WriteNumber("format", PackFormat.Version);
            w.WriteString("name", PackName);
            w.WriteStartArray("assets");
            foreach (var e in Entries)
            {
                w.WriteStartObject();
                w.WriteString("name", e.Name);
                w.WriteString("kind", PackFormat.KindName(e.Kind));
                if (e.Data is not null)
                    w.WriteString("data", e.Data);
                if (e.Frames.Count > 0)
                {
                    w.WriteStartArray("frames");
                    foreach (var f in e.Frames)
                        w.WriteStringValue(f);
                    w.WriteEndArray();
                }
                if (e.Kind is AssetKind.Animation or AssetKind.Video)
                    w.WriteNumber("frameRate", e.FrameRate);
                if (e.Kind == AssetKind.Animation)
                    w.WriteBoolean("loop", e.Loop);
                if (e.Pivot is { } p)
                {
                    w.WriteStartArray("pivot");
                    w.WriteNumberValue(p.X);
                    w.WriteNumberValue(p.Y);
                    w.WriteEndArray();
                }
                if (e.Region is { } r)
                {
                    w.WriteStartArray("rect");
                    w.WriteNumberValue(r.X);
                    w.WriteNumberValue(r.Y);
                    w.WriteNumberValue(r.Width);
                    w.WriteNumberValue(r.Height);
                    w.WriteEndArray();
                }
                w.WriteEndObject();
            }
            w.WriteEndArray();
            w.WriteEndObject();
        }
        return buffer.ToArray();
    }
}
