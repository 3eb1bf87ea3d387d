using System.Collections.Concurrent;
using GameHall.Engine.Audio;
using GameHall.Engine.Diagnostics;
using GameHall.Engine.Input;
using GameHall.Engine.Logging;
using GameHall.Engine.Net;
using GameHall.Engine.Physics;
using GameHall.Engine.Rendering;
using GameHall.Engine.Scene;
using GameHall.Engine.Storage;
using GameHall.Engine.Tasks;
using GameHall.Engine.Timing;
using GameHall.Engine.UI;

namespace GameHall.Engine;

/// <summary>Where in a frame a hook runs.</summary>
public enum FramePhase
{
    /// <summary>Before any component step: input, finished requests, queued work from other threads.</summary>
    EarlyUpdate,
    /// <summary>After the late steps, before drawing: layout.</summary>
    PreRender,
    /// <summary>Builds the draw list.</summary>
    Render,
    /// <summary>After drawing, before deferred destruction.</summary>
    EndOfFrame,
}

/// <summary>Settings an engine is created with.</summary>
public sealed class EngineOptions
{
    /// <value>Wall clock for real-time waits, request time-outs and frame pacing; the system clock by default.</value>
    public TimeProvider Clock { get; init; } = TimeProvider.System;

    /// <value>Where the screen goes; a headless renderer by default.</value>
    public IRenderer? Renderer { get; init; }

    /// <value>The preferences file; none keeps preferences in memory.</value>
    public string? PreferencesPath { get; init; }

    /// <value>Pointer and keyboard; a manual source (driven by code) by default.</value>
    public IInputSource? Input { get; init; }
}

/// <summary>
/// One engine: the scene, the frame loop, tasks, requests, input, preferences and the renderer.
/// <see cref="Step(double)"/> runs exactly one frame, so tests step frames on a fake clock.
/// </summary>
/// <remarks>
/// The engine is process-wide in practice (the shell's singletons assume one), reached through
/// <see cref="Current"/>; a test creates one and disposes it to start clean.
/// </remarks>
public sealed class GameEngine : IDisposable
{
    private static volatile GameEngine? _current;
    private readonly ConcurrentQueue<Action> _mainThreadQueue = new();
    // Work posted with a wake: taken by the next early pass, or at the next frame's start, whichever comes first.
    private readonly ConcurrentQueue<Action> _wakingQueue = new();
    private readonly Dictionary<FramePhase, List<(Action Hook, FrameLane Lane)>> _hooks = [];
    private readonly FramePacer _pacer;
    private readonly long _startStamp;
    private double _fixedAccumulator;
    private bool _hasFocus = true;
    private bool _paused;
    private readonly Action _pumpAudio;
    // Set from any thread when a task's early wait may be over; the idling host runs an early pass. Never
    // disposed: a transfer that ends after the engine may still set it.
    private readonly ManualResetEventSlim _wake = new(false);

    /// <summary>True while the application is paused (<see cref="SetPaused"/>); game-time animation holds still.</summary>
    public bool IsPaused => _paused;

    public GameEngine(EngineOptions? options = null)
    {
        options ??= new EngineOptions();
        if (_current is not null)
            throw new InvalidOperationException("an engine is already running in this process");
        Clock = options.Clock;
        _pacer = new FramePacer(Clock);
        IdleRate = new IdleFrameRate(Clock);
        _startStamp = Clock.GetTimestamp();
        Time = new GameTime();
        Tasks = new FrameTaskScheduler(Time);
        Scene = new SceneGraph();
        Renderer = options.Renderer ?? new HeadlessRenderer();
        InputSource = options.Input ?? new ManualInput();
        Preferences = new Preferences(options.PreferencesPath);
        Log.ClaimMainThread();
        _current = this;
        UI = new UISystem(this);
        Audio = new AudioSystem();
        Physics = new PhysicsWorld();
        _pumpAudio = () => Audio.Pump(Time.UnscaledDeltaTime);
    }

    /// <summary>The running engine.</summary>
    public static GameEngine Current => _current ?? throw new InvalidOperationException("no engine is running");

    public static GameEngine? TryGetCurrent() => _current;

    public TimeProvider Clock { get; }

    public GameTime Time { get; }

    public FrameTaskScheduler Tasks { get; }

    public SceneGraph Scene { get; }

    public WebRequestPump WebRequests { get; } = new();

    public IRenderer Renderer { get; set; }

    public IInputSource InputSource { get; set; }

    /// <summary>The input read at the start of the current frame.</summary>
    public InputState Input { get; private set; } = InputState.Empty;

    public Preferences Preferences { get; }

    public ScreenSettings Screen { get; } = new();

    public DrawList DrawList { get; } = new();

    /// <summary>Canvases, widgets, pointer events and text metrics.</summary>
    public UISystem UI { get; }

    /// <summary>Sources, mixer and output of the engine's sound.</summary>
    public AudioSystem Audio { get; }

    /// <summary>2D bodies and colliders, stepped after each fixed step.</summary>
    public PhysicsWorld Physics { get; }

