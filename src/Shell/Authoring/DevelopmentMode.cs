using System.Text.Json;
using GameHall.Engine;
using GameHall.Engine.Logging;
using GameHall.Shell.Script;
using LuaFramework;

namespace GameHall.Shell.Authoring;

/// <summary>
/// Development mode: the facades' scripts are read as plain files straight from a content folder (the
/// layout the pack tool builds from: "&lt;facade&gt;/lua/" and the shared script folder of "build.json"),
/// and <see cref="LiveReload"/> restarts a facade when one of its scripts changes. The packs, the update
/// and everything else stay as in a normal start; only where the script reader looks changes.
/// </summary>
/// <remarks>
/// The boot turns pack mode on and each new Lua state resets the reader's search paths, so the switch to
/// file mode happens at the last moment before a facade's scripts start: on its "about to start the
/// scripts" stage of event 101. The event bus loses its listeners on every restart, so the listener is
/// put back each frame (registering it twice does nothing).
/// </remarks>
public static class DevelopmentMode
{
    private const int ScriptsStartStage = 7;

    private static readonly List<IDisposable> s_hooks = [];
    private static readonly EventHandler_mgr s_onStage = OnStage;
    private static string? s_sharedScripts;

    /// <summary>The content folder the scripts are read from; null when development mode is off.</summary>
    public static string? ContentDir { get; private set; }

    public static bool Enabled => ContentDir is not null;

    /// <summary>Live reload of this session; null when development mode is off.</summary>
    public static LiveReload? Reload { get; private set; }

    /// <summary>Reads scripts from <paramref name="contentDir"/> and watches it for changes.</summary>
    public static void Enable(GameEngine engine, string contentDir)
    {
        Reset();
        ContentDir = Path.GetFullPath(contentDir).Replace('\\', '/').TrimEnd('/');
        s_sharedScripts = ReadSharedScripts(ContentDir);
        s_hooks.Add(engine.AddHook(FramePhase.EarlyUpdate, static () => EventManager.Inst.Register((int)EEvent.StartGame, s_onStage)));
        EventManager.Inst.Register((int)EEvent.StartGame, s_onStage);
        Reload = new LiveReload(engine, ContentDir);
        s_hooks.Add(Reload);
        Log.Info($"development mode: scripts from {ContentDir}, live reload on");
    }

    /// <summary>Development mode off (a fresh process; tests).</summary>
    public static void Reset()
    {
        foreach (var hook in s_hooks)
            hook.Dispose();
        s_hooks.Clear();
        EventManager.Inst.UnRegister((int)EEvent.StartGame, s_onStage);
        ContentDir = null;
        s_sharedScripts = null;
        Reload = null;
    }

    /// <summary>The script folders of a facade, in the order they are searched: its own, then the shared one.</summary>
    public static IReadOnlyList<string> ScriptDirs(string facade)
    {
        if (ContentDir is null)
            return [];
        var dirs = new List<string> { ContentDir + "/" + facade + "/lua" };
        if (s_sharedScripts is not null)
            dirs.Add(s_sharedScripts);
        return dirs;
    }

    /// <summary>The shared script folder of the content folder's "build.json", or none.</summary>
    public static string? SharedScripts => s_sharedScripts;

    private static void OnStage(object?[]? args)
    {
        // Scripts may send this event too, with anything in it; only the shell's own stage counts.
        if (args is not [string facade, var stage, ..] || stage is not (int or double) || Convert.ToDouble(stage, System.Globalization.CultureInfo.InvariantCulture) != ScriptsStartStage)
            return;
        // A facade the content folder does not hold (a game from elsewhere) keeps its script pack.
        var own = Directory.Exists(ContentDir + "/" + facade + "/lua");
        AppConst.LuaBundleMode = !own;
        ScriptFileReader.beZip = !own;
        if (!own)
        {
            Log.Info($"development mode: {ContentDir} has no scripts of {facade}; its script pack is used");
            return;
        }
        foreach (var dir in ScriptDirs(facade))
            ScriptFileReader.AddSearchPath(dir);
    }

    private static string? ReadSharedScripts(string contentDir)
    {
        var file = Path.Combine(contentDir, "build.json");
        if (!File.Exists(file))
            return null;
        try
        {
            using var doc = JsonDocument.Parse(File.ReadAllText(file), new JsonDocumentOptions { CommentHandling = JsonCommentHandling.Skip, AllowTrailingCommas = true });
            return doc.RootElement.TryGetProperty("sharedScripts", out var shared) && shared.GetString() is { Length: > 0 } dir
                ? Path.GetFullPath(Path.Combine(contentDir, dir)).Replace('\\', '/').TrimEnd('/')
                : null;
        }
        catch (JsonException ex)
        {
            Log.Warning($"development mode: {file} unreadable ({ex.Message}); no shared scripts");
            return null;
        }
    }
}
