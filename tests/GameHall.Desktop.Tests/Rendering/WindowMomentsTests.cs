using System.Diagnostics;
using GameHall.Engine.Scene;
using GameHall.Shell.Script;
using LuaFramework;
using Raylib_cs;
using GameHall.TestSupport;

namespace GameHall.Desktop.Tests.Rendering;

/// <summary>
/// The real window is minimised and restored under the virtual screen, and a node's Lua table hears the pause
/// and focus moments. Minimising needs a window manager (the X server alone never marks a window iconic), so the
/// test runs twm on the display for its own duration and stops it by its pid.
/// </summary>
[Needs(Outside.Screen)]
public sealed class WindowMomentsTests
{
    [Fact]
    public void MinimiseAndRestore_ReachLuaAsPauseAndFocusMoments() => WindowThread.Run(fx =>
    {
        using var wm = WindowManager.Start();
        GameManager.canLoad = false;
        ScriptFileReader.ResetAll();
        var hall = AppFacade.GetApp(FaceType.ePlat);
        hall.StartUp("");
        var lua = hall.GetManager<LuaManager>(ManagerName.Lua)!.State!;
        lua.DoString("""
            moments = {}
            local T = {}
            T.__index = T
            function T:OnApplicationPause(...) moments[#moments + 1] = "pause" .. select('#', ...) end
            function T:OnApplicationFocus(...) moments[#moments + 1] = "focus" .. select('#', ...) end
            function NewMonoLuaObj(name, node) return setmetatable({}, T) end
            """);
        var node = new Node("listener");
        node.AddComponent<AppFacadeWrapper>().appFacade = hall;
        node.AddComponent<LuaBehaviour>();
        // Earlier window tests may have moved, resized or unfocused the shared window; the window manager also
        // hands the focus to whatever lies under the pointer, so the pointer is put over the window.
        Raylib.RestoreWindow();
        Raylib.SetWindowSize(1280, 720);
        Raylib.SetWindowPosition(0, 0);
        Raylib.SetMousePosition(640, 360);
        StepUntil(fx, () => Raylib.IsWindowFocused() && !Raylib.IsWindowMinimized(), Raylib.SetWindowFocused);
        // The engine hears the focus a frame after the window reports it: let that moment pass before counting.
        fx.Step(2);
        lua.DoString("moments = {}");

        // A minimised window counts as without focus, however soon the window manager moves the focus off it.
        StepUntil(fx, () => Raylib.IsWindowMinimized(), Raylib.MinimizeWindow);
        // The window's state is read as a frame is presented: the engine hears of it on the next frame.
        fx.Step(2);
        var minimised = Moments(lua);
        var soundPaused = fx.Engine.Audio.Paused;
        StepUntil(fx, () => !Raylib.IsWindowMinimized() && Raylib.IsWindowFocused(), () =>
        {
            Raylib.RestoreWindow();
            Raylib.SetWindowFocused();
        });
        fx.Step(2);
        var restored = Moments(lua);

        // Each moment passes only the table. The window manager may take the focus a frame before the window
        // reads as minimised (or give it back a frame after it reads as restored), so within each change the
        // two moments may come in either order; each comes exactly once.
        Assert.Equal(["focus0", "pause0"], minimised.Order());
        Assert.Equal(["focus0", "pause0"], restored.Skip(minimised.Count).Order());
        Assert.Equal(4, restored.Count);
        Assert.True(soundPaused);
        Assert.False(fx.Engine.Audio.Paused);
        AppFacade.ResetRegistry();
    });

    private static List<string> Moments(GameHall.Lua.LuaState lua)
    {
        using var t = (GameHall.Lua.LuaTable)lua.DoString("return moments")[0]!;
        return Enumerable.Range(1, t.Length).Select(i => (string)t.Get(i)!).ToList();
    }

    /// <summary>
    /// Asks for a window change and steps frames until the window reports it. The X server and the window manager
    /// are other processes, so their answer takes real time (bounded); a request made while the window manager is
    /// still taking the window over is lost, so it is made again every half second.
    /// </summary>
    private static void StepUntil(WindowFixture fx, Func<bool> done, Action request)
    {
        var clock = Stopwatch.StartNew();
        TimeSpan? asked = null;
        while (true)
        {
            if (asked is not { } last || clock.Elapsed - last > TimeSpan.FromSeconds(0.5))
            {
                request();
                asked = clock.Elapsed;
            }
            fx.Step();
            if (done())
                return;
            if (clock.Elapsed > TimeSpan.FromSeconds(10))
                throw new TimeoutException("the window did not change state within 10 s");
            GameHall.Engine.Timing.FramePacer.Idle(TimeSpan.FromMilliseconds(10));
        }
    }

    private sealed class WindowManager : IDisposable
    {
        private readonly Process _process;

        private WindowManager(Process process) => _process = process;

        public static WindowManager Start()
        {
            var info = new ProcessStartInfo("twm") { UseShellExecute = false, RedirectStandardError = true, RedirectStandardOutput = true };
            // An empty configuration: no menus, no icon manager, the defaults for everything else.
            var config = Path.Combine(Path.GetTempPath(), "gamehall-twmrc");
            File.WriteAllText(config, "RandomPlacement\n");
            info.ArgumentList.Add("-f");
            info.ArgumentList.Add(config);
            var process = Process.Start(info) ?? throw new InvalidOperationException("twm did not start");
            process.BeginErrorReadLine();
            process.BeginOutputReadLine();
            return new WindowManager(process);
        }

        public void Dispose()
        {
            if (!_process.HasExited)
            {
                _process.Kill();
                _process.WaitForExit(5000);
            }
            _process.Dispose();
        }
    }
}
