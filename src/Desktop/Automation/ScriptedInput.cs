using System.Collections.Concurrent;
using System.Numerics;
using GameHall.Engine;
using GameHall.Engine.Input;
using GameHall.Engine.Logging;
using GameHall.Engine.Scene;

namespace GameHall.Desktop.Automation;

/// <summary>
/// Runs an input script as the engine's input: the window's input passes through, and the script's clicks
/// move the pointer, press and release on three frames in a row, at design-canvas positions.
/// </summary>
public sealed class ScriptedInput : IInputSource, IDisposable
{
    /// <summary>Exit code of an app whose script timed out waiting: the job failed.</summary>
    public const int TimedOutExitCode = 1;

    private readonly IReadOnlyList<InputStep> _steps;
    private readonly IInputSource _inner;
    private readonly GameEngineAccess _engine;
    private readonly ConcurrentQueue<string> _logLines = new();
    private readonly List<string> _seen = [];
    private int _index;
    private double _stepStarted = -1;
    private double _timeout = 60;
    private Vector2 _clickAt;
    private ClickPhase _phase;
    private (Vector2 At, Vector2 WindowPointer)? _left;
    private (string Text, int? Key)? _typing;

    public ScriptedInput(IReadOnlyList<InputStep> steps, IInputSource? inner, Func<GameEngine> engine)
    {
        _steps = steps;
        _inner = inner ?? new ManualInput();
        _engine = new GameEngineAccess(engine);
        Log.MessageReceived += OnLog;
    }

    public bool Finished => _index >= _steps.Count;

    // A click is three frames, as a hand makes it: move over the target, press, release. Pressing
    // without the move first would read as a drag from wherever the pointer was.
    private enum ClickPhase
    {
        None,
        Press,
        Release,
    }

    public InputState Poll(InputState previous)
    {
        var state = _inner.Poll(previous);
        switch (_phase)
        {
            case ClickPhase.Press:
                _phase = ClickPhase.Release;
                return state with { PointerPosition = _clickAt, ScreenPosition = null, ButtonsDown = 1, ButtonsPressed = 1, ButtonsReleased = 0 };
            case ClickPhase.Release:
                _phase = ClickPhase.None;
                _left = (_clickAt, state.PointerPosition);
                return state with { PointerPosition = _clickAt, ScreenPosition = null, ButtonsDown = 0, ButtonsPressed = 0, ButtonsReleased = 1 };
        }
        var typing = _typing;
        _typing = null;
        if (typing is { } t)
            state = state with { TypedText = state.TypedText + t.Text, KeysPressed = t.Key is { } k ? [.. state.KeysPressed, k] : state.KeysPressed };
        if (Advance() is { } point)
        {
            _clickAt = point;
            _phase = ClickPhase.Press;
            return state with { PointerPosition = point, ScreenPosition = null, ButtonsDown = 0, ButtonsPressed = 0, ButtonsReleased = 0 };
        }
        // A hand leaves the pointer where it clicked: jumping back to the window's own pointer would read
        // as a move there (a page under it follows). The window's pointer takes over once it moves.
        if (_left is { } left)
        {
            if (state.PointerPosition != left.WindowPointer)
                _left = null;
            else
                return state with { PointerPosition = left.At, ScreenPosition = null };
        }
        return state;
    }

    /// <summary>Runs steps until one has to wait; returns the point to click when a click step ran.</summary>
    private Vector2? Advance()
    {
        var engine = _engine.Engine;
        var now = engine.RealtimeSinceStartup.TotalSeconds;
        while (_logLines.TryDequeue(out var line))
            _seen.Add(line);
        while (_index < _steps.Count)
        {
            var step = _steps[_index];
            if (_stepStarted < 0)
            {
                _stepStarted = now;
                Log.Info($"autopilot: {step.Verb} {step.Text}");
            }
            var waited = now - _stepStarted;
            switch (step.Verb)
            {
                case "timeout":
                    _timeout = step.Number(0);
                    break;
                case "wait":
                    if (waited < step.Number(0))
                        return null;
                    break;
                case "wait-log":
                    if (!_seen.Exists(l => l.Contains(step.Arguments[0], StringComparison.Ordinal)))
                        return TimedOut(step, waited);
                    break;
                case "wait-node":
                    if (FindActive(step.Arguments[0]) is null)
                        return TimedOut(step, waited);
                    break;
                case "click-node":
                    if (FindActive(step.Arguments[0]) is not { } node)
                        return TimedOut(step, waited);
                    Next();
                    return NodeTargets.CentreOf(node);
                case "click":
                    Next();
                    return new Vector2(step.Number(0), step.Number(1));
                case "screenshot":
                    SaveScreenshot(engine, step.Arguments[0]);
                    break;
                case "mark":
                    _seen.Clear();
                    break;
                // Typing and keys reach the frame after the step, as the window's own would.
                case "type":
                    _typing = (step.Arguments[0], null);
                    Next();
                    return null;
                case "key":
                    _typing = ("", InputScript.KeyNames[step.Arguments[0]]);
                    Next();
                    return null;
                case "quit":
                    Next();
                    engine.RequestQuit();
                    return null;
            }
            Next();
        }
        return null;
    }

    private Vector2? TimedOut(InputStep step, double waited)
    {
        if (waited >= _timeout)
        {
            Log.Error($"autopilot: line {step.Line} timed out after {_timeout} s: {step.Verb} {step.Text}");
            _index = _steps.Count;
            _engine.Engine.RequestQuit(TimedOutExitCode);
        }
        return null;
    }

    private void Next()
    {
        _index++;
        _stepStarted = -1;
    }

    /// <summary>A node by its path from a scene root, or else the first active node whose path ends with it.</summary>
    private Node? FindActive(string path)
    {
        if (Node.Find(path) is { activeInHierarchy: true } node)
            return node;
        var parts = path.Split('/', StringSplitOptions.RemoveEmptyEntries);
        foreach (var root in _engine.Engine.Scene.Roots)
            if (FindBySuffix(root, parts) is { } found)
                return found;
        return null;
    }

    private static Node? FindBySuffix(Node node, string[] parts)
    {
        if (!node.activeInHierarchy)
            return null;
        if (NodeTargets.PathEndsWith(node, parts))
            return node;
        foreach (var child in node.Children)
            if (FindBySuffix(child, parts) is { } found)
                return found;
        return null;
    }

    private static void SaveScreenshot(GameEngine engine, string path)
    {
        try
        {
            Directory.CreateDirectory(Path.GetDirectoryName(Path.GetFullPath(path))!);
            engine.Renderer.SaveScreenshot(path);
            Log.Info($"autopilot: saved {path}");
        }
        catch (Exception ex) when (ex is IOException or UnauthorizedAccessException or NotSupportedException or InvalidOperationException)
        {
            Log.Warning($"autopilot: screenshot {path} not taken: {ex.Message}");
        }
    }

    // The script's own lines quote what it waits for, so they must not satisfy the wait. A wait sees the
    // line as the log file has it, level tag included ("[Error] ...").
    private void OnLog(LogEntry entry)
    {
        if (!entry.Message.StartsWith("autopilot:", StringComparison.Ordinal))
            _logLines.Enqueue(entry.Line);
    }

    public void Dispose() => Log.MessageReceived -= OnLog;

    // The engine is created after its input source, so the script reaches it lazily.
    private sealed class GameEngineAccess(Func<GameEngine> factory)
    {
        private GameEngine? _engine;

        public GameEngine Engine => _engine ??= factory();
    }
}
