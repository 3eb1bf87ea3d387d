using System.IO.Compression;
using System.IO.Hashing;
using System.Text.Json;
using GameHall.Engine.Animation;
using GameHall.Engine.Animation.Rig;
using GameHall.Engine.Graphics;
using GameHall.Engine.Logging;
using GameHall.Engine.Scene;

namespace GameHall.Engine.Assets;

/// <summary>
/// An open asset pack: a ZIP archive with an index of named, typed assets. Assets are decoded when first
/// loaded and then kept, so loading the same name twice gives the same object until the pack is closed.
/// </summary>
/// <remarks>
/// Names are matched exactly first, then without regard to case, then by file name without directory and
/// extension ("Hall" finds "ui/Hall.node"). Open, load and close on the main thread; asynchronous loads do
/// their decoding on the thread pool and complete at the start of a later frame.
/// </remarks>
[ScriptVisible("Engine.AssetPack")]
public sealed class AssetPack : EngineObject
{
    private static readonly Lock RegistryGate = new();
    private static readonly Dictionary<string, AssetPack> OpenPacks = new(StringComparer.Ordinal);

    private readonly Lock _gate = new();
    private readonly ZipArchive _zip;
    private readonly Dictionary<string, PackIndexEntry> _exact = new(StringComparer.Ordinal);
    private readonly Dictionary<string, PackIndexEntry> _anyCase = new(StringComparer.OrdinalIgnoreCase);
    private readonly Dictionary<string, PackIndexEntry> _byStem = new(StringComparer.OrdinalIgnoreCase);
    private readonly Dictionary<(string Name, Type Type), EngineObject> _loaded = [];
    private bool _closed;

    private AssetPack(ZipArchive zip, PackIndex index)
    {
        _zip = zip;
        Index = index;
        name = index.PackName;
        foreach (var entry in index.Entries)
        {
            _exact[entry.Name] = entry;
            _anyCase.TryAdd(entry.Name, entry);
            _byStem.TryAdd(Stem(entry.Name), entry);
        }
    }

    public string Name => name;

    public PackIndex Index { get; }

    /// <summary>
    /// Raised on the thread that asked (the main thread for asynchronous loads) when an asset's data cannot be
    /// read or decoded: an entry that fails its CRC-32, a stream that does not inflate, a picture that does not
    /// decode. The load gives none either way; the owner of the pack file decides whether the file is damaged.
    /// </summary>
    public event Action<AssetPack, string>? DataFault;

    /// <summary>True once <see cref="Unload"/> has run; nothing more can be loaded.</summary>
    public bool IsClosed => _closed;

    /// <summary>Opens a pack from its (already descrambled) bytes; none when they are not a pack.</summary>
    [ScriptVisible("LoadFromMemory")]
    public static AssetPack? Open(byte[] bytes) => TryOpen(bytes, out var pack, out _) ? pack : null;

    public static bool TryOpen(byte[] bytes, out AssetPack? pack, out string? error)
    {
        pack = Parse(bytes, out error);
        if (pack is not null)
            Register(pack);
        return pack is not null;
    }

    /// <summary>
    /// Opens a pack on the thread pool; the request completes at the start of a later frame, or between frames
    /// when the host runs an early pass (see <see cref="PackOpenRequest.WhenDone"/>).
    /// </summary>
    [ScriptVisible("LoadFromMemoryAsync")]
    public static PackOpenRequest OpenAsync(byte[] bytes)
    {
        var request = new PackOpenRequest();
        _ = Task.Run(() =>
        {
            var pack = Parse(bytes, out var error);
            MainThread.PublishAndWake(() =>
            {
                if (pack is not null)
                    Register(pack);
                request.Complete(pack, error);
            });
        });
        return request;
    }

    /// <summary>An open pack by the name its index carries, or none.</summary>
    public static AssetPack? FindOpen(string packName)
    {
        lock (RegistryGate)
            return OpenPacks.GetValueOrDefault(packName);
    }

    public static IReadOnlyList<AssetPack> AllOpen()
    {
        lock (RegistryGate)
            return [.. OpenPacks.Values];
    }

    [ScriptVisible]
    public string[] GetAllAssetNames() => [.. Index.Entries.Select(e => e.Name)];

