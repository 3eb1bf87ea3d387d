using System.Text.Json;
using GameHall.Engine.Scene;

namespace GameHall.Engine.Assets;

/// <summary>
/// The manifest of a pack set: every pack's full name with its direct dependencies. It answers the
/// whole dependency closure of a pack, so loaders never walk the graph themselves.
/// </summary>
[ScriptVisible("Engine.PackManifest")]
public sealed class PackManifest : EngineObject
{
    private readonly string[] _names;
    private readonly Dictionary<string, string[]> _direct;
    private readonly Dictionary<string, string[]> _closure = new(StringComparer.Ordinal);

    /// <param name="packs">Full pack names with their direct dependencies, in listing order.</param>
    public PackManifest(IEnumerable<KeyValuePair<string, IReadOnlyList<string>>> packs)
    {
        var names = new List<string>();
        _direct = new Dictionary<string, string[]>(StringComparer.Ordinal);
        foreach (var (pack, deps) in packs)
        {
            if (_direct.ContainsKey(pack))
                throw new ArgumentException($"pack {pack} is listed twice", nameof(packs));
            names.Add(pack);
            _direct[pack] = [.. deps];
        }
        _names = [.. names];
        name = PackFormat.ManifestAssetName;
    }

    /// <summary>Every pack's full name, in listing order.</summary>
    [ScriptVisible] public string[] GetAllAssetBundles() => [.. _names];

    [ScriptVisible] public string[] GetDirectDependencies(string packName) =>
        _direct.TryGetValue(packName, out var deps) ? [.. deps] : [];

    /// <summary>
    /// Direct and indirect dependencies of a pack, each once, every pack after the packs it depends on.
    /// A cycle does not loop: a pack already on the way is not visited again.
    /// </summary>
    [ScriptVisible]
    public string[] GetAllDependencies(string packName)
    {
        if (!_closure.TryGetValue(packName, out var all))
        {
            var result = new List<string>();
            var seen = new HashSet<string>(StringComparer.Ordinal) { packName };
            Collect(packName, seen, result);
            _closure[packName] = all = [.. result];
        }
        return [.. all];
    }

    private void Collect(string pack, HashSet<string> seen, List<string> into)
    {
        if (!_direct.TryGetValue(pack, out var deps))
            return;
        foreach (var dep in deps)
        {
            if (!seen.Add(dep))
                continue;
            Collect(dep, seen, into);
            into.Add(dep);
        }
    }

    public static PackManifest Parse(ReadOnlySpan<byte> json)
    {
        using var doc = JsonDocument.Parse(json.ToArray());
        var packs = new List<KeyValuePair<string, IReadOnlyList<string>>>();
        foreach (var item in doc.RootElement.GetProperty("packs").EnumerateArray())
        {
            var pack = item.GetProperty("name").GetString() ?? throw new InvalidDataException("a pack without a name");
            IReadOnlyList<string> deps = item.TryGetProperty("deps", out var d)
                ? [.. d.EnumerateArray().Select(x => x.GetString() ?? "")]
                : [];
            packs.Add(new(pack, deps));
        }
        return new PackManifest(packs);
    }

    public byte[] ToJson()
    {
        using var buffer = new MemoryStream();
        using (var w = new Utf8JsonWriter(buffer, new JsonWriterOptions { Indented = true }))
        {
            w.WriteStartObject();
            w.WriteStartArray("packs");
            foreach (var pack in _names)
            {
                w.WriteStartObject();
                w.WriteString("name", pack);
                w.WriteStartArray("deps");
                foreach (var dep in _direct[pack])
                    w.WriteStringValue(dep);
                w.WriteEndArray();
                w.WriteEndObject();
            }
            w.WriteEndArray();
            w.WriteEndObject();
        }
        return buffer.ToArray();
    }
}
