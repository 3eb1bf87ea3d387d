using GameHall.Engine;
using GameHall.Engine.Diagnostics;
using GameHall.Engine.Logging;
using GameHall.Lua.Diagnostics;

namespace GameHall.Desktop.Diagnostics;

/// <summary>
/// Records a profile of the running app (Lua samples and the shell's lanes) from <see cref="Start"/> to
/// <see cref="Stop"/>, which writes the trace file. Started by --profile-lua FILE, or toggled with F4 in the window.
/// </summary>
public sealed class LuaProfileSession
{
    /// <summary>The key that starts and stops a recording in the window.</summary>
    public const int ToggleKey = 293; // F4

    private readonly GameEngine _engine;
    private LuaProfile? _profile;
    private string? _path;

    public LuaProfileSession(GameEngine engine) => _engine = engine;

    /// <value>Milliseconds between Lua samples.</value>
    public int IntervalMs { get; init; } = 1;

    public bool Recording => _profile is not null;

    public void Start(string path)
    {
        if (_profile is not null)
            return;
        _path = Path.GetFullPath(path);
        _profile = new LuaProfile();
        FrameLanes.Recorder = _profile;
        _engine.Diagnostics.Profiling = true;
        LuaSampler.Start(_profile, IntervalMs);
        Log.Info($"profiler: recording to {_path}");
    }

    /// <summary>Stops recording and writes the file; returns its path, null when nothing was recorded.</summary>
    public string? Stop()
    {
        if (_profile is not { } profile)
            return null;
        LuaSampler.Stop();
        FrameLanes.Recorder = null;
        _engine.Diagnostics.Profiling = false;
        _profile = null;
        try
        {
            Directory.CreateDirectory(Path.GetDirectoryName(_path!)!);
            using (var file = File.Create(_path!))
                profile.Write(file, IntervalMs);
            Log.Info($"profiler: wrote {_path} ({profile.Frames} frames, {profile.SampleCount} Lua samples)");
            return _path;
        }
        catch (Exception ex) when (ex is IOException or UnauthorizedAccessException)
        {
            Log.Error($"profiler: cannot write {_path}: {ex.Message}");
            return null;
        }
    }

    /// <summary>F4: starts a recording into "profiles/" under <paramref name="dataRoot"/>, or stops the one running.</summary>
    public void ReadKeys(Engine.Input.InputState input, string dataRoot, TimeProvider clock)
    {
        foreach (var key in input.KeysPressed)
        {
            if (key != ToggleKey)
                continue;
            if (Recording)
                Stop();
            else
                Start(Path.Combine(dataRoot, "profiles", "lua-" + clock.GetUtcNow().ToString("yyyyMMdd-HHmmss", System.Globalization.CultureInfo.InvariantCulture) + ".json"));
        }
    }
}