    [ScriptVisible]
    public bool Contains(string assetName) => Resolve(assetName) is not null;

    /// <summary>
    /// The stored file of an asset as it is (a template's JSON, a picture's PNG); none without one, and none
    /// (with a warning, as <see cref="LoadAsset(string, Type?)"/> gives) when its data is damaged.
    /// </summary>
    public byte[]? LoadRawData(string assetName)
    {
        if (_closed || Resolve(assetName) is not { Data: not null } entry)
            return null;
        try
        {
            return ReadData(entry);
        }
        catch (Exception ex) when (IsDataFault(ex))
        {
            Fault(entry, ex.Message);
            return null;
        }
    }

    public T? LoadAsset<T>(string assetName) where T : EngineObject => LoadAsset(assetName, typeof(T)) as T;

    /// <summary>
    /// Loads an asset at once as <paramref name="type"/> (none: the entry's own type); none when the pack has
    /// no such asset, the asset cannot be that type, or its data is damaged.
    /// </summary>
    [ScriptVisible]
    public EngineObject? LoadAsset(string assetName, Type? type)
    {
        if (_closed || Resolve(assetName) is not { } entry || ResultType(entry.Kind, type) is not { } resultType)
            return null;
        lock (_gate)
        {
            if (_loaded.TryGetValue((entry.Name, resultType), out var cached) && IsAlive(cached))
                return cached;
        }
        EngineObject? asset;
        try
        {
            asset = resultType == typeof(Node) ? BuildTemplate(entry) : Decode(entry, resultType);
        }
        catch (Exception ex) when (IsDataFault(ex))
        {
            Fault(entry, ex.Message);
            return null;
        }
        return Keep(entry, resultType, asset);
    }

    /// <summary>Loads an asset without holding up the frame; the request completes on a later frame.</summary>
    [ScriptVisible]
    public AssetLoadRequest LoadAssetAsync(string assetName, Type? type)
    {
        var request = new AssetLoadRequest();
        if (_closed || Resolve(assetName) is not { } entry || ResultType(entry.Kind, type) is not { } resultType)
        {
            MainThread.Publish(() => request.Complete(null));
            return request;
        }
        EngineObject? cached;
        lock (_gate)
            _loaded.TryGetValue((entry.Name, resultType), out cached);
        // Templates build nodes and frame lists gather other assets: both finish on the main thread.
        if (IsAlive(cached) || resultType == typeof(Node) || entry.Kind is AssetKind.Animation or AssetKind.Video or AssetKind.Manifest or AssetKind.Rig)
        {
            MainThread.Publish(() => request.Complete(_closed ? null : LoadAsset(entry.Name, resultType)));
            return request;
        }
        _ = Task.Run(() =>
        {
            EngineObject? decoded = null;
            string? fault = null;
            try
            {
                decoded = Decode(entry, resultType);
            }
            catch (Exception ex) when (IsDataFault(ex))
            {
                fault = ex.Message;
            }
            MainThread.Publish(() =>
            {
                if (fault is not null)
                    Fault(entry, fault);
                request.Complete(_closed ? null : Keep(entry, resultType, decoded));
            });
        });
        return request;
    }

    /// <summary>
    /// Closes the pack. With <paramref name="unloadAllLoadedObjects"/> every asset taken from it is destroyed
    /// too; without, assets already handed out stay usable.
    /// </summary>
    [ScriptVisible]
    public void Unload(bool unloadAllLoadedObjects)
    {
        if (_closed)
            return;
        _closed = true;
        List<EngineObject> taken;
        lock (_gate)
        {
            taken = [.. _loaded.Values];
            _loaded.Clear();
            _zip.Dispose();
        }
        lock (RegistryGate)
        {
            if (OpenPacks.TryGetValue(Name, out var current) && current == this)
                OpenPacks.Remove(Name);
        }
        if (unloadAllLoadedObjects)
            foreach (var asset in taken)
                Destroy(asset);
    }