    /// <summary>Frame times per lane, the frame overlay and the script states it lists.</summary>
    public FrameDiagnostics Diagnostics { get; } = new();

    /// <value>Priority code of background asset loading: 0 low, 1 below normal (the default), 2 normal, 4 high.</value>
    public int BackgroundLoadingPriority { get; set; } = 1;

    /// <summary>Raised by <see cref="UnloadUnusedAssets"/>: holders of asset caches drop the entries nothing uses.</summary>
    public event Action? UnusedAssetsUnloading;

    /// <summary>Asks asset caches to let go of what is no longer used, then collects the managed heap so it is freed.</summary>
    public void UnloadUnusedAssets()
    {
        UnusedAssetsUnloading?.Invoke();
        GC.Collect();
        GC.WaitForPendingFinalizers();
    }

    /// <value>Frames per second the host loop aims for; -1 runs as fast as it can.</value>
    public int TargetFrameRate { get; set; } = 30;

    /// <summary>The lower rate after a while without input (off unless the host turns it on).</summary>
    public IdleFrameRate IdleRate { get; }

    /// <summary>The rate this frame is paced at: <see cref="TargetFrameRate"/>, or the idle rate while idle.</summary>
    public int FrameRate => IdleRate.IsIdle ? IdleRate.Rate : TargetFrameRate;

    public TimeSpan RealtimeSinceStartup => Clock.GetElapsedTime(_startStamp);

    public bool QuitRequested { get; private set; }

    public int QuitExitCode { get; private set; }

    /// <summary>Raised once when a quit is requested; the host ends the loop after the current frame.</summary>
    public event Action? Quitting;

    public bool IsDisposed { get; private set; }

    /// <summary>Adds work to every frame at <paramref name="phase"/>; returns a handle that removes it.</summary>
    public IDisposable AddHook(FramePhase phase, Action hook) => AddHook(phase, hook, FrameLane.Shell);

    /// <summary>Adds work to every frame at <paramref name="phase"/>, its time charged to <paramref name="lane"/>.</summary>
    public IDisposable AddHook(FramePhase phase, Action hook, FrameLane lane)
    {
        if (!_hooks.TryGetValue(phase, out var list))
            _hooks[phase] = list = [];
        list.Add((hook, lane));
        return new HookHandle(list, (hook, lane));
    }

    /// <summary>Queues work from any thread to run on the main thread at the start of the next frame.</summary>
    public void Post(Action action) => _mainThreadQueue.Enqueue(action);

    /// <summary>
    /// Queues work from any thread for the main thread and wakes the engine: it runs in the early pass a host
    /// idling in <see cref="IdleUntilNextFrame"/> then makes, or at the start of the next frame. For the end of
    /// background work that a task waits for with a <see cref="WaitForWake"/>.
    /// </summary>
    public void PostAndWake(Action action)
    {
        _wakingQueue.Enqueue(action);
        Wake();
    }

    private void RunWakingQueue()
    {
        while (_wakingQueue.TryDequeue(out var action))
            Guard(action);
    }

    public void RequestQuit(int exitCode = 0)
    {
        if (QuitRequested)
            return;
        QuitRequested = true;
        QuitExitCode = exitCode;
        Quitting?.Invoke();
    }

    public void SetFocus(bool focus)
    {
        if (_hasFocus == focus)
            return;
        _hasFocus = focus;
        IdleRate.NoteActivity();
        Scene.BroadcastFocus(focus);
    }

    public void SetPaused(bool paused)
    {
        if (_paused == paused)
            return;
        _paused = paused;
        IdleRate.NoteActivity();
        Audio.Paused = paused;
        Scene.BroadcastPause(paused);
    }

