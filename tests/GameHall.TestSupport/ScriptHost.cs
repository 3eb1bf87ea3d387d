using System.IO.Compression;
using GameHall.Engine.Logging;
using GameHall.Shell.Script;
using LuaFramework;

namespace GameHall.TestSupport;

/// <summary>A started hall facade with its Lua state, scripts written into its data directory, the log captured.</summary>
public sealed class ScriptHost : IDisposable
{
    private readonly ShellFixture _fx = new();

    public ScriptHost()
    {
        Log.MessageReceived += OnLog;
        ScriptFileReader.ResetAll();
        Hall = AppFacade.GetApp(FaceType.ePlat);
        // No packs here: the flow's asset start is held back as a splash would, so it logs nothing.
        GameManager.canLoad = false;
        Hall.StartUp("");
    }

    public ShellFixture Fx => _fx;

    public AppFacade Hall { get; }

    public List<LogEntry> Logs { get; } = [];

    public LuaManager Lua => Hall.GetManager<LuaManager>(ManagerName.Lua)!;

    public IEnumerable<LogEntry> Errors => Logs.Where(l => l.Kind is LogKind.Error or LogKind.Exception);

    public object? Eval(string code) => Lua.State!.DoString("return " + code).FirstOrDefault();

    /// <summary>Writes a script under the facade's "lua" folder (file mode).</summary>
    public void WriteScript(string relative, string source)
    {
        var path = Path.Combine(Hall.DataPath, "lua", relative);
        Directory.CreateDirectory(Path.GetDirectoryName(path)!);
        File.WriteAllText(path, source);
    }

    /// <summary>Writes the facade's script pack with entries named by the pack rule.</summary>
    public void WritePack(params (string Script, string Source)[] scripts)
    {
        Directory.CreateDirectory(Hall.DataPath);
        using var zip = ZipFile.Open(Hall.DataPath + "lua" + Hall.PackExtName, ZipArchiveMode.Create);
        foreach (var (script, source) in scripts)
        {
            using var w = new StreamWriter(zip.CreateEntry(ScriptFileReader.EntryName(script)).Open());
            w.Write(source);
        }
    }

    private void OnLog(LogEntry e) => Logs.Add(e);

    public void Dispose()
    {
        Log.MessageReceived -= OnLog;
        _fx.Dispose();
        GameManager.ResetGates();
        ScriptFileReader.ResetAll();
    }
}