    private static AssetPack? Parse(byte[] bytes, out string? error)
    {
        error = null;
        ZipArchive? zip = null;
        try
        {
            zip = new ZipArchive(new MemoryStream(bytes, writable: false), ZipArchiveMode.Read);
            var indexEntry = zip.GetEntry(PackFormat.IndexEntry) ?? throw new InvalidDataException("no pack index");
            var index = PackIndex.Parse(ReadEntry(indexEntry));
            foreach (var entry in index.Entries)
                if (entry.Data is not null && zip.GetEntry(entry.Data) is null)
                    throw new InvalidDataException($"asset {entry.Name} has no data");
            return new AssetPack(zip, index);
        }
        catch (Exception ex) when (IsDataFault(ex))
        {
            zip?.Dispose();
            error = ex.Message;
            return null;
        }
    }

    private void Fault(PackIndexEntry entry, string reason)
    {
        Log.Warning($"asset {entry.Name} of pack {Name} cannot be read: {reason}");
        DataFault?.Invoke(this, $"asset {entry.Name}: {reason}");
    }

    private static void Register(AssetPack pack)
    {
        lock (RegistryGate)
            OpenPacks[pack.Name] = pack;
    }

    private PackIndexEntry? Resolve(string assetName)
    {
        if (_exact.TryGetValue(assetName, out var entry) || _anyCase.TryGetValue(assetName, out entry)
            || _byStem.TryGetValue(assetName, out entry))
            return entry;
        return null;
    }

    private static string Stem(string assetName)
    {
        var slash = assetName.LastIndexOf('/');
        var file = slash < 0 ? assetName : assetName[(slash + 1)..];
        var dot = file.IndexOf('.', StringComparison.Ordinal);
        return dot > 0 ? file[..dot] : file;
    }

    /// <summary>The concrete type a load gives for an entry of <paramref name="kind"/>, or none when it cannot be that type.</summary>
    private static Type? ResultType(AssetKind kind, Type? requested)
    {
        var natural = kind switch
        {
            AssetKind.Text => typeof(TextAsset),
            AssetKind.Image => typeof(Texture2D),
            AssetKind.Audio => typeof(AudioClip),
            AssetKind.Font => typeof(Font),
            AssetKind.Animation => typeof(AnimationClip),
            AssetKind.Video => typeof(VideoClip),
            AssetKind.Curve => typeof(AnimationCurve),
            AssetKind.Rig => typeof(RigData),
            AssetKind.Template => typeof(Node),
            _ => typeof(PackManifest),
        };
        if (requested is null || requested.IsAssignableFrom(natural))
            return natural;
        if (kind == AssetKind.Image && requested == typeof(Sprite))
            return typeof(Sprite);
        if (kind == AssetKind.Animation && requested == typeof(AnimatorController))
            return typeof(AnimatorController);
        return null;
    }

    private EngineObject? Keep(PackIndexEntry entry, Type resultType, EngineObject? asset)
    {
        if (asset is null)
            return null;
        lock (_gate)
        {
            // A racing load of the same asset may have finished first: hand out the kept one.
            if (_loaded.TryGetValue((entry.Name, resultType), out var existing) && IsAlive(existing))
                return existing;
            if (!_closed)
                _loaded[(entry.Name, resultType)] = asset;
        }
        return asset;
    }

    private byte[] ReadData(PackIndexEntry entry)
    {
        lock (_gate)
        {
            ObjectDisposedException.ThrowIf(_closed, this);
            var zipEntry = _zip.GetEntry(entry.Data ?? throw new InvalidDataException("no data")) ?? throw new InvalidDataException("no data");
            return ReadEntry(zipEntry);
        }
    }

    /// <summary>Deflate cannot expand data by more than about 1032 to 1; a larger claim is damage, not content.</summary>
    private const long MaxExpansion = 1032;

    private static byte[] ReadEntry(ZipArchiveEntry zipEntry)
    {
        // The declared length sizes the buffer, so it is checked against what the stored bytes can hold:
        // a damaged header claiming gigabytes would otherwise allocate (and zero) them before failing.
        if (zipEntry.Length > zipEntry.CompressedLength * MaxExpansion + 64 || zipEntry.Length > Array.MaxLength)
            throw new InvalidDataException($"entry {zipEntry.FullName} declares {zipEntry.Length} bytes from {zipEntry.CompressedLength} stored");
        using var stream = zipEntry.Open();
        var bytes = new byte[zipEntry.Length];
        stream.ReadExactly(bytes);
        // The archive keeps a CRC-32 of every entry: a stored entry with a changed byte would otherwise be
        // handed out as good, and a deflated one can inflate to other bytes without an error.
        if (Crc32.HashToUInt32(bytes) != zipEntry.Crc32)
            throw new InvalidDataException($"entry {zipEntry.FullName} does not match its CRC-32");
        return bytes;
    }

