using GameHall.Engine.Rendering;
using Microsoft.Extensions.Time.Testing;

namespace GameHall.Desktop.Tests;

/// <summary>The host's frame loop on a fake clock: a window left alone drops to its idle rate, a headless run never does.</summary>
public sealed class ShellHostIdleRateTests : IDisposable
{
    private readonly string _root = Directory.CreateTempSubdirectory("idle").FullName.Replace('\\', '/');

    public void Dispose()
    {
        GameHall.Authoring.TestApp.ResetShell();
        Directory.Delete(_root, recursive: true);
    }

    [Theory]
    // 10 s at 30 fps, then 10 s at the idle rate (8 by default).
    [InlineData("window", 380, new string[0])]
    [InlineData("window, idle rate 15", 450, new[] { "--idle-fps", "15" })]
    [InlineData("window, idle rate off", 600, new[] { "--idle-fps", "0" })]
    [InlineData("headless", 600, new[] { "--headless" })]
    public void Run_TwentyQuietSeconds_RunsTheFramesOfItsRate(string run, int frames, string[] extra)
    {
        Directory.CreateDirectory(_root + "/app");
        var options = DesktopOptions.Parse(["--data-root", _root + "/data", "--content", _root + "/app", "--exit-after-seconds", "20", .. extra], out _)!;
        var clock = new FakeTimeProvider();
        // A window's pacing without a window: the host moves the clock by each frame's length.
        using var host = new ShellHost(options, new HostEnvironment { Clock = clock, AdvanceClock = clock.Advance, Renderer = new HeadlessRenderer() });

        Assert.Equal(0, host.Run());

        Assert.True(Math.Abs(host.FramesRun - frames) <= 2, $"{run}: {host.FramesRun} frames, not about {frames}");
        Assert.Equal(frames < 600, File.ReadAllText(host.LogPath).Contains("frame rate: ", StringComparison.Ordinal));
    }
}
