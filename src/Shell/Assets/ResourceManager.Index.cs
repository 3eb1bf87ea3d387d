using System.Globalization;
using GameHall.Engine;
using GameHall.Engine.Logging;
using GameHall.Engine.Scene;
using GameHall.Lua;

namespace LuaFramework;

public sealed partial class ResourceManager
{
    /// <summary>File name of the pack form of the asset id index, in the facade's data directory.</summary>
    public const string IndexFileName = "AbAssetsId.txt";

    /// <summary>File name of the development form, under the development asset tree.</summary>
    public const string LocalIndexFileName = "AssetsId.txt";

    /// <summary>The extension every index entry's pack name gets, whatever the facade.</summary>
    public const string IndexPackExt = ".tezra3d";

    [ScriptVisible]
    public ResInfo? GetResInfo(int Id) => ResLoadDict.GetValueOrDefault(Id);

    /// <summary>The scripts' form: <paramref name="func"/> is called with the one-element array, then released.</summary>
    [ScriptVisible]
    public void LoadResource(int Id, LuaFunction? func) => LoadResource(Id, null, func);

    /// <summary>Loads the asset of an id; <paramref name="func"/> gets a one-element array (empty element when the pack lacks it).</summary>
    public void LoadResource(int Id, Action<EngineObject?[]>? func) => LoadResource(Id, func, null);

    private void LoadResource(int Id, Action<EngineObject?[]>? func, LuaFunction? luaFunc)
    {
        if (!ResLoadDict.TryGetValue(Id, out var info))
        {
            Log.Error("资源加载出错 不包含该Id的索引  Id=" + Id.ToString(CultureInfo.InvariantCulture));
            return;
        }
        if (AppConst.LOADLOCALRES)
            return;
        var type = GetUObjectType(info.Type);
        if (type is null)
            return;
        LoadAsset(type, info.ABN, [info.Name], func, luaFunc);
    }

    /// <summary>
    /// Reads "AbAssetsId.txt" (id|pack|asset|type). A bad line or a repeated id stops the reading; the file is
    /// then damaged and goes the way of a damaged pack, since without its index the facade never starts.
    /// </summary>
    internal void ResIndexFileInitDynamic(Action? initOK)
    {
        var path = (Facade?.DataPath ?? "") + "/" + IndexFileName;
        string[] lines;
        try
        {
            lines = File.ReadAllLines(path);
        }
        catch (Exception ex) when (ex is IOException or UnauthorizedAccessException)
        {
            Log.Error("索引文件读取失败 path=" + path + " " + ex.Message);
            IndexDamaged("it cannot be read: " + ex.Message);
            return;
        }
        foreach (var line in lines)
        {
            var fields = line.Split('|');
            if (fields.Length != 4)
            {
                Log.Error("索引文件出问题了 str=" + line);
                IndexDamaged("a line without four fields");
                return;
            }
            if (!TryParseId(fields[0], line, out var id))
            {
                IndexDamaged("an id that is not an integer");
                return;
            }
            var entry = new ResInfo { ABN = fields[1] + IndexPackExt, Name = fields[2], Type = fields[3] };
            if (!AddIndexEntry(id, entry, line))
            {
                IndexDamaged("a repeated id");
                return;
            }
        }
        initOK?.Invoke();
    }

    /// <summary>The index stopped the start: repaired when its manifest line vouches for it, else the error screen.</summary>
    private void IndexDamaged(string reason)
    {
        if (Facade is not { } facade || GameHall.Shell.Assets.DamagedPacks.Report(facade, IndexFileName, reason))
            return;
        GameHall.Shell.Script.ScriptErrorScreen.Show(facade, string.Format(CultureInfo.InvariantCulture,
            "The asset index \"{0}\" cannot be used ({1}).", IndexFileName, reason));
    }

    /// <summary>Reads the development form (id|path under the development tree); loading by id then does nothing.</summary>
    internal void ResIndexFileInitLocal(Action? initOK)
    {
        Log.Info("------本地加载----------");
        var basePath = "Assets/" + AppConst.PlatWorkName + "/";
        string[] lines;
        try
        {
            lines = File.ReadAllLines(basePath + LocalIndexFileName);
        }
        catch (Exception ex) when (ex is IOException or UnauthorizedAccessException)
        {
            Log.Error("索引文件读取失败 path=" + basePath + LocalIndexFileName + " " + ex.Message);
            return;
        }
        foreach (var line in lines)
        {
            if (line.Length < 3)
                continue;
            var fields = line.Split('|');
            if (fields.Length != 2)
                continue;
            if (!TryParseId(fields[0], line, out var id))
                return;
            var entry = new ResInfo { Name = (basePath + fields[1]).Replace('\\', '/').Trim() };
            if (!AddIndexEntry(id, entry, line))
                return;
        }
        initOK?.Invoke();
    }

    private static bool TryParseId(string field, string line, out int id)
    {
        if (int.TryParse(field, NumberStyles.Integer, CultureInfo.InvariantCulture, out id))
            return true;
        Log.Error("索引文件Id不是整数 str=" + line);
        return false;
    }

    private bool AddIndexEntry(int id, ResInfo entry, string line)
    {
        if (ResLoadDict.TryAdd(id, entry))
            return true;
        Log.Error("索引文件出现Id重复 Id=" + id.ToString(CultureInfo.InvariantCulture) + "   linedata=" + line);
        return false;
    }
}