    private EngineObject Decode(PackIndexEntry entry, Type resultType)
    {
        switch (entry.Kind)
        {
            case AssetKind.Text:
                return new TextAsset(entry.Name, ReadData(entry));
            case AssetKind.Image when resultType == typeof(Sprite):
                var texture = LoadAsset(entry.Name, typeof(Texture2D)) as Texture2D
                    ?? throw new InvalidDataException("the picture cannot be decoded");
                return new Sprite(texture, entry.Region, entry.Pivot, Stem(entry.Name));
            case AssetKind.Image:
                return Texture2D.Decode(ReadData(entry), Stem(entry.Name));
            case AssetKind.Audio:
                return new AudioClip(Stem(entry.Name), ReadData(entry), Path.GetExtension(entry.Data ?? entry.Name).TrimStart('.').ToLowerInvariant());
            case AssetKind.Font:
                return new Font(Stem(entry.Name), ReadData(entry));
            case AssetKind.Manifest:
                return PackManifest.Parse(ReadData(entry));
            case AssetKind.Animation when resultType == typeof(AnimatorController):
                // An animation asked for as a controller: one state playing that clip.
                var clip = LoadAsset(entry.Name, typeof(AnimationClip)) as AnimationClip
                    ?? throw new InvalidDataException("the animation cannot be read");
                return new AnimatorController(Stem(entry.Name), [clip]);
            case AssetKind.Animation when entry.Data is not null:
                return AnimationJson.ParseClip(Stem(entry.Name), ReadData(entry), PackSprite, PackObject);
            case AssetKind.Animation:
                return new AnimationClip(Stem(entry.Name), Frames<Sprite>(entry), entry.FrameRate, entry.Loop);
            case AssetKind.Curve:
                return AnimationJson.ParseCurveFile(Stem(entry.Name), ReadData(entry));
            case AssetKind.Rig:
                return RigJson.Parse(Stem(entry.Name), ReadData(entry), PackSprite);
            case AssetKind.Video:
                return new VideoClip(Stem(entry.Name), Frames<Texture2D>(entry), entry.FrameRate);
            default:
                throw new InvalidDataException($"asset {entry.Name} is a template");
        }
    }

    private Sprite PackSprite(string assetName) =>
        LoadAsset<Sprite>(assetName) ?? throw new InvalidDataException($"sprite {assetName} is not a picture of this pack");

    private EngineObject PackObject(string assetName) =>
        LoadAsset(assetName, null) ?? throw new InvalidDataException($"asset {assetName} is not in this pack");

    private List<T> Frames<T>(PackIndexEntry entry) where T : EngineObject
    {
        var frames = new List<T>(entry.Frames.Count);
        foreach (var frame in entry.Frames)
            frames.Add(LoadAsset<T>(frame) ?? throw new InvalidDataException($"frame {frame} is not a picture of this pack"));
        return frames;
    }

    private Node BuildTemplate(PackIndexEntry entry)
    {
        using var doc = JsonDocument.Parse(ReadData(entry));
        var holder = TemplateHolder.For(GameEngine.Current);
        var builder = new TemplateBuilder(this, entry.Name);
        try
        {
            return builder.Build(doc.RootElement, holder);
        }
        catch (Exception ex) when (IsDataFault(ex))
        {
            // A template whose tree itself is malformed leaves nothing half-built behind.
            Destroy(builder.Root);
            throw;
        }
    }

    private static bool IsDataFault(Exception ex) =>
        ex is InvalidDataException or JsonException or KeyNotFoundException or InvalidOperationException
            or ArgumentException or NotSupportedException or IOException or IndexOutOfRangeException
            or FormatException or OverflowException or EndOfStreamException;
}
