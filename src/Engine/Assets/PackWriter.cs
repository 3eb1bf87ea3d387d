using System.IO.Compression;
using System.Numerics;
using System.Text.Json;
using GameHall.Engine.Animation;
using GameHall.Engine.Animation.Rig;
using GameHall.Engine.Scene;

namespace GameHall.Engine.Assets;

/// <summary>
/// Writes a pack. The same assets always give the same bytes: entries are sorted by name and carry a
/// fixed time stamp, so a rebuild of unchanged content changes no digest in the file manifest.
/// </summary>
public sealed class PackWriter(string packName)
{
    private readonly Dictionary<string, (PackIndexEntry Entry, byte[]? Data)> _assets = new(StringComparer.Ordinal);
    private readonly Dictionary<string, IReadOnlyList<string>> _objectRefs = new(StringComparer.Ordinal);

    public string PackName { get; } = packName;

    public int Count => _assets.Count;

    public PackWriter AddText(string name, byte[] data) => Add(new PackIndexEntry(name, AssetKind.Text), data);

    public PackWriter AddImage(string name, byte[] encoded, Vector2? pivot = null, Rect? region = null) =>
        Add(new PackIndexEntry(name, AssetKind.Image) { Pivot = pivot, Region = region }, encoded);

    public PackWriter AddAudio(string name, byte[] encoded) => Add(new PackIndexEntry(name, AssetKind.Audio), encoded);

    public PackWriter AddFont(string name, byte[] fontFile) => Add(new PackIndexEntry(name, AssetKind.Font), fontFile);

    /// <summary>A sprite-frame animation over image assets of this pack.</summary>
    public PackWriter AddAnimation(string name, IReadOnlyList<string> frames, float frameRate, bool loop) =>
        Add(new PackIndexEntry(name, AssetKind.Animation) { Frames = frames, FrameRate = frameRate, Loop = loop }, null);

    /// <summary>A video over image assets of this pack.</summary>
    public PackWriter AddVideo(string name, IReadOnlyList<string> frames, float frameRate) =>
        Add(new PackIndexEntry(name, AssetKind.Video) { Frames = frames, FrameRate = frameRate }, null);

    /// <summary>A node template; the JSON must parse (its fields are checked when it is built).</summary>
    public PackWriter AddTemplate(string name, byte[] json)
    {
        using (JsonDocument.Parse(json))
        {
        }
        return Add(new PackIndexEntry(name, AssetKind.Template), json);
    }

    public PackWriter AddManifest(PackManifest manifest, string name = PackFormat.ManifestAssetName) =>
        Add(new PackIndexEntry(name, AssetKind.Manifest), manifest.ToJson());

    /// <summary>Adds an asset of the kind its file extension gives.</summary>
    public PackWriter AddFile(string name, byte[] data) => PackFormat.KindOfFile(name) switch
    {
        AssetKind.Image => AddImage(name, data),
        AssetKind.Audio => AddAudio(name, data),
        AssetKind.Font => AddFont(name, data),
        AssetKind.Template => AddTemplate(name, data),
        AssetKind.Animation => AddClip(name, data),
        AssetKind.Video => AddFrameList(name, data),
        AssetKind.Curve => AddCurve(name, data),
        AssetKind.Rig => AddRig(name, data),
        _ => AddText(name, data),
    };

    /// <summary>
    /// A clip file (".anim", see docs/animation-format.md), kept as it is; the pictures it names are listed as
    /// its frames and, like its object parameters, checked to be in this pack before the pack is written.
    /// </summary>
    public PackWriter AddClip(string name, byte[] json)
    {
        var (sprites, objects) = AnimationJson.References(json);
        var clip = AnimationJson.ParseClip(name, json, _ => null, _ => null);
        _objectRefs[name] = objects;
        return Add(new PackIndexEntry(name, AssetKind.Animation) { Frames = sprites, FrameRate = clip.frameRate, Loop = clip.isLooping }, json);
    }

    /// <summary>A curve file (".curve"); it must parse.</summary>
    public PackWriter AddCurve(string name, byte[] json)
    {
        AnimationJson.ParseCurveFile(name, json);
        return Add(new PackIndexEntry(name, AssetKind.Curve), json);
    }

    /// <summary>A rig file (".rig"); the pictures its attachments name are its frames, checked like a clip's.</summary>
    public PackWriter AddRig(string name, byte[] json)
    {
        var sprites = RigJson.References(json);
        return Add(new PackIndexEntry(name, AssetKind.Rig) { Frames = sprites }, json);
    }

    /// <summary>A video (".video") file: {"frames": [...], "frameRate": 12}.</summary>
    private PackWriter AddFrameList(string name, byte[] json)
    {
        using var doc = JsonDocument.Parse(json);
        var root = doc.RootElement;
        var frames = root.GetProperty("frames").EnumerateArray().Select(f => f.GetString() ?? "").ToArray();
        var rate = root.TryGetProperty("frameRate", out var r) ? r.GetSingle() : 12;
        return AddVideo(name, frames, rate);
    }

    private PackWriter Add(PackIndexEntry entry, byte[]? data)
    {
        ArgumentException.ThrowIfNullOrEmpty(entry.Name);
        if (!_assets.TryAdd(entry.Name, (data is null ? entry : entry with { Data = PackFormat.DataPrefix + entry.Name }, data)))
            throw new ArgumentException($"pack {PackName} already has an asset named {entry.Name}");
        return this;
    }

    /// <summary>Frame lists must name pictures of this pack; checked before writing so a bad pack is never shipped.</summary>
    private void CheckFrames()
    {
        foreach (var (entry, _) in _assets.Values)
        {
            foreach (var frame in entry.Frames)
            {
                if (!_assets.TryGetValue(frame, out var target) || target.Entry.Kind != AssetKind.Image)
                    throw new InvalidDataException($"{entry.Name}: frame {frame} is not a picture of pack {PackName}");
            }
        }
        foreach (var (clip, names) in _objectRefs)
            foreach (var referenced in names)
                if (!_assets.ContainsKey(referenced))
                    throw new InvalidDataException($"{clip}: event object {referenced} is not an asset of pack {PackName}");
    }

    public byte[] ToBytes()
    {
        CheckFrames();
        var index = new PackIndex(PackName, _assets.Values.Select(a => a.Entry));
        using var buffer = new MemoryStream();
        using (var zip = new ZipArchive(buffer, ZipArchiveMode.Create, leaveOpen: true))
        {
            Write(zip, PackFormat.IndexEntry, index.ToJson(), CompressionLevel.Optimal);
            foreach (var entry in index.Entries)
            {
                var data = _assets[entry.Name].Data;
                if (data is null)
                    continue;
                // Pictures, sounds and fonts are compressed already; storing them saves time on every load.
                var level = entry.Kind is AssetKind.Image or AssetKind.Audio ? CompressionLevel.NoCompression : CompressionLevel.Optimal;
                Write(zip, entry.Data!, data, level);
            }
        }
        return buffer.ToArray();
    }

    private static void Write(ZipArchive zip, string entryName, byte[] data, CompressionLevel level)
    {
        var entry = zip.CreateEntry(entryName, level);
        entry.LastWriteTime = PackFormat.EntryTime;
        using var stream = entry.Open();
        stream.Write(data);
    }
}
