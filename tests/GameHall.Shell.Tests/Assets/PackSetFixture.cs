/*
 * Builds packs with the pack tool, copies them into the data directory of the platform facade and
 * exposes the resource manager that loads them. Construction turns on the static unpacking
 * settings, builds and copies the packs, and only then adds the managers. A test next calls
 * Initialize to read the index, after which Load, Count and IsOpen can be used. Loads end in the
 * frame loop, so StepUntil is how callers wait for them. The log hook, the script reader and the
 * unpacking keys are static state that outlives an instance, so Dispose has to run before another
 * test relies on them.
 */
using GameHall.Engine;
using GameHall.Engine.Assets;
using GameHall.Engine.Logging;
using GameHall.Engine.Scene;
using GameHall.PackTool;
using GameHall.Shell.Core.Keys;
using GameHall.Lua;
using GameHall.Shell.Script;
using GameHall.Shell.Update;
using LuaFramework;
using StbImageWriteSharp;

namespace GameHall.Shell.Tests.Assets;

/// <summary>
/// A hall facade whose data directory holds packs built by the pack tool from content written in the
/// test, with its asset pack manager and panel factory, the pack descrambler working, and the log captured.
/// </summary>
public sealed class PackSetFixture : IDisposable
{
    public const string Hall = "hall";

    private readonly ShellFixture _shell;
    private readonly string _work = Directory.CreateTempSubdirectory("packs").FullName;

    public PackSetFixture(Action<ContentFolderWriter> content, bool allowCycles = false, bool withLua = false)
        : this(null, Hall, content, allowCycles, withLua)
    {
    }

    /// <summary>Builds an existing content folder and sets up the facade of its hall <paramref name="hall"/>.</summary>
    public PackSetFixture(string contentDir, string hall) : this(contentDir, hall, null, false, false)
    {
    }

    private PackSetFixture(string? contentDir, string hall, Action<ContentFolderWriter>? content, bool allowCycles, bool withLua)
    {
        _shell = new ShellFixture();
        ScriptFileReader.ResetAll();
        try
        {
            // Facade has no setter and can only be assigned in the constructor, so Prepare hands
            // the value back through an out parameter.
            Prepare(contentDir, hall, content, allowCycles, withLua, out var facade);
            Facade = facade;
        }
        catch
        {
            // A constructor that throws leaves the caller with no object to dispose, so the log
            // hook, open packs and work folder are released here.
            Dispose();
            throw;
        }
        Res = Facade.GetManager<ResourceManager>(ManagerName.Resource)!;
        Panels = Facade.GetManager<PanelManager>(ManagerName.Panel)!;
    }

    private void Prepare(string? contentDir, string hall, Action<ContentFolderWriter>? content, bool allowCycles, bool withLua,
        out AppFacade facade)
    {
        Log.MessageReceived += Lines.Add;
        ResUtil.InstallWorkingKeys(ShellKeys.Defaults);
        ResUtil.bWork = true;
        AppConst.PlatGameName = hall;
        // With this off, a request for a pack that is already open is answered inside the
        // LoadAsset call; tests of the deferred path turn it on themselves.
        AppConst.bAbAsyncLoad = false;

        if (contentDir is null)
        {
            var writer = new ContentFolderWriter(Path.Combine(_work, "content")).Facade(hall, isHall: true);
            // The public constructors pass either a folder or a content action, so the action is
            // present whenever the folder is null.
            content!(writer);
            contentDir = writer.Root;
        }
        var output = Path.Combine(_work, "out");
        new PackBuilder(new BuildOptions(contentDir, output) { AllowCycles = allowCycles }).Build();

        facade = AppFacade.GetApp(FaceType.ePlat);
        var built = Path.Combine(output, PackBuilder.ServerDir, PackBuilder.PlatformDir, hall);
        foreach (var file in ManifestFiles.ListFiles(built))
        {
            // Listed paths are relative to the build folder and may be nested, as with sub/deep,
            // so the target directory is created first. The copy does not overwrite and throws if
            // the file is already there.
            var target = Path.Combine(facade.DataPath, file);
            Directory.CreateDirectory(Path.GetDirectoryName(target)!);
            File.Copy(Path.Combine(built, file), target);
        }
        facade.AppGameManager.AddComponent<AppFacadeWrapper>().appFacade = facade;
        if (withLua)
            facade.AddManager<LuaManager>(ManagerName.Lua);
        facade.AddManager<PanelManager>(ManagerName.Panel);
        facade.AddManager<ResourceManager>(ManagerName.Resource);
    }

