/*
 * Checks the frame overlay from three sides: the key that shows and hides it, the time shares it
 * prints per lane, and the script memory it lists. Each test builds its own engine and reads
 * either the renderer's last frame or the overlay's lines. The lane switch is static, so it is
 * shared by the whole process, and a test that shows the overlay hides it again at its end.
 */
using System.Diagnostics;
using GameHall.Engine;
using GameHall.Engine.Diagnostics;
using GameHall.Engine.Input;
using GameHall.Engine.Rendering;

namespace GameHall.Engine.Tests.Diagnostics;

public sealed class FrameOverlayTests
{
    /// <summary>
    /// Burns real time in a busy loop, which a sleep could overrun by several milliseconds. With
    /// 10,000,000 ticks a second, 3 ms is a wait of 30,000 ticks. The engine's fake clock does not
    /// move meanwhile, so the shares tested with it must come from real time.
    /// </summary>
    private static void Spin(double ms)
    {
        var until = Stopwatch.GetTimestamp() + (long)(ms * Stopwatch.Frequency / 1000);
        while (Stopwatch.GetTimestamp() < until)
        {
        }
    }

    [Fact]
    public void F3_TogglesTheOverlay_DrawnLastAboveEverything()
    {
        using var fx = new EngineFixture();
        var input = (ManualInput)fx.Engine.InputSource;
        var renderer = (HeadlessRenderer)fx.Engine.Renderer;
        fx.Step();
        Assert.False(fx.Engine.Diagnostics.Overlay.Visible);
        Assert.False(FrameLanes.Enabled);

        input.Key(FrameDiagnostics.OverlayKey);
        fx.Step(2);
        Assert.True(fx.Engine.Diagnostics.Overlay.Visible);
        Assert.True(FrameLanes.Enabled);
        // Commands are drawn in list order, so the last one lies on top.
        var last = renderer.LastFrame[^1];
        Assert.Equal(DrawKind.Text, last.Kind);
        Assert.Contains(renderer.LastFrame.ToArray(), c => c.Kind == DrawKind.Text && c.Text!.StartsWith("frame ", StringComparison.Ordinal));

        input.Key(FrameDiagnostics.OverlayKey);
        // Hiding gets a single step: the text must be gone from the very frame that handles the
        // key.
        fx.Step();
        Assert.False(fx.Engine.Diagnostics.Overlay.Visible);
        Assert.False(FrameLanes.Enabled);
        Assert.DoesNotContain(renderer.LastFrame.ToArray(), c => c.Kind == DrawKind.Text);
    }

    [Fact]
    public void Lanes_ChargeTheInnermostLane_AndTheOverlayShowsTheirShares()
    {
        using var fx = new EngineFixture();
        // A network pump that spends 3 ms of its own and calls 3 ms of "Lua": each gets its own half.
        fx.Engine.AddHook(FramePhase.EarlyUpdate, () =>
        {
            Spin(3);
            using (FrameLanes.Enter(FrameLane.Lua))
                Spin(3);
        }, FrameLane.Network);
        fx.Engine.Diagnostics.ShowOverlay(true);
        fx.Step(5);

        var summary = fx.Engine.Diagnostics.Stats.Summarize();
        Assert.True(summary.Frames >= 5);
        // If the outer lane were also charged for the nested one, Network would come near 1.0 here
        // instead of about half. The wide range allows for the engine's own work in the frame.
        Assert.InRange(summary.Shares[(int)FrameLane.Network], 0.3, 0.7);
        Assert.InRange(summary.Shares[(int)FrameLane.Lua], 0.3, 0.7);
        Assert.True(summary.WorstMs >= summary.AverageMs && summary.AverageMs >= 5.5, $"{summary}");

        // The forced update rebuilds the lines at once, so they can be compared with the
        // statistics just read.
        fx.Engine.Diagnostics.Overlay.Update(fx.Engine.Diagnostics.Stats, fx.Engine.Diagnostics.Scripts, fx.Engine.Renderer as IRendererStats, force: true);
        var lines = fx.Engine.Diagnostics.Overlay.Lines;
        Assert.StartsWith("frame ", lines[0], StringComparison.Ordinal);
        Assert.Matches(@"lua [3-7]\d%.*net [3-7]\d%", lines[1]);
        Assert.Contains(lines, l => l.StartsWith("draw calls ", StringComparison.Ordinal));
        fx.Engine.Diagnostics.ShowOverlay(false);
    }

    [Fact]
    public void ScriptStates_AreListedWithTheirMemory_UntilRemoved()
    {
        using var fx = new EngineFixture();
        var diagnostics = fx.Engine.Diagnostics;
        // The registration lasts as long as the returned handle: leaving the using block takes the
        // state off the list, which the second update then shows. 3 * 1048576 bytes print as 3.0
        // MB.
        using (diagnostics.Scripts.Add(() => new ScriptMemoryReading("demohall", 3 * 1048576, 7)))
        {
            diagnostics.ShowOverlay(true);
            fx.Step();
            diagnostics.Overlay.Update(diagnostics.Stats, diagnostics.Scripts, null, force: true);
            Assert.Contains("lua demohall 3.0 MB  gc cycles 7", diagnostics.Overlay.Lines);
        }
        diagnostics.Overlay.Update(diagnostics.Stats, diagnostics.Scripts, null, force: true);
        Assert.DoesNotContain(diagnostics.Overlay.Lines, l => l.StartsWith("lua demohall", StringComparison.Ordinal));
        diagnostics.ShowOverlay(false);
    }
}
