using GameHall.Engine;
using GameHall.Engine.Assets;
using GameHall.Engine.Logging;
using GameHall.Engine.Scene;
using GameHall.Engine.UI;
using GameHall.PackTool;
using GameHall.Shell.Core;
using GameHall.Shell.Core.Keys;
using GameHall.Shell.Script;
using GameHall.Shell.Update;
using GameHall.TestSupport;
using LuaFramework;
using Microsoft.Extensions.Time.Testing;

namespace GameHall.Tools.Tests.Content;

/// <summary>
/// The demo content built by the pack tool and installed into a temporary data root, with the hall facade's
/// asset pack manager, panels and Lua state on a headless engine stepped on a fake clock, and a UI root.
/// The update and boot flow are left out: the packs are where an update would have put them.
/// </summary>
public sealed class DemoShellHost : IDisposable
{
    public const double Frame = 1.0 / 30;

    private readonly string _work = Directory.CreateTempSubdirectory("demohall").FullName.Replace('\\', '/');

    public DemoShellHost()
    {
        ShellState.Reset(_work);
        GameHall.Shell.Web.WebBrowserHost.Launcher ??= new GameHall.Desktop.Web.LinuxBrowserLauncher();
        Log.MessageReceived += OnLog;
        ScriptFileReader.ResetAll();
        Engine = new GameEngine(new EngineOptions { Clock = Clock });
        ResUtil.InstallWorkingKeys(ShellKeys.Defaults);
        ResUtil.bWork = true;
        AppConst.PlatGameName = "demohall";
        AppConst.LuaBundleMode = true;
        AppConst.bAbAsyncLoad = true;

        Output = _work + "/build";
        new PackBuilder(new BuildOptions(RepoContent.Dir, Output)).Build();
        UiRoot = Canvas.Create("UIRoot").Node;
        UiRoot.tag = PanelManager.UiRootTag;
    }

    public FakeTimeProvider Clock { get; } = new(new DateTimeOffset(2026, 12, 1, 10, 0, 0, TimeSpan.Zero));

    public GameEngine Engine { get; }

    public string Output { get; }

    public Node UiRoot { get; }

    public List<LogEntry> Lines { get; } = [];

    public IEnumerable<string> Problems =>
        Lines.Where(l => l.Kind is LogKind.Error or LogKind.Exception).Select(l => l.Message + "\n" + l.StackTrace);

    private void OnLog(LogEntry e) => Lines.Add(e);

    /// <summary>Copies a facade's built server directory to where its update would have left it.</summary>
    public void Install(string facade, string dataPath)
    {
        var built = Path.Combine(Output, PackBuilder.ServerDir, PackBuilder.PlatformDir, facade);
        foreach (var file in ManifestFiles.ListFiles(built))
        {
            var target = Path.Combine(dataPath, file);
            Directory.CreateDirectory(Path.GetDirectoryName(target)!);
            File.Copy(Path.Combine(built, file), target, overwrite: true);
        }
    }

    /// <summary>The hall with its packs open and its Lua state started: "Main" has run.</summary>
    public AppFacade StartHall()
    {
        var hall = AppFacade.GetApp(FaceType.ePlat);
        Install("demohall", hall.DataPath);
        hall.AppGameManager.AddComponent<AppFacadeWrapper>().appFacade = hall;
        hall.AddManager<LuaManager>(ManagerName.Lua);
        hall.AddManager<PanelManager>(ManagerName.Panel);
        hall.AddManager<ResourceManager>(ManagerName.Resource);
        var lua = hall.GetManager<LuaManager>(ManagerName.Lua)!;
        var res = hall.GetManager<ResourceManager>(ManagerName.Resource)!;
        var ready = false;
        res.Initialize(ResourceManager.ManifestPackName, () => ready = true);
        StepUntil(() => ready);
        lua.InitStart();
        return hall;
    }

    /// <summary>
    /// The hall started and its lobby up, with <paramref name="alsoWaitFor"/> (a path below the UI root) when
    /// given, then two frames more: the lobby's start step has run.
    /// </summary>
    public Node OpenLobby(string? alsoWaitFor = null)
    {
        StartHall();
        StepUntil(() => UiRoot.FindChild("Lobby") is not null && (alsoWaitFor is null || UiRoot.FindChild(alsoWaitFor) is not null));
        Step(2);
        return UiRoot.FindChild("Lobby")!;
    }

    /// <summary>Runs the click function the scripts bound to a node, as a click on it would, and steps a frame.</summary>
    public void Click(Node node)
    {
        var f = LuaUIEventListener.GetOnClick(node);
        Assert.NotNull(f);
        f!.Call(node);
        Step();
    }

    public void Step(int frames = 1) => Engine.StepFrames(Clock, Frame, frames);

    /// <summary>Steps frames until the condition holds; packs are read on the thread pool, so this also waits for them.</summary>
    public void StepUntil(Func<bool> condition, int maxSeconds = 15)
    {
        var clock = System.Diagnostics.Stopwatch.StartNew();
        while (!condition())
        {
            Assert.True(clock.Elapsed < TimeSpan.FromSeconds(maxSeconds), "timed out; log:\n"
                + string.Join("\n", Lines.TakeLast(20).Select(l => l.Kind + " " + l.Message)));
            Step();
        }
    }

    public static string TextAt(Node root, string path) =>
        root.FindChild(path)?.GetComponent<Text>()?.text ?? throw new InvalidOperationException("no text at " + path);

    public void Dispose()
    {
        Log.MessageReceived -= OnLog;
        AppFacade.ResetRegistry();
        foreach (var pack in AssetPack.AllOpen())
            pack.Unload(true);
        Engine.Dispose();
        EventManager.Inst.Clear();
        ScriptFileReader.ResetAll();
        AppConst.RestoreDefaults();
        LogManager.Reset();
        try
        {
            Directory.Delete(_work, true);
        }
        catch (IOException)
        {
        }
    }
}
