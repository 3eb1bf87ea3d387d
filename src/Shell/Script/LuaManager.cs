using GameHall.Engine;
using GameHall.Lua;
using GameHall.Lua.Binding;
using GameHall.Lua.Framework;
using GameHall.Shell.Core;
using GameHall.Shell.Script;

namespace LuaFramework;

/// <summary>
/// A facade's Lua runtime: creates the facade's state when it is added (global "CurAppType", search path of the
/// development tree, the modules, the exposed classes, the frame driver), starts the scripts with
/// <see cref="InitStart"/> and closes the state when destroyed.
/// </summary>
[ScriptVisible("LuaFramework.LuaManager")]
public sealed class LuaManager : Manager
{
    private LuaState? _lua;
    private LuaLoader? _loader;
    private LuaFrameDriver? _driver;
    private LuaLooper? _looper;
    private readonly List<IDisposable> _hooks = [];

    /// <summary>Raised on the main thread when a facade's state is ready (its frame driver open), before its scripts run.</summary>
    public static event Action<LuaState>? StateOpened;

    /// <summary>Raised on the main thread just before a facade's state closes.</summary>
    public static event Action<LuaState>? StateClosing;

    /// <summary>The facade's state; null before creation succeeded or after <see cref="Close"/>.</summary>
    public LuaState? State => _lua;

    public LuaLoader? Loader => _loader;

    /// <summary>Registers the shell's and the engine's script-visible types (once per process).</summary>
    public static void RegisterShellTypes()
    {
        LuaTypeRegistry.RegisterAssembly(typeof(GameEngine).Assembly);
        LuaTypeRegistry.RegisterAssembly(typeof(LuaManager).Assembly);
    }

    protected override void Awake()
    {
        var facade = Facade;
        if (facade is null)
        {
            LogManager.Log("LuaManager: the node has no facade; no Lua state", (int)LogManager.LogType.error);
            return;
        }
        _loader = new LuaLoader(facade);
        var lua = new LuaState { Name = facade.GameName };
        try
        {
            lua.ScriptReader = static name => ScriptFileReader.Current?.ReadFile(name);
            ScriptFileReader.AddSearchPath(ShellPlatform.Slash(ShellPlatform.EngineDataPath) + facade.WorkDir + "/Lua");
            lua.SetGlobal("CurAppType", (int)facade.InstType);
            lua.OpenStandardModules();
            RegisterShellTypes();
            lua.BindRegisteredTypes();
            lua.RegisterFunction("print", static (string? text) => Print(text));
            lua.DoString(PrintWrapper, "=[print]");
            _driver = LuaFrameDriver.Open(lua);
            // The main thread keeps the state's lock through each frame; other threads get in between frames.
            _hooks.Add(Engine.AddHook(FramePhase.EarlyUpdate, lua.HoldForFrame));
            _hooks.Add(Engine.AddHook(FramePhase.EndOfFrame, lua.ReleaseFrameHold));
            _hooks.Add(Engine.Diagnostics.Scripts.Add(() => new(facade.GameName, lua.MemoryBytes, lua.GcCycles)));
            StateOpened?.Invoke(lua);
        }
        catch (Exception ex) when (ex is LuaException or NotSupportedException or InvalidOperationException)
        {
            LogManager.Log("LuaManager: " + ex.Message, (int)LogManager.LogType.error);
        }
        _lua = lua;
    }

    // print(...) joins its arguments with tostring, as Lua's own does, and goes to the log while the switch of
    // LogManager.Enable allows it.
    private const string PrintWrapper = """
        local raw, select, tostring, concat = print, select, tostring, table.concat
        print = function(...)
            local n = select("#", ...)
            local parts = {}
            for i = 1, n do parts[i] = tostring((select(i, ...))) end
            raw(concat(parts, "\t"))
        end
        """;

    private static void Print(string? text)
    {
        if (LogManager.LuaPrintEnabled)
        {
            LogManager.Log(text, (int)LogManager.LogType.log);
        }
    }

    /// <summary>
    /// Starts the scripts: search path of the facade's "lua" folder, the script pack in pack mode, then
    /// "BaseLogic/Main.lua" and its global "Main"; finally the frame driver joins the frame loop.
    /// </summary>
    [ScriptVisible]
    public void InitStart()
    {
        if (_lua is null || _loader is null)
        {
            return;
        }
        var facade = _loader.m_AppFacade;
        ScriptFileReader.AddSearchPath(facade.DataPath + "lua");
        if (AppConst.LuaBundleMode)
        {
            _loader.AddBundle("lua" + facade.PackExtName);
        }
        if (ScriptStart.RunMain(_lua) is { } failure)
        {
            if (!GameHall.Shell.Update.Generations.CheckedBoot.Failed(facade, failure))
                GameHall.Shell.Script.ScriptErrorScreen.Show(facade, failure);
        }
        else
        {
            GameHall.Shell.Update.Generations.CheckedBoot.MainReturned(facade, Node);
            if (facade.InstType == FaceType.ePlat)
                GameHall.Shell.Update.ShellPackages.ShellUpdate.HallMainReturned();
        }
        if (_looper is null || _looper.IsDestroyed)
        {
            _looper = Node.AddComponent<LuaLooper>();
        }
        _looper.Driver = _driver;
    }

    /// <summary>Runs a script through the reader; a missing script or a Lua error is reported and gives null.</summary>
    [ScriptVisible]
    public object?[]? DoFile(string filename)
    {
        if (_lua is null)
        {
            return null;
        }
        try
        {
            return _lua.DoFile(filename);
        }
        catch (LuaException ex)
        {
            _lua.ReportError(ex);
            return null;
        }
    }

    /// <summary>Runs a file of the file system as the chunk "main", descrambled first when <see cref="AppConst.extLuaSec"/> is on.</summary>
    [ScriptVisible]
    public void DoFileByPath(string path)
    {
        if (_lua is null)
        {
            return;
        }
        if (!File.Exists(path))
        {
            LogManager.Log(string.Format("DoFileByPath not Path: {0}", path), (int)LogManager.LogType.log);
            return;
        }
        var bytes = File.ReadAllBytes(path);
        if (AppConst.extLuaSec)
        {
            ScriptDescrambler.Apply(bytes);
        }
        try
        {
            _lua.DoBuffer(bytes, "main");
        }
        catch (LuaException ex)
        {
            _lua.ReportError(ex);
        }
    }

    /// <summary>Calls a global function by (dotted) name; null when it does not exist or raised an error.</summary>
    [ScriptVisible]
    public object?[]? CallFunction(string funcName, params object?[] args)
    {
        using var f = _lua?.GetFunction(funcName);
        return f?.CallWithResults(args);
    }

    /// <summary>Full garbage collection of the state.</summary>
    [ScriptVisible]
    public void LuaGC() => _lua?.Collect();

    /// <summary>Stops the frame driver and disposes of the state.</summary>
    [ScriptVisible]
    public void Close()
    {
        foreach (var hook in _hooks)
        {
            hook.Dispose();
        }
        _hooks.Clear();
        if (_looper is not null)
        {
            _looper.Driver = null;
        }
        _driver?.Dispose();
        _driver = null;
        if (_lua is not null)
            StateClosing?.Invoke(_lua);
        _lua?.Dispose();
        _lua = null;
    }

    protected override void OnDestroy() => Close();

    /// <summary>The Lua runtime manager of a facade kind, or null.</summary>
    public static LuaManager? Of(int appType)
        => appType is < 0 or >= (int)FaceType.eCnt ? null : AppFacade.Peek((FaceType)appType)?.GetManager<LuaManager>(ManagerName.Lua);
}