    public AppFacade Facade { get; }

    public ResourceManager Res { get; }

    public PanelManager Panels { get; }

    public List<LogEntry> Lines { get; } = [];

    /// <summary>The facade's Lua state (only with a Lua manager).</summary>
    public LuaState Lua => Facade.GetManager<LuaManager>(ManagerName.Lua)!.State!;

    /// <summary>A Lua function made from source, e.g. "function(...) got = {...} end".</summary>
    public LuaFunction Function(string source) => (LuaFunction)Lua.DoString("return " + source)[0]!;

    public GameEngine Engine => _shell.Engine;

    public string Ext => Facade.PackExtName;

    /// <summary>
    /// Takes the path without its extension: sub/deep becomes sub/deep_plat.tezra3d below the data
    /// path.
    /// </summary>
    public string PackFile(string packPath) => Path.Combine(Facade.DataPath, packPath + Ext);

    /// <summary>Runs Initialize and steps frames until the index is read.</summary>
    public void Initialize()
    {
        var ready = false;
        Res.Initialize(ResourceManager.ManifestPackName, () => ready = true);
        StepUntil(() => ready);
    }

    public void Step(int frames = 1) => _shell.Step(frames);

    /// <summary>Steps frames until the condition holds; pack files are read on the thread pool, so this also waits for them.</summary>
    public void StepUntil(Func<bool> condition, int maxSeconds = 10)
    {
        var clock = System.Diagnostics.Stopwatch.StartNew();
        // The condition is tested before the first step, so one that already holds costs no frame.
        // The limit is wall-clock time, and a timeout reports the last 15 log lines.
        while (!condition())
        {
            Assert.True(clock.Elapsed < TimeSpan.FromSeconds(maxSeconds), "timed out waiting for the frame loop; log:\n"
                + string.Join("\n", Lines.TakeLast(15).Select(l => l.Kind + " " + l.Message)));
            _shell.Step();
        }
    }

    /// <summary>Queues a load and steps until its callback ran; returns what it received.</summary>
    public EngineObject?[] Load(Type type, string pack, params string[] names)
    {
        // Null means the callback has not run; an answer whose elements are null still ends the
        // wait. A pack that cannot be opened never calls back, so such a load ends in the timeout.
        EngineObject?[]? got = null;
        Res.LoadAsset(type, pack, names, objs => got = objs, null);
        StepUntil(() => got is not null);
        return got!;
    }

    /// <summary>
    /// Meant for a pack that is open, because the count lives in its entry in the table of open
    /// packs; IsOpen covers the other case.
    /// </summary>
    public int Count(string packPath) => Res.m_LoadedAssetBundles[packPath + Ext].m_ReferencedCount;

    public bool IsOpen(string packPath) => Res.m_LoadedAssetBundles.ContainsKey(packPath + Ext);

    public int LinesStartingWith(string prefix) => Lines.Count(l => l.Message.StartsWith(prefix, StringComparison.Ordinal));

    public bool Logged(LogKind kind, string message) => Lines.Any(l => l.Kind == kind && l.Message == message);

    public static byte[] Png(int width, int height)
    {
        // Four bytes per pixel, so a 2 by 2 picture starts from 16 bytes, all set to 200.
        var pixels = new byte[width * height * 4];
        Array.Fill(pixels, (byte)200);
        using var stream = new MemoryStream();
        new ImageWriter().WritePng(pixels, width, height, ColorComponents.RedGreenBlueAlpha, stream);
        return stream.ToArray();
    }

    public void Dispose()
    {
        // Delegates compare by target and method, so this new delegate removes the one added in
        // Prepare.
        Log.MessageReceived -= Lines.Add;
        // The list of open packs is static, so this closes whatever is open, including packs the
        // manager no longer tracks.
        foreach (var pack in AssetPack.AllOpen())
            pack.Unload(true);
        _shell.Dispose();
        ScriptFileReader.ResetAll();
        ResUtil.bWork = false;
        ResUtil.InstallDefaults(ShellKeys.Defaults);
        try
        {
            // Deleting the work folder is best effort: an IOException, such as from a file still
            // held open, does not fail the test, while other exceptions come through.
            Directory.Delete(_work, true);
        }
        catch (IOException)
        {
        }
    }
}
