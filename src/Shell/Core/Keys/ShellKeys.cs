using System.Text.Json.Nodes;

namespace GameHall.Shell.Core.Keys;

/// <summary>
/// The built-in keys, factors and tables of the shell (pack key streams, address-list key, key-file keys,
/// script descrambler, cipher pair, byte maps), read from one keys file shared by the shell and the tools.
/// </summary>
/// <remarks>
/// The committed "keys.json" (embedded in this assembly) holds the defaults. An installation may ship its
/// own file with the same names; <see cref="Load"/> reads it and <see cref="Current"/> then serves it.
/// Entries are text, integers or arrays of integers (byte tables are arrays of 0..255).
/// </remarks>
public sealed class ShellKeys
{
    private const string ResourceName = "GameHall.Shell.Core.Keys.keys.json";
    private static ShellKeys? _current;
    private readonly JsonObject _entries;

    private ShellKeys(JsonObject entries, string source)
    {
        _entries = entries;
        Source = source;
    }

    /// <summary>The keys in force: a loaded file, else the committed defaults.</summary>
    public static ShellKeys Current
    {
        get => _current ??= Defaults;
        set => _current = value;
    }

    /// <summary>The committed default keys.</summary>
    public static ShellKeys Defaults { get; } = ReadDefaults();

    /// <summary>Where these keys came from (a path, or the built-in resource).</summary>
    public string Source { get; }

    public static ShellKeys Load(string path) => Parse(File.ReadAllText(path), path);

    public static ShellKeys Parse(string json, string source)
    {
        var root = JsonNode.Parse(json) as JsonObject ?? throw new InvalidDataException($"{source}: keys file is not a JSON object");
        var entries = root["entries"] as JsonObject ?? throw new InvalidDataException($"{source}: keys file has no \"entries\" object");
        return new ShellKeys(entries, source);
    }

    public bool Has(string name) => _entries.ContainsKey(name);

    public string Text(string name) =>
        _entries[name] is JsonValue v && v.TryGetValue(out string? s) ? s : throw Missing(name, "text");

    public int Int(string name) =>
        _entries[name] is JsonValue v && v.TryGetValue(out int n) ? n : throw Missing(name, "an integer");

    public string[] Texts(string name)
    {
        if (_entries[name] is not JsonArray array)
            throw Missing(name, "array of texts");
        var result = new string[array.Count];
        for (var i = 0; i < array.Count; i++)
            result[i] = array[i] is JsonValue v && v.TryGetValue(out string? s) ? s : throw Missing(name, "array of texts");
        return result;
    }

    public int[] Ints(string name)
    {
        if (_entries[name] is not JsonArray array)
            throw Missing(name, "array of integers");
        var result = new int[array.Count];
        for (var i = 0; i < array.Count; i++)
            result[i] = array[i]?.GetValue<int>() ?? throw Missing(name, "array of integers");
        return result;
    }

    public byte[] Bytes(string name)
    {
        var ints = Ints(name);
        var result = new byte[ints.Length];
        for (var i = 0; i < ints.Length; i++)
        {
            if (ints[i] is < 0 or > 255)
                throw new InvalidDataException($"{Source}: key \"{name}\" holds {ints[i]}, not a byte");
            result[i] = (byte)ints[i];
        }
        return result;
    }

    private InvalidDataException Missing(string name, string kind) =>
        new($"{Source}: key \"{name}\" is missing or is not {kind}");

    private static ShellKeys ReadDefaults() => Parse(ReadDefaultsText(), "built-in keys");

    /// <summary>The committed keys file as text (a tool that writes an installation's keys file starts from it).</summary>
    public static string ReadDefaultsText()
    {
        using var stream = typeof(ShellKeys).Assembly.GetManifestResourceStream(ResourceName)
            ?? throw new InvalidOperationException("the built-in keys resource is missing from the build");
        using var reader = new StreamReader(stream);
        return reader.ReadToEnd();
    }
}
