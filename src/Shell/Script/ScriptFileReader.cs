namespace GameHall.Shell.Script;

/// <summary>
/// The process-wide script reader that every Lua state reads through: one list of search paths, one map from
/// pack key to open script pack, one pack-mode flag and one current reader (the last one created).
/// </summary>
public class ScriptFileReader
{
    private static readonly List<string> s_searchPaths = [];
    private static readonly Dictionary<string, IScriptPack> s_packs = new(StringComparer.Ordinal);

    /// <summary>The reader scripts are read through now; null before the first Lua state.</summary>
    public static ScriptFileReader? Current { get; private set; }

    /// <summary>Pack mode: scripts come from the pack registered under "lua".</summary>
    public static bool beZip { get; set; }

    public static IReadOnlyList<string> SearchPaths => s_searchPaths;

    protected ScriptFileReader()
    {
        Current = this;
    }

    /// <summary>Empties the search paths and closes and forgets every script pack.</summary>
    public static void Reset()
    {
        s_searchPaths.Clear();
        foreach (var pack in s_packs.Values)
        {
            pack.Dispose();
        }
        s_packs.Clear();
    }

    /// <summary>Forgets the current reader too (tests).</summary>
    public static void ResetAll()
    {
        Reset();
        Current = null;
        beZip = false;
    }

    public static void AddSearchPath(string path)
    {
        var p = path.Replace('\\', '/');
        if (!s_searchPaths.Contains(p))
        {
            s_searchPaths.Add(p);
        }
    }

    /// <summary>Registers a pack under a key; a pack already there is closed and replaced.</summary>
    public static void AddPack(string key, IScriptPack pack)
    {
        if (s_packs.TryGetValue(key, out var old) && !ReferenceEquals(old, pack))
        {
            old.Dispose();
        }
        s_packs[key] = pack;
    }

    public static IScriptPack? GetPack(string key) => s_packs.GetValueOrDefault(key);

    /// <summary>
    /// The entry name of a script in a pack: backslashes and slashes become "_", ".lua" is added unless present,
    /// then ".bytes" ("BaseLogic/Main.lua" is "BaseLogic_Main.lua.bytes").
    /// </summary>
    public static string EntryName(string fileName)
    {
        var name = fileName.Replace('\\', '/').Replace('/', '_');
        if (!name.EndsWith(".lua", StringComparison.Ordinal))
        {
            name += ".lua";
        }
        return name + ".bytes";
    }

    /// <summary>Reads a script: from the "lua" pack in pack mode, else from the first search path that has it.</summary>
    public virtual byte[]? ReadFile(string fileName)
    {
        if (beZip)
        {
            return GetPack("lua")?.ReadEntry(EntryName(fileName));
        }
        var relative = fileName.Replace('\\', '/');
        if (relative.Contains("..", StringComparison.Ordinal) || Path.IsPathRooted(relative))
        {
            return null; // scripts stay inside their search paths
        }
        foreach (var dir in s_searchPaths)
        {
            var file = Path.Combine(dir, relative);
            if (File.Exists(file))
            {
                return File.ReadAllBytes(file);
            }
        }
        return null;
    }
}
