using System.Collections.Concurrent;
using System.Diagnostics;
using GameHall.Engine;
using GameHall.Engine.Logging;
using GameHall.Lua;
using GameHall.Lua.Framework;
using LuaFramework;

namespace GameHall.Shell.Authoring;

/// <summary>
/// Watches a content folder's scripts and restarts the facade whose script changed, through the shell's own
/// restart road: <see cref="Util.Restart"/> for the hall, quitting and starting the game for a game. The
/// player's data stays (a restart keeps the data root and the preferences). Before a restart every script
/// of the facade is compiled; when one does not, its error is logged as a Lua error (the error overlay
/// shows it) and the running scripts go on untouched.
/// </summary>
/// <remarks>
/// The watcher reports on a thread of its own; changes are queued and handled on the main thread at the
/// start of a frame, once no change has arrived for <see cref="QuietMilliseconds"/> (an editor's save is
/// often a write, a rename and another write).
/// </remarks>
public sealed class LiveReload : IDisposable
{
    public const int QuietMilliseconds = 40;

    private readonly string _contentDir;
    private readonly FileSystemWatcher _watcher;
    private readonly ConcurrentQueue<(string Path, long At)> _changes = new();
    private readonly HashSet<string> _pending = new(StringComparer.Ordinal);
    private readonly IDisposable _hook;
    private long _firstChange = -1;
    private long _lastChange = -1;
    private LuaState? _checker;
    private Restarting? _restarting;
    private string? _gameToStart;

    private sealed record Restarting(FaceType Kind, string Facade, AppFacade? Old, long ChangedAt);

    public LiveReload(GameEngine engine, string contentDir)
    {
        _contentDir = contentDir.Replace('\\', '/').TrimEnd('/');
        _watcher = new FileSystemWatcher(_contentDir, "*.lua")
        {
            IncludeSubdirectories = true,
            NotifyFilter = NotifyFilters.LastWrite | NotifyFilters.FileName | NotifyFilters.Size | NotifyFilters.CreationTime,
        };
        _watcher.Changed += (_, e) => Queue(e.FullPath);
        _watcher.Created += (_, e) => Queue(e.FullPath);
        _watcher.Renamed += (_, e) => Queue(e.FullPath);
        _watcher.EnableRaisingEvents = true;
        _hook = engine.AddHook(FramePhase.EarlyUpdate, Poll);
    }

    /// <summary>How long the last restart took from the first change of its save to the restarted facade's "Main" returning.</summary>
    public TimeSpan? LastRestart { get; private set; }

    /// <summary>How many restarts this session made, and how many saves were refused for a broken script.</summary>
    public int Restarts { get; private set; }

    public int Refused { get; private set; }

    private void Queue(string path) => _changes.Enqueue((path.Replace('\\', '/'), Stopwatch.GetTimestamp()));

    private void Poll()
    {
        while (_changes.TryDequeue(out var change))
        {
            if (_pending.Count == 0)
                _firstChange = change.At;
            _pending.Add(change.Path);
            _lastChange = change.At;
        }
        if (_gameToStart is { } game)
        {
            // The old game's node went at the end of the last frame; the new one starts now.
            _gameToStart = null;
            Util.StartGame(game);
        }
        ReportRestarted();
        if (_pending.Count == 0 || Stopwatch.GetElapsedTime(_lastChange).TotalMilliseconds < QuietMilliseconds)
            return;
        var changed = _pending.ToList();
        _pending.Clear();
        Handle(changed, _firstChange);
    }

    private void Handle(List<string> changed, long changedAt)
    {
        var shared = DevelopmentMode.SharedScripts;
        foreach (var kind in new[] { FaceType.ePlat, FaceType.eGame })
        {
            if (AppFacade.Peek(kind) is not { } facade || facade.GameName.Length == 0)
                continue;
            var own = _contentDir + "/" + facade.GameName + "/lua/";
            var file = changed.Find(p => p.StartsWith(own, StringComparison.Ordinal) || (shared is not null && p.StartsWith(shared + "/", StringComparison.Ordinal)));
            if (file is null)
                continue;
            var errors = Check(facade.GameName);
            if (errors.Count > 0)
            {
                Refused++;
                foreach (var error in errors)
                    Log.Write(LogKind.Error, error, $"live reload: {facade.GameName} not restarted; its running scripts stay");
                continue;
            }
            Log.Info($"live reload: {Relative(file)} changed, restarting {facade.GameName}");
            Restarts++;
            _restarting = new Restarting(kind, facade.GameName, facade, changedAt);
            if (kind == FaceType.ePlat)
            {
                Util.Restart();
            }
            else
            {
                Util.QuitGame();
                _gameToStart = facade.GameName;
            }
        }
    }

    private void ReportRestarted()
    {
        if (_restarting is not { } r || AppFacade.Peek(r.Kind) is not { } now || ReferenceEquals(now, r.Old) || !ScriptsStarted(r.Kind))
            return;
        _restarting = null;
        LastRestart = Stopwatch.GetElapsedTime(r.ChangedAt);
        Log.Info($"live reload: {r.Facade} restarted, Main ran {LastRestart.Value.TotalMilliseconds:F0} ms after the change");
    }

    /// <summary>Compiles every script of the facade; the messages of those that do not compile, as Lua gives them.</summary>
    public List<string> Check(string facade)
    {
        var errors = new List<string>();
        _checker ??= new LuaState();
        foreach (var dir in DevelopmentMode.ScriptDirs(facade))
        {
            if (!Directory.Exists(dir))
                continue;
            foreach (var file in Directory.GetFiles(dir, "*.lua", SearchOption.AllDirectories).Order(StringComparer.Ordinal))
            {
                string source;
                try
                {
                    source = File.ReadAllText(file);
                }
                catch (IOException)
                {
                    continue; // still being written: the next change event comes when it is done
                }
                _checker.SetGlobal("__source", source);
                _checker.SetGlobal("__name", "@" + Relative(file));
                if (_checker.DoString("local _, e = loadstring(__source, __name) return e", "=[live reload]") is [string message, ..])
                    errors.Add(message);
            }
        }
        return errors;
    }

    private string Relative(string file)
    {
        var full = Path.GetFullPath(file).Replace('\\', '/');
        return full.StartsWith(_contentDir + "/", StringComparison.Ordinal) ? full[(_contentDir.Length + 1)..] : full;
    }

    /// <summary>Whether the facade's scripts have started: its "Main" returned and the frame driver joined the loop.</summary>
    public static bool ScriptsStarted(FaceType kind) =>
        AppFacade.Peek(kind) is { } facade && facade.GetManager<LuaManager>(ManagerName.Lua) is { State: not null } lua
        && lua.Node.GetComponent<LuaLooper>() is not null;

    public void Dispose()
    {
        _watcher.Dispose();
        _hook.Dispose();
        _checker?.Dispose();
        _checker = null;
    }
}
