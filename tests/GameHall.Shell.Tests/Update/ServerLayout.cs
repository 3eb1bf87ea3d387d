using System.Text;
using GameHall.Shell.Update;

namespace GameHall.Shell.Tests.Update;

/// <summary>Writes a directory of files with its "files.txt" into the server layout, under "Android/NAME/".</summary>
public sealed class ServerLayout(string serverRoot, string name)
{
    private readonly SortedDictionary<string, byte[]> _files = new(StringComparer.Ordinal);

    public string Dir => serverRoot + "/Android/" + name + "/";

    public string ManifestText { get; private set; } = "";

    public IReadOnlyDictionary<string, byte[]> Files => _files;

    /// <summary>Adds (or replaces) a file of <paramref name="size"/> bytes from a seeded generator.</summary>
    public ServerLayout Add(string path, int size, int seed = 1)
    {
        var bytes = new byte[size];
        new Random(seed * 7919 + size).NextBytes(bytes);
        _files[path] = bytes;
        return this;
    }

    public ServerLayout Remove(string path)
    {
        _files.Remove(path);
        return this;
    }

    /// <summary>Writes the files and the manifest; <paramref name="extraLines"/> are appended to the manifest as they are.</summary>
    public ServerLayout Publish(params string[] extraLines)
    {
        if (Directory.Exists(Dir))
            Directory.Delete(Dir, true);
        Directory.CreateDirectory(Dir);
        var sb = new StringBuilder();
        foreach (var (path, bytes) in _files)
        {
            var local = Dir + path;
            Directory.CreateDirectory(Path.GetDirectoryName(local)!);
            File.WriteAllBytes(local, bytes);
            sb.Append(path).Append('|').Append(FileManifest.Md5Hex(bytes)).Append('|').Append(bytes.Length).Append('\n');
        }
        foreach (var line in extraLines)
            sb.Append(line).Append('\n');
        ManifestText = sb.ToString();
        File.WriteAllText(Dir + "files.txt", ManifestText);
        return this;
    }

    /// <summary>Overwrites a served file without touching the manifest (its digest then no longer matches).</summary>
    public void Corrupt(string path) => File.WriteAllBytes(Dir + path, [.. _files[path].Select(static b => (byte)(b ^ 0xFF))]);
}
