/*
 * Runs a ShellHost for three frames with --trace-frames and checks the file it leaves. A fake
 * clock, advanced by the host itself, supplies the time, and a headless renderer replaces the
 * window. The trace is read once the host is disposed, then checked for frame order, the place of
 * the version line and its stamps.
 */
using GameHall.Engine.Rendering;
using Microsoft.Extensions.Time.Testing;

namespace GameHall.Desktop.Tests.Diagnostics;

/// <summary>The frame trace a start is read from: log lines and frames in the order they happened, on one clock.</summary>
public sealed class FrameTraceTests : IDisposable
{
    private readonly string _root = Directory.CreateTempSubdirectory("frame-trace").FullName.Replace('\\', '/');

    public void Dispose()
    {
        // Running a host changes shell-wide state, which is reset before the folder goes.
        GameHall.Authoring.TestApp.ResetShell();
        Directory.Delete(_root, recursive: true);
    }

    [Fact]
    public void Run_WithTraceFrames_WritesEachFrameBetweenItsLogLines_OnARisingClock()
    {
        Directory.CreateDirectory(_root + "/app");
        var trace = _root + "/out/trace.txt";
        var options = DesktopOptions.Parse(["--data-root", _root + "/data", "--content", _root + "/app", "--exit-after-frames", "3", "--trace-frames", trace], out _)!;
        var clock = new FakeTimeProvider();
        using (var host = new ShellHost(options, new HostEnvironment { Clock = clock, AdvanceClock = clock.Advance, Renderer = new HeadlessRenderer() }))
            host.Run();

        // A line is a stamp, a space and the event. Splitting into at most two parts keeps the
        // spaces inside the event.
        var lines = File.ReadAllLines(trace).Select(l => l.Split(' ', 2)).ToList();
        var events = lines.Select(l => l[1]).Where(e => e.StartsWith("frame ", StringComparison.Ordinal)).ToList();
        Assert.Equal(["frame 1 start 33.3", "frame 1 end", "frame 2 start 33.3", "frame 2 end", "frame 3 start 33.3", "frame 3 end"], events);
        var version = lines.FindIndex(l => l[1].Contains("gamehall: version", StringComparison.Ordinal));
        // FindIndex gives -1 when nothing matches, so the lower bound of 0 also catches a missing
        // version line.
        Assert.InRange(version, 0, lines.FindIndex(l => l[1].StartsWith("frame 1 start", StringComparison.Ordinal)));
        Assert.StartsWith($"log {Environment.CurrentManagedThreadId} ", lines[version][1], StringComparison.Ordinal);
        var stamps = lines.Select(l => long.Parse(l[0], System.Globalization.CultureInfo.InvariantCulture)).ToList();
        // Equal neighbouring stamps pass, as sorting leaves them in place; a step backwards fails.
        Assert.Equal(stamps.Order(), stamps);
    }
}
