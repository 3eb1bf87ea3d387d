using GameHall.Desktop.Platform;
using GameHall.Engine.Rendering;
using Microsoft.Extensions.Time.Testing;

namespace GameHall.Desktop.Tests.Platform;

public sealed class IdleMemoryTrimTests : IDisposable
{
    private readonly string _root = Directory.CreateTempSubdirectory("trim").FullName.Replace('\\', '/');

    public void Dispose()
    {
        GameHall.Authoring.TestApp.ResetShell();
        Directory.Delete(_root, recursive: true);
    }

    [Fact]
    public void OnFrame_HandsBackOnTheFirstIdleFrameOfEachIdlePeriod_Only()
    {
        bool[] frames = [false, false, true, true, true, false, false, true, true];
        var at = 0;
        var trimmedAt = new List<int>();
        var trim = new IdleMemoryTrim(() => frames[at], () => trimmedAt.Add(at));

        for (; at < frames.Length; at++)
            trim.OnFrame();

        Assert.Equal([2, 7], trimmedAt);
        Assert.Equal(2, trim.Trims);
    }

    [Theory]
    [InlineData(new string[0], true)]
    [InlineData(new[] { "--idle-fps", "0" }, false)]
    [InlineData(new[] { "--headless" }, false)]
    public void Run_TwentyQuietSeconds_HandsMemoryBackOnceTheWindowIsIdle(string[] extra, bool handedBack)
    {
        Directory.CreateDirectory(_root + "/app");
        var options = DesktopOptions.Parse(["--data-root", _root + "/data", "--content", _root + "/app", "--exit-after-seconds", "20", .. extra], out _)!;
        var clock = new FakeTimeProvider();
        using var host = new ShellHost(options, new HostEnvironment { Clock = clock, AdvanceClock = clock.Advance, Renderer = new HeadlessRenderer() });

        Assert.Equal(0, host.Run());

        var lines = File.ReadAllLines(host.LogPath).Where(l => l.Contains("memory: idle, handed back ", StringComparison.Ordinal)).ToList();
        Assert.Equal(handedBack ? 1 : 0, lines.Count);
    }
}