    /// <summary>Runs one frame that lasted <paramref name="deltaSeconds"/> of real time.</summary>
    public void Step(double deltaSeconds)
    {
        ObjectDisposedException.ThrowIf(IsDisposed, this);
        Time.Advance(deltaSeconds);
        Log.DeliverQueued();
        while (_mainThreadQueue.TryDequeue(out var action))
            Guard(action);
        RunWakingQueue();
        WebRequests.Publish();
        var previousInput = Input;
        Input = InputSource.Poll(Input);
        if (IdleRate.Update(IdleFrameRate.IsActivity(previousInput, Input), TargetFrameRate, Audio.IsPlayingToADevice))
            Log.Info(IdleRate.IsIdle
                ? $"frame rate: {IdleRate.Rate} fps after {(int)IdleRate.QuietTime.TotalSeconds} s without input"
                : $"frame rate: back to {TargetFrameRate} fps");
        if (Input.KeysPressed.Count > 0)
            Diagnostics.ReadKeys(Input);
        RunHooks(FramePhase.EarlyUpdate);

        // The component steps, tasks and physics: the frame's update.
        using (FrameLanes.Enter(FrameLane.Update))
        {
            _fixedAccumulator += Time.DeltaTime;
            var fixedStep = Math.Max(Time.FixedDeltaTime, 0.001f);
            Scene.RunStarts();
            // Fixed steps catch up with game time, bounded so one long frame cannot spiral.
            for (var i = 0; _fixedAccumulator >= fixedStep && i < 8; i++)
            {
                _fixedAccumulator -= fixedStep;
                Scene.RunFixedUpdates();
                Physics.Step(fixedStep);
            }
            if (_fixedAccumulator > fixedStep)
                _fixedAccumulator = 0;

            Scene.RunStarts();
            Scene.RunUpdates();
            Tasks.RunFrame();
            Scene.RunLateUpdates();
        }

        RunHooks(FramePhase.PreRender);
        DrawList.Clear();
        RunHooks(FramePhase.Render);
        Scene.DrawOverlays(DrawList);
        Diagnostics.DrawOverlay(DrawList, Renderer);
        using (FrameLanes.Enter(FrameLane.Render))
            Renderer.Present(DrawList, this);
        Tasks.RunEndOfFrame();
        RunHooks(FramePhase.EndOfFrame);
        using (FrameLanes.Enter(FrameLane.Audio))
            Guard(_pumpAudio);
        Scene.FinishFrame();
        if (Preferences.IsDirty)
            Preferences.Save();
        Diagnostics.EndFrame();
        // Frames stepped back to back (an uncapped rate, a catch-up) would otherwise hold the core that a
        // socket's reading thread or a local server waits for; with nothing else ready this returns at once.
        Thread.Yield();
    }

    /// <summary>Runs one frame timed by the wall clock since the previous call.</summary>
    public void Step() => Step(_pacer.NextFrameDelta());

    /// <summary>How long the host may idle before the next frame to hold <see cref="FrameRate"/>.</summary>
    public TimeSpan TimeUntilNextFrame() => _pacer.RemainingInFrame(FrameRate);

    /// <summary>
    /// Wakes a host loop idling in <see cref="IdleUntilNextFrame"/> for an early task pass; called from any thread
    /// when work that a task waits for with <see cref="WaitForWake"/> has ended.
    /// </summary>
    public void Wake() => _wake.Set();

    /// <summary>
    /// Idles until the next frame is due, as the frame limiter does, and whenever the engine is woken meanwhile
    /// runs an early pass (<see cref="RunEarlyPass"/>): a task waiting for a reply goes on when the reply is in,
    /// not a frame later. No frame is drawn or counted between two frames.
    /// </summary>
    public void IdleUntilNextFrame()
    {
        while (TimeUntilNextFrame() is var idle && idle > TimeSpan.Zero && RunEarlyPassWhenWoken(idle))
        {
        }
    }

    /// <summary>
    /// Waits up to <paramref name="timeout"/> for a wake (<see cref="Wake"/>); when one comes, runs an early pass
    /// and returns true. A host idling between frames calls it through <see cref="IdleUntilNextFrame"/>.
    /// </summary>
    public bool RunEarlyPassWhenWoken(TimeSpan timeout)
    {
        if (!_wake.Wait(timeout))
            return false;
        // Reset before the pass: a wake that comes during it is for work the pass may not have seen.
        _wake.Reset();
        RunEarlyPass();
        return true;
    }

    /// <summary>
    /// Between two frames: runs the work posted with a wake, publishes the requests that ended and resumes the tasks whose wake-up wait is over
    /// (<see cref="WaitForWake"/>, <see cref="WaitForEndOfFrameOrWake"/>). Every other task keeps its frame.
    /// </summary>
    private void RunEarlyPass()
    {
        ObjectDisposedException.ThrowIf(IsDisposed, this);
        Log.DeliverQueued();
        RunWakingQueue();
        WebRequests.Publish();
        using (FrameLanes.Enter(FrameLane.Update))
            Tasks.RunWoken();
    }

    private void RunHooks(FramePhase phase)
    {
        if (!_hooks.TryGetValue(phase, out var list))
            return;
        for (var i = 0; i < list.Count; i++)
        {
            var (hook, lane) = list[i];
            using (FrameLanes.Enter(lane))
                Guard(hook);
        }
    }

    private static void Guard(Action action)
    {
        try
        {
            action();
        }
        catch (Exception ex)
        {
            Log.Exception(ex);
        }
    }

    /// <summary>Destroys the whole scene (every destruction step runs), saves preferences and frees the slot.</summary>
    public void Dispose()
    {
        if (IsDisposed)
            return;
        try
        {
            Scene.DestroyAll();
            Audio.Dispose();
            Preferences.Save();
            Renderer.Dispose();
        }
        finally
        {
            IsDisposed = true;
            _current = null;
            // Entries queued while the scene was torn down (or since the last frame) have no frame left to be
            // delivered on: hand them to the listeners now, rather than to whatever engine comes next.
            Log.DeliverQueued();
        }
    }

    private sealed class HookHandle(List<(Action, FrameLane)> list, (Action, FrameLane) hook) : IDisposable
    {
        public void Dispose() => list.Remove(hook);
    }
}
