using System.Globalization;
using System.Text.Json;
using System.Text.Json.Nodes;
using GameHall.Engine.Logging;

namespace GameHall.Engine.Storage;

/// <summary>
/// Persistent key-value preferences (text, integers, floats) kept in one JSON file.
/// </summary>
/// <remarks>
/// Changes are written at the end of the frame they were made in (and on <see cref="Save"/>), to a
/// temporary file that then replaces the old one, so a crash leaves either the old or the new file,
/// never half of one. Each save also leaves the same content in a last good copy beside the file
/// (<see cref="BackupPath"/>, renamed into place before the file itself), so at every moment one complete
/// copy exists. A file damaged later (a disk fault, a hand edit) is restored from that copy with a
/// warning; only when both are damaged do the preferences start empty, with an error line.
/// </remarks>
public sealed class Preferences
{
    private readonly Dictionary<string, JsonValue> _values = new(StringComparer.Ordinal);
    private readonly string? _path;

    /// <param name="path">The file; none keeps the preferences in memory only.</param>
    public Preferences(string? path)
    {
        _path = path;
        Load();
    }

    public bool IsDirty { get; private set; }

    public string? FilePath => _path;

    /// <summary>The last good copy: the file's name with ".bak" added.</summary>
    public string? BackupPath => _path is null ? null : _path + ".bak";

    public bool HasKey(string key) => _values.ContainsKey(key);

    public string GetString(string key, string defaultValue = "") =>
        _values.TryGetValue(key, out var v) && v.TryGetValue(out string? s) ? s : defaultValue;

    public int GetInt(string key, int defaultValue = 0) =>
        _values.TryGetValue(key, out var v) && v.TryGetValue(out int i) ? i : defaultValue;

    public float GetFloat(string key, float defaultValue = 0) =>
        _values.TryGetValue(key, out var v) && v.TryGetValue(out double d) ? (float)d : defaultValue;

    public void SetString(string key, string value) => Set(key, JsonValue.Create(value));

    public void SetInt(string key, int value) => Set(key, JsonValue.Create(value));

    public void SetFloat(string key, float value) => Set(key, JsonValue.Create((double)value));

    public void DeleteKey(string key)
    {
        if (_values.Remove(key))
            IsDirty = true;
    }

    public void DeleteAll()
    {
        _values.Clear();
        IsDirty = true;
    }

    private void Set(string key, JsonValue value)
    {
        ArgumentNullException.ThrowIfNull(key);
        _values[key] = value;
        IsDirty = true;
    }

    /// <summary>Writes the file now if anything changed since the last write.</summary>
    public void Save()
    {
        if (!IsDirty || _path is null)
            return;
        var obj = new JsonObject();
        foreach (var (k, v) in _values.OrderBy(p => p.Key, StringComparer.Ordinal))
            obj[k] = v.DeepClone();
        try
        {
            var text = obj.ToJsonString(new JsonSerializerOptions { WriteIndented = true });
            AtomicFile.WriteAllText(BackupPath!, text);
            AtomicFile.WriteAllText(_path, text);
            IsDirty = false;
        }
        catch (Exception ex) when (ex is IOException or UnauthorizedAccessException)
        {
            Log.Error($"preferences not saved: {ex.Message}");
        }
    }

    private void Load()
    {
        if (_path is null)
            return;
        var mainExists = File.Exists(_path);
        string? damage = null;
        if (mainExists && TryRead(_path, out damage))
            return;
        var backup = BackupPath!;
        if (!File.Exists(backup))
        {
            if (mainExists)
                Log.Error($"preferences file {_path} damaged ({damage}) and no last good copy: starting empty");
            IsDirty = mainExists;
            return;
        }
        if (TryRead(backup, out var backupDamage))
        {
            Log.Warning(mainExists
                ? $"preferences file {_path} damaged ({damage}): restored from the last good copy {backup}"
                : $"preferences file {_path} missing: restored from the last good copy {backup}");
            IsDirty = true;
            return;
        }
        Log.Error($"preferences file {_path} and its last good copy are damaged ({damage ?? "missing"}; {backupDamage}): starting empty");
        IsDirty = true;
    }

    /// <summary>Reads one file into the values; false (values empty) with the reason when it is damaged.</summary>
    private bool TryRead(string path, out string? damage)
    {
        damage = null;
        _values.Clear();
        try
        {
            if (JsonNode.Parse(File.ReadAllText(path)) is not JsonObject obj)
                throw new JsonException("not an object");
            foreach (var (k, v) in obj)
            {
                if (v is JsonValue value && value.GetValueKind() is JsonValueKind.String or JsonValueKind.Number)
                    _values[k] = NormaliseNumber(value);
            }
            return true;
        }
        catch (Exception ex) when (ex is JsonException or IOException or UnauthorizedAccessException or InvalidOperationException or FormatException)
        {
            damage = ex.Message;
            _values.Clear();
            return false;
        }
    }

    // Numbers read back from the file keep integer-ness: "3" stays an int, "0.5" a float.
    private static JsonValue NormaliseNumber(JsonValue value)
    {
        if (value.GetValueKind() != JsonValueKind.Number)
            return JsonValue.Create(value.GetValue<string>());
        var raw = value.ToJsonString();
        if (int.TryParse(raw, NumberStyles.Integer, CultureInfo.InvariantCulture, out var i))
            return JsonValue.Create(i);
        return JsonValue.Create(double.Parse(raw, NumberStyles.Float, CultureInfo.InvariantCulture));
    }
}
