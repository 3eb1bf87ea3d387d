using System.Diagnostics;

namespace GameHall.Engine.Diagnostics;

/// <summary>
/// The engine's frame measurements: lane times per frame (while the overlay shows or a profile records), the
/// overlay itself and the script states it lists.
/// </summary>
public sealed class FrameDiagnostics
{
    /// <summary>The key that shows and hides the overlay in the window.</summary>
    public const int OverlayKey = 292; // F3

    private readonly long[] _ticks = new long[FrameLanes.Count];
    private bool _profiling;

    public FrameStats Stats { get; } = new();

    public FrameOverlay Overlay { get; } = new();

    public ScriptMemory Scripts { get; } = new();

    /// <summary>Set by a profiler while it records, so lanes are measured without the overlay.</summary>
    public bool Profiling
    {
        get => _profiling;
        set
        {
            _profiling = value;
            Apply();
        }
    }

    public void ShowOverlay(bool visible)
    {
        Overlay.Visible = visible;
        Apply();
    }

    private void Apply()
    {
        var on = Overlay.Visible || _profiling;
        if (on != FrameLanes.Enabled)
            FrameLanes.SetEnabled(on);
    }

    /// <summary>Called by the engine once input is read: F3 toggles the overlay.</summary>
    internal void ReadKeys(Input.InputState input)
    {
        var keys = input.KeysPressed;
        for (var i = 0; i < keys.Count; i++)
            if (keys[i] == OverlayKey)
                ShowOverlay(!Overlay.Visible);
    }

    /// <summary>Draws the overlay above everything (after the scene's overlays).</summary>
    internal void DrawOverlay(Rendering.DrawList drawList, Rendering.IRenderer renderer)
    {
        if (!Overlay.Visible)
            return;
        Overlay.Update(Stats, Scripts, renderer as IRendererStats);
        Overlay.Draw(drawList);
    }

    /// <summary>Closes the frame's sample (called last in a frame).</summary>
    internal void EndFrame()
    {
        if (!FrameLanes.Enabled)
            return;
        FrameLanes.TakeTicks(_ticks);
        var sample = new FrameSample { End = Stopwatch.GetTimestamp() };
        for (var i = 0; i < _ticks.Length; i++)
            sample.Lanes[i] = _ticks[i];
        Stats.Add(sample);
        FrameLanes.Recorder?.FrameEnded(sample.End);
    }
}
