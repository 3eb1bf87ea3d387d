using System.Text;
using System.Text.Encodings.Web;
using System.Text.Json;
using GameHall.Engine.Logging;

namespace GameHall.Desktop.Platform;

/// <summary>
/// Small text values kept by (package name, file name) in one folder shared by every player of the user,
/// the desktop's stand-in for another application's preferences file.
/// </summary>
/// <remarks>
/// Several players may write the same file at once, so every write reads, changes and replaces the file under
/// an exclusive lock on a lock file beside it (<see cref="StoreFileLock"/>): two writers of different keys
/// both keep their key. The new content goes to a temporary file first, is flushed to the disk, then renamed
/// over the old one, so a process killed mid-write leaves the previous content whole. Reads take no lock:
/// a rename is atomic, a reader sees the old file or the new one.
/// A file that does not parse is damaged: reads fail; the next write moves it aside (".damaged") and starts anew.
/// </remarks>
public sealed class SharedStore(string root)
{
    // The file is read back only by this class, never shown in a page: Base64 and CJK text stay as they are.
    private static readonly JsonSerializerOptions JsonOptions = new() { WriteIndented = true, Encoder = JavaScriptEncoder.UnsafeRelaxedJsonEscaping };

    public string Root { get; } = root;

    /// <summary>The value of <paramref name="key"/>, or <paramref name="defaultValue"/> when the file or the key is absent.</summary>
    /// <exception cref="InvalidDataException">The file is damaged.</exception>
    /// <exception cref="ArgumentException">A name that cannot be a package or file name.</exception>
    public string Load(string packageName, string fileName, string key, string defaultValue)
    {
        var path = StorePath(packageName, fileName);
        var values = Read(path);
        return values is not null && values.TryGetValue(key, out var value) ? value : defaultValue;
    }

    public void Save(string packageName, string fileName, string key, string value)
    {
        var path = StorePath(packageName, fileName);
        Directory.CreateDirectory(Path.GetDirectoryName(path)!);
        using var guard = StoreFileLock.Acquire(path + ".lock");
        Dictionary<string, string> values;
        try
        {
            values = Read(path) ?? new Dictionary<string, string>(StringComparer.Ordinal);
        }
        catch (InvalidDataException ex)
        {
            Log.Warning($"shared store {path} is damaged ({ex.Message}); kept as {path}.damaged, starting a new one");
            File.Move(path, path + ".damaged", overwrite: true);
            values = new Dictionary<string, string>(StringComparer.Ordinal);
        }
        values[key] = value;
        var temp = path + ".tmp";
        using (var stream = new FileStream(temp, FileMode.Create, FileAccess.Write, FileShare.None))
        {
            stream.Write(JsonSerializer.SerializeToUtf8Bytes(values, JsonOptions));
            stream.Flush(flushToDisk: true);
        }
        File.Move(temp, path, overwrite: true);
    }

    /// <summary>Where the values of (<paramref name="packageName"/>, <paramref name="fileName"/>) live.</summary>
    public string StorePath(string packageName, string fileName)
    {
        CheckName(packageName, "package name", allowSpaces: false);
        CheckName(fileName, "file name", allowSpaces: true);
        return Path.Combine(Root, packageName, fileName + ".json");
    }

    // Scripts choose both names, so neither may reach outside the store (an Android preferences name holds no
    // path separator either).
    private static void CheckName(string name, string what, bool allowSpaces)
    {
        if (name.Length is 0 or > 200 || name is "." or ".." || name.StartsWith('.'))
            throw new ArgumentException($"\"{name}\" is not a usable {what}");
        foreach (var c in name)
        {
            var ok = char.IsAsciiLetterOrDigit(c) || c is '.' or '_' or '-' || (allowSpaces && c == ' ') || (allowSpaces && c > 127 && !char.IsControl(c));
            if (!ok)
                throw new ArgumentException($"\"{name}\" is not a usable {what}: '{c}' is not allowed");
        }
    }

    private static Dictionary<string, string>? Read(string path)
    {
        byte[] bytes;
        try
        {
            bytes = File.ReadAllBytes(path);
        }
        catch (Exception ex) when (ex is FileNotFoundException or DirectoryNotFoundException)
        {
            return null;
        }
        try
        {
            return JsonSerializer.Deserialize<Dictionary<string, string>>(bytes)
                ?? throw new InvalidDataException("the file holds null");
        }
        catch (Exception ex) when (ex is JsonException or NotSupportedException or DecoderFallbackException)
        {
            throw new InvalidDataException(ex.Message, ex);
        }
    }
}
