using System.Text;
using System.Text.Json;

namespace GameHall.PackTool;

/// <summary>
/// Writes a content folder in the layout the builder reads, from code: for tests, benchmarks and
/// generated demo content. Every method writes at once; nothing is kept in memory.
/// </summary>
public sealed class ContentFolderWriter(string root)
{
    public string Root { get; } = root;

    public ContentFolderWriter Settings(IEnumerable<string> ship, IEnumerable<string>? serverUrls = null, string ver = "1", string? sharedScripts = null)
    {
        var settings = new Dictionary<string, object>
        {
            ["ship"] = ship.ToArray(),
            ["server"] = new Dictionary<string, object> { ["urls"] = (serverUrls ?? []).ToArray(), ["ver"] = ver, ["log"] = "0" },
        };
        if (sharedScripts is not null)
            settings["sharedScripts"] = sharedScripts;
        return Write(ContentReader.BuildFile, JsonSerializer.Serialize(settings));
    }

    public ContentFolderWriter Facade(string name, bool isHall) =>
        Write(Path.Combine(name, ContentReader.FacadeFile), isHall ? """{"kind":"hall"}""" : """{"kind":"game"}""");

    /// <summary>A pack folder with its dependencies (pack paths of the same facade).</summary>
    public ContentFolderWriter Pack(string facade, string packPath, params string[] deps) =>
        Write(Path.Combine(facade, ContentReader.PacksDir, packPath, ContentReader.PackFile),
            JsonSerializer.Serialize(new Dictionary<string, string[]> { ["deps"] = deps }));

    public ContentFolderWriter Asset(string facade, string packPath, string assetName, byte[] data) =>
        Write(Path.Combine(facade, ContentReader.PacksDir, packPath, assetName), data);

    public ContentFolderWriter Asset(string facade, string packPath, string assetName, string text) =>
        Asset(facade, packPath, assetName, Encoding.UTF8.GetBytes(text));

    public ContentFolderWriter Script(string facade, string scriptPath, string source) =>
        Write(Path.Combine(facade, ContentReader.ScriptsDir, scriptPath), source);

    /// <summary>A script of the shared script folder (the folder "sharedScripts" names, relative to the root).</summary>
    public ContentFolderWriter SharedScript(string sharedFolder, string scriptPath, string source) =>
        Write(Path.Combine(sharedFolder, scriptPath), source);

    /// <summary>Appends a line to the facade's id table ("id|pack|asset|type", the type may be left out).</summary>
    public ContentFolderWriter Id(string facade, int id, string packPath, string assetName, string type = "")
    {
        var path = Path.Combine(Root, facade, ContentReader.IdTableFile);
        Directory.CreateDirectory(Path.GetDirectoryName(path)!);
        File.AppendAllText(path, $"{id}|{packPath}|{assetName}|{type}\n");
        return this;
    }

    /// <summary>A file copied as it is into the facade's directory.</summary>
    public ContentFolderWriter PlainFile(string facade, string relativePath, string text) =>
        Write(Path.Combine(facade, ContentReader.FilesDir, relativePath), text);

    private ContentFolderWriter Write(string relative, string text) => Write(relative, Encoding.UTF8.GetBytes(text));

    private ContentFolderWriter Write(string relative, byte[] data)
    {
        var path = Path.Combine(Root, relative);
        Directory.CreateDirectory(Path.GetDirectoryName(path)!);
        File.WriteAllBytes(path, data);
        return this;
    }
}
